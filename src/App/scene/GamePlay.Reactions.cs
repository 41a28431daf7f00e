// Double-tap reactions: a double tap on the mouth or neck plays the kiss sequence, on a shoulder the
// double-tap-B sequence (mirrored for the right one), each with its camera raised over the body camera while it
// plays and the animation trigger on the sequence's cue; on the belly or a breast the trigger follows a kiss
// sound. One reaction at a time; a refused touch report plays nothing.
using System.Collections;
using System.Numerics;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string KissSequenceRootName = "DollyTimeLIne", DoubleTapBSequenceRootName = "doubleTapB";
    public const string DoubleTapBMirrorAssetName = "DoubleTapB_Mirror";
    public const string DollyCamName = "DollyCam";
    public const string KissSplineName = "Dolly Spline A", DoubleTapBSplineName = "Dolly Spline B", DoubleTapBMirrorSplineName = "DollySpineBMirror";

    public string multitapAnimationTriggerOverride = "";
    public float multitapFallbackAnimationDuration = 1.2f;
    public float kissSequenceCueTimeout = 4f;
    public float doubleTapBSequenceCueTimeout = 4f;
    public float bellyKissAnimDelay = 0.15f;
    public float bellyKissAudioDelay = 0.05f;
    public int kissSequenceCameraPriority = 35;

    public bool _isMultitapSequenceRunning;
    /// <summary>Whether the running reaction is a kiss or double-tap B, and where it was tapped ((0, 0) when none).</summary>
    public bool _currentIsKiss, _currentIsDoubleTapB;
    public Vector2 _currentInteractionScreenPos;

    (RaycastHit Hit, Vector2 Pos, string Trigger)? _pendingCueAnimation;
    SequenceDirector? _activeDirector;
    VirtualCamera? _sequenceCamera;
    int _sequenceCameraPriorBefore;
    Dictionary<string, Action>? _cues;

    /// <summary>The camera raised for the playing sequence, or null.</summary>
    public VirtualCamera? SequenceCamera => _sequenceCamera;

    /// <summary>The operations the reaction sequences' cue signals may call; any other name is ignored.</summary>
    public IReadOnlyDictionary<string, Action> Cues => _cues ??= new(StringComparer.Ordinal)
    {
        ["OnMultitapCuePlayAnimation"] = FirePendingCueAnimation,
        ["OnKissSequenceCueTriggerFollowupAnimation"] = FirePendingCueAnimation,
        ["OnDoubleTapBSequenceCueTriggerFollowupAnimation"] = FirePendingCueAnimation,
        ["OnMultitapCuePlayAudio"] = PlayCueAudio,
        ["OnKissSequenceCuePlayAudio"] = PlayCueAudio,
        ["OnDoubleTapBSequenceCuePlayAudio"] = PlayCueAudio,
    };

    sealed class CueReceiver(GamePlay game) : ISignalReceiver
    {
        public IReadOnlyDictionary<string, Action> Cues => game.Cues;
    }

    partial void HandleMultitapInteraction(RaycastHit hit, Vector2 screenPos, string trigger)
    {
        if (_isMultitapSequenceRunning) return;
        var animation = string.IsNullOrWhiteSpace(multitapAnimationTriggerOverride) ? trigger : multitapAnimationTriggerOverride;
        StartRoutine(Reaction(hit, screenPos, trigger, animation));
    }

    IEnumerator Reaction(RaycastHit hit, Vector2 screenPos, string sourceTrigger, string animation)
    {
        _isMultitapSequenceRunning = true;
        var part = hit.Collider?.Owner.Name ?? "";
        bool kiss = sourceTrigger is "Kiss" or "Kiss_response";
        bool belly = !kiss && (Has(part, "Breast") || Has(part, "Belly"));
        bool doubleTapB = !kiss && !belly && (IsDoubleTapBCollider(part) || IsMirroredDoubleTapBCollider(part));
        bool mirrored = doubleTapB && IsMirroredDoubleTapBCollider(part);

        if (part.Length == 0 || !SendBodyInteraction(part, kiss ? BodyInteractionAction.Kiss : BodyInteractionAction.Touch))
        {
            _isMultitapSequenceRunning = false;
            yield break;
        }
        _currentIsKiss = kiss;
        _currentIsDoubleTapB = doubleTapB;
        _currentInteractionScreenPos = screenPos;

        SequenceDirector? played = null;
        if (kiss || doubleTapB)
        {
            PutSplineOnDolly(kiss ? KissSplineName : mirrored ? DoubleTapBMirrorSplineName : DoubleTapBSplineName);
            played = PlaySequence(kiss ? KissSequenceRootName : DoubleTapBSequenceRootName, mirrored ? DoubleTapBMirrorAssetName : null);
        }
        if (played is not null)
        {
            // The animation waits for the sequence's cue, at most the cue timeout.
            _pendingCueAnimation = (hit, screenPos, animation);
            double waited = 0, timeout = MathF.Max(kiss ? kissSequenceCueTimeout : doubleTapBSequenceCueTimeout, MinTapWindowSeconds);
            while (_pendingCueAnimation is not null && waited < timeout)
            {
                yield return null;
                waited += Engine.Clock.DeltaTime;
            }
            FirePendingCueAnimation();
            while (Alive(played) && played.IsPlaying) yield return null;
            RestoreSequenceCamera();
            if (doubleTapB) PutSplineOnDolly(KissSplineName);
        }
        else
        {
            if (belly)
            {
                yield return Wait.Seconds(bellyKissAudioDelay);
                PlayCueAudio();
                yield return Wait.Seconds(MathF.Max(0, bellyKissAnimDelay - bellyKissAudioDelay));
            }
            if (!string.IsNullOrWhiteSpace(animation)) RaiseRaycastHit(hit, screenPos, animation);
            yield return Wait.Seconds(MathF.Max(multitapFallbackAnimationDuration, MinTapWindowSeconds));
            if (doubleTapB) PutSplineOnDolly(KissSplineName);
        }
        _currentIsKiss = _currentIsDoubleTapB = false;
        _currentInteractionScreenPos = Vector2.Zero;
        _isMultitapSequenceRunning = false;
    }

    void FirePendingCueAnimation()
    {
        if (_pendingCueAnimation is not { } pending) return;
        _pendingCueAnimation = null;
        if (!string.IsNullOrWhiteSpace(pending.Trigger)) RaiseRaycastHit(pending.Hit, pending.Pos, pending.Trigger);
    }

    void PlayCueAudio()
    {
        if (!_isMultitapSequenceRunning) return;
        var audio = AudioManager.Of(Engine);
        audio.PlayOneShotClip(Engine.Resources.Load<AudioClip>("Audio/kissing4"), 1, stopCurrent: false);
    }

    /// <summary>Plays the reaction's sequence on the director of that object, its camera raised over the body
    /// camera while it plays; null when there is no director or asset.</summary>
    SequenceDirector? PlaySequence(string rootName, string? assetName)
    {
        var director = Engine.FindAll<SequenceDirector>(includeInactive: true).FirstOrDefault(d => d.Owner.Name == rootName);
        if (director is null) return null;
        if (assetName is not null && Engine.Resources.Load<SequenceAsset>("Sequences/" + assetName) is { } asset && director.Asset != asset)
            director.Asset = asset;
        if (director.Asset is null) return null;
        if (director.IsPlaying) director.Stop();
        director.Time = 0;
        director.SignalReceiver = new CueReceiver(this);
        var camera = director.FirstCameraBinding ?? Engine.FindObject(DollyCamName)?.Get<VirtualCamera>();
        if (camera is not null)
        {
            if (!ReferenceEquals(_sequenceCamera, camera))
            {
                RestoreSequenceCamera();
                _sequenceCamera = camera;
                _sequenceCameraPriorBefore = camera.Priority;
            }
            camera.Priority = Math.Max(kissSequenceCameraPriority, camera.Priority);
        }
        _activeDirector = director;
        director.Play();
        return director;
    }

    void RestoreSequenceCamera()
    {
        if (_sequenceCamera is { } camera && camera.IsAlive) camera.Priority = _sequenceCameraPriorBefore;
        _sequenceCamera = null;
    }

    void PutSplineOnDolly(string splineObject)
    {
        if (Engine.FindObject(DollyCamName)?.Get<CameraDolly>() is not { } dolly) return;
        if (Engine.FindObject(splineObject)?.Get<SplineContainer>()?.Spline is { } spline && !ReferenceEquals(dolly.Spline, spline))
            dolly.Spline = spline;
    }

    partial void ResetReactionState()
    {
        _pendingCueAnimation = null;
        _activeDirector = null;
        RestoreSequenceCamera();
    }
}
