// How the character's animation reaches back into the app: the two receivers of its animation events (mode
// switches, kiss sounds, blinks, touch reports, kinship cameras, the click indicator), each through its own
// fixed table of event names; an unknown name is ignored by the state machine with a warning.
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;

namespace Tavu.App.Character;

public sealed partial class BodyInteractionRelay : Component, IAnimationEventReceiver
{
    /// <summary>
    /// While this is null, all four events do nothing.
    /// </summary>
    public GamePlay? gamePlayDelegate;
    /// <summary>The kinship camera this relay raised last.</summary>
    public VirtualCamera? currentcamera;
    Dictionary<string, Action<AnimationEvent>>? _events;

    /// <summary>
    /// Built on first read and then kept. The handlers look up gamePlayDelegate when an event
    /// fires, so it may be set after the table exists. Names match case-sensitively, and an event
    /// without a string passes "".
    /// </summary>
    public IReadOnlyDictionary<string, Action<AnimationEvent>> AnimationEvents => _events ??= new(StringComparer.Ordinal)
    {
        ["onBodyInteract"] = e => onBodyInteract(e.String ?? ""),
        ["onKissInteract"] = e => onKissInteract(e.String ?? ""),
        ["onKinshipCameraZoom"] = e => onKinshipCameraZoom(e.String ?? ""),
        ["onShowClickIndicator"] = _ => onShowClickIndicator(),
    };

    public void onBodyInteract(string bodyName)
    {
        if (gamePlayDelegate is not { } game) return;
        DevLog.Info("BodyInteractionRelay: Interacting with body " + bodyName);
        game.SendBodyInteractionFromAnimationEvent(bodyName, BodyInteractionAction.Touch);
    }

    public void onKissInteract(string bodyName)
    {
        if (gamePlayDelegate is not { } game) return;
        DevLog.Info("BodyInteractionRelay: Interacting with body " + bodyName);
        game.SendBodyInteractionFromAnimationEvent(bodyName, BodyInteractionAction.Kiss);
        // Looking is switched off only for a kiss, and this class does not switch it back on.
        if (game.eyes is { } eyes) eyes.LookEnabled = false;
    }

    public void onKinshipCameraZoom(string cameraName)
    {
        if (gamePlayDelegate is not { } game) return;
        // The clips can use one general camera name: it is swapped for Torvin's own camera when he
        // is active, and other names pass through unchanged.
        if (cameraName == GamePlay.KinshipCameraName && CharacterManager.Instance?.GetActiveCharacterDisplayName() == GamePlay.TorvinDisplayName)
            cameraName = GamePlay.KinshipCameraTorvinName;
        // An unknown camera name leaves before anything changes, so the previous camera keeps its
        // raised priority.
        if (VirtualCamera.Find(Engine, cameraName) is not { } camera) return;
        camera.Priority = CharacterStateBehaviours.RaisedPriority;
        // Without the reference check, zooming twice to the same camera would raise it and at once
        // drop it to 0.
        if (currentcamera is { } previous && !ReferenceEquals(previous, camera) && previous.IsAlive) previous.Priority = 0;
        currentcamera = camera;
        // A shake already running carries on at the new camera.
        game.camerashakeController?.SwitchCamera(camera);
    }

    public void onShowClickIndicator() => gamePlayDelegate?.OnAnimationShowClickIndicator();
}

public sealed partial class AnimationEventProxy : Component, IAnimationEventReceiver
{
    public GamePlay? gamePlayDelegate;
    Dictionary<string, Action<AnimationEvent>>? _events;

    public IReadOnlyDictionary<string, Action<AnimationEvent>> AnimationEvents => _events ??= new(StringComparer.Ordinal)
    {
        ["onGameModeChange"] = e => onGameModeChange(e.Int ?? 0),
        ["onKiss"] = _ => onKiss(),
        ["onKissBefore"] = _ => onKissBefore(),
    };

    /// <summary>
    /// A missing number arrives as 0, and the cast does not check that the value is a defined mode.
    /// </summary>
    public void onGameModeChange(int gameMode)
    {
        DevLog.Info("set game mode");
        var modes = GameModeManager.Instance;
        modes?.SetGameMode((GameModeManager.GameMode)gameMode);
        // Other modes stop here; only entering Interaction lowers the kinship camera, sets the
        // pulse and stops the audio.
        if (gameMode != (int)GameModeManager.GameMode.Interaction) return;
        var name = CharacterManager.Instance?.GetActiveCharacterDisplayName() == GamePlay.TorvinDisplayName
            ? GamePlay.KinshipCameraTorvinName : GamePlay.KinshipCameraName;
        // Undoes the priority raised by onKinshipCameraZoom, choosing the name by the same Torvin
        // rule. The relay's currentcamera still points at this camera, which a later zoom simply
        // raises again.
        if (VirtualCamera.Find(Engine, name) is { } camera) camera.Priority = 0;
        HeartBeatIconPulse.Find(Engine)?.SetPulse(45, 0.1f);
        AudioManager.Of(Engine).Stop();
    }

    public void onKiss()
    {
        var audio = AudioManager.Of(Engine);
        audio.PlayRandomClip(audio.kissingClips, avoidImmediateRepeat: true, loopThisTrack: false);
    }

    public void onKissBefore()
    {
        // The scene is searched for a GamePlay only when no delegate is set. If the chosen
        // GamePlay has no blink controller, the first one found in the engine is used.
        var blink = (gamePlayDelegate ?? Engine.FindFirst<GamePlay>())?._eyeBlinkController ?? Engine.FindFirst<EyeBlinkController>();
        if (blink is null)
        {
            DevLog.Warn("AnimationEventProxy.onKissBefore skipped: EyeBlinkController was not found.");
            return;
        }
        blink.PlayBlink(-1);
    }
}
