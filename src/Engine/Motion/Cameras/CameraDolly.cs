// Motion: a dolly that moves its virtual camera along a spline set in code (Catmull-Rom through world points).
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

public sealed class Spline
{
    public Spline(params Vector3[] points) { Points = points.ToList(); }
    public List<Vector3> Points { get; }

    /// <summary>The point at <paramref name="t"/> in 0..1 along the spline's segments.</summary>
    public Vector3 Evaluate(float t)
    {
        int n = Points.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return Points[0];
        t = Math.Clamp(float.IsFinite(t) ? t : 0, 0, 1) * (n - 1);
        int i = Math.Min((int)t, n - 2);
        float u = t - i;
        Vector3 p0 = Points[Math.Max(i - 1, 0)], p1 = Points[i], p2 = Points[i + 1], p3 = Points[Math.Min(i + 2, n - 1)];
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}

public sealed class CameraDolly : Component
{
    Spline? _spline;

    /// <summary>Putting a spline on moves the dolly to its start.</summary>
    public Spline? Spline { get => _spline; set { _spline = value; Position = 0; } }
    /// <summary>0..1 along the spline.</summary>
    public float Position { get; set; }

    internal void Place()
    {
        if (_spline is not { Points.Count: > 0 } s) return;
        Owner.Transform.Position = s.Evaluate(Position);
    }
}
