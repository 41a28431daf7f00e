/*
 * Tests the animator's state machine: transitions, blended poses, layers, speeds, behaviours, clip
 * events, key sampling and the refusal of bad assets. Most tests take the character from
 * MotionFixtures.Rig and call Animator.Update with exact seconds, without running engine frames,
 * so time passes just where a test says so. Update(0) is used to apply triggers, weights and poses
 * without moving the clock. The expected values follow from the clip lengths, key angles and fade
 * durations in the shared asset.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.Motion;

public class StateMachineTests
{
    /// <summary>
    /// Turns the forward axis by the head's own rotation and measures its angle about Y in degrees.
    /// A turn of 40 gives a vector of (sin 40, 0, cos 40) and so 40 again; results run from -180 to
    /// 180, and a tilt of the parent bones has no effect.
    /// </summary>
    static float HeadYaw(Figure f)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, f.Bone("CC_Base_Head").LocalRotation);
        return MathF.Atan2(fwd.X, fwd.Z) * 180 / MathF.PI;
    }

    // Steps: "t:Name" sets a trigger, "b:Name=1" a bool, "f:Name=x" a float, "r:Name" resets a trigger, a number
    // advances that many seconds. Expected: the current state's full path and whether a transition runs.
    public static TheoryData<string, string[], string, bool> Paths => new()
    {
        { "trigger starts a cross-fade", ["t:Kiss", "0"], "Base Layer.Idle", true },
        { "cross-fade ends in the new state", ["t:Kiss", "0", "0.3"], "Base Layer.Kinship.1a", false },
        { "exit time returns to idle", ["t:Kiss", "0", "0.3", "0.8", "0.3"], "Base Layer.Idle", false },
        { "before its exit time the state stays", ["t:Kiss", "0", "0.3", "0.5"], "Base Layer.Kinship.1a", false },
        { "a trigger stays set until consumed", ["t:Kiss", "0.1", "0.1"], "Base Layer.Idle", true },
        { "a reset trigger does nothing", ["t:Kiss", "r:Kiss", "0.5"], "Base Layer.Idle", false },
        { "all conditions must hold", ["f:Energy=0.1", "b:Listening=1", "0.1"], "Base Layer.Idle", false },
        { "bool and float conditions with no fade", ["b:Listening=1", "0"], "Base Layer.Listen", false },
        { "a false bool leads back", ["b:Listening=1", "0", "b:Listening=0", "0"], "Base Layer.Idle", false },
        { "any state reaches speak from kinship", ["t:Kiss", "0", "0.3", "t:Speak", "0", "0.6"], "Base Layer.Speak", false },
        { "any state does not re-enter speak", ["t:Speak", "0", "0.6", "t:Speak", "0"], "Base Layer.Speak", false },
        { "an unknown trigger is harmless", ["t:Nope", "t:", "0.5"], "Base Layer.Idle", false },
    };

    // Keys at 0, 1, 1 (a step), 2 and 4: before the first key, on keys, between them, on the step (the later
    // key wins) and past the last.
    [Theory]
    [InlineData(-1f, 0f), InlineData(0f, 0f), InlineData(0.5f, 5f), InlineData(1f, 20f), InlineData(1.5f, 25f),
     InlineData(2f, 30f), InlineData(3f, 50f), InlineData(4f, 70f), InlineData(9f, 70f)]
    public void Clip_keys_are_sampled_between_the_keys_around_the_time(float t, float expected)
    {
        // At 1.5 the segment starts from the later key at 1, so the value is half way from 20 to
        // 30, which is 25. At 3 it is half way from 30 to 70, which is 50. At -1 and 9 the nearest
        // end key holds.
        Key<float>[] keys = [new(0, 0), new(1, 10), new(1, 20), new(2, 30), new(4, 70)];
        Assert.Equal(expected, AnimationClip.Sample(keys, t), 4);
        // A single key has no neighbour to blend with, so it gives its value at any time, before
        // or after its own.
        Assert.Equal(7f, AnimationClip.Sample([new Key<float>(2, 7)], t), 4);
    }

    /// <summary>
    /// Runs a list of steps and checks where the base layer ends up. In the exit time case, 0
    /// starts the fade to kiss, 0.3 outlasts its 0.25 s, 0.8 brings the kiss to 1.1 s, past its
    /// exit at 1, and the last 0.3 finishes the fade back. With 0.5 in place of 0.8 the kiss stands
    /// at 0.8 s and stays.
    /// </summary>
    [Theory, MemberData(nameof(Paths))]
    public void Trigger_paths(string _, string[] steps, string expected, bool inTransition)
    {
        var (host, _, anim, _) = MotionFixtures.Rig();
        using var h = host;
        using var log = DevLog.Capture();
        foreach (var s in steps)
        {
            // The prefixes are tested before the number branch, so a step without a known prefix
            // must parse as seconds. The step "t:" yields an empty trigger name, which the
            // unknown-trigger case relies on.
            if (s.StartsWith("t:")) anim.SetTrigger(s[2..]);
            else if (s.StartsWith("r:")) anim.ResetTrigger(s[2..]);
            else if (s.StartsWith("b:")) anim.SetBool(s[2..s.IndexOf('=')], s.EndsWith("=1"));
            else if (s.StartsWith("f:")) anim.SetFloat(s[2..s.IndexOf('=')], float.Parse(s[(s.IndexOf('=') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            else anim.Update(float.Parse(s, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, anim.GetCurrentStateInfo(0).FullPath);
        Assert.Equal(inTransition, anim.IsInTransition(0));
        // Splits at the first dot only, because state names may hold dots themselves: "Base
        // Layer.Kinship.1a" must give "Kinship.1a" and not "Kinship".
        Assert.True(anim.GetCurrentStateInfo(0).IsName(expected.Split('.', 2)[1]));
    }

    [Fact]
    public void Cross_fade_blends_the_pose_and_state_info_reports_both_states()
    {
        var (host, fig, anim, _) = MotionFixtures.Rig();
        using var h = host;
        // Samples the pose at time 0 without advancing, so the first angle can be checked.
        anim.Update(0);
        Assert.Equal(0, HeadYaw(fig), 2);
        anim.Update(0.5f);
        Assert.Equal(20, HeadYaw(fig), 1);                     // half way through the idle clip
        anim.SetTrigger("Kiss");
        anim.Update(0);                                        // fade starts: idle at 20, kiss at -40
        // During a fade the source is still the current state, and the target is reported as the
        // next one.
        Assert.Equal("Base Layer.Kinship.1a", anim.GetNextStateInfo(0).FullPath);
        Assert.True(anim.GetNextStateInfo(0).IsTag("BlockRayCast"));
        Assert.Equal(StateMachineAsset.PathHash("Base Layer.Kinship.1a"), anim.GetNextStateInfo(0).FullPathHash);
        Assert.False(anim.GetTrigger("Kiss"));                // consumed by the transition
        anim.Update(0.125f);                                   // idle at 25, kiss at -40, half faded
        // Half way through the 0.25 s fade the yaw is the middle of 25 and -40, which is -7.5; the
        // range allows 0.1 each way.
        Assert.InRange(HeadYaw(fig), -7.6f, -7.4f);
        anim.Update(0.125f);
        Assert.Equal(-40, HeadYaw(fig), 1);
        Assert.False(anim.IsInTransition(0));
        // The kiss clock has run since the fade began, not since it ended: 0.25 s of a 1 s clip is
        // 0.25.
        Assert.Equal(0.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Uses the constant chest shape of 80 to show the layer weight directly, then measures how the
    /// animator's and the state's speeds multiply.
    /// </summary>
    [Fact]
    public void Layer_weight_scales_the_face_layer_and_speed_scales_time()
    {
        var (host, fig, anim, _) = MotionFixtures.Rig();
        using var h = host;
        int chest = fig.Body.GetBlendShapeIndex("Chest_Push");
        Assert.Equal(2, anim.LayerCount);
        Assert.Equal(1, anim.GetLayerIndex("Face Layer"));
        // Layer names are matched by case, and a name that is not found gives -1.
        Assert.Equal(-1, anim.GetLayerIndex("face layer"));
        anim.Update(0);
        Assert.Equal(40, fig.Body.GetBlendShapeWeight(chest), 2);   // 80 at weight 0.5
        anim.SetLayerWeight(1, 1);
        // A new weight reaches the mesh at the next update, and zero seconds are enough for that.
        anim.Update(0);
        Assert.Equal(80, fig.Body.GetBlendShapeWeight(chest), 2);
        anim.SetLayerWeight(1, 0);
        anim.Update(0);
        Assert.Equal(0, fig.Body.GetBlendShapeWeight(chest), 2);    // back to rest

        anim.Speed = 0.5f;
        anim.Update(0.5f);
        // The earlier updates all passed zero seconds, so the idle clip has moved by 0.5 s x 0.5 =
        // 0.25 s of its 1 s length.
        Assert.Equal(0.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
        anim.SetBool("Listening", true);                             // else Listen leads straight back to Idle
        anim.Play("Listen", 0);
        anim.Update(0.25f);                                          // the state's own speed 2 times 0.5
        // Play switches without a fade and starts Listen afresh: 0.25 s x 2 x 0.5 = 0.25 s, on the
        // same one-second clip.
        Assert.Equal(0.25f, anim.GetCurrentStateInfo(0).NormalizedTime, 3);
    }

    /// <summary>
    /// Checks the order of behaviour calls over a full round trip. While a fade runs both states
    /// are entered, so the new state's Enter comes before the old state's Exit.
    /// </summary>
    [Fact]
    public void Behaviours_enter_at_fade_start_and_exit_when_the_state_is_left()
    {
        var (host, _, anim, log) = MotionFixtures.Rig();
        using var h = host;
        // No update has run yet: setting the asset in Rig has already entered the default state.
        Assert.Equal(["Base Layer.Idle.Enter"], log);
        anim.SetTrigger("Kiss");
        anim.Update(0.01f);
        Assert.Equal(["Base Layer.Idle.Enter", "Base Layer.Kinship.1a.Enter"], log);
        anim.Update(0.3f);
        Assert.Equal("Base Layer.Idle.Exit", log[^1]);
        anim.Update(0.8f);                                           // exit time: fade back to idle
        anim.Update(0.3f);
        Assert.Equal(["Base Layer.Idle.Enter", "Base Layer.Kinship.1a.Enter", "Base Layer.Idle.Exit",
            "Base Layer.Idle.Enter", "Base Layer.Kinship.1a.Exit"], log);
        // Play has no fade, so here Exit comes before Enter, and both are logged at once without
        // an update.
        anim.Play("Speak");
        Assert.Equal(["Base Layer.Idle.Exit", "Base Layer.Speak.Enter"], log.TakeLast(2));
    }

    [Fact]
    public void Events_fire_once_per_loop_through_receiver_tables_and_unknown_names_are_ignored()
    {
        var (host, fig, anim, _) = MotionFixtures.Rig();
        using var h = host;
        var sink = fig.Root.AddComponent<EventSink>();
        using var log = DevLog.Capture();
        // The 40 steps of 0.1 s make 4 s, so the one-second clip passes its event at 0.5 s four
        // times.
        for (int i = 0; i < 40; i++) anim.Update(0.1f);              // four passes of the looping idle clip
        Assert.Equal(4, sink.Seen.Count(s => s == "onKiss"));
        Assert.True(log.Contains("noSuchEvent"));
        anim.Update(0);                                              // no time passed: nothing fires again
        Assert.Equal(4, sink.Seen.Count);

        anim.SetTrigger("Kiss");
        anim.Update(0);
        // Passes the kiss event at 0.2 s. The idle clip fading out has just begun a new pass and
        // does not reach its own event at 0.5 s, so one new entry is expected.
        anim.Update(0.25f);
        Assert.Equal(["onGameModeChange:2"], sink.Seen.Skip(4));
        sink.Enabled = false;
        anim.Play("Kinship.1a");
        anim.Update(0.25f);
        Assert.Single(sink.Seen.Skip(4));                             // a disabled receiver hears nothing
    }

    /// <summary>
    /// Pairs of a document and a piece of text its error must contain. The last two have an empty
    /// layer list as well, yet the error must still name the bad type or the short vector, so these
    /// faults may not be hidden by the layer check.
    /// </summary>
    public static TheoryData<string, string> BadAssets => new()
    {
        { """{ "layers": [] }""", "at least one layer" },
        { """{ "layers": [ { "name": "L", "states": [ { "name": "A", "clip": "missing" } ] } ] }""", "unknown clip" },
        { """{ "layers": [ { "name": "L", "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B", "exitTime": 1 } ] } ] }""", "unknown state" },
        { """{ "layers": [ { "name": "L", "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A" } ] } ] }""", "neither conditions nor an exit time" },
        { """{ "layers": [ { "name": "L", "states": [ { "name": "A" } ], "transitions": [ { "to": "A", "conditions": [ { "parameter": "X", "mode": "if" } ] } ] } ] }""", "unknown parameter" },
        { """{ "layers": [ { "name": "L", "states": [ { "name": "A" } ] } ], "extra": 1 }""", "extra" },
        { """{ "parameters": [ { "name": "p", "type": "colour" } ], "layers": [] }""", "JSON" },
        { """{ "clips": [ { "name": "c", "bones": [ { "bone": "b", "position": [ { "t": 0, "v": [1, 2] } ] } ] } ], "layers": [] }""", "three finite numbers" },
    };

    /// <summary>
    /// Assert.Throws accepts exactly FormatException and no derived type, so other errors from
    /// reading the JSON must be turned into it. The message is compared by case.
    /// </summary>
    [Theory, MemberData(nameof(BadAssets))]
    public void Bad_asset_documents_are_refused_with_the_fault_named(string json, string fault)
    {
        var e = Assert.Throws<FormatException>(() => StateMachineAsset.FromJson(json));
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Builds the character by hand, because Rig would register the "Log" type whose absence is
    /// tested. It also lets the engine drive the animator through frames rather than calling
    /// Update.
    /// </summary>
    [Fact]
    public void Unknown_behaviour_types_are_skipped_and_inactive_characters_do_not_animate()
    {
        using var host = new HeadlessHost();
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(host.Engine).Scene);
        using var log = DevLog.Capture();
        var anim = fig.Root.AddComponent<Animator>();
        anim.Asset = StateMachineAsset.FromJson(MotionFixtures.Asset);   // no "Log" type registered
        Assert.True(log.Contains("unknown behaviour type 'Log'"));
        Assert.Contains(anim, MotionSystem.Of(host.Engine).Animators);
        // At 1/64 s a frame, 32 frames are 0.5 s, half of the idle clip.
        host.RunFrames(32);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 2);
        // Deactivating the root takes the animator off the motion system's list, so the next 32
        // frames must leave its time at 0.5.
        fig.Root.SetActive(false);
        Assert.DoesNotContain(anim, MotionSystem.Of(host.Engine).Animators);
        host.RunFrames(32);
        Assert.Equal(0.5f, anim.GetCurrentStateInfo(0).NormalizedTime, 2);
    }
}
