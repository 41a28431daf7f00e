/*
 * Renders characters in a real window and matches the pictures through Screenshots, with a few
 * direct checks on pose and pixels. A test builds a stage on a headless host, places a character
 * and advances its animator, aims the camera with Look and hands over to Render. Render turns the
 * scene into a frame, draws it, exports the image, runs the test's own check and then does the
 * match. The pose must be final before Render is called, since nothing advances the animator after
 * that.
 */
using System.Numerics;
using Raylib_cs;
using Tavu.CharacterBuilder;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.World;
using Tavu.Engine.Motion;
using Tavu.Tests.Shared;
using Camera = Tavu.Engine.World.Camera;
using Material = Tavu.Engine.World.Material;
using Transform = Tavu.Engine.World.Transform;

namespace Tavu.Characters.Tests;

/// <summary>
/// Raylib keeps one global window per process, and xUnit does not run tests of one collection in
/// parallel with each other.
/// </summary>
[Collection("window")]
public class ScreenshotTests
{
    const int W = 432, H = 936;

    sealed class Stage
    {
        public required HeadlessHost Host;
        public required WorldScene Scene;
        public required Transform Camera;
        public required Transform Backdrop;
    }

    static Stage MakeStage(HeadlessHost host)
    {
        var scene = WorldSystem.Of(host.Engine).Scene;
        // The viewport has the size of the window, so screen positions computed from the view can
        // be used as pixel positions in the captured image.
        scene.ViewportSize = new(W, H);
        var bg = Transform.Create(host.Engine, "Background");
        bg.LocalPosition = new(0, 1.1f, -1.4f);
        var px = new Rgba32[4 * 64];
        // The colour depends on the row alone: red runs from 0.30 at y = 0 to about 0.546 at y =
        // 63, and the four columns are equal.
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 4; x++) px[y * 4 + x] = Rgba32.FromFloats(0.30f + 0.25f * y / 64f, 0.34f + 0.2f * y / 64f, 0.46f + 0.12f * y / 64f);
        MeshRenderer.AddTo(bg, MeshBuilder.Quad(6.14f, 6.14f)).Material = new Material("bg", Material.UnlitShader) { Texture = Texture.FromPixels(4, 64, px) };
        var cam = Transform.Create(host.Engine, "Main Camera");
        var c = Camera.AddTo(cam);
        c.IsMain = true; c.Background = new(0.12f, 0.12f, 0.16f, 1);
        LightingPresets.Create(scene).Apply(LightingTier.Middle);
        return new Stage { Host = host, Scene = scene, Camera = cam, Backdrop = bg };
    }

    static void Look(Stage s, Vector3 eye, Vector3 at) { s.Camera.LocalPosition = eye; s.Camera.LookAt(at); }

    static unsafe void Render(Stage stage, string name, Action<Image>? check = null)
    {
        // Meshes must take up the animator's last pose before the frame is built from them.
        stage.Scene.UpdateSkinning();
        var frame = new RenderFrame();
        Assert.True(stage.Scene.BuildFrame(frame));
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "characters");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Both usings end before the finally closes the window, so GPU resources are released
            // while their context still exists.
            using var textures = new RaylibTextures();
            using var renderer = new RaylibWorldRenderer(textures);
            Image img = default;
            for (int i = 0; i < 2; i++)
            {
                Raylib.BeginDrawing();
                renderer.Draw(frame);
                // The image is taken on the second pass and before EndDrawing, which swaps the
                // buffers and may leave the drawn frame unreadable.
                if (i == 1) img = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            try
            {
                // Exporting comes before the check, so a failed check still leaves the picture on
                // disk to look at.
                Assert.True(Raylib.ExportImage(img, Screenshots.PathFor(name + ".png")));
                check?.Invoke(img);
            }
            finally { Raylib.UnloadImage(img); }
            Screenshots.Match(name + ".png", Screenshots.Window);
        }
        finally { Raylib.CloseWindow(); }
    }

    static CharacterInstance Place(Stage s, string key, float idleSeconds)
    {
        var c = AnimatedCharacter.Instantiate(Built.Character(key), s.Host.Engine);
        // Breathing part-way through its loop.
        c.Animator!.Update(0);
        c.Animator!.Update(idleSeconds);
        return c;
    }

    /// <summary>
    /// Sums the channel differences from 0 to 765 and ignores alpha. For example, (10, 20, 30)
    /// against (20, 20, 10) gives 10 + 0 + 20 = 30, which does not pass a test for more than 30.
    /// </summary>
    static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [SkippableTheory, Trait("kind", "screenshot")]
    [MemberData(nameof(Built.Companions), MemberType = typeof(Built))]
    public void Each_companion_standing_in_idle(string key)
    {
        Requires.Display();
        using var host = new HeadlessHost();
        var s = MakeStage(host);
        var c = Place(s, key, 1.3f);
        Assert.True(c.Animator!.GetCurrentStateInfo(0).IsName("Idle"));
        Look(s, new(0, 1.0f, 3.3f), new(0, 0.9f, 0));
        Render(s, $"character-{key}-idle", img =>
        {
            // The figure stands out from the backdrop down its middle, head to feet.
            var bgPx = Raylib.GetImageColor(img, 12, H / 2);
            var view = s.Scene.MainView!.Value;
            foreach (var bone in new[] { "CC_Base_Head", "CC_Base_Spine02", "CC_Base_Pelvis", "CC_Base_L_Calf" })
            {
                var p = view.WorldToScreen(c.Bones[bone].Position);
                // Screen positions count up from the bottom and image rows down from the top, so Y
                // = 900 in a 936-pixel image is row 36.
                var px = Raylib.GetImageColor(img, (int)p.X, (int)(H - p.Y));
                Assert.True(Diff(px, bgPx) > 30, $"{key}: nothing drawn at {bone}");
            }
        });
    }

    [SkippableTheory, Trait("kind", "screenshot")]
    [MemberData(nameof(Built.Companions), MemberType = typeof(Built))]
    public void Each_companion_face(string key)
    {
        Requires.Display();
        using var host = new HeadlessHost();
        var s = MakeStage(host);
        var c = Place(s, key, 0.5f);
        // Aim and eye are both offsets from the head bone, so companions of different heights are
        // framed alike.
        var head = c.Bones["CC_Base_Head"].Position + new Vector3(0, 0.09f, 0);
        Look(s, head + new Vector3(0.12f, 0.02f, 0.95f), head);
        Render(s, $"character-{key}-face");
    }

    [SkippableTheory, Trait("kind", "screenshot")]
    [InlineData("Listen", 1.2f), InlineData("Speak", 0.9f), InlineData("Kiss", 1.0f), InlineData("Chest", 1.0f), InlineData("crossarm", 1.4f),
     InlineData("RaiseHand", 1.5f), InlineData("head_right", 1.0f), InlineData("backoff", 1.0f), InlineData("Kinship1", 1.4f), InlineData("Hello", 1.2f)]
    public void A_companion_mid_reaction(string trigger, float seconds)
    {
        Requires.Display();
        using var host = new HeadlessHost();
        var s = MakeStage(host);
        var c = Place(s, "torvin", 0.2f);
        var a = c.Animator!;
        a.SetTrigger(trigger);
        // Small steps let transitions play out as they would frame by frame; 1.2 seconds takes
        // about 36 updates. The trigger is set after Place, so the reaction starts from a
        // character already idling.
        for (float t = 0; t < seconds; t += 1 / 30f) a.Update(1 / 30f);
        var pelvis = c.Bones["CC_Base_Hip"].Position;
        var rest = Built.Character("torvin").Bones.Single(b => b.Name == "CC_Base_Hip").Position;
        Look(s, new(0.6f, 1.25f, 2.4f), new(0, 1.15f, 0));
        // The hip may end at most 0.05 below its position in the character file: with a rest
        // height of 1.00, 0.96 passes and 0.94 fails.
        Render(s, $"character-torvin-{trigger.ToLowerInvariant()}", img => Assert.True(pelvis.Y > rest.Y - 0.05f, "the figure sank"));
    }

    [SkippableFact, Trait("kind", "screenshot")]
    public void One_companion_in_two_outfits()
    {
        Requires.Display();
        var looks = new[] { ("casual", new[] { "top_casual", "bottom_jeans", "shoes_sneakers" }), ("winter", new[] { "top_sweater", "bottom_chinos", "coat_wool", "hat_beanie", "scarf_knit", "gloves_wool" }) };
        foreach (var (look, parts) in looks)
        {
            // A new host for each look keeps the clothes of the first outfit out of the second
            // picture.
            using var host = new HeadlessHost();
            var s = MakeStage(host);
            var c = Place(s, "lirra", 1.0f);
            foreach (var suffix in parts)
            {
                var file = Built.Cloth($"lirra_{suffix}");
                var cloth = AnimatedCharacter.Instantiate(file, host.Engine);
                var results = CharacterFormat.Dress(c, cloth);
                // A bone listed as unmapped found no partner on the character, so its part of the
                // garment could not follow the body.
                Assert.All(results, r => Assert.Empty(r.Unmapped));
                // For these slots the character already wears a garment of its own, such as
                // Default_Top, which is switched off so it does not show through the new one.
                if (file.Slot is "Top" or "Bottom" or "Shoes") c.Objects["Default_" + file.Slot].SetActive(false);
                if (file.Slot == "Head") c.Objects["Hair"].SetActive(look != "winter" || true);
            }
            Look(s, new(0.5f, 1.05f, 3.2f), new(0, 0.9f, 0));
            Render(s, $"character-lirra-outfit-{look}");
        }
    }
}
