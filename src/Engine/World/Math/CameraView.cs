// World: the projection math of a camera, separate from the component so the headless host and tests use the
// very same numbers the renderer draws with.
using System.Drawing;
using System.Numerics;

namespace Tavu.Engine.World;

public readonly struct CameraView
{
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; }
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; init; }
    public float Near { get; init; }
    public float Far { get; init; }
    /// <summary>Viewport size in pixels.</summary>
    public float Width { get; init; }
    public float Height { get; init; }

    public float Aspect => Height > 0 ? Width / Height : 1;
    public Vector3 Forward => WorldMath.Forward(Rotation);
    public Vector3 Right => WorldMath.Right(Rotation);
    public Vector3 Up => WorldMath.Up(Rotation);

    public Matrix4x4 View
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    public Matrix4x4 Projection =>
        Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.01f, 179f) * WorldMath.Deg2Rad, Aspect,
            MathF.Max(Near, 1e-4f), MathF.Max(Far, MathF.Max(Near, 1e-4f) * 1.001f));

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Screen point in pixels from the bottom-left; Z is the depth in world units along Forward
    /// (negative behind the camera, where X and Y are not meaningful).</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = Vector3.Transform(world, View);
        float depth = -v.Z;
        var clip = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(Width / 2, Height / 2, depth);
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector3((nx + 1) * 0.5f * Width, (ny + 1) * 0.5f * Height, depth);
    }

    /// <summary>The ray from the camera through a screen point (pixels from the bottom-left).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        float nx = Width > 0 ? screen.X / Width * 2 - 1 : 0;
        float ny = Height > 0 ? screen.Y / Height * 2 - 1 : 0;
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179f) * WorldMath.Deg2Rad / 2);
        var local = new Vector3(nx * tan * Aspect, ny * tan, -1);
        return new Ray(Position, Vector3.Transform(local, Rotation));
    }

    /// <summary>The screen rectangle (pixels, top-left origin) bounding a box's corners through a world matrix,
    /// or null when any corner is behind the near plane.</summary>
    public RectangleF? ScreenRectTopLeft(in Matrix4x4 boxWorld, Bounds localBox)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        localBox.GetCorners(c);
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in c)
        {
            var s = WorldToScreen(Vector3.Transform(corner, boxWorld));
            if (s.Z < MathF.Max(Near, 1e-4f)) return null;
            float y = Height - s.Y;
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, y); maxY = MathF.Max(maxY, y);
        }
        return new RectangleF(minX, minY, maxX - minX, maxY - minY);
    }
}

public static class BoxMath
{
    /// <summary>Ray against a box given in local space and placed by a world matrix (rotation, scale and
    /// translation). Returns the world distance and point of entry, 0 when the ray starts inside.</summary>
    public static bool Raycast(in Matrix4x4 world, Bounds localBox, in Ray ray, out float distance, out Vector3 point)
    {
        distance = 0; point = default;
        if (!Matrix4x4.Invert(world, out var inv)) return false;
        var o = Vector3.Transform(ray.Origin, inv);
        var d = Vector3.TransformNormal(ray.Direction, inv);
        if (d.LengthSquared() < 1e-20f) return false;
        var local = new Ray(o, d);
        var t = localBox.IntersectRay(local);
        if (t is null) return false;
        point = Vector3.Transform(local.GetPoint(t.Value), world);
        distance = Vector3.Distance(ray.Origin, point);
        return true;
    }
}
