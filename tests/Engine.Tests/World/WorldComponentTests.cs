/*
 * Checks that components are listed in the world scene only while their object is alive and active
 * and they are enabled, and that a Transform and its SceneObject show one shared state. Tests
 * build objects under a HeadlessHost, switch something off or move it, and compare the scene's
 * lists before and after. Disabling, deactivating and DestroyNow act at once, while Destroy waits
 * for the end of the frame, so that test runs a frame before it checks.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class WorldComponentTests
{
    /// <summary>
    /// Name, parent and active flag are changed through one side and read through the other, in
    /// both directions. The same Transform instance must come back on repeated reads, since the
    /// tests compare by reference.
    /// </summary>
    [Fact]
    public void Transform_is_the_objects_own_tree_name_and_active_flag()
    {
        using var host = new HeadlessHost();
        var parentObj = new SceneObject("Rig");
        var childObj = new SceneObject("Bone", parentObj);
        var p = parentObj.Transform;
        var c = childObj.Transform;
        Assert.Same(c, childObj.Transform);
        Assert.Same(p, c.Parent);
        Assert.Equal([c], p.Children);

        c.Name = "Hand";
        Assert.Equal("Hand", childObj.Name);
        Assert.Same(childObj, parentObj.FindChild("Hand"));
        p.SetActive(false);
        Assert.False(childObj.ActiveInHierarchy);
        Assert.False(c.ActiveInHierarchy);
        p.SetActive(true);

        var other = Transform.Create("Other");
        c.SetParent(other);
        Assert.Same(other.Object, childObj.Parent);
        Assert.Empty(p.Children);
        Assert.Equal(1, other.ChildCount);

        childObj.SetParent(null);
        Assert.Null(c.Parent);
    }

    /// <summary>
    /// Moving d to index 1 turns a, b, c, d into a, d, b, c. An index past the end, such as 99,
    /// means the last place and does not throw.
    /// </summary>
    [Fact]
    public void Sibling_index_reorders_children_without_enable_callbacks()
    {
        using var host = new HeadlessHost();
        var root = Transform.Create("root");
        root.SetActive(false);
        var kids = new[] { "a", "b", "c", "d" }.Select(n => Transform.Create(n, root)).ToArray();
        var collider = BoxCollider.AddTo(kids[1], Vector3.One);
        kids[3].SetSiblingIndex(1);
        Assert.Equal(["a", "d", "b", "c"], root.Children.Select(t => t.Name));
        Assert.Equal(1, kids[3].SiblingIndex);
        // The root is inactive throughout, so reordering must not register the collider even for a
        // moment that leaves it listed.
        Assert.False(collider.IsCastable);
        Assert.Empty(WorldSystem.Of(host.Engine).Scene.Colliders);
        kids[0].SetSiblingIndex(99);
        Assert.Equal(["d", "b", "c", "a"], root.Children.Select(t => t.Name));
        Assert.Equal(["root"], host.Engine.RootObjects.Select(o => o.Name));   // no holder left behind
    }

    public static TheoryData<string> Switches => new() { "component disabled", "object deactivated", "parent deactivated", "destroyed" };

    [Theory, MemberData(nameof(Switches))]
    public void Components_leave_the_world_scene_while_switched_off_and_come_back(string how)
    {
        using var host = new HeadlessHost();
        var scene = WorldSystem.Of(host.Engine).Scene;
        var rig = Transform.Create("Rig");
        var t = Transform.Create("Thing", rig);
        // One component of each listed kind, so the five lists together count 5. The camera must
        // stay third, because parts[2] is compared with MainCamera below.
        var parts = new WorldComponent[]
        {
            MeshRenderer.AddTo(t, MeshBuilder.Quad(1, 1)), BoxCollider.AddTo(t, Vector3.One), Camera.AddTo(t),
            Light.AddTo(t, LightKind.Point), PostEffectVolume.AddTo(t, new PostEffectSettings()),
        };
        int Listed() => scene.Renderers.Count + scene.Colliders.Count + scene.Cameras.Count + scene.Lights.Count + scene.Volumes.Count;
        Assert.Equal(5, Listed());
        // IsMain is not set here; the single listed camera serves as the main one.
        Assert.Same(parts[2], scene.MainCamera);
        Assert.True(scene.BuildFrame(new RenderFrame()));

        Action off, on;
        switch (how)
        {
            case "component disabled": off = () => { foreach (var p in parts) p.Enabled = false; }; on = () => { foreach (var p in parts) p.Enabled = true; }; break;
            case "object deactivated": off = () => t.SetActive(false); on = () => t.SetActive(true); break;
            case "parent deactivated": off = () => rig.SetActive(false); on = () => rig.SetActive(true); break;
            // A destroyed object cannot be brought back, so the on step does nothing and the final
            // count stays 0. DestroyNow is needed because the lists are checked without running a
            // frame.
            default: off = () => t.Object.DestroyNow(); on = () => { }; break;
        }
        off();
        Assert.Equal(0, Listed());
        Assert.Null(scene.MainCamera);
        Assert.False(scene.BuildFrame(new RenderFrame()));
        on();
        Assert.Equal(how == "destroyed" ? 0 : 5, Listed());
    }

    [Fact]
    public void Destroying_a_figure_at_the_end_of_the_frame_takes_its_renderers_and_colliders_out()
    {
        using var host = new HeadlessHost();
        var scene = WorldSystem.Of(host.Engine).Scene;
        var fig = FigureBuilder.Build("Character", scene);
        // The box hangs under the head bone, so destroying the figure's root must reach it through
        // the hierarchy as well as the figure's three renderers.
        BoxCollider.AddTo(Transform.Create("head_box", fig.Bone("CC_Base_Head")), new Vector3(0.2f));
        Assert.Equal(3, scene.Renderers.Count);
        Assert.Single(scene.Colliders);
        fig.Root.Object.Destroy();
        Assert.Equal(3, scene.Renderers.Count);   // still there until the frame ends
        // The delayed destroy is carried out within this frame; until then the lists still hold
        // the figure.
        host.RunFrames(1);
        Assert.Empty(scene.Renderers);
        Assert.Empty(scene.Colliders);
        Assert.False(fig.Body.IsAlive);
    }

    /// <summary>
    /// Adding a camera to an inactive object must not list it or make it usable. Activation alone
    /// registers it, with no further call on the component.
    /// </summary>
    [Fact]
    public void A_component_added_to_an_inactive_object_registers_when_the_object_is_activated()
    {
        using var host = new HeadlessHost();
        var scene = WorldSystem.Of(host.Engine).Scene;
        var t = Transform.Create("Later");
        t.SetActive(false);
        var cam = Camera.AddTo(t);
        Assert.Empty(scene.Cameras);
        Assert.False(cam.IsUsable);
        t.SetActive(true);
        Assert.Same(cam, scene.MainCamera);
    }
}
