// World: the 3D content of an engine: the enabled renderers, colliders, cameras, lights and post volumes of
// active objects (they register themselves); skinning after animation, the frame to draw, ray casts and collider screen rectangles.
using System.Drawing;
using System.Numerics;

using Tavu.Engine.Core;
namespace Tavu.Engine.World;

public sealed class WorldScene
{
    readonly List<Renderer> _renderers = new();
    readonly List<BoxCollider> _colliders = new();
    readonly List<Camera> _cameras = new();
    readonly List<Light> _lights = new();
    readonly List<PostEffectVolume> _volumes = new();

    public IReadOnlyList<Renderer> Renderers => _renderers;
    public IReadOnlyList<BoxCollider> Colliders => _colliders;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<PostEffectVolume> Volumes => _volumes;

    /// <summary>Viewport size in pixels (the window's framebuffer); the camera's aspect follows it.</summary>
    public Vector2 ViewportSize { get; set; } = new(432, 936);
    public Vector3 Ambient { get; set; } = new(0.22f, 0.22f, 0.25f);

    internal WorldScene(EngineRuntime engine) { Engine = engine; }

    /// <summary>The engine whose objects this scene lists.</summary>
    public EngineRuntime Engine { get; }

    // Called by world components as they are enabled and disabled; the lists keep enable order.
    internal void Register(WorldComponent item)
    {
        switch (item)
        {
            case Renderer r: if (!_renderers.Contains(r)) _renderers.Add(r); break;
            case BoxCollider c: if (!_colliders.Contains(c)) _colliders.Add(c); break;
            case Camera c: if (!_cameras.Contains(c)) _cameras.Add(c); break;
            case Light l: if (!_lights.Contains(l)) _lights.Add(l); break;
            case PostEffectVolume v: if (!_volumes.Contains(v)) _volumes.Add(v); break;
        }
    }

    internal void Unregister(WorldComponent item)
    {
        switch (item)
        {
            case Renderer r: _renderers.Remove(r); break;
            case BoxCollider c: _colliders.Remove(c); break;
            case Camera c: _cameras.Remove(c); break;
            case Light l: _lights.Remove(l); break;
            case PostEffectVolume v: _volumes.Remove(v); break;
        }
    }

    public Camera? MainCamera => _cameras.FirstOrDefault(c => c.IsMain && c.IsUsable) ?? _cameras.FirstOrDefault(c => c.IsUsable);

    public CameraView? MainView => MainCamera?.View(ViewportSize.X, ViewportSize.Y);

    public Camera? FindCamera(string name) => _cameras.FirstOrDefault(c => c.Name == name);
    public BoxCollider? FindCollider(string name) => _colliders.FirstOrDefault(c => c.Name == name);

    /// <summary>Deforms every shown skinned mesh; runs after animation and IK each frame. Hidden meshes keep
    /// their blend weights and deform when shown again.</summary>
    public void UpdateSkinning()
    {
        foreach (var r in _renderers)
            if (r is SkinnedMeshRenderer s && s.IsVisible) s.Deform();
    }

    /// <summary>Fills <paramref name="frame"/> with what the main camera sees; false without a usable camera.</summary>
    public bool BuildFrame(RenderFrame frame)
    {
        frame.Clear();
        var cam = MainCamera;
        if (cam is null) return false;
        frame.Camera = cam.View(ViewportSize.X, ViewportSize.Y);
        frame.Background = cam.Background;
        frame.Ambient = Ambient;
        foreach (var l in _lights) if (l.IsLit) frame.Lights.Add(l.ToData());
        foreach (var v in _volumes) if (v.IsOn && v.Settings is { } s) { frame.Post = s; break; }
        foreach (var r in _renderers)
        {
            if (!r.IsVisible || (cam.CullingMask & (1 << (r.Layer & 31))) == 0) continue;
            if (r is SkinnedMeshRenderer s && s.Geometry is null) s.Deform();
            if (r.Geometry is { } g) frame.Items.Add(new DrawItem(r, g, r.Material, r.DrawMatrix));
        }
        SortFrontToBack(frame.Items, frame.Camera.Position);
        return true;
    }

    readonly List<(bool Blended, float Distance, int Order)> _sortKeys = new();
    readonly List<DrawItem> _sorted = new();

    /// <summary>Opaque items nearest first, so the depth test rejects what they hide before it is shaded;
    /// items with a see-through colour follow in scene order, as blending needs what is behind drawn first.</summary>
    void SortFrontToBack(List<DrawItem> items, Vector3 eye)
    {
        if (items.Count < 2) return;
        _sortKeys.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            bool blended = it.Material.Color.W < 1f;
            float d = blended || it.Key is not Renderer r ? 0 : Vector3.DistanceSquared(eye, r.DrawBounds.Center);
            _sortKeys.Add((blended, d, i));
        }
        _sortKeys.Sort();
        _sorted.Clear();
        foreach (var k in _sortKeys) _sorted.Add(items[k.Order]);
        items.Clear();
        items.AddRange(_sorted);
    }

    /// <summary>The nearest collider hit by the ray: every enabled collider of a shown transform in the mask,
    /// triggers included, with no distance limit.</summary>
    public RaycastHit? Raycast(in Ray ray, int layerMask = LayerMask.Everything)
    {
        RaycastHit? best = null;
        foreach (var c in _colliders)
        {
            if (!c.IsCastable || (layerMask & (1 << (c.Layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var d, out var p) && (best is null || d < best.Value.Distance))
                best = new RaycastHit(c, p, d);
        }
        return best;
    }

    /// <summary>Casts from the main camera through a screen point (pixels from the bottom-left).</summary>
    public RaycastHit? RaycastFromScreen(Vector2 screenPoint, int layerMask = LayerMask.Everything) =>
        MainView is { } v ? Raycast(v.ScreenPointToRay(screenPoint), layerMask) : null;

    /// <summary>Screen rectangle (top-left origin) of each named, castable collider through the main camera,
    /// divided by <paramref name="pixelsPerUnit"/> to give UI units. Colliders behind the camera are left out.</summary>
    public Dictionary<string, RectangleF> ColliderScreenRects(float pixelsPerUnit = 1)
    {
        var result = new Dictionary<string, RectangleF>(StringComparer.Ordinal);
        if (MainView is not { } v) return result;
        float k = pixelsPerUnit > 0 ? 1 / pixelsPerUnit : 1;
        foreach (var c in _colliders)
        {
            if (!c.IsCastable || string.IsNullOrEmpty(c.Name) || result.ContainsKey(c.Name)) continue;
            if (c.ScreenRect(v) is { } r) result[c.Name] = new RectangleF(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
        return result;
    }
}
