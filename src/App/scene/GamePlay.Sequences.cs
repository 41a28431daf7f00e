// The reaction sequences on their directors: the kiss and double-tap-B assets are found by name, played from
// the start with the dolly camera raised over the body camera, and followed to their end (the director's stop,
// or a watchdog for one that never reports it). The camera is then handed back with a short blend of its own,
// and the dolly gets its kiss spline back once the return blend is over.
using System.Collections;
using Tavu.App.Character;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string KissSequenceRootName = "DollyTimeLIne", DoubleTapBSequenceRootName = "doubleTapB";
    public const string DoubleTapBMirrorAssetName = "DoubleTapB_Mirror";
    public const string DollyCamName = "DollyCam";
    public const string KissSplineName = "Dolly Spline A", DoubleTapBSplineName = "Dolly Spline B", DoubleTapBMirrorSplineName = "DollySpineBMirror";
    /// <summary>
    /// A 5 s asset is given up after 5 + 2 = 7 s; one without a length after 8 s.
    /// </summary>
    public const float SequenceWatchdogGraceSeconds = 2, SequenceWatchdogFallbackSeconds = 8;

    // ---- tuning (scene values)

    public bool triggerKissSequenceOnMultitap = true;
    /// <summary>
    /// Also the cache of the search: FindKissDirector writes its result here and searches again
    /// once that director is no longer alive.
    /// </summary>
    public SequenceDirector? kissSequenceDirector;
    public string kissSequenceRootName = KissSequenceRootName;
    public SequenceAsset? kissSequenceAsset;
    /// <summary>
    /// "DoubleTap" is also contained in "DoubleTapB", so the kiss relies on the exact match being
    /// tried first and on the strict check in AssignSequenceAsset.
    /// </summary>
    public string kissSequenceAssetNameHint = "DoubleTap";
    public bool triggerDoubleTapBSequenceOnMultitap = true;
    public SequenceDirector? doubleTapBSequenceDirector;
    public string doubleTapBSequenceRootName = DoubleTapBSequenceRootName;
    /// <summary>
    /// An asset set here goes before the search by name, for the mirrored reaction as well.
    /// </summary>
    public SequenceAsset? doubleTapBSequenceAsset;
    public string doubleTapBSequenceAssetNameHint = "DoubleTapB";
    public bool forceKissSequenceCameraPriority = true;
    /// <summary>
    /// When empty, it is filled with the camera found at the first raise, and both reactions then
    /// use that one.
    /// </summary>
    public VirtualCamera? kissSequenceCamera;
    /// <summary>
    /// A floor, not a fixed value: a camera at 0 is raised to 35, one already at 40 stays at 40.
    /// </summary>
    public int kissSequenceCameraPriority = 35;
    public bool holdKissSequenceCameraAfterStop = true;
    /// <summary>
    /// Seconds between the end of the playback and the camera's return. It counts only while
    /// holdKissSequenceCameraAfterStop is on, and a negative value counts as 0.
    /// </summary>
    public float kissSequenceHoldExtraDelay;
    public bool overrideBrainBlendOnKissSequenceReturn = true;
    public BlendStyle kissSequenceReturnBlendStyle = BlendStyle.EaseInOut;
    public float kissSequenceReturnBlendDuration = 0.35f;
    public CameraDolly? dollySplineDriver;
    public SceneObject? kissDollySplineObject, doubleTapBDollySplineObject, doubleTapBMirrorDollySplineObject;
    public bool autoResetKissSequenceLookAtOnStop = true;
    /// <summary>The sequence assets the scene loaded; the reactions pick theirs by name.</summary>
    public IReadOnlyList<SequenceAsset> sequenceAssets = [];

    // ---- playback state

    SequenceDirector? _activeDirector, _stopSubscribedDirector;
    /// <summary>
    /// Each is replaced through StopRoutineField, so at most one watchdog, one return and one blend
    /// restore are held at a time.
    /// </summary>
    Routine? _sequenceWatchdog, _sequenceReturn, _brainBlendRestore;
    VirtualCamera? _capturedSequenceCamera;
    /// <summary>
    /// Has a meaning only while _sequenceCameraCaptured is true.
    /// </summary>
    int _capturedSequenceCameraPriority;
    bool _sequenceCameraCaptured;
    CameraBlend? _capturedBrainBlend;
    bool _brainBlendCaptured;
    Spline? _initialDollySpline, _kissSpline, _doubleTapBSpline, _doubleTapBMirrorSpline;
    /// <summary>
    /// Kept apart from the spline itself because a dolly may start with none: null is then a known
    /// first value and is not read again.
    /// </summary>
    bool _initialDollySplineKnown;
    /// <summary>
    /// Set by the reaction and read by SequenceReturn after the return blend, which clears it once
    /// the kiss spline is back.
    /// </summary>
    public bool _pendingDollySplineRestore;

    /// <summary>The director whose playback is followed, or null.</summary>
    public SequenceDirector? ActiveSequenceDirector => _activeDirector;
    /// <summary>The camera raised for the playing sequence, or null once it was handed back.</summary>
    public VirtualCamera? SequenceCamera => _sequenceCameraCaptured ? _capturedSequenceCamera : null;

    // ---- directors and assets

    SequenceDirector? FindKissDirector() =>
        kissSequenceDirector = FindDirector(kissSequenceDirector, kissSequenceRootName, matchAssetName: false);

    /// <summary>
    /// Here a director also matches by the name of the asset it holds; the kiss search looks at
    /// object names alone.
    /// </summary>
    SequenceDirector? FindDoubleTapBDirector() =>
        doubleTapBSequenceDirector = FindDirector(doubleTapBSequenceDirector, doubleTapBSequenceRootName, matchAssetName: true);

    /// <summary>
    /// Tries the configured director, then the object with the root name and its children, then the
    /// living directors in the scene by their own or an ancestor's name. Null when none fits.
    /// </summary>
    SequenceDirector? FindDirector(SequenceDirector? configured, string rootName, bool matchAssetName)
    {
        if (Alive(configured)) return configured;
        // A blank root name means no filter: the first living director found is taken.
        bool anyName = string.IsNullOrWhiteSpace(rootName);
        if (!anyName && Engine.FindObject(rootName)?.GetInChildren<SequenceDirector>(includeInactive: true) is { } held) return held;
        foreach (var director in Engine.FindAll<SequenceDirector>(includeInactive: true))
        {
            if (!director.IsAlive) continue;
            if (anyName || Has(director.Owner.Name, rootName) || (matchAssetName && director.Asset is { } a && Has(a.Name, rootName))) return director;
            // A director may sit below the named root, so its ancestors are checked up to the top
            // of the hierarchy.
            for (var o = director.Owner.Parent; o is not null; o = o.Parent)
                if (Has(o.Name, rootName)) return director;
        }
        return null;
    }

    /// <summary>A loaded sequence asset by name: an exact match first, else the first name containing the hint.</summary>
    public SequenceAsset? FindSequenceAsset(string hint)
    {
        if (string.IsNullOrWhiteSpace(hint)) return null;
        // The scene's own list comes first, then the assets already on directors, inactive ones
        // included. This order decides which of several partial matches wins.
        var loaded = sequenceAssets.Concat(Engine.FindAll<SequenceDirector>(includeInactive: true).Select(d => d.Asset).OfType<SequenceAsset>()).Distinct().ToList();
        // With "DoubleTapB" listed before "DoubleTap", the hint "DoubleTap" still finds
        // "DoubleTap", because the whole list is searched for an exact name before partial names
        // count. The resource folder is asked last.
        return loaded.FirstOrDefault(a => string.Equals(a.Name, hint, StringComparison.OrdinalIgnoreCase))
            ?? loaded.FirstOrDefault(a => Has(a.Name, hint))
            ?? Engine.Resources.Load<SequenceAsset>("Sequences/" + hint.Trim());
    }

    /// <summary>
    /// Tells whether the director ends up with an asset it may play. A given asset is put on it;
    /// without one, the asset it already holds is judged.
    /// </summary>
    static bool AssignSequenceAsset(SequenceDirector? director, SequenceAsset? asset, string hint, bool strict)
    {
        if (director is null) return false;
        if (asset is not null)
        {
            // Written only on a change, so a replay does not assign the same asset again.
            if (!ReferenceEquals(director.Asset, asset)) director.Asset = asset;
            return true;
        }
        if (director.Asset is not { } current) return false;
        // Strict example: for the hint "DoubleTap", a director still holding "DoubleTapB" is
        // refused, so the kiss does not play the other reaction. Without strict, whatever it holds
        // will do.
        return !strict || string.IsNullOrWhiteSpace(hint) || string.Equals(current.Name, hint, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Plays the kiss asset from its start; false when it is switched off or has no director or asset.</summary>
    public bool PlayKissSequence()
    {
        if (!triggerKissSequenceOnMultitap || FindKissDirector() is not { } director) return false;
        // Looked up once and kept; after a failed search the next kiss searches again.
        kissSequenceAsset ??= FindSequenceAsset(kissSequenceAssetNameHint);
        if (!AssignSequenceAsset(director, kissSequenceAsset, kissSequenceAssetNameHint, strict: true)) return false;
        PlaySequenceFromStart(director, evaluateFirst: true, noWrap: false);
        return true;
    }

    /// <summary>Plays the double-tap-B asset (its mirror for the right shoulder) once from its start.</summary>
    public bool PlayDoubleTapBSequence(bool mirrored)
    {
        if (!triggerDoubleTapBSequenceOnMultitap || FindDoubleTapBDirector() is not { } director) return false;
        var hint = mirrored ? DoubleTapBMirrorAssetName : doubleTapBSequenceAssetNameHint;
        // The found asset is not stored in the field, because the hint changes with the shoulder
        // from one call to the next.
        if (!AssignSequenceAsset(director, doubleTapBSequenceAsset ?? FindSequenceAsset(hint), hint, strict: false)) return false;
        PlaySequenceFromStart(director, evaluateFirst: false, noWrap: true);
        return true;
    }

    /// <summary>
    /// Shared start of both reactions. The order matters: stop and rewind, cancel the earlier
    /// return, raise and follow the camera, then play.
    /// </summary>
    void PlaySequenceFromStart(SequenceDirector director, bool evaluateFirst, bool noWrap)
    {
        // Stopped and rewound before it is followed: neither its stop nor its old time may end the playback that
        // starts here.
        if (director.IsPlaying) director.Stop();
        director.Time = 0;
        if (noWrap) director.WrapMode = WrapMode.None;
        // Comes after the stop above, since stopping a director that is still followed runs
        // FinalizeSequencePlayback and starts a return. Left running, that return would lower the
        // camera during the new playback.
        CancelPendingSequenceReturn();
        // Done before Play, so the stop handler and the watchdog are in place when the playback
        // begins.
        PrepareSequenceCamera(director);
        director.SignalReceiver = _cueReceiver ??= new CueReceiver(this);
        if (evaluateFirst) director.Evaluate();
        director.Play();
    }

    // ---- the sequence camera

    VirtualCamera? FindSequenceCamera(SequenceDirector? director)
    {
        // The configured or earlier found camera wins, then the first camera bound to a track of
        // the asset, then the object named by DollyCamName.
        if (Alive(kissSequenceCamera)) return kissSequenceCamera;
        if (director?.Asset is { } asset)
            foreach (var track in asset.Tracks)
                if (director.GetBinding(track.Binding)?.Get<VirtualCamera>() is { } bound) return bound;
        return Engine.FindObject(DollyCamName)?.Get<VirtualCamera>();
    }

    void PrepareSequenceCamera(SequenceDirector director)
    {
        // Following the playback depends on the raised camera: when the switch is off or no camera
        // is found, no stop handler or watchdog is set up.
        if (!forceKissSequenceCameraPriority || FindSequenceCamera(director) is not { } camera) return;
        kissSequenceCamera = camera;
        // Captured once per raise. If a camera at 0 was raised to 35 and the reaction plays again
        // before the return, 0 stays the remembered value; reading it again would store 35 and
        // leave the camera on top.
        if (!_sequenceCameraCaptured || !ReferenceEquals(_capturedSequenceCamera, camera))
        {
            _capturedSequenceCamera = camera;
            _capturedSequenceCameraPriority = camera.Priority;
            _sequenceCameraCaptured = true;
        }
        camera.Priority = Math.Max(kissSequenceCameraPriority, camera.Priority);
        TrackSequencePlayback(director);
    }

    /// <summary>
    /// Makes this director the followed one, with one stop subscription and a fresh watchdog.
    /// </summary>
    void TrackSequencePlayback(SequenceDirector director)
    {
        if (!ReferenceEquals(_activeDirector, director)) DetachSequenceDirector();
        _activeDirector = director;
        // A replay on the same director keeps its subscription; adding it again would call the
        // handler twice per stop.
        if (!ReferenceEquals(_stopSubscribedDirector, director))
        {
            director.Stopped += OnSequenceDirectorStopped;
            _stopSubscribedDirector = director;
        }
        StopRoutineField(ref _sequenceWatchdog);
        _sequenceWatchdog = StartRoutine(SequenceWatchdog(director));
    }

    void DetachSequenceDirector()
    {
        if (_stopSubscribedDirector is { } d) d.Stopped -= OnSequenceDirectorStopped;
        _stopSubscribedDirector = null;
    }

    /// <summary>
    /// A stop from a director that is no longer followed is ignored, so it cannot end a newer
    /// playback.
    /// </summary>
    void OnSequenceDirectorStopped(SequenceDirector director)
    {
        if (ReferenceEquals(director, _activeDirector)) FinalizeSequencePlayback();
    }

    /// <summary>Ends a playback whose director never reports its stop: the asset's length and 2 s more.</summary>
    IEnumerator SequenceWatchdog(SequenceDirector director)
    {
        double duration = director.Duration;
        double timeout = duration > 0 ? duration + SequenceWatchdogGraceSeconds : SequenceWatchdogFallbackSeconds, waited = 0;
        // Goes on while the director plays or stands short of its end. One stopped at 3 s of 5 is
        // waited for until the 7 s timeout; one standing at 4.99 s counts as finished. Without a
        // length, the timeout or the director's death ends the wait. The rewind to 0 keeps the
        // loop going before Play is called.
        while (Alive(director) && waited < timeout && (director.IsPlaying || duration <= 0 || director.Time < duration - 0.02))
        {
            yield return null;
            waited += Engine.Clock.DeltaTime;
        }
        // Cleared first, so FinalizeSequencePlayback does not try to stop the routine it is being
        // called from.
        _sequenceWatchdog = null;
        if (Alive(director) && ReferenceEquals(director, _activeDirector)) FinalizeSequencePlayback();
    }

    /// <summary>
    /// Reached from the stop handler or the watchdog, whichever comes first. Unsubscribing and
    /// clearing _activeDirector keep the other from ending the same playback again.
    /// </summary>
    void FinalizeSequencePlayback()
    {
        DetachSequenceDirector();
        StopRoutineField(ref _sequenceWatchdog);
        _activeDirector = null;
        float hold = holdKissSequenceCameraAfterStop ? MathF.Max(kissSequenceHoldExtraDelay, 0) : 0;
        StopRoutineField(ref _sequenceReturn);
        _sequenceReturn = StartRoutine(SequenceReturn(hold));
    }

    /// <summary>
    /// The way back in order: the hold, the look-at, the camera's priority with its blend, and last
    /// the spline, so the dolly does not jump while it is still in view.
    /// </summary>
    IEnumerator SequenceReturn(float hold)
    {
        if (hold > 0) yield return Wait.Seconds(hold);
        if (autoResetKissSequenceLookAtOnStop && _cueLookAtActive)
        {
            StopMultitapLookAt(forceOff: false);
            _cueLookAtActive = false;
        }
        RestoreSequenceCameraPriorityWithReturnBlend();
        // The reaction marks the spline restore when it sees its director stop, which may come after this point:
        // the mark is read once the camera has blended away from the dolly.
        if (overrideBrainBlendOnKissSequenceReturn && kissSequenceReturnBlendDuration > 0) yield return Wait.Seconds(kissSequenceReturnBlendDuration);
        else yield return Wait.NextFrame;
        // Without the mark the dolly keeps the spline it has.
        if (!_pendingDollySplineRestore) yield break;
        PutKissSplineBackOnDolly();
        _pendingDollySplineRestore = false;
    }

    CameraBrain? MainCameraBrain => WorldSystem.Of(Engine).Scene.MainCamera?.Owner.Get<CameraBrain>();

    void RestoreSequenceCameraPriorityWithReturnBlend()
    {
        float duration = MathF.Max(kissSequenceReturnBlendDuration, 0);
        if (!overrideBrainBlendOnKissSequenceReturn || duration <= 0 || MainCameraBrain is not { } brain)
        {
            RestoreSequenceCameraPriority();
            return;
        }
        // A second return before the restore must not take the temporary blend for the brain's
        // own, so the first captured value is kept.
        if (!_brainBlendCaptured)
        {
            _capturedBrainBlend = brain.DefaultBlend;
            _brainBlendCaptured = true;
        }
        // Set before the priority drops, because the drop is what makes the brain change cameras,
        // and the change should use this blend.
        brain.DefaultBlend = new CameraBlend(kissSequenceReturnBlendStyle, duration);
        RestoreSequenceCameraPriority();
        StopRoutineField(ref _brainBlendRestore);
        // The 0.05 s margin lets the blend finish first: 0.35 s gives a restore after 0.4 s.
        _brainBlendRestore = StartRoutine(RestoreBrainBlendAfter(brain, MathF.Max(duration + 0.05f, 0.05f)));
    }

    IEnumerator RestoreBrainBlendAfter(CameraBrain brain, float seconds)
    {
        yield return Wait.Seconds(seconds);
        _brainBlendRestore = null;
        if (Alive(brain) && _brainBlendCaptured && _capturedBrainBlend is { } blend)
        {
            brain.DefaultBlend = blend;
            _brainBlendCaptured = false;
        }
    }

    /// <summary>Gives the sequence camera back its priority from before the sequence.</summary>
    public void RestoreSequenceCameraPriority()
    {
        // Makes repeated calls harmless: after the first one there is no captured camera left.
        if (!_sequenceCameraCaptured) return;
        if (Alive(_capturedSequenceCamera)) _capturedSequenceCamera!.Priority = _capturedSequenceCameraPriority;
        _capturedSequenceCamera = null;
        _capturedSequenceCameraPriority = 0;
        _sequenceCameraCaptured = false;
    }

    /// <summary>
    /// Undoes the brain's blend at once, since the routine that would have done it is stopped here.
    /// The sequence camera stays raised and captured, so a new playback takes it over with its
    /// first priority still known.
    /// </summary>
    void CancelPendingSequenceReturn()
    {
        StopRoutineField(ref _sequenceReturn);
        StopRoutineField(ref _brainBlendRestore);
        if (_brainBlendCaptured && _capturedBrainBlend is { } blend && MainCameraBrain is { } brain) brain.DefaultBlend = blend;
        _brainBlendCaptured = false;
    }

    void StopRoutineField(ref Routine? routine)
    {
        if (routine is { IsRunning: true } running) StopRoutine(running);
        routine = null;
    }

    // ---- dolly splines

    CameraDolly? FindDolly() =>
        Alive(dollySplineDriver) ? dollySplineDriver : dollySplineDriver = Engine.FindObject(DollyCamName)?.Get<CameraDolly>();

    /// <summary>
    /// A found spline is kept; a failed search leaves the cache null and is repeated at the next
    /// call. A living configured object is used instead of the default name.
    /// </summary>
    Spline? FindSpline(ref Spline? cache, SceneObject? configured, string defaultName) =>
        cache ??= (SceneObject.Alive(configured) ? configured : Engine.FindObject(defaultName))?.Get<SplineContainer>()?.Spline;

    Spline? KissSpline => FindSpline(ref _kissSpline, kissDollySplineObject, KissSplineName);

    Spline? DoubleTapBSpline(bool mirrored) => mirrored
        ? FindSpline(ref _doubleTapBMirrorSpline, doubleTapBMirrorDollySplineObject, DoubleTapBMirrorSplineName)
        : FindSpline(ref _doubleTapBSpline, doubleTapBDollySplineObject, DoubleTapBSplineName);

    /// <summary>Puts a reaction's spline on the dolly, from its start.</summary>
    void PutReactionSplineOnDolly(Spline? spline)
    {
        if (FindDolly() is not { } dolly) return;
        if (!_initialDollySplineKnown)
        {
            _initialDollySpline = dolly.Spline;
            _initialDollySplineKnown = true;
        }
        // A reaction without a spline leaves the dolly on its present one.
        if (spline is not null && !ReferenceEquals(spline, dolly.Spline)) dolly.Spline = spline;
    }

    /// <summary>Puts the kiss spline (else the dolly's first one) back, leaving the dolly where it is along it.</summary>
    void PutKissSplineBackOnDolly()
    {
        if (FindDolly() is not { } dolly || (KissSpline ?? _initialDollySpline) is not { } spline || ReferenceEquals(spline, dolly.Spline)) return;
        // Read before and written after the change of spline, so the change cannot move the dolly
        // along its path.
        float position = dolly.Position;
        dolly.Spline = spline;
        dolly.Position = position;
    }

    // ---- start-up

    partial void EnsureMultitapStartupCameraState()
    {
        // First of all, so no return from an earlier playback is left to run into the start-up
        // state.
        CancelPendingSequenceReturn();
        var kiss = FindKissDirector();
        RewindDirector(kiss);
        if (FindDoubleTapBDirector() is { } doubleTapB && !ReferenceEquals(doubleTapB, kiss)) RewindDirector(doubleTapB);
        RestoreSequenceCameraPriority();
        // Comes after the restore above, so 0 is the final value whatever priority had been
        // captured. The half-body camera below gets at least 10 and therefore outranks it: 5
        // becomes 10, 20 stays 20.
        if (Engine.FindObject(DollyCamName)?.Get<VirtualCamera>() is { } dollyCam) dollyCam.Priority = 0;
        if (Engine.FindObject(CharacterStateBehaviours.HalfBodyCamera)?.Get<VirtualCamera>() is { } halfBody)
            halfBody.Priority = Math.Max(halfBody.Priority, 10);

        static void RewindDirector(SequenceDirector? director)
        {
            if (director is null) return;
            if (director.IsPlaying) director.Stop();
            director.Time = 0;
        }
    }
}
