// World: cameras. The frame draws through the main camera; virtual cameras (the motion module) move it.
using System.Numerics;

namespace Tavu.Engine.World;

public sealed class Camera
{
    public const float DefaultFieldOfView = 39f;

    public Camera(Transform transform) { Transform = transform; }

    public Transform Transform { get; }
    public string Name => Transform.Name;
    public bool Enabled { get; set; } = true;
    /// <summary>The camera the world is drawn with; when none is marked, the first enabled camera is used.</summary>
    public bool IsMain { get; set; }
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;
    public float NearClip { get; set; } = 0.05f;
    public float FarClip { get; set; } = 100f;
    public Vector4 Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1);
    public int CullingMask { get; set; } = LayerMask.Everything;

    public bool IsUsable => Enabled && Transform.ActiveInHierarchy;

    public CameraView View(float width, float height) => new()
    {
        Position = Transform.Position, Rotation = Transform.Rotation, FieldOfView = FieldOfView,
        Near = NearClip, Far = FarClip, Width = width, Height = height,
    };
}

public sealed class Light
{
    public Light(Transform transform, LightKind kind = LightKind.Directional) { Transform = transform; Kind = kind; }

    public Transform Transform { get; }
    public string Name => Transform.Name;
    public LightKind Kind { get; set; }
    public Vector3 Color { get; set; } = Vector3.One;
    public float Intensity { get; set; } = 1;
    /// <summary>Reach of a point light, world units.</summary>
    public float Range { get; set; } = 10;
    public bool Enabled { get; set; } = true;
    public bool IsLit => Enabled && Transform.ActiveInHierarchy;

    public LightData ToData() => new(Kind, Transform.Forward, Transform.Position, Color, Intensity, Range);
}

/// <summary>Marks an object whose activity turns the post effect on (the high preset's volume).</summary>
public sealed class PostEffectVolume
{
    public PostEffectVolume(Transform transform, PostEffectSettings? settings = null) { Transform = transform; Settings = settings; }
    public Transform Transform { get; }
    /// <summary>Null: this volume adds no post shader (the middle and low volumes).</summary>
    public PostEffectSettings? Settings { get; set; }
    public bool Enabled { get; set; } = true;
    public bool IsOn => Enabled && Transform.ActiveInHierarchy;
}
