/*
 * Renders motion in a real window and checks the pictures at the start, middle and end of a
 * one-second change. Each test builds a Stage, which holds a headless engine, a figure and a main
 * camera, and passes Shoot two callbacks. Shoot calls the first before each picture to move the
 * stage on to that time and record measurements, and the second once after the last picture to
 * compare them all. Engine time moves by the callbacks alone, so drawing speed does not affect the
 * poses.
 */
using System.Numerics;
using Raylib_cs;
using Transform = Tavu.Engine.World.Transform;
using Camera = Tavu.Engine.World.Camera;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Motion;

/// <summary>
/// Raylib has one window per process, and xUnit does not run tests of one collection in parallel,
/// so the shared collection keeps window tests apart.
/// </summary>
[Collection("window")]
public class MotionScreenshotTests
{
    /// <summary>
    /// Used for both the window and the scene's viewport, so a projected point can serve directly
    /// as a pixel position in a screenshot.
    /// </summary>
    const int W = 432, H = 936;
    /// <summary>
    /// Seconds since the change began, in rising order from 0. The callbacks advance by the
    /// difference between neighbours, and the checks read indices 0, 1 and 2 as start, middle and
    /// end.
    /// </summary>
    static readonly double[] Times = [0, 0.5, 1.0];

    // Rest holds the left arm down, Wave holds it straight up; the trigger cross-fades over one second.
    const string WaveAsset = """
    {
      "name": "wave",
      "parameters": [ { "name": "Wave", "type": "trigger" } ],
      "clips": [
        { "name": "rest", "length": 1, "loop": true,
          "bones": [ { "bone": "CC_Base_L_Upperarm", "rotation": [ { "t": 0, "v": [0, 0, 0] } ] } ] },
        { "name": "wave", "length": 1, "loop": true,
          "bones": [ { "bone": "CC_Base_L_Upperarm", "rotation": [ { "t": 0, "v": [0, 0, 140] } ] } ] }
      ],
      "layers": [
        { "name": "Base Layer", "defaultState": "Rest",
          "states": [ { "name": "Rest", "clip": "rest" }, { "name": "Wave", "clip": "wave" } ],
          "transitions": [ { "from": "Rest", "to": "Wave", "conditions": [ { "parameter": "Wave", "mode": "if" } ], "duration": 1 } ] }
      ]
    }
    """;

    /// <summary>
    /// Owns the headless host; the scene, figure and camera live in it, so disposing the host is
    /// the one cleanup step. It opens no window, which is left to Shoot.
    /// </summary>
    sealed class Stage : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly WorldScene Scene;
        public readonly Figure Fig;
        public readonly Camera Main;

        public Stage(Vector3 camera)
        {
            Scene = WorldSystem.Of(Host.Engine).Scene;
            Scene.ViewportSize = new(W, H);
            Fig = FigureBuilder.Build("Character", Scene, rings: 10, segments: 16);
            var camT = Transform.Create("Main Camera");
            camT.Position = camera;
            // The target lies on the figure's axis, 0.1 below the camera's height: a camera at (0,
            // 1.1, 4.8) looks at (0, 1.0, 0), slightly downwards.
            camT.LookAt(new Vector3(0, camera.Y - 0.1f, 0));
            Main = Camera.AddTo(camT);
            Main.IsMain = true;
            Main.Background = new(0.1f, 0.1f, 0.14f, 1);
            LightingPresets.Create(Scene).Apply(LightingTier.Middle);
        }

        /// <summary>
        /// Projects a world point to a pixel of a screenshot. It needs the main view to exist and
        /// uses the camera as it stands now, so call it at the time the picture is taken. A
        /// projected height of 900 becomes row 936 - 900 = 36, near the top.
        /// </summary>
        public Vector2 OnScreen(Vector3 world)
        {
            var s = Scene.MainView!.Value.WorldToScreen(world);
            return new(s.X, H - s.Y);   // image rows run down
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>Opens the window, then for each time: advances the stage to it, draws it and keeps the picture.</summary>
    static void Shoot(Stage stage, string name, Action<int> advance, Action<Image[]> check)
    {
        Requires.Display();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(W, H, "motion");
        // Image is a struct, so slots not yet filled have width 0; the cleanup below uses that to
        // free just the pictures taken before a failure.
        var shots = new Image[Times.Length];
        try
        {
            Assert.True(Raylib.IsWindowReady());
            // Both objects are disposed when the try block ends, the renderer before its textures,
            // and so before the finally block closes the window and its graphics context.
            using var textures = new RaylibTextures();
            using var renderer = new RaylibWorldRenderer(textures);
            var frame = new RenderFrame();
            for (int k = 0; k < Times.Length; k++)
            {
                // The order matters: the pose is advanced first, skinning then follows the bones,
                // and the frame is built from the result. Building earlier would draw the previous
                // pose.
                advance(k);
                stage.Scene.UpdateSkinning();
                Assert.True(stage.Scene.BuildFrame(frame));
                for (int i = 0; i < 2; i++)   // the first frame uploads the meshes
                {
                    Raylib.BeginDrawing();
                    renderer.Draw(frame);
                    // Read back before EndDrawing, which swaps the buffers and would leave the
                    // finished picture no longer the one being read.
                    if (i == 1) shots[k] = Raylib.LoadImageFromScreen();
                    Raylib.EndDrawing();
                }
                // The invariant culture keeps the decimal point on every machine, giving names
                // such as motion-state-0.5.png and motion-state-1.png that stay the same between
                // runs.
                var file = $"motion-{name}-{Times[k].ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)}.png";
                // The picture has to be on disk before Match, which is given its file name and not
                // the image.
                Assert.True(Raylib.ExportImage(shots[k], Screenshots.PathFor(file)), file);
                Screenshots.Match(file, Screenshots.Window);
            }
            // Runs while the window is open and the images are still loaded; a callback must not
            // keep them for later.
            check(shots);
        }
        finally
        {
            // Screenshots live in native memory that the garbage collector does not free.
            foreach (var s in shots) if (s.Width > 0) Raylib.UnloadImage(s);
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Fades the left arm from Rest to Wave and follows the hand both as a bone position and as
    /// pixels. The display check comes first, so a machine without a screen skips the test before
    /// anything is built.
    /// </summary>
    [SkippableFact, Trait("kind", "screenshot")]
    public void State_change_cross_fades_the_arm_from_down_to_up()
    {
        Requires.Display();
        using var stage = new Stage(new Vector3(0, 1.1f, 4.8f));   // far enough back for the arm held out
        var anim = stage.Fig.Root.AddComponent<Animator>();
        anim.Asset = StateMachineAsset.FromJson(WaveAsset);
        // Lets the animator pose the arm in Rest before the trigger is set, so the fade starts
        // from a settled pose.
        stage.Host.RunFrames(2);
        var hand = stage.Fig.Bone("CC_Base_L_Hand");
        var hands = new Vector2[Times.Length];
        var raised = new float[Times.Length];

        Shoot(stage, "state", k =>
        {
            // The trigger is acted on when the animator next updates, hence one frame before the
            // first picture. The later steps add 0.5 s each, which together cover the one-second
            // fade.
            if (k == 0)
            {
                anim.SetTrigger("Wave");
                stage.Host.RunFrames(1);
                Assert.True(anim.IsInTransition(0));
                Assert.Equal("Base Layer.Wave", anim.GetNextStateInfo(0).FullPath);
            }
            else stage.Host.RunSeconds(Times[k] - Times[k - 1]);
            // Recorded now because the checks run after the last step, when the bone has already
            // reached its end position.
            hands[k] = stage.OnScreen(hand.Position);
            raised[k] = hand.Position.Y;
        }, shots =>
        {
            Assert.False(anim.IsInTransition(0));
            Assert.Equal("Base Layer.Wave", anim.GetCurrentStateInfo(0).FullPath);
            // The corner pixel stands for the background, so the figure must not reach it in the
            // first picture.
            var bg = Raylib.GetImageColor(shots[0], 10, 10);
            for (int k = 0; k < shots.Length; k++)
            {
                var px = Raylib.GetImageColor(shots[k], (int)hands[k].X, (int)hands[k].Y);
                Assert.True(Diff(px, bg) > 40, $"{Times[k]} s: no arm drawn at the hand {hands[k]}");
            }
            // The hand climbs from below the shoulder to above the head, and half way it is out to the side.
            var shoulder = stage.Fig.Bone("CC_Base_L_Upperarm").Position.Y;
            Assert.True(raised[0] < shoulder - 0.3f, $"start {raised[0]}");
            Assert.InRange(raised[1], shoulder - 0.3f, shoulder + 0.3f);
            Assert.True(raised[2] > shoulder + 0.3f, $"end {raised[2]}");
            // Image rows grow downwards, so a rising hand means falling Y values.
            Assert.True(hands[0].Y > hands[1].Y && hands[1].Y > hands[2].Y, string.Join(" ", hands));
            // Where the raised hand is drawn at the end, the first picture shows the background: the arm moved.
            var atEnd = Raylib.GetImageColor(shots[0], (int)hands[2].X, (int)hands[2].Y);
            Assert.True(Diff(atEnd, bg) < 10, "the arm was already up at the start");
            AssertInBetween(shots);
        });
    }

    /// <summary>
    /// Blends from a full-body camera to a face camera and checks that the view narrows, the head
    /// fills more of the picture and the eyes draw further apart.
    /// </summary>
    [SkippableFact, Trait("kind", "screenshot")]
    public void Camera_blend_moves_from_the_full_body_to_the_face()
    {
        Requires.Display();
        using var stage = new Stage(new Vector3(0, 1.05f, 3.1f));
        var brain = stage.Main.Owner.AddComponent<CameraBrain>();
        brain.DefaultBlend = new CameraBlend(BlendStyle.Linear, 1);
        // The brain follows the virtual camera with the higher priority, so the full body (10)
        // leads the face (5) until the test raises the face to 20.
        var full = VCam("FullBodyCamera", new(0, 1.05f, 3.1f), new(0, 0.95f, 0), 10, 40);
        var face = VCam("FaceCamera", new(0.2f, 1.62f, 0.95f), new(0, 1.55f, 0), 5, 30);
        stage.Host.RunFrames(1);
        Assert.Same(full, brain.ActiveVirtualCamera);
        var eyeGap = new float[Times.Length];
        var fov = new float[Times.Length];

        Shoot(stage, "camera", k =>
        {
            if (k == 0)
            {
                face.Priority = 20;
                stage.Host.RunFrames(1);
                Assert.True(brain.IsBlending);
                Assert.Same(face, brain.ActiveVirtualCamera);
            }
            else stage.Host.RunSeconds(Times[k] - Times[k - 1]);
            // Measured in pixels through the blended camera of this moment. The figure has no
            // animator here, so a wider gap comes from the camera.
            eyeGap[k] = Vector2.Distance(stage.OnScreen(stage.Fig.Bone("CC_Base_L_Eye").Position),
                stage.OnScreen(stage.Fig.Bone("CC_Base_R_Eye").Position));
            fov[k] = stage.Main.FieldOfView;
        }, shots =>
        {
            Assert.False(brain.IsBlending);
            Assert.True(fov[0] > fov[1] && fov[1] > fov[2], string.Join(" ", fov));
            // The head grows from a small part of the full body to most of the picture.
            var head = new float[shots.Length];
            var bg = Raylib.GetImageColor(shots[0], 2, 2);
            for (int k = 0; k < shots.Length; k++) head[k] = Coverage(shots[k], bg);
            Assert.True(head[0] < head[1] && head[1] < head[2], string.Join(" ", head));
            // The face comes closer: the eyes draw further apart.
            Assert.True(eyeGap[0] < eyeGap[1] && eyeGap[1] < eyeGap[2], string.Join(" ", eyeGap));
            AssertInBetween(shots);
        });
    }

    /// <summary>
    /// Creates a virtual camera at a point. The position is set before LookAt because the direction
    /// is worked out from it.
    /// </summary>
    static VirtualCamera VCam(string name, Vector3 at, Vector3 lookAt, int priority, float fov)
    {
        var t = Transform.Create(name);
        t.Position = at;
        t.LookAt(lookAt);
        var v = t.AddComponent<VirtualCamera>();
        v.Priority = priority;
        v.FieldOfView = fov;
        return v;
    }

    /// <summary>The middle picture is a third picture, not a copy of either end.</summary>
    static void AssertInBetween(Image[] shots)
    {
        // The limit is in units of Diff averaged over the samples, so 0.5 means at least some
        // visible part of the picture must have changed.
        Assert.True(MeanDiff(shots[0], shots[1]) > 0.5, "0.5 s looks like the start");
        Assert.True(MeanDiff(shots[1], shots[2]) > 0.5, "0.5 s looks like the end");
    }

    /// <summary>
    /// Colour distance from 0 (equal) to 765 (black against white), ignoring alpha. For example
    /// (10, 20, 30) and (20, 20, 25) differ by 10 + 0 + 5 = 15.
    /// </summary>
    static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Share of sampled pixels that are not the background.</summary>
    static float Coverage(Image img, Color bg)
    {
        // Every fourth pixel in both directions is enough for a share: a 432 x 936 picture gives
        // 108 x 234 = 25272 samples. The picture must not be empty, or the division has no
        // samples.
        int hit = 0, n = 0;
        for (int y = 0; y < img.Height; y += 4)
            for (int x = 0; x < img.Width; x += 4) { if (Diff(Raylib.GetImageColor(img, x, y), bg) > 30) hit++; n++; }
        return hit / (float)n;
    }

    /// <summary>
    /// Average Diff over the same grid of every fourth pixel. The loops follow the size of the
    /// first image, so the second must be at least as large.
    /// </summary>
    static double MeanDiff(Image a, Image b)
    {
        long sum = 0; int n = 0;
        for (int y = 0; y < a.Height; y += 4)
            for (int x = 0; x < a.Width; x += 4) { sum += Diff(Raylib.GetImageColor(a, x, y), Raylib.GetImageColor(b, x, y)); n++; }
        return sum / (double)n;
    }
}
