/*
 * Tests camera selection and timed sequences by running a headless host and reading the main
 * camera and the bound objects. Virtual cameras hold a pose, a field of view and a priority; a
 * CameraBrain on the main camera picks one and takes over or blends to its view, while dolly and
 * noise components alter the pose. A SequenceDirector plays a JSON asset that drives objects by
 * binding name and runs a receiver's cues by signal name. The camera helpers take no engine, so
 * the tests create the host before calling them.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.Motion;

public class CameraAndDirectorTests
{
    static VirtualCamera VCam(string name, Vector3 at, int priority, float fov = 39)
    {
        var t = Transform.Create(name);
        t.Position = at;
        var v = t.AddComponent<VirtualCamera>();
        v.Priority = priority; v.FieldOfView = fov;
        return v;
    }

    static (Camera Main, CameraBrain Brain) MainCamera()
    {
        var t = Transform.Create("Main Camera");
        var cam = Camera.AddTo(t);
        cam.IsMain = true;
        return (cam, t.AddComponent<CameraBrain>());
    }

    [Fact]
    public void Brain_shows_the_highest_priority_and_blends_on_a_change()
    {
        using var host = new HeadlessHost();
        var (main, brain) = MainCamera();
        var full = VCam("FullBodyCamera", new(0, 1, 4), 10, fov: 40);
        var half = VCam("HalfBodyCamera", new(0, 1.5f, 2), 5, fov: 30);
        host.RunFrames(1);
        Assert.Same(full, brain.ActiveVirtualCamera);
        Assert.Equal(new Vector3(0, 1, 4), main.Transform.Position);   // the first camera is taken without a blend
        Assert.Equal(40, main.FieldOfView);

        brain.DefaultBlend = new CameraBlend(BlendStyle.Linear, 1);
        half.Priority = 20;
        // The first frame after the change starts the blend at 0, so half a second later it stands
        // at 0.5: height (1 + 1.5) / 2 = 1.25, distance (4 + 2) / 2 = 3 and field of view (40 +
        // 30) / 2 = 35.
        host.RunFrames(1);
        Assert.Same(half, brain.ActiveVirtualCamera);
        Assert.True(brain.IsBlending);
        host.RunSeconds(0.5);
        Assert.Equal(0.5f, brain.BlendProgress, 3);
        Assert.True(WorldMath.NearlyEqual(new Vector3(0, 1.25f, 3), main.Transform.Position, 1e-3f));
        Assert.Equal(35, main.FieldOfView, 2);
        host.RunSeconds(0.5);
        Assert.False(brain.IsBlending);
        Assert.Equal(1, brain.BlendProgress);
        Assert.True(WorldMath.NearlyEqual(new Vector3(0, 1.5f, 2), main.Transform.Position, 1e-4f));

        // Equal priorities: the most recently raised wins; a cut moves at once; disabling hands back.
        brain.DefaultBlend = CameraBlend.Cut;
        full.Priority = 20;
        host.RunFrames(1);
        Assert.Same(full, brain.ActiveVirtualCamera);
        Assert.False(brain.IsBlending);
        Assert.Equal(new Vector3(0, 1, 4), main.Transform.Position);
        full.Enabled = false;
        host.RunFrames(1);
        Assert.Same(half, brain.ActiveVirtualCamera);
        Assert.Same(half, VirtualCamera.Find(host.Engine, "HalfBodyCamera"));
        Assert.Same(full, VirtualCamera.Find(host.Engine, "FullBodyCamera"));   // found though disabled
    }

    [Fact]
    public void Dolly_follows_the_spline_and_noise_shakes_deterministically_around_the_pose()
    {
        using var host = new HeadlessHost();
        var (main, _) = MainCamera();
        var cam = VCam("DollyCam", Vector3.Zero, 35);
        var dolly = cam.Owner.AddComponent<CameraDolly>();
        // Set to a non-zero value first, so that the reset made by assigning the spline can be
        // seen.
        dolly.Position = 0.7f;
        dolly.Spline = new Spline(new(0, 1, 3), new(1, 1, 2), new(2, 1, 1));
        Assert.Equal(0, dolly.Position);                        // a new spline starts the dolly at 0
        host.RunFrames(1);
        Assert.Equal(new Vector3(0, 1, 3), main.Transform.Position);
        // Half-way along three evenly spaced points is the middle one, (1, 1, 2). The virtual
        // camera itself was placed at the origin, so this position comes from the dolly.
        dolly.Position = 0.5f;
        host.RunFrames(1);
        Assert.True(WorldMath.NearlyEqual(new Vector3(1, 1, 2), main.Transform.Position, 1e-4f));

        var noise = cam.Owner.AddComponent<CameraNoise>();
        noise.AmplitudeGain = 2;
        var seen = new List<Vector3>();
        for (int i = 0; i < 20; i++) { host.RunFrames(1); seen.Add(main.Transform.Position); }
        Assert.True(seen.Distinct().Count() > 10, "noise moves the camera");
        Assert.All(seen, p => Assert.True(Vector3.Distance(p, new Vector3(1, 1, 2)) < 0.1f, $"shake too far: {p}"));
        // With the gain at zero the camera returns to the dolly's point, which shows that the
        // shake is laid over the pose and does not build up in it.
        noise.AmplitudeGain = 0;
        host.RunFrames(1);
        Assert.True(WorldMath.NearlyEqual(new Vector3(1, 1, 2), main.Transform.Position, 1e-4f));
    }

    sealed class CueTable : ISignalReceiver
    {
        public List<string> Log { get; } = new();
        /// <summary>
        /// A new dictionary is built on each read, but its actions write to the one Log. A signal
        /// name without an entry here has no action to run.
        /// </summary>
        public IReadOnlyDictionary<string, Action> Cues => new Dictionary<string, Action>
        {
            ["OnKissSequenceCuePlayAudio"] = () => Log.Add("audio"),
            ["OnMultitapCueLookAtStart"] = () => Log.Add("look"),
        };
    }

    /// <summary>
    /// Bindings must match the names of the objects in the test's scene. The key times make each
    /// stop of the test show something new: at 0.5 s the trigger and the dolly at 0.25, at 1 s the
    /// audio cue and the hearts, at 1.5 s the hearts off and the priority at 0.
    /// </summary>
    const string Kiss = """
    { "name": "DoubleTap", "duration": 2, "wrapMode": "none",
      "tracks": [
        { "type": "cameraPriority", "binding": "DollyCam", "keys": [ { "time": 0, "value": 35 }, { "time": 1.5, "value": 0 } ] },
        { "type": "dollyPosition", "binding": "DollyCam", "keys": [ { "time": 0, "value": 0 }, { "time": 2, "value": 1 } ] },
        { "type": "animatorTrigger", "binding": "Character", "keys": [ { "time": 0.5, "trigger": "Kiss" } ] },
        { "type": "activation", "binding": "Hearts", "spans": [ { "start": 1, "end": 1.5 } ] } ],
      "signals": [ { "time": 0, "name": "OnMultitapCueLookAtStart" }, { "time": 0.75, "name": "OnKissSequenceCuePlayAudio" },
                   { "time": 1, "name": "OnSomethingElse" } ] }
    """;

    [Fact]
    public void Sequence_fires_signals_and_triggers_at_their_times_and_drives_bound_tracks()
    {
        var (host, fig, anim, _) = MotionFixtures.Rig();
        // Deconstructed variables cannot be declared with using, so this second name is what
        // disposes the host.
        using var h = host;
        var cam = VCam("DollyCam", Vector3.Zero, 0);
        var dolly = cam.Owner.AddComponent<CameraDolly>();
        var hearts = new SceneObject("Hearts");
        hearts.SetActive(false);
        var director = new SceneObject("DollyTimeLIne").AddComponent<SequenceDirector>();
        var cues = new CueTable();
        director.SignalReceiver = cues;
        director.Asset = SequenceAsset.FromJson(Kiss);
        var stopped = 0;
        director.Stopped += _ => stopped++;
        using var log = DevLog.Capture();

        // Play applies time 0 at once: the priority is already 35 before a frame has run.
        director.Play();
        Assert.Equal(35, cam.Priority);
        Assert.Same(cam, director.FirstCameraBinding);
        host.RunSeconds(0.5);
        Assert.Equal(["look"], cues.Log);
        Assert.Equal(0.25f, dolly.Position, 3);
        Assert.True(anim.IsInTransition(0) || anim.GetCurrentStateInfo(0).IsName("Kinship.1a"), "trigger reached the state machine");
        host.RunSeconds(0.5);
        Assert.Equal(["look", "audio"], cues.Log);
        Assert.True(hearts.ActiveSelf);
        Assert.True(log.Contains("OnSomethingElse"));
        host.RunSeconds(0.5);
        Assert.False(hearts.ActiveSelf);
        Assert.Equal(0, cam.Priority);
        // The run now totals 2.25 s, past the duration of 2. The director stops there by itself,
        // raises Stopped once and holds Time at 2 instead of running on.
        host.RunSeconds(0.75);
        Assert.False(director.IsPlaying);
        Assert.Equal(1, stopped);
        Assert.Equal(2, director.Time);
        Assert.Equal(["look", "audio"], cues.Log);              // each signal fired once

        director.Time = 0;
        // Evaluate applies the tracks at the set time without starting playback, which is why the
        // priority goes back to 35.
        director.Evaluate();                                    // rewinding and evaluating fire nothing
        host.RunFrames(2);
        Assert.Equal(2, cues.Log.Count);
        Assert.Equal(35, cam.Priority);
    }

    [Fact]
    public void Looping_sequence_fires_its_signals_again_each_pass()
    {
        using var host = new HeadlessHost();
        var director = new SceneObject("loop").AddComponent<SequenceDirector>();
        var cues = new CueTable();
        director.SignalReceiver = cues;
        director.Asset = SequenceAsset.FromJson("""{ "name": "L", "duration": 0.5, "wrapMode": "loop", "signals": [ { "time": 0.25, "name": "OnKissSequenceCuePlayAudio" } ] }""");
        director.Play();
        // The signal comes round at 0.25, 0.75 and 1.25 s and would next be due at 1.75, so 1.3 s
        // gives three.
        host.RunSeconds(1.3);
        Assert.Equal(3, cues.Log.Count);
        Assert.True(director.IsPlaying);
        director.Stop();
        Assert.Throws<FormatException>(() => SequenceAsset.FromJson("""{ "name": "bad", "duration": 0 }"""));
    }
}
