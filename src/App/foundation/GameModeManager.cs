// The global interaction mode of the companion scene. The first component created lives for the rest of the
// process (kept across scene loads); later copies remove their whole object when they are created.
using Tavu.Engine.Core;

namespace Tavu.App.Foundation;

public sealed class GameModeManager : Component
{
    public enum GameMode { Dialogue = 0, Interaction = 1, Kinship = 2 }

    /// <summary>The one live component, or null.</summary>
    public static GameModeManager? Instance
    {
        get
        {
            var m = AppServices.Current.GameMode;
            return Alive(m) ? m : null;
        }
    }

    public GameMode CurrentMode { get; set; } = GameMode.Interaction;
    public GameMode PreviousMode { get; set; } = GameMode.Interaction;

    /// <summary>(new mode, previous mode).</summary>
    public event Action<GameMode, GameMode>? OnGameModeChanged;

    protected override void OnCreate()
    {
        var services = AppServices.Of(Engine) ?? throw new InvalidOperationException("the app's services are not installed");
        if (Alive(services.GameMode) && !ReferenceEquals(services.GameMode, this))
        {
            Owner.Destroy();
            return;
        }
        services.GameMode = this;
        Owner.KeepAcrossSceneLoads = true;
        CurrentMode = GameMode.Interaction;
        PreviousMode = GameMode.Interaction;
    }

    public void SetGameMode(GameMode newMode)
    {
        if (newMode == CurrentMode) return;
        var before = CurrentMode;
        PreviousMode = before;
        CurrentMode = newMode;
        OnGameModeChanged?.Invoke(newMode, before);
    }

    public bool IsMode(GameMode mode) => CurrentMode == mode;
}
