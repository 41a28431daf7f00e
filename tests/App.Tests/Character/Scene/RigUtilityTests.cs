/*
 * Exercises four rig utilities: body colliders on bones, moving a skinned mesh to another
 * skeleton, a position lock, and trigger switching across state machines. Tests that need a
 * companion start with LoadCharacter; the others work on loose transforms or on small animators
 * from Machine, which share the Triggers asset. Add puts the utility under test on its own holder
 * and configures it before the holder becomes active. Effects are then read from transforms,
 * renderers and triggers, and from lines caught by a log capture that must be open before the
 * utility runs.
 */
using System.Numerics;
using Tavu.App.Character;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>The rig utilities on a built companion loaded into the real main scene (with its main camera).</summary>
public class RigUtilityTests
{
    /// <summary>
    /// Waits for the manager's load to finish before reading currentCharacter, then activates the
    /// character and runs one frame, so callers get it after it has been through an update.
    /// </summary>
    static SceneObject LoadCharacter(MainSceneRig rig)
    {
        rig.App.Await(rig.Manager.LoadCharacter(), 120);
        var character = rig.Manager.currentCharacter!;
        character.SetActive(true);
        rig.App.Host.RunFrame();
        return character;
    }

    /// <summary>
    /// The holder stays inactive while the component is added and configured, so the fields set by
    /// configure are in place before activation. TransferSkinnedMesh depends on this: the tests
    /// never call it, they only add it and run a frame.
    /// </summary>
    static T Add<T>(MainSceneRig rig, Action<T>? configure = null) where T : Component, new()
    {
        var holder = new SceneObject(rig.Engine, typeof(T).Name);
        holder.SetActive(false);
        var c = holder.AddComponent<T>();
        configure?.Invoke(c);
        holder.SetActive(true);
        return c;
    }

    /// <summary>
    /// Ties decide most rows: (2, 2, 1) gives 1 because b equals a and comes later, (2, 1, 2) gives
    /// 2, and three equal values give 2.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 1, 0)]
    [InlineData(1, 1, 1, 2)]
    [InlineData(2, 2, 1, 1)]
    [InlineData(2, 1, 2, 2)]
    [InlineData(1, 2, 2, 2)]
    [InlineData(1, 3, 2, 1)]
    public void The_largest_of_three_wins_and_a_tie_goes_to_the_later(float a, float b, float c, int index) =>
        Assert.Equal(index, BodyColliderSetup.MaxIndex(a, b, c));

    [Fact]
    public void The_colliders_go_on_their_bones_sized_by_the_camera_axes_and_moved_in_camera_space()
    {
        using var rig = new MainSceneRig(MainSceneRig.Lirra);
        var character = LoadCharacter(rig);
        // The mouth's mesh is gone: that row is skipped, the others are built.
        character.FindDescendant(BodyColliderSetup.TongueMesh)!.DestroyNow();
        var setup = Add<BodyColliderSetup>(rig);
        // The capture opens before the setup call, because the skipped row is reported while the
        // colliders are being built.
        using var log = DevLog.Capture();
        setup.SetupBodyCollider();

        var camera = WorldSystem.Of(rig.Engine).Scene.MainCamera!.Transform;
        var built = BodyColliderSetup.Rows.Where(r => r.Collider != "mouth").ToList();
        Assert.True(log.Contains("'mouth' is not built"));
        foreach (var row in built)
        {
            // Single makes this a check as well: a row whose collider is missing, doubled or under
            // another bone throws here. Inactive objects are included, so a hidden holder counts
            // too.
            var holder = character.GetAllInChildren<BoxCollider>(includeInactive: true)
                .Single(b => b.Name == row.Collider && b.Transform.Parent!.Name == row.Bone).Transform;
            var bone = holder.Parent!;
            // The box keeps its bone's axes, so the row's offset can't be read from the local
            // position. It is laid out along the camera's axes and compared in world space.
            Assert.Equal(Quaternion.Identity, holder.LocalRotation);
            var moved = camera.Right * row.OffsetX + camera.Up * row.OffsetY + camera.Forward * row.OffsetZ;
            Assert.True(Vector3.Distance(bone.Position + moved, holder.Position) < 1e-4f, row.Collider);
        }
        Assert.Null(character.GetAllInChildren<BoxCollider>(includeInactive: true).FirstOrDefault(b => b.Name == "mouth"));
        // The total equals the number of built rows, so the setup adds no collider beyond its
        // table and the character carries none of its own.
        Assert.Equal(built.Count, character.GetAllInChildren<BoxCollider>(includeInactive: true).Count);
    }

    [Fact]
    public void A_box_takes_the_width_on_the_axis_facing_the_camera_right_and_the_height_wins_when_one_axis_faces_both()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        // No character is loaded here: createCollider is called directly on a loose bone. Its
        // numbers are width, height and depth, followed by three offsets, left at zero.
        var setup = Add<BodyColliderSetup>(rig);
        var camera = WorldSystem.Of(rig.Engine).Scene.MainCamera!.Transform;
        var bone = Transform.Create(rig.Engine, "bone");

        // The bone's axes as the camera's, turned a quarter about the view: bone up = camera right.
        bone.Rotation = camera.Rotation * Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, MathF.PI / 2);
        // Bone up lies along camera right, so the width 0.05 lands on y. Bone right then points
        // down the view, so the height 0.1 lands on x, which shows that an opposite direction
        // still counts as facing. The depth 0.02 stays on z.
        Assert.Equal(new Vector3(0.1f, 0.05f, 0.02f), setup.createCollider(bone, "left_face", 0.05f, 0.1f, 0.02f, 0, 0, 0)!.Size);

        // Bone right between camera right and up, the other two turned away from both: it matches both, and the
        // height is written last.
        Vector3 World(Vector3 v) => camera.Right * v.X + camera.Up * v.Y - camera.Forward * v.Z;   // camera space to world
        // In camera space d is about (0.69, 0.69, 0.21), equally close to right and up. It becomes
        // the bone's right axis.
        var d = Vector3.Normalize(new Vector3(1, 1, 0.3f));
        var e1 = Vector3.Normalize(Vector3.Cross(d, Vector3.UnitZ));
        // Turning y halfway between the two directions perpendicular to d keeps it weaker than d
        // on both camera axes: y is about (0.60, -0.40, -0.69) and the third axis about (-0.40,
        // 0.60, -0.69), against 0.69 for d.
        var y = Vector3.Normalize(e1 + Vector3.Cross(d, e1));
        var (wx, wy) = (World(d), World(y));
        var wz = Vector3.Cross(wx, wy);
        // System.Numerics matrices act on row vectors, so the images of the x, y and z axes are
        // written as rows. Taking wz as the cross product of the other two keeps the basis
        // right-handed, which a quaternion needs.
        bone.Rotation = Quaternion.CreateFromRotationMatrix(new Matrix4x4(wx.X, wx.Y, wx.Z, 0, wy.X, wy.Y, wy.Z, 0, wz.X, wz.Y, wz.Z, 0, 0, 0, 0, 1));
        // Confirms that the matrix gave the intended right axis before the size is judged; a
        // transposed matrix would fail here.
        Assert.True(Vector3.Distance(wx, bone.Right) < 1e-4f);
        // Width and height both choose x, and the height 0.1 replaces the width 0.05. The axes
        // that matched neither keep the depth 0.02.
        Assert.Equal(new Vector3(0.1f, 0.02f, 0.02f), setup.createCollider(bone, "tilted", 0.05f, 0.1f, 0.02f, 0, 0, 0)!.Size);
        Assert.Null(setup.createCollider(null, "nowhere", 1, 1, 1, 0, 0, 0));
    }

    [Fact]
    public void A_skinned_mesh_moves_onto_the_target_skeleton_and_without_its_root_bone_nothing_changes()
    {
        using var rig = new MainSceneRig(MainSceneRig.Lirra);
        var character = LoadCharacter(rig);
        // The character is moved off the origin so that the position check at the end can tell a
        // mesh that follows it from one left at zero.
        character.Transform.Position = new Vector3(0.5f, 0, -1);
        var clothing = rig.App.Await(WardrobeService.Of(rig.Engine).InstantiateAsync("lirra_top_casual", null), 60)!;
        var renderer = clothing.GetAllInChildren<SkinnedMeshRenderer>(includeInactive: true).First();
        var meshObject = renderer.Owner;
        var ownBones = renderer.Bones;

        using (var log = DevLog.Capture())
        {
            // This object has no children, so the root bone can't be found. The bones and the
            // parent must then stay as they were, with no half-finished transfer.
            var lonely = new SceneObject(rig.Engine, "NoSkeleton");
            Add<TransferSkinnedMesh>(rig, t => { t.targetCharacter = lonely; t.skinnedMeshObject = meshObject; });
            rig.App.Host.RunFrame();
            Assert.True(log.Contains(TransferSkinnedMesh.NoRootLine));
            Assert.Equal(ownBones, renderer.Bones);
            Assert.NotSame(lonely.Transform, meshObject.Transform.Parent);

            // Only the target is set here. The absent mesh object has its own log line, different
            // from the one for a missing root bone.
            Add<TransferSkinnedMesh>(rig, t => t.targetCharacter = character);
            rig.App.Host.RunFrame();
            Assert.True(log.Contains(TransferSkinnedMesh.MissingLine));
        }

        using (var log = DevLog.Capture())
        {
            Add<TransferSkinnedMesh>(rig, t => { t.targetCharacter = character; t.skinnedMeshObject = meshObject; });
            rig.App.Host.RunFrame();
            Assert.True(log.Contains(TransferSkinnedMesh.DoneLine));
        }
        var root = character.Transform.FindChild(TransferSkinnedMesh.RootBoneName)!;
        // The comparison includes order: the renderer gets the root followed by its descendants in
        // the order SelfAndDescendants yields them.
        Assert.Equal(root.SelfAndDescendants().ToArray(), renderer.Bones);
        Assert.Same(root, renderer.RootBone);
        Assert.Same(character.Transform, meshObject.Transform.Parent);
        Assert.Equal(character.Transform.Position, meshObject.Transform.Position);
    }

    /// <summary>
    /// The clip drives a bone called Mover up by 2 and round by 90 degrees in a one-second loop.
    /// There are no transitions, so nothing consumes a trigger: once set, it stays readable until
    /// something resets it.
    /// </summary>
    const string Triggers = """
    { "name": "switch",
      "parameters": [ { "name": "Head", "type": "trigger" }, { "name": "Kiss", "type": "trigger" }, { "name": "Chest", "type": "trigger" },
                      { "name": "Hello", "type": "trigger" } ],
      "clips": [ { "name": "drift", "length": 1, "loop": true,
                   "bones": [ { "bone": "Mover", "position": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 2, 0] } ],
                                "rotation": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 90, 0] } ] } ] } ],
      "layers": [ { "name": "Base Layer", "defaultState": "Idle", "states": [ { "name": "Idle", "clip": "drift" } ] } ] }
    """;

    static Animator Machine(MainSceneRig rig, string name)
    {
        var o = new SceneObject(rig.Engine, name);
        var a = o.AddComponent<Animator>();
        a.Asset = StateMachineAsset.FromJson(Triggers);
        return a;
    }

    [Fact]
    public void A_locked_character_stays_where_it_started_while_an_animation_moves_and_turns_it()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        // The object's name must match the bone name in the clip, since the animated bone is the
        // object itself.
        var mover = Machine(rig, "Mover").Owner;
        // The position is set before the lock is added, because the lock holds the place where it
        // started. Without the lock the clip would write heights between 0 and 2 here.
        mover.Transform.Position = new Vector3(1, 0, 0);
        mover.AddComponent<LockCharacter>();
        rig.App.Host.RunFrames(40);
        Assert.Equal(new Vector3(1, 0, 0), mover.Transform.Position);
        Assert.NotEqual(Quaternion.Identity, mover.Transform.Rotation);   // rotation stays free
    }

    [Fact]
    public void A_trigger_operation_resets_the_target_and_sets_the_trigger_on_every_running_state_machine()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        var target = Machine(rig, "Target");
        var other = Machine(rig, "Other");
        var off = Machine(rig, "Off");
        // A disabled machine must be passed over when triggers are sent out.
        off.Enabled = false;
        // Two triggers are left pending on the target so that the reset before Chest has something
        // to clear.
        target.SetTrigger("Head");
        target.SetTrigger("Kiss");
        var switcher = Add<AnimationStateSwitcher>(rig, s => s.targetStateMachine = target);

        using var log = DevLog.Capture();
        switcher.PlayChest();
        Assert.True(log.Contains("Play chest called"));
        Assert.False(target.GetTrigger("Head"));
        Assert.False(target.GetTrigger("Kiss"));
        Assert.True(target.GetTrigger("Chest"));
        Assert.True(other.GetTrigger("Chest"));
        Assert.False(off.GetTrigger("Chest"));

        switcher.PlayHello();
        Assert.True(other.GetTrigger("Hello"));
        switcher.PlayKiss();
        Assert.True(target.GetTrigger("Kiss"));                              // reset first, then set, whatever the order of the machines
        Assert.True(other.GetTrigger("Kiss"));
        // Unlike the play calls, this reaches the target alone, so the other machine keeps its
        // Kiss trigger.
        switcher.ResetAllTriggers();
        Assert.False(target.GetTrigger("Kiss"));
        Assert.True(other.GetTrigger("Kiss"));
    }
}
