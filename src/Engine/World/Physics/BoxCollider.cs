// World physics: box colliders on objects (often bones) and ray casts against them. Pure math on the current
// world matrices, so it runs identically with or without a window.
using System.Drawing;
using System.Numerics;

namespace Tavu.Engine.World;

public sealed class BoxCollider : WorldComponent
{
    public static BoxCollider AddTo(Transform transform, Vector3 size, Vector3 center = default, bool isTrigger = false)
    {
        var c = transform.AddComponent<BoxCollider>();
        c.Size = size; c.Center = center; c.IsTrigger = isTrigger;
        return c;
    }

    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public bool IsTrigger { get; set; }
    /// <summary>0 to 31; ray casts select layers by mask.</summary>
    public int Layer { get; set; }

    public bool IsCastable => IsActiveAndEnabled;
    public Bounds LocalBox => new(Center, Vector3.Abs(Size));

    /// <summary>The box's eight corners in world space, as the bone currently stands.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        LocalBox.GetCorners(corners);
        var m = Transform.LocalToWorld;
        for (int i = 0; i < 8; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public bool Raycast(in Ray ray, out float distance, out Vector3 point) =>
        BoxMath.Raycast(Transform.LocalToWorld, LocalBox, ray, out distance, out point);

    public RectangleF? ScreenRect(in CameraView camera) => camera.ScreenRectTopLeft(Transform.LocalToWorld, LocalBox);
}

public readonly record struct RaycastHit(BoxCollider Collider, Vector3 Point, float Distance)
{
    public Transform Transform => Collider.Transform;
    public string Name => Collider.Name;
}

public static class LayerMask
{
    public const int Everything = ~0;
    public static int Of(params int[] layers) { int m = 0; foreach (var l in layers) m |= 1 << (l & 31); return m; }
}
