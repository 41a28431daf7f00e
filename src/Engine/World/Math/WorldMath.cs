// World: math conventions. Right-handed, Y up, metres. An object's Forward is its local -Z (as a camera looks,
// and as System.Numerics' CreateWorld/CreateLookAt use it); Right is +X, Up is +Y. Screen points for 3D queries
// are pixels from the bottom-left of the viewport.
using System.Numerics;

namespace Tavu.Engine.World;

public static class WorldMath
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>The rotation whose Forward (-Z) points along <paramref name="forward"/> and whose Up leans to
    /// <paramref name="up"/>. A zero forward gives identity; a forward parallel to up picks another up.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        if (up.LengthSquared() < 1e-12f) up = Vector3.UnitY;
        var u = Vector3.Normalize(up);
        if (MathF.Abs(Vector3.Dot(f, u)) > 0.99999f)
            u = MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
        var back = -f;
        var right = Vector3.Normalize(Vector3.Cross(u, back));
        var trueUp = Vector3.Cross(back, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            trueUp.X, trueUp.Y, trueUp.Z, 0,
            back.X, back.Y, back.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y (about fixed world axes).</summary>
    public static Quaternion Euler(float xDeg, float yDeg, float zDeg) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, yDeg * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitX, xDeg * Deg2Rad)
        * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDeg * Deg2Rad);

    public static Quaternion Euler(Vector3 deg) => Euler(deg.X, deg.Y, deg.Z);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(-Vector3.UnitZ, q);

    /// <summary>Splits a matrix into translation, rotation and scale; a degenerate matrix gives its translation,
    /// identity rotation and zero scale instead of NaNs.</summary>
    public static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Decompose(in Matrix4x4 m)
    {
        if (Matrix4x4.Decompose(m, out var s, out var r, out var t) && !float.IsNaN(r.X) && MathF.Abs(s.X * s.Y * s.Z) > 1e-12f)
            return (t, Quaternion.Normalize(r), s);
        return (m.Translation, Quaternion.Identity, Vector3.Zero);
    }

    public static bool NearlyEqual(Vector3 a, Vector3 b, float eps = 1e-4f) => Vector3.DistanceSquared(a, b) <= eps * eps;
}
