// Double-tap reactions: a double tap on the mouth or neck plays the kiss sequence, on a shoulder the
// double-tap-B sequence (mirrored for the right one), each with the animation trigger on the sequence's cue; on
// the belly or a breast the camera pushes in towards the tapped point with a kiss sound and hearts. The
// character looks at the camera meanwhile. One reaction at a time; a refused touch report plays nothing.
using System.Collections;
using System.Numerics;
using Tavu.App.Character;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    /// <summary>
    /// Serves both as the initial value of the path field and as the fallback when a scene sets
    /// that path to blank.
    /// </summary>
    public const string DefaultDirectKissSound = "Audio/kissing4";
    /// <summary>
    /// This return comes after the push itself. With the defaults the camera needs 0.6 + 0.5 = 1.1
    /// seconds, just inside the reaction's minimum wait of 1.2.
    /// </summary>
    public const float BellyPushReturnSeconds = 0.5f;

    // ---- tuning (scene values)

    public string multitapAnimationTriggerOverride = "";
    public float multitapFallbackAnimationDuration = 1.2f;
    public bool multitapUseStateExitEvent = true;
    public float multitapEventTimeout = 3.5f;
    public bool waitKissMultitapAnimationForSequenceSignal = true;
    public float kissSequenceCueTimeout = 4f;
    public bool waitDoubleTapBMultitapAnimationForSequenceSignal = true;
    public bool enableDoubleTapBSequenceCueTrigger = true;
    public float doubleTapBSequenceCueTimeout = 4f;
    public bool restoreKissDollySplineAfterDoubleTapB = true;
    public bool enableDoubleTapBSequenceAudioCue = true;
    public AudioClip? doubleTapBSequenceCueAudioClip;
    public AudioSource? doubleTapBSequenceCueAudioSource;
    public float doubleTapBSequenceCueAudioVolume = 1;
    public bool doubleTapBSequenceCueAudioUsePlayOneShot = true;
    public bool doubleTapBSequenceCueAudioStopCurrentBeforePlay;
    public bool enableDoubleTapBDirectKissAudioTest = true;
    public string doubleTapBDirectKissAudioResourcePath = DefaultDirectKissSound;
    public float doubleTapBDirectKissAudioVolume = 1;
    public bool doubleTapBDirectKissAudioStopCurrentBeforePlay;
    public float bellyKissDuration = 0.6f;
    public float bellyKissTargetDistance = 0.15f;
    public float bellyKissAnimDelay = 0.15f;
    public float bellyKissAudioDelay = 0.05f;
    /// <summary>
    /// The time axis is the push's progress, not seconds. With a 0.6 second push, the peak at 0.4
    /// falls 0.24 seconds in, and the camera is back at its starting distance at 0.6.
    /// </summary>
    public AnimationCurve bellyKissDistanceCurve = new(new Keyframe(0, 0), new Keyframe(0.4f, 1), new Keyframe(1, 0));

    // ---- state

    public bool _isMultitapSequenceRunning;
    /// <summary>Whether the running reaction is a kiss or double-tap B, and where it was tapped ((0, 0) when none).</summary>
    public bool _currentIsKiss, _currentIsDoubleTapB;
    /// <summary>
    /// Zero doubles as "no tap", which is why OnCueSpawnHearts refuses that position.
    /// </summary>
    public Vector2 _currentInteractionScreenPos;

    /// <summary>An animation held back until its sequence's cue (or the cue's timeout).</summary>
    sealed class PendingCueAnimation
    {
        /// <summary>
        /// Pending means the animation has still to be raised, Waiting that the routine is held for
        /// the cue, and Received that the animation has been fired, by the cue or by the timeout.
        /// </summary>
        public bool Pending, Waiting, Received;
        public RaycastHit Hit;
        public Vector2 ScreenPos;
        public string Trigger = "";
        /// <summary>
        /// Stays 0 until the animation has been fired; FirePendingAnimation then stores the assumed
        /// length here.
        /// </summary>
        public float Duration;

        public void Clear()
        {
            Pending = Waiting = Received = false;
            Hit = default;
            ScreenPos = Vector2.Zero;
            Trigger = "";
            Duration = 0;
        }
    }

    /// <summary>
    /// Both objects are reused from one reaction to the next, so MultitapReaction clears the one it
    /// needs before filling it.
    /// </summary>
    readonly PendingCueAnimation _pendingKissAnimation = new(), _pendingDoubleTapBAnimation = new();
    /// <summary>The animation state exit awaited (its id is the trigger), or "".</summary>
    public string _pendingExitEventId = "";
    bool _pendingExitEventReceived;
    /// <summary>
    /// Kept after the first successful load. A load that gives null is tried again at the next
    /// sound.
    /// </summary>
    AudioClip? _directKissClip;
    /// <summary>
    /// Built at the first read of Cues, since a field initializer cannot refer to this instance's
    /// methods.
    /// </summary>
    Dictionary<string, Action>? _cues;
    CueReceiver? _cueReceiver;

    bool DoubleTapBWaitsForCue => waitDoubleTapBMultitapAnimationForSequenceSignal || enableDoubleTapBSequenceCueTrigger;

    /// <summary>The operations the reaction sequences' cue signals may call; any other name is ignored.</summary>
    public IReadOnlyDictionary<string, Action> Cues => _cues ??= new(StringComparer.Ordinal)
    {
        ["OnMultitapCuePlayAnimation"] = FirePendingCueAnimation,
        ["OnKissSequenceCueTriggerFollowupAnimation"] = FirePendingCueAnimation,
        ["OnDoubleTapBSequenceCueTriggerFollowupAnimation"] = FirePendingCueAnimation,
        ["OnMultitapCuePlayAudio"] = PlayCueAudio,
        ["OnKissSequenceCuePlayAudio"] = PlayCueAudio,
        ["OnDoubleTapBSequenceCuePlayAudio"] = PlayCueAudio,
        ["OnMultitapCueSpawnHearts"] = OnCueSpawnHearts,
        ["OnMultitapCueLookAtStart"] = OnCueLookAtStart,
        ["OnKissSequenceCueLookAtDollyCamera"] = OnCueLookAtStart,
        ["OnSequenceCueLookAt"] = OnCueLookAtStart,
        ["OnMultitapCueLookAtStop"] = OnCueLookAtStop,
        ["OnKissSequenceCueStopLookAtDollyCamera"] = OnCueLookAtStop,
    };

    /// <summary>
    /// Exposes just the cue table to the signal side, not the whole controller.
    /// </summary>
    sealed class CueReceiver(GamePlay game) : ISignalReceiver
    {
        public IReadOnlyDictionary<string, Action> Cues => game.Cues;
    }

    /// <summary>
    /// Passes the tap's trigger and the animation separately. With an override of "Wave", a tap
    /// that means "Kiss" still plays the kiss sequence and is reported as a kiss, while the trigger
    /// raised is "Wave".
    /// </summary>
    partial void HandleMultitapInteraction(RaycastHit hit, Vector2 screenPos, string trigger)
    {
        if (_isMultitapSequenceRunning) return;
        var animation = string.IsNullOrWhiteSpace(multitapAnimationTriggerOverride) ? trigger : multitapAnimationTriggerOverride;
        StartRoutine(MultitapReaction(hit, screenPos, trigger, animation));
    }

    /// <summary>
    /// Runs one reaction from start to end: it sorts the tap by trigger and collider name, reports
    /// it, starts the sequence or animation, holds the animation for a cue where needed, waits for
    /// the end, then releases the look-at and the dolly spline.
    /// </summary>
    IEnumerator MultitapReaction(RaycastHit hit, Vector2 screenPos, string sourceTrigger, string animation)
    {
        _isMultitapSequenceRunning = true;
        try
        {
            // The cases exclude one another in a fixed order: the kiss trigger wins over any body
            // part, and belly or breast wins over double-tap B. A "Kiss" trigger on a belly
            // collider thus plays the kiss sequence, not the push.
            var part = hit.Collider?.Owner.Name ?? "";
            bool kiss = sourceTrigger is "Kiss" or "Kiss_response";
            bool bellyOrBreast = Has(part, "Breast") || Has(part, "Belly");
            bool belly = !kiss && bellyOrBreast;
            bool doubleTapB = !kiss && !bellyOrBreast && (IsDoubleTapBCollider(part) || IsMirroredDoubleTapBCollider(part));
            bool mirrored = doubleTapB && IsMirroredDoubleTapBCollider(part);

            // The report goes first so that a refusal ends the routine before any camera, sound or
            // animation has started. The finally block still runs on this exit and frees the next
            // tap.
            if (part.Length == 0 || !SendBodyInteraction(part, kiss ? BodyInteractionAction.Kiss : BodyInteractionAction.Touch)) yield break;
            _currentIsKiss = kiss;
            _currentIsDoubleTapB = doubleTapB;
            _currentInteractionScreenPos = screenPos;

            bool played = false;
            float wait = 0;
            if (kiss)
            {
                // The spline goes onto the dolly before the sequence starts, so the sequence
                // begins on the right path.
                PutReactionSplineOnDolly(KissSpline);
                played = PlayKissSequence();
            }
            else if (belly)
            {
                StartRoutine(BellyPush(hit, screenPos, animation));
                // BellyPush runs beside this routine, so the wait has to cover it: with the
                // defaults, the larger of 0.6 and 1.2 seconds.
                wait = MathF.Max(bellyKissDuration, multitapFallbackAnimationDuration);
            }
            else if (doubleTapB)
            {
                PutReactionSplineOnDolly(DoubleTapBSpline(mirrored));
                played = PlayDoubleTapBSequence(mirrored);
                // With no cue to wait for, animation and hearts start together now. The assumed
                // length matters just when no sequence plays, because a playing one is followed to
                // its own end.
                if (!DoubleTapBWaitsForCue)
                {
                    float duration = RaiseAnimationTrigger(hit, screenPos, animation);
                    SpawnDoubleTapHearts(screenPos, MultitapHeartEffectType.SmallFloatingHearts);
                    if (!played) wait = duration;
                }
            }
            else wait = RaiseAnimationTrigger(hit, screenPos, animation);

            var target = ResolveMultitapLookAtTarget(screenPos);
            // A playing sequence starts and stops the look-at through its own cue signals, so it
            // is started here only without one.
            if (!played)
            {
                if (kiss || doubleTapB || belly)
                    StartMultitapLookAt(target, ReactionLookAtEyesWeight, (ReactionLookAtHeadWeight, ReactionLookAtBodyWeight), 1);
                else StartMultitapLookAt(target);
            }

            PendingCueAnimation? pending = null;
            float timeout = 0;
            if (played && kiss && waitKissMultitapAnimationForSequenceSignal) (pending, timeout) = (_pendingKissAnimation, kissSequenceCueTimeout);
            else if (played && doubleTapB && DoubleTapBWaitsForCue) (pending, timeout) = (_pendingDoubleTapBAnimation, doubleTapBSequenceCueTimeout);
            if (pending is not null)
            {
                // The order matters: Clear also resets Pending and Waiting, so they are set after
                // it, and all of it happens before the yield so that a cue arriving during the
                // wait finds the data complete.
                pending.Clear();
                pending.Pending = pending.Waiting = true;
                pending.Hit = hit;
                pending.ScreenPos = screenPos;
                pending.Trigger = animation;
                yield return WaitForSequenceCue(pending, timeout);
                wait = pending.Duration > 0 ? pending.Duration : multitapFallbackAnimationDuration;
            }

            // A sequence ends the reaction when its director stops, dies or is replaced by null;
            // without one, the animation's exit event or the timeouts do.
            if (played)
                while (_activeDirector is { IsAlive: true, IsPlaying: true }) yield return null;
            else yield return WaitForAnimationToComplete(animation, wait);

            StopMultitapLookAt(forceOff: true);
            if (doubleTapB && restoreKissDollySplineAfterDoubleTapB)
            {
                // After a played sequence the spline is only marked for restoring, not swapped
                // here; without one nothing else is using the dolly and it goes back at once.
                if (played) _pendingDollySplineRestore = true;
                else PutKissSplineBackOnDolly();
            }
        }
        finally
        {
            // Also when the routine is stopped with the controller: a reaction left marked would block every later one.
            _currentIsKiss = _currentIsDoubleTapB = false;
            _currentInteractionScreenPos = Vector2.Zero;
            _isMultitapSequenceRunning = false;
        }
    }

    /// <summary>Raises the animation trigger (nothing for a blank one) and gives the assumed animation length.</summary>
    float RaiseAnimationTrigger(RaycastHit hit, Vector2 screenPos, string trigger)
    {
        if (!string.IsNullOrWhiteSpace(trigger)) RaiseRaycastHit(hit, screenPos, trigger);
        // The length is a tuning value, not measured from the animation, and is returned for a
        // blank trigger too.
        return multitapFallbackAnimationDuration;
    }

    /// <summary>
    /// Holds the reaction until the cue fires the animation, or fires it itself when the time runs
    /// out, so a sequence that lacks the signal still gets its animation. With the default of 4,
    /// that is the first frame at which the summed frame times reach 4 seconds.
    /// </summary>
    IEnumerator WaitForSequenceCue(PendingCueAnimation pending, float timeoutSetting)
    {
        double timeout = Math.Max(timeoutSetting, MinTapWindowSeconds), waited = 0;
        while (pending.Waiting && !pending.Received && waited < timeout)
        {
            yield return null;
            waited += Engine.Clock.DeltaTime;
        }
        // A cue that came in time has already cleared Pending, so the animation is not raised
        // twice.
        if (pending.Pending) FirePendingAnimation(pending);
        pending.Waiting = pending.Received = false;
    }

    void FirePendingAnimation(PendingCueAnimation pending)
    {
        var trigger = pending.Trigger;
        // Cleared before the trigger is raised, so a cue sent by a listener during the raise
        // cannot fire the same animation again. The trigger is copied first because the next line
        // blanks it.
        pending.Pending = false;
        pending.Trigger = "";
        pending.Duration = RaiseAnimationTrigger(pending.Hit, pending.ScreenPos, trigger);
        pending.Waiting = false;
        pending.Received = true;
    }

    /// <summary>
    /// Target of the animation cues. A cue outside a reaction, or a second one after the animation
    /// was fired, does nothing. One reaction runs at a time, so the order of the two checks does
    /// not decide between rivals.
    /// </summary>
    void FirePendingCueAnimation()
    {
        if (!_isMultitapSequenceRunning) return;
        if (_pendingKissAnimation.Pending) FirePendingAnimation(_pendingKissAnimation);
        else if (_pendingDoubleTapBAnimation.Pending) FirePendingAnimation(_pendingDoubleTapBAnimation);
    }

    /// <summary>Waits for the animation state's exit event (its id is the trigger), at most the event timeout and
    /// then the minimum wait once more.</summary>
    IEnumerator WaitForAnimationToComplete(string trigger, float fallbackDuration)
    {
        double minimum = Math.Max(fallbackDuration, MinTapWindowSeconds);
        // A blank trigger has no exit event that could match, so a fixed wait replaces the event.
        if (!multitapUseStateExitEvent || string.IsNullOrWhiteSpace(trigger))
        {
            yield return Wait.Seconds(minimum);
            yield break;
        }
        _pendingExitEventId = trigger;
        _pendingExitEventReceived = false;
        // With the default values and a minimum of 1.2, an exit after 0.9 seconds ends the wait at
        // the next check. With no exit the wait is 3.5 seconds and then 1.2 more, about 4.7 in
        // all.
        double timeout = Math.Max(minimum, multitapEventTimeout), waited = 0;
        while (true)
        {
            // Checked before the timeout, so an exit that arrives in the last frame still counts.
            if (_pendingExitEventReceived)
            {
                _pendingExitEventReceived = false;
                _pendingExitEventId = "";
                yield break;
            }
            if (waited >= timeout) break;
            yield return null;
            waited += Engine.Clock.DeltaTime;
        }
        _pendingExitEventReceived = false;
        // Emptied before the last wait, so a late exit is ignored by OnAnimationStateExited.
        _pendingExitEventId = "";
        yield return Wait.Seconds(minimum);
    }

    /// <summary>
    /// The bus event belongs to the type, not to an instance, so each subscription needs its
    /// matching removal; otherwise the bus would go on calling this controller and keep it in
    /// memory.
    /// </summary>
    partial void SubscribeStateExited() => AnimationStateEventBus.StateExited += OnAnimationStateExited;
    partial void UnsubscribeStateExited() => AnimationStateEventBus.StateExited -= OnAnimationStateExited;

    /// <summary>
    /// Only sets a flag, which WaitForAnimationToComplete reads on its next pass. The id is
    /// compared without regard to case. An exit from another animator is dropped, but the animator
    /// is not compared when either side is null.
    /// </summary>
    public void OnAnimationStateExited(string eventId, Animator stateMachine, int layerIndex, int fullPathHash)
    {
        if (!_isMultitapSequenceRunning || string.IsNullOrEmpty(_pendingExitEventId)) return;
        if (!string.Equals(eventId, _pendingExitEventId, StringComparison.OrdinalIgnoreCase)) return;
        if (stateMachine is not null && animator is not null && !ReferenceEquals(stateMachine, animator)) return;
        _pendingExitEventReceived = true;
        // With the id emptied, further exits of the same state fail the first check.
        _pendingExitEventId = "";
    }

    // ---- sounds and hearts of the cues

    void OnCueSpawnHearts()
    {
        if (!_isMultitapSequenceRunning || _currentInteractionScreenPos == Vector2.Zero) return;
        SpawnDoubleTapHearts(_currentInteractionScreenPos, MultitapHeartEffectType.SmallFloatingHearts);
    }

    /// <summary>
    /// Double-tap B uses its own clip when that is switched on and set. Every other case, including
    /// a kiss or a missing clip, falls through to the direct kiss sound, which has its own switch.
    /// </summary>
    void PlayCueAudio()
    {
        if (!_isMultitapSequenceRunning) return;
        if (_currentIsDoubleTapB && enableDoubleTapBSequenceAudioCue && doubleTapBSequenceCueAudioClip is { } clip)
        {
            // Takes the configured source, then one already on the owner, and adds a new one last.
            // The added source stays on the owner, so the next cue finds it there.
            var source = doubleTapBSequenceCueAudioSource ?? Owner.Get<AudioSource>() ?? AddCueAudioSource();
            float volume = Math.Clamp(doubleTapBSequenceCueAudioVolume, 0, 1);
            if (doubleTapBSequenceCueAudioStopCurrentBeforePlay && source.IsPlaying) source.Stop();
            if (doubleTapBSequenceCueAudioUsePlayOneShot) source.PlayOneShot(clip, volume);
            else
            {
                // This branch overwrites the loop, volume and clip of a source that other code may
                // share, and does not put them back.
                source.Loop = false;
                source.Volume = volume;
                source.Clip = clip;
                source.Play();
            }
            return;
        }
        PlayDirectKissSound();
    }

    AudioSource AddCueAudioSource()
    {
        var source = Owner.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = 0;
        source.Loop = false;
        return source;
    }

    /// <summary>
    /// The switch and volume are named for double-tap B but govern the belly push and the kiss cues
    /// as well, so turning the switch off silences those too.
    /// </summary>
    void PlayDirectKissSound()
    {
        if (!enableDoubleTapBDirectKissAudioTest) return;
        if (_directKissClip is null)
        {
            var path = doubleTapBDirectKissAudioResourcePath?.Trim();
            _directKissClip = Engine.Resources.Load<AudioClip>(string.IsNullOrEmpty(path) ? DefaultDirectKissSound : path);
        }
        if (_directKissClip is null) return;
        AudioManager.Of(Engine).PlayOneShotClip(_directKissClip, Math.Clamp(doubleTapBDirectKissAudioVolume, 0, 1), doubleTapBDirectKissAudioStopCurrentBeforePlay);
    }

    // ---- the belly and breast push

    IEnumerator BellyPush(RaycastHit hit, Vector2 screenPos, string animation)
    {
        // The sound runs as its own routine so that both delays count from the same moment. With
        // the defaults the camera starts at 0, sound and hearts follow at 0.05 and the animation
        // at 0.15 seconds.
        StartRoutine(BellyPushSound(screenPos));
        PushCameraTowards(hit.Point);
        if (bellyKissAnimDelay > 0) yield return Wait.Seconds(bellyKissAnimDelay);
        RaiseAnimationTrigger(hit, screenPos, animation);
    }

    IEnumerator BellyPushSound(Vector2 screenPos)
    {
        if (bellyKissAudioDelay > 0) yield return Wait.Seconds(bellyKissAudioDelay);
        PlayDirectKissSound();
        SpawnDoubleTapHearts(screenPos, MultitapHeartEffectType.SmallFloatingHearts);
    }

    /// <summary>Moves the current camera in along its line to the point and out again by the distance curve, then
    /// back to where it started; its dolly is held meanwhile.</summary>
    void PushCameraTowards(Vector3 target)
    {
        // Without a live camera just the push is skipped; BellyPush still plays the sound, hearts
        // and animation.
        if (CurrentVirtualCamera is not { IsAlive: true } camera) return;
        var dolly = camera.Owner.Get<CameraDolly>();
        // Remembered so that a dolly that was already off is not switched on at the end.
        bool dollyWasEnabled = dolly?.Enabled ?? false;
        if (dolly is not null) dolly.Enabled = false;
        var t = camera.Transform;
        var start = t.Position;
        float distance = Vector3.Distance(start, target);
        // The limit avoids dividing by zero when the camera sits on the tapped point; the zero
        // direction then keeps it at that point during the push.
        var direction = distance > 0.00001f ? (start - target) / distance : Vector3.Zero;
        var tweens = MotionSystem.Of(Engine).Tweens;
        float progress = 0;
        tweens.To(() => progress, p =>
            {
                progress = p;
                float a = Math.Clamp(bellyKissDistanceCurve.Evaluate(p), 0, 1);
                // Blends the distance from the starting one to the target one. From 1.15 away with
                // a target of 0.15, a = 0 gives 1.15, 0.5 gives 0.65 and 1 gives 0.15. A camera
                // that starts nearer than the target distance moves outwards instead.
                t.Position = target + direction * (distance + (bellyKissTargetDistance - distance) * a);
            }, 1, bellyKissDuration)
            .SetEase(Ease.Linear).SetLink(camera.Owner)
            .OnComplete(() =>
            {
                // Returns to the recorded position, so a curve that does not end at 0 still leaves
                // the camera where it began. The dolly gets its old state back only after this
                // move, or the two would both set the position.
                tweens.Move(t, start, BellyPushReturnSeconds).SetEase(Ease.InOutSine).OnComplete(() =>
                {
                    if (dolly is { IsAlive: true }) dolly.Enabled = dollyWasEnabled;
                });
                // Runs when the push ends and the return begins, not after the return.
                StopMultitapLookAt(forceOff: true);
            });
    }

    /// <summary>
    /// Drops everything a broken-off reaction could leave behind: the awaited exit, held
    /// animations, look-at overrides, watchdog, director and camera priority. It leaves
    /// _isMultitapSequenceRunning alone, which the finally block of MultitapReaction clears, and
    /// keeps the loaded clip and the cue table for reuse.
    /// </summary>
    partial void ResetReactionState()
    {
        _pendingExitEventId = "";
        _pendingExitEventReceived = false;
        _cueLookAtActive = false;
        _pendingKissAnimation.Clear();
        _pendingDoubleTapBAnimation.Clear();
        _pendingDollySplineRestore = false;
        _eyesWeightOverridden = _headWeightOverridden = _bodyWeightOverridden = false;
        StopRoutineField(ref _sequenceWatchdog);
        DetachSequenceDirector();
        _activeDirector = null;
        CancelPendingSequenceReturn();
        StopMultitapLookAt(forceOff: false);
        RestoreSequenceCameraPriority();
    }
}
