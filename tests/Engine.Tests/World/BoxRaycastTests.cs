/*
 * Checks ray hits against an axis-aligned box and against a box placed by a world matrix. The
 * first test reads Bounds.IntersectRay, which gives a distance or null; the others call
 * BoxMath.Raycast, which returns a flag with the distance and hit point.
 */
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class BoxRaycastTests
{
    /// <summary>
    /// Centre and full size, so it spans -0.5 to 0.5 on each axis; a ray from z = 5 meets it after
    /// 4.5.
    /// </summary>
    static readonly Bounds Unit = new(Vector3.Zero, Vector3.One);

    /// <summary>
    /// A start inside the box counts as a hit at 0. The diagonal direction is not of unit length,
    /// yet the expected 1.5 * sqrt(3) is the true distance from (2, 2, 2) to the corner (0.5, 0.5,
    /// 0.5).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, float> AabbCases => new()
    {
        { "straight on", new(0, 0, 5), -Vector3.UnitZ, true, 4.5f },
        { "edge graze", new(0.5f, 0, 5), -Vector3.UnitZ, true, 4.5f },
        { "just outside", new(0.51f, 0, 5), -Vector3.UnitZ, false, 0 },
        { "pointing away", new(0, 0, 5), Vector3.UnitZ, false, 0 },
        { "from inside", new(0, 0, 0.2f), -Vector3.UnitZ, true, 0 },
        { "axis-parallel outside slab", new(0, 2, 5), -Vector3.UnitZ, false, 0 },
        { "diagonal", new(2, 2, 2), -Vector3.One, true, MathF.Sqrt(3) * 1.5f },
    };

    [Theory, MemberData(nameof(AabbCases))]
    public void Slab_test(string _, Vector3 origin, Vector3 dir, bool hit, float dist)
    {
        var t = Unit.IntersectRay(new Ray(origin, dir));
        Assert.Equal(hit, t.HasValue);
        if (hit) Assert.Equal(dist, t!.Value, 4);
    }

    [Fact]
    public void Rotated_scaled_box_is_hit_by_world_geometry()
    {
        // A thin box 2 x 0.2 x 0.2 turned 90° about Z stands upright: it is hit above the centre, not beside it.
        var world = WorldMath.Trs(new(1, 0, 0), WorldMath.Euler(0, 0, 90), new(2, 2, 2));
        var box = new Bounds(Vector3.Zero, new(1, 0.1f, 0.1f));
        // The upright box reaches y = 1, so 0.9 hits; its front face is at z = 0.1, hence 5 - 0.1
        // = 4.9.
        Assert.True(BoxMath.Raycast(world, box, new Ray(new(1, 0.9f, 5), -Vector3.UnitZ), out var d, out var p));
        Assert.Equal(4.9f, d, 3);
        Assert.Equal(0.1f, p.Z, 3);
        // Unturned, the box would span x from 0 to 2 and be hit here; turned, it spans only 0.9 to
        // 1.1.
        Assert.False(BoxMath.Raycast(world, box, new Ray(new(1.9f, 0, 5), -Vector3.UnitZ), out _, out _));
    }

    [Fact]
    public void Degenerate_matrix_never_hits()
    {
        // A zero scale has no inverse; the result must be a plain miss.
        Assert.False(BoxMath.Raycast(Matrix4x4.CreateScale(0), Unit, new Ray(new(0, 0, 5), -Vector3.UnitZ), out _, out _));
    }
}
