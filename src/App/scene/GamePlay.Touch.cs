// Touching the 3D character: every new press is classified once a frame. Presses on the main screen's buttons
// stay with the UI; a hit touch collider maps to an animation trigger, which plays at once, waits out the
// double-tap window as a pending single tap, or goes to the kinship steps. Touches are reported to the server
// through the body interaction controller, which holds back repeats.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tavu.App.Character;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.World;
using TavuUI;
using ColliderRow = Tavu.App.Character.BodyColliderSetup.ColliderRow;

namespace Tavu.App.MainScene;

/// <summary>
/// These strings join three places: TouchColliderRows gives them to the colliders, ClassifyPress
/// looks them up in body2trigger by the hit collider's owner name, and touch reports carry them as
/// body_part_name. The lookup is case-sensitive. The double-tap rules also search them for parts
/// such as "Breast", "Belly" and "Shoulder", so a rename can change which reactions a collider
/// allows.
/// </summary>
public static class BodyColliderName
{
    public const string LeftFace = "left_face", RightFace = "right_face", Mouth = "mouth", Neck = "neck",
        LeftBreast = "left_breast", RightBreast = "right_breast", Belly = "belly", CentralMale = "central_male",
        Butt = "butt", LeftShoulder = "left_shoulder", RightShoulder = "right_shoulder", LeftHand = "left_hand",
        RightHand = "right_hand", Back = "back";
}

public partial class GamePlay
{
    /// <summary>
    /// Measured on Clock.UnscaledTime, while the tap windows below run on Clock.Time.
    /// </summary>
    public const float UiPointerConsumeDurationSeconds = 0.15f;
    /// <summary>
    /// Lower bound for both the double-tap window and the single-tap delay, so a scene value of
    /// zero or less still leaves 0.05 s.
    /// </summary>
    public const float MinTapWindowSeconds = 0.05f;
    public const string MultiTapActionName = "MultiTap";
    public const string LevelUpGuideScreenName = "levelup-guide-screen";

    const string EyeMesh = BodyColliderSetup.EyeMesh, TongueMesh = BodyColliderSetup.TongueMesh, BodyMesh = BodyColliderSetup.BodyMesh;

    /// <summary>The live touch colliders: sizes and offsets (camera right, up, forward) in metres, in build order.</summary>
    public static readonly IReadOnlyList<ColliderRow> TouchColliderRows =
    [
        new(BodyColliderName.LeftFace, EyeMesh, "CC_Base_L_Eye", 0.05f, 0.1f, 0.05f, 0, 0, 0),
        new(BodyColliderName.RightFace, EyeMesh, "CC_Base_R_Eye", 0.05f, 0.1f, 0.05f, 0, 0, 0),
        new(BodyColliderName.Mouth, TongueMesh, "CC_Base_Tongue03", 0.07f, 0.05f, 0.05f, 0, 0, 0),
        new(BodyColliderName.Neck, BodyMesh, "CC_Base_NeckTwist02", 0.1f, 0.12f, 0.2f, 0, -0.03f, 0),
        new(BodyColliderName.LeftBreast, BodyMesh, "CC_Base_L_Breast", 0.15f, 0.1f, 0.05f, -0.04f, -0.024f, 0.014f),
        new(BodyColliderName.RightBreast, BodyMesh, "CC_Base_R_Breast", 0.15f, 0.1f, 0.15f, 0.025f, 0.025f, 0),
        new(BodyColliderName.Belly, BodyMesh, "CC_Base_Spine01", 0.24f, 0.24f, 0.05f, 0, 0, -0.1f),
        new(BodyColliderName.CentralMale, BodyMesh, "CC_Base_Pelvis", 0.13f, 0.15f, 0.05f, 0, -0.12f, -0.2f),
        new(BodyColliderName.Butt, BodyMesh, "CC_Base_Pelvis", 0.3f, 0.24f, 0.05f, 0, 0, 0.2f),
        new(BodyColliderName.LeftShoulder, BodyMesh, "CC_Base_L_Clavicle", 0.1f, 0.06f, 0.2f, 0.1f, 0, 0.02f),
        new(BodyColliderName.RightShoulder, BodyMesh, "CC_Base_R_Clavicle", 0.1f, 0.06f, 0.2f, -0.1f, 0, 0.02f),
        new(BodyColliderName.LeftHand, BodyMesh, "CC_Base_L_Hand", 0.1f, 0.16f, 0.14f, 0, -0.08f, 0),
        new(BodyColliderName.RightHand, BodyMesh, "CC_Base_R_Hand", 0.1f, 0.16f, 0.14f, 0, -0.08f, 0),
        new(BodyColliderName.Back, BodyMesh, "CC_Base_Spine01", 0.24f, 0.34f, 0.05f, 0, 0.1f, 0.16f),
    ];

    /// <summary>
    /// Through body2trigger these cover the mouth and neck ("Kiss"), the left breast ("Chest") and
    /// both shoulders ("crossarm"). The right breast and the belly have other triggers and qualify
    /// by collider name instead.
    /// </summary>
    public static readonly HashSet<string> MultitapAllowedTriggers = new(StringComparer.OrdinalIgnoreCase) { "Kiss", "Chest", "crossarm" };
    static readonly HashSet<string> DoubleTapBColliders = new(StringComparer.OrdinalIgnoreCase) { BodyColliderName.LeftShoulder };
    static readonly HashSet<string> MirroredDoubleTapBColliders = new(StringComparer.OrdinalIgnoreCase) { BodyColliderName.RightShoulder };

    // ---- tuning (scene values)

    public bool enableMultitap = true;
    /// <summary>
    /// Values below 2 are raised to 2 when the input action is built.
    /// </summary>
    public int requiredTapCount = 2;
    /// <summary>
    /// Used twice: as the input action's tapDelay, fixed when the action is built, and as the age
    /// limit in IsDoubleTapCandidate, read at each check. A change at run time reaches the first
    /// only after the action is disposed and set up again.
    /// </summary>
    public float multiTapWindow = 0.35f;
    /// <summary>
    /// How long an allowed double-tap target waits before its single tap plays. With the defaults,
    /// a tap on the mouth resolves 1 s after the press if nothing cancels it.
    /// </summary>
    public float singleTapCommitDelay = 1f;

    // ---- state

    public Dictionary<string, string> body2trigger = new(StringComparer.Ordinal);
    public BodyInteractionController? bodyInteractionController;
    /// <summary>
    /// Raised by OnMultiTapPerformed and lowered at the end of each HandleRaycast, so it describes
    /// a double tap for one classification at most.
    /// </summary>
    public bool _multiTapTriggeredThisFrame;
    /// <summary>
    /// Moves on with each queued or cancelled tap; a waiting routine whose own number no longer
    /// matches gives up.
    /// </summary>
    public int _pendingSingleTapToken;
    /// <summary>
    /// Trigger of the last queued tap, not its collider. It outlives CancelPendingSingleTap because
    /// IsDoubleTapCandidate still needs it after the double tap has cancelled the first one.
    /// </summary>
    public string _lastTapTriggerName = "";
    /// <summary>
    /// Clock.Time of the last queued tap; -1 means there is none.
    /// </summary>
    public double _lastTapTime = -1;
    /// <summary>
    /// Clock.UnscaledTime up to and including which presses stay with the UI.
    /// </summary>
    public double _uiPointerConsumedUntil = -1;
    Routine? _pendingSingleTapRoutine;
    MultiTapAction? _multiTapAction;

    /// <summary>The multi-tap input action; present only while double taps are enabled.</summary>
    public MultiTapAction? MultiTapInputAction => _multiTapAction;
    public bool HasPendingSingleTap => _pendingSingleTapRoutine is not null;

    float MultiTapWindowSeconds => MathF.Max(multiTapWindow, MinTapWindowSeconds);
    float SingleTapCommitSeconds => MathF.Max(singleTapCommitDelay, MinTapWindowSeconds);
    /// <summary>
    /// Without a mode manager the scene counts as being in Interaction, so touches and double taps
    /// still work.
    /// </summary>
    GameModeManager.GameMode CurrentGameMode => GameModeManager.Instance?.CurrentMode ?? GameModeManager.GameMode.Interaction;

    // ---- set-up

    partial void CreateBodyInteractionController() => EnsureBodyInteractionController();

    /// <summary>
    /// Reuses a live controller, then one already on the owner, and adds one only if both are
    /// missing. Sending and resetting also come through here, so neither depends on
    /// CreateBodyInteractionController having run first. The back reference is set again on every
    /// call, which also covers a component found on the owner.
    /// </summary>
    BodyInteractionController EnsureBodyInteractionController()
    {
        if (!Alive(bodyInteractionController))
            bodyInteractionController = Owner.Get<BodyInteractionController>() ?? Owner.AddComponent<BodyInteractionController>();
        bodyInteractionController!._gamePlay = this;
        return bodyInteractionController;
    }

    /// <summary>
    /// Each collider in TouchColliderRows needs an entry here: ClassifyPress drops a hit whose name
    /// is missing. Several parts may share a trigger, and double taps are matched by trigger, so
    /// sharing one also lets two parts complete each other's double tap.
    /// </summary>
    partial void BuildBody2Trigger()
    {
        body2trigger = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [BodyColliderName.LeftFace] = "Kiss_response", [BodyColliderName.RightFace] = "Kiss_response",
            [BodyColliderName.Mouth] = "Kiss", [BodyColliderName.Neck] = "Kiss",
            [BodyColliderName.LeftBreast] = "Chest", [BodyColliderName.RightBreast] = "stepforward",
            [BodyColliderName.Belly] = "head_right", [BodyColliderName.Butt] = "head_right",
            [BodyColliderName.CentralMale] = "backoff",
            [BodyColliderName.LeftShoulder] = "crossarm", [BodyColliderName.RightShoulder] = "crossarm",
            [BodyColliderName.LeftHand] = "RaiseHand", [BodyColliderName.RightHand] = "RaiseHand",
            [BodyColliderName.Back] = "",
        };
    }

    partial void ResetTouchDedupe() => EnsureBodyInteractionController().ResetDedupe();

    partial void CreateTouchColliders() => SetupBodyTouchCollider();

    /// <summary>Puts the touch colliders on the character's bones; a missing mesh or bone fails the set-up at that
    /// row, the earlier rows kept.</summary>
    public void SetupBodyTouchCollider()
    {
        // Caches the search by mesh name, since many rows share a mesh and each search walks the
        // engine's skinned renderers.
        var meshes = new Dictionary<string, SkinnedMeshRenderer>(StringComparer.Ordinal);
        foreach (var row in TouchColliderRows)
        {
            if (!meshes.TryGetValue(row.Mesh, out var mesh))
                meshes[row.Mesh] = mesh = Engine.FindAll<SkinnedMeshRenderer>().FirstOrDefault(r => r.Owner.ActiveInHierarchy && r.Name == row.Mesh)
                    ?? throw new InvalidOperationException($"no active skinned mesh '{row.Mesh}' for the touch collider '{row.Collider}'");
            Transform? bone = null;
            // Stops at the first live bone with the row's name; dead or missing bone slots are
            // skipped.
            for (int i = 0; i < mesh.BoneCount && bone is null; i++)
                if (mesh.GetBone(i) is { IsAlive: true } b && b.Name == row.Bone) bone = b;
            if (bone is null) throw new InvalidOperationException($"'{row.Mesh}' has no bone '{row.Bone}' for the touch collider '{row.Collider}'");
            BodyColliderSetup.CreateOnBone(Engine, bone, row.Collider, row.Width, row.Height, row.Depth, row.OffsetX, row.OffsetY, row.OffsetZ, isTrigger: true);
            // The mouth row also supplies mouthBone, so removing or renaming that row leaves the
            // field unset by this method.
            if (row.Collider == BodyColliderName.Mouth) mouthBone = bone;
        }
    }

    // ---- the multi-tap input action

    partial void SetupMultitapInputAction()
    {
        // Makes repeated calls harmless: mode changes call this again, and a second action would
        // leave the first one subscribed with no reference left to dispose it.
        if (!enableMultitap || _multiTapAction is not null) return;
        // The invariant culture matters because the comma separates the settings. The defaults
        // give "tapCount=2,tapDelay=0.35"; a culture with decimal commas would write "0,35" and
        // split the number.
        var settings = MultiTapSettings.Parse(string.Format(CultureInfo.InvariantCulture, "tapCount={0},tapDelay={1:0.###}",
            Math.Max(2, requiredTapCount), MultiTapWindowSeconds));
        _multiTapAction = new MultiTapAction(WorldInput.Of(Engine), MultiTapActionName, settings);
        _multiTapAction.Performed += OnMultiTapPerformed;
    }

    /// <summary>
    /// Only notes the double tap; HandleRaycast later finds what was hit and decides whether it
    /// counts. The pending single tap is cancelled here so that the first tap's reaction does not
    /// play as well, while its trigger name and time are kept for the comparison.
    /// </summary>
    void OnMultiTapPerformed(MultiTapAction _)
    {
        if (GameModeManager.Instance is { } modes && modes.CurrentMode != GameModeManager.GameMode.Interaction) return;
        _multiTapTriggeredThisFrame = true;
        CancelPendingSingleTap();
    }

    /// <summary>
    /// Keeps the action alive only in Interaction mode. Disposing it elsewhere also drops its
    /// subscription, and coming back builds a new one from the current tuning values.
    /// </summary>
    partial void UpdateMultitapInputForMode(GameModeManager.GameMode mode)
    {
        if (enableMultitap && mode == GameModeManager.GameMode.Interaction)
        {
            SetupMultitapInputAction();
            EnableMultitapInputAction();
        }
        else DisposeMultitapInputAction();
    }

    partial void EnableMultitapInputAction() => _multiTapAction?.Enable();
    partial void DisableMultitapInputAction() => _multiTapAction?.Disable();

    partial void DisposeMultitapInputAction()
    {
        if (_multiTapAction is null) return;
        _multiTapAction.Performed -= OnMultiTapPerformed;
        _multiTapAction.Dispose();
        // Cleared so that SetupMultitapInputAction, which returns early on a non-null field, can
        // build the action again.
        _multiTapAction = null;
    }

    /// <summary>
    /// Forgets the last tap as well as the pending one, so a tap from before the reset cannot pair
    /// with one after it. The input action itself stays as it is.
    /// </summary>
    partial void ResetMultitapState()
    {
        _multiTapTriggeredThisFrame = false;
        _lastTapTriggerName = "";
        _lastTapTime = -1;
        ResetReactionState();
        CancelPendingSingleTap();
    }

    /// <summary>The double-tap reactions' own part of the reset.</summary>
    partial void ResetReactionState();

    // ---- the per-frame classifier

    partial void HandleRaycast()
    {
        // A double tap is handled in the frame it is recognised or dropped with it: left set, a blocked or
        // consumed one would come back on every frame and fire late.
        try { ClassifyPress(); }
        finally { _multiTapTriggeredThisFrame = false; }
    }

    /// <summary>
    /// A press passes the gates in order: UI, disabled interaction, ray hit, known collider,
    /// animation block, feature level. It then becomes a double tap, a queued single tap, a kinship
    /// hit or an immediate reaction. Gates have side effects, so their order matters: speech stops
    /// on any collider hit, even an unmapped or blocked one, and the feature modal appears only for
    /// a mapped part that is not blocked.
    /// </summary>
    void ClassifyPress()
    {
        var mode = CurrentGameMode;
        if (debugTextLabel is not null)
            debugTextLabel.Text = mode switch
            {
                GameModeManager.GameMode.Dialogue => "game mode dialogue",
                GameModeManager.GameMode.Kinship => "game mode kinship",
                _ => "game mode Interaction",
            };
        bool doubleTap = enableMultitap && _multiTapTriggeredThisFrame;
        var input = WorldInput.Of(Engine);
        bool pointerDown = input.PressedThisFrame;
        // A double tap may be reported in a frame without a new press, so either one is enough to
        // go on.
        if (!pointerDown && !doubleTap) return;

        // Runs before the UI check, so a press on a button stops the timer too.
        vadTimer?.StopTimer();
        var screenPos = input.ScreenPosition;
        if (TryConsumePointerByUI(screenPos) || disableInteraction) return;

        DevLog.Info(string.Format(CultureInfo.InvariantCulture, "Raycast from screen position: {0}", screenPos));
        if (characterController is null) { DevLog.Error("character controller null."); return; }
        // Only noted here, because the exception below needs the trigger, which is known only
        // after the raycast.
        bool blocked = IsRayBlockedByAnimation();
        if (blocked) DevLog.Info("block raycast");

        if (WorldSystem.Of(Engine).Scene.RaycastFromScreen(screenPos) is not { } hit) return;
        StopSpeaking();

        var part = hit.Collider.Owner.Name;
        if (!body2trigger.TryGetValue(part, out var trigger))
        {
            DevLog.Info("body2trigger does not contain key: " + part);
            DevLog.Info(string.Format(CultureInfo.InvariantCulture, "Body Trigger Dictionary Count: {0}", body2trigger.Count));
            return;
        }
        // While an animation blocks touches, one kind still passes: a "Kiss" trigger, from mouth
        // or neck, in Kinship mode while _kinshipClickAllowed is set.
        if (blocked && !(mode == GameModeManager.GameMode.Kinship && _kinshipClickAllowed && string.Equals(trigger, "Kiss", StringComparison.OrdinalIgnoreCase)))
        {
            DevLog.Info("[Kinship] Blocked raycast ignored for trigger=" + trigger);
            return;
        }
        bool allowed = IsAllowedDoubleTapTarget(part, trigger);

        if (levelManager is not null && !levelManager.IsFeatureEnabled(FeatureName.Interact3D))
        {
            levelManager.ShowBlockedFeatureModal(FeatureName.Interact3D);
            return;
        }
        // A double tap on a part without such a reaction, a hand for example, is demoted: a press
        // in this frame goes on as a plain press, and without one there is nothing left to handle.
        if (_multiTapTriggeredThisFrame && !allowed)
        {
            _multiTapTriggeredThisFrame = false;
            if (!pointerDown) return;
        }

        if (enableMultitap && mode == GameModeManager.GameMode.Interaction && allowed)
        {
            // Fails when the taps had different triggers. Mouth then belly within the window is
            // "Kiss" then "head_right": the first tap is already cancelled, and the belly press is
            // queued as a new single tap.
            bool candidate = IsDoubleTapCandidate(trigger);
            if (_multiTapTriggeredThisFrame && !candidate)
            {
                _multiTapTriggeredThisFrame = false;
                if (!pointerDown) return;
            }
            if (candidate)
            {
                _multiTapTriggeredThisFrame = false;
                CancelPendingSingleTap();
                HandleMultitapInteraction(hit, screenPos, trigger);
                _multiTapTriggeredThisFrame = false;
                return;
            }
            // A press that is ignored here is dropped entirely; the earlier tap keeps waiting and
            // plays on time.
            if (pointerDown && !IgnorePointerDownDuringPendingTap()) QueuePendingSingleTap(hit, screenPos, trigger);
            return;
        }

        if (mode == GameModeManager.GameMode.Kinship)
        {
            HandleKinshipHit(hit, screenPos, trigger, pointerDown);
            return;
        }
        // Reached in Dialogue mode for any mapped part, and in Interaction mode for parts without
        // a double tap, such as faces and hands, which therefore react without the delay.
        ResolveTrigger(hit, screenPos, trigger);
    }

    /// <summary>The double-tap reaction for a hit (started by the reactions' own file).</summary>
    partial void HandleMultitapInteraction(RaycastHit hit, Vector2 screenPos, string trigger);

    /// <summary>Set by the animation tags when the character's current state blocks touches.</summary>
    partial void RayBlockedByAnimation(ref bool blocked);

    bool IsRayBlockedByAnimation()
    {
        bool blocked = false;
        // With no implementation the call vanishes and blocked stays false, so touches pass.
        RayBlockedByAnimation(ref blocked);
        return blocked;
    }

    /// <summary>Whether a double tap on this collider, with its trigger, may play a reaction.</summary>
    public static bool IsAllowedDoubleTapTarget(string? collider, string? trigger)
    {
        // A listed trigger is enough by itself, whatever the collider; the name checks below apply
        // only to other triggers.
        if (!string.IsNullOrWhiteSpace(trigger) && MultitapAllowedTriggers.Contains(trigger)) return true;
        if (string.IsNullOrWhiteSpace(collider)) return false;
        return IsDoubleTapBCollider(collider) || IsMirroredDoubleTapBCollider(collider)
            || Has(collider, "Breast") || Has(collider, "Belly");
    }

    /// <summary>
    /// True for either shoulder, since the name search ignores the side. Code that tells the sides
    /// apart has to ask IsMirroredDoubleTapBCollider as well, which accepts only the right one.
    /// </summary>
    public static bool IsDoubleTapBCollider(string? collider) =>
        !string.IsNullOrWhiteSpace(collider) && (DoubleTapBColliders.Contains(collider) || Has(collider, "Shoulder"));

    public static bool IsMirroredDoubleTapBCollider(string? collider) =>
        !string.IsNullOrWhiteSpace(collider) && (MirroredDoubleTapBColliders.Contains(collider) || (Has(collider, "Right") && Has(collider, "Shoulder")));

    static bool Has(string text, string part) => text.Contains(part, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Compares triggers, not colliders: mouth at 10.0 s and neck at 10.2 s are both "Kiss" and
    /// make a double tap. The age is taken from the last queued press, so with more required taps
    /// only the final gap counts here.
    /// </summary>
    bool IsDoubleTapCandidate(string trigger) =>
        _multiTapTriggeredThisFrame && !string.IsNullOrWhiteSpace(_lastTapTriggerName)
        && string.Equals(_lastTapTriggerName, trigger, StringComparison.OrdinalIgnoreCase)
        && _lastTapTime >= 0 && Engine.Clock.Time - _lastTapTime <= MultiTapWindowSeconds;

    /// <summary>
    /// True for a press too late to be a double tap but too early for the first tap to have played.
    /// With the defaults, 0.2 s after the tap gives false, 0.6 s gives true and 1 s gives false.
    /// </summary>
    bool IgnorePointerDownDuringPendingTap()
    {
        if (_pendingSingleTapRoutine is null || _lastTapTime < 0) return false;
        double since = Engine.Clock.Time - _lastTapTime;
        return since > MultiTapWindowSeconds && since < SingleTapCommitSeconds;
    }

    /// <summary>
    /// A newer tap replaces the waiting one and restarts the full delay, so quick presses lead to
    /// one reaction, for the last of them.
    /// </summary>
    void QueuePendingSingleTap(RaycastHit hit, Vector2 screenPos, string trigger)
    {
        _lastTapTriggerName = trigger;
        _lastTapTime = Engine.Clock.Time;
        int token = ++_pendingSingleTapToken;
        if (_pendingSingleTapRoutine is { } running) StopRoutine(running);
        _pendingSingleTapRoutine = StartRoutine(PendingSingleTap(hit, screenPos, trigger, token));
    }

    IEnumerator PendingSingleTap(RaycastHit hit, Vector2 screenPos, string trigger, int token)
    {
        yield return Wait.Seconds(SingleTapCommitSeconds);
        // Backs up StopRoutine: a routine that still resumes after being replaced or cancelled
        // ends here without reacting.
        if (token != _pendingSingleTapToken) yield break;
        // Cleared before resolving, so HasPendingSingleTap is already false during the reaction
        // and a cancel from within it does not try to stop this running routine.
        _pendingSingleTapRoutine = null;
        // The mode may have changed during the wait; the tap is then dropped. Otherwise the hit
        // from the original press is used, without a new raycast.
        if (CurrentGameMode != GameModeManager.GameMode.Interaction) yield break;
        ResolveTrigger(hit, screenPos, trigger);
    }

    void CancelPendingSingleTap()
    {
        if (_pendingSingleTapRoutine is { } running) StopRoutine(running);
        _pendingSingleTapRoutine = null;
        _pendingSingleTapToken++;
    }

    /// <summary>The reaction to a hit outside the double-tap path: an immediate hit or a committed single tap. The
    /// kinship entry consults the skinship gate on both paths.</summary>
    void ResolveTrigger(RaycastHit hit, Vector2 screenPos, string trigger)
    {
        var controller = characterController;
        if (controller is null) { DevLog.Error("character controller null."); return; }
        var part = hit.Collider.Owner.Name;
        bool waitingForKiss = controller.isWaitingForKiss;
        string? raise;
        string? send = BodyInteractionAction.Touch;
        // Cases are tried in order, and a failed guard falls through to a later one. "Kiss" enters
        // kinship unless a kiss is awaited, when it raises "Kiss_response_end" and reports a kiss.
        // "stepforward" becomes "backoff" while kinshipComobCount is 0 and otherwise reaches the
        // default. Matching is case-sensitive here, unlike in the double-tap checks.
        switch (trigger)
        {
            case "Kiss" when !waitingForKiss:
                EnterKinshipMode(hit, screenPos);
                return;
            case "Kiss_response" when !waitingForKiss:
                raise = "Kiss_response"; send = null; break;
            case "stepforward" when controller.kinshipComobCount == 0:
                raise = "backoff"; break;
            case "Kiss_response" or "Kiss":
                raise = "Kiss_response_end"; send = BodyInteractionAction.Kiss; break;
            // Raising the hand is not reported, as send is null; the touch that lowers it is.
            case "RaiseHand" when !controller.isHandRaise:
                raise = "RaiseHand"; send = null; break;
            case "RaiseHand":
                raise = "LowerHand"; break;
            default:
                raise = trigger; break;
        }
        // The report comes first because it decides: when the controller holds it back, the
        // animation is not raised either. Reactions with a null send skip this check and play on
        // every touch.
        if (send is not null && !SendBodyInteraction(part, send)) return;
        RaiseRaycastHit(hit, screenPos, raise);
    }

    // ---- UI consumption

    /// <summary>Whether the UI keeps this press (screen pixels from the bottom-left) from the character.</summary>
    public bool TryConsumePointerByUI(Vector2 screenPos)
    {
        double now = Engine.Clock.UnscaledTime;
        // A press inside the window is consumed without extending it.
        if (now <= _uiPointerConsumedUntil) return true;
        // A shown modal covers the scene; its dim layer has no click handling of its own.
        if (ModalPresenter.Instance is { IsShown: true }) return true;
        if (IsOverOpenTypingBar(screenPos)) return true;
        var document = Document;
        if (document is null) return false;
        // The ancestor search lets a press on a label or icon inside a button count as the
        // button's.
        if (document.Pick(document.ScreenToPanel(screenPos))?.GetFirstAncestorOrSelf<Button>() is { } button)
        {
            _uiPointerConsumedUntil = now + UiPointerConsumeDurationSeconds;
            DevLog.Info("[Input] UI consumed pointer on button=" + button.Name);
            return true;
        }
        if (UIHitDetection.IsScreenPositionOverAnyButton(screenPos, document, log: false))
        {
            _uiPointerConsumedUntil = now + UiPointerConsumeDurationSeconds;
            DevLog.Info("[Input] UI consumed pointer via fallback button hit detection.");
            return true;
        }
        // Sets no consume window: the screen's visibility is checked anew for each press.
        if (UIHitDetection.IsRootElementVisible(LevelUpGuideScreenName, document))
        {
            DevLog.Info("[Input] UI consumed pointer due to levelup-guide-screen blocker.");
            return true;
        }
        return false;
    }

    /// <summary>
    /// Opens the same window from the UI's own event, so HandleRaycast still leaves the press to
    /// the UI if the button is hidden or moved before the scene looks at it.
    /// </summary>
    partial void OnRootPointerDown(PointerDownEvent e)
    {
        if (e.Target?.GetFirstAncestorOrSelf<Button>() is not { } button) return;
        _uiPointerConsumedUntil = Engine.Clock.UnscaledTime + UiPointerConsumeDurationSeconds;
        DevLog.Info("[Input] UI pointer down consumed by button=" + button.Name);
    }

    // ---- reports

    /// <summary>Reports a touch from user input; false when the cooldown or duplicate window holds it back.</summary>
    public bool SendBodyInteraction(string bodyPartName, string action) =>
        EnsureBodyInteractionController().TrySend(bodyPartName, action, BodyInteractionRequestSource.Input);

    /// <summary>Reports a touch raised by an animation event.</summary>
    public bool SendBodyInteractionFromAnimationEvent(string bodyPartName, string action) =>
        EnsureBodyInteractionController().TrySend(bodyPartName, action, BodyInteractionRequestSource.AnimationEvent);

    /// <summary>
    /// Applies no cooldown or duplicate check itself; calling it directly bypasses those in
    /// TrySend. Without a connection the touch is dropped, not queued.
    /// </summary>
    public void EmitBodyInteraction(string bodyPartName, string action) =>
        io?.Emit("message", new MessageEventPayload
        {
            message = "",
            client_mid = GenerateClientMid(),
            is_body_interaction = true,
            body_part_name = bodyPartName,
            action = action,
        });

    public void SendBotAction(string actionType) => io?.Emit("bot_action", new BotActionPayload { action_type = actionType });

    /// <summary>The touch sprite's pointer release: a held hand is lowered.</summary>
    public void OnHandRelease()
    {
        if (characterController is not { } controller) { DevLog.Error("character controller null."); return; }
        controller.OnHandRelease();
        // Read after the controller has handled the release, so a touch is reported only if the
        // hand is still marked as held at that point. It goes out under right_hand, since no hit
        // is available here to name the side.
        if (!controller.isHandHolding) return;
        DevLog.Error("Hand holding.");
        SendBodyInteraction(BodyColliderName.RightHand, BodyInteractionAction.Touch);
    }
}
