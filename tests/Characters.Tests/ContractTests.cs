/*
 * Holds generated companions to the names and timings the app looks up: bones, objects, materials,
 * face shapes, states, triggers and clip events. Some tests inspect the data alone; others
 * instantiate a character on a headless host and step its Animator by hand, so time passes only
 * through Update. A Journal supplies the state behaviours and records entries and exits, while an
 * EventLog on the root object records clip events. Both must be in place before the moves they are
 * to witness.
 */
using System.Numerics;
using System.Text.Json;
using Tavu.CharacterBuilder;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Characters.Tests;

/// <summary>What the app relies on in every companion: names, face, state machine, events and timings.</summary>
public class ContractTests
{
    /// <summary>
    /// These are looked up by exact name, so renaming a bone in the builder breaks this list and
    /// whatever finds the bone by that name.
    /// </summary>
    static readonly string[] RequiredBones =
    [
        "CC_Base_BoneRoot", "CC_Base_Hip", "CC_Base_Pelvis", "CC_Base_Waist", "CC_Base_Spine01", "CC_Base_Spine02", "CC_Base_NeckTwist01",
        "CC_Base_NeckTwist02", "CC_Base_Head", "CC_Base_L_Eye", "CC_Base_R_Eye", "CC_Base_JawRoot", "CC_Base_Tongue01", "CC_Base_Tongue02",
        "CC_Base_Tongue03", "CC_Base_L_Breast", "CC_Base_R_Breast", "CC_Base_L_Clavicle", "CC_Base_R_Clavicle", "CC_Base_L_Upperarm",
        "CC_Base_R_Upperarm", "CC_Base_L_Forearm", "CC_Base_R_Forearm", "CC_Base_L_Hand", "CC_Base_R_Hand", "CC_Base_L_Thigh",
        "CC_Base_R_Thigh", "CC_Base_L_Calf", "CC_Base_R_Calf", "CC_Base_L_Foot", "CC_Base_R_Foot",
    ];

    // Renderer and bone of every touch collider the app puts on the character.
    static readonly (string Mesh, string Bone)[] ColliderBones =
    [
        ("CC_Base_Eye", "CC_Base_L_Eye"), ("CC_Base_Eye", "CC_Base_R_Eye"), ("CC_Base_Tongue", "CC_Base_Tongue03"),
        ("CC_Base_Body", "CC_Base_NeckTwist02"), ("CC_Base_Body", "CC_Base_L_Breast"), ("CC_Base_Body", "CC_Base_R_Breast"),
        ("CC_Base_Body", "CC_Base_Spine01"), ("CC_Base_Body", "CC_Base_Pelvis"), ("CC_Base_Body", "CC_Base_L_Clavicle"),
        ("CC_Base_Body", "CC_Base_R_Clavicle"), ("CC_Base_Body", "CC_Base_L_Hand"), ("CC_Base_Body", "CC_Base_R_Hand"),
    ];

    /// <summary>
    /// The strings are lookup keys and have to match the character data letter for letter, spelling
    /// included.
    /// </summary>
    static readonly string[] Expressions = ["innocence", "suprise", "angry", "happy", "sad", "dislike", "flirty", "cute_angry", "sincere", "anticipate"];
    /// <summary>
    /// The values a touch event may carry as its string argument; the clip event test rejects
    /// others.
    /// </summary>
    static readonly string[] BodyParts = ["left_face", "right_face", "mouth", "neck", "left_breast", "right_breast", "belly", "central_male", "butt",
        "left_shoulder", "right_shoulder", "left_hand", "right_hand", "back"];

    [Theory, MemberData(nameof(Built.Companions), MemberType = typeof(Built))]
    public void Every_name_of_the_rig_is_on_every_companion(string key)
    {
        using var host = new HeadlessHost();
        var c = AnimatedCharacter.Instantiate(Built.Character(key), host.Engine);
        Assert.Equal(key, c.Root.Name);
        Assert.Same(c.Root, c.BoneRoot.Parent);
        Assert.Equal("CC_Base_BoneRoot", c.BoneRoot.Name);
        foreach (var b in RequiredBones) Assert.True(c.Bones.ContainsKey(b), $"{key}: bone {b}");
        // A search by name would be ambiguous if clothing brought along a second head bone, so
        // exactly one is allowed in the whole hierarchy.
        Assert.Single(c.Root.SelfAndDescendants(), t => t.Name == "CC_Base_Head");
        Assert.All(c.Bones.Keys, n => Assert.StartsWith("CC_Base_", n));

        foreach (var obj in new[] { "CC_Base_Body", "CC_Base_Eye", "CC_Base_Tongue", "Default_Top", "Default_Bottom", "Cloth" })
        {
            Assert.True(c.Objects.TryGetValue(obj, out var t), $"{key}: object {obj}");
            // The objects must sit directly under the root, not deeper, as well as be found by
            // name.
            Assert.Same(c.Root, t!.Parent);
            Assert.True(t.ActiveSelf);
        }
        foreach (var (mesh, bone) in ColliderBones)
            Assert.Contains(c.Renderer(mesh).Bones, b => b?.Name == bone);

        // The eye material and its shader parameters.
        Assert.NotNull(c.EyeMaterial);
        // It has to be the same instance: setting a parameter on a copy would not change the eye
        // that is drawn.
        Assert.Same(c.EyeMaterial, c.Renderer("CC_Base_Eye").Material);
        Assert.Equal(Material.EyeShader, c.EyeMaterial!.Shader);
        foreach (var p in new[] { "_Openness", "_Blur", "_Curve" }) Assert.True(c.EyeMaterial.HasFloat(p), p);
        Assert.Equal(1, c.EyeMaterial.GetFloat("_Openness"));

        // Eyelid shapes of each family, on meshes of the character.
        var shapes = c.Renderers.Values.SelectMany(r => Enumerable.Range(0, r.BlendShapeCount).Select(r.GetBlendShapeName)).ToList();
        // The families are matched as substrings with exact case. The space in "TL " is part of
        // the match.
        foreach (var family in new[] { "Eye_Blink", "Eye_Squint", "Eyelash", "TL " })
            Assert.Contains(shapes, s => s!.Contains(family, StringComparison.Ordinal));

        // Face components wired to real shapes.
        Assert.NotNull(c.Eyes); Assert.NotNull(c.Emotes); Assert.NotNull(c.LipSync);
        Assert.NotEmpty(c.Eyes!.BlinkLids);
        // An index is valid just for its own mesh, so each lid is checked against the shape count
        // of the mesh it names.
        Assert.All(c.Eyes!.BlinkLids.Concat(c.Eyes!.TrackLids), l => Assert.InRange(l.Index, 0, l.Mesh.BlendShapeCount - 1));
        Assert.Equal("Mouth_Open", c.LipSync!.Mouth!.Value.Mesh.GetBlendShapeName(c.LipSync!.Mouth!.Value.Index));
        foreach (var e in Expressions) Assert.Contains(e, c.Emotes!.Expressions);

        // State machine layers and states.
        var a = c.Animator!;
        Assert.Equal(0, a.GetLayerIndex("Base Layer"));
        Assert.Equal(1, a.GetLayerIndex("Face Layer"));
        var layers = a.Asset!.Layers;
        Assert.Equal(1, layers[1].Weight);
        foreach (var s in new[] { "Idle", "Listen", "Speak", "Kinship.1a", "Kinship.Wait", "Kinship.End" }) Assert.NotNull(layers[0].Find(s));
        // A state can be found by its short name or by its path with the layer in front, and the
        // hash is taken from the full path. Hashing "Kinship.1a" alone would not match.
        Assert.NotNull(layers[0].Find("Base Layer.Kinship.1a"));
        Assert.Equal(StateMachineAsset.PathHash("Base Layer.Kinship.1a"), layers[0].Find("Kinship.1a")!.FullPathHash);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
    }

    [Theory, MemberData(nameof(Built.Companions), MemberType = typeof(Built))]
    public void States_carry_the_behaviours_the_app_reacts_to(string key)
    {
        var asset = StateMachineAsset.FromJson(Built.Character(key).StateMachine!);
        var states = asset.Layers[0].States;
        // Single makes the lookup strict: a state that is missing or present twice throws instead
        // of giving an empty list.
        string[] Types(string state) => states.Single(s => s.Name == state).Behaviours.Select(b => b.Type).ToArray();
        Assert.Contains("OnIdleEnter", Types("Idle"));
        Assert.Contains("OnKinshipWaitEnter", Types("Kinship.Wait"));
        Assert.Contains("OnKinshipEndEnter", Types("Kinship.End"));
        bool lirra = key == "lirra";
        // Equality checks both sides: lirra must have the camera behaviour and the others must
        // not.
        Assert.Equal(lirra, Types("Kinship.2").Contains("OnKinshipLirraCameraEnter1"));
        Assert.Equal(lirra, Types("Kinship.3").Contains("OnKinshipLirraCameraEnter2"));
        Assert.All(states.SelectMany(s => s.Behaviours), b => Assert.Contains(b.Type, Journal.BehaviourTypes));

        // Presets name a known tag; every notifier names the trigger that leads into its state.
        foreach (var s in states)
            foreach (var b in s.Behaviours)
            {
                if (b.Type == "AnimTagsFromPresetSMB")
                    Assert.Contains(b.Data!.Value.GetProperty("preset").GetString(), new[] { MotionNames.BlockRayCast, MotionNames.AllowCameraZoom });
                if (b.Type == "AnimationStateExitNotifier")
                {
                    var id = b.Data!.Value.GetProperty("eventId").GetString()!;
                    Assert.Contains(id, MotionNames.AllTriggers);
                    // The exit is announced under the name of the trigger that led in. Kinship.1a,
                    // for example, reports Kinship1, so a transition into that state must be
                    // conditioned on Kinship1.
                    Assert.Contains(asset.Layers[0].Transitions, t => t.To == s.Name && t.Conditions.Any(c => c.Parameter == id));
                }
            }
        // Reactions that wait for the user do not block taps; the passing ones do.
        Assert.DoesNotContain(MotionNames.BlockRayCast, states.Single(s => s.Name == "Kiss_response_wait").Tags ?? []);
        Assert.DoesNotContain(MotionNames.BlockRayCast, states.Single(s => s.Name == "RaiseHand_hold").Tags ?? []);
        Assert.Contains(MotionNames.BlockRayCast, states.Single(s => s.Name == "Chest").Tags ?? []);
    }

    public static TheoryData<string, string, string> TriggerCases()
    {
        var d = new TheoryData<string, string, string>();
        foreach (var t in MotionNames.Primary.Concat(MotionNames.Reactions).Concat(MotionNames.Developer))
        {
            // Most triggers are tried from Idle and lead to a state of the same name. The three
            // exceptions start elsewhere: ending a kiss response or lowering the hand needs the
            // matching hold state, and the Idle trigger needs a state other than Idle to show a
            // change.
            string from = t switch { "Kiss_response_end" => "Kiss_response_wait", "LowerHand" => "RaiseHand_hold", "Idle" => "Listen", _ => "Idle" };
            d.Add(t, from, t);
        }
        d.Add("Kinship1", "Idle", "Kinship.1a");
        d.Add("Kinship2", "Kinship.Wait", "Kinship.2");
        d.Add("Kinship3", "Kinship.Wait", "Kinship.3");
        d.Add("KinshipEnd", "Kinship.Wait", "Kinship.End");
        // KinshipEnd is listed from two states because the combo can be ended in the middle of a
        // step as well as from the wait.
        d.Add("KinshipEnd", "Kinship.2", "Kinship.End");
        return d;
    }

    [Theory, MemberData(nameof(TriggerCases))]
    public void Every_trigger_reaches_its_state_on_every_companion(string trigger, string from, string state)
    {
        foreach (var key in Built.CharacterKeys)
        {
            using var host = new HeadlessHost();
            var a = AnimatedCharacter.Instantiate(Built.Character(key), host.Engine, behaviours: new Journal().Table()).Animator!;
            // Play puts the machine straight into the starting state, which spares the test the
            // route that normally leads there.
            a.Play(from, 0);
            a.SetTrigger(trigger);
            // A zero step evaluates transitions without letting time pass. A blended transition
            // then shows its target as the next state and an immediate one as the current state,
            // so either counts.
            a.Update(0);
            Assert.True(a.GetNextStateInfo(0).IsName(state) || a.GetCurrentStateInfo(0).IsName(state), $"{key}: {trigger} from {from}");
            // A trigger left set could fire again from a later state.
            Assert.False(a.GetTrigger(trigger), $"{key}: {trigger} not consumed");
        }
    }

    /// <summary>
    /// Steps are whole, so the time run can exceed the request by up to one step: 0.1 s at 1/30 s
    /// takes three steps, or a fourth if rounding leaves the sum just short.
    /// </summary>
    static void Run(Animator a, float seconds, float step = 1 / 30f)
    {
        for (float t = 0; t < seconds; t += step) a.Update(step);
    }

    /// <summary>
    /// Returns the time stepped, or 0 if the condition already holds. It does not throw at the
    /// limit, so callers must compare the result with the limit or check the condition again.
    /// </summary>
    static float RunUntil(Animator a, Func<bool> done, float limit, float step = 1 / 30f)
    {
        float t = 0;
        while (!done() && t < limit) { a.Update(step); t += step; }
        return t;
    }

    [Theory]
    [InlineData("Kiss"), InlineData("Chest"), InlineData("stepforward"), InlineData("backoff"), InlineData("crossarm"), InlineData("head_right"),
     InlineData("Hello"), InlineData("holdhand")]
    public void Reactions_end_back_in_idle_within_the_wait_and_announce_their_exit(string trigger)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var a = AnimatedCharacter.Instantiate(Built.Character("dovran"), host.Engine, behaviours: journal.Table()).Animator!;
        // The zero update comes before the trigger so that the machine is settled in its starting
        // state when the trigger is set.
        a.Update(0);
        a.SetTrigger(trigger);
        a.Update(0);
        // Long enough for the blend into the reaction to finish, so that it is the current state
        // and not just the next one.
        Run(a, 0.3f);
        Assert.True(a.GetCurrentStateInfo(0).IsName(trigger));
        // The reaction's exit must come inside the app's 3.5 s wait.
        float t = RunUntil(a, () => journal.Exits.Any(e => e.EventId == trigger), 3.5f);
        Assert.True(t < 3.5f, $"{trigger} announced no exit within 3.5 s");
        // The exit may be announced while the blend back is still running; half a second lets Idle
        // become the current state.
        Run(a, 0.5f);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Idle"));
        Assert.Contains(journal.Lines, l => l.StartsWith("enter OnIdleEnter", StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(Built.Companions), MemberType = typeof(Built))]
    public void A_kinship_combo_runs_through_its_states_and_leaves_by_the_end_state(string key)
    {
        using var host = new HeadlessHost();
        var journal = new Journal();
        var c = AnimatedCharacter.Instantiate(Built.Character(key), host.Engine, behaviours: journal.Table());
        // The log sees clip events only from here on, so it is attached before the first update.
        var log = EventLog.AttachTo(c.Root.Object);
        var a = c.Animator!;
        a.Update(0);
        // Counts from the start of the test and is not reset: 1 after the opening, then 2, 3 and 4
        // after the three steps.
        int Indicators() => log.Events.Count(e => e.Name == "onShowClickIndicator");

        a.SetTrigger("Kinship1");
        Assert.True(RunUntil(a, () => a.GetCurrentStateInfo(0).IsName("Kinship.Wait"), 4) < 4, "1a never reached the wait");
        Assert.Equal(1, Indicators());
        Assert.Contains(log.Events, e => e.Name == "onKinshipCameraZoom" && e.String == "KinshipCamera");
        // Kinship2 comes twice on purpose, to show that a step can be played again after another
        // one.
        foreach (var (step, n) in new[] { ("Kinship2", 2), ("Kinship3", 3), ("Kinship2", 4) })
        {
            a.SetTrigger(step);
            Run(a, 0.3f);
            // Leaving the wait has to be seen first; otherwise a trigger that did nothing would
            // still be found in the wait at the end of the loop.
            Assert.False(a.GetCurrentStateInfo(0).IsName("Kinship.Wait"), step);
            // Each kiss offers the mouth again before the wait resumes, within the 4 s cue.
            Assert.True(RunUntil(a, () => Indicators() == n, 4) < 4, $"{step}: no click indicator");
            // The returned time is ignored because the next check asks for the state itself.
            RunUntil(a, () => a.GetCurrentStateInfo(0).IsName("Kinship.Wait"), 4);
            Assert.True(a.GetCurrentStateInfo(0).IsName("Kinship.Wait"));
        }
        a.SetTrigger("KinshipEnd");
        // Idle can be current while a transition is still under way, so the end of the blend is
        // required too.
        Assert.True(RunUntil(a, () => a.GetCurrentStateInfo(0).IsName("Idle") && !a.IsInTransition(0), 4) < 4, "never back in idle");
        Assert.Contains(journal.Lines, l => l == "enter OnKinshipEndEnter Base Layer.Kinship.End");
        Assert.Contains(journal.Lines, l => l == "enter OnKinshipWaitEnter Base Layer.Kinship.Wait");
        Assert.Contains(journal.Exits, e => e.EventId == "Kinship1" && e.State == "Base Layer.Kinship.1a");
        Assert.Contains(log.Events, e => e.Name == "onKissInteract" && e.String == "mouth");
        Assert.Equal(key == "lirra", journal.Lines.Any(l => l.Contains("OnKinshipLirraCameraEnter1")));
    }

    [Fact]
    public void Every_clip_event_is_on_its_receivers_table_with_the_argument_it_takes()
    {
        var asset = StateMachineAsset.FromJson(Built.Character("torvin").StateMachine!);
        var events = asset.Clips.Values.SelectMany(c => c.Events.Select(e => (Clip: c.Name, Event: e))).ToList();
        // The names form a set while the two tables are simply joined, so a name listed in both
        // tables would fail as well.
        var names = events.Select(x => x.Event.Name).ToHashSet();
        // Every name of both tables is used somewhere, and nothing else is.
        Assert.Equal(MotionNames.ProxyEvents.Concat(MotionNames.RelayEvents).Order(), names.Order());
        foreach (var (clip, e) in events)
        {
            var len = asset.Clips[clip].Length;
            // An event placed past the end of its clip would not be reached when the clip plays,
            // so its time must lie within the length, both ends included.
            Assert.InRange(e.Time, 0, len);
            switch (e.Name)
            {
                case "onGameModeChange": Assert.NotNull(e.Int); Assert.InRange(e.Int!.Value, 0, 2); break;
                case "onBodyInteract" or "onKissInteract": Assert.Contains(e.String, BodyParts); break;
                case "onKinshipCameraZoom": Assert.StartsWith("KinshipCamera", e.String); break;
                // The remaining events take no argument, so a stray string or number on one of
                // them is an error.
                default: Assert.Null(e.String); Assert.Null(e.Int); break;
            }
        }
    }

    [Fact]
    public void Clip_events_reach_the_receivers_on_the_character()
    {
        using var host = new HeadlessHost();
        var c = AnimatedCharacter.Instantiate(Built.Character("dovran"), host.Engine, behaviours: new Journal().Table());
        var log = EventLog.AttachTo(c.Root.Object);
        var a = c.Animator!;
        a.Update(0);
        a.SetTrigger("Kiss");
        Run(a, 2.8f);
        // The whole list is compared, so both the order and the absence of other events count
        // during the 2.8 s of the kiss.
        Assert.Equal(["onKissBefore", "onKiss"], log.Events.Select(e => e.Name));
        a.SetTrigger("holdhand");
        Run(a, 1.2f);
        // The argument must arrive along with the event, so the last event is checked for the hand
        // that was touched.
        Assert.Equal("right_hand", log.Events.Last().String);
    }

    [Fact]
    public void The_face_layer_keeps_a_soft_smile_that_kinship_can_switch_off()
    {
        using var host = new HeadlessHost();
        var c = AnimatedCharacter.Instantiate(Built.Character("lirra"), host.Engine, behaviours: new Journal().Table());
        var a = c.Animator!;
        // The smile is read from the tongue mesh, which carries the same mouth shape, rather than
        // from the body.
        var mouth = c.Renderer("CC_Base_Tongue");
        int smile = mouth.GetBlendShapeIndex("Mouth_Smile");
        // The first update enters the states at time zero; the second lets half a second pass so
        // that the face layer has an effect on the shape.
        a.Update(0); a.Update(0.5f);
        Assert.InRange(mouth.GetBlendShapeWeight(smile), 10, 30);
        a.SetLayerWeight(a.GetLayerIndex("Face Layer"), 0);
        // Changing the layer weight does not touch the mesh by itself; the next update writes the
        // new shape weight. The smile must then fall to zero, not stay at its last value.
        a.Update(0.1f);
        Assert.Equal(0, mouth.GetBlendShapeWeight(smile), 3);
    }
}
