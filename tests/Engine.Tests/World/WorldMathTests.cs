/*
 * Checks the world maths: rotations, matrix decomposition and the camera's mapping between world
 * and screen. The conventions are right-handed with forward along -Z, angles in degrees, and
 * screen points counted from the bottom left, while ScreenRectTopLeft counts from the top left.
 * Vector results are compared through Near with a small tolerance, and the camera tests share the
 * view built by Cam.
 */
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class WorldMathTests
{
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(WorldMath.NearlyEqual(expected, actual, eps), $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3> LookCases => new()
    {
        { -Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitZ, Vector3.UnitY },
        { Vector3.UnitX, Vector3.UnitY },
        { new Vector3(1, 2, -3), Vector3.UnitY },
        { Vector3.UnitY, Vector3.UnitY },      // parallel to up: still a valid rotation
        { new Vector3(0, -1, 0.001f), Vector3.UnitY },
    };

    /// <summary>
    /// The up vector must be perpendicular to forward and lean towards the requested up. That last
    /// check is skipped when forward is nearly parallel to up, because no clear up side exists
    /// there.
    /// </summary>
    [Theory, MemberData(nameof(LookCases))]
    public void LookRotation_points_forward_and_keeps_up_on_the_up_side(Vector3 forward, Vector3 up)
    {
        var q = WorldMath.LookRotation(forward, up);
        Assert.InRange(q.Length(), 0.9999f, 1.0001f);
        Near(Vector3.Normalize(forward), WorldMath.Forward(q));
        var u = WorldMath.Up(q);
        Assert.InRange(Vector3.Dot(u, WorldMath.Forward(q)), -1e-4f, 1e-4f);
        if (MathF.Abs(Vector3.Dot(Vector3.Normalize(forward), up)) < 0.99f) Assert.True(Vector3.Dot(u, up) > 0);
        // Right, up and forward form a right-handed frame with forward = -Z.
        Near(Vector3.Cross(WorldMath.Right(q), u), -WorldMath.Forward(q));
    }

    [Fact]
    public void LookRotation_of_zero_is_identity() => Assert.Equal(Quaternion.Identity, WorldMath.LookRotation(Vector3.Zero, Vector3.UnitY));

    /// <summary>
    /// The combined rows fix the order. For (90, 90, 0), X takes UnitY to UnitZ and then Y takes it
    /// to UnitX; with Y first the result would be UnitZ.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // degrees, vector, rotated vector
        { new(0, 90, 0), -Vector3.UnitZ, -Vector3.UnitX },
        { new(90, 0, 0), -Vector3.UnitZ, Vector3.UnitY },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        // Z applies first, then X, then Y.
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },
        { new(90, 0, 90), Vector3.UnitX, Vector3.UnitZ },
    };

    [Theory, MemberData(nameof(EulerCases))]
    public void Euler_applies_z_then_x_then_y(Vector3 deg, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, WorldMath.Euler(deg)));

    [Fact]
    public void Decompose_round_trips_and_survives_a_degenerate_matrix()
    {
        var q = WorldMath.Euler(10, 20, 30);
        var (p, r, s) = WorldMath.Decompose(WorldMath.Trs(new(1, 2, 3), q, new(2, 2, 2)));
        Near(new(1, 2, 3), p); Near(new(2, 2, 2), s);
        // The absolute dot product accepts either sign of the quaternion, as both stand for the
        // same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, r)) > 0.9999f);
        // A zero scale wipes out the axes, so no rotation can be recovered. The result must fall
        // back to identity with zero scale while the translation is still read correctly.
        var (p0, r0, s0) = WorldMath.Decompose(Matrix4x4.CreateScale(0) * Matrix4x4.CreateTranslation(5, 0, 0));
        Near(new(5, 0, 0), p0); Assert.Equal(Quaternion.Identity, r0); Assert.Equal(Vector3.Zero, s0);
    }

    static CameraView Cam(Vector3 pos, Quaternion rot) => new()
    { Position = pos, Rotation = rot, FieldOfView = 39, Near = 0.1f, Far = 100, Width = 432, Height = 936 };

    /// <summary>
    /// A point 3 units along the ray of a pixel must project back to that pixel. The centre, two
    /// opposite corners and an off-centre point are tried, so offsets and aspect ratio are covered
    /// too.
    /// </summary>
    [Fact]
    public void WorldToScreen_and_ScreenPointToRay_agree()
    {
        var cam = Cam(new(0.3f, 1.4f, 2.5f), WorldMath.LookRotation(new Vector3(-0.1f, -0.2f, -1)));
        foreach (var px in new[] { new Vector2(216, 468), new Vector2(0, 0), new Vector2(432, 936), new Vector2(50, 800) })
        {
            var ray = cam.ScreenPointToRay(px);
            var s = cam.WorldToScreen(ray.GetPoint(3));
            Assert.Equal(px.X, s.X, 2); Assert.Equal(px.Y, s.Y, 2);
            Assert.True(s.Z > 0);
        }
        // The centre of the screen looks along Forward; the top edge is half the vertical FOV up.
        Near(cam.Forward, cam.ScreenPointToRay(new(216, 468)).Direction);
        var top = cam.ScreenPointToRay(new(216, 936)).Direction;
        // The field of view is vertical: 39 degrees in total puts the top edge 19.5 degrees from
        // the centre.
        Assert.Equal(19.5f, MathF.Acos(Vector3.Dot(top, cam.Forward)) * WorldMath.Rad2Deg, 2);
        Assert.True(Vector3.Dot(top, cam.Up) > 0);
    }

    /// <summary>
    /// An unrotated camera looks along -Z, so z 1 is behind it and z -5 has depth 5. The unit box
    /// centred at z 2 lies entirely behind, for which the rectangle is null.
    /// </summary>
    [Fact]
    public void A_point_behind_the_camera_has_negative_depth()
    {
        var cam = Cam(Vector3.Zero, Quaternion.Identity);
        Assert.True(cam.WorldToScreen(new(0, 0, 1)).Z < 0);
        Assert.Equal(5, cam.WorldToScreen(new(0, 0, -5)).Z, 4);
        Assert.Null(cam.ScreenRectTopLeft(Matrix4x4.CreateTranslation(0, 0, 2), new Bounds(Vector3.Zero, Vector3.One)));
    }

    /// <summary>
    /// At distance 5 half the view height is about 1.77, so a centre 0.5 up lies about 132 pixels
    /// above the middle, near y 336 from the top. The box is centred in x, so its middle stays at
    /// 216.
    /// </summary>
    [Fact]
    public void ScreenRect_bounds_the_projected_box_with_a_top_left_origin()
    {
        var cam = Cam(Vector3.Zero, Quaternion.Identity);
        // A box above the centre line is near the top, i.e. a small Y from the top-left.
        var r = cam.ScreenRectTopLeft(Matrix4x4.CreateTranslation(0, 0.5f, -5), new Bounds(Vector3.Zero, new(0.2f, 0.2f, 0.2f)))!.Value;
        Assert.True(r.Bottom < 468 && r.Top > 0, r.ToString());
        Assert.InRange(r.X + r.Width / 2, 215f, 217f);
        Assert.True(r.Width > 0 && r.Height > 0);
    }
}
