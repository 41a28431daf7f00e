/*
 * Checks how a skinned mesh follows its bones and how clothing is moved onto another skeleton.
 * TwoBoneStrip builds a rig small enough to work out by hand, and the tests change a bone, a
 * weight or the bone list, call Deform and compare DeformedPositions, which are in world space.
 * Deform has to be called after a change before the positions are read. The clothing tests use two
 * full figures instead: BuildJointMap collects one skeleton's bones by name and Rebind points the
 * other figure's renderer at them.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class SkinningTests
{
    static void Near(Vector3 e, Vector3 a, float eps = 1e-4f) => Assert.True(WorldMath.NearlyEqual(e, a, eps), $"expected {e}, got {a}");

    // Two bones along Y; a 4-vertex strip: two vertices on bone 0, one on bone 1, one half and half.
    static (Transform root, Transform b0, Transform b1, SkinnedMeshRenderer r) TwoBoneStrip()
    {
        var root = Obj.Make("root");
        var b0 = Obj.Make("b0"); root.AttachReset(b0);
        // AttachReset clears the local pose, so the one-unit offset has to be set after attaching.
        var b1 = Obj.Make("b1"); b0.AttachReset(b1); b1.LocalPosition = new(0, 1, 0);
        var mesh = new Mesh("strip");
        mesh.SetGeometry([new(0, 0, 0), new(1, 0, 0), new(0, 2, 0), new(0, 1, 0)], [0, 1, 2, 0, 2, 3], null, null,
            [BoneWeight4.Single(0), BoneWeight4.Single(0), BoneWeight4.Single(1), new BoneWeight4(0, 1, 1, 1)]);
        // A bind pose takes a vertex from mesh space into its bone's rest space. Bone 1 rests at y
        // 1, so its matrix subtracts 1: vertex 2 at y 2 becomes y 1 in the bone's space, and the
        // bone's world matrix brings it back to y 2.
        mesh.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)];
        var host = Obj.Make("mesh"); root.AttachReset(host);
        var r = SkinnedMeshRenderer.AddTo(host, mesh);
        r.Bones = [b0, b1]; r.RootBone = b0;
        return (root, b0, b1, r);
    }

    /// <summary>
    /// Bending bone 1 by 90 degrees turns vertex 2's offset (0, 1, 0) into (-1, 0, 0), and adding
    /// the joint at y 1 gives (-1, 1, 0). Vertex 3 has zero offset from the joint, so the bend
    /// leaves it in place.
    /// </summary>
    [Fact]
    public void Rest_pose_reproduces_the_mesh_and_bones_move_their_vertices()
    {
        using var host = new HeadlessHost();
        var (root, b0, b1, r) = TwoBoneStrip();
        r.Deform();
        Near(new(0, 2, 0), r.DeformedPositions[2]);
        Near(new(0, 1, 0), r.DeformedPositions[3]);

        b1.LocalRotation = WorldMath.Euler(0, 0, 90);   // bend the upper bone left
        r.Deform();
        Near(new(-1, 1, 0), r.DeformedPositions[2]);
        Near(new(0, 1, 0), r.DeformedPositions[3]);      // at the joint: both bones agree
        Near(new(1, 0, 0), r.DeformedPositions[1]);

        root.LocalPosition = new(0, 0, -3);              // moving the whole rig moves everything
        r.Deform();
        Near(new(-1, 1, -3), r.DeformedPositions[2]);
        // The bent strip spans x from -1 to 1 and y from 0 to 1 and is flat in z, which gives the
        // size (2, 1, 0).
        Near(new(2, 1, 0), r.WorldBounds.Size);
    }

    [Fact]
    public void A_pose_and_weights_unchanged_since_the_last_deform_keep_the_vertices_and_their_version()
    {
        using var host = new HeadlessHost();
        var (root, _, b1, r) = TwoBoneStrip();
        var mesh = r.SharedMesh!;
        // A blend shape holds one offset per mesh vertex, so the strip needs four entries; only
        // vertex 0 moves.
        mesh.AddBlendShape(new BlendShape("Forward", [new(0, 0, 1), default, default, default]));
        r.SharedMesh = mesh;
        IRenderGeometry geo = r;
        r.Deform();
        var version = geo.GeometryVersion;
        r.Deform();
        Assert.Equal(version, geo.GeometryVersion);

        // Each change deforms again: a bone, a blend weight, the whole rig moved.
        var changes = new (Action Change, int Vertex, Vector3 Expected)[]
        {
            (() => b1.LocalRotation = WorldMath.Euler(0, 0, 90), 2, new(-1, 1, 0)),
            (() => r.SetBlendShapeWeight(0, 100), 0, new(0, 0, 1)),
            (() => root.LocalPosition = new(0, 0, -3), 0, new(0, 0, -2)),
        };
        // The changes add up, so their order matters: vertex 0 is pushed to z 1 by the full blend
        // weight, then the rig's move by -3 takes it to z -2. After each change the first Deform
        // must alter the version and the second must leave it alone.
        foreach (var (change, vertex, expected) in changes)
        {
            change();
            r.Deform();
            Assert.NotEqual(version, geo.GeometryVersion);
            Near(expected, r.DeformedPositions[vertex]);
            version = geo.GeometryVersion;
            r.Deform();
            Assert.Equal(version, geo.GeometryVersion);
        }
    }

    /// <summary>
    /// Shape names are case-sensitive. An unknown name gives index -1 and an index outside the list
    /// gives a null name, with no exception in either case.
    /// </summary>
    [Fact]
    public void Blend_shapes_are_named_weighted_in_percent_and_kept_while_hidden()
    {
        using var host = new HeadlessHost();
        var (_, _, _, r) = TwoBoneStrip();
        var mesh = r.SharedMesh!;
        mesh.AddBlendShape(new BlendShape("Mouth_Open", [new(0, 0, 1), default, default, default]));
        r.SharedMesh = mesh;
        Assert.Equal(1, r.BlendShapeCount);
        Assert.Equal("Mouth_Open", r.GetBlendShapeName(0));
        Assert.Equal(0, r.GetBlendShapeIndex("Mouth_Open"));
        Assert.Equal(-1, r.GetBlendShapeIndex("mouth_open"));
        Assert.Null(r.GetBlendShapeName(5));

        r.Enabled = false;
        // The weight is set while the renderer is disabled and must survive until it is enabled
        // again. At 50 percent the offset of 1 becomes 0.5.
        r.SetBlendShapeWeight(0, 50);
        r.SetBlendShapeWeight(7, 100);                   // out of range: ignored
        r.SetBlendShapeWeight(0, float.NaN);             // not a number: ignored
        Assert.Equal(50, r.GetBlendShapeWeight(0));
        r.Enabled = true;
        r.Deform();
        Near(new(0, 0, 0.5f), r.DeformedPositions[0]);
        // Back at weight 0 the vertex returns exactly to its base position, so Deform has to start
        // from the mesh and not from its last output.
        r.SetBlendShapeWeight(0, 0);
        r.Deform();
        Near(Vector3.Zero, r.DeformedPositions[0]);
    }

    [Fact]
    public void A_missing_bone_keeps_its_vertices_at_rest_instead_of_collapsing()
    {
        using var host = new HeadlessHost();
        var (_, _, _, r) = TwoBoneStrip();
        // Vertex 2 depends on bone 1 alone, so with that slot null nothing else could hold it at
        // (0, 2, 0).
        var bones = r.Bones; bones[1] = null; r.Bones = bones;
        r.Deform();
        Near(new(0, 2, 0), r.DeformedPositions[2]);
        r.Bones = [r.Bones[0]];                           // shorter list than the weights refer to
        r.Deform();
        Assert.All(r.DeformedPositions.ToArray(), p => Assert.True(float.IsFinite(p.X)));
    }

    [Fact]
    public void Clothing_rebound_by_name_follows_the_second_skeleton_and_reports_unknown_bones()
    {
        using var host = new HeadlessHost();
        var character = FigureBuilder.Build("Character");
        var cloth = FigureBuilder.Build("Shirt");         // its own skeleton copy with the same names
        var extra = Obj.Make("Shirt_Ribbon");        // a bone the character lacks, under the copy's spine
        cloth.Bone("CC_Base_Spine02").AttachReset(extra);
        extra.LocalPosition = new(0, 0, 0.2f);
        var shirt = cloth.Body;
        // Slot 0 of the shirt now refers to a bone that the character's skeleton does not have,
        // which gives Rebind one name it cannot map.
        var bones = shirt.Bones; bones[0] = extra; shirt.Bones = bones;

        character.Root.LocalPosition = new(2, 0, 0);
        // The capture must start before Rebind runs, or the message naming the unmapped bone would
        // be missed.
        using var log = DevLog.Capture();
        var map = SkeletonBinding.BuildJointMap(character.BoneRoot);
        var result = SkeletonBinding.Rebind(shirt, map);
        Assert.Equal(["Shirt_Ribbon"], result.Unmapped);
        Assert.True(result.RootMapped);
        Assert.Same(character.Bone("CC_Base_Hip"), shirt.RootBone);
        Assert.True(log.Contains("Shirt_Ribbon"));
        // The unmapped bone now hangs under the character's spine with its world pose kept.
        Assert.Same(character.Bone("CC_Base_Spine02"), extra.Parent);
        // The shirt's old spine is still near x 0 while the character stands at x 2. The ribbon
        // must stay at its old world place, so it does not jump when its parent changes.
        Near(cloth.Bone("CC_Base_Spine02").Position + new Vector3(0, 0, 0.2f), extra.Position);

        // Destroying the shirt's own skeleton copy is harmless now, and the shirt follows the character's bones.
        cloth.BoneRoot.SetParent(null);
        character.Bone("CC_Base_Head").LocalRotation = WorldMath.Euler(0, 0, 30);
        character.Body.Deform(); shirt.Deform();
        // Every 97th vertex is sampled. The character is at x 2 and the old skeleton at x 0, so x
        // 1 separates vertices that followed from those left behind.
        for (int i = 0; i < shirt.DeformedPositions.Length; i += 97)
            Assert.True(shirt.DeformedPositions[i].X > 1, "vertex left behind at the old skeleton");
        // Vertices skinned only to character bones land where the character's own body vertices are.
        var body = character.Body.DeformedPositions.ToArray();
        var worn = shirt.DeformedPositions.ToArray();
        // Both bodies come from the same builder, so equal indexes can be compared. Vertices
        // weighted to the ribbon slot may differ, and the 0.9 limit leaves room for them.
        int same = Enumerable.Range(0, body.Length).Count(i => Vector3.Distance(body[i], worn[i]) < 1e-3f);
        Assert.True(same > body.Length * 0.9, $"{same} of {body.Length} vertices coincide");
    }

    [Fact]
    public void Joint_map_takes_the_later_duplicate_and_first_skinned_mesh_search_sees_inactive_objects()
    {
        using var host = new HeadlessHost();
        var f = FigureBuilder.Build();
        // Two bones now share one name, the figure's own head and this one under the hand. The map
        // holds one transform per name, and the added one must replace the other.
        var dup = Obj.Make("CC_Base_Head"); f.Bone("CC_Base_L_Hand").AttachReset(dup);
        var map = SkeletonBinding.BuildJointMap(f.BoneRoot);
        Assert.Same(dup, map["CC_Base_Head"]);
        f.Body.Transform.SetActive(false);
        Assert.Same(f.Body, SkeletonBinding.FindFirstSkinnedMesh(f.Root, f.Renderers));
    }
}
