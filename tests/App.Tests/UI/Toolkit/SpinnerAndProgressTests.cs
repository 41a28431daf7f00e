/*
 * Exercises the spinner's look, its rotation and its lifetime, and the progress bar's clamping and
 * fill. Rotation is tested by calling TickOnce directly, with no document, while the lifetime
 * tests attach the spinner to a rig and let frames drive it. Attaching starts the animation unless
 * AutoStart is false, and detaching the spinner or an ancestor stops it. The layout document test
 * builds the same controls from markup through the rig's factories.
 */
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

public class SpinnerAndProgressTests
{
    [Fact]
    public void A_spinner_made_with_size_and_colours_has_exactly_one_ring_in_them()
    {
        // The first colour goes to the top and right borders and the second to the bottom and
        // left. A radius of 12, half of 24, makes the square a circle.
        var s = new Spinner(24, new Color(1, 0, 0, 1), new Color(0, 0, 1, 1));
        var ring = Assert.Single(s.Children);
        Assert.Equal("spinner-circle", ring.Name);
        Assert.Equal(24, ring.Style.Width!.Value.Value);
        Assert.Equal(12, ring.Style.BorderTopLeftRadius!.Value.Value);
        Assert.Equal(4, ring.Style.BorderLeftWidth);
        Assert.Equal(new Color(1, 0, 0, 1), ring.Style.BorderTopColor);
        Assert.Equal(new Color(1, 0, 0, 1), ring.Style.BorderRightColor);
        Assert.Equal(new Color(0, 0, 1, 1), ring.Style.BorderBottomColor);
        Assert.Equal(new Color(0, 0, 1, 1), ring.Style.BorderLeftColor);
        Assert.Equal(Color.Clear, ring.Computed.BackgroundColor);
        // Later changes only store the value.
        s.Size = 80;
        Assert.Equal(24, s.Ring.Style.Width!.Value.Value);
    }

    [Fact]
    public void Ticks_add_a_fixed_step_and_wrap_once_past_a_turn()
    {
        var s = new Spinner();
        // The step is 5.76 degrees: 62 ticks reach 357.12, and the 63rd reaches 362.88 and wraps
        // to 2.88. The remainder is kept, so wrapping must subtract a turn and not reset to zero.
        for (int i = 0; i < 63; i++) s.TickOnce();
        Assert.Equal(2.88f, s.CurrentRotation, 3);
        Assert.Equal(2.88f, s.Ring.Style.Rotate!.Value, 3);
    }

    [Fact]
    public void Attaching_starts_one_tick_and_detaching_stops_it()
    {
        using var rig = new ToolkitRig();
        var s = new Spinner();
        rig.Add(s);
        Assert.True(s.IsAnimating);
        s.StartAnimation();
        // Counted after the extra StartAnimation, so the comparison below shows whether running
        // ticks adds or drops scheduled items.
        int before = rig.Doc.Scheduler.Count;
        rig.Frames(16);
        Assert.True(s.CurrentRotation > 0);
        Assert.Equal(before, rig.Doc.Scheduler.Count);
        s.RemoveFromParent();
        Assert.False(s.IsAnimating);
        var at = s.CurrentRotation;
        // Already stopped by the removal, so a second stop must be harmless and leave the angle as
        // it was.
        s.StopAnimation();
        rig.Frames(4);
        Assert.Equal(at, s.CurrentRotation);
        // The rotation survives a stop and carries on after the next attach.
        rig.Add(s);
        rig.Frames(4);
        // The second condition allows for a wrap past 360, after which the angle is smaller than
        // before.
        Assert.True(s.CurrentRotation > at || s.CurrentRotation < 10);
    }

    [Fact]
    public void A_spinner_without_auto_start_stays_still_until_started()
    {
        using var rig = new ToolkitRig();
        // AutoStart has to be set before Add, because attaching is the moment that starts the
        // animation.
        var s = new Spinner { AutoStart = false };
        rig.Add(s);
        rig.Frames(8);
        Assert.False(s.IsAnimating);
        Assert.Equal(0, s.CurrentRotation);
        s.StartAnimation();
        rig.Frames(8);
        Assert.True(s.CurrentRotation > 0);
    }

    [Fact]
    public void Removing_an_overlay_stops_the_spinner_inside_it()
    {
        using var rig = new ToolkitRig();
        var overlay = rig.Add(Spinner.CreateSpinnerOverlay(50));
        rig.Frames();
        Assert.Equal("spinner-overlay", overlay.Name);
        Assert.Equal(new Color(0, 0, 0, 0.3f), overlay.Computed.BackgroundColor);
        var s = Assert.IsType<Spinner>(Assert.Single(overlay.Children));
        Assert.Equal(50, s.Size);
        Assert.True(s.IsAnimating);
        // Only the overlay is removed by hand; the spinner has to learn of it through its parent.
        overlay.RemoveFromParent();
        Assert.False(s.IsAnimating);

        var labelled = rig.Add(Spinner.CreateSpinnerWithLabel("Loading"));
        rig.Frames();
        Assert.IsType<Spinner>(labelled[0]);
        var label = Assert.IsType<Label>(labelled[1]);
        Assert.Equal("Loading", label.Text);
        Assert.Equal(14, label.Computed.FontSize);
    }

    [Fact]
    public void Documents_create_spinners_with_size_and_border_width_and_progress_bars()
    {
        using var rig = new ToolkitRig();
        var layout = LayoutDocument.Parse(
            "<Document><Spinner name=\"s\" size=\"30\" border-width=\"2\" /><Spinner name=\"d\" /><ProgressBar name=\"p\" /></Document>",
            "t", rig.Host.Engine.Resources);
        var root = layout.Instantiate(rig.Ui.Factories);
        var s = root.Q<Spinner>("s")!;
        Assert.Equal(30, s.Size);
        Assert.Equal(2, Assert.Single(s.Children).Style.BorderTopWidth);
        // Without attributes the ring falls back to a width of 40.
        Assert.Equal(40, root.Q<Spinner>("d")!.Ring.Style.Width!.Value.Value);
        Assert.NotNull(root.Q<ProgressBar>("p"));
    }

    /// <summary>
    /// NaN needs its own handling, since Math.Clamp returns NaN for it; here it has to become 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_is_clamped_and_sizes_the_fill(float set, float expected)
    {
        using var rig = new ToolkitRig();
        var bar = new ProgressBar();
        var holder = rig.Add(new Element());
        // A fixed width of 200 turns the fraction into a known size: 0.25 gives a fill of 50.
        holder.Style.Width = 200;
        holder.Add(bar);
        bar.Progress = set;
        rig.Frames();
        Assert.Equal(expected, bar.Progress);
        Assert.Equal(200 * expected, bar.Fill.LayoutRect.Width, 2);
    }
}
