/*
 * Steps MomentsLikeStatus.AnimateLoveButton frame by frame on a headless host and checks the
 * icon's poses and the hearts that fly from it. The Rig places an icon at known coordinates and
 * supplies a component that owns the animation; the hearts appear as children of the document
 * root, not of the icon. Time moves only when a test runs frames, so waits are measured on the
 * host's clock. The hearts' random source is static, and tests that depend on its draws set it
 * before they start the animation.
 */
using Tavu.App.Features;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Features.Moments;

public class LoveButtonAnimationTests
{
    /// <summary>
    /// Empty on purpose: the animation only needs a component to run on, and destroying its scene
    /// object ends it.
    /// </summary>
    sealed class Screen : Component;

    /// <summary>Draws always the middle of every range, so the hearts' places follow from the formulas alone.</summary>
    sealed class MiddleRandom : Random
    {
        /// <summary>
        /// A range symmetric around zero yields 0, and one from -15 to 10 yields -2.5.
        /// </summary>
        public override double NextDouble() => 0.5;
    }

    sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(new EngineSettings { WindowWidth = 432, WindowHeight = 936 });
            EngineSetup.Install(Host.Engine, window: false);
            TavuUIToolkit.Install(Host.Engine);
            Doc = UISystem.Of(Host.Engine).CreateDocument("moments", 0, new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(432, 936) });
            var card = new Element("card");
            card.Style.Position = Position.Absolute;
            card.Style.Left = 80;
            card.Style.Top = 180;
            card.Style.Width = 200;
            card.Style.Height = 100;
            Doc.Root.Add(card);
            Icon = new Element("love-icon");
            Icon.Style.Position = Position.Absolute;
            Icon.Style.Left = 20;
            Icon.Style.Top = 20;
            Icon.Style.Width = 24;
            Icon.Style.Height = 24;
            card.Add(Icon);
            Owner = new SceneObject(Host.Engine, "MomentsScreen");
            Screen = Owner.AddComponent<Screen>();
            // These frames lay out the icon; without a layout it would send no hearts.
            Host.RunFrames(2);
        }

        public HeadlessHost Host { get; }
        public UIDocument Doc { get; }
        public Element Icon { get; }
        public SceneObject Owner { get; }
        public Component Screen { get; }
        public double Time => Host.Engine.Clock.Time;

        /// <summary>
        /// A new list each time, so a test can keep it while hearts are added and removed.
        /// </summary>
        public List<Element> Hearts() => Doc.Root.Children.Where(c => c.Name == MomentsLikeStatus.HeartName).ToList();

        /// <summary>
        /// The frame limit keeps a condition that never holds from hanging the run; the final check
        /// turns that into a failure.
        /// </summary>
        public void RunUntil(Func<bool> done, int maxFrames = 600)
        {
            for (int i = 0; i < maxFrames && !done(); i++) Host.RunFrame();
            Assert.True(done(), "the condition never held");
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// An unset scale or rotation reads as the resting pose, 1 and 0.
    /// </summary>
    static (float scale, float rotate) Pose(Element e) => (e.Style.Scale?.X ?? 1, e.Style.Rotate ?? 0);

    [Fact]
    public void Liking_pops_and_tilts_the_icon_through_three_poses_then_settles_and_sends_hearts()
    {
        using var rig = new Rig();
        var start = rig.Time;
        var routine = MomentsLikeStatus.AnimateLoveButton(rig.Screen, rig.Icon, isLiking: true);
        Assert.Equal(["scale", "rotate"], rig.Icon.Style.Transition!.Properties);
        Assert.Equal([0.1, 0.1], rig.Icon.Style.Transition.DurationsSeconds);

        // The first pose is set during the call itself, before any frame runs, so it is recorded
        // at time 0.
        var poses = new List<(double at, (float, float) pose)> { (0, Pose(rig.Icon)) };
        while (routine.IsRunning)
        {
            rig.Host.RunFrame();
            // Only changes are recorded, so each entry marks the frame on which a pose began.
            if (Pose(rig.Icon) != poses[^1].pose) poses.Add((rig.Time - start, Pose(rig.Icon)));
        }
        Assert.Equal([(1.4f, -15f), (0.85f, 8f), (1.1f, -3f), (1f, 0f)], poses.Select(p => p.pose));
        // Each pose holds for its wait, measured on the test clock.
        Assert.InRange(poses[1].at, 0.12, 0.12 + 2.0 / 64);
        // Both ends of this span fall on whole frames, so it may measure up to one frame of 1/64 s
        // short; the first wait starts at the call and gets no such slack.
        Assert.InRange(poses[2].at - poses[1].at, 0.08 - 1.0 / 64, 0.08 + 2.0 / 64);
        Assert.InRange(poses[3].at - poses[2].at, 0.06 - 1.0 / 64, 0.06 + 2.0 / 64);
        Assert.Equal([0.1, 0.1], rig.Icon.Style.Transition.DurationsSeconds);

        // The count reaches three only if all the hearts are in flight together, so their starts
        // lie closer than one flight lasts.
        rig.RunUntil(() => rig.Hearts().Count == 3);
        rig.RunUntil(() => rig.Hearts().Count == 0);
    }

    [Fact]
    public void Unliking_squeezes_the_scale_only_and_ends_without_a_transition()
    {
        using var rig = new Rig();
        var routine = MomentsLikeStatus.AnimateLoveButton(rig.Screen, rig.Icon, isLiking: false);
        Assert.Equal(["scale"], rig.Icon.Style.Transition!.Properties);
        Assert.Equal([0.2], rig.Icon.Style.Transition.DurationsSeconds);
        Assert.Equal((0.7f, 0f), Pose(rig.Icon));

        // The scale returns to 1 while the routine still runs; only after a further wait does it
        // set the duration to zero. A duration of 0.2 left behind would animate later scale
        // changes too.
        rig.RunUntil(() => Pose(rig.Icon).scale == 1f);
        Assert.True(routine.IsRunning);
        rig.RunUntil(() => !routine.IsRunning);
        Assert.Equal([0.0], rig.Icon.Style.Transition!.DurationsSeconds);
        Assert.Equal((1f, 0f), Pose(rig.Icon));
        // Further frames give a delayed heart the chance to show up before the check.
        for (int i = 0; i < 20; i++) rig.Host.RunFrame();
        Assert.Empty(rig.Hearts());
    }

    [Fact]
    public void Hearts_rise_from_the_icon_centre_fading_and_shrinking_then_are_removed()
    {
        using var rig = new Rig();
        // Set before the animation starts, as the hearts draw their offsets while they are being
        // sent.
        MomentsLikeStatus.HeartRandom = new MiddleRandom();
        MomentsLikeStatus.AnimateLoveButton(rig.Screen, rig.Icon, isLiking: true);
        rig.RunUntil(() => rig.Hearts().Count == 1);

        // Icon centre in the root is (80 + 20 + 12, 180 + 20 + 12); the vertical draw's middle is -2.5.
        var heart = rig.Hearts()[0];
        // The middle draw leaves no sideways shift, so the left edge is 112 - 8 = 104.
        Assert.Equal(112f - 8, heart.Style.Left!.Value.Value, 3);
        Assert.Equal(212f - 8 - 2.5f, heart.Style.Top!.Value.Value, 3);
        Assert.Equal(MomentsLikeStatus.HeartSize, heart.Style.Width!.Value.Value);
        // A heart starts on top of the icon and must not catch the taps meant for it.
        Assert.Equal(PickingMode.Ignore, heart.PickingMode);
        float startTop = 212f - 8 - 2.5f;

        var born = rig.Time;
        while (rig.Time - born < 0.75) rig.Host.RunFrame();
        // The loop can overshoot 0.75 s by part of a frame, so the progress comes from the time
        // really passed.
        float t = (float)((rig.Time - born) / MomentsLikeStatus.HeartFlightSeconds);
        // The rise slows towards its end while fading and shrinking run evenly. At t = 0.5 the
        // eased value is 0.75, which means 37.5 of the 50 units risen, opacity 0.45 and scale
        // 0.65.
        float eased = 1 - (1 - t) * (1 - t);
        Assert.Equal(startTop - 50 * eased, heart.Style.Top!.Value.Value, 1);
        Assert.Equal(112f - 8, heart.Style.Left!.Value.Value, 3);
        Assert.Equal(0.9f - 0.9f * t, heart.Style.Opacity!.Value, 2);
        Assert.Equal(1 - 0.7f * t, heart.Style.Scale!.Value.X, 2);
        Assert.Equal(3, rig.Hearts().Count);

        rig.RunUntil(() => !rig.Hearts().Contains(heart));
        // Removal happens on a frame, so it may come slightly after the flight time but not before
        // it.
        Assert.InRange(rig.Time - born, MomentsLikeStatus.HeartFlightSeconds, MomentsLikeStatus.HeartFlightSeconds + 2.0 / 64);
        rig.RunUntil(() => rig.Hearts().Count == 0);
    }

    [Fact]
    public void Random_hearts_start_within_their_offsets_around_the_icon()
    {
        using var rig = new Rig();
        // A fixed seed makes the draws repeatable.
        MomentsLikeStatus.HeartRandom = new Random(1234);
        MomentsLikeStatus.AnimateLoveButton(rig.Screen, rig.Icon, isLiking: true);
        var starts = new Dictionary<Element, (float x, float y)>();
        // The condition also does the recording. It runs on every frame, and TryAdd keeps only the
        // first place seen for each heart.
        rig.RunUntil(() =>
        {
            foreach (var h in rig.Hearts()) starts.TryAdd(h, (h.Style.Left!.Value.Value, h.Style.Top!.Value.Value));
            return starts.Count == 3;
        });
        // Recorded on the heart's first frame: its flight may already have lifted it a little.
        Assert.All(starts.Values, s =>
        {
            // 104 is the unshifted left edge and 25 the largest start offset; the other 20 allow
            // for sideways drift.
            Assert.InRange(s.x, 104 - 25 - 20, 104 + 25 + 20);
            Assert.InRange(s.y, 204 - 15 - 50, 204 + 10);
        });
    }

    [Fact]
    public void Hearts_go_with_the_screen_that_sent_them()
    {
        using var rig = new Rig();
        MomentsLikeStatus.AnimateLoveButton(rig.Screen, rig.Icon, isLiking: true);
        rig.RunUntil(() => rig.Hearts().Count == 2);
        // Destroyed with two hearts out and the third still to come: the two must vanish and the
        // third must not appear.
        rig.Owner.DestroyNow();
        rig.Host.RunFrames(2);
        Assert.Empty(rig.Hearts());
        for (int i = 0; i < 30; i++) rig.Host.RunFrame();
        Assert.Empty(rig.Hearts());
    }

    [Fact]
    public void An_icon_never_laid_out_animates_without_hearts()
    {
        using var rig = new Rig();
        // Never added to a document, so it has no place on screen for hearts to start from; the
        // icon's own routine must still run to its end.
        var loose = new Element("loose-icon");
        var routine = MomentsLikeStatus.AnimateLoveButton(rig.Screen, loose, isLiking: true);
        rig.RunUntil(() => !routine.IsRunning);
        for (int i = 0; i < 30; i++) rig.Host.RunFrame();
        Assert.Empty(rig.Hearts());
        Assert.Empty(loose.Children);
    }
}
