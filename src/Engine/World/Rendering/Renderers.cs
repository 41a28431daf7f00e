// World: renderers, as components. A mesh renderer draws a static mesh at its object's transform; a skinned mesh renderer deforms its
// mesh every frame by blend shapes and then by its bones (transforms of a skeleton, often another object's).
using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.World;

/// <summary>Disabled (or inactive) renderers keep their state, blend weights included, and draw nothing.</summary>
public abstract class Renderer : WorldComponent
{
    public Material Material { get; set; } = new();
    public int Layer { get; set; }
    public bool IsVisible => IsActiveAndEnabled;

    internal abstract IRenderGeometry? Geometry { get; }
    internal abstract Matrix4x4 DrawMatrix { get; }
    /// <summary>The world-space box of what it draws, for ordering draws.</summary>
    internal abstract Bounds DrawBounds { get; }
}

public sealed class MeshRenderer : Renderer
{
    StaticGeometry? _geo;
    public static MeshRenderer AddTo(Transform transform, Mesh? mesh = null)
    {
        var r = transform.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        return r;
    }

    public Mesh? Mesh { get => _geo?.Mesh; set => _geo = value is null ? null : new StaticGeometry(value); }
    internal override IRenderGeometry? Geometry => _geo;
    internal override Matrix4x4 DrawMatrix => Transform.LocalToWorld;
    internal override Bounds DrawBounds => WorldBounds;

    /// <summary>World-space box around the mesh.</summary>
    public Bounds WorldBounds => _geo is null ? default : TransformBounds(_geo.Mesh.Bounds, Transform.LocalToWorld);

    internal static Bounds TransformBounds(Bounds b, in Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        b.GetCorners(c);
        for (int i = 0; i < 8; i++) c[i] = Vector3.Transform(c[i], m);
        return Bounds.FromPoints(c);
    }
}

public sealed class SkinnedMeshRenderer : Renderer, IRenderGeometry
{
    Mesh? _mesh;
    Transform?[] _bones = [];
    float[] _weights = [];
    bool _morphDirty = true, _anyMorph;
    Vector3[] _morphPos = [], _morphNrm = [], _outPos = [], _outNrm = [];
    Matrix4x4[] _boneWorld = [], _skin = [], _lastSkin = [];
    Matrix4x4 _lastSelf;
    bool _skinned;
    long _geoVersion;
    bool _boundsStale = true;
    Bounds _bounds;

    public static SkinnedMeshRenderer AddTo(Transform transform, Mesh? mesh = null)
    {
        var r = transform.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        return r;
    }

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            var old = _weights;
            _weights = new float[value?.BlendShapes.Count ?? 0];
            Array.Copy(old, _weights, Math.Min(old.Length, _weights.Length));
            _morphDirty = true;
            _geoVersion++;
        }
    }

    /// <summary>A copy of the bone list; slots may be empty (a bone that was destroyed or never found).</summary>
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = (Transform?[])(value ?? []).Clone();
            if (_mesh is not null && _mesh.BindPoses.Length != 0 && _bones.Length != _mesh.BindPoses.Length)
                DevLog.Warn($"skinned mesh '{Name}': {_bones.Length} bones for {_mesh.BindPoses.Length} bind poses");
        }
    }

    public int BoneCount => _bones.Length;
    public Transform? GetBone(int i) => (uint)i < (uint)_bones.Length ? _bones[i] : null;
    public Transform? RootBone { get; set; }

    // Blend shapes. Weights are percentages: 100 applies the full shape, 0 is the rest pose.
    public int BlendShapeCount => _weights.Length;
    public string? GetBlendShapeName(int index) => _mesh is not null && (uint)index < (uint)_weights.Length ? _mesh.BlendShapes[index].Name : null;
    public int GetBlendShapeIndex(string name) => _mesh?.GetBlendShapeIndex(name) ?? -1;
    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a weight; an index out of range is ignored. Works while hidden: applied when shown.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if ((uint)index >= (uint)_weights.Length || !float.IsFinite(weight)) return;
        if (_weights[index] == weight) return;
        _weights[index] = weight;
        _morphDirty = true;
    }

    /// <summary>Morphs (when weights changed) and skins the mesh into world space. Called once a frame after
    /// animation for visible renderers; also on demand for bounds.</summary>
    public void Deform()
    {
        var mesh = _mesh;
        if (mesh is null || mesh.VertexCount == 0) return;
        int n = mesh.VertexCount;
        if (_outPos.Length != n)
        {
            _outPos = new Vector3[n]; _outNrm = new Vector3[n];
            _morphDirty = true;
        }
        bool morphed = _morphDirty;
        if (_morphDirty)
        {
            _anyMorph = Array.Exists(_weights, w => w != 0);
            if (_anyMorph)
            {
                if (_morphPos.Length != n) { _morphPos = new Vector3[n]; _morphNrm = new Vector3[n]; }
                Span<float> scaled = _weights.Length <= 256 ? stackalloc float[_weights.Length] : new float[_weights.Length];
                for (int i = 0; i < scaled.Length; i++) scaled[i] = _weights[i] / 100f;
                CpuSkinner.ApplyMorphs(mesh, scaled, _morphPos, _morphNrm);
            }
            _morphDirty = false;
        }
        ReadOnlySpan<Vector3> srcPos = _anyMorph ? _morphPos : mesh.Positions;
        ReadOnlySpan<Vector3> srcNrm = _anyMorph ? _morphNrm : mesh.Normals;

        var self = Transform.LocalToWorld;
        if (mesh.BoneWeights.Length == 0 || _bones.Length == 0)
        {
            // Same shape at the same place: the vertices, and the GPU's copy of them, stand.
            if (_skinned && !morphed && self == _lastSelf) return;
            _lastSelf = self;
            for (int i = 0; i < n; i++)
            {
                _outPos[i] = Vector3.Transform(srcPos[i], self);
                _outNrm[i] = Vector3.Normalize(Vector3.TransformNormal(srcNrm[i], self));
            }
        }
        else
        {
            if (_boneWorld.Length != _bones.Length) { _boneWorld = new Matrix4x4[_bones.Length]; _skin = new Matrix4x4[_bones.Length]; }
            var bind = mesh.BindPoses;
            for (int i = 0; i < _bones.Length; i++)
            {
                var b = _bones[i];
                // A missing bone leaves its vertices at rest with the renderer instead of collapsing them.
                _skin[i] = b is null ? self : (i < bind.Length ? bind[i] * b.LocalToWorld : b.LocalToWorld);
            }
            // Same pose and same blend weights as last time: the vertices, and the GPU's copy of them, stand.
            if (_skinned && !morphed && _lastSkin.Length == _skin.Length && _skin.AsSpan().SequenceEqual(_lastSkin)) return;
            if (_lastSkin.Length != _skin.Length) _lastSkin = new Matrix4x4[_skin.Length];
            _skin.AsSpan().CopyTo(_lastSkin);
            CpuSkinner.Skin(srcPos, srcNrm, mesh.BoneWeights, _skin, _outPos, _outNrm);
        }
        _skinned = true;
        _geoVersion++;
        _boundsStale = true;
    }

    /// <summary>World-space box around the last deformed vertices.</summary>
    public Bounds WorldBounds
    {
        get
        {
            if (_outPos.Length == 0) Deform();
            if (_boundsStale) { _bounds = Bounds.FromPoints(_outPos); _boundsStale = false; }
            return _bounds;
        }
    }

    /// <summary>The deformed vertices of the last <see cref="Deform"/> (world space).</summary>
    public ReadOnlySpan<Vector3> DeformedPositions => _outPos;

    Mesh IRenderGeometry.Mesh => _mesh!;
    ReadOnlySpan<Vector3> IRenderGeometry.Positions => _outPos;
    ReadOnlySpan<Vector3> IRenderGeometry.Normals => _outNrm;
    long IRenderGeometry.GeometryVersion => _geoVersion;
    internal override IRenderGeometry? Geometry => _mesh is null || _outPos.Length != _mesh.VertexCount ? null : this;
    internal override Matrix4x4 DrawMatrix => Matrix4x4.Identity;
    internal override Bounds DrawBounds => WorldBounds;
}
