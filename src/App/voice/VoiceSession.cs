// The voice session as the main scene drives it: the interface the main scene controller calls and the two
// platform implementations the scene bootstrap chooses from. The desktop takes the non-Apple one, whose
// microphone capture and streaming recognition arrive with the voice session; until then its sessions start
// and end at once without listening.
using Tavu.App.MainScene;
using Tavu.Engine.Core;

namespace Tavu.App.Voice;

public interface IVADManager
{
    GamePlay? gamePlay { get; set; }
    Task StartSession(SceneObject? character);
    Task EndSession();
    void MuteMicrophone();
    void UnmuteMicrophone();
}

/// <summary>The voice session on every platform but Apple's.</summary>
public sealed class AndroidVADManager : Component, IVADManager
{
    public const string PendingLine = "[AndroidVADManager] voice capture is not built yet; session ";

    SceneObject? _lastCharacter;

    public GamePlay? gamePlay { get; set; }

    public Task StartSession(SceneObject? character)
    {
        _lastCharacter = character;
        DevLog.Info(PendingLine + "start ignored");
        return Task.CompletedTask;
    }

    public Task EndSession()
    {
        DevLog.Info(PendingLine + "end ignored");
        return Task.CompletedTask;
    }

    public void MuteMicrophone() => EndSession().Forget("[AndroidVADManager] mute");

    public void UnmuteMicrophone() => StartSession(_lastCharacter).Forget("[AndroidVADManager] unmute");
}

/// <summary>Apple's voice session does nothing; only its mute flag moves.</summary>
public sealed class AppleVADManager : Component, IVADManager
{
    public GamePlay? gamePlay { get; set; }
    public bool IsMuted { get; private set; }

    public Task StartSession(SceneObject? character) => Task.CompletedTask;
    public Task EndSession() => Task.CompletedTask;
    public void MuteMicrophone() => IsMuted = true;
    public void UnmuteMicrophone() => IsMuted = false;
}
