// Motion: the camera brain on the main camera. Each frame, after animation and IK, it finds the live virtual
// camera and moves the main camera to it; when the live camera changes it blends from wherever the main camera
// was (so an interrupted blend carries on smoothly) with its default blend, which code may replace at any time.
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

public enum BlendStyle { Cut, Linear, EaseInOut, Custom }

public sealed record CameraBlend(BlendStyle Style, float Duration, AnimationCurve? Curve = null)
{
    public static readonly CameraBlend Cut = new(BlendStyle.Cut, 0);

    public float Evaluate(float t) => Style switch
    {
        BlendStyle.Cut => 1,
        BlendStyle.Linear => Math.Clamp(t, 0, 1),
        BlendStyle.EaseInOut => Easing.Evaluate(Ease.InOutSine, t),
        _ => Curve is null ? Math.Clamp(t, 0, 1) : Math.Clamp(Curve.Evaluate(Math.Clamp(t, 0, 1)), 0, 1),
    };
}

public sealed class CameraBrain : Component
{
    CameraPose _from;
    float _blendElapsed;
    CameraBlend? _blend;

    public CameraBlend DefaultBlend { get; set; } = new(BlendStyle.EaseInOut, 2f);
    public VirtualCamera? ActiveVirtualCamera { get; private set; }
    public bool IsBlending => _blend is not null;
    /// <summary>0..1 through the running blend (eased); 1 when none runs.</summary>
    public float BlendProgress => _blend is null ? 1 : _blend.Evaluate(_blend.Duration <= 0 ? 1 : _blendElapsed / _blend.Duration);

    Camera? OutputCamera => Owner.Get<Camera>();

    /// <summary>The main camera's brain, added when missing.</summary>
    public static CameraBrain? OfMainCamera(EngineRuntime engine)
    {
        var cam = WorldSystem.Of(engine).Scene.MainCamera;
        return cam is null ? null : cam.Owner.GetOrAdd<CameraBrain>();
    }

    protected override void OnEnable() => MotionSystem.AddOnce(MotionSystem.Of(Engine).Brains, this);
    protected override void OnDisable() => MotionSystem.Of(Engine).Brains.Remove(this);

    VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        foreach (var c in MotionSystem.Of(Engine).CameraList)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.RaisedAt > best.RaisedAt)) best = c;
        }
        return best;
    }

    internal void Tick(float dt)
    {
        var live = PickLive();
        var t = Owner.Transform;
        var cam = OutputCamera;
        var current = new CameraPose(t.Position, t.Rotation, cam?.FieldOfView ?? Camera.DefaultFieldOfView);
        if (live != ActiveVirtualCamera)
        {
            bool first = ActiveVirtualCamera is null;
            ActiveVirtualCamera = live;
            if (live is not null && !first && DefaultBlend.Style != BlendStyle.Cut && DefaultBlend.Duration > 0)
            {
                _from = current; _blend = DefaultBlend; _blendElapsed = 0;
            }
            else _blend = null;
            dt = 0;
        }
        if (live is null) return;
        var target = live.State;
        CameraPose pose = target;
        if (_blend is not null)
        {
            _blendElapsed += dt;
            if (_blendElapsed >= _blend.Duration) _blend = null;
            else pose = CameraPose.Lerp(_from, target, _blend.Evaluate(_blendElapsed / _blend.Duration));
        }
        t.Position = pose.Position;
        t.Rotation = pose.Rotation;
        if (cam is not null) cam.FieldOfView = pose.FieldOfView;
    }
}
