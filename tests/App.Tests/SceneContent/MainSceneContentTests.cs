/*
 * Loads the shipped main scene into a headless engine and checks that its cameras, lights,
 * splines, sequences, sounds and pictures are present and agree with one another. Most tests
 * create their own host, fill it through BuildShipped and then step time with RunFrames or
 * RunSeconds, so no scene state passes between them. Objects are looked up by the names in the
 * scene data, which ties these tests to the exact spelling there. The tuning test needs no engine
 * and parses the JSON description directly.
 */
using System.Numerics;
using Tavu.App.MainScene;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.SceneContent;

public class MainSceneContentTests
{
    /// <summary>
    /// Install has to run before Load, which builds on the installed engine. A null result becomes
    /// a test failure here, so callers can use the content without a null check; they still own the
    /// host and dispose it.
    /// </summary>
    static MainSceneContent BuildShipped(HeadlessHost host)
    {
        EngineSetup.Install(host.Engine, window: false);
        return MainSceneContent.Load(host.Engine) ?? throw new Xunit.Sdk.XunitException("the shipped scene did not load");
    }

    /// <summary>
    /// HalfBodyCamera has the highest priority of these rows, which agrees with the test below that
    /// finds it live at the start.
    /// </summary>
    [Theory]
    [InlineData("KinshipCamera", 0)]
    [InlineData("KinshipCameraTorvin", 0)]
    [InlineData("KinshipCameraLirra1", 0)]
    [InlineData("KinshipCameraLirra2", 0)]
    [InlineData("HalfBodyCamera", 10)]
    [InlineData("FullBodyCamera", 5)]
    [InlineData("DollyCam", 0)]
    public void Every_virtual_camera_is_found_by_name_with_its_start_priority(string name, int priority)
    {
        using var host = new HeadlessHost();
        BuildShipped(host);
        var cam = VirtualCamera.Find(host.Engine, name);
        Assert.NotNull(cam);
        Assert.Equal(priority, cam.Priority);
        Assert.True(cam.IsActiveAndEnabled);
    }

    /// <summary>
    /// Unusual spellings such as "DollyTimeLIne" are the scene's own names; changing one on one
    /// side only breaks the lookup.
    /// </summary>
    [Theory]
    [InlineData("Background")]
    [InlineData("halflookat")]
    [InlineData("DollyTimeLIne")]
    [InlineData("doubleTapB")]
    [InlineData("Dolly Spline A")]
    [InlineData("Dolly Spline B")]
    [InlineData("DollySpineBMirror")]
    [InlineData("HighFidelityGlobalVolume")]
    [InlineData("MiddleFidelityGlobalVolume")]
    [InlineData("LowFidelityGlobalVolume")]
    [InlineData("HighFidelityLighting")]
    [InlineData("MiddleFidelityLighting")]
    [InlineData("LowFidelityLighting")]
    [InlineData("LowFidelityBackLighting")]
    public void Every_named_object_exists_exactly_once(string name)
    {
        using var host = new HeadlessHost();
        BuildShipped(host);
        // Inactive objects are included because only the middle lighting tier is on at the start,
        // so the high and low objects would otherwise be missed.
        Assert.NotNull(host.Engine.FindObject(name, includeInactive: true));
        // FindObject returns one object and would hide a duplicate, so all transforms are counted
        // by name as well.
        Assert.Single(host.Engine.FindAll<Transform>(includeInactive: true), t => t.Name == name);
    }

    [Fact]
    public void Main_camera_starts_on_the_half_body_camera_and_the_background_shows_its_picture()
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        // Frames have to run before the brain's choice of camera and the main camera's position
        // can be read.
        host.RunFrames(2);
        var world = WorldSystem.Of(host.Engine).Scene;
        Assert.Same(c.MainCamera, world.MainCamera);
        Assert.Equal(Camera.DefaultFieldOfView, c.MainCamera.FieldOfView);
        Assert.Same(c.Cameras["HalfBodyCamera"], c.Brain.ActiveVirtualCamera);
        Assert.True(WorldMath.NearlyEqual(c.Cameras["HalfBodyCamera"].Transform.Position, c.MainCamera.Transform.Position, 1e-4f));

        var bg = c.Objects["Background"].Get<MeshRenderer>()!;
        Assert.NotNull(bg.Material.Texture);
        Assert.Equal(614, bg.Material.Texture!.Width);
        // The picture is 614 pixels wide and the quad 6.14 units, which makes 100 pixels per unit.
        var size = bg.Mesh!.Bounds.Max - bg.Mesh.Bounds.Min;
        Assert.Equal(6.14f, size.X, 3); Assert.Equal(6.14f, size.Y, 3);
        // The character (at the origin, up to about 1.8 m) stands in front of the background, in view.
        var view = world.MainView!.Value;
        var head = view.WorldToScreen(new Vector3(0, 1.65f, 0));
        Assert.InRange(head.X, 0, world.ViewportSize.X); Assert.InRange(head.Y, 0, world.ViewportSize.Y);
        Assert.True(bg.Transform.Position.Z < -1);
    }

    [Fact]
    public void Lighting_fields_map_to_the_presets_objects_and_the_middle_tier_is_on_at_start()
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        // Keys are sorted on both sides because their order does not matter here. The next check
        // is in order: Presets.All has to follow LightingFields entry by entry.
        Assert.Equal(MainSceneDescription.LightingFields.Order(), c.LightingObjects.Keys.Order());
        Assert.Equal(c.Presets.All, MainSceneDescription.LightingFields.Select(f => c.LightingObjects[f]));
        var on = c.Presets.All.Where(t => t.ActiveSelf).Select(t => t.Name).ToArray();
        Assert.Equal(["MiddleFidelityGlobalVolume", "MiddleFidelityLighting"], on);
        c.Presets.Apply(LightingTier.Low);
        // Compares the full list of active objects, so a middle-tier object left on after the
        // change fails as surely as a low-tier one left off.
        Assert.Equal(["LowFidelityGlobalVolume", "LowFidelityLighting", "LowFidelityBackLighting"], c.Presets.All.Where(t => t.ActiveSelf).Select(t => t.Name));
        Assert.Equal(2, WorldSystem.Of(host.Engine).Scene.Lights.Count);   // key and back light
    }

    [Fact]
    public void Dolly_rides_spline_A_and_the_mirror_spline_is_spline_B_mirrored()
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        var dolly = c.Cameras["DollyCam"].Owner.Get<CameraDolly>()!;
        Assert.Same(c.Splines["Dolly Spline A"].Spline, dolly.Spline);
        Assert.Equal("DollyCamAim", c.Cameras["DollyCam"].LookAt!.Name);
        var b = c.Splines["Dolly Spline B"].Spline.Points;
        var m = c.Splines["DollySpineBMirror"].Spline.Points;
        // Only X changes sign and the points keep their order, so a point (0.5, 1, 2) on spline B
        // needs (-0.5, 1, 2) at the same index. Negating a float is exact, so no tolerance is
        // needed.
        Assert.Equal(b.Select(p => new Vector3(-p.X, p.Y, p.Z)), m);
        // Spline B swings round the character's left (+X), its mirror round the right; both end close to it.
        Assert.All(b.Skip(1), p => Assert.True(p.X > 0));
        // Measures the end point's distance from the origin on the ground plane, leaving height
        // out: each spline has to stop between 0.2 and 0.8 from the character's axis.
        foreach (var s in c.Splines.Values)
            Assert.InRange(new Vector2(s.Spline.Evaluate(1).X, s.Spline.Evaluate(1).Z).Length(), 0.2f, 0.8f);
    }

    /// <summary>
    /// The doubleTapB director serves two sequences, so the test assigns both the asset and the
    /// matching spline for each row.
    /// </summary>
    [Theory]
    [InlineData("DollyTimeLIne", "DoubleTap", "Dolly Spline A")]
    [InlineData("doubleTapB", "DoubleTapB", "Dolly Spline B")]
    [InlineData("doubleTapB", "DoubleTapB_Mirror", "DollySpineBMirror")]
    public void Each_sequence_moves_the_dolly_camera_along_its_spline_and_stops_at_its_end(string holder, string sequence, string spline)
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        var director = c.Directors[holder];
        var asset = c.FindSequence(sequence)!;
        Assert.NotNull(asset);
        Assert.Equal(Tavu.Engine.Motion.WrapMode.None, asset.WrapMode);
        director.Asset = asset;
        Assert.Same(c.Cameras["DollyCam"], director.FirstCameraBinding);
        var dolly = c.Cameras["DollyCam"].Owner.Get<CameraDolly>()!;
        // The sequence drives the dolly's position from 0 to 1; the path this follows is whichever
        // spline is set here.
        dolly.Spline = c.Splines[spline].Spline;
        // 35 beats the start priorities, of which the highest is 10, so the dolly camera goes live
        // and the main camera can be compared with the spline at the end.
        c.Cameras["DollyCam"].Priority = 35;
        bool stopped = false;
        // Subscribed before Play so that the stop cannot be missed.
        director.Stopped += _ => stopped = true;
        director.Play();
        host.RunSeconds(asset.Duration / 2);
        // The range is wide because the test asks only that the move is well under way at half
        // time, not that it runs at an even speed.
        Assert.InRange(dolly.Position, 0.3f, 0.95f);
        Assert.True(director.IsPlaying);
        // The extra 0.1 s carries the clock past the end, so the stop does not hang on rounding in
        // the frame steps.
        host.RunSeconds(asset.Duration / 2 + 0.1);
        Assert.True(stopped);
        Assert.Equal(1, dolly.Position, 3);
        // One more frame runs before the main camera is compared with the spline's end. Any blend
        // onto the dolly camera has to be over by then, or the 0.001 tolerance fails.
        host.RunFrames(1);
        Assert.True(WorldMath.NearlyEqual(c.Splines[spline].Spline.Evaluate(1), c.MainCamera.Transform.Position, 1e-3f));
    }

    [Theory]
    [InlineData("DoubleTap", "OnKissSequenceCueTriggerFollowupAnimation", "OnKissSequenceCueLookAtDollyCamera", "OnKissSequenceCueStopLookAtDollyCamera")]
    [InlineData("DoubleTapB", "OnDoubleTapBSequenceCueTriggerFollowupAnimation", "OnSequenceCueLookAt", "OnMultitapCueLookAtStop")]
    [InlineData("DoubleTapB_Mirror", "OnDoubleTapBSequenceCueTriggerFollowupAnimation", "OnSequenceCueLookAt", "OnMultitapCueLookAtStop")]
    public void Sequence_signals_name_cue_operations_and_fire_within_the_waits(string sequence, string animationCue, string lookStart, string lookStop)
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        var asset = c.FindSequence(sequence)!;
        // A signal whose name is not in CueNames would have no operation to call, so each name is
        // checked against that list.
        Assert.All(asset.Signals, s => Assert.Contains(s.Name, MainSceneContent.CueNames));
        Assert.Single(asset.Signals, s => s.Name == animationCue);
        // The animation cue comes well before the 4 s cue timeout; the look-at is started before it is stopped.
        Assert.True(asset.Signals.Single(s => s.Name == animationCue).Time < 4 - 1);
        Assert.True(asset.Signals.Single(s => s.Name == lookStart).Time < asset.Signals.Single(s => s.Name == lookStop).Time);
        Assert.Contains(asset.Signals, s => s.Name == "OnMultitapCueSpawnHearts");
        Assert.Contains(asset.Signals, s => s.Name.EndsWith("PlayAudio", StringComparison.Ordinal));
        Assert.All(asset.Signals, s => Assert.InRange(s.Time, 0, asset.Duration));

        // Played on a director, each signal reaches the receiver's operation once, in time order.
        var director = c.Directors[sequence == "DoubleTap" ? "DollyTimeLIne" : "doubleTapB"];
        director.Asset = asset;
        var heard = new List<string>();
        // Maps each known cue to an action that notes its own name, so the list records what fired
        // and in which order.
        director.SignalReceiver = new Receiver(MainSceneContent.CueNames.ToDictionary(n => n, n => (Action)(() => heard.Add(n))));
        director.Play();
        // Half a second past the end leaves room for signals placed at the very end of the
        // sequence.
        host.RunSeconds(asset.Duration + 0.5);
        // Comparing whole lists catches a signal that is lost, repeated or out of order. It also
        // needs the asset to store its signals in the order they fire.
        Assert.Equal(asset.Signals.Select(s => s.Name), heard);
    }

    /// <summary>
    /// Stands in for the scene's own receiver, so that playing a sequence only records cues and
    /// does not run the real operations.
    /// </summary>
    sealed class Receiver(IReadOnlyDictionary<string, Action> cues) : ISignalReceiver
    {
        public IReadOnlyDictionary<string, Action> Cues { get; } = cues;
    }

    [Fact]
    public void Sounds_decode_with_the_lengths_the_reactions_assume()
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        var r = host.Engine.Resources;
        var beat = r.Load<AudioClip>(c.Description.Audio.HeartBeat)!;
        Assert.NotNull(beat);
        // One lub-dub at the kinship heart rate of 120 bpm, so the looping sound keeps time with the icon.
        Assert.Equal(60.0 / 120, beat.Length, 3);
        var pcm = Pcm(beat);
        // In a loop the last sample is followed directly by the first, so both have to lie near
        // zero to avoid a jump.
        Assert.True(Math.Abs(pcm[0]) < 0.01f && Math.Abs(pcm[^1]) < 0.01f, "the loop seam clicks");
        Assert.Equal(["Audio/kissing1", "Audio/kissing2", "Audio/kissing3", "Audio/kissing4"], c.Description.Audio.KissingClips);
        var kisses = c.Description.Audio.KissingClips.Select(p => r.Load<AudioClip>(p)!).ToArray();
        Assert.All(kisses, k =>
        {
            Assert.NotNull(k);
            // Shorter than the belly push (0.6 s) and the 1.2 s fallback reaction, long enough to be heard.
            Assert.InRange(k.Length, 0.25, 0.5);
            // Takes the largest sample of either sign, so a clip that decodes to near silence
            // fails even when its length is right.
            Assert.True(Pcm(k).Max(Math.Abs) > 0.5f);
        });
        // Four different lengths prove that the four paths do not decode to one and the same
        // sound.
        Assert.Equal(4, kisses.Select(k => k.Length).Distinct().Count());
        // Assert.Same compares references, so this holds only if the tuning path leads to the
        // fourth kissing clip and the resources hand out the same object for repeated loads.
        Assert.Same(kisses[3], r.Load<AudioClip>(c.Description.TuningFor("GamePlay").String("doubleTapBDirectKissAudioResourcePath", "")));
    }

    static float[] Pcm(AudioClip clip)
    {
        // The buffer needs Samples times Channels values: a clip with 100 samples and 2 channels
        // fills 200.
        var a = new float[clip.Samples * clip.Channels];
        clip.GetData(a, 0);
        return a;
    }

    [Fact]
    public void Pictures_of_the_scene_load_by_path()
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        foreach (var (role, paths) in c.Description.Images)
            foreach (var p in paths)
            {
                var t = host.Engine.Resources.Load<Texture>(p);
                Assert.True(t is { Width: > 0 }, $"{role}: {p}");
            }
        Assert.Equal("Images/solid_love_5", c.Description.Images["hearts"].Single());
        Assert.Equal(6, c.Description.Images["heartbeatFrames"].Count);
        // The same six frames are listed under the images and in the animator's tuning, in the
        // same order; a change to one list has to be made in the other.
        Assert.Equal(c.Description.Images["heartbeatFrames"], c.Description.TuningFor("SpriteSheetAnimator").Strings("Hearbeatframes", []));
        Assert.All(c.Description.ResourcePaths, p => Assert.True(host.Engine.Resources.Exists(p), p));
    }

    [Fact]
    public void Microphone_mixer_routes_capture_to_a_group_that_never_reaches_the_output()
    {
        using var host = new HeadlessHost();
        var c = BuildShipped(host);
        var mixerDoc = host.Engine.Resources.Load<MixerDescription>(c.Description.Audio.MicrophoneMixer)!;
        Assert.Equal("MicrophoneMixer", mixerDoc.Name);
        var groups = mixerDoc.Apply(host.Engine.GetSystem<AudioMixer>()!);
        // The group is looked up by name in what Apply returns. It has to be inaudible, so
        // captured sound can be routed through it without being played back.
        Assert.False(groups["MuteMicrophone"].Audible);
        Assert.Equal("MicrophoneMixer", groups["MuteMicrophone"].Parent!.Name);
    }

    [Fact]
    public void Tuning_values_are_read_by_field_with_the_components_defaults_for_the_rest()
    {
        var d = MainSceneDescription.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Scenes", "MainCharacter.json")));
        var g = d.TuningFor("GamePlay");
        var curve = g.Curve("bellyKissDistanceCurve", new AnimationCurve());
        // The curve starts at 0, peaks at 1 when the input is 0.4 and is back at 0 at the end.
        Assert.Equal(0, curve.Evaluate(0)); Assert.Equal(1, curve.Evaluate(0.4f)); Assert.Equal(0, curve.Evaluate(1));
        Assert.Equal(35, g.Int("kissSequenceCameraPriority", 0));
        Assert.Equal("DollyTimeLIne", g.String("kissSequenceRootName", ""));
        // An absent field gives the caller's default, here 7.5.
        Assert.Equal(7.5f, g.Float("noSuchField", 7.5f));
        Assert.Equal(Ease.OutQuad, d.TuningFor("HeartBeatIconPulse").Ease("easeUp", Ease.Linear));
        Assert.Equal(0.6f, d.TuningFor("EyeBlinkController").Curve("blinkCurve", new AnimationCurve()).LastKeyTime);
        // A field that is present but of the wrong type throws instead of falling back to the
        // default, and the message names both component and field.
        Assert.Contains("GamePlay.bellyKissDuration", Assert.Throws<FormatException>(() => g.Bool("bellyKissDuration", false)).Message);
        // An unknown component yields the shared Empty instance, not null, so callers can go on
        // reading defaults from it.
        Assert.Same(SceneTuning.Empty, d.TuningFor("Nobody"));
    }
}
