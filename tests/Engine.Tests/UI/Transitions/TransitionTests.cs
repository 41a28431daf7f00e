/*
 * Runs style transitions on a headless engine and checks the computed value at exact frames. A Rig
 * holds one document with one 100 by 50 box; a test sets a transition, runs a frame, writes a
 * property and then steps the clock. The frame after a write still shows the old value and starts
 * the timing, so with a 250 ms linear transition frame n + 1 shows n/16 of the way, and 9 frames
 * show the midpoint. That is why the counts of 9 and of 1 + 8 recur in the tests.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Color = Tavu.Engine.UI.Color;

namespace Tavu.Engine.Tests.UI.Transitions;

public class TransitionTests
{
    // The test clock moves 1/64 s a frame: 15.625 ms, so 16 frames are 250 ms exactly.
    const double FrameMs = 1000.0 / 64;

    sealed class Rig : IDisposable
    {
        public Rig()
        {
            Host = new HeadlessHost(new EngineSettings { WindowWidth = 400, WindowHeight = 400 });
            Ui = UISystem.Of(Host.Engine);
            Doc = Ui.CreateDocument("t", 0, UiKit.Pixels(400, 400));
            Box = UiKit.Box("box", 100, 50);
            Doc.Root.Add(Box);
            // Gives the box its first computed style, so that a later write has an old value to
            // start from.
            Host.RunFrames(1);
        }
        public HeadlessHost Host { get; }
        public UISystem Ui { get; }
        public UIDocument Doc { get; }
        public Element Box { get; }
        public void Frames(int n) => Host.RunFrames(n);
        public void Dispose() => Host.Dispose();
    }

    /// <summary>
    /// Builds lists of one entry each; duration and delay are in seconds.
    /// </summary>
    static TransitionSettings Settings(string property, double seconds, EasingMode timing = EasingMode.Linear, double delay = 0) =>
        new([property], [seconds], [timing], [delay]);

    [Fact]
    public void An_inline_write_animates_on_the_engine_clock_and_ends_on_the_written_value()
    {
        using var r = new Rig();
        r.Box.Style.Transition = Settings("opacity", 0.25);
        // Puts the transition in force before the property is written in a later frame.
        r.Frames(1);
        r.Box.Style.Opacity = 0;
        r.Frames(1);
        Assert.Equal(1f, r.Box.Computed.Opacity, 3);
        r.Frames(8);
        Assert.Equal(0.5f, r.Box.Computed.Opacity, 3);
        Assert.True(r.Doc.Transitions.IsRunning(r.Box, StyleProps.Opacity));
        r.Frames(8);
        Assert.Equal(0f, r.Box.Computed.Opacity, 3);
        // The end value is already reached; the extra frames let the transition be removed from
        // the running set.
        r.Frames(2);
        Assert.False(r.Doc.Transitions.IsRunning(r.Box, StyleProps.Opacity));
        // With the animated value gone, the computed opacity comes from the inline style again,
        // hence the exact comparison that follows.
        Assert.False(r.Box.AnimatedStyle.Has(StyleProps.Opacity));
        Assert.Equal(0f, r.Box.Computed.Opacity);
    }

    [Theory]
    [InlineData(EasingMode.Linear, 0.5f)]
    [InlineData(EasingMode.Ease, 0.8024f)]
    [InlineData(EasingMode.EaseIn, 0.3153f)]
    [InlineData(EasingMode.EaseOut, 0.6847f)]
    [InlineData(EasingMode.EaseInOut, 0.5f)]
    public void Timing_functions_follow_the_css_curves(EasingMode mode, float atHalf)
    {
        // These are the CSS cubic curves at half time. EaseIn and EaseOut mirror each other, so
        // 0.3153 + 0.6847 = 1.
        Assert.Equal(atHalf, TransitionEasing.Evaluate(mode, 0.5f), 3);
        Assert.Equal(0f, TransitionEasing.Evaluate(mode, 0f));
        Assert.Equal(1f, TransitionEasing.Evaluate(mode, 1f));
        float prev = 0;
        // Twenty steps check that the curve never falls, with 1e-5 allowed for rounding.
        for (int i = 1; i <= 20; i++) { var v = TransitionEasing.Evaluate(mode, i / 20f); Assert.True(v >= prev - 1e-5f); prev = v; }
    }

    [Fact]
    public void A_delay_holds_the_old_value_before_the_change_starts()
    {
        using var r = new Rig();
        r.Box.Style.Transition = Settings("width", 0.25, delay: 0.125);
        r.Frames(1);
        r.Box.Style.Width = 200;
        r.Frames(9); // 125 ms after the write: the delay just ended
        Assert.Equal(100f, r.Box.Computed.Width.Value, 2);
        // Eight frames are 125 ms, half the duration, so the width is halfway from 100 to 200.
        r.Frames(8);
        Assert.Equal(150f, r.Box.Computed.Width.Value, 2);
        // Layout follows the drawn value in the same frame.
        Assert.Equal(150f, r.Box.LayoutRect.Width, 2);
    }

    [Fact]
    public void A_zero_duration_makes_the_next_write_jump()
    {
        using var r = new Rig();
        r.Box.Style.Transition = Settings("opacity", 0.25);
        r.Frames(1);
        r.Box.Style.Opacity = 0.2f;
        r.Frames(4);
        // Three frames in, the value is 1 - 0.8 * 3/16 = 0.85, so the transition is surely still
        // running when it is replaced.
        Assert.True(r.Box.Computed.Opacity > 0.5f);
        // Set in the same frame as the write below, and it already governs that write: the running
        // transition is dropped and the value jumps.
        r.Box.Style.Transition = Settings("opacity", 0);
        r.Box.Style.Opacity = 0.9f;
        r.Frames(1);
        Assert.Equal(0.9f, r.Box.Computed.Opacity);
        Assert.False(r.Doc.Transitions.IsRunning(r.Box, StyleProps.Opacity));
        r.Box.Style.Opacity = 0.1f;
        r.Frames(1);
        Assert.Equal(0.1f, r.Box.Computed.Opacity);
    }

    [Fact]
    public void A_write_mid_flight_retargets_from_the_current_value()
    {
        using var r = new Rig();
        r.Box.Style.Transition = Settings("width", 0.25);
        r.Frames(1);
        r.Box.Style.Width = 200;
        r.Frames(9); // 8 frames in: 150
        Assert.Equal(150f, r.Box.Computed.Width.Value, 2);
        r.Box.Style.Width = 100;
        r.Frames(1); // restarts at 150 towards 100
        Assert.Equal(150f, r.Box.Computed.Width.Value, 2);
        // Halfway from 150 to 100 is 125, so the new leg takes the full 250 ms again and not just
        // the time already spent.
        r.Frames(8);
        Assert.Equal(125f, r.Box.Computed.Width.Value, 2);
        r.Frames(10);
        Assert.Equal(100f, r.Box.Computed.Width.Value, 2);
    }

    /// <summary>
    /// Each row holds the property name, the start write, the end write, a reader and the expected
    /// midpoint. Translate Y goes from 0 to 20 percent and reads 10, which is 10 percent and not
    /// pixels: 20 percent of the 50 high box would be 10 pixels, and half of that 5. Scale Y runs
    /// from 1 to 2, giving 1.5. The "all" row shows that one name can cover a property it does not
    /// mention.
    /// </summary>
    public static TheoryData<string, Action<InlineStyle>, Action<InlineStyle>, Func<ComputedStyle, float>, float> Properties => new()
    {
        { "translate", s => s.Translate = new Translate(0, 0), s => s.Translate = new Translate(40, Length.Percent(20)), c => c.Translate.X.Value, 20 },
        { "translate", s => s.Translate = new Translate(0, 0), s => s.Translate = new Translate(40, Length.Percent(20)), c => c.Translate.Y.Value, 10 },
        { "background-color", s => s.BackgroundColor = new Color(0, 0, 0), s => s.BackgroundColor = new Color(1, 0.5f, 0), c => c.BackgroundColor.R, 0.5f },
        { "color", s => s.Color = new Color(0, 0, 0), s => s.Color = new Color(0, 0, 1), c => c.Color.B, 0.5f },
        { "border-color", s => s.SetBorderColor(new Color(0, 0, 0)), s => s.SetBorderColor(new Color(1, 1, 1)), c => c.BorderLeftColor.G, 0.5f },
        { "left", s => s.Left = 0, s => s.Left = 30, c => c.Left.Value, 15 },
        { "top", s => s.Top = 10, s => s.Top = 30, c => c.Top.Value, 20 },
        { "height", s => s.Height = 50, s => s.Height = 10, c => c.Height.Value, 30 },
        { "max-height", s => s.MaxHeight = 0, s => s.MaxHeight = 100, c => c.MaxHeight.Value, 50 },
        { "all", s => s.Opacity = 1, s => s.Opacity = 0, c => c.Opacity, 0.5f },
        { "scale", s => s.Scale = new Scale(1), s => s.Scale = new Scale(0.5f, 2), c => c.Scale.Y, 1.5f },
        { "rotate", s => s.Rotate = 0, s => s.Rotate = 90, c => c.Rotate, 45 },
    };

    [Theory, MemberData(nameof(Properties))]
    public void Animated_properties_pass_their_midpoint(string property, Action<InlineStyle> from, Action<InlineStyle> to,
        Func<ComputedStyle, float> read, float half)
    {
        using var r = new Rig();
        from(r.Box.Style);
        r.Box.Style.Transition = Settings(property, 0.25);
        r.Frames(1);
        // Written one frame after the start value, so that value has been computed before the
        // change arrives.
        to(r.Box.Style);
        r.Frames(9);
        Assert.Equal(half, read(r.Box.Computed), 2);
    }

    [Fact]
    public void Properties_not_listed_and_lengths_with_keywords_jump()
    {
        using var r = new Rig();
        r.Box.Style.Transition = Settings("opacity", 0.25);
        r.Frames(1);
        // Neither the opacity setting nor the max-height setting that replaces it in the same
        // frame lists this property, so the colour applies at once.
        r.Box.Style.BackgroundColor = new Color(1, 0, 0);
        r.Box.Style.Transition = Settings("max-height", 0.25);
        r.Frames(1);
        Assert.Equal(new Color(1, 0, 0), r.Box.Computed.BackgroundColor);
        r.Box.Style.MaxHeight = 100; // from none: nothing to blend
        r.Frames(1);
        Assert.Equal(100f, r.Box.Computed.MaxHeight.Value);
        Assert.Equal(0, r.Doc.Transitions.RunningCount);
    }

    /// <summary>
    /// Stands in for a style sheet: it replaces the whole matched style on each match. The
    /// transition is declared in both states, so hiding and showing both animate. Only "hidden"
    /// matters; without it the opacity is 1, whatever other classes are set.
    /// </summary>
    sealed class ClassMatcher : IStyleMatcher
    {
        public void Match(Element e)
        {
            var v = new StyleValues();
            v.SetBoxed(StyleProps.Transition, Settings("opacity", 0.25));
            v.Set(StyleProps.Opacity, e.HasClass("hidden") ? 0f : 1f);
            e.MatchedStyle = v;
        }
    }

    [Fact]
    public void A_class_change_starts_the_transition_its_rules_declare()
    {
        using var r = new Rig();
        r.Doc.StyleMatcher = new ClassMatcher();
        r.Box.AddClass("visible");
        r.Frames(1);
        Assert.Equal(1f, r.Box.Computed.Opacity);
        r.Box.RemoveClass("visible");
        r.Box.AddClass("hidden");
        r.Frames(9);
        Assert.Equal(0.5f, r.Box.Computed.Opacity, 3);
        r.Box.RemoveClass("hidden");
        // Restarts from the current 0.5 towards 1, so eight frames later the value is 0.5 + 0.5 *
        // 0.5 = 0.75.
        r.Frames(1);
        r.Frames(8);
        Assert.Equal(0.75f, r.Box.Computed.Opacity, 3);
    }

    [Fact]
    public void Detaching_an_element_ends_its_transitions_at_the_written_value()
    {
        using var r = new Rig();
        r.Box.Style.Transition = Settings("opacity", 0.25);
        r.Frames(1);
        r.Box.Style.Opacity = 0;
        // Only three of the sixteen frames have passed, so the transition is still running when
        // the box is removed.
        r.Frames(4);
        r.Box.RemoveFromParent();
        r.Frames(1);
        Assert.Equal(0, r.Doc.Transitions.RunningCount);
        Assert.False(r.Box.AnimatedStyle.Has(StyleProps.Opacity));
    }
}
