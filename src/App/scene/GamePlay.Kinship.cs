// Kinship mode: a tap on the mouth or neck turns the call into a close-up kiss sequence with its own camera
// and a fast heartbeat; mouth taps then advance the kiss combo whenever the mouth click indicator invites
// them. The mode itself is left when the state machine reaches the kinship end state.
using System.Collections;
using System.Numerics;
using Tavu.App.Character;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string KinshipCameraName = "KinshipCamera", KinshipCameraTorvinName = "KinshipCameraTorvin";
    public const string TorvinDisplayName = "Torvin", LirraDisplayName = "Lirra";
    public const int KinshipCameraPriority = 25;
    public const string KinshipWarmupState = "Base Layer.Kinship.1a";

    public bool _kinshipClickAllowed;
    public double _lastKinshipKissSingleTapTime = -10;
    public ClickIndicator? mouthClickIndicator;
    Dictionary<string, VirtualCamera>? _cachedCameras;

    /// <summary>(trigger, shake intensity or 0, count after) per combo count; other counts do nothing.</summary>
    static readonly Dictionary<int, (string Trigger, float Shake, int Next)> KinshipCombo = new()
    {
        [1] = ("Kinship2", 0, 2),
        [2] = ("Kinship3", 0, 3),
        [3] = ("Kinship2", 0, 4),
        [4] = ("Kinship3", 1.5f, 5),
        [5] = ("Kinship2", 1.0f, 0),
    };

    /// <summary>A kiss on the mouth or neck while no kiss is awaited: the close-up begins.</summary>
    void EnterKinshipMode(RaycastHit hit, Vector2 screenPos)
    {
        var characters = CharacterManager.Instance;
        if (characters is null || !characters.IsSkinShipEnabledForCurrentCharacter()) return;
        if (levelManager is not null && !levelManager.IsFeatureEnabled(FeatureName.Skinship))
        {
            levelManager.ShowBlockedFeatureModal(FeatureName.Skinship);
            return;
        }
        SendBotAction(BotActionType.WALL_SLAM);
        GameModeManager.Instance?.SetGameMode(GameModeManager.GameMode.Kinship);
        SetHeartBeatIconPulse(120, 0.15f);
        if (emoter is not null) emoter.Enabled = false;
        if (eyes is not null) eyes.Enabled = false;

        var displayName = characters.GetActiveCharacterDisplayName();
        var cameraName = displayName == TorvinDisplayName ? KinshipCameraTorvinName : KinshipCameraName;
        if (displayName != LirraDisplayName && GetCachedCamera(cameraName) is { } camera)
        {
            camera.Priority = KinshipCameraPriority;
            camerashakeController?.SwitchCamera(camera);
        }
        RaiseRaycastHit(hit, screenPos, "Kinship1");
        characterController?.AddCount();
        var audio = AudioManager.Of(Engine);
        audio.PlayHeartBeat(loop: true);
        audio.SetHeartBeatVolume(0.5f);
    }

    /// <summary>A hit in kinship mode: a mouth kiss advances the combo while the indicator invites it.</summary>
    void HandleKinshipHit(RaycastHit hit, Vector2 screenPos, string trigger, bool pointerDown)
    {
        if (!_kinshipClickAllowed) return;
        bool kiss = trigger == "Kiss";
        if (kiss)
        {
            if (!pointerDown)
            {
                DevLog.Info("[Kinship] Ignore non-pointer kiss trigger for count advance.");
                return;
            }
            double now = Engine.Clock.Time;
            if (now - _lastKinshipKissSingleTapTime < SingleTapCommitSeconds) return;
            _lastKinshipKissSingleTapTime = now;
        }
        var controller = characterController;
        int count = controller?.kinshipComobCount ?? 0;
        DevLog.Info("Enter Kinship");
        DevLog.Info("Kinship count " + count);
        if (!kiss || controller is null || !KinshipCombo.TryGetValue(count, out var step)) return;
        if (!SendBodyInteraction(hit.Collider.Owner.Name, BodyInteractionAction.Kiss)) return;
        if (count == 2) DevLog.Info("Kinship 3");
        RaiseRaycastHit(hit, screenPos, step.Trigger);
        if (step.Shake > 0) camerashakeController?.ShakeCamera(step.Shake, 10, 1, 1, -1);
        if (step.Next == 0) controller.ClearCount();
        else controller.kinshipComobCount = step.Next;
        AudioManager.Of(Engine).SetHeartBeatVolume(1);
        HideMouthClickIndicator();
    }

    partial void OnGameModeChanged(GameModeManager.GameMode mode, GameModeManager.GameMode previous)
    {
        UpdateMultitapInputForMode(mode);
        bool entering = mode == GameModeManager.GameMode.Kinship;
        if (entering)
        {
            _kinshipClickAllowed = false;
            _lastKinshipKissSingleTapTime = -10;
            ResetMultitapState();
            DisableKinshipFacialSystems();
        }
        // An indicator armed before the change would invite a tap that does nothing.
        HideMouthClickIndicator();
        if (previous == GameModeManager.GameMode.Kinship)
        {
            RestoreIdleFacialSystems();
            ShowKinshipControls(false);
            Logger.Instance.Log(LoggerEvent.exit_skinship, new { });
        }
        if (entering)
        {
            ShowKinshipControls(true);
            Logger.Instance.Log(LoggerEvent.start_skinship, new { });
        }
    }

    // Outside kinship the call controls come back only while a call runs; the idle screen never shows them.
    void ShowKinshipControls(bool kinship)
    {
        Show(callButton, !kinship);
        Show(quitkinshipButton, kinship);
        bool callControls = !kinship && isSessionActive;
        Show(mainViewControlButtons, callControls);
        Show(muteButton, callControls);
        Show(keyboardButton, callControls);
    }

    /// <summary>A main scene that starts in kinship mode (left over from a sign-out) starts in interaction.</summary>
    partial void LeaveCarriedOverKinship()
    {
        if (GameModeManager.Instance is { CurrentMode: GameModeManager.GameMode.Kinship } modes)
            modes.SetGameMode(GameModeManager.GameMode.Interaction);
    }

    /// <summary>The quit button asks the state machine to end the sequence; its end state changes the mode.</summary>
    partial void OnQuitKinshipButtonClicked()
    {
        _kinshipClickAllowed = false;
        ResetMultitapState();
        CancelPendingSingleTap();
        if (animator is { } machine)
        {
            machine.ResetTrigger("Kinship1");
            machine.ResetTrigger("Kinship2");
            machine.ResetTrigger("Kinship3");
            machine.SetTrigger("KinshipEnd");
        }
        characterController?.ClearCount();
    }

    partial void ShowMouthClickIndicator()
    {
        _kinshipClickAllowed = true;
        mouthClickIndicator = clickIndicatorManager?.Show(mouthBone);
    }

    partial void HideMouthClickIndicator()
    {
        _kinshipClickAllowed = false;
        mouthClickIndicator?.Hide();
        mouthClickIndicator = null;
    }

    /// <summary>The animation's cue that a kiss may follow; shown once the reply's last chunk has played too.</summary>
    public void OnAnimationShowClickIndicator()
    {
        _isAnimationIndicatorReady = true;
        TryShowMouthClickIndicator();
    }

    public void TryShowMouthClickIndicator()
    {
        if (!_isLastChunkReady || !_isAnimationIndicatorReady) return;
        ShowMouthClickIndicator();
        _isLastChunkReady = false;
        _isAnimationIndicatorReady = false;
    }

    /// <summary>A virtual camera of the scene by name (inactive ones included; the first of a name wins).</summary>
    public VirtualCamera? GetCachedCamera(string cameraName)
    {
        if (_cachedCameras is null)
        {
            _cachedCameras = new Dictionary<string, VirtualCamera>(StringComparer.Ordinal);
            foreach (var camera in VirtualCamera.All(Engine)) _cachedCameras.TryAdd(camera.Name, camera);
        }
        return _cachedCameras.TryGetValue(cameraName, out var found) ? found : null;
    }

    public void InvalidateCameraCache() => _cachedCameras = null;

    HeartBeatIconPulse? _heartBeatIconPulse;

    partial void FindHeartbeatController() => _heartBeatIconPulse = HeartBeatIconPulse.Find(Engine);

    partial void SetHeartBeatIconPulse(float bpm, float amplitude)
    {
        if (!Alive(_heartBeatIconPulse)) _heartBeatIconPulse = HeartBeatIconPulse.Find(Engine);
        _heartBeatIconPulse?.SetPulse(bpm, amplitude);
    }

    /// <summary>Whether the character's current state blocks touches.</summary>
    partial void RayBlockedByAnimation(ref bool blocked) =>
        blocked = character?.Get<AnimTagRegistry>() is { } tags && tags.Has(AnimLogicTags.BlockRayCast);

    partial void AddAnimTagRegistry(SceneObject held) => held.GetOrAdd<AnimTagRegistry>();

    partial void StartKinshipWarmup() => StartRoutine(WarmupKinshipAnimations());

    /// <summary>Poses the first kinship state once with time stopped, so its first real play does not stall.</summary>
    public IEnumerator WarmupKinshipAnimations()
    {
        var machine = animator;
        if (machine is null)
        {
            DevLog.Warn("WarmupKinshipAnimations: animator is null, skipping warmup");
            yield break;
        }
        yield return Wait.Frames(2);
        DevLog.Info("[Warmup] Starting Kinship animation warmup...");
        float speed = machine.Speed;
        machine.Speed = 0;
        foreach (var state in new[] { KinshipWarmupState })
        {
            machine.Play(state, 0, 0);
            machine.Update(0);
            yield return Wait.NextFrame;
        }
        machine.Play("Idle", 0, 0);
        machine.Update(0);
        machine.Speed = speed;
        DevLog.Info("[Warmup] Kinship animation warmup complete");
    }
}
