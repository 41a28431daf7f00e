using System.Numerics;
using Tavu.App.Character;
using Tavu.App.MainScene;
using Tavu.App.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>Blink on a built companion's eye shader, the camera shake on the shipped scene's cameras, and the
/// click indicator over the character on a main screen document.</summary>
public class PresentationTests
{
    static float Open(Material m) => m.GetFloat(EyeBlinkController.Openness);

    [Fact]
    public void A_blink_shuts_the_eyes_from_0_2_s_to_0_3_s_and_opens_them_at_0_6_s()
    {
        using var rig = new CompanionRig();
        var character = rig.Load(1, "dovran");
        var blink = character.Get<EyeBlinkController>()!;
        var eye = character.FindDescendant("CC_Base_Eye")!.Get<SkinnedMeshRenderer>()!.Material!;
        Assert.Same(eye, blink.eyeMaterial);
        Assert.Equal(1f, Open(eye));
        Assert.Equal(0f, eye.GetFloat(EyeBlinkController.Blur));

        blink.PlayBlink(-1);
        Assert.Equal(0.1f, eye.GetFloat(EyeBlinkController.Blur));
        Assert.Equal(0.1f, eye.GetFloat(EyeBlinkController.Curve));
        // Frames of 1/64 s: the timer reads n/64 after n frames.
        void At(int frames) => rig.App.Host.RunFrames(frames - (int)Math.Round(blink.timer * 64));
        At(6);                                          // 0.094 s
        Assert.InRange(Open(eye), 0.01f, 0.99f);
        At(13);                                         // 0.203 s
        Assert.Equal(0f, Open(eye), 3);
        At(19);                                         // 0.297 s
        Assert.Equal(0f, Open(eye), 3);
        At(32);                                         // 0.5 s
        Assert.InRange(Open(eye), 0.01f, 0.99f);
        Assert.True(blink.isPlaying);
        At(39);                                         // 0.609 s
        Assert.False(blink.isPlaying);
        Assert.Equal(1f, Open(eye));
        Assert.Equal(0f, eye.GetFloat(EyeBlinkController.Blur));
        Assert.Equal(0f, eye.GetFloat(EyeBlinkController.Curve));

        // A custom length stretches the same curve; a blink restarts when asked again; ResetOpen stops it.
        blink.PlayBlink(1.2f);
        rig.Seconds(0.3);
        Assert.InRange(Open(eye), 0.05f, 0.95f);
        blink.PlayBlink(1.2f);
        Assert.Equal(0f, blink.timer);
        At(32);                                         // 0.5 s of 1.2: the shut stretch 0.4 to 0.6 s
        Assert.Equal(0f, Open(eye), 3);
        blink.ResetOpen();
        Assert.False(blink.isPlaying);
        Assert.Equal(1f, Open(eye));

        // Disabled, it neither starts nor advances a blink.
        blink.PlayBlink(-1);
        rig.Seconds(0.1);
        blink.Enabled = false;
        var held = Open(eye);
        rig.Seconds(0.3);
        Assert.Equal(held, Open(eye));
        blink.ResetOpen();
        blink.PlayBlink(-1);
        Assert.False(blink.isPlaying);
    }

    [Fact]
    public void Without_an_eye_material_the_controller_says_so_once_and_never_blinks()
    {
        using var host = new HeadlessHost();
        using var log = DevLog.Capture(host.Engine);
        var blink = EyeBlinkController.AddTo(new SceneObject(host.Engine, "Eyes"), null);
        blink.PlayBlink(-1);
        blink.ResetOpen();
        Assert.False(blink.isPlaying);
        Assert.Single(log.Texts, t => t == EyeBlinkController.MissingMaterialError);
    }

    sealed class ShakeRig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly CameraShakeController Shake;
        public readonly VirtualCamera Half, Kinship;

        public ShakeRig()
        {
            EngineSetup.Install(Host.Engine, window: false);
            var content = MainSceneContent.Load(Host.Engine)!;
            Half = VirtualCamera.Find(Host.Engine, "HalfBodyCamera")!;
            Kinship = VirtualCamera.Find(Host.Engine, "KinshipCamera")!;
            Shake = content.CameraShake;
            Shake.Random = new Random(3);
            Host.RunFrame();
            Assert.Same(Half, Shake.vcam);             // the scene's tuning names the camera it starts on
        }

        public float Amp => Shake.Noise!.AmplitudeGain;
        public void Seconds(double s) => Host.RunSeconds(s);
        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_shake_jumps_near_its_strength_settles_holds_and_fades_to_rest()
    {
        using var rig = new ShakeRig();
        Assert.Equal(0f, rig.Amp);
        rig.Shake.ShakeCamera(1, 10, 1, 1, -1);
        var start = rig.Amp;
        Assert.InRange(start, 0.9f, 1.1f);
        Assert.NotEqual(1f, start);
        Assert.InRange(rig.Shake.Noise!.PivotOffset.X, -0.2f, 0.2f);
        rig.Seconds(1.05);
        Assert.Equal(1f, rig.Amp, 3);
        rig.Seconds(7.5);                              // 8.55 s: holding
        Assert.Equal(1f, rig.Amp, 3);
        rig.Seconds(1);                                // 9.55 s: fading
        Assert.InRange(rig.Amp, 0.01f, 0.99f);
        rig.Seconds(0.5);
        Assert.Equal(0f, rig.Amp);
        Assert.Null(rig.Shake.RunningSequence);
    }

    [Theory]
    // intensity, duration, easeIn, easeOut: the amplitude at a few moments (NaN: only between 0 and the intensity).
    [InlineData(1f, 1.5f, 1f, 1f, 0.74, 1f, 1.51, 0f)]          // eases shrink to 0.75 s each, no hold
    [InlineData(1f, 10f, 0f, 0f, 0.01, 0f, 10.1, 0f)]          // set and at once reset; only the wait remains
    [InlineData(2f, 3f, -1f, -1f, 1.0, 0f, 3.1, 0f)]           // negative eases take the defaults (0)
    public void Eases_fill_the_duration_and_instant_edges_set_the_strength_at_the_call(float intensity, float duration,
        float easeIn, float easeOut, double at1, float amp1, double at2, float amp2)
    {
        using var rig = new ShakeRig();
        rig.Shake.ShakeCamera(intensity, duration, easeIn, easeOut, -1);
        Assert.NotNull(rig.Shake.RunningSequence);
        Assert.Equal(duration, rig.Shake.RunningSequence!.Duration, 3);
        rig.Seconds(at1);
        Assert.Equal(amp1, rig.Amp, 2);
        rig.Seconds(at2 - at1);
        Assert.Equal(amp2, rig.Amp, 3);
    }

    [Fact]
    public void A_new_shake_replaces_a_running_one_from_rest_and_the_old_end_never_acts_again()
    {
        using var rig = new ShakeRig();
        rig.Shake.ShakeCamera(1, 2, 0.5f, 0.5f, 2);
        Assert.Equal(2f, rig.Shake.Noise!.FrequencyGain);
        rig.Seconds(0.8);
        Assert.Equal(1f, rig.Amp, 3);

        rig.Shake.ShakeCamera(1.5f, 10, 1, 1, -1);
        Assert.Equal(0f, rig.Amp);                    // eases in from rest
        Assert.Equal(2f, rig.Shake.Noise.FrequencyGain);
        rig.Seconds(0.5);
        Assert.InRange(rig.Amp, 0.1f, 1.45f);
        rig.Seconds(1.5);                              // past where the first shake would have ended
        Assert.Equal(1.5f, rig.Amp, 3);

        // The shaken camera changes; the old one keeps its strength and the shake goes on on the new one.
        var oldNoise = rig.Shake.Noise;
        rig.Shake.SwitchCamera(rig.Kinship);
        Assert.Same(rig.Kinship, rig.Shake.vcam);
        Assert.Equal(1.5f, oldNoise.AmplitudeGain, 3);
        Assert.Equal(0f, rig.Amp);
        Assert.NotNull(rig.Shake.RunningSequence);
        rig.Seconds(9);                                // the sequence ran out on the kinship camera
        Assert.Null(rig.Shake.RunningSequence);
        Assert.Equal(0f, rig.Amp);
        Assert.Equal(1.5f, oldNoise.AmplitudeGain, 3);
        rig.Shake.ShakeCamera(1, 10, 1, 1, -1);
        rig.Shake.SwitchCamera(rig.Kinship);           // the current one: nothing changes
        Assert.True(rig.Amp > 0);

        rig.Shake.Enabled = false;
        Assert.Equal(0f, rig.Amp);
        Assert.Null(rig.Shake.RunningSequence);
    }

    [Fact]
    public void The_click_indicator_shows_over_its_target_breathes_hides_and_is_replaced_by_the_next()
    {
        using var rig = new CompanionRig();
        EngineSetup.Install(rig.Engine, window: false);
        var content = MainSceneContent.Load(rig.Engine)!;
        var character = rig.Load(3, "lirra");
        var doc = new UIDocument(null, "Main") { SortingOrder = 0 };
        var element = new Element { Name = ClickIndicator.ElementName };
        element.Style.Position = Position.Absolute;
        element.Style.Display = DisplayStyle.None;
        doc.Root.Add(element);
        rig.Main.AddComponent<DocumentHost>().SetDocument(doc);
        rig.App.Host.RunFrames(2);
        var manager = new ClickIndicatorManager(doc, rig.Controller);
        var head = CharacterManager.FindChildByName(character.Transform, "CC_Base_Head")!;

        var shown = manager.Show(head);

        Assert.True(shown.IsVisible);
        Assert.Same(shown, manager.currentIndicator);
        var view = WorldSystem.Of(rig.Engine).Scene.MainView!.Value;
        var p = view.WorldToScreen(head.Position);
        var root = doc.Root.LayoutRect;
        Assert.Equal(p.X / view.Width * root.Width - 22.5f, element.Style.Left!.Value.Value, 2);
        Assert.Equal((view.Height - p.Y) / view.Height * root.Height - 22.5f, element.Style.Top!.Value.Value, 2);
        Assert.InRange(element.Style.Left!.Value.Value, 0, root.Width);
        var scales = new List<float>();
        var opacities = new List<float>();
        for (int i = 0; i < 90; i++)
        {
            rig.App.Host.RunFrame();
            scales.Add(element.Style.Scale!.Value.X);
            opacities.Add(element.Style.Opacity!.Value);
        }
        Assert.All(scales, s => Assert.InRange(s, 0.9f, 1f));
        Assert.All(opacities, o => Assert.InRange(o, 0.6f, 1f));
        Assert.True(scales.Max() - scales.Min() > 0.09f);     // a whole breath in 1.4 s
        Assert.True(opacities.Max() - opacities.Min() > 0.35f);

        // The target moves: the mark stays where it was placed.
        var left = element.Style.Left;
        character.Transform.Position += new Vector3(0.3f, 0, 0);
        rig.App.Host.RunFrame();
        Assert.Equal(left, element.Style.Left);

        var next = manager.Show(head);
        Assert.False(shown.IsVisible);
        Assert.True(next.IsVisible);
        next.Hide();
        Assert.False(next.IsVisible);
        Assert.Equal(DisplayStyle.None, element.Style.Display);
        var scale = element.Style.Scale;
        rig.App.Host.RunFrames(5);
        Assert.Equal(scale, element.Style.Scale);            // the breathing routine stopped

        // A target behind the camera hides the mark in the very step that shows it; without the element or a
        // target nothing shows.
        var behind = Transform.Create(rig.Engine, "behind");
        behind.Position = content.MainCamera.Transform.Position + new Vector3(0, 0, 2);
        Assert.False(manager.Show(behind).IsVisible);
        Assert.Equal(DisplayStyle.None, element.Style.Display);
        Assert.False(manager.Show(null).IsVisible);
        Assert.False(new ClickIndicatorManager(new UIDocument(null, "Empty"), rig.Controller).Show(head).IsVisible);
    }
}
