/*
 * Renders one posed, skinned figure under three lighting presets in a raylib window and checks the
 * resulting pictures. The scene is built against a headless host first, and the window is opened
 * only when there is something to draw. For each preset the code applies the lights, updates the
 * skinning, builds a frame, draws it twice, exports the second picture and keeps it. Pixel checks
 * then project world positions into the kept pictures, and MeanDiff, built on Diff, confirms that
 * neighbouring presets look different.
 */
using System.Numerics;
using Raylib_cs;
using Transform = Tavu.Engine.World.Transform;
using Material = Tavu.Engine.World.Material;
using Camera = Tavu.Engine.World.Camera;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.World;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.World;

/// <summary>
/// Raylib keeps one window per process, and xunit does not run tests of the same collection in
/// parallel, so tests that open a window belong in this one.
/// </summary>
[Collection("window")]
public class WorldScreenshotTests
{
    [SkippableFact, Trait("kind", "screenshot")]
    public unsafe void Skinned_figure_under_the_low_middle_and_high_presets()
    {
        Requires.Display();
        const int W = 432, H = 936;
        using var host = new HeadlessHost();
        var scene = WorldSystem.Of(host.Engine).Scene;
        // Same size as the window opened below, so that WorldToScreen results can be used as pixel
        // positions in the screenshots.
        scene.ViewportSize = new(W, H);
        var fig = FigureBuilder.Build("Character", scene, rings: 10, segments: 16);
        // A pose only skinning can show: left arm raised, head tilted, chest pushed by its blend shape.
        fig.Bone("CC_Base_L_Upperarm").LocalRotation = WorldMath.Euler(0, 0, 75);
        fig.Bone("CC_Base_L_Forearm").LocalRotation = WorldMath.Euler(0, 0, 100);
        fig.Bone("CC_Base_Head").LocalRotation = WorldMath.Euler(0, 0, -12);
        fig.Body.SetBlendShapeWeight(fig.Body.GetBlendShapeIndex("Chest_Push"), 100);

        var backdrop = Obj.Make("Background", position: new Vector3(0, 1.1f, -1.2f));
        // A striped backdrop texture, and a released one on a second panel, which must draw untextured.
        var stripes = new Rgba32[64 * 64];
        // i / 64 is the texel row and the further / 8 its band: i = 512 is row 8, band 1, the
        // darker colour.
        for (int i = 0; i < stripes.Length; i++) stripes[i] = (i / 64 / 8) % 2 == 0 ? new Rgba32(82, 64, 107) : new Rgba32(60, 48, 84);
        var bgTex = Tavu.Engine.Media.Texture.FromPixels(64, 64, stripes);
        var released = Tavu.Engine.Media.Texture.FromPixels(64, 64, stripes);
        released.Release();
        MeshRenderer.AddTo(backdrop, MeshBuilder.Quad(6.14f, 6.14f)).Material = new Material("bg", Material.UnlitShader) { Texture = bgTex };
        var panel = Obj.Make("Panel", position: new Vector3(-0.45f, 0.3f, -1.1f));
        MeshRenderer.AddTo(panel, MeshBuilder.Quad(0.3f, 0.3f)).Material = new Material("panel", Material.UnlitShader) { Texture = released, Color = new(0.2f, 0.8f, 0.3f, 1) };
        var camT = Obj.Make("Main Camera", position: new Vector3(0, 1.05f, 3.1f));
        camT.LookAt(new Vector3(0, 0.95f, 0));
        var cam = Camera.AddTo(camT);
        cam.IsMain = true; cam.Background = new(0.1f, 0.1f, 0.14f, 1);
        var presets = LightingPresets.Create(scene);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "world");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Declared inside the try so that both are disposed, renderer first, before the
            // finally block closes the window and its graphics context goes.
            using var textures = new RaylibTextures();
            using var renderer = new RaylibWorldRenderer(textures);
            var frame = new RenderFrame();
            var shots = new Dictionary<LightingTier, Image>();
            foreach (var tier in new[] { LightingTier.Low, LightingTier.Middle, LightingTier.High })
            {
                presets.Apply(tier);
                scene.UpdateSkinning();
                Assert.True(scene.BuildFrame(frame));
                Image img = default;
                for (int i = 0; i < 2; i++)   // the second frame reuses the uploaded meshes
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(frame);
                    // Read back before EndDrawing, which swaps the buffers.
                    if (i == 1) img = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                }
                var file = $"world-figure-{tier.ToString().ToLowerInvariant()}.png";
                Assert.True(Raylib.ExportImage(img, Screenshots.PathFor(file)), file);
                Screenshots.Match(file, Screenshots.Window);
                shots[tier] = img;
            }
            Assert.Equal(5, renderer.GpuMeshCount);   // body, eyes, tongue, backdrop, panel: uploaded once

            // The figure covers the middle of the picture and differs from the backdrop; the raised hand is
            // up at the figure's left (screen right) shoulder height, where an unskinned arm would not be.
            foreach (var (tier, img) in shots)
            {
                var centre = Raylib.GetImageColor(img, W / 2, (int)(H * 0.42f));
                var corner = Raylib.GetImageColor(img, 10, 10);
                // Stripes 8 texels high over the backdrop: two rows of the backdrop differ.
                Assert.True(Enumerable.Range(0, 300).Any(y => Diff(Raylib.GetImageColor(img, 10, 10 + y), corner) > 20), $"{tier}: backdrop texture not drawn");
                var p = scene.MainView!.Value.WorldToScreen(panel.Position);
                // WorldToScreen counts Y from the bottom but image rows run from the top, hence H
                // - Y: Y = 600 is row 336.
                var panelPx = Raylib.GetImageColor(img, (int)p.X, (int)(H - p.Y));
                // The plain colour is about (51, 204, 77) in bytes. Stripes multiplied into it
                // would leave green near 51 and fail.
                Assert.True(panelPx.G > 150 && panelPx.R < 100, $"{tier}: released texture should draw as plain colour, got ({panelPx.R},{panelPx.G},{panelPx.B})");
                Assert.True(Diff(centre, corner) > 40, $"{tier}: figure not drawn ({centre.R},{centre.G},{centre.B})");
                var hand = fig.Bone("CC_Base_L_Hand").Position;
                var s = scene.MainView!.Value.WorldToScreen(hand);
                // Checked before the pixel is read; a Y of at least 561.6 means the upper 40% of
                // the picture.
                Assert.InRange(s.X, 0, W - 1); Assert.InRange(s.Y, H * 0.6f, H - 1);
                var handPx = Raylib.GetImageColor(img, (int)s.X, (int)(H - s.Y));
                Assert.True(Diff(handPx, corner) > 40, $"{tier}: raised hand not at {s}");
            }
            Assert.True(MeanDiff(shots[LightingTier.Low], shots[LightingTier.Middle]) > 1, "low and middle presets look the same");
            Assert.True(MeanDiff(shots[LightingTier.Middle], shots[LightingTier.High]) > 1, "the high preset's post effect changed nothing");
            foreach (var img in shots.Values) Raylib.UnloadImage(img);
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>
    /// Sum of the channel distances, 0 to 765, with alpha left out. Bytes widen to int, so the
    /// subtraction cannot wrap.
    /// </summary>
    static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Samples every eighth pixel both ways, 54 x 117 = 6318 points at 432 x 936. The loops follow
    /// a's size, so b must be at least as large. An empty image gives 0 / 0.0, which is NaN and
    /// fails a "&gt; 1" check.
    /// </summary>
    static double MeanDiff(Image a, Image b)
    {
        long sum = 0; int n = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8) { sum += Diff(Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y)); n++; }
        return sum / (double)n;
    }
}
