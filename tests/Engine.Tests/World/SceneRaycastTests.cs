/*
 * Checks how the world scene turns colliders, renderers, lights and cameras into ray hits, screen
 * rectangles and draw lists. A test creates a HeadlessHost before it calls Setup, because Setup
 * finds its scene through EngineRuntime.Current. Setup supplies a figure and a main camera, OnBone
 * hangs a named box on a bone, and ScreenOf turns a world point into the pixel that
 * RaycastFromScreen takes. The tests then move bones or switch flags and query again with no
 * update step in between, so the scene has to answer from the current state.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class SceneRaycastTests
{
    // A figure at the origin facing +Z, a camera 2.5 m in front looking back at its chest.
    static (WorldScene scene, Figure fig, Camera cam) Setup()
    {
        var scene = WorldSystem.Of(EngineRuntime.Current).Scene;
        scene.ViewportSize = new(432, 936);
        var fig = FigureBuilder.Build("Character", scene);
        var camT = Obj.Make("Main Camera", position: new Vector3(0, 1.3f, 2.5f));
        var cam = Camera.AddTo(camT);
        cam.IsMain = true;
        return (scene, fig, cam);
    }

    /// <summary>
    /// Puts the box on its own child object with no offset, so it is centred on the bone and
    /// inherits the bone's motion. The child's name is what a hit reports as Name, and the bone is
    /// the hit transform's parent.
    /// </summary>
    static BoxCollider OnBone(WorldScene scene, Transform bone, string name, Vector3 size, bool trigger = true)
    {
        var t = Obj.Make(name, parent: bone);
        return BoxCollider.AddTo(t, size, isTrigger: trigger);
    }

    /// <summary>
    /// Needs a usable main camera, since MainView is unwrapped without a check. The depth in Z is
    /// dropped and only the pixel is kept.
    /// </summary>
    static Vector2 ScreenOf(WorldScene s, Vector3 world) { var p = s.MainView!.Value.WorldToScreen(world); return new(p.X, p.Y); }

    [Fact]
    public void Ray_through_a_bone_collider_follows_the_animated_bone()
    {
        using var host = new HeadlessHost();
        var (scene, fig, _) = Setup();
        var hand = fig.Bone("CC_Base_L_Hand");
        var col = OnBone(scene, hand, "left_hand", new(0.1f, 0.16f, 0.14f));
        var before = hand.Position;
        // The box is centred on the hand, so the pixel of the hand's own position must hit it.
        Assert.Equal("left_hand", scene.RaycastFromScreen(ScreenOf(scene, before))?.Name);

        // Raise the arm: the old spot is empty, the new one hits.
        fig.Bone("CC_Base_L_Upperarm").LocalRotation = WorldMath.Euler(0, 0, 120);
        // Read again after the upper arm turned: the hand is a descendant of that bone, so its
        // world position has changed although its local pose has not.
        var after = hand.Position;
        Assert.True(Vector3.Distance(before, after) > 0.3f);
        Assert.Null(scene.RaycastFromScreen(ScreenOf(scene, before)));
        var hit = scene.RaycastFromScreen(ScreenOf(scene, after));
        Assert.Equal("left_hand", hit?.Name);
        Assert.Same(col, hit!.Value.Collider);
        Assert.Same(hand, hit.Value.Transform.Parent);
        // The camera stands 2.5 m in front of the figure, so a plausible hit distance lies about a
        // metre either side of that.
        Assert.InRange(hit.Value.Distance, 1.5f, 3.5f);
        Assert.True(hit.Value.Point.Z > after.Z, "the entry point faces the camera");
    }

    [Fact]
    public void Rotated_box_on_a_moved_bone_is_hit_only_inside_its_rotated_shape()
    {
        using var host = new HeadlessHost();
        var (scene, fig, cam) = Setup();
        var spine = fig.Bone("CC_Base_Spine01");
        // A long thin box along the bone's X, then the bone turned 90° about Z: it now stands upright.
        var col = OnBone(scene, spine, "belly", new(0.6f, 0.05f, 0.05f));
        spine.LocalRotation = WorldMath.Euler(0, 0, 90);
        fig.Root.LocalPosition = new(0.3f, 0, 0);
        var c = spine.Position;
        // The turned box reaches 0.3 m up and down from the bone but only 0.025 m sideways. Aiming
        // 0.25 m above the centre therefore hits, and aiming 0.25 m beside it misses. A box that
        // ignored the bone's rotation would give the opposite results.
        var ray = new Ray(cam.Transform.Position, c + new Vector3(0, 0.25f, 0) - cam.Transform.Position);
        Assert.Equal("belly", scene.Raycast(ray)?.Name);
        var beside = new Ray(cam.Transform.Position, c + new Vector3(0.25f, 0, 0) - cam.Transform.Position);
        Assert.Null(scene.Raycast(beside));
        Assert.NotNull(col);
    }

    [Fact]
    public void Nearest_hit_wins_and_masks_enabled_and_active_flags_filter()
    {
        using var host = new HeadlessHost();
        var (scene, fig, cam) = Setup();
        var chest = fig.Bone("CC_Base_Spine02");
        var back = OnBone(scene, chest, "back", new(0.3f, 0.3f, 0.05f));
        // The camera is on the +Z side, so the box at z -0.1 lies behind the one at +0.1. The back
        // box is a trigger and the front one is not, which shows that rays hit both kinds.
        back.Center = new(0, 0, -0.1f);
        var front = OnBone(scene, chest, "front", new(0.3f, 0.3f, 0.05f), trigger: false);
        front.Center = new(0, 0, 0.1f);
        front.Layer = 3;
        var ray = new Ray(cam.Transform.Position, chest.Position - cam.Transform.Position);

        Assert.Equal("front", scene.Raycast(ray)?.Name);
        // The mask names the layers a ray may hit. Leaving out layer 3 lets the ray pass through
        // the front box to the back one, while a mask of layer 5 alone matches neither.
        Assert.Equal("back", scene.Raycast(ray, ~LayerMask.Of(3))?.Name);
        Assert.Null(scene.Raycast(ray, LayerMask.Of(5)));
        front.Enabled = false;
        Assert.Equal("back", scene.Raycast(ray)?.Name);
        front.Enabled = true;
        // This switches off only the front box's own object, so the back box still answers.
        // Deactivating the figure's root below removes the back box too, through its inactive
        // ancestor.
        front.Transform.SetActive(false);
        Assert.Equal("back", scene.Raycast(ray)?.Name);
        fig.Root.SetActive(false);
        Assert.Null(scene.Raycast(ray));
    }

    [Fact]
    public void Collider_screen_rects_are_top_left_and_scaled_to_ui_units()
    {
        using var host = new HeadlessHost();
        var (scene, fig, cam) = Setup();
        OnBone(scene, fig.Bone("CC_Base_Head"), "left_face", new(0.05f, 0.1f, 0.05f));
        OnBone(scene, fig.Bone("CC_Base_L_Foot"), "foot", new(0.1f, 0.1f, 0.1f));
        var rects = scene.ColliderScreenRects();
        // Y grows downwards in these rectangles, so the higher box has the smaller values.
        Assert.True(rects["left_face"].Bottom < rects["foot"].Top, "the head is above the feet on screen");
        var half = scene.ColliderScreenRects(pixelsPerUnit: 2);
        Assert.Equal(rects["foot"].X / 2, half["foot"].X, 3);
        Assert.Equal(rects["foot"].Width / 2, half["foot"].Width, 3);

        // The camera keeps its rotation and still looks along -Z, so from z -2.5 the whole figure
        // is behind it and no rectangle is produced.
        cam.Transform.LocalPosition = new(0, 1.3f, -2.5f);   // camera now behind and looking away
        Assert.Empty(scene.ColliderScreenRects());
    }

    /// <summary>
    /// The unit box is a valid collider, so the empty results come from the missing camera alone.
    /// BuildFrame reports that case by returning false.
    /// </summary>
    [Fact]
    public void No_camera_gives_no_hits_and_no_frame()
    {
        using var host = new HeadlessHost();
        var scene = WorldSystem.Of(host.Engine).Scene;
        var t = Obj.Make("box");
        BoxCollider.AddTo(t, Vector3.One);
        Assert.Null(scene.RaycastFromScreen(new(10, 10)));
        Assert.False(scene.BuildFrame(new RenderFrame()));
        Assert.Empty(scene.ColliderScreenRects());
    }

    [Fact]
    public void Opaque_draws_go_nearest_first_and_see_through_ones_last_in_scene_order()
    {
        using var host = new HeadlessHost();
        var (scene, fig, _) = Setup();
        void Quad(string name, float z, float alpha = 1)
        {
            var t = Obj.Make(name, position: new Vector3(0, 1.3f, z));
            MeshRenderer.AddTo(t, MeshBuilder.Quad(1, 1)).Material = new Material(name) { Color = new(1, 1, 1, alpha) };
        }
        // With the camera at z 2.5 the quads lie 4.5, 3.5, 1 and 0.5 m away, and the figure at
        // about 2.5 m falls between near and far.
        Quad("far", -2);
        Quad("glass-far", -1, 0.5f);
        Quad("near", 1.5f);
        Quad("glass-near", 2f, 0.5f);
        var frame = new RenderFrame();
        scene.BuildFrame(frame);
        var order = frame.Items.Select(i => i.Material.Name).ToList();

        Assert.Equal("near", order[0]);
        // The last opaque item is far, after the figure's own items. The glass quads follow
        // although glass-near is closest of all, because their alpha of 0.5 puts them behind the
        // opaque group.
        Assert.Equal(["far", "glass-far", "glass-near"], order.TakeLast(3));
        Assert.Equal(frame.Items.Count, frame.Items.Select(i => i.Key).Distinct().Count());
    }

    /// <summary>
    /// One RenderFrame is reused for the three builds, so BuildFrame must replace the old contents:
    /// three lights after two, not five, and two items once the tongue renderer is disabled.
    /// </summary>
    [Fact]
    public void Frame_lists_shown_renderers_lights_of_the_active_preset_and_its_post_effect()
    {
        using var host = new HeadlessHost();
        var (scene, fig, _) = Setup();
        var presets = LightingPresets.Create(scene);
        var frame = new RenderFrame();
        presets.Apply(LightingTier.Low);
        scene.BuildFrame(frame);
        Assert.Equal(2, frame.Lights.Count);            // key and back light
        Assert.Null(frame.Post);
        Assert.Equal(3, frame.Items.Count);

        presets.Apply(LightingTier.Middle);
        scene.BuildFrame(frame);
        Assert.Equal(3, frame.Lights.Count);
        Assert.Null(frame.Post);

        presets.Apply(LightingTier.High);
        fig.Tongue.Enabled = false;
        scene.BuildFrame(frame);
        Assert.True(frame.Lights.Count > 3);
        Assert.NotNull(frame.Post);
        Assert.Equal(2, frame.Items.Count);
        Assert.All(presets.All, t => Assert.Null(t.Parent));
        Assert.Equal(7, presets.All.Select(t => t.Name).Distinct().Count());
    }
}
