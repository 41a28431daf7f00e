// Motion: virtual cameras. Named cameras with a priority and a lens; the pose comes from the object's transform,
// or from follow and look targets, a dolly on a spline and a noise shake when those are set. The brain on the main
// camera shows the live one: the highest priority among enabled cameras, the most recently raised on a tie.
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t), a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}

public sealed class VirtualCamera : Component
{
    int _priority;

    public Transform Transform => Owner.Transform;
    public int Priority
    {
        get => _priority;
        set
        {
            if (value > _priority) RaisedAt = ++MotionSystem.Of(Engine).CameraStamp;
            _priority = value;
        }
    }
    public float FieldOfView { get; set; } = Camera.DefaultFieldOfView;
    /// <summary>When set, the camera sits at the target's position plus <see cref="FollowOffset"/>.</summary>
    public Transform? Follow { get; set; }
    public Vector3 FollowOffset { get; set; }
    /// <summary>When set, the camera turns to face the target.</summary>
    public Transform? LookAt { get; set; }
    internal long RaisedAt { get; private set; }

    public bool IsLive => MotionSystem.Of(Engine).Brains.Any(b => b.ActiveVirtualCamera == this);

    /// <summary>Where the camera is this frame, with its dolly and noise applied.</summary>
    public CameraPose State
    {
        get
        {
            if (Owner.Get<CameraDolly>() is { IsActiveAndEnabled: true } d) d.Place();
            var pos = Follow is { IsAlive: true } f ? f.Position + FollowOffset : Transform.Position;
            var rot = LookAt is { IsAlive: true } l && Vector3.DistanceSquared(l.Position, pos) > 1e-10f
                ? WorldMath.LookRotation(l.Position - pos, Vector3.UnitY) : Transform.Rotation;
            if (Owner.Get<CameraNoise>() is { IsActiveAndEnabled: true } n) (pos, rot) = n.Apply(pos, rot, (float)Engine.Clock.Time);
            return new CameraPose(pos, rot, FieldOfView);
        }
    }

    protected override void OnEnable()
    {
        var m = MotionSystem.Of(Engine);
        RaisedAt = ++m.CameraStamp;
        MotionSystem.AddOnce(m.CameraList, this);
    }

    protected override void OnDisable() => MotionSystem.Of(Engine).CameraList.Remove(this);

    /// <summary>Every virtual camera of the engine, inactive ones included, in creation order.</summary>
    public static List<VirtualCamera> All(EngineRuntime engine) => engine.FindAll<VirtualCamera>(includeInactive: true);

    public static VirtualCamera? Find(EngineRuntime engine, string name) => All(engine).FirstOrDefault(c => c.Name == name);
}

/// <summary>Perlin-noise shake added to a virtual camera: summed 1-D noise per axis, scaled by the gains.</summary>
public sealed class CameraNoise : Component
{
    public float AmplitudeGain { get; set; } = 1;
    public float FrequencyGain { get; set; } = 1;
    /// <summary>The point the rotation shake turns about, in camera space.</summary>
    public Vector3 PivotOffset { get; set; }
    /// <summary>Position shake at gain 1, world units, per axis.</summary>
    public Vector3 PositionAmplitude { get; set; } = new(0.01f);
    /// <summary>Rotation shake at gain 1, degrees (pitch, yaw, roll).</summary>
    public Vector3 RotationAmplitude { get; set; } = new(0.6f, 0.6f, 0.3f);
    public float Frequency { get; set; } = 0.8f;

    internal (Vector3, Quaternion) Apply(Vector3 pos, Quaternion rot, float time)
    {
        float f = Frequency * FrequencyGain, a = AmplitudeGain;
        if (a == 0) return (pos, rot);
        var n = new Vector3(Perlin.Sum(time * f, 0), Perlin.Sum(time * f, 1), Perlin.Sum(time * f, 2));
        var r = new Vector3(Perlin.Sum(time * f, 3), Perlin.Sum(time * f, 4), Perlin.Sum(time * f, 5));
        var shake = WorldMath.Euler(r * RotationAmplitude * a);
        var pivot = pos + Vector3.Transform(PivotOffset, rot);
        var newRot = Quaternion.Normalize(rot * shake);
        var newPos = pivot - Vector3.Transform(PivotOffset, newRot) + n * PositionAmplitude * a;
        return (newPos, newRot);
    }
}

/// <summary>Deterministic 1-D gradient noise in about -1..1, three octaves.</summary>
public static class Perlin
{
    static readonly byte[] P = MakePermutation();

    static byte[] MakePermutation()
    {
        var p = new byte[512];
        uint s = 2463534242;
        var perm = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        for (int i = 255; i > 0; i--)
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            int j = (int)(s % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    public static float Noise(float x, int seed = 0)
    {
        int i0 = (int)MathF.Floor(x);
        float t = x - i0;
        float g0 = Grad(P[(i0 + seed * 37) & 511], t), g1 = Grad(P[(i0 + 1 + seed * 37) & 511], t - 1);
        float u = t * t * t * (t * (t * 6 - 15) + 10);
        return (g0 + (g1 - g0) * u) * 2;
    }

    public static float Sum(float x, int seed) => (Noise(x, seed) + 0.5f * Noise(x * 2.1f, seed + 11) + 0.25f * Noise(x * 4.3f, seed + 23)) / 1.75f;

    static float Grad(int h, float d) => ((h & 1) == 0 ? 1 : -1) * (1 + (h & 7) / 8f) * d;
}
