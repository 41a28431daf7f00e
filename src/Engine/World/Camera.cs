// World: cameras, lights and post-effect volumes, as components of scene objects. The frame draws through the main camera; virtual cameras (the motion module) move it.
using System.Numerics;

namespace Tavu.Engine.World;

public sealed class Camera : WorldComponent
{
    public const float DefaultFieldOfView = 39f;

    public static Camera AddTo(Transform transform) => transform.AddComponent<Camera>();
    /// <summary>The camera the world is drawn with; when none is marked, the first enabled camera is used.</summary>
    public bool IsMain { get; set; }
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 100f;
    public Vector4 Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1);
    public int CullingMask { get; set; } = LayerMask.Everything;

    public bool IsUsable => IsActiveAndEnabled;

    public CameraView View(float width, float height) => new()
    {
        Position = Transform.Position, Rotation = Transform.Rotation, FieldOfView = FieldOfView,
        Near = NearClip, Far = FarClip, Width = width, Height = height,
    };
}

public sealed class Light : WorldComponent
{
    public static Light AddTo(Transform transform, LightKind kind = LightKind.Directional)
    {
        var l = transform.AddComponent<Light>();
        l.Kind = kind;
        return l;
    }

    public LightKind Kind { get; set; } = LightKind.Directional;
    public Vector3 Color { get; set; } = Vector3.One;
    public float Intensity { get; set; } = 1;
    /// <summary>Reach of a point light, world units.</summary>
    public float Range { get; set; } = 10;
    public bool IsLit => IsActiveAndEnabled;

    public LightData ToData() => new(Kind, Transform.Forward, Transform.Position, Color, Intensity, Range);
}

/// <summary>Marks an object whose activity turns the post effect on (the high preset's volume).</summary>
public sealed class PostEffectVolume : WorldComponent
{
    public static PostEffectVolume AddTo(Transform transform, PostEffectSettings? settings = null)
    {
        var v = transform.AddComponent<PostEffectVolume>();
        v.Settings = settings;
        return v;
    }

    /// <summary>Null: this volume adds no post shader (the middle and low volumes).</summary>
    public PostEffectSettings? Settings { get; set; }
    public bool IsOn => IsActiveAndEnabled;
}
