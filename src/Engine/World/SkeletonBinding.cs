// World: putting a skinned mesh on another skeleton by bone name (how clothing goes on a character). Names
// that the target lacks are reported, never fatal: those bones keep following their own transforms.
using Tavu.Engine.Core;

namespace Tavu.Engine.World;

public sealed record RebindResult(int Mapped, IReadOnlyList<string> Unmapped, bool RootMapped);

public static class SkeletonBinding
{
    /// <summary>Bone name → bone for <paramref name="root"/> and everything below it, in hierarchy order; a later
    /// duplicate name replaces an earlier one.</summary>
    public static Dictionary<string, Transform> BuildJointMap(Transform root)
    {
        var map = new Dictionary<string, Transform>(StringComparer.Ordinal);
        foreach (var t in root.SelfAndDescendants()) map[t.Name] = t;
        return map;
    }

    /// <summary>Replaces each bone of <paramref name="mesh"/> by the map's bone of the same name and the root bone
    /// likewise. An unmapped bone stays; when <paramref name="reparentUnmapped"/> is set it is moved, keeping its
    /// world pose, under the target bone of its nearest mapped ancestor, so it survives the removal of the mesh's
    /// own skeleton copy and follows the new skeleton.</summary>
    public static RebindResult Rebind(SkinnedMeshRenderer mesh, IReadOnlyDictionary<string, Transform> jointMap, bool reparentUnmapped = true)
    {
        var bones = mesh.Bones;
        var unmapped = new List<string>();
        int mapped = 0;
        for (int i = 0; i < bones.Length; i++)
        {
            var b = bones[i];
            if (b is null) continue;
            if (jointMap.TryGetValue(b.Name, out var target)) { bones[i] = target; mapped++; }
            else unmapped.Add(b.Name);
        }
        if (reparentUnmapped)
        {
            var original = mesh.Bones;
            for (int i = 0; i < original.Length; i++)
            {
                var b = original[i];
                if (b is null || jointMap.ContainsKey(b.Name) || jointMap.Values.Contains(b)) continue;
                for (var p = b.Parent; p is not null; p = p.Parent)
                {
                    if (!jointMap.TryGetValue(p.Name, out var anchor)) continue;
                    if (!anchor.IsChildOf(b)) b.SetParent(anchor, worldPositionStays: true);
                    break;
                }
            }
        }
        mesh.Bones = bones;
        bool rootMapped = false;
        if (mesh.RootBone is { } root && jointMap.TryGetValue(root.Name, out var newRoot)) { mesh.RootBone = newRoot; rootMapped = true; }
        if (unmapped.Count > 0)
            DevLog.Warn($"skinned mesh '{mesh.Name}': {unmapped.Count} bone(s) not on the target skeleton: {string.Join(", ", unmapped)}");
        return new RebindResult(mapped, unmapped, rootMapped);
    }

    /// <summary>The first skinned mesh renderer in <paramref name="renderers"/> whose transform is at or below
    /// <paramref name="root"/>, inactive ones included, in hierarchy order.</summary>
    public static SkinnedMeshRenderer? FindFirstSkinnedMesh(Transform root, IEnumerable<Renderer> renderers)
    {
        var byTransform = renderers.OfType<SkinnedMeshRenderer>().GroupBy(r => r.Transform).ToDictionary(g => g.Key, g => g.First());
        foreach (var t in root.SelfAndDescendants())
            if (byTransform.TryGetValue(t, out var r)) return r;
        return null;
    }
}
