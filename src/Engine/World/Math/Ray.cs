/*
 * Geometry queries in world space: a ray, an axis-aligned box, and the test that joins them. The
 * box stores only centre and half extents, and Min, Max and Size are worked out from these on each
 * read, so moving Center shifts the whole box. Factories and Encapsulate work in min/max form and
 * convert back. IntersectRay returns a distance that Ray.GetPoint turns into the hit position.
 */
using System.Numerics;

namespace Tavu.Engine.World;

/// <summary>A half-line; the direction is kept normalised so hit distances are in world units.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // A zero direction can't be normalised without giving NaN, so it becomes -Z, the engine's
        // forward. default(Ray) skips this constructor and keeps a zero direction.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>An axis-aligned box by centre and half extents.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public readonly Vector3 Size => Extents * 2;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        // No points gives a zero-size box at the origin, and a later Encapsulate would keep the
        // origin inside it.
        if (points.IsEmpty) return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return FromMinMax(min, max);
    }

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f;
    }

    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The eight corners; a box's world shape is these through its matrix.</summary>
    public void GetCorners(Span<Vector3> corners)
    {
        var mn = Min; var mx = Max;
        // Bits 0, 1 and 2 of i pick max over min for X, Y and Z, so i = 5 is (max, min, max). The
        // span needs room for eight.
        for (int i = 0; i < 8; i++)
            corners[i] = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
    }

    /// <summary>Slab test: the entry distance along the ray, or null. A ray starting inside hits at 0.</summary>
    public readonly float? IntersectRay(in Ray ray)
    {
        var mn = Min; var mx = Max;
        // Starting at 0 rejects boxes wholly behind the origin, as their exit distance is
        // negative.
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float o = a == 0 ? ray.Origin.X : a == 1 ? ray.Origin.Y : ray.Origin.Z;
            float d = a == 0 ? ray.Direction.X : a == 1 ? ray.Direction.Y : ray.Direction.Z;
            float lo = a == 0 ? mn.X : a == 1 ? mn.Y : mn.Z;
            float hi = a == 0 ? mx.X : a == 1 ? mx.Y : mx.Z;
            // Parallel to this slab: dividing could give 0/0, so only the origin's position
            // decides.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return null;
                continue;
            }
            float t1 = (lo - o) / d, t2 = (hi - o) / d;
            // For a box spanning -1 to 1 and a ray from z = 5 along -Z, t1 = 6 and t2 = 4;
            // swapped, entry is 4.
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tMin) tMin = t1;
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return null;
        }
        return tMin;
    }

    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
}
