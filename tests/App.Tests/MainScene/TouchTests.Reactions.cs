using System.Numerics;
using Tavu.App.Character;
using Tavu.App.MainScene;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.Tests.MainScene;

/// <summary>Double-tap reactions on the set-up companion: their cameras, look-at, hearts and ends, on the test clock.</summary>
public partial class TouchTests
{
    static CameraBrain BrainOf(Rig rig) => WorldSystem.Of(rig.App.Engine).Scene.MainCamera!.Owner.Get<CameraBrain>()!;
    static VirtualCamera Camera(Rig rig, string name) => VirtualCamera.Find(rig.App.Engine, name)!;
    static int Hearts(Rig rig) => rig.Scene.Root.QueryAll(className: GamePlay.TouchHeartClass).Count;

    /// <summary>Double-taps and runs until the reaction has started; the time it started.</summary>
    static double StartReaction(Rig rig, string collider)
    {
        rig.Game.bodyInteractionController!.ResetDedupe();
        var p = rig.PointOn(collider);
        rig.App.Host.Tap(p.X, p.Y);
        rig.App.Host.RunFrames(4);
        rig.App.Host.Tap(p.X, p.Y);
        rig.App.RunUntil(() => rig.Game._isMultitapSequenceRunning, 120);
        return rig.Now;
    }

    // (collider, director's object, asset, dolly spline, animation trigger, the camera's own priority, hold after the stop)
    public static TheoryData<string, string, string, string, string, int, float> SequenceReactions => new()
    {
        { "mouth", GamePlay.KissSequenceRootName, "DoubleTap", GamePlay.KissSplineName, "Kiss", 0, 0 },
        { "left_shoulder", GamePlay.DoubleTapBSequenceRootName, "DoubleTapB", GamePlay.DoubleTapBSplineName, "crossarm", 0, 0.5f },
        { "right_shoulder", GamePlay.DoubleTapBSequenceRootName, GamePlay.DoubleTapBMirrorAssetName, GamePlay.DoubleTapBMirrorSplineName, "crossarm", 0, 0 },
        { "mouth", GamePlay.KissSequenceRootName, "DoubleTap", GamePlay.KissSplineName, "Kiss", 40, 0 },
    };

    [Fact]
    public void Each_sequence_reaction_raises_its_camera_plays_its_trigger_and_hearts_on_the_cues_and_hands_the_camera_back()
    {
        using var rig = new Rig(backend);
        var game = rig.Game;
        var engine = rig.App.Engine;
        var brain = BrainOf(rig);
        var sceneBlend = brain.DefaultBlend;
        var dollyCam = Camera(rig, GamePlay.DollyCamName);
        var dolly = dollyCam.Owner.Get<CameraDolly>()!;
        var kissSpline = engine.FindObject(GamePlay.KissSplineName)!.Get<SplineContainer>()!.Spline;

        foreach (var row in SequenceReactions)
        {
            var (collider, root, asset, spline, trigger, ownPriority, hold) =
                ((string)row[0], (string)row[1], (string)row[2], (string)row[3], (string)row[4], (int)row[5], (float)row[6]);
            var director = engine.FindObject(root)!.Get<SequenceDirector>()!;
            dollyCam.Priority = ownPriority;
            game.kissSequenceHoldExtraDelay = hold;
            rig.Raised.Clear();
            int sent = rig.Touches().Count;

            double start = StartReaction(rig, collider);
            Assert.True(director.IsPlaying);
            Assert.Equal(asset, director.Asset!.Name);
            Assert.Same(engine.FindObject(spline)!.Get<SplineContainer>()!.Spline, dolly.Spline);
            Assert.Equal(Math.Max(35, ownPriority), dollyCam.Priority);
            rig.App.Host.RunFrame();
            Assert.Same(dollyCam, brain.ActiveVirtualCamera);
            Assert.Empty(rig.Raised);               // the trigger waits for the sequence's cue

            // Follow the sequence: the trigger and the hearts come on its cues, not before.
            double raisedAt = -1, heartsAt = -1;
            while (director.IsPlaying)
            {
                rig.App.Host.RunFrame();
                if (raisedAt < 0 && rig.Raised.Count > 0) raisedAt = rig.Now - start;
                if (heartsAt < 0 && Hearts(rig) > 0) heartsAt = rig.Now - start;
                Assert.True(rig.Now - start < 10, "the sequence never stopped");
            }
            double Cue(string suffix) => director.Asset.Signals.Single(s => s.Name.EndsWith(suffix, StringComparison.Ordinal)).Time;
            Assert.Equal([trigger], rig.Raised);
            Assert.InRange(raisedAt, Cue("TriggerFollowupAnimation") - 0.02, Cue("TriggerFollowupAnimation") + 0.05);
            Assert.InRange(heartsAt, Cue("SpawnHearts") - 0.02, Cue("SpawnHearts") + 0.05);

            // The camera is held for the hold, then handed back with the short return blend, and the scene's blend
            // comes back 0.4 s later; a double-tap-B reaction then gives the dolly its kiss spline back.
            if (hold > 0)
            {
                rig.RunFor(hold - 0.05);
                Assert.Equal(Math.Max(35, ownPriority), dollyCam.Priority);
            }
            rig.App.RunUntil(() => dollyCam.Priority == ownPriority, 120);
            Assert.Equal(new CameraBlend(BlendStyle.EaseInOut, 0.35f), brain.DefaultBlend);
            Assert.Null(game.SequenceCamera);
            rig.RunFor(0.3);
            Assert.Equal(new CameraBlend(BlendStyle.EaseInOut, 0.35f), brain.DefaultBlend);
            rig.RunFor(0.15);
            Assert.Equal(sceneBlend, brain.DefaultBlend);
            Assert.Same(kissSpline, dolly.Spline);
            Assert.False(game._isMultitapSequenceRunning);
            Assert.Equal((collider, collider == "mouth" ? "kiss" : "touch"), rig.AwaitTouches(sent + 1)[^1]);
            rig.App.RunUntil(() => Hearts(rig) == 0, 120);
            rig.RunFor(1.5);
        }
        dollyCam.Priority = 0;

        // A second double tap while a reaction runs does nothing; within the touch cooldown none plays at all.
        int before = rig.Touches().Count;
        StartReaction(rig, "left_shoulder");
        int touches = rig.AwaitTouches(before + 1).Count;
        game.bodyInteractionController!.ResetDedupe();
        rig.DoubleTap("left_shoulder");
        rig.App.RunUntil(() => !game._isMultitapSequenceRunning, 120);
        Assert.Equal(touches, rig.Touches().Count);
        rig.Raised.Clear();
        game.bodyInteractionController._lastInputSentTime = rig.App.Clock.UnscaledTime;   // a touch just sent
        rig.DoubleTap("belly");
        rig.RunFor(1.5);
        Assert.Empty(rig.Raised);
        Assert.False(game._isMultitapSequenceRunning);
    }

    [Fact]
    public void A_held_sequence_is_ended_by_its_watchdog_and_a_reset_or_a_new_enabling_lets_go_of_a_playing_one()
    {
        using var rig = new Rig(backend);
        var game = rig.Game;
        var dollyCam = Camera(rig, GamePlay.DollyCamName);
        var director = rig.App.Engine.FindObject(GamePlay.KissSequenceRootName)!.Get<SequenceDirector>()!;
        var kiss = director.Asset!;

        // A sequence that holds at its end never reports a stop: the watchdog ends it at its length + 2 s, and its
        // missing cue lets the animation go at the cue timeout.
        game.kissSequenceAsset = new SequenceAsset { Name = "HeldKiss", Duration = 1, WrapMode = WrapMode.Hold };
        double start = StartReaction(rig, "mouth");
        rig.App.RunUntil(() => dollyCam.Priority != 35, 120);
        Assert.InRange(rig.Now - start, 3, 3.05);
        Assert.True(director.IsPlaying);
        Assert.Empty(rig.Raised);
        rig.App.RunUntil(() => rig.Raised.Count > 0, 120);
        Assert.InRange(rig.Now - start, 4, 4.05);
        Assert.Equal(["Kiss"], rig.Raised);
        rig.App.Host.RunFrames(2);
        Assert.False(game._isMultitapSequenceRunning);

        // Enabling the controller again puts the reaction cameras into their start-up state: the directors
        // stopped and rewound, the dolly camera off, the body camera at 10 or above. The stopped reaction
        // leaves no mark that would block the next one.
        game.kissSequenceAsset = kiss;
        rig.RunFor(3.2);                        // the kiss animation is over
        StartReaction(rig, "mouth");
        rig.RunFor(0.3);
        Camera(rig, CharacterStateBehaviours.HalfBodyCamera).Priority = 3;
        game.Enabled = false;
        game.Enabled = true;
        Assert.Equal((false, 0.0), (director.IsPlaying, director.Time));
        Assert.Equal((0, 10), (dollyCam.Priority, Camera(rig, CharacterStateBehaviours.HalfBodyCamera).Priority));
        Assert.False(game._isMultitapSequenceRunning);
        rig.RunFor(2.1);
        StartReaction(rig, "mouth");
        Assert.True(director.IsPlaying);
        rig.App.RunUntil(() => !game._isMultitapSequenceRunning, 120);

        // A reset (the app paused) lets go of the playing sequence: its camera goes back at once, the reaction ends,
        // and neither its later cues nor its stop do anything.
        rig.RunFor(2.1);
        var brain = BrainOf(rig);
        var blend = brain.DefaultBlend;
        rig.Raised.Clear();
        start = StartReaction(rig, "mouth");
        rig.RunFor(0.3);
        Assert.Equal(35, dollyCam.Priority);
        rig.App.Engine.SetPaused(true);
        rig.App.Engine.SetPaused(false);
        Assert.Equal(0, dollyCam.Priority);
        Assert.Null(game.ActiveSequenceDirector);
        rig.App.Host.RunFrames(2);
        Assert.False(game._isMultitapSequenceRunning);
        Assert.True(director.IsPlaying);
        rig.App.RunUntil(() => !director.IsPlaying, 120);
        rig.App.Host.RunFrames(2);
        Assert.Empty(rig.Raised);
        Assert.Equal(0, Hearts(rig));
        Assert.Equal(0, dollyCam.Priority);
        Assert.Equal(blend, brain.DefaultBlend);
    }

    [Fact]
    public void The_look_at_turns_to_the_camera_with_its_weights_and_ends_forced_off_or_restored_by_the_cue()
    {
        using var rig = new Rig(backend);
        var game = rig.Game;
        var ik = game.character!.GetInChildren<LookAtIK>(includeInactive: true)!;
        var before = rig.App.Engine.FindObject(GamePlay.SpeakListenLookAtTargetName, includeInactive: true)!.Transform;
        var dollyCam = Camera(rig, GamePlay.DollyCamName);
        const float step = 1 / 64f;

        // (the kiss sequence plays, the look-at target during the reaction, the component after it)
        foreach (var withSequence in new[] { false, true })
        {
            ik.Enabled = true;
            ik.Target = before;
            ik.Weight = 0.5f;
            (ik.EyesWeight, ik.HeadWeight, ik.BodyWeight) = (1, 1, 0);
            game.triggerKissSequenceOnMultitap = withSequence;
            rig.App.Host.RunFrames(3);          // the head settles on its look before the taps aim at the mouth
            rig.Raised.Clear();
            double start = StartReaction(rig, "mouth");
            double At() => rig.Now - start;

            if (withSequence)
            {
                Assert.Same(before, ik.Target);     // the sequence's cue starts the look, at 0.1 s
                rig.App.RunUntil(() => !ReferenceEquals(ik.Target, before), 120);
                Assert.InRange(At(), 0.1 - step, 0.1 + 2 * step);
                Assert.Same(dollyCam.Transform, ik.Target);
            }
            else
            {
                Assert.Same(game.MultitapLookAtMarker, ik.Target);
                Assert.Equal(GamePlay.MultitapLookAtTargetName, ik.Target!.Name);
            }
            // Cut to nothing (it looked elsewhere), then blended in linearly over 0.2 s.
            double from = rig.Now;
            Assert.InRange(ik.Weight, 0, 0.1);
            rig.RunFor(0.1);
            Assert.InRange(ik.Weight, (rig.Now - from - step) / 0.2, (rig.Now - from + step) / 0.2);
            rig.RunFor(0.15);
            Assert.Equal(1, ik.Weight);
            Assert.Equal((0.8f, 0.8f, 0f), (ik.EyesWeight, ik.HeadWeight, ik.BodyWeight));
            Assert.True(ik.Enabled);
            if (!withSequence)
                Assert.Equal(BrainOf(rig).ActiveVirtualCamera!.Transform.Position, game.MultitapLookAtMarker!.Position);

            rig.App.RunUntil(() => !game._isMultitapSequenceRunning, 120);
            if (!withSequence)
            {
                // No sequence: no trigger, and the reaction waits out the exit wait of the kiss (3.5 s + 0.05 s).
                Assert.InRange(At(), 3.55, 3.6);
                Assert.Empty(rig.Raised);
            }
            rig.RunFor(0.25);
            // Forced off at the reaction's end, whatever it did before; after the cue's stop, as it was.
            Assert.Equal(withSequence ? (true, before, 0.5f) : (false, null, 0f), (ik.Enabled, ik.Target, ik.Weight));
            Assert.Equal((1f, 1f, 0f), (ik.EyesWeight, ik.HeadWeight, ik.BodyWeight));
            rig.RunFor(2.1);
        }
    }

    [Fact]
    public void A_belly_double_tap_pushes_the_camera_in_and_back_with_hearts_and_its_trigger_and_ends_on_the_animations_exit()
    {
        using var rig = new Rig(backend);
        var game = rig.Game;
        var camera = BrainOf(rig).ActiveVirtualCamera!;
        var home = camera.Transform.Position;
        var ik = game.character!.GetInChildren<LookAtIK>(includeInactive: true)!;
        Vector3? point = null;
        double raisedAt = -1, closestAt = -1, firstHeart = -1, lastHeartGone = -1;
        float closest = float.MaxValue;
        int mostHearts = 0;
        game.OnRaycastHit += (hit, _, _) => point ??= hit.Point;

        double start = StartReaction(rig, "belly");
        while (rig.Now - start < 1.2)
        {
            rig.App.Host.RunFrame();
            double t = rig.Now - start;
            if (raisedAt < 0 && rig.Raised.Count > 0) raisedAt = t;
            if (point is { } p && Vector3.Distance(camera.Transform.Position, p) < closest)
                (closest, closestAt) = (Vector3.Distance(camera.Transform.Position, p), t);
            int hearts = Hearts(rig);
            if (hearts > 0 && firstHeart < 0) firstHeart = t;
            mostHearts = Math.Max(mostHearts, hearts);
        }
        Assert.Equal(["head_right"], rig.Raised);
        Assert.InRange(raisedAt, 0.15, 0.2);
        Assert.InRange(closest, 0.14f, 0.16f);
        Assert.InRange(closestAt, 0.2, 0.28);
        Assert.InRange(firstHeart, 0.05, 0.09);
        Assert.Equal(GamePlay.SmallHeartCount, mostHearts);
        Assert.True(Vector3.Distance(home, camera.Transform.Position) < 1e-4f);
        Assert.False(ik.Enabled);
        var heart = rig.Scene.Root.QueryAll(className: GamePlay.TouchHeartClass).First();
        Assert.Equal((Position.Absolute, 48f), (heart.ResolvedStyle.Position, heart.ResolvedStyle.Width));
        while (Hearts(rig) > 0) { rig.App.Host.RunFrame(); lastHeartGone = rig.Now - start; }
        Assert.InRange(lastHeartGone, 0.05 + 0.32 + 1.5, 0.05 + 0.32 + 1.5 + 0.08);

        // The head turn's exit ends the reaction, long before the exit wait's timeout (3.5 s + 1.2 s).
        rig.App.RunUntil(() => !game._isMultitapSequenceRunning, 120);
        Assert.InRange(rig.Now - start, 2, 3.5);
        Assert.Equal(("belly", "touch"), rig.AwaitTouches(1)[^1]);

        // Hearts are never smaller than 8.
        game.smallFloatingHeartSize = 4;
        game.SpawnDoubleTapHearts(new(200, 400), GamePlay.MultitapHeartEffectType.SmallFloatingHearts);
        Assert.Equal(8f, rig.Scene.Root.QueryAll(className: GamePlay.TouchHeartClass).Single().Style.Width!.Value.Value);
    }
}
