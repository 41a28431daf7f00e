// World: a generated stand-in character: a skeleton with the rig's bone names under "CC_Base_BoneRoot" and
// skinned tube meshes for the body, eyes and tongue. Used by tests, screenshots and benchmarks, and as a
// placeholder until an authored character is loaded.
using System.Numerics;

using Tavu.Engine.Core;
namespace Tavu.Engine.World;

/// <summary>
/// The handles to a built figure. Root is the parent of both the skeleton and the three renderer
/// objects, so moving or removing the figure as a whole goes through it, while BoneRoot holds the
/// bones alone.
/// </summary>
public sealed class Figure
{
    public required Transform Root { get; init; }
    public required Transform BoneRoot { get; init; }
    public required IReadOnlyDictionary<string, Transform> Bones { get; init; }
    public required SkinnedMeshRenderer Body { get; init; }
    public required SkinnedMeshRenderer Eye { get; init; }
    public required SkinnedMeshRenderer Tongue { get; init; }
    public IEnumerable<SkinnedMeshRenderer> Renderers => [Body, Eye, Tongue];
    /// <summary>
    /// Names are matched exactly, including case, and an unknown name throws KeyNotFoundException.
    /// </summary>
    public Transform Bone(string name) => Bones[name];
}

/// <summary>
/// Builds the figure in a fixed order: bones first, then bind poses from their rest placement, then
/// meshes laid over the resting bones, and last the renderers. A bone's place in the creation order
/// is its index everywhere: in the vertex weights, the bind poses and each renderer's bone array.
/// </summary>
public static class FigureBuilder
{
    // name, parent, offset from the parent at rest (the figure stands at the origin facing +Z; its left is +X).
    static readonly (string Name, string? Parent, Vector3 Offset)[] Skeleton =
    [
        ("CC_Base_BoneRoot", null, Vector3.Zero),
        ("CC_Base_Hip", "CC_Base_BoneRoot", new(0, 0.95f, 0)),
        ("CC_Base_Pelvis", "CC_Base_Hip", new(0, 0, 0)),
        ("CC_Base_L_Thigh", "CC_Base_Pelvis", new(0.09f, -0.05f, 0)),
        ("CC_Base_L_Calf", "CC_Base_L_Thigh", new(0, -0.43f, 0)),
        ("CC_Base_L_Foot", "CC_Base_L_Calf", new(0, -0.42f, 0)),
        ("CC_Base_R_Thigh", "CC_Base_Pelvis", new(-0.09f, -0.05f, 0)),
        ("CC_Base_R_Calf", "CC_Base_R_Thigh", new(0, -0.43f, 0)),
        ("CC_Base_R_Foot", "CC_Base_R_Calf", new(0, -0.42f, 0)),
        ("CC_Base_Waist", "CC_Base_Hip", new(0, 0.1f, 0)),
        ("CC_Base_Spine01", "CC_Base_Waist", new(0, 0.12f, 0)),
        ("CC_Base_Spine02", "CC_Base_Spine01", new(0, 0.14f, 0)),
        ("CC_Base_L_Breast", "CC_Base_Spine02", new(0.08f, 0.04f, 0.08f)),
        ("CC_Base_R_Breast", "CC_Base_Spine02", new(-0.08f, 0.04f, 0.08f)),
        ("CC_Base_NeckTwist01", "CC_Base_Spine02", new(0, 0.2f, 0)),
        ("CC_Base_NeckTwist02", "CC_Base_NeckTwist01", new(0, 0.05f, 0)),
        ("CC_Base_Head", "CC_Base_NeckTwist02", new(0, 0.06f, 0)),
        ("CC_Base_L_Eye", "CC_Base_Head", new(0.032f, 0.085f, 0.075f)),
        ("CC_Base_R_Eye", "CC_Base_Head", new(-0.032f, 0.085f, 0.075f)),
        ("CC_Base_JawRoot", "CC_Base_Head", new(0, 0.02f, 0.02f)),
        ("CC_Base_Tongue01", "CC_Base_JawRoot", new(0, 0, 0.02f)),
        ("CC_Base_Tongue02", "CC_Base_Tongue01", new(0, 0, 0.015f)),
        ("CC_Base_Tongue03", "CC_Base_Tongue02", new(0, 0, 0.015f)),
        ("CC_Base_L_Clavicle", "CC_Base_Spine02", new(0.03f, 0.17f, 0)),
        ("CC_Base_L_Upperarm", "CC_Base_L_Clavicle", new(0.14f, 0, 0)),
        ("CC_Base_L_Forearm", "CC_Base_L_Upperarm", new(0.06f, -0.27f, 0)),
        ("CC_Base_L_Hand", "CC_Base_L_Forearm", new(0.03f, -0.25f, 0.02f)),
        ("CC_Base_R_Clavicle", "CC_Base_Spine02", new(-0.03f, 0.17f, 0)),
        ("CC_Base_R_Upperarm", "CC_Base_R_Clavicle", new(-0.14f, 0, 0)),
        ("CC_Base_R_Forearm", "CC_Base_R_Upperarm", new(-0.06f, -0.27f, 0)),
        ("CC_Base_R_Hand", "CC_Base_R_Forearm", new(-0.03f, -0.25f, 0.02f)),
    ];

    /// <summary>
    /// Tubes between pairs of bones, with a radius at each end. Both names must exist in Skeleton.
    /// The thigh ends at 0.055 and the calf starts at 0.055, so the surface keeps its width across
    /// the knee.
    /// </summary>
    static readonly (string From, string To, float RadiusFrom, float RadiusTo)[] Limbs =
    [
        ("CC_Base_L_Thigh", "CC_Base_L_Calf", 0.075f, 0.055f), ("CC_Base_L_Calf", "CC_Base_L_Foot", 0.055f, 0.04f),
        ("CC_Base_R_Thigh", "CC_Base_R_Calf", 0.075f, 0.055f), ("CC_Base_R_Calf", "CC_Base_R_Foot", 0.055f, 0.04f),
        ("CC_Base_Pelvis", "CC_Base_Waist", 0.15f, 0.13f), ("CC_Base_Waist", "CC_Base_Spine01", 0.13f, 0.12f),
        ("CC_Base_Spine01", "CC_Base_Spine02", 0.12f, 0.14f), ("CC_Base_Spine02", "CC_Base_NeckTwist01", 0.14f, 0.07f),
        ("CC_Base_NeckTwist01", "CC_Base_Head", 0.045f, 0.045f),
        ("CC_Base_L_Clavicle", "CC_Base_L_Upperarm", 0.05f, 0.05f), ("CC_Base_L_Upperarm", "CC_Base_L_Forearm", 0.045f, 0.038f),
        ("CC_Base_L_Forearm", "CC_Base_L_Hand", 0.038f, 0.03f),
        ("CC_Base_R_Clavicle", "CC_Base_R_Upperarm", 0.05f, 0.05f), ("CC_Base_R_Upperarm", "CC_Base_R_Forearm", 0.045f, 0.038f),
        ("CC_Base_R_Forearm", "CC_Base_R_Hand", 0.038f, 0.03f),
    ];

    /// <summary>Builds a figure under a new root object named <paramref name="name"/>, in the engine of
    /// <paramref name="scene"/> (null: the calling thread's engine). Each limb tube has
    /// <paramref name="rings"/> x <paramref name="segments"/> vertices; <paramref name="extraBones"/> adds finger
    /// chains (three bones each, alternating hands) to reach large bone counts.</summary>
    public static Figure Build(string name = "Figure", WorldScene? scene = null, int rings = 6, int segments = 12, int extraBones = 0)
    {
        var engine = scene?.Engine ?? EngineRuntime.Current;
        var root = Transform.Create(engine, name);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal);
        var order = new List<Transform>();
        // Creates one bone and records it by name and by creation order. The parent is looked up
        // among the bones already made, so a child listed before its parent throws; a null parent
        // hangs the bone on the figure's root.
        Transform Add(string bone, string? parent, Vector3 offset)
        {
            var t = Transform.Create(engine, bone, parent is null ? root : bones[parent]);
            t.LocalPosition = offset;
            bones[bone] = t; order.Add(t);
            return t;
        }
        foreach (var (n, p, o) in Skeleton) Add(n, p, o);
        for (int i = 0; i < extraBones; i++)
        {
            // Three consecutive values of i make one chain, and chains alternate hands. i = 4
            // gives finger 1, joint 1 on the right, whose parent is CC_Base_R_Finger1_0. A count
            // that isn't a multiple of 3 leaves the last chain short.
            int finger = i / 3, joint = i % 3;
            string side = finger % 2 == 0 ? "L" : "R";
            string parent = joint == 0 ? $"CC_Base_{side}_Hand" : $"CC_Base_{side}_Finger{finger}_{joint - 1}";
            float sx = side == "L" ? 1 : -1;
            // The first joint is spread sideways in 1 cm steps, mirrored by sx: finger 0 sits at x
            // = -0.02 from the left hand. Positions repeat after five fingers on a hand, so finger
            // 10 overlaps finger 0. Later joints hang 2.5 cm below the one before.
            Add($"CC_Base_{side}_Finger{finger}_{joint}", parent, joint == 0 ? new(sx * 0.01f * (finger % 5 - 2), -0.08f, 0.01f) : new(0, -0.025f, 0));
        }

        var index = new Dictionary<Transform, int>();
        for (int i = 0; i < order.Count; i++) index[order[i]] = i;
        // Must run while the bones are still at rest. Inverse bind times the unchanged bone matrix
        // is identity, so an unposed figure draws its vertices just where they are built below. A
        // matrix that can't be inverted falls back to identity.
        var bindPoses = order.Select(b => Matrix4x4.Invert(b.LocalToWorld, out var inv) ? inv : Matrix4x4.Identity).ToArray();

        // With the default 6 rings and 12 segments, the 15 limbs and the head give 16 tubes of 72
        // vertices, and four boxes add 24 each: 1248 in all, plus 24 for each extra bone.
        var body = new MeshParts();
        // Weights blend from one bone to the other over the middle third. With 6 rings the first
        // two follow the from bone wholly, the next two carry 0.2 and 0.8 of the to bone, and the
        // last two follow it wholly.
        foreach (var (from, to, ra, rb) in Limbs)
            MeshBuilder.AppendTube(body, bones[from].Position, bones[to].Position, ra, rb, rings, segments, index[bones[from]], index[bones[to]]);
        var head = bones["CC_Base_Head"];
        // Both ends name the head bone, so the blended rings also add up to full weight on it and
        // the tube moves rigidly.
        MeshBuilder.AppendTube(body, head.Position + new Vector3(0, -0.01f, 0), head.Position + new Vector3(0, 0.2f, 0), 0.085f, 0.08f, rings, segments, index[head], index[head]);
        foreach (var side in new[] { "L", "R" })
        {
            // Shifted towards +Z, the way the figure faces, so the foot reaches further in front
            // of the ankle than behind it.
            MeshBuilder.AppendBox(body, new(0.07f, 0.05f, 0.2f), bones[$"CC_Base_{side}_Foot"].Position + new Vector3(0, -0.02f, 0.05f), index[bones[$"CC_Base_{side}_Foot"]]);
            MeshBuilder.AppendBox(body, new(0.06f, 0.09f, 0.03f), bones[$"CC_Base_{side}_Hand"].Position + new Vector3(0, -0.04f, 0), index[bones[$"CC_Base_{side}_Hand"]]);
        }
        for (int i = 0; i < extraBones; i++)
        {
            // Extra bones were added after the whole skeleton, so they start at Skeleton.Length in
            // the creation order. Adding other bones between the two loops would break this
            // lookup.
            var b = order[Skeleton.Length + i];
            MeshBuilder.AppendBox(body, new(0.012f, 0.025f, 0.012f), b.Position + new Vector3(0, -0.012f, 0), index[b]);
        }
        var bodyMesh = body.ToMesh("CC_Base_Body");
        // The same array is shared by all three meshes, and it covers every bone, even for the eye
        // and tongue that use only one or two. Changing an element changes it for each mesh.
        bodyMesh.BindPoses = bindPoses;
        // The shape needs the finished vertices, since AddBlendShape throws when the delta count
        // differs from the vertex count.
        bodyMesh.AddBlendShape(ChestShape(bodyMesh, bones["CC_Base_Spine02"].Position));

        var eye = new MeshParts();
        MeshBuilder.AppendBox(eye, new(0.03f, 0.022f, 0.012f), bones["CC_Base_L_Eye"].Position, index[bones["CC_Base_L_Eye"]]);
        MeshBuilder.AppendBox(eye, new(0.03f, 0.022f, 0.012f), bones["CC_Base_R_Eye"].Position, index[bones["CC_Base_R_Eye"]]);
        var eyeMesh = eye.ToMesh("CC_Base_Eye");
        eyeMesh.BindPoses = bindPoses;

        var tongue = new MeshParts();
        MeshBuilder.AppendBox(tongue, new(0.03f, 0.008f, 0.03f), bones["CC_Base_Tongue03"].Position, index[bones["CC_Base_Tongue03"]]);
        var tongueMesh = tongue.ToMesh("CC_Base_Tongue");
        tongueMesh.BindPoses = bindPoses;

        // Makes the object that draws one mesh. It is created directly rather than through Add, so
        // it takes no bone index and doesn't appear in Bones.
        SkinnedMeshRenderer Renderer(string objName, Mesh mesh, Material mat)
        {
            var t = Transform.Create(engine, objName, root);
            var r = SkinnedMeshRenderer.AddTo(t, mesh);
            // The bone array must keep the creation order, because weights and bind poses refer to
            // bones by that index. Each renderer gets its own copy.
            r.Bones = order.ToArray(); r.RootBone = bones["CC_Base_Hip"]; r.Material = mat;
            return r;
        }
        var skin = new Material("Skin") { Color = new(0.93f, 0.74f, 0.64f, 1) };
        var eyeMat = new Material("Eye", Material.EyeShader) { Color = new(0.2f, 0.35f, 0.55f, 1) };
        eyeMat.SetFloat("_Openness", 1);
        var tongueMat = new Material("Tongue") { Color = new(0.8f, 0.35f, 0.4f, 1) };
        return new Figure
        {
            Root = root, BoneRoot = bones["CC_Base_BoneRoot"], Bones = bones,
            Body = Renderer("CC_Base_Body", bodyMesh, skin),
            Eye = Renderer("CC_Base_Eye", eyeMesh, eyeMat),
            Tongue = Renderer("CC_Base_Tongue", tongueMesh, tongueMat),
        };
    }

    // Pushes the chest's front outwards: a visible, testable blend shape.
    static BlendShape ChestShape(Mesh mesh, Vector3 chest)
    {
        var d = new Vector3[mesh.VertexCount];
        for (int i = 0; i < d.Length; i++)
        {
            var p = mesh.Positions[i];
            // Falls off linearly from 1 at the chest to 0 at 0.2 m and beyond. A vertex 0.1 m away
            // gets 0.5, so it moves 0.025 m forward at full weight.
            float near = MathF.Max(0, 1 - Vector3.Distance(p, chest) / 0.2f);
            // Vertices level with the chest bone or behind it keep a zero delta, so the back stays
            // still.
            if (p.Z > chest.Z) d[i] = new Vector3(0, 0, 0.05f * near);
        }
        // No normal deltas are given, so morphing moves the surface but leaves its normals as they
        // were at rest.
        return new BlendShape("Chest_Push", d);
    }
}
