/*
 * Tests the components that move a figure: look-at, lip sync, blinking, emotes and the clip queue.
 * Each test puts a figure into a headless host, adds the component under test to its root object,
 * runs frames or seconds, and reads the resulting bone rotations or blend shape weights. The
 * mouth, eyelids and emotes are all played by one blend shape, so components that write it must
 * not run together. The clip queue tests start from the motion fixture, whose state machine
 * supplies the pose underneath.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.Motion;

public class CharacterMotionTests
{
    /// <summary>
    /// The clamp matters: rounding can push the dot product of two unit vectors just past 1, and
    /// Acos would then return NaN. The result has no sign and lies between 0 and 180.
    /// </summary>
    static float Degrees(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1)) * 180 / MathF.PI;

    /// <summary>
    /// The expected turn is the smaller of the target angle and the clamp, without sign: -70 with a
    /// clamp of 45 gives 45. The side is checked separately by the test.
    /// </summary>
    public static TheoryData<float, float, float> Clamps => new()
    {
        // target angle from the character's forward (about Y), head clamp, expected head turn
        { 20, 60, 20 }, { 90, 30, 30 }, { -70, 45, 45 }, { 0, 30, 0 },
    };

    [Theory, MemberData(nameof(Clamps))]
    public void Look_at_turns_the_head_towards_the_target_within_its_clamp(float targetDeg, float clamp, float expected)
    {
        using var host = new HeadlessHost();
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(host.Engine).Scene);
        var head = fig.Bone("CC_Base_Head");
        var target = Transform.Create("target");
        float r = targetDeg * MathF.PI / 180;
        // Angle 0 is +Z, the figure's forward, and positive angles lead towards +X. The point lies
        // 2 units away at head height, so a turn about Y is enough to face it.
        target.Position = head.Position + new Vector3(MathF.Sin(r), 0, MathF.Cos(r)) * 2;
        var ik = fig.Root.AddComponent<LookAtIK>();
        ik.Target = target; ik.HeadWeight = 1; ik.EyesWeight = 0; ik.BodyWeight = 0; ik.HeadClamp = clamp;
        host.RunFrames(1);
        var aim = Vector3.Transform(Vector3.UnitZ, head.Rotation);
        Assert.Equal(expected, Degrees(Vector3.UnitZ, aim), 0);
        Assert.True(aim.X * targetDeg >= 0, "turned towards the target's side");
    }

    [Fact]
    public void Look_at_weight_blends_smoothly_and_a_disabled_component_leaves_bones_alone()
    {
        using var host = new HeadlessHost();
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(host.Engine).Scene);
        var eye = fig.Bone("CC_Base_L_Eye");
        var target = Transform.Create("target");
        target.Position = eye.Position + new Vector3(1, 0, 1);
        var ik = fig.Root.AddComponent<LookAtIK>();
        ik.Target = target; ik.EyesClamp = 90; ik.Weight = 0;
        ik.BlendWeight(1, 0.2f);
        var weights = new List<float>();
        // The eye is put back after each frame, so once the component is off a turned eye could
        // only come from a further write. The 16 frames are 0.25 s, enough for the 0.2 s blend to
        // reach 1, and the sixth falls near its middle.
        for (int i = 0; i < 16; i++) { host.RunFrames(1); weights.Add(ik.Weight); eye.LocalRotation = Quaternion.Identity; }
        Assert.True(weights.Zip(weights.Skip(1)).All(p => p.Second >= p.First), "weight rises monotonically");
        Assert.InRange(weights[5], 0.2f, 0.8f);
        Assert.Equal(1, weights[^1]);
        ik.Enabled = false;
        host.RunFrames(1);
        Assert.Equal(Quaternion.Identity, eye.LocalRotation);
    }

    /// <summary>
    /// With a constant sample value the RMS equals the amplitude, so the expected mouth weight can
    /// be worked out by hand.
    /// </summary>
    static AudioClip Level(float amplitude, double seconds) =>
        AudioClip.Create("tone", Enumerable.Repeat(amplitude, (int)(48000 * seconds)).ToArray(), 1, 48000);

    [Fact]
    public void Lip_sync_opens_the_mouth_with_a_loud_clip_and_closes_it_with_a_silent_one()
    {
        using var host = new HeadlessHost(new EngineSettings { AudioSampleRate = 48000 });
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(host.Engine).Scene);
        var src = fig.Root.AddComponent<AudioSource>();
        var lips = fig.Root.AddComponent<LipSync>();
        int chest = fig.Body.GetBlendShapeIndex("Chest_Push");   // the stand-in figure's only shape plays the mouth
        lips.Mouth = new BlendShapeRef(fig.Body, chest);
        src.Clip = Level(0.2f, 2);
        src.Play();
        host.RunSeconds(0.5);
        Assert.InRange(fig.Body.GetBlendShapeWeight(chest), 70, 80.01f);   // RMS 0.2 x gain 400 = 80
        src.Clip = Level(0, 2);
        src.Play();
        host.RunSeconds(1);
        Assert.Equal(0, fig.Body.GetBlendShapeWeight(chest));
        src.Stop();
        host.RunFrames(2);
        Assert.Equal(0, lips.Weight);
    }

    [Fact]
    public void Eyes_blink_through_their_lids_and_emotes_fade_on_and_off()
    {
        using var host = new HeadlessHost();
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(host.Engine).Scene);
        int shape = fig.Body.GetBlendShapeIndex("Chest_Push");
        var eyes = fig.Root.AddComponent<EyeController>();
        eyes.BlinkLids.Add(new BlendShapeRef(fig.Body, shape));
        // Equal bounds fix the interval at 1 s, so the 128 frames, 2 s, hold a whole blink and end
        // with the eyes open.
        eyes.BlinkInterval = (1, 1);
        var closures = new List<float>();
        for (int i = 0; i < 128; i++) { host.RunFrames(1); closures.Add(eyes.Closure); }
        Assert.Equal(1f, closures.Max(), 1);                            // a full blink within 2 s
        Assert.Equal(0, closures[^1]);
        eyes.BlinkEnabled = false;
        // With blinking switched off, even a direct request is ignored.
        eyes.Blink();
        host.RunFrames(4);
        Assert.Equal(0, eyes.Closure);

        // Both controllers write the same shape, so the eyes are turned off to leave it to the
        // emote.
        eyes.Enabled = false;
        var emotes = fig.Root.AddComponent<EmoteController>();
        emotes.DefineExpression("happy", (new BlendShapeRef(fig.Body, shape), 60));
        using var log = DevLog.Capture();
        emotes.Play("suprise", 1);
        Assert.True(log.Contains("suprise"));
        // Full strength is 60 x 0.5 = 30. The fade-out falls inside the one second: the weight is
        // still 30 at 0.5 s, part-way down at 0.875 s and 0 by 1.125 s.
        emotes.Play("happy", 1, intensity: 0.5f, fade: 0.25f);
        host.RunSeconds(0.5);
        Assert.Equal(30, fig.Body.GetBlendShapeWeight(shape), 1);
        host.RunSeconds(0.375);
        Assert.InRange(fig.Body.GetBlendShapeWeight(shape), 1, 29);     // fading out
        host.RunSeconds(0.25);
        Assert.Equal(0, fig.Body.GetBlendShapeWeight(shape));
        emotes.SetManual("happy", true, fade: 0);
        host.RunFrames(1);
        Assert.Equal(60, fig.Body.GetBlendShapeWeight(shape), 1);
    }

    [Fact]
    public void Clip_queue_plays_over_the_state_machine_calls_back_and_fades_back()
    {
        var (host, fig, anim, _) = MotionFixtures.Rig();
        using var h = host;
        var queue = fig.Root.AddComponent<ClipQueue>();
        var wave = AnimationClip.FromJson("""{ "name": "wave", "length": 0.5, "bones": [ { "bone": "CC_Base_Head", "rotation": [ { "t": 0, "v": [0, 0, 30] } ] } ] }""");
        int ended = 0;
        queue.Play(wave, fadeIn: 0, onEnd: () => ended++);
        var head = fig.Bone("CC_Base_Head");
        // Turns the X axis by the head's local rotation and measures its angle in the XY plane,
        // which gives the roll in degrees.
        float Roll() => MathF.Atan2(Vector3.Transform(Vector3.UnitX, head.LocalRotation).Y, Vector3.Transform(Vector3.UnitX, head.LocalRotation).X) * 180 / MathF.PI;
        Assert.Equal(30, Roll(), 1);                                      // evaluated at once
        host.RunSeconds(0.25);
        Assert.Equal(30, Roll(), 1);
        Assert.Equal(0, ended);
        // This makes 0.55 s, just past the clip's 0.5 s, so the callback has run once. The next
        // 0.4 s let the queue fade its weight to 0.
        host.RunSeconds(0.3);
        Assert.Equal(1, ended);
        host.RunSeconds(0.4);
        Assert.Equal(0, queue.Weight);
        Assert.Equal(0, Roll(), 1);                                       // the state machine's pose again
        // Nothing is playing, so this one starts at once and its expiry of 0 does not matter.
        queue.Play(wave, expirySeconds: 0);
        queue.Play(wave, expirySeconds: 0);                               // waits behind the first and expires
        host.RunSeconds(1.2);
        Assert.Equal(0, queue.Queued);
        Assert.Null(queue.Current);
    }

    [Fact]
    public void Playing_a_clip_now_cross_fades_from_the_playing_one_and_drops_its_queue_and_end_callback()
    {
        var (host, fig, _, _) = MotionFixtures.Rig();
        using var h = host;
        var queue = fig.Root.AddComponent<ClipQueue>();
        // The $$ prefix makes double braces mark the inserted values, so the JSON's single braces
        // stay plain text. The single key holds the roll for the whole clip.
        static AnimationClip Roll(string name, float degrees) => AnimationClip.FromJson(
            $$"""{ "name": "{{name}}", "length": 1, "bones": [ { "bone": "CC_Base_Head", "rotation": [ { "t": 0, "v": [0, 0, {{degrees}}] } ] } ] }""");
        var a = Roll("a", 30);
        var b = Roll("b", -30);
        var head = fig.Bone("CC_Base_Head");
        float Angle() => MathF.Atan2(Vector3.Transform(Vector3.UnitX, head.LocalRotation).Y, Vector3.Transform(Vector3.UnitX, head.LocalRotation).X) * 180 / MathF.PI;
        int aEnded = 0, bEnded = 0;
        queue.Play(a, fadeIn: 0, onEnd: () => aEnded++);
        queue.Play(a, fadeIn: 0);
        host.RunSeconds(0.25);

        queue.PlayNow(b, fadeIn: 0.5f, onEnd: () => bEnded++);
        Assert.Same(b, queue.Current);
        Assert.Equal(0, queue.Queued);
        Assert.Equal(30, Angle(), 1);                                     // the fade starts from a's pose
        // Half of the 0.5 s fade from 30 to -30 lands near 0; at 0.55 s b's pose alone is left.
        host.RunSeconds(0.25);
        Assert.InRange(Angle(), -10, 10);                                 // half-way
        host.RunSeconds(0.3);
        Assert.Equal(-30, Angle(), 1);
        // By now b has had 1.05 s, more than its length of 1 s, so its callback has run. PlayNow
        // replaced a before its end, so a's count stays 0.
        host.RunSeconds(0.5);
        Assert.Equal((0, 1), (aEnded, bEnded));
        host.RunSeconds(0.4);
        Assert.Null(queue.Current);
        Assert.Equal(0, queue.Weight);
        Assert.Equal(0, Angle(), 1);

        queue.PlayNow(a, fadeIn: 0.2f);                                   // nothing plays: a fade-in from the state machine
        Assert.Same(a, queue.Current);
        Assert.True(queue.Weight < 1);
    }
}
