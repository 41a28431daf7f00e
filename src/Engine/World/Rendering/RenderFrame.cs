// World rendering: what one frame draws, gathered from the scene without touching the GPU, so the headless host
// builds the same frame (and tests inspect it) and only the window host hands it to raylib.
using System.Numerics;

namespace Tavu.Engine.World;

public enum LightKind { Directional, Point }

public readonly record struct LightData(LightKind Kind, Vector3 Direction, Vector3 Position, Vector3 Color, float Intensity, float Range);

/// <summary>Geometry to draw: a mesh's own vertices, or deformed ones (skinned or morphed) that change each frame.</summary>
public interface IRenderGeometry
{
    Mesh Mesh { get; }
    ReadOnlySpan<Vector3> Positions { get; }
    ReadOnlySpan<Vector3> Normals { get; }
    /// <summary>Changes whenever Positions or Normals change, so the GPU copy is refreshed only then.</summary>
    long GeometryVersion { get; }
}

public readonly record struct DrawItem(object Key, IRenderGeometry Geometry, Material Material, Matrix4x4 World);

public sealed class RenderFrame
{
    public CameraView Camera { get; set; }
    public Vector4 Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1);
    public Vector3 Ambient { get; set; } = new(0.25f, 0.25f, 0.28f);
    public List<LightData> Lights { get; } = new();
    public List<DrawItem> Items { get; } = new();
    /// <summary>Tone mapping and vignette over the world; null draws straight to the screen.</summary>
    public PostEffectSettings? Post { get; set; }

    public void Clear() { Lights.Clear(); Items.Clear(); Post = null; }
}

public sealed record PostEffectSettings
{
    public float Exposure { get; init; } = 1.1f;
    /// <summary>0 = none; 1 = corners fully dark.</summary>
    public float Vignette { get; init; } = 0.35f;
}

/// <summary>A static mesh drawn as authored.</summary>
public sealed class StaticGeometry(Mesh mesh) : IRenderGeometry
{
    public Mesh Mesh { get; } = mesh;
    public ReadOnlySpan<Vector3> Positions => Mesh.Positions;
    public ReadOnlySpan<Vector3> Normals => Mesh.Normals;
    public long GeometryVersion => Mesh.Version;
}
