// Motion: easing functions and keyed curves (Hermite with in and out tangents).
namespace Tavu.Engine.Motion;

public enum Ease { Linear, InSine, OutSine, InOutSine, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic }

public static class Easing
{
    /// <summary>The eased fraction for <paramref name="t"/> in 0..1 (clamped).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Callers may overshoot: LookAtIK passes elapsed over total time, which can exceed 1 on
        // the last frame.
        t = Math.Clamp(t, 0f, 1f);
        // The InOut cases join two halves at 0.5: InOutQuad gives 0.125 at 0.25 and 0.875 at 0.75.
        // Linear takes the default arm.
        return ease switch
        {
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - (1 - t) * (1 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2,
            _ => t,
        };
    }
}

/// <summary>
/// Tangents are slopes in value per unit of time; the default 0 makes the curve flat at the key.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0, float OutTangent = 0);

/// <summary>A curve through keys in time order, Hermite between neighbours; constant before the first and after the last.</summary>
public sealed class AnimationCurve
{
    readonly Keyframe[] _keys;

    /// <summary>
    /// Sorting into a new array lets keys come in any order and keeps later changes to the caller's
    /// array out.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) { _keys = keys.OrderBy(k => k.Time).ToArray(); }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        // With both tangents equal to the chord's slope the Hermite form reduces to a straight
        // line. Times that are equal or reversed get slope 0, avoiding a division by zero.
        float s = t1 > t0 ? (v1 - v0) / (t1 - t0) : 0;
        return new AnimationCurve(new Keyframe(t0, v0, s, s), new Keyframe(t1, v1, s, s));
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public int Length => _keys.Length;
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float LastKeyTime => _keys.Length == 0 ? 0 : _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        // The two end checks above leave a time before the last key, so this search stops inside
        // the array.
        int i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1]; var b = _keys[i];
        float dt = b.Time - a.Time;
        if (dt <= 0) return b.Value;
        float t = (time - a.Time) / dt, t2 = t * t, t3 = t2 * t;
        // Tangents are scaled by dt because t is a fraction of the segment. Keys (0, 0) and (2,
        // 10) with flat tangents at time 0.5 give t = 0.25 and 10 * 0.15625 = 1.5625.
        return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * dt * a.OutTangent
             + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * dt * b.InTangent;
    }
}
