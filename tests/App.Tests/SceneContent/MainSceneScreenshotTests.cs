using System.Numerics;
using Raylib_cs;
using Tavu.App.MainScene;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.World;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.SceneContent;

/// <summary>Raylib keeps one window per process: window tests of this assembly run apart from the rest.</summary>
[CollectionDefinition("scene-window", DisableParallelization = true)]
public sealed class SceneWindowCollection;

[Collection("scene-window")]
public class MainSceneScreenshotTests
{
    static string ScreenshotDir()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavu.slnx"))) dir = dir.Parent;
        var path = Path.Combine(dir?.FullName ?? Directory.GetCurrentDirectory(), "artifacts", "screenshots");
        Directory.CreateDirectory(path);
        return path;
    }

    [SkippableFact, Trait("kind", "screenshot")]
    public void Companion_from_each_body_camera_under_the_low_and_middle_presets()
    {
        Requires.Display();
        const int W = 432, H = 936;
        using var host = new HeadlessHost();
        EngineSetup.Install(host.Engine, window: false);
        var content = MainSceneContent.Load(host.Engine)!;
        Assert.NotNull(content);
        var scene = WorldSystem.Of(host.Engine).Scene;
        scene.ViewportSize = new(W, H);
        var fig = FigureBuilder.Build("Character", scene, rings: 10, segments: 16);
        content.Brain.DefaultBlend = Tavu.Engine.Motion.CameraBlend.Cut;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "main scene");
        try
        {
            Assert.True(Raylib.IsWindowReady());
            using var textures = new RaylibTextures();
            using var renderer = new RaylibWorldRenderer(textures);
            var frame = new RenderFrame();
            var shots = new Dictionary<(string, LightingTier), Image>();
            foreach (var camName in new[] { "HalfBodyCamera", "FullBodyCamera" })
            {
                content.Cameras["HalfBodyCamera"].Priority = camName == "HalfBodyCamera" ? 10 : 5;
                content.Cameras["FullBodyCamera"].Priority = camName == "FullBodyCamera" ? 10 : 5;
                host.RunFrames(2);
                Assert.Same(content.Cameras[camName], content.Brain.ActiveVirtualCamera);
                var view = scene.MainView!.Value;
                var head = view.WorldToScreen(fig.Bone("CC_Base_Head").Position);
                var waist = view.WorldToScreen(fig.Bone("CC_Base_Waist").Position);
                Assert.InRange(head.X, W * 0.3f, W * 0.7f);
                Assert.InRange(head.Y, H * 0.5f, H - 1);   // pixels from the bottom: the head in the upper half
                Assert.InRange(waist.Y, camName == "HalfBodyCamera" ? -H : 0, H * 0.6f);
                if (camName == "FullBodyCamera")
                    Assert.InRange(view.WorldToScreen(fig.Bone("CC_Base_L_Foot").Position).Y, 1, H * 0.3f);
                foreach (var tier in new[] { LightingTier.Low, LightingTier.Middle })
                {
                    content.Presets.Apply(tier);
                    scene.UpdateSkinning();
                    Assert.True(scene.BuildFrame(frame));
                    Image img = default;
                    for (int i = 0; i < 2; i++)
                    {
                        Raylib.BeginDrawing();
                        renderer.Draw(frame);
                        if (i == 1) img = Raylib.LoadImageFromScreen();
                        Raylib.EndDrawing();
                    }
                    var cam = camName == "HalfBodyCamera" ? "half" : "full";
                    var file = Path.Combine(ScreenshotDir(), $"main-scene-{cam}-{tier.ToString().ToLowerInvariant()}.png");
                    Assert.True(Raylib.ExportImage(img, file), file);
                    shots[(camName, tier)] = img;

                    // The figure's chest differs from the pastel background beside it.
                    var chest = view.WorldToScreen(fig.Bone("CC_Base_Spine02").Position);
                    var body = Raylib.GetImageColor(img, (int)chest.X, (int)(H - chest.Y));
                    var side = Raylib.GetImageColor(img, 6, 6);
                    Assert.True(Diff(body, side) > 40, $"{camName} {tier}: figure not drawn ({body.R},{body.G},{body.B}) vs ({side.R},{side.G},{side.B})");
                    // The background picture is drawn: lilac at the top, not the camera's clear colour.
                    var top = Raylib.GetImageColor(img, W / 2, 6);
                    Assert.True(top.B > 150 && top.R > 150, $"{camName} {tier}: background missing ({top.R},{top.G},{top.B})");
                }
            }
            foreach (var cam in new[] { "HalfBodyCamera", "FullBodyCamera" })
                Assert.True(MeanDiff(shots[(cam, LightingTier.Low)], shots[(cam, LightingTier.Middle)]) > 1, $"{cam}: low and middle presets look the same");
            foreach (var img in shots.Values) Raylib.UnloadImage(img);
        }
        finally { Raylib.CloseWindow(); }
    }

    static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    static double MeanDiff(Image a, Image b)
    {
        long sum = 0; int n = 0;
        for (int y = 0; y < a.Height; y += 8)
            for (int x = 0; x < a.Width; x += 8) { sum += Diff(Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y)); n++; }
        return sum / (double)n;
    }
}
