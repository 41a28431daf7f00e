/*
 * Draws the shipped scene with a companion in a real Raylib window, from the half-body and
 * full-body cameras under two lighting tiers, and checks each picture against a stored one and
 * against layout limits. The figure is located by shooting the scene with and without the
 * companion and boxing the pixels that differ. The window has to be open before textures and
 * renderer are made and has to outlive them. Raylib images are unmanaged memory, so the test
 * unloads them itself.
 */
using System.Numerics;
using Raylib_cs;
using Tavu.App.MainScene;
using Tavu.CharacterBuilder;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.World;
using Tavu.Engine.Motion;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.SceneContent;

/// <summary>Raylib keeps one window per process: window tests of this assembly run apart from the rest.</summary>
[CollectionDefinition("scene-window", DisableParallelization = true)]
public sealed class SceneWindowCollection;

/// <summary>
/// Joins the collection that has parallel runs disabled, since two tests opening a window at once
/// would share the process's single one.
/// </summary>
[Collection("scene-window")]
public class MainSceneScreenshotTests
{
    /// <summary>
    /// Window and scene viewport both take this size, so image pixels and WorldToScreen results are
    /// on the same scale.
    /// </summary>
    const int W = 432, H = 936;

    /// <summary>
    /// Loaded on first use and then shared by the theory's cases.
    /// </summary>
    static readonly Lazy<Definitions> Defs = new(Definitions.LoadDefault);

    /// <summary>A companion as the build writes it: made, written to its file form and read back.</summary>
    static CharacterFile Companion(string key) =>
        CharacterFormat.Read(CharacterFormat.Write(CharacterMaker.Make(Defs.Value.Companions.Single(c => c.Key == key))));

    /// <summary>Where the figure is on screen: the box of pixels that differ from the same shot without it
    /// (top-down image rows).</summary>
    readonly record struct Box(int Left, int Top, int Right, int Bottom)
    {
        /// <summary>
        /// Both edges belong to the box, hence the 1: Left 10 and Right 12 make a width of 3.
        /// </summary>
        public int Width => Right - Left + 1;
        public int Height => Bottom - Top + 1;
        public float CenterX => (Left + Right) / 2f;
    }

    /// <summary>
    /// The box starts inside out, so the first differing pixel sets all four edges. When nothing
    /// differs Right stays -1, which the caller reads as "figure not drawn". Both images have to be
    /// at least W by H.
    /// </summary>
    static Box FigureBox(Image with, Image without)
    {
        int l = W, t = H, r = -1, b = -1;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                // The limit applies to the sum over three channels: a difference of 8 in each
                // gives 24 and is still ignored.
                if (Diff(Raylib.GetImageColor(with, x, y), Raylib.GetImageColor(without, x, y)) <= 24) continue;
                l = Math.Min(l, x); r = Math.Max(r, x); t = Math.Min(t, y); b = Math.Max(b, y);
            }
        return new Box(l, t, r, b);
    }

    /// <summary>
    /// Skinning is updated before the frame is built so that the frame holds the current pose. The
    /// caller owns the returned image and has to unload it.
    /// </summary>
    static Image Shoot(RaylibWorldRenderer renderer, WorldScene scene, RenderFrame frame)
    {
        scene.UpdateSkinning();
        Assert.True(scene.BuildFrame(frame));
        Image img = default;
        for (int i = 0; i < 2; i++)
        {
            Raylib.BeginDrawing();
            renderer.Draw(frame);
            // Read in the second pass and before EndDrawing, which swaps the buffers.
            if (i == 1) img = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        return img;
    }

    [SkippableTheory, Trait("kind", "screenshot")]
    [InlineData("lirra"), InlineData("torvin")]
    public void Companion_from_each_body_camera_under_the_low_and_middle_presets(string key)
    {
        Requires.Display();
        using var host = new HeadlessHost();
        EngineSetup.Install(host.Engine, window: false);
        var content = MainSceneContent.Load(host.Engine)!;
        Assert.NotNull(content);
        var scene = WorldSystem.Of(host.Engine).Scene;
        scene.ViewportSize = new(W, H);
        var companion = AnimatedCharacter.Instantiate(Companion(key), host.Engine);
        Assert.True(companion.Animator!.GetCurrentStateInfo(0).IsName("Idle"));
        // With a cut there is no blend to wait for, so two frames after a priority change are
        // enough to reach the new camera.
        content.Brain.DefaultBlend = Tavu.Engine.Motion.CameraBlend.Cut;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "main scene");
        var shots = new Dictionary<(string, LightingTier), Image>();
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Declared inside the try, so renderer and textures are disposed before the finally
            // closes the window whose graphics context they need.
            using var textures = new RaylibTextures();
            using var renderer = new RaylibWorldRenderer(textures);
            var frame = new RenderFrame();
            foreach (var camName in new[] { "HalfBodyCamera", "FullBodyCamera" })
            {
                bool half = camName == "HalfBodyCamera";
                // Swapping 10 and 5 between the two cameras decides which one the brain makes
                // live.
                content.Cameras["HalfBodyCamera"].Priority = half ? 10 : 5;
                content.Cameras["FullBodyCamera"].Priority = half ? 5 : 10;
                host.RunFrames(2);
                Assert.Same(content.Cameras[camName], content.Brain.ActiveVirtualCamera);
                Assert.True(companion.Animator!.GetCurrentStateInfo(0).IsName("Idle"));
                var view = scene.MainView!.Value;
                // Image rows run top-down; the view's Y runs bottom-up.
                int Row(string bone) => (int)(H - view.WorldToScreen(companion.Bones[bone].Position).Y);

                foreach (var tier in new[] { LightingTier.Low, LightingTier.Middle })
                {
                    content.Presets.Apply(tier);
                    var img = Shoot(renderer, scene, frame);
                    var file = $"main-scene-{key}-{(half ? "half" : "full")}-{tier.ToString().ToLowerInvariant()}.png";
                    Assert.True(Raylib.ExportImage(img, Screenshots.PathFor(file)), file);
                    Screenshots.Match(file, Screenshots.Window);
                    shots[(camName, tier)] = img;

                    // No engine frame runs between the two shots, so pose and camera stay put and
                    // the figure is what differs. It is switched back on at once for the next
                    // tier.
                    companion.Root.SetActive(false);
                    var empty = Shoot(renderer, scene, frame);
                    companion.Root.SetActive(true);
                    var box = FigureBox(img, empty);
                    // The background picture is drawn behind: lilac at the top, not the camera's clear colour.
                    var top = Raylib.GetImageColor(empty, W / 2, 6);
                    Raylib.UnloadImage(empty);
                    Assert.True(top.B > 150 && top.R > 150, $"{camName} {tier}: background missing ({top.R},{top.G},{top.B})");

                    var where = $"{key} {camName} {tier}: figure at x {box.Left}..{box.Right}, y {box.Top}..{box.Bottom}";
                    Assert.True(box.Right >= 0, $"{key} {camName} {tier}: figure not drawn");
                    // Centred, with the whole head in the frame and some room above it.
                    Assert.InRange(box.CenterX, W * 0.4f, W * 0.6f);
                    Assert.True(box.Top > H * 0.02f, where);
                    if (half)
                    {
                        // Head to waist: the head in the upper part, the frame cut below the waist.
                        Assert.True(box.Top < H * 0.4f, where);
                        // The last row is 935; a figure that reaches it is cut by the frame's
                        // lower edge, as a half-body view should be.
                        Assert.Equal(H - 1, box.Bottom);
                        Assert.InRange(Row("CC_Base_Waist"), H * 0.6f, H - 1);
                        Assert.True(box.Width > W * 0.6f, where);
                    }
                    else
                    {
                        // The whole figure, arms and feet included, standing tall in the frame.
                        Assert.True(box.Left > 0 && box.Right < W - 1, where);
                        Assert.True(box.Bottom < H * 0.98f, where);
                        Assert.True(box.Height > H * 0.6f, where);
                        // The toes have to lie in the lowest fifth of the picture, from about row
                        // 749 down.
                        Assert.InRange(Row("CC_Base_L_ToeBase"), H * 0.8f, H - 1);
                    }
                }
            }
            // Runs after the loop because it needs both tiers of a camera, which is why the shots
            // are kept until the finally.
            foreach (var cam in new[] { "HalfBodyCamera", "FullBodyCamera" })
                Assert.True(MeanDiff(shots[(cam, LightingTier.Low)], shots[(cam, LightingTier.Middle)]) > 1, $"{cam}: low and middle presets look the same");
        }
        finally
        {
            foreach (var img in shots.Values) Raylib.UnloadImage(img);
            Raylib.CloseWindow();
        }
    }

    static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Averages the summed channel difference over every eighth pixel both ways: 54 by 117, or 6318
    /// samples, for a full shot. The first image sets the bounds, so the second must not be
    /// smaller.
    /// </summary>
    static double MeanDiff(Image a, Image b)
    {
        long sum = 0; int n = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8) { sum += Diff(Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y)); n++; }
        return sum / (double)n;
    }
}
