// World: meshes built in code (boxes, the background plane, tubes for generated test figures).
using System.Numerics;

namespace Tavu.Engine.World;

public static class MeshBuilder
{
    /// <summary>A box with flat faces (24 vertices), centred on <paramref name="center"/>.</summary>
    public static Mesh Box(Vector3 size, Vector3 center = default, string name = "Box")
    {
        var h = size * 0.5f;
        var pos = new List<Vector3>(24); var nrm = new List<Vector3>(24); var uv = new List<Vector2>(24); var idx = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = pos.Count;
            var c = center + n * Vector3.Dot(h, Vector3.Abs(n));
            var hu = u * Vector3.Dot(h, Vector3.Abs(u)); var hv = v * Vector3.Dot(h, Vector3.Abs(v));
            pos.Add(c - hu - hv); pos.Add(c + hu - hv); pos.Add(c + hu + hv); pos.Add(c - hu + hv);
            for (int i = 0; i < 4; i++) nrm.Add(n);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh(name);
        m.SetGeometry(pos.ToArray(), idx.ToArray(), nrm.ToArray(), uv.ToArray());
        return m;
    }

    /// <summary>A quad in the XY plane facing +Z, UV (0,0) at the top-left.</summary>
    public static Mesh Quad(float width, float height, string name = "Quad")
    {
        float x = width / 2, y = height / 2;
        var m = new Mesh(name);
        m.SetGeometry(
            [new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0)],
            [0, 1, 2, 0, 2, 3],
            [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
        return m;
    }

    /// <summary>Appends an open tube from <paramref name="a"/> to <paramref name="b"/> to the lists, its vertices
    /// weighted from bone <paramref name="boneA"/> at a to <paramref name="boneB"/> at b (a smooth joint).</summary>
    public static void AppendTube(MeshParts parts, Vector3 a, Vector3 b, float radiusA, float radiusB, int rings, int segments,
        int boneA, int boneB)
    {
        rings = Math.Max(rings, 2); segments = Math.Max(segments, 3);
        var axis = b - a;
        float len = axis.Length();
        var dir = len > 1e-6f ? axis / len : Vector3.UnitY;
        var side = MathF.Abs(dir.Y) < 0.9f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Cross(dir, side);
        int start = parts.Positions.Count;
        for (int r = 0; r < rings; r++)
        {
            float t = r / (float)(rings - 1);
            var c = a + axis * t;
            float rad = radiusA + (radiusB - radiusA) * t;
            // Weights change only across the middle third, so each end follows its own bone.
            float wb = Math.Clamp((t - 1 / 3f) * 3, 0, 1);
            for (int s = 0; s < segments; s++)
            {
                float ang = s / (float)segments * MathF.Tau;
                var n = side * MathF.Cos(ang) + side2 * MathF.Sin(ang);
                parts.Positions.Add(c + n * rad);
                parts.Normals.Add(n);
                parts.UVs.Add(new(s / (float)segments, t));
                parts.Weights.Add(wb <= 0 ? BoneWeight4.Single(boneA) : wb >= 1 ? BoneWeight4.Single(boneB) : new BoneWeight4(boneA, 1 - wb, boneB, wb));
            }
        }
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = start + r * segments + s, i1 = start + r * segments + (s + 1) % segments;
                int j0 = i0 + segments, j1 = i1 + segments;
                parts.Indices.AddRange([i0, i1, j1, i0, j1, j0]);
            }
    }

    /// <summary>Appends a box weighted wholly to one bone.</summary>
    public static void AppendBox(MeshParts parts, Vector3 size, Vector3 center, int bone)
    {
        var box = Box(size, center);
        int b = parts.Positions.Count;
        parts.Positions.AddRange(box.Positions); parts.Normals.AddRange(box.Normals); parts.UVs.AddRange(box.UVs);
        for (int i = 0; i < box.VertexCount; i++) parts.Weights.Add(BoneWeight4.Single(bone));
        foreach (var i in box.Indices) parts.Indices.Add(b + i);
    }
}

/// <summary>Growable vertex lists for building a mesh from pieces.</summary>
public sealed class MeshParts
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<Vector2> UVs { get; } = new();
    public List<BoneWeight4> Weights { get; } = new();
    public List<int> Indices { get; } = new();

    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        m.SetGeometry(Positions.ToArray(), Indices.ToArray(), Normals.ToArray(), UVs.ToArray(), Weights.Count > 0 ? Weights.ToArray() : null);
        return m;
    }
}
