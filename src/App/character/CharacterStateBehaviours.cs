// What the states of the character's state machine do on entry and exit: logic tags the main scene reads,
// exit announcements, the facial systems on idle, the kinship cameras and volumes, and the end of kinship.
// Asset behaviour names resolve only through the fixed table below.
using System.Text.Json;
using Tavu.App.Foundation;
using Gameplay.Characters;
using Tavu.App.MainScene;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;

namespace Tavu.App.Character;

/// <summary>
/// Turns behaviour names from the animator's asset into objects that act when a state is entered or
/// left. Tag states count themselves in and out of the registry on the animator's owner, while exit
/// notifiers pass their id to a static event. The kinship behaviours share no fields and meet only
/// in the camera priorities: a camera state raises one camera, and the end state sets the kinship
/// cameras to 0 before ranking the body cameras. Cameras and components are looked up at the moment
/// of use, and a missing one skips only its own step.
/// </summary>
[Flags]
public enum AnimLogicTags { None = 0, AllowCameraZoom = 1, BlockRayCast = 2 }

/// <summary>Reference counts per tag bit, so overlapping states holding one tag keep it until the last exits.</summary>
public sealed class AnimTagRegistry : Component
{
    /// <summary>
    /// One count for each bit of the int behind the enum, so a new flag needs no change here.
    /// </summary>
    readonly int[] _refCounts = new int[32];
    /// <summary>
    /// Mask derived from the counts and rebuilt by each effective Set, which lets a query be a
    /// single AND.
    /// </summary>
    int active;

    public int Active => active;

    public void Set(AnimLogicTags tags, bool on)
    {
        // A preset that parsed to None ends here, so its state changes neither counts nor mask.
        if (tags == AnimLogicTags.None) return;
        for (int i = 0; i < 32; i++)
        {
            if (((int)tags & (1 << i)) == 0) continue;
            // The clamp keeps an exit without a matching entry at 0. Otherwise the count would
            // fall to -1 and the next entry would only bring it back to 0, leaving the tag off
            // while its state runs.
            _refCounts[i] = on ? Math.Max(0, _refCounts[i]) + 1 : Math.Max(0, _refCounts[i] - 1);
        }
        // Rebuilt from the counts instead of clearing the given bits: with two states holding
        // BlockRayCast the count goes 2, 1, 0, and the bit must survive the first exit.
        active = 0;
        for (int i = 0; i < 32; i++) if (_refCounts[i] >= 1) active |= 1 << i;
    }

    /// <summary>
    /// True when at least one of the asked bits is set: with only BlockRayCast active, asking for
    /// both tags at once still gives true, and asking for None gives false.
    /// </summary>
    public bool Has(AnimLogicTags tag) => ((int)tag & active) != 0;
}

/// <summary>States announcing their exit, by the id the asset gives them.</summary>
public static class AnimationStateEventBus
{
    public static event Action<string, Animator, int, int>? StateExited;

    /// <summary>
    /// Handlers run synchronously inside the state's exit. The event is static, so a subscriber
    /// stays referenced until it unsubscribes.
    /// </summary>
    public static void RaiseStateExited(string eventId, Animator stateMachine, int layerIndex, int fullPathHash) =>
        StateExited?.Invoke(eventId, stateMachine, layerIndex, fullPathHash);
}

public static class CharacterStateBehaviours
{
    /// <summary>
    /// Above the 10 and 5 the body cameras receive when kinship ends.
    /// </summary>
    public const int RaisedPriority = 30;
    public const string HalfBodyCamera = "HalfBodyCamera", FullBodyCamera = "FullBodyCamera";
    public const string LirraCamera1 = "KinshipCameraLirra1", LirraCamera2 = "KinshipCameraLirra2";

    /// <summary>The behaviour types the character's state machine may name.</summary>
    public static StateBehaviourTypes Table() => new StateBehaviourTypes()
        .Add("AnimTagsFromPresetSMB", data => new AnimTagsFromPresetSMB(Preset(data)))
        .Add("AnimationStateExitNotifier", data => new AnimationStateExitNotifier(Text(data, "eventId")))
        .Add("OnIdleEnter", _ => new OnIdleEnter())
        .Add("OnKinshipLirraCameraEnter1", _ => new OnKinshipLirraCameraEnter(LirraCamera1, LirraCamera2))
        .Add("OnKinshipLirraCameraEnter2", _ => new OnKinshipLirraCameraEnter(LirraCamera2, LirraCamera1))
        .Add("OnKinshipWaitEnter", _ => new OnKinshipWaitEnter())
        .Add("OnKinshipEndEnter", _ => new OnKinshipEndEnter());

    /// <summary>
    /// The kind check comes first because TryGetProperty throws on JSON that is not an object.
    /// Missing data, a missing key or a value that is not a string gives an empty text.
    /// </summary>
    static string Text(JsonElement? data, string key) =>
        data is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    // A preset names its tags, "BlockRayCast" or "AllowCameraZoom,BlockRayCast"; unknown names count as none.
    static AnimLogicTags Preset(JsonElement? data) =>
        Enum.TryParse<AnimLogicTags>(Text(data, "preset"), ignoreCase: false, out var tags) ? tags : AnimLogicTags.None;

    static bool IsLirra => CharacterManager.Instance?.GetActiveCharacterDisplayName() == GamePlay.LirraDisplayName;

    static void SetPriority(EngineRuntime engine, string name, int priority)
    {
        if (VirtualCamera.Find(engine, name) is { } camera) camera.Priority = priority;
    }

    sealed class AnimTagsFromPresetSMB(AnimLogicTags preset) : StateBehaviour
    {
        AnimTagRegistry? registry;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            registry = animator.Owner.Get<AnimTagRegistry>();
            registry?.Set(preset, true);
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
        {
            // Entry and exit should count on the same registry, so the one found on entry is
            // reused and looked up again only if it is missing or gone. A registry that never saw
            // the entry stays at 0 through the clamp.
            if (!Component.Alive(registry)) registry = animator.Owner.Get<AnimTagRegistry>();
            registry?.Set(preset, false);
        }
    }

    sealed class AnimationStateExitNotifier(string eventId) : StateBehaviour
    {
        public override void OnStateExit(Animator animator, AnimatorStateInfo state, int layer)
        {
            // An asset entry without an eventId arrives here as an empty text and announces
            // nothing.
            if (!string.IsNullOrWhiteSpace(eventId)) AnimationStateEventBus.RaiseStateExited(eventId, animator, layer, state.FullPathHash);
        }
    }

    sealed class OnIdleEnter : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            DevLog.Info("enter idle state");
            var owner = animator.Owner;
            var eyes = owner.Get<EyeController>();
            var emoter = owner.Get<EmoteController>();
            // Without a mode manager the comparison is false, so idle takes the branch for
            // ordinary modes.
            bool kinship = GameModeManager.Instance?.CurrentMode == GameModeManager.GameMode.Kinship;
            if (eyes is not null)
            {
                // Looking goes off in both modes; only blinking and the controller itself depend
                // on kinship.
                eyes.LookEnabled = false;
                eyes.BlinkEnabled = !kinship;
                eyes.Enabled = !kinship;
            }
            if (emoter is not null) emoter.Enabled = !kinship;
            if (owner.Get<EyeBlinkController>() is { } blink)
            {
                blink.Enabled = true;
                blink.ResetOpen();
            }
        }
    }

    sealed class OnKinshipLirraCameraEnter(string raised, string lirraLowered) : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            // For Lirra the partner camera drops as this one rises: the first state sets
            // KinshipCameraLirra2 to 0 and KinshipCameraLirra1 to 30, the second does the reverse.
            // For anyone else the camera lowered is the general kinship one.
            SetPriority(animator.Engine, IsLirra ? lirraLowered : GamePlay.KinshipCameraName, 0);
            SetPriority(animator.Engine, raised, RaisedPriority);
        }
    }

    sealed class OnKinshipWaitEnter : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) =>
            AudioManager.Of(animator.Engine).SetHeartBeatVolume(0.5f);
    }

    /// <summary>The state machine reached the end of the kiss sequence: back to interaction and the body cameras.</summary>
    sealed class OnKinshipEndEnter : StateBehaviour
    {
        public override void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer)
        {
            var engine = animator.Engine;
            GameModeManager.Instance?.SetGameMode(GameModeManager.GameMode.Interaction);
            foreach (var camera in VirtualCamera.All(engine))
                if (camera.Name.StartsWith(GamePlay.KinshipCameraPrefix, StringComparison.OrdinalIgnoreCase)) camera.Priority = 0;
            // Runs after the reset above, so the half-body camera at 10 ranks over the full-body
            // one at 5, and both over the cameras just set to 0.
            foreach (var (name, priority) in new[] { (HalfBodyCamera, 10), (FullBodyCamera, 5) })
            {
                if (VirtualCamera.Find(engine, name) is not { } camera) continue;
                // A body camera whose object was switched off is activated before it gets its
                // priority.
                if (!camera.Owner.ActiveSelf) camera.Owner.SetActive(true);
                camera.Priority = priority;
            }
            HeartBeatIconPulse.Find(engine)?.SetPulse(45, 0.1f);
            AudioManager.Of(engine).FadeOutStop(0.5f);
            animator.Owner.Get<TavuCharacterController>()?.ClearCount();
        }
    }
}
