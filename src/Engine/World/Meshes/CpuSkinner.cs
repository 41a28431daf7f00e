// World: CPU morphing and skinning. final = inverseBind[i] * boneWorld[j] (row vectors), blended per vertex over
// at most four bones; the output is in world space, so the renderer draws it with an identity model matrix.
using System.Numerics;
using System.Runtime.CompilerServices;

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
        for (int i = 0; i < n; i++)
        {
            ref readonly var bw = ref weights[i];
            Matrix4x4 m = Scaled(skin[bw.Bone0 < last ? bw.Bone0 : 0], bw.Weight0);
            if (bw.Weight1 != 0) Accumulate(ref m, skin[bw.Bone1 < last ? bw.Bone1 : 0], bw.Weight1);
            if (bw.Weight2 != 0) Accumulate(ref m, skin[bw.Bone2 < last ? bw.Bone2 : 0], bw.Weight2);
            if (bw.Weight3 != 0) Accumulate(ref m, skin[bw.Bone3 < last ? bw.Bone3 : 0], bw.Weight3);
            dstPos[i] = Vector3.Transform(srcPos[i], m);
            var nn = Vector3.TransformNormal(srcNrm[i], m);
            float len2 = nn.LengthSquared();
            dstNrm[i] = len2 > 1e-20f ? nn * (1f / MathF.Sqrt(len2)) : srcNrm[i];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Matrix4x4 Scaled(in Matrix4x4 a, float w) => a * w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Accumulate(ref Matrix4x4 m, in Matrix4x4 a, float w)
    {
        m.M11 += a.M11 * w; m.M12 += a.M12 * w; m.M13 += a.M13 * w;
        m.M21 += a.M21 * w; m.M22 += a.M22 * w; m.M23 += a.M23 * w;
        m.M31 += a.M31 * w; m.M32 += a.M32 * w; m.M33 += a.M33 * w;
        m.M41 += a.M41 * w; m.M42 += a.M42 * w; m.M43 += a.M43 * w;
    }
}
