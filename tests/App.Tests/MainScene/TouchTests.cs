/*
 * Drives taps and presses on body colliders through the headless app, then checks two results: the
 * trigger raised in the game and the touch message that reached the backend. Most tests build a
 * Rig, which starts the scene, waits for the character to be set up and then records raised
 * triggers. Taps go through PointOn, which searches for a window point where the wanted collider
 * is hit first and no button is in the way. Time is the app's own clock, moved by running frames,
 * so the waits around the double-tap window are measured in simulated seconds. A separate class
 * checks how the animation tag registry counts overlapping states, without any scene.
 */
using System.Numerics;
using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Motion;
using Tavu.Engine.UI;
using Tavu.Engine.World;

namespace Tavu.App.Tests.MainScene;

/// <summary>Touching the set-up companion in the real main scene, its touches read by the backend.</summary>
public partial class TouchTests(CharacterBackendFixture backend) : IClassFixture<CharacterBackendFixture>
{
    /// <summary>
    /// Owns one wire and one running scene for a single test. The steps in the constructor depend
    /// on each other: socket and token first, then the active character's asset name, then loading,
    /// then setup under that name.
    /// </summary>
    sealed class Rig : IDisposable
    {
        /// <summary>
        /// Triggers in the order they were raised. The handler is attached last in the constructor,
        /// so nothing raised during setup appears here; tests clear the list before the tap they
        /// want to judge.
        /// </summary>
        public readonly List<string> Raised = [];

        public Rig(BackendFixture backend)
        {
            Wire = new Wire(backend);
            // The wire starts following the user in the beforeStart callback, so it is already
            // listening when the scene starts.
            Scene = new MainSceneRig(backend, beforeStart: r => Wire.Follow(r.App.Auth.GetUserAuthID()!));
            App.RunUntil(() => Game.isSocketActive() && Game.google_auth_token is not null);
            var manager = CharacterManager.Instance!;
            App.RunUntil(() => manager.GetActiveCharacterAssetName().Length > 0, 60);
            App.Await(manager.LoadCharacter(), 120);
            App.Await(Game.SetupActiveCharacter(manager.GetActiveCharacterAssetName()), 60);
            App.Host.RunFrames(3);
            Game.OnRaycastHit += (_, _, trigger) => Raised.Add(trigger);
        }

        public Wire Wire { get; }
        public MainSceneRig Scene { get; }
        public GamePlay Game => Scene.Game;
        public AppHarness App => Scene.App;
        public double Now => App.Clock.Time;

        /// <summary>A window point whose ray hits this collider first.</summary>
        public Vector2 PointOn(string collider)
        {
            // Rectangles are read afresh on each call because the animated body moves, so a point
            // found for one tap should not be kept for a later one.
            var world = WorldSystem.Of(App.Engine).Scene;
            var r = world.ColliderScreenRects()[collider];
            float h = App.Engine.Screen.Height;
            for (int i = 1; i < 8; i++)
                for (int j = 1; j < 8; j++)
                {
                    // Tries the 49 inner grid points at eighths of the rectangle, leaving out its
                    // edges. For X = 100 and Width = 80 the columns are 110, 120 and so on up to
                    // 170.
                    var p = new Vector2(r.X + r.Width * i / 8, r.Y + r.Height * j / 8);
                    // The window counts Y downward while the raycast and button checks count it
                    // upward, hence h - p.Y: with a height of 800, window Y 300 becomes 500. The
                    // returned point stays in window coordinates, as Host.Tap takes it.
                    if (world.RaycastFromScreen(new(p.X, h - p.Y)) is { } hit && hit.Collider.Owner.Name == collider
                        && !OverButton(new(p.X, h - p.Y))) return p;
                }
            throw new InvalidOperationException($"no point of '{collider}' is hit first");
        }

        /// <summary>
        /// Expects a bottom-up screen position. The point is rejected if either the panel pick
        /// lands on a button or one of its children, or the game's own hit detection reports a
        /// button there.
        /// </summary>
        bool OverButton(Vector2 screen)
        {
            var doc = Game.Document!;
            return doc.Pick(doc.ScreenToPanel(screen))?.GetFirstAncestorOrSelf<Button>() is not null
                || UIHitDetection.IsScreenPositionOverAnyButton(screen, doc, log: false);
        }

        public void Tap(string collider)
        {
            var p = PointOn(collider);
            App.Host.Tap(p.X, p.Y);
            App.Host.RunFrame();
        }

        public void DoubleTap(string collider)
        {
            // The point is looked up once, so both taps land on the same spot even if the body
            // moves during the four frames between them.
            var p = PointOn(collider);
            App.Host.Tap(p.X, p.Y);
            App.Host.RunFrames(4);
            App.Host.Tap(p.X, p.Y);
            App.Host.RunFrames(2);
        }

        /// <summary>Lets the companion finish what the last touch started, its timed returns called off, so the next
        /// tap meets it free: a reaction still playing blocks taps, and a return firing later would play one.</summary>
        public void Settle()
        {
            var controller = Game.characterController!;
            controller.kissroutine?.Stop();
            controller.handroutine?.Stop();
            controller.kissroutine = controller.handroutine = null;
            var tags = Game.character!.Get<AnimTagRegistry>()!;
            var animator = controller.animator!;
            // One frame runs before the wait so that a trigger just raised can reach the animator;
            // otherwise the condition could already hold before the reaction has begun.
            App.Host.RunFrame();
            App.RunUntil(() => !tags.Has(AnimLogicTags.BlockRayCast) && !animator.IsInTransition(0), 120);
        }

        public void RunFor(double seconds)
        {
            // Runs whole frames, so it can overshoot by up to one frame; a zero or negative
            // duration runs none.
            var until = Now + seconds;
            while (Now < until) App.Host.RunFrame();
        }

        /// <summary>The touches the backend read, as (part, action).</summary>
        public List<(string Part, string Action)> Touches()
        {
            // Runs two frames before reading, so even a plain look at the touches moves the app
            // clock. The list covers everything since the wire began to follow the user, not only
            // the last tap.
            App.Host.RunFrames(2);
            return Wire.Of("message").Where(m => m.GetProperty("is_body_interaction").GetBoolean())
                .Select(m => (m.GetProperty("body_part_name").GetString()!, m.GetProperty("action").GetString()!)).ToList();
        }

        /// <summary>
        /// The count is a running total for the rig, not the number of new touches. Surplus touches
        /// are returned too, which lets callers detect a message that should not have been sent.
        /// </summary>
        public List<(string Part, string Action)> AwaitTouches(int count)
        {
            App.RunUntil(() => Touches().Count >= count, 120);
            return Touches();
        }

        /// <summary>
        /// Reverse of construction: the scene goes down before the wire that follows its user.
        /// </summary>
        public void Dispose() { Scene.Dispose(); Wire.Dispose(); }
    }

    // (collider, trigger raised, action sent or null, waits out the double-tap window)
    public static TheoryData<string, string, string?, bool> SingleTaps => new()
    {
        { "left_face", "Kiss_response", null, false },
        { "central_male", "backoff", "touch", false },
        { "butt", "head_right", "touch", false },
        { "back", "", "touch", false },
        { "left_hand", "RaiseHand", null, false },
        { "right_breast", "backoff", "touch", true },
        { "belly", "head_right", "touch", true },
        { "left_shoulder", "crossarm", "touch", true },
        { "left_breast", "Chest", "touch", true },
    };

    [Fact]
    public void Each_body_collider_maps_to_its_trigger_and_report_a_single_tap_on_a_double_tap_target_waits_out_the_window()
    {
        using var rig = new Rig(backend);
        var controller = rig.Game.characterController!;
        int sent = 0;
        foreach (var row in SingleTaps)
        {
            var (collider, trigger, action, pending) = ((string)row[0], (string)row[1], (string?)row[2], (bool)row[3]);
            // Settling comes before the clear, so a trigger raised while the last reaction
            // finishes is not charged to this row.
            rig.Settle();
            rig.Raised.Clear();
            // Earlier face and hand taps may leave these flags set, and they change what the next
            // such tap means, as the end of this test shows.
            controller.isWaitingForKiss = controller.isHandRaise = false;
            rig.Game.bodyInteractionController!.ResetDedupe();
            rig.Tap(collider);
            if (pending)
            {
                Assert.Empty(rig.Raised);
                Assert.True(rig.Game.HasPendingSingleTap);
                // Just past the window of about one second, after which the held single tap is
                // carried out.
                rig.RunFor(1.05);
            }
            Assert.Equal([trigger], rig.Raised);
            // Rows without an action leave the total unchanged, so the count check below also
            // proves they sent nothing. The total stays 0 after left_face, is 3 after back and
            // left_hand, and ends at 7; the two taps after the loop make it 9.
            if (action is not null) sent++;
            var touches = rig.AwaitTouches(sent);
            Assert.Equal(sent, touches.Count);
            if (action is not null) Assert.Equal((collider, action), touches[^1]);
        }

        // The raised hand: a second tap lowers it and reports the touch; a kiss awaited turns a face tap into a kiss.
        rig.Settle();
        rig.Game.bodyInteractionController!.ResetDedupe();
        controller.isHandRaise = true;
        rig.Raised.Clear();
        rig.Tap("right_hand");
        Assert.Equal(["LowerHand"], rig.Raised);
        Assert.Equal(("right_hand", "touch"), rig.AwaitTouches(++sent)[^1]);
        rig.Settle();
        rig.Game.bodyInteractionController.ResetDedupe();
        controller.isWaitingForKiss = true;
        rig.Raised.Clear();
        rig.Tap("right_face");
        Assert.Equal(["Kiss_response_end"], rig.Raised);
        Assert.Equal(("right_face", "kiss"), rig.AwaitTouches(++sent)[^1]);
    }

    [Fact]
    public void Touches_from_input_keep_a_cooldown_and_a_late_press_during_a_pending_tap_is_dropped()
    {
        using var rig = new Rig(backend);
        rig.Tap("belly");
        rig.RunFor(0.5);
        rig.Tap("belly");                       // after the double-tap window, before the commit: dropped
        rig.RunFor(0.6);
        Assert.Equal(["head_right"], rig.Raised);
        // The second press came at 0.5 s, so had it been queued its own window would have ended
        // near 1.5 s. Running on to about 2.6 s shows that it raises nothing later either.
        rig.RunFor(1.5);
        Assert.Equal(["head_right"], rig.Raised);

        rig.Raised.Clear();
        rig.Game.bodyInteractionController!._lastInputSentTime = rig.App.Clock.UnscaledTime;   // a touch just sent
        // This collider is no double-tap target and normally raises its trigger at once, so an
        // empty list here comes from the cooldown and not from a pending tap.
        rig.Tap("central_male");
        Assert.Empty(rig.Raised);               // the whole touch is dropped, its trigger included
        Assert.Single(rig.AwaitTouches(1));

        // Animation-event reports: off by default; when on, a repeat within 0.35 s is dropped, later it passes.
        var touches = rig.Game.bodyInteractionController;
        Assert.False(rig.Game.SendBodyInteractionFromAnimationEvent("mouth", "kiss"));
        touches.sendServerRequestsFromAnimationEvents = true;
        Assert.True(rig.Game.SendBodyInteractionFromAnimationEvent("mouth", "kiss"));
        Assert.False(rig.Game.SendBodyInteractionFromAnimationEvent("mouth", "kiss"));
        // A different body part passes at once: the repeat check compares what is reported, not
        // merely the time since the last report.
        Assert.True(rig.Game.SendBodyInteractionFromAnimationEvent("neck", "kiss"));
        rig.RunFor(0.4);
        Assert.True(rig.Game.SendBodyInteractionFromAnimationEvent("neck", "kiss"));
        Assert.Equal([("belly", "touch"), ("mouth", "kiss"), ("neck", "kiss"), ("neck", "kiss")], rig.AwaitTouches(4));
    }

    [Fact]
    public void A_press_on_a_main_screen_button_and_presses_just_after_it_never_reach_the_character()
    {
        using var rig = new Rig(backend);
        var doc = rig.Game.Document!;
        var button = rig.Scene.E("message-button").WorldBound;
        var onButton = doc.PanelToWindow(new((button.X + button.XMax) / 2, (button.Y + button.YMax) / 2));
        float h = rig.App.Engine.Screen.Height;
        // PointOn returns only points free of buttons, so the second consumed press below is
        // explained by the time window alone.
        var body = rig.PointOn("central_male");

        Assert.True(rig.Game.TryConsumePointerByUI(new(onButton.X, h - onButton.Y)));
        Assert.True(rig.Game.TryConsumePointerByUI(new(body.X, h - body.Y)));      // inside the 0.15 s window
        rig.RunFor(0.2);
        Assert.False(rig.Game.TryConsumePointerByUI(new(body.X, h - body.Y)));

        rig.Scene.Modal.Show("Title", "Body", "OK", null);
        rig.App.Host.RunFrames(2);
        rig.Tap("central_male");
        Assert.Empty(rig.Raised);               // a shown modal keeps every press
    }

    [Fact]
    public void A_single_mouth_tap_enters_kinship_after_the_window_a_double_tap_never_does_and_the_combo_follows_the_indicator()
    {
        using var rig = new Rig(backend);
        var game = rig.Game;
        var modes = GameModeManager.Instance!;

        rig.DoubleTap("mouth");
        Assert.True(game._isMultitapSequenceRunning);
        rig.App.RunUntil(() => !game._isMultitapSequenceRunning, 120);
        Assert.Equal(GameModeManager.GameMode.Interaction, modes.CurrentMode);
        Assert.DoesNotContain("Kinship1", rig.Raised);
        Assert.Empty(rig.Wire.Of("bot_action"));
        Assert.Equal([("mouth", "kiss")], rig.AwaitTouches(1));
        // Longer than the double-tap window, so the next tap counts as a fresh single tap.
        rig.RunFor(2);
        rig.Raised.Clear();
        rig.Tap("mouth");
        rig.RunFor(0.5);
        Assert.Equal(GameModeManager.GameMode.Interaction, modes.CurrentMode);
        rig.RunFor(0.6);
        Assert.Equal(GameModeManager.GameMode.Kinship, modes.CurrentMode);
        Assert.Equal(["Kinship1"], rig.Raised);
        Assert.Equal(1, game.characterController!.kinshipComobCount);
        Assert.Equal(GamePlay.KinshipCameraPriority, VirtualCamera.Find(rig.App.Engine, GamePlay.KinshipCameraName)!.Priority);
        var pulse = HeartBeatIconPulse.Find(rig.App.Engine)!;
        // 120 beats a minute is 60 / 120 = 0.5 s a beat, the interval measured further down.
        Assert.Equal((120f, 0.15f), (pulse.bpm, pulse.amplitude));
        // The approach blocks touches: a tap on the belly meanwhile plays nothing. (Looked at before the wait on
        // the backend below, which can outlast the approach.)
        rig.App.RunUntil(() => game.character!.Get<AnimTagRegistry>()!.Has(AnimLogicTags.BlockRayCast), 120);
        rig.Raised.Clear();
        rig.Tap("belly");
        Assert.Empty(rig.Raised);
        rig.App.RunUntil(() => rig.Wire.Of("bot_action").Count == 1, 120);
        Assert.Equal("WALL_SLAM", rig.Wire.Of("bot_action")[0].GetProperty("action_type").GetString());
        // The one touch is the kiss from the opening double tap.
        Assert.Single(rig.Touches());           // no touch report on entry
        Assert.True(rig.Scene.Displayed("quit-kinship"));
        Assert.False(rig.Scene.Displayed("call"));
        Assert.False(rig.Scene.Displayed("mute-button"));

        // Puts the game in the state where no click is allowed, whatever the approach animation
        // has signalled so far.
        game._isLastChunkReady = game._isAnimationIndicatorReady = false;

        // Meanwhile the main screen's heart icon beats at the kinship rate, a beat every 0.5 s.
        Assert.True(pulse.IsBeating);
        var beats = new List<double>();
        // Starts as true so that a beat already under way is not recorded with a late start time;
        // only a rise from below 1.05 counts.
        bool up = true;
        for (double end = rig.Now + 1.1; rig.Now < end; rig.App.Host.RunFrame())
        {
            bool high = pulse.heart!.Style.Scale is { X: > 1.05f };
            if (high && !up) beats.Add(rig.Now);
            up = high;
        }
        // A span of 1.1 s holds two or three rises half a second apart: at 0.2 and 0.7, or at
        // 0.05, 0.55 and 1.05.
        Assert.InRange(beats.Count, 2, 3);
        Assert.InRange(beats[1] - beats[0], 0.48, 0.52);

        // Without the indicator a mouth tap does nothing; with it the combo advances once per second.
        rig.Tap("mouth");
        Assert.Equal(1, game.characterController.kinshipComobCount);
        // Calling the callbacks instead of setting the flags runs the code that allows the click
        // and shows the indicator.
        game.OnLastChunkReady();
        game.OnAnimationShowClickIndicator();
        Assert.True(game._kinshipClickAllowed);
        var indicator = rig.Scene.Root.Q(ClickIndicator.ElementName)!;
        Assert.True(game.mouthClickIndicator!.IsVisible);
        Assert.Equal(DisplayStyle.Flex, indicator.Style.Display);
        rig.Raised.Clear();
        rig.Tap("mouth");
        Assert.Equal(["Kinship2"], rig.Raised);
        Assert.Equal(2, game.characterController.kinshipComobCount);
        // One tap uses up the permission, so the combo cannot advance again until it is granted
        // anew.
        Assert.False(game._kinshipClickAllowed);
        Assert.Equal(DisplayStyle.None, indicator.Style.Display);
        Assert.Equal(("mouth", "kiss"), rig.AwaitTouches(2)[^1]);

        // The quit button asks the state machine to end; the mode changes when it reaches its end state.
        rig.Scene.Tap("quit-kinship");
        // The combo resets at once, while the mode stays until the state machine is done.
        Assert.Equal(0, game.characterController.kinshipComobCount);
        rig.App.RunUntil(() => modes.CurrentMode == GameModeManager.GameMode.Interaction, 120);
        Assert.Equal(0, VirtualCamera.Find(rig.App.Engine, GamePlay.KinshipCameraName)!.Priority);
        Assert.Equal(10, VirtualCamera.Find(rig.App.Engine, "HalfBodyCamera")!.Priority);
        // Leaving the mode outside a call brings the call button back, not the call controls.
        rig.App.Host.RunFrame();
        Assert.True(rig.Scene.Displayed("call"));
        Assert.False(rig.Scene.Displayed("quit-kinship"));
        Assert.False(rig.Scene.Displayed("main-view-control-buttons"));
    }

    [Fact]
    public void During_a_call_a_press_shows_the_hand_and_tap_marks_and_its_release_lets_the_held_hand_go()
    {
        using var rig = new Rig(backend);
        var game = rig.Game;
        var root = rig.Scene.Root;
        rig.App.Host.PointerDown(200, 400);
        rig.App.Host.RunFrame();
        Assert.Null(root.Q("tap-mark"));           // no call, no marks
        rig.App.Host.PointerUp(200, 400);
        rig.App.Host.RunFrame();

        // Set directly instead of placing a call, since the marks depend on this flag; it is
        // cleared at the end, before the rig is disposed.
        game.isSessionActive = true;
        game.characterController!.isHandHolding = true;
        var p = rig.Scene.Doc.WindowToPanel(new(200, 400));
        rig.App.Host.PointerDown(200, 400);
        rig.App.Host.RunFrame();
        var mark = root.Q("tap-mark")!;
        var hand = root.Q(game.Owner.Get<SpriteSheetAnimator>()!.HandSpritetName)!;
        // Marks are placed in panel units relative to the converted press point: a panel point of
        // (200, 400) puts the tap mark at (168, 368) and the hand at (136, 336).
        Assert.Equal((p.X - 32, p.Y - 32), (mark.Style.Left!.Value.Value, mark.Style.Top!.Value.Value));
        Assert.Equal((p.X - 64, p.Y - 64), (hand.Style.Left!.Value.Value, hand.Style.Top!.Value.Value));
        Assert.Equal(DisplayStyle.Flex, hand.Style.Display);

        rig.App.Host.PointerUp(200, 400);
        rig.App.Host.RunFrame();
        Assert.False(game.characterController.isHandHolding);
        // The two marks end differently: by 0.3 s the hand is hidden but stays in the tree, while
        // the tap mark is removed from the tree between 0.3 and 0.6 s.
        rig.RunFor(0.3);
        Assert.Equal(DisplayStyle.None, hand.Style.Display);
        Assert.NotNull(root.Q("tap-mark"));
        rig.RunFor(0.3);
        Assert.Null(root.Q("tap-mark"));
        game.isSessionActive = false;
    }
}

/// <summary>
/// Checks that the registry counts entries per tag, so that one animation state leaving does not
/// release a tag another state still holds.
/// </summary>
public class AnimTagRegistryTests
{
    [Fact]
    public void Overlapping_states_hold_a_tag_until_the_last_exits_and_an_unmatched_exit_stays_at_zero()
    {
        var registry = new AnimTagRegistry();
        // An exit with no entry must not go below zero. If it did, BlockRayCast would run -1, 0,
        // 1, 0 and the Has check after the first exit would fail; held at zero it runs 0, 1, 2, 1,
        // and the last exit brings it back to 0.
        registry.Set(AnimLogicTags.BlockRayCast, false);
        Assert.Equal(0, registry.Active);
        registry.Set(AnimLogicTags.BlockRayCast, true);
        registry.Set(AnimLogicTags.BlockRayCast | AnimLogicTags.AllowCameraZoom, true);
        registry.Set(AnimLogicTags.BlockRayCast, false);
        Assert.True(registry.Has(AnimLogicTags.BlockRayCast));
        registry.Set(AnimLogicTags.BlockRayCast | AnimLogicTags.AllowCameraZoom, false);
        Assert.False(registry.Has(AnimLogicTags.BlockRayCast));
        Assert.False(registry.Has(AnimLogicTags.None));
        Assert.Equal(0, registry.Active);
    }
}
