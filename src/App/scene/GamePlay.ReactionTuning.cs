// The double-tap reactions' scene values from the main scene's description; a value the scene leaves out keeps
// the field's default.
using Tavu.Engine.Motion;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    /// <summary>
    /// Each line passes the field's present value as the fallback and uses nameof as the key.
    /// Renaming a field therefore also renames the key the scene description must use. A second
    /// call builds on the values left by the first, not on the initial ones. A scene that sets just
    /// bellyKissDuration to 0.8 changes that field and leaves multitapFallbackAnimationDuration at
    /// 1.2.
    /// </summary>
    public void ApplyReactionTuning(SceneTuning t)
    {
        // A blank value lets the tap's own trigger play. Any other text replaces the animation of
        // every reaction, but the kind of reaction is still chosen from the tap's own trigger.
        multitapAnimationTriggerOverride = t.String(nameof(multitapAnimationTriggerOverride), multitapAnimationTriggerOverride);
        // Does two jobs: it is the length RaiseAnimationTrigger assumes for an animation, and the
        // lower bound of the wait after a belly push.
        multitapFallbackAnimationDuration = t.Float(nameof(multitapFallbackAnimationDuration), multitapFallbackAnimationDuration);
        multitapUseStateExitEvent = t.Bool(nameof(multitapUseStateExitEvent), multitapUseStateExitEvent);
        // WaitForAnimationToComplete takes the larger of this and its minimum wait, so 0.5 against
        // a minimum of 1.2 still gives 1.2 seconds.
        multitapEventTimeout = t.Float(nameof(multitapEventTimeout), multitapEventTimeout);
        waitKissMultitapAnimationForSequenceSignal = t.Bool(nameof(waitKissMultitapAnimationForSequenceSignal), waitKissMultitapAnimationForSequenceSignal);
        // WaitForSequenceCue raises this to at least MinTapWindowSeconds, so zero or a negative
        // number still leaves a short wait for the cue.
        kissSequenceCueTimeout = t.Float(nameof(kissSequenceCueTimeout), kissSequenceCueTimeout);
        // This and the next flag are joined by "or" in DoubleTapBWaitsForCue. Both must be false
        // for the double-tap-B animation to start at once.
        waitDoubleTapBMultitapAnimationForSequenceSignal = t.Bool(nameof(waitDoubleTapBMultitapAnimationForSequenceSignal), waitDoubleTapBMultitapAnimationForSequenceSignal);
        enableDoubleTapBSequenceCueTrigger = t.Bool(nameof(enableDoubleTapBSequenceCueTrigger), enableDoubleTapBSequenceCueTrigger);
        doubleTapBSequenceCueTimeout = t.Float(nameof(doubleTapBSequenceCueTimeout), doubleTapBSequenceCueTimeout);
        restoreKissDollySplineAfterDoubleTapB = t.Bool(nameof(restoreKissDollySplineAfterDoubleTapB), restoreKissDollySplineAfterDoubleTapB);
        enableDoubleTapBSequenceAudioCue = t.Bool(nameof(enableDoubleTapBSequenceAudioCue), enableDoubleTapBSequenceAudioCue);
        // Stored as given; PlayCueAudio limits it to 0..1 when the sound plays.
        doubleTapBSequenceCueAudioVolume = t.Float(nameof(doubleTapBSequenceCueAudioVolume), doubleTapBSequenceCueAudioVolume);
        doubleTapBSequenceCueAudioUsePlayOneShot = t.Bool(nameof(doubleTapBSequenceCueAudioUsePlayOneShot), doubleTapBSequenceCueAudioUsePlayOneShot);
        doubleTapBSequenceCueAudioStopCurrentBeforePlay = t.Bool(nameof(doubleTapBSequenceCueAudioStopCurrentBeforePlay), doubleTapBSequenceCueAudioStopCurrentBeforePlay);
        enableDoubleTapBDirectKissAudioTest = t.Bool(nameof(enableDoubleTapBDirectKissAudioTest), enableDoubleTapBDirectKissAudioTest);
        // Read only while no direct kiss clip is loaded, so it has to be set before the first such
        // sound to take effect.
        doubleTapBDirectKissAudioResourcePath = t.String(nameof(doubleTapBDirectKissAudioResourcePath), doubleTapBDirectKissAudioResourcePath);
        doubleTapBDirectKissAudioVolume = t.Float(nameof(doubleTapBDirectKissAudioVolume), doubleTapBDirectKissAudioVolume);
        doubleTapBDirectKissAudioStopCurrentBeforePlay = t.Bool(nameof(doubleTapBDirectKissAudioStopCurrentBeforePlay), doubleTapBDirectKissAudioStopCurrentBeforePlay);
        bellyKissDuration = t.Float(nameof(bellyKissDuration), bellyKissDuration);
        // The distance from the tapped point that the camera reaches where the curve gives 1.
        bellyKissTargetDistance = t.Float(nameof(bellyKissTargetDistance), bellyKissTargetDistance);
        bellyKissAnimDelay = t.Float(nameof(bellyKissAnimDelay), bellyKissAnimDelay);
        bellyKissAudioDelay = t.Float(nameof(bellyKissAudioDelay), bellyKissAudioDelay);
        // The curve's output is limited to 0..1 in PushCameraTowards, so a curve that overshoots
        // cannot carry the camera past the target distance.
        bellyKissDistanceCurve = t.Curve(nameof(bellyKissDistanceCurve), bellyKissDistanceCurve);

        enableMultitapLookAt = t.Bool(nameof(enableMultitapLookAt), enableMultitapLookAt);
        multitapLookAtWeight = t.Float(nameof(multitapLookAtWeight), multitapLookAtWeight);
        multitapLookAtUseCamera = t.Bool(nameof(multitapLookAtUseCamera), multitapLookAtUseCamera);
        multitapLookAtBlendInDuration = t.Float(nameof(multitapLookAtBlendInDuration), multitapLookAtBlendInDuration);
        multitapLookAtBlendOutDuration = t.Float(nameof(multitapLookAtBlendOutDuration), multitapLookAtBlendOutDuration);
        smallFloatingHeartSize = t.Float(nameof(smallFloatingHeartSize), smallFloatingHeartSize);

        triggerKissSequenceOnMultitap = t.Bool(nameof(triggerKissSequenceOnMultitap), triggerKissSequenceOnMultitap);
        kissSequenceRootName = t.String(nameof(kissSequenceRootName), kissSequenceRootName);
        kissSequenceAssetNameHint = t.String(nameof(kissSequenceAssetNameHint), kissSequenceAssetNameHint);
        triggerDoubleTapBSequenceOnMultitap = t.Bool(nameof(triggerDoubleTapBSequenceOnMultitap), triggerDoubleTapBSequenceOnMultitap);
        doubleTapBSequenceRootName = t.String(nameof(doubleTapBSequenceRootName), doubleTapBSequenceRootName);
        doubleTapBSequenceAssetNameHint = t.String(nameof(doubleTapBSequenceAssetNameHint), doubleTapBSequenceAssetNameHint);
        forceKissSequenceCameraPriority = t.Bool(nameof(forceKissSequenceCameraPriority), forceKissSequenceCameraPriority);
        kissSequenceCameraPriority = t.Int(nameof(kissSequenceCameraPriority), kissSequenceCameraPriority);
        holdKissSequenceCameraAfterStop = t.Bool(nameof(holdKissSequenceCameraAfterStop), holdKissSequenceCameraAfterStop);
        kissSequenceHoldExtraDelay = t.Float(nameof(kissSequenceHoldExtraDelay), kissSequenceHoldExtraDelay);
        overrideBrainBlendOnKissSequenceReturn = t.Bool(nameof(overrideBrainBlendOnKissSequenceReturn), overrideBrainBlendOnKissSequenceReturn);
        // Guarded by Has because TryParse writes straight into the field through its out argument;
        // without the guard, a scene with no such value would try to parse the empty fallback and
        // throw.
        if (t.Has(nameof(kissSequenceReturnBlendStyle)))
        {
            var style = t.String(nameof(kissSequenceReturnBlendStyle), "");
            // An unknown style stops the call here: the fields above already hold the scene's
            // values, the two below do not.
            if (!CameraBlends.TryParse(style, out kissSequenceReturnBlendStyle))
                throw new FormatException($"tuning GamePlay.{nameof(kissSequenceReturnBlendStyle)} must be a blend style, not '{style}'");
        }
        kissSequenceReturnBlendDuration = t.Float(nameof(kissSequenceReturnBlendDuration), kissSequenceReturnBlendDuration);
        autoResetKissSequenceLookAtOnStop = t.Bool(nameof(autoResetKissSequenceLookAtOnStop), autoResetKissSequenceLookAtOnStop);
    }
}
