// World: CPU morphing and skinning. final = inverseBind[i] * boneWorld[j] (row vectors), blended per vertex over
// at most four bones; the output is in world space, so the renderer draws it with an identity model matrix.
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tavu.Engine.World;

public static class CpuSkinner
{
    /// <summary>positions = base + Σ weight·delta over the shapes with a non-zero weight.</summary>
    public static void ApplyMorphs(Mesh mesh, ReadOnlySpan<float> weights, Span<Vector3> positions, Span<Vector3> normals)
    {
        mesh.Positions.AsSpan().CopyTo(positions);
        mesh.Normals.AsSpan().CopyTo(normals);
        bool anyNormals = false;
        for (int s = 0; s < mesh.BlendShapes.Count && s < weights.Length; s++)
        {
            float w = weights[s];
            if (w == 0) continue;
            var shape = mesh.BlendShapes[s];
            var dp = shape.DeltaPositions;
            for (int i = 0; i < dp.Length; i++) positions[i] += dp[i] * w;
            if (shape.DeltaNormals is { } dn)
            {
                anyNormals = true;
                for (int i = 0; i < dn.Length; i++) normals[i] += dn[i] * w;
            }
        }
        if (anyNormals)
            for (int i = 0; i < normals.Length; i++)
                if (normals[i].LengthSquared() > 1e-20f) normals[i] = Vector3.Normalize(normals[i]);
    }

    /// <summary>Builds the per-bone skin matrices: inverseBind[i] * boneWorld[i]; a missing bind pose counts as identity.</summary>
    public static void BuildSkinMatrices(ReadOnlySpan<Matrix4x4> inverseBind, ReadOnlySpan<Matrix4x4> boneWorld, Span<Matrix4x4> skin)
    {
        for (int i = 0; i < skin.Length; i++)
            skin[i] = i < inverseBind.Length ? inverseBind[i] * boneWorld[i] : boneWorld[i];
    }

    /// <summary>Skins every vertex. Bone indices past the matrix array fall back to the first matrix, so a mesh
    /// bound to a shorter bone list draws distorted instead of crashing.</summary>
    public static void Skin(ReadOnlySpan<Vector3> srcPos, ReadOnlySpan<Vector3> srcNrm, ReadOnlySpan<BoneWeight4> weights,
        ReadOnlySpan<Matrix4x4> skin, Span<Vector3> dstPos, Span<Vector3> dstNrm)
    {
        int n = srcPos.Length;
        if (skin.IsEmpty) { srcPos.CopyTo(dstPos); srcNrm.CopyTo(dstNrm); return; }
        int last = skin.Length;
        // A matrix is four rows of four floats; blending and transforming row by row keeps to vector operations.
        var rows = MemoryMarshal.Cast<Matrix4x4, Vector4>(skin);
        for (int i = 0; i < n; i++)
        {
            ref readonly var bw = ref weights[i];
            int b = (bw.Bone0 < last ? bw.Bone0 : 0) * 4;
            var w = new Vector4(bw.Weight0);
            Vector4 r1 = rows[b] * w, r2 = rows[b + 1] * w, r3 = rows[b + 2] * w, r4 = rows[b + 3] * w;
            if (bw.Weight1 != 0) Accumulate(rows, (bw.Bone1 < last ? bw.Bone1 : 0) * 4, bw.Weight1, ref r1, ref r2, ref r3, ref r4);
            if (bw.Weight2 != 0) Accumulate(rows, (bw.Bone2 < last ? bw.Bone2 : 0) * 4, bw.Weight2, ref r1, ref r2, ref r3, ref r4);
            if (bw.Weight3 != 0) Accumulate(rows, (bw.Bone3 < last ? bw.Bone3 : 0) * 4, bw.Weight3, ref r1, ref r2, ref r3, ref r4);
            var p = srcPos[i];
            var q = r1 * p.X + r2 * p.Y + r3 * p.Z + r4;
            dstPos[i] = new Vector3(q.X, q.Y, q.Z);
            var s = srcNrm[i];
            var t = r1 * s.X + r2 * s.Y + r3 * s.Z;
            var nn = new Vector3(t.X, t.Y, t.Z);
            float len2 = nn.LengthSquared();
            dstNrm[i] = len2 > 1e-20f ? nn * (1f / MathF.Sqrt(len2)) : s;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Accumulate(ReadOnlySpan<Vector4> rows, int b, float weight, ref Vector4 r1, ref Vector4 r2, ref Vector4 r3, ref Vector4 r4)
    {
        var w = new Vector4(weight);
        r1 += rows[b] * w; r2 += rows[b + 1] * w; r3 += rows[b + 2] * w; r4 += rows[b + 3] * w;
    }
}
