// The companions' clips and state machine, written in the motion JSON format. Clips are sampled from pose
// functions (bone → Euler degrees from rest; bones rest unrotated), so every move eases in and out and the
// reaction clips start and end at the idle pose.
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavu.CharacterBuilder;

/// <summary>
/// AllTriggers becomes the parameter list of the state machine, so a trigger used in a transition
/// must appear in one of the four groups here.
/// </summary>
public static class MotionNames
{
    public const string BaseLayer = "Base Layer", FaceLayer = "Face Layer";
    public static readonly string[] Primary = ["Idle", "Listen", "Speak"];
    /// <summary>Reactions to touches: state name = trigger name.</summary>
    public static readonly string[] Reactions = ["Kiss", "Kiss_response", "Kiss_response_end", "RaiseHand", "LowerHand", "Chest", "stepforward", "backoff", "crossarm", "head_right"];
    /// <summary>
    /// Unlike the other groups, these are not state names: Kinship1 leads to the state Kinship.1a.
    /// The exit notifiers still report the trigger names.
    /// </summary>
    public static readonly string[] Kinship = ["Kinship1", "Kinship2", "Kinship3", "KinshipEnd"];
    /// <summary>
    /// These also name their states directly and are wired up in the same table as the reactions to
    /// touches.
    /// </summary>
    public static readonly string[] Developer = ["Head", "head_left", "Hello", "acknowledge", "leave", "holdhand", "Talk"];
    public static IEnumerable<string> AllTriggers => Primary.Concat(Reactions).Concat(Kinship).Concat(Developer);

    // Receivers of animation events and the names each takes.
    public static readonly string[] ProxyEvents = ["onGameModeChange", "onKiss", "onKissBefore"];
    /// <summary>
    /// The clips raise these events through string literals, so renaming one here means changing it
    /// in Clips too.
    /// </summary>
    public static readonly string[] RelayEvents = ["onBodyInteract", "onKissInteract", "onKinshipCameraZoom", "onShowClickIndicator"];

    /// <summary>
    /// Each name is used twice in the state machine: as a tag on the state and as the preset of its
    /// tag behaviour.
    /// </summary>
    public const string BlockRayCast = "BlockRayCast", AllowCameraZoom = "AllowCameraZoom";
}

/// <summary>
/// StateMachineJson is the way in. It lists states and transitions and calls Clips, which passes
/// each pose function to Clip for sampling. States refer to clips by name, so the two must agree.
/// </summary>
public static class MotionMaker
{
    /// <summary>
    /// The least number of keys per second. A movement with a period of 0.3 s gets only about three
    /// keys per cycle, so anything much faster would be lost.
    /// </summary>
    const float Fps = 10;
    const string Tongue = CharacterNames.Tongue, Eye = CharacterNames.Eye, Lash = CharacterNames.Lash, Brow = CharacterNames.Brow;

    /// <summary>
    /// Collects one instant of a pose. Each call adds to what is already there, so a clip can lay a
    /// gesture over Rest, and the order of the layers does not matter.
    /// </summary>
    sealed class Frame
    {
        public readonly Dictionary<string, Vector3> Rot = new(StringComparer.Ordinal);
        /// <summary>
        /// An offset from the hip's rest position, not a position. Poses must add to it, since
        /// assigning would wipe out the layers before.
        /// </summary>
        public Vector3 Hip;
        /// <summary>
        /// Weights are meant for 0 to 100 but are summed freely here; Clip clamps the total when it
        /// writes the keys.
        /// </summary>
        public readonly Dictionary<(string Mesh, string Shape), float> Shapes = new();
        public void R(string bone, float x, float y = 0, float z = 0) => Rot[bone] = Rot.GetValueOrDefault(bone) + new Vector3(x, y, z);
        public void S(string mesh, string shape, float w) => Shapes[(mesh, shape)] = Shapes.GetValueOrDefault((mesh, shape)) + w;
        /// <summary>
        /// Lids and lashes get the same weight so that they move together.
        /// </summary>
        public void Blink(float w) { S(Eye, "Eye_Blink_L", w); S(Eye, "Eye_Blink_R", w); S(Lash, "Eyelash_Blink_L", w); S(Lash, "Eyelash_Blink_R", w); }
    }

    /// <summary>
    /// Time counts in seconds from the start of the clip. Int and Str are written only when given.
    /// </summary>
    record Ev(float Time, string Name, int? Int = null, string? Str = null);

    /// <summary>
    /// Samples the pose at even steps into fresh frames, then turns the frames into one track per
    /// bone and shape. The loop flag does not make the ends meet: in a looping clip, every wave
    /// period must fit the length a whole number of times.
    /// </summary>
    static JsonObject Clip(Rig rig, string name, float length, bool loop, Action<Frame, float> pose, params Ev[] events)
    {
        // A clip of 4 s gets 41 keys, 0.1 s apart, with the last exactly on the end. The minimum
        // of two keeps the division by n - 1 valid.
        int n = Math.Max(2, (int)MathF.Ceiling(length * Fps) + 1);
        var frames = new List<(float T, Frame F)>();
        for (int i = 0; i < n; i++)
        {
            float t = length * i / (n - 1);
            var f = new Frame();
            pose(f, t);
            frames.Add((t, f));
        }
        // A bone touched in any frame gets a key in every frame, with zero, its rest rotation,
        // where the pose left it out. Bones that are never touched get no track.
        var bones = frames.SelectMany(x => x.F.Rot.Keys).Distinct().ToList();
        var shapes = frames.SelectMany(x => x.F.Shapes.Keys).Distinct().ToList();
        bool hip = frames.Any(x => x.F.Hip != Vector3.Zero);
        var boneArr = new JsonArray();
        foreach (var b in bones)
            boneArr.Add(new JsonObject
            {
                ["bone"] = b,
                ["rotation"] = new JsonArray(frames.Select(x => (JsonNode)Key(x.T, x.F.Rot.GetValueOrDefault(b))).ToArray()),
            });
        if (hip)
        {
            // Position keys hold the full local position, so the rest position is added back.
            // Rotation keys need no such step because bones rest unrotated.
            var rest = rig.Local("CC_Base_Hip");
            boneArr.Add(new JsonObject
            {
                ["bone"] = "CC_Base_Hip",
                ["position"] = new JsonArray(frames.Select(x => (JsonNode)Key(x.T, rest + x.F.Hip)).ToArray()),
            });
        }
        // Clamping happens here, after all layers have been summed, so a layer that overshoots
        // cannot leave the 0 to 100 range.
        var shapeArr = new JsonArray();
        foreach (var s in shapes)
            shapeArr.Add(new JsonObject
            {
                ["mesh"] = s.Mesh, ["shape"] = s.Shape,
                ["keys"] = new JsonArray(frames.Select(x => (JsonNode)new JsonObject { ["t"] = R(x.T), ["v"] = R(Math.Clamp(x.F.Shapes.GetValueOrDefault(s), 0, 100)) }).ToArray()),
            });
        var evArr = new JsonArray();
        foreach (var e in events)
        {
            var o = new JsonObject { ["time"] = e.Time, ["name"] = e.Name };
            if (e.Int is { } i) o["int"] = i;
            if (e.Str is { } s) o["string"] = s;
            evArr.Add(o);
        }
        return new JsonObject { ["name"] = name, ["length"] = length, ["loop"] = loop, ["bones"] = boneArr, ["blendShapes"] = shapeArr, ["events"] = evArr };
    }

    /// <summary>
    /// Three decimals keep the JSON short. For hip positions this means steps of 0.001, so offsets
    /// much smaller than that disappear.
    /// </summary>
    static float R(float v) => MathF.Round(v, 3);
    static JsonObject Key(float t, Vector3 v) => new() { ["t"] = R(t), ["v"] = new JsonArray(R(v.X), R(v.Y), R(v.Z)) };

    /// <summary>
    /// The clamp lets callers pass values outside 0 to 1. Env relies on it to stay at zero before a
    /// delayed start and at full strength between rise and fall.
    /// </summary>
    static float Ease(float x) { x = Math.Clamp(x, 0, 1); return x * x * (3 - 2 * x); }
    /// <summary>0 → 1 over <paramref name="rise"/>, back to 0 over the last <paramref name="fall"/> seconds (0: stays).</summary>
    static float Env(float t, float len, float rise, float fall) => Ease(rise <= 0 ? 1 : t / rise) * (fall <= 0 ? 1 : Ease((len - t) / fall));
    /// <summary>
    /// Swings between -1 and 1, with the period in seconds and the phase in radians.
    /// </summary>
    static float Wave(float t, float period, float phase = 0) => MathF.Sin(MathF.Tau * t / period + phase);

    // ---- poses ----

    static void Rest(Frame f, float t, float period = 4, float k = 1)
    {
        // One breath drives spine, neck, shoulders and hip together. The factor k scales only this
        // sway; the fixed angles of arms, hands and thighs stay as they are.
        float b = Wave(t, period);
        f.R("CC_Base_Spine01", 1.2f * b * k); f.R("CC_Base_Spine02", 1.0f * b * k);
        f.R("CC_Base_NeckTwist01", -0.7f * b * k);
        f.R("CC_Base_Head", -0.5f * b * k, 1.5f * Wave(t, period, 1) * k, 0.8f * Wave(t, period, 2.2f) * k);
        // Adding 1 keeps the lift from going negative: at k = 1 the shoulders move between 0 and
        // 1.6 degrees. The right side takes the opposite sign around Z.
        f.R("CC_Base_L_Clavicle", 0, 0, 0.8f * (b + 1) * k); f.R("CC_Base_R_Clavicle", 0, 0, -0.8f * (b + 1) * k);
        f.R("CC_Base_L_Upperarm", -2, 0, 4 + 0.8f * b * k); f.R("CC_Base_R_Upperarm", -2, 0, -4 - 0.8f * b * k);
        f.R("CC_Base_L_Forearm", -9); f.R("CC_Base_R_Forearm", -9);
        f.R("CC_Base_L_Hand", 0, -8, 0); f.R("CC_Base_R_Hand", 0, 8, 0);
        f.R("CC_Base_L_Thigh", 0, 0, 1.5f); f.R("CC_Base_R_Thigh", 0, 0, -1.5f);
        f.Hip += new Vector3(0, 0.002f * b * k, 0);
    }

    /// <summary>
    /// e runs from 0 (no change) to 1 (the full pose). Clips that follow each other must meet at
    /// the same e, or the body jumps.
    /// </summary>
    static void KissReady(Frame f, float e)
    {
        f.R("CC_Base_Spine01", 5 * e); f.R("CC_Base_Spine02", 5 * e); f.R("CC_Base_NeckTwist01", 4 * e);
        f.R("CC_Base_Head", 6 * e, 0, -12 * e);
        f.S(Tongue, CharacterNames.MouthPucker, 55 * e); f.Blink(100 * e);
        f.Hip += new Vector3(0, 0, 0.02f * e);
    }

    /// <summary>
    /// The shared base of the kinship clips. Its blink of 35 leaves room for the 65 that the kisses
    /// add, which together close the eyes.
    /// </summary>
    static void KinshipClose(Frame f, float e)
    {
        f.R("CC_Base_Spine01", 6 * e); f.R("CC_Base_Spine02", 6 * e); f.R("CC_Base_NeckTwist01", 4 * e);
        f.R("CC_Base_Head", 8 * e, 0, -10 * e);
        f.R("CC_Base_L_Upperarm", -28 * e, 0, 8 * e); f.R("CC_Base_L_Forearm", -50 * e, -20 * e, 0);
        f.R("CC_Base_R_Upperarm", -28 * e, 0, -8 * e); f.R("CC_Base_R_Forearm", -50 * e, 20 * e, 0);
        f.S(Tongue, CharacterNames.MouthSmile, 30 * e); f.Blink(35 * e);
        f.Hip += new Vector3(0, 0, 0.05f * e);
    }

    static void Arms(Frame f, string side, float e, float ux, float uy, float uz, float fx, float fy, float fz)
    {
        // Angles are given for the left arm. For the right one Y and Z change sign, while X, the
        // same bend on both sides, does not.
        float m = side == "L" ? 1 : -1;
        f.R($"CC_Base_{side}_Upperarm", ux * e, uy * m * e, uz * m * e);
        f.R($"CC_Base_{side}_Forearm", fx * e, fy * m * e, fz * m * e);
    }

    /// <summary>
    /// Most clips call Rest first and add their gesture scaled by an envelope, so that the gesture
    /// fades in and out over the breathing.
    /// </summary>
    public static JsonArray Clips(Rig rig)
    {
        var c = new JsonArray();
        void Add(JsonObject clip) => c.Add(clip);
        // Primary states.
        Add(Clip(rig, "idle", 4, true, (f, t) => Rest(f, t)));
        Add(Clip(rig, "listen", 3, true, (f, t) =>
        {
            Rest(f, t, 3, 0.8f);
            // Cutting off the negative half of the wave gives a small nod followed by a pause,
            // twice in the 3 s loop.
            f.R("CC_Base_Head", 4 + 2.5f * MathF.Max(0, Wave(t, 1.5f)), -4, 6);
            f.R("CC_Base_Spine02", 3); f.R("CC_Base_NeckTwist01", 2);
            f.R("CC_Base_R_Forearm", -10);
        }));
        Add(Clip(rig, "speak", 2.4f, true, Speak));
        // The same movement as speak, played once. Speak has no envelope, so the change to and
        // from the rest pose is left to the transitions.
        Add(Clip(rig, "talk", 2.4f, false, (f, t) => { Speak(f, t); }));
        // Touches no bone and no hip, so it carries a shape track only and can run on its own
        // layer. The smile moves between 14 and 22.
        Add(Clip(rig, "face_neutral", 4, true, (f, t) => f.S(Tongue, CharacterNames.MouthSmile, 18 + 4 * Wave(t, 4))));

        // Touch reactions: each begins and ends at rest within three seconds.
        Add(Clip(rig, "kiss_response", 1.0f, false, (f, t) => { Rest(f, t); KissReady(f, Env(t, 1, 0.9f, 0)); }));
        // Holds e at 1, where kiss_response arrives after 0.9 s, and its breathing period equals
        // the loop length.
        Add(Clip(rig, "kiss_response_wait", 2f, true, (f, t) => { Rest(f, t, 2, 0.6f); KissReady(f, 1); }));
        Add(Clip(rig, "kiss_response_end", 1.4f, false, (f, t) =>
        {
            // Starts at the held pose and lets go of it within 0.8 s, the reverse of
            // kiss_response.
            Rest(f, t); KissReady(f, 1 - Ease(t / 0.8f));
            f.S(Tongue, CharacterNames.MouthSmile, 70 * Env(t, 1.4f, 0.5f, 0.5f));
        }));
        Add(Clip(rig, "kiss", 2.6f, false, (f, t) =>
        {
            Rest(f, t);
            // Full from 0.8 s to 1.7 s, so the onKiss event at 1.0 s falls while the lean is
            // complete.
            float e = Env(t, 2.6f, 0.8f, 0.9f);
            KissReady(f, e);
            f.Hip += new Vector3(0, 0, 0.02f * e);
            // Shifting the time by 1.6 s keeps the smile at zero until then; it rises to full at
            // 1.9 s and is gone at the end.
            f.S(Tongue, CharacterNames.MouthSmile, 40 * Env(t - 1.6f, 1, 0.3f, 0.5f));
        }, new Ev(0.35f, "onKissBefore"), new Ev(1.0f, "onKiss")));
        Add(Clip(rig, "raise_hand", 0.8f, false, (f, t) => { Rest(f, t); RaisedHand(f, Env(t, 0.8f, 0.75f, 0)); }));
        // The small forearm swing comes on top of the held pose, once per loop, so both ends
        // match.
        Add(Clip(rig, "raise_hand_hold", 2f, true, (f, t) => { Rest(f, t, 2, 0.5f); RaisedHand(f, 1); f.R("CC_Base_R_Forearm", 3 * Wave(t, 2)); }));
        // Begins with the hand fully up, so it should follow only raise_hand or its hold.
        Add(Clip(rig, "lower_hand", 1.0f, false, (f, t) => { Rest(f, t); RaisedHand(f, 1 - Ease(t / 0.9f)); f.S(Tongue, CharacterNames.MouthSmile, 50 * Env(t, 1, 0.3f, 0.4f)); }));
        Add(Clip(rig, "chest", 2.4f, false, (f, t) =>
        {
            Rest(f, t);
            float e = Env(t, 2.4f, 0.35f, 0.8f);
            // Bends the spine the opposite way from the kiss poses, while the hip moves back as
            // well.
            f.R("CC_Base_Spine02", -6 * e); f.R("CC_Base_Spine01", -3 * e); f.R("CC_Base_Head", -4 * e, 0, 6 * e);
            // Both hands to the chest.
            Arms(f, "L", e, -28, 0, 8, -100, -68, 0); Arms(f, "R", e, -22, 0, 8, -92, -55, 0);
            f.Hip += new Vector3(0, 0, -0.03f * e);
            f.S(Brow, CharacterNames.BrowRaise, 80 * e); f.S(Tongue, CharacterNames.MouthOpen, 45 * e);
        }));
        Add(Clip(rig, "step_forward", 2.2f, false, (f, t) =>
        {
            Rest(f, t);
            // The step is half a sine wave: the leg lifts and is down again at 0.6 s, just as the
            // forward shift reaches its full size. The clamp keeps it still afterwards.
            float e = Env(t, 2.2f, 0.6f, 0.8f), step = MathF.Sin(MathF.PI * Math.Clamp(t / 0.6f, 0, 1));
            f.Hip += new Vector3(0, 0.01f * step, 0.07f * e);
            f.R("CC_Base_L_Thigh", -22 * step); f.R("CC_Base_L_Calf", 28 * step);
            f.R("CC_Base_Spine01", 4 * e); f.S(Tongue, CharacterNames.MouthSmile, 55 * e);
        }));
        Add(Clip(rig, "back_off", 2.4f, false, (f, t) =>
        {
            Rest(f, t);
            // The leg movement ends at 0.5 s, while the backward shift peaks at 0.4 s, holds until
            // 1.5 s and then fades.
            float e = Env(t, 2.4f, 0.4f, 0.9f), step = MathF.Sin(MathF.PI * Math.Clamp(t / 0.5f, 0, 1));
            f.Hip += new Vector3(0, 0.008f * step, -0.08f * e);
            f.R("CC_Base_R_Thigh", 18 * step); f.R("CC_Base_R_Calf", 25 * step);
            f.R("CC_Base_Spine02", -6 * e); f.R("CC_Base_Head", -6 * e, 0, 0);
            Arms(f, "L", e, -40, 0, 18, -95, -20, 0); Arms(f, "R", e, -40, 0, 18, -95, -20, 0);
            f.S(Brow, CharacterNames.BrowFrown, 55 * e); f.S(Tongue, CharacterNames.MouthFrown, 40 * e);
        }));
        Add(Clip(rig, "cross_arm", 3.0f, false, (f, t) =>
        {
            Rest(f, t);
            float e = Env(t, 3, 0.5f, 0.8f);
            // The two arms get slightly different angles, so the pose is not an exact mirror
            // image.
            Arms(f, "L", e, -28, 0, 10, -92, -72, 0); Arms(f, "R", e, -24, 0, 10, -88, -78, 0);
            f.R("CC_Base_Head", -3 * e, 10 * e, 6 * e); f.R("CC_Base_Spine02", -3 * e);
            f.S(Brow, CharacterNames.BrowFrown, 40 * e); f.S(Tongue, CharacterNames.MouthFrown, 35 * e);
        }));
        Add(Clip(rig, "head_right", 2.2f, false, (f, t) =>
        {
            Rest(f, t);
            float e = Env(t, 2.2f, 0.4f, 0.8f);
            // The turn is shared out: 24 degrees in the head, 9 in the neck and 5 in the spine.
            f.R("CC_Base_Head", 4 * e, -24 * e, -9 * e); f.R("CC_Base_NeckTwist01", 0, -9 * e, 0); f.R("CC_Base_Spine02", 0, -5 * e, 0);
            // A quick shake with a 0.35 s period, moving the spine between 1.5 and 4.5 degrees at
            // full strength.
            f.R("CC_Base_Spine01", 3 * e * (1 + 0.5f * Wave(t, 0.35f)));
            f.S(Tongue, CharacterNames.MouthSmile, 75 * e); f.S(Eye, "Eye_Squint_L", 40 * e); f.S(Eye, "Eye_Squint_R", 40 * e);
        }));

        // Kinship: the approach, the waiting pose between kisses, two kisses and the way back.
        Add(Clip(rig, "kinship_1a", 2.6f, false, (f, t) =>
        {
            Rest(f, t);
            // A fall time of 0 means the pose stays, so the clip ends exactly where kinship_wait
            // holds.
            float e = Env(t, 2.6f, 1.0f, 0);
            KinshipClose(f, e);
            // Starts after 1.0 s, is full from 1.4 s to 1.7 s and over by 2.2 s. The onKiss event
            // at 1.5 s lies inside the full part.
            float kiss = Env(t - 1.0f, 1.2f, 0.4f, 0.5f);
            f.S(Tongue, CharacterNames.MouthPucker, 80 * kiss); f.Blink(65 * kiss);
        }, new Ev(0.05f, "onGameModeChange", Int: 2), new Ev(0.3f, "onKinshipCameraZoom", Str: "KinshipCamera"),
           new Ev(1.0f, "onKissBefore"), new Ev(1.5f, "onKiss"), new Ev(1.55f, "onKissInteract", Str: "mouth"), new Ev(2.3f, "onShowClickIndicator")));
        // Breathing is faster and deeper than at idle, and its 1.5 s period fits the loop twice.
        Add(Clip(rig, "kinship_wait", 3f, true, (f, t) => { Rest(f, t, 1.5f, 1.4f); KinshipClose(f, 1); }));
        Add(Clip(rig, "kinship_2", 2.2f, false, (f, t) =>
        {
            Rest(f, t, 1.1f);
            // The close pose stays at full strength throughout; only k rises and falls, so the
            // clip starts and ends in the waiting pose.
            KinshipClose(f, 1);
            float k = Env(t, 2.2f, 0.5f, 0.7f);
            // The close pose tilts the head by -10 around Z, so adding 22 brings it to 12, over to
            // the other side.
            f.R("CC_Base_Spine02", 4 * k); f.R("CC_Base_Head", 2 * k, 0, 22 * k);
            f.S(Tongue, CharacterNames.MouthPucker, 85 * k); f.Blink(65 * k);
        }, new Ev(0.2f, "onKissBefore"), new Ev(0.7f, "onKiss"), new Ev(0.75f, "onKissInteract", Str: "mouth"), new Ev(1.9f, "onShowClickIndicator")));
        Add(Clip(rig, "kinship_3", 2.4f, false, (f, t) =>
        {
            Rest(f, t, 1.2f);
            KinshipClose(f, 1);
            float k = Env(t, 2.4f, 0.6f, 0.7f);
            // With the 0.05 of the close pose, the hip comes 0.08 forward at the peak.
            f.R("CC_Base_Head", 12 * k, -20 * k, 0); f.R("CC_Base_Spine02", 6 * k); f.Hip += new Vector3(0, -0.01f * k, 0.03f * k);
            f.S(Tongue, CharacterNames.MouthPucker, 70 * k); f.Blink(65 * k);
        }, new Ev(0.2f, "onKinshipCameraZoom", Str: "KinshipCamera"), new Ev(0.9f, "onKissInteract", Str: "neck"), new Ev(1.0f, "onKiss"),
           new Ev(2.1f, "onShowClickIndicator")));
        Add(Clip(rig, "kinship_end", 1.6f, false, (f, t) =>
        {
            Rest(f, t);
            // Starts from the full close pose and is back at rest by 1.3 s, before the clip ends.
            KinshipClose(f, 1 - Ease(t / 1.3f));
            f.S(Tongue, CharacterNames.MouthSmile, 60 * Env(t, 1.6f, 0.4f, 0.6f));
        }));

        // Developer reactions.
        Add(Clip(rig, "nod", 1.6f, false, (f, t) => { Rest(f, t); f.R("CC_Base_Head", 14 * Env(t, 1.6f, 0.4f, 0.6f) * (0.6f + 0.4f * Wave(t, 0.8f))); }));
        Add(Clip(rig, "head_left", 2f, false, (f, t) => { Rest(f, t); float e = Env(t, 2, 0.4f, 0.7f); f.R("CC_Base_Head", 3 * e, 24 * e, 8 * e); f.R("CC_Base_NeckTwist01", 0, 8 * e, 0); }));
        Add(Clip(rig, "hello", 2.6f, false, (f, t) => { Rest(f, t); Wave3(f, t, Env(t, 2.6f, 0.5f, 0.6f)); f.S(Tongue, CharacterNames.MouthSmile, 70 * Env(t, 2.6f, 0.5f, 0.6f)); }));
        // Only the positive half waves count, which gives two clear nods; a third begins at 1.2 s
        // but fades with the envelope.
        Add(Clip(rig, "acknowledge", 1.4f, false, (f, t) => { Rest(f, t); float e = Env(t, 1.4f, 0.2f, 0.3f); f.R("CC_Base_Head", 10 * e * MathF.Max(0, Wave(t, 0.6f))); f.S(Tongue, CharacterNames.MouthSmile, 40 * e); }));
        Add(Clip(rig, "leave", 2.8f, false, (f, t) =>
        {
            // The head turns 12 degrees against the spine's 10, so the face stays nearly forward
            // while the body turns away.
            Rest(f, t); float e = Env(t, 2.8f, 0.5f, 0.6f); Wave3(f, t, e);
            f.R("CC_Base_Spine01", 0, -10 * e, 0); f.R("CC_Base_Head", 0, 12 * e, 0);
        }));
        // The event comes at 0.8 s, after the hand has reached full height at 0.6 s.
        Add(Clip(rig, "hold_hand", 2.4f, false, (f, t) => { Rest(f, t); RaisedHand(f, Env(t, 2.4f, 0.6f, 0.7f)); },
            new Ev(0.8f, "onBodyInteract", Str: "right_hand")));
        return c;
    }

    static void Speak(Frame f, float t)
    {
        // Rest is already included, so callers must not add it again, or the arm angles and
        // breathing would double. The wave periods below all divide the 2.4 s length.
        Rest(f, t, 2.4f, 0.8f);
        f.R("CC_Base_Head", 2.5f * Wave(t, 1.2f), 4 * Wave(t, 2.4f), 2 * Wave(t, 2.4f, 1));
        // The offset equals the swing, so the jaw opens between 0 and 6 degrees and never turns
        // past its rest position.
        f.R("CC_Base_JawRoot", 3 + 3 * Wave(t, 0.3f));
        f.R("CC_Base_R_Upperarm", -14 - 5 * Wave(t, 1.2f), 0, -6);
        // Forearm and upper arm share a 1.2 s wave, so they gesture as one, while the left forearm
        // moves at half the speed.
        f.R("CC_Base_R_Forearm", -42 - 14 * Wave(t, 1.2f), 12, 0);
        f.R("CC_Base_L_Forearm", -18 - 10 * Wave(t, 2.4f, 2));
        f.R("CC_Base_Spine02", 1.5f * Wave(t, 2.4f));
        f.S(Brow, CharacterNames.BrowRaise, 25 * MathF.Max(0, Wave(t, 2.4f, 0.5f)));
    }

    /// <summary>
    /// Moves only the right arm, with a head turn and smile. It scales with e, so raising, holding
    /// and lowering can share it.
    /// </summary>
    static void RaisedHand(Frame f, float e)
    {
        f.R("CC_Base_R_Upperarm", -55 * e, 12 * e, -10 * e); f.R("CC_Base_R_Forearm", -35 * e, 0, 0);
        f.R("CC_Base_R_Hand", 0, 0, 0);
        f.R("CC_Base_Head", 6 * e, -8 * e, 0);
        f.S(Tongue, CharacterNames.MouthSmile, 45 * e);
    }

    static void Wave3(Frame f, float t, float e)
    {
        f.R("CC_Base_R_Upperarm", 0, 0, -115 * e);
        // At full strength the forearm swings between -57 and -13 degrees, two times a second, on
        // top of the raised upper arm.
        f.R("CC_Base_R_Forearm", 0, 0, (-35 + 22 * Wave(t, 0.5f)) * e);
    }

    // ---- the state machine ----

    public static string StateMachineJson(Rig rig)
    {
        // Affects only the two kiss states, which get an extra camera behaviour for this
        // companion.
        bool lirra = rig.Recipe.Key == "lirra";
        var parameters = new JsonArray(MotionNames.AllTriggers.Select(n => (JsonNode)new JsonObject { ["name"] = n, ["type"] = "trigger" }).ToArray());
        var states = new JsonArray();
        var transitions = new JsonArray();
        // These helpers build a new object on each call, because a JSON node can have only one
        // parent and adding the same one twice would throw.
        JsonObject Tags(string preset) => new() { ["type"] = "AnimTagsFromPresetSMB", ["data"] = new JsonObject { ["preset"] = preset } };
        JsonObject Exit(string id) => new() { ["type"] = "AnimationStateExitNotifier", ["data"] = new JsonObject { ["eventId"] = id } };
        JsonObject B(string type) => new() { ["type"] = type };
        void State(string name, string clip, string[] tags, params JsonObject[] behaviours) =>
            states.Add(new JsonObject
            {
                ["name"] = name, ["clip"] = clip,
                ["tags"] = new JsonArray(tags.Select(x => (JsonNode)x).ToArray()),
                ["behaviours"] = new JsonArray(behaviours.Select(x => (JsonNode)x).ToArray()),
            });
        // A null argument leaves its field out. Every call either names a trigger and no exit
        // time, or has no trigger and exit time 1, which moves on once the clip has played.
        void T(string? from, string to, string? trigger, float? exitTime = null, float duration = 0.25f)
        {
            var o = new JsonObject { ["to"] = to, ["duration"] = duration };
            if (from is not null) o["from"] = from;
            if (trigger is not null) o["conditions"] = new JsonArray(new JsonObject { ["parameter"] = trigger, ["mode"] = "if" });
            if (exitTime is { } e) o["exitTime"] = e;
            transitions.Add(o);
        }
        string[] zoom = [MotionNames.AllowCameraZoom], block = [MotionNames.BlockRayCast], none = [];

        State("Idle", "idle", zoom, B("OnIdleEnter"), Tags(MotionNames.AllowCameraZoom));
        State("Listen", "listen", zoom, Tags(MotionNames.AllowCameraZoom));
        State("Speak", "speak", zoom, Tags(MotionNames.AllowCameraZoom));
        // Links each primary state with the other two, six transitions in all, each fired by the
        // trigger named after its target.
        foreach (var a in MotionNames.Primary)
            foreach (var b in MotionNames.Primary)
                if (a != b) T(a, b, b, duration: 0.3f);

        // Reactions from the primary states; transient ones block taps until they finish.
        (string Trigger, string Clip, bool Blocks, string? Then)[] reactions =
        [
            ("Kiss", "kiss", true, null), ("Kiss_response", "kiss_response", false, "Kiss_response_wait"),
            ("Kiss_response_end", "kiss_response_end", true, null), ("RaiseHand", "raise_hand", false, "RaiseHand_hold"),
            ("LowerHand", "lower_hand", true, null), ("Chest", "chest", true, null), ("stepforward", "step_forward", true, null),
            ("backoff", "back_off", true, null), ("crossarm", "cross_arm", true, null), ("head_right", "head_right", true, null),
            ("Head", "nod", true, null), ("head_left", "head_left", true, null), ("Hello", "hello", true, null),
            ("acknowledge", "acknowledge", true, null), ("leave", "leave", true, null), ("holdhand", "hold_hand", true, null),
            ("Talk", "talk", false, null),
        ];
        foreach (var (trigger, clip, blocks, then) in reactions)
        {
            if (blocks) State(trigger, clip, block, Exit(trigger), Tags(MotionNames.BlockRayCast));
            else State(trigger, clip, none, Exit(trigger));
            // Reactions with a follow-up state go there with a short blend, since its held pose is
            // the one they end in. The others return to Idle.
            T(trigger, then ?? "Idle", null, exitTime: 1, duration: then is null ? 0.3f : 0.1f);
        }
        // The two hold states have no timed way out, so they loop until their ending trigger
        // arrives.
        State("Kiss_response_wait", "kiss_response_wait", none);
        State("RaiseHand_hold", "raise_hand_hold", none);
        // Kiss_response_end and LowerHand are left out because their clips start from the held
        // pose; from a primary state the body would jump into it.
        foreach (var p in MotionNames.Primary)
            foreach (var (trigger, _, _, _) in reactions)
                if (trigger is not ("Kiss_response_end" or "LowerHand")) T(p, trigger, trigger, duration: 0.2f);
        // The kiss wait and the raised hand end on their own triggers (or the timed ones the app sends).
        T("Kiss_response", "Kiss_response_end", "Kiss_response_end", duration: 0.2f);
        // The ending trigger is accepted both in the opening clip and in the hold, so it also
        // works when it comes early.
        T("Kiss_response_wait", "Kiss_response_end", "Kiss_response_end", duration: 0.2f);
        T("RaiseHand", "LowerHand", "LowerHand", duration: 0.2f);
        T("RaiseHand_hold", "LowerHand", "LowerHand", duration: 0.2f);

        // Kinship. The two kisses carry the Lirra camera moves only on the companion that has those cameras.
        State("Kinship.1a", "kinship_1a", block, Exit("Kinship1"), Tags(MotionNames.BlockRayCast));
        // The hub of the sequence: each kiss returns here by itself, and this is the only kinship
        // state that allows camera zoom.
        State("Kinship.Wait", "kinship_wait", zoom, B("OnKinshipWaitEnter"), Tags(MotionNames.AllowCameraZoom));
        // The spread adds the camera behaviour for one companion and nothing for the others, whose
        // states are otherwise the same.
        State("Kinship.2", "kinship_2", block, [Exit("Kinship2"), Tags(MotionNames.BlockRayCast), .. lirra ? [B("OnKinshipLirraCameraEnter1")] : Array.Empty<JsonObject>()]);
        State("Kinship.3", "kinship_3", block, [Exit("Kinship3"), Tags(MotionNames.BlockRayCast), .. lirra ? [B("OnKinshipLirraCameraEnter2")] : Array.Empty<JsonObject>()]);
        State("Kinship.End", "kinship_end", block, B("OnKinshipEndEnter"), Exit("KinshipEnd"), Tags(MotionNames.BlockRayCast));
        foreach (var p in MotionNames.Primary) T(p, "Kinship.1a", "Kinship1", duration: 0.3f);
        T("Kinship.1a", "Kinship.Wait", null, exitTime: 1, duration: 0.2f);
        T("Kinship.2", "Kinship.Wait", null, exitTime: 1, duration: 0.2f);
        T("Kinship.3", "Kinship.Wait", null, exitTime: 1, duration: 0.2f);
        // The second and third kisses start only from the waiting state, so one cannot cut off
        // another.
        T("Kinship.Wait", "Kinship.2", "Kinship2", duration: 0.2f);
        T("Kinship.Wait", "Kinship.3", "Kinship3", duration: 0.2f);
        // The ending can be triggered from every earlier kinship state, even in the middle of a
        // kiss.
        foreach (var k in new[] { "Kinship.1a", "Kinship.Wait", "Kinship.2", "Kinship.3" }) T(k, "Kinship.End", "KinshipEnd", duration: 0.3f);
        T("Kinship.End", "Idle", null, exitTime: 1, duration: 0.3f);

        // The face layer has a single state and no transitions, so its faint smile keeps playing
        // whatever the base layer does.
        var doc = new JsonObject
        {
            ["name"] = rig.Recipe.Key,
            ["parameters"] = parameters,
            ["clips"] = Clips(rig),
            ["layers"] = new JsonArray(
                new JsonObject { ["name"] = MotionNames.BaseLayer, ["defaultState"] = "Idle", ["states"] = states, ["transitions"] = transitions },
                new JsonObject
                {
                    ["name"] = MotionNames.FaceLayer, ["weight"] = 1, ["defaultState"] = "Face.Neutral",
                    ["states"] = new JsonArray(new JsonObject { ["name"] = "Face.Neutral", ["clip"] = "face_neutral" }),
                }),
        };
        return doc.ToJsonString(new JsonSerializerOptions { WriteIndented = false });
    }
}
