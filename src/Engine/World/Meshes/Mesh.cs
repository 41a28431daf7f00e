// World: mesh data kept on the CPU. Skinned meshes are morphed and skinned from this data every frame and the
// result re-uploaded; Version tells the renderer when the source itself changed.
using System.Numerics;

namespace Tavu.Engine.World;

/// <summary>Up to four bone influences of one vertex; weights are normalised when the mesh is validated.</summary>
public struct BoneWeight4
{
    public int Bone0, Bone1, Bone2, Bone3;
    public float Weight0, Weight1, Weight2, Weight3;

    public static BoneWeight4 Single(int bone) => new() { Bone0 = bone, Weight0 = 1 };

    public BoneWeight4(int b0, float w0, int b1 = 0, float w1 = 0, int b2 = 0, float w2 = 0, int b3 = 0, float w3 = 0)
    {
        Bone0 = b0; Weight0 = w0; Bone1 = b1; Weight1 = w1; Bone2 = b2; Weight2 = w2; Bone3 = b3; Weight3 = w3;
    }
}

/// <summary>A named morph target: per-vertex offsets added with the shape's weight (0 = rest, 1 = full).</summary>
public sealed class BlendShape
{
    public string Name { get; }
    public Vector3[] DeltaPositions { get; }
    public Vector3[]? DeltaNormals { get; }

    public BlendShape(string name, Vector3[] deltaPositions, Vector3[]? deltaNormals = null)
    {
        Name = name;
        DeltaPositions = deltaPositions;
        DeltaNormals = deltaNormals;
    }
}

public sealed class Mesh
{
    public string Name { get; set; }
    public Vector3[] Positions { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] UVs { get; private set; } = [];
    public int[] Indices { get; private set; } = [];
    /// <summary>Per-vertex bone influences (empty for a static mesh).</summary>
    public BoneWeight4[] BoneWeights { get; private set; } = [];
    /// <summary>Inverse bind matrices, one per bone slot of a skinned renderer.</summary>
    public Matrix4x4[] BindPoses { get; set; } = [];
    public IReadOnlyList<BlendShape> BlendShapes => _shapes;
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    readonly List<BlendShape> _shapes = new();

    public Mesh(string name = "") { Name = name; }

    public int VertexCount => Positions.Length;

    /// <summary>Sets the geometry in one step and checks it: lengths must agree and indices must be in range,
    /// so a bad mesh fails here rather than inside the renderer. Missing normals are computed.</summary>
    public void SetGeometry(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null,
        BoneWeight4[]? boneWeights = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(indices);
        int n = positions.Length;
        if (indices.Length % 3 != 0) throw new ArgumentException("index count must be a multiple of 3", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"index {i} out of range for {n} vertices", nameof(indices));
        if (normals is not null && normals.Length != n) throw new ArgumentException("normal count differs from vertex count", nameof(normals));
        if (uvs is not null && uvs.Length != n) throw new ArgumentException("uv count differs from vertex count", nameof(uvs));
        if (boneWeights is not null && boneWeights.Length != 0 && boneWeights.Length != n)
            throw new ArgumentException("bone weight count differs from vertex count", nameof(boneWeights));
        Positions = positions;
        Indices = indices;
        UVs = uvs ?? new Vector2[n];
        BoneWeights = boneWeights is null ? [] : NormaliseWeights(boneWeights);
        Normals = normals ?? ComputeNormals(positions, indices);
        Bounds = Bounds.FromPoints(positions);
        foreach (var s in _shapes)
            if (s.DeltaPositions.Length != n) throw new ArgumentException($"blend shape '{s.Name}' no longer matches the vertex count");
        Version++;
    }

    public void AddBlendShape(BlendShape shape)
    {
        if (shape.DeltaPositions.Length != VertexCount || (shape.DeltaNormals is { } dn && dn.Length != VertexCount))
            throw new ArgumentException($"blend shape '{shape.Name}' has {shape.DeltaPositions.Length} deltas for {VertexCount} vertices");
        _shapes.Add(shape);
        Version++;
    }

    /// <summary>Index of the first shape with this exact name, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _shapes.Count; i++) if (string.Equals(_shapes[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    static BoneWeight4[] NormaliseWeights(BoneWeight4[] src)
    {
        var w = (BoneWeight4[])src.Clone();
        for (int i = 0; i < w.Length; i++)
        {
            ref var b = ref w[i];
            if (b.Bone0 < 0 || b.Bone1 < 0 || b.Bone2 < 0 || b.Bone3 < 0) throw new ArgumentException($"negative bone index at vertex {i}");
            float sum = b.Weight0 + b.Weight1 + b.Weight2 + b.Weight3;
            if (sum <= 1e-8f) { b = BoneWeight4.Single(b.Bone0); continue; }
            if (MathF.Abs(sum - 1) > 1e-6f)
            {
                float k = 1 / sum;
                b.Weight0 *= k; b.Weight1 *= k; b.Weight2 *= k; b.Weight3 *= k;
            }
        }
        return w;
    }

    public static Vector3[] ComputeNormals(ReadOnlySpan<Vector3> positions, ReadOnlySpan<int> indices)
    {
        var normals = new Vector3[positions.Length];
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }
}
