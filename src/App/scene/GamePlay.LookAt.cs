// The character's look at the camera during a double-tap reaction: the look-at component is taken over with
// its eyes, head and body weights overridden, its overall weight blended in, and a marker kept on the current
// camera; when the reaction ends (or a cue says so) it is blended out and given back as it was, or switched off.
using System.Collections;
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public const string MultitapLookAtTargetName = "MultitapLookAtTarget";
    public const float ReactionLookAtEyesWeight = 0.8f, ReactionLookAtHeadWeight = 0.8f, ReactionLookAtBodyWeight = 0;

    // ---- tuning (scene values)

    public bool enableMultitapLookAt = true;
    public float multitapLookAtWeight = 1;
    public Transform? multitapLookAtTarget;
    public bool multitapLookAtUseCamera = true;
    public float multitapLookAtBlendInDuration = 0.2f;
    public float multitapLookAtBlendOutDuration = 0.2f;

    // ---- state

    LookAtIK? _multitapLookAt;
    Transform? _multitapLookAtMarker;
    bool _lookAtWasEnabled;
    float _lookAtPreviousWeight;
    Transform? _lookAtPreviousTarget;
    bool _eyesWeightOverridden, _headWeightOverridden, _bodyWeightOverridden;
    float _previousEyesWeight = 1, _previousHeadWeight = 1, _previousBodyWeight = 1;
    Routine? _lookAtBlendRoutine, _lookAtTrackingRoutine;
    /// <summary>Set while a look-at started by a sequence cue is active.</summary>
    public bool _cueLookAtActive;

    /// <summary>The look-at component a reaction drives, or null.</summary>
    public LookAtIK? MultitapLookAt => _multitapLookAt;
    /// <summary>The marker kept on the current camera, once made.</summary>
    public Transform? MultitapLookAtMarker => _multitapLookAtMarker;

    /// <summary>The live virtual camera of the main camera's brain, else the shaken camera.</summary>
    VirtualCamera? CurrentVirtualCamera => MainCameraBrain?.ActiveVirtualCamera ?? camerashakeController?.vcam;

    Transform? CurrentCameraTransform =>
        (Alive(CurrentVirtualCamera) ? CurrentVirtualCamera!.Transform : null) ?? WorldSystem.Of(Engine).Scene.MainCamera?.Owner.Transform;

    /// <summary>What the character looks at in a reaction: the fixed target, else a marker on the current camera.</summary>
    public Transform? ResolveMultitapLookAtTarget(Vector2 screenPos)
    {
        if (multitapLookAtTarget is { IsAlive: true } fixedTarget) return fixedTarget;
        if (!multitapLookAtUseCamera || CurrentCameraTransform is not { } camera) return null;
        if (_multitapLookAtMarker is not { IsAlive: true })
        {
            _multitapLookAtMarker = Transform.Create(Engine, MultitapLookAtTargetName);
            _multitapLookAtMarker.Object.Hidden = true;
        }
        _multitapLookAtMarker.Position = camera.Position;
        return _multitapLookAtMarker;
    }

    /// <summary>Turns the character towards <paramref name="target"/>; weights not given keep the component's own.</summary>
    public void StartMultitapLookAt(Transform? target, float? eyesWeight = null, (float Head, float Body)? headAndBody = null, float? weight = null)
    {
        if (!enableMultitapLookAt || target is null) return;
        var ik = Alive(_multitapLookAt) ? _multitapLookAt
            : character?.GetInChildren<LookAtIK>(includeInactive: true) ?? Owner.GetInChildren<LookAtIK>(includeInactive: true);
        if (ik is null) return;
        _multitapLookAt = ik;
        _lookAtWasEnabled = ik.Enabled;
        _lookAtPreviousWeight = ik.Weight;
        _lookAtPreviousTarget = ik.Target;
        if (eyesWeight is { } eyes)
        {
            if (!_eyesWeightOverridden) _previousEyesWeight = ik.EyesWeight;
            ik.EyesWeight = Math.Clamp(eyes, 0, 1);
            _eyesWeightOverridden = true;
        }
        if (headAndBody is { } hb)
        {
            if (!_headWeightOverridden) _previousHeadWeight = ik.HeadWeight;
            if (!_bodyWeightOverridden) _previousBodyWeight = ik.BodyWeight;
            ik.HeadWeight = Math.Clamp(hb.Head, 0, 1);
            ik.BodyWeight = Math.Clamp(hb.Body, 0, 1);
            _headWeightOverridden = _bodyWeightOverridden = true;
        }
        float goal = Math.Clamp(weight ?? multitapLookAtWeight, 0, 1);
        // Looking elsewhere with some weight: start from nothing rather than swing across.
        if (ik.Enabled && !ReferenceEquals(ik.Target, target) && ik.Weight > 0.01f) ik.Weight = 0;
        ik.Enabled = true;
        ik.Target = target;
        BlendLookAtWeight(ik, goal, multitapLookAtBlendInDuration, null);
        StopRoutineField(ref _lookAtTrackingRoutine);
        _lookAtTrackingRoutine = StartRoutine(TrackLookAtMarker(ik));
    }

    /// <summary>Blends the look-at out: forced off it ends disabled with no target, else as it was before.</summary>
    public void StopMultitapLookAt(bool forceOff)
    {
        if (_multitapLookAt is not { } ik) return;
        float restore = forceOff ? 0 : Math.Clamp(_lookAtPreviousWeight, 0, 1);
        var previousTarget = _lookAtPreviousTarget;
        bool wasEnabled = _lookAtWasEnabled;
        BlendLookAtWeight(ik, restore, multitapLookAtBlendOutDuration, () =>
        {
            if (forceOff || restore <= 0.01f)
            {
                ik.Target = null;
                ik.Enabled = false;
            }
            else
            {
                ik.Target = previousTarget;
                ik.Enabled = wasEnabled;
            }
            if (_eyesWeightOverridden) ik.EyesWeight = _previousEyesWeight;
            if (_headWeightOverridden) ik.HeadWeight = _previousHeadWeight;
            if (_bodyWeightOverridden) ik.BodyWeight = _previousBodyWeight;
            _eyesWeightOverridden = _headWeightOverridden = _bodyWeightOverridden = false;
            StopRoutineField(ref _lookAtTrackingRoutine);
        });
        _multitapLookAt = null;
    }

    void BlendLookAtWeight(LookAtIK ik, float target, float duration, Action? done)
    {
        StopRoutineField(ref _lookAtBlendRoutine);
        target = Math.Clamp(target, 0, 1);
        if (duration <= 0)
        {
            ik.Weight = target;
            done?.Invoke();
            return;
        }
        _lookAtBlendRoutine = StartRoutine(BlendLookAtWeightOverTime(ik, target, duration, done));
    }

    IEnumerator BlendLookAtWeightOverTime(LookAtIK ik, float target, float duration, Action? done)
    {
        float from = ik.Weight;
        double elapsed = 0;
        while (elapsed < duration)
        {
            yield return null;
            if (!Alive(ik)) yield break;
            elapsed += Engine.Clock.DeltaTime;
            ik.Weight = from + (target - from) * (float)Math.Min(elapsed / duration, 1);
        }
        ik.Weight = target;
        _lookAtBlendRoutine = null;
        done?.Invoke();
    }

    IEnumerator TrackLookAtMarker(LookAtIK ik)
    {
        while (Alive(ik) && _multitapLookAtMarker is { IsAlive: true } marker)
        {
            if (CurrentCameraTransform is { } camera) marker.Position = camera.Position;
            yield return null;
        }
        _lookAtTrackingRoutine = null;
    }

    // ---- cues

    /// <summary>A sequence's cue to look: at the kiss camera for a kiss, at the live camera for double-tap B.</summary>
    void OnCueLookAtStart()
    {
        if (!_isMultitapSequenceRunning) return;
        Transform? target;
        if (_currentIsKiss)
        {
            var camera = Alive(kissSequenceCamera) ? kissSequenceCamera
                : _sequenceCameraCaptured && Alive(_capturedSequenceCamera) ? _capturedSequenceCamera
                : FindSequenceCamera(FindKissDirector());
            target = camera?.Transform ?? Engine.FindObject(DollyCamName)?.Transform;
        }
        else if (_currentIsDoubleTapB) target = CurrentCameraTransform ?? ResolveMultitapLookAtTarget(_currentInteractionScreenPos);
        else return;
        if (target is null) return;
        StartMultitapLookAt(target, ReactionLookAtEyesWeight, (ReactionLookAtHeadWeight, ReactionLookAtBodyWeight), 1);
        _cueLookAtActive = true;
    }

    void OnCueLookAtStop()
    {
        if (!_isMultitapSequenceRunning) return;
        StopMultitapLookAt(forceOff: false);
        _cueLookAtActive = false;
    }
}
