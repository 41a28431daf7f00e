/*
 * Covers the energy ring's colour and arc, the top safe-area inset, and the horizontal strip
 * nested in a vertically scrolling page. The ring and inset formulas are checked as plain
 * functions with rows on their boundaries. The strip tests go through MakePage, which builds and
 * lays out the nested scroll views, and mostly through Drag, which plays a press, moves and a
 * release with a frame after each. They then compare the strip's offset, the page's offset and the
 * number of moves that got past the strip. MakePage hands over a live rig inside the Page, so each
 * caller has to dispose it.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

public class RingAndStripTests
{
    /// <summary>
    /// Both limits belong to the lower band: exactly 50 is medium and exactly 20 is low, and only
    /// values above them move up.
    /// </summary>
    [Theory]
    [InlineData(100f, EnergyRingHelper.HIGH_ENERGY_COLOR)]
    [InlineData(50.01f, EnergyRingHelper.HIGH_ENERGY_COLOR)]
    [InlineData(50f, EnergyRingHelper.MEDIUM_ENERGY_COLOR)]
    [InlineData(20.01f, EnergyRingHelper.MEDIUM_ENERGY_COLOR)]
    [InlineData(20f, EnergyRingHelper.LOW_ENERGY_COLOR)]
    [InlineData(0f, EnergyRingHelper.LOW_ENERGY_COLOR)]
    public void Energy_colour_by_percentage(float pct, string hex) =>
        Assert.Equal(Color.FromHex(hex), EnergyRingHelper.GetEnergyColor(pct));

    // Energy of 4000, with the colour and the number of points of the drawn path (0: nothing drawn).
    [Theory]
    [InlineData(4000f, "#34C759", 73)]
    [InlineData(2001f, "#34C759", 38)]
    [InlineData(2000f, "#D3A723", 37)]
    [InlineData(801f, "#D3A723", 16)]
    [InlineData(800f, "#FF3B30", 16)]
    [InlineData(0f, "#FF3B30", 0)]
    [InlineData(9000f, "#34C759", 73)]
    [InlineData(-50f, "#FF3B30", 0)]
    public void Energy_ring_colour_and_arc_by_value(float energy, string hex, int points)
    {
        // Clamping comes first, so 9000 behaves as a full ring and -50 as an empty one. The colour
        // takes a percentage but the arc takes the fraction, hence the factor of 100 on the next
        // line.
        var p = Math.Clamp(energy / 4000f, 0, 1);
        Assert.Equal(Color.FromHex(hex), EnergyRingHelper.GetEnergyColor(p * 100));
        var arc = EnergyRingHelper.ArcPoints(p);
        // The counts fit steps of 5 degrees, 72 to a turn, rounded up, plus the starting point:
        // 2000 gives 0.5 * 72 + 1 = 37, while 2001 gives 36.02, rounded up to 37, plus 1 = 38. 801
        // and 800 both round up to 15 steps and so share 16 points.
        Assert.Equal(points, arc.Count);
        // An empty arc has no first point to index below.
        if (points == 0) return;
        // Starts at twelve o'clock on a radius of 22.5 about (24, 24) and turns clockwise (y down).
        Assert.Equal(24, arc[0].X, 3);
        Assert.Equal(1.5f, arc[0].Y, 3);
        Assert.All(arc, q => Assert.Equal(22.5f, Vector2.Distance(q, new(24, 24)), 3));
        Assert.True(arc[1].X > arc[0].X);
        if (points == 73) Assert.Equal(arc[0].X, arc[^1].X, 3);
    }

    [Fact]
    public void Updating_a_ring_replaces_its_drawing_and_an_absent_element_only_logs()
    {
        using var log = DevLog.Capture();
        EnergyRingHelper.UpdateEnergyRing(null, 1, 2);
        Assert.True(log.Contains("====> EnergyRingHelper: energyRingProgress is null"));
        // A plain element receives its drawing as a child layer, so two updates must still leave a
        // single child. A VectorElement, further down, carries the drawing itself and gets no
        // child.
        var plain = new Element();
        EnergyRingHelper.UpdateEnergyRing(plain, 10, 100);
        EnergyRingHelper.UpdateEnergyRing(plain, 90, 100);
        var layer = Assert.IsType<VectorElement>(Assert.Single(plain.Children));
        Assert.Equal(EnergyRingHelper.DrawingName, layer.Name);
        Assert.NotNull(layer.OnDraw);
        var vector = new VectorElement();
        // A maximum of 0 must still complete and set a drawing instead of throwing.
        EnergyRingHelper.UpdateEnergyRing(vector, 1, 0);
        Assert.Empty(vector.Children);
        Assert.NotNull(vector.OnDraw);
    }

    /// <summary>
    /// The result scales by rootH / screenH: 88 * 936 / 1872 = 44. A root height of NaN or 0 gives
    /// 0, so the caller never receives NaN or a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 936f, 936f, 0f)]
    [InlineData(44f, 936f, 936f, 44f)]
    [InlineData(88f, 1872f, 936f, 44f)]
    [InlineData(44f, 936f, float.NaN, 0f)]
    [InlineData(44f, 936f, 0f, 0f)]
    public void Top_inset_in_panel_units(float s, float screenH, float rootH, float expected) =>
        Assert.Equal(expected, SafeAreaHelper.TopInset(s, screenH, rootH), 3);

    [Fact]
    public void Safe_area_is_zero_before_layout_and_follows_a_simulated_inset()
    {
        using var rig = new ToolkitRig();
        Assert.Equal(0, SafeAreaHelper.GetTopSafeAreaPaddingCSS(null));
        var root = rig.Add(new Element());
        root.Style.Height = Length.Percent(100);
        // The root is attached but no frame has run, so it has no usable height yet and the result
        // is 0. After the frame below, panel and screen heights match and 44 comes through
        // unscaled.
        Assert.Equal(0, SafeAreaHelper.GetTopSafeAreaPaddingCSS(root));
        rig.Host.Engine.Screen.SafeAreaTopInset = 44;
        rig.Frames();
        Assert.Equal(44, SafeAreaHelper.GetTopSafeAreaPaddingCSS(root), 2);
    }

    /// <summary>
    /// Holds what a strip test needs after setup. MovesPastStrip is raised by the callback that
    /// MakePage registers, so it counts only while the rig runs frames or takes input.
    /// </summary>
    sealed class Page
    {
        public required ToolkitRig Rig;
        public required ScrollView Outer;
        public required ScrollView Strip;
        public required Button Chip;
        public int MovesPastStrip;
    }

    /// <summary>
    /// The chip's 80 units are part of stripContentWidth. The default of 1000 in a viewport of 400
    /// gives a scroll range of 0 to 600; a width of 300 fits and leaves nothing to scroll.
    /// </summary>
    static Page MakePage(float stripContentWidth = 1000)
    {
        var rig = new ToolkitRig();
        var outer = new ScrollView(ScrollViewMode.Vertical);
        outer.Style.Width = 400; outer.Style.Height = 600;
        var strip = new ScrollView();
        strip.Style.Height = 100;
        strip.Style.Width = 400;
        var chip = new Button { Name = "chip" };
        chip.Style.Width = 80; chip.Style.Height = 80;
        strip.ContentContainer.Add(chip);
        var rest = new Element();
        rest.Style.Width = stripContentWidth - 80; rest.Style.Height = 80;
        strip.ContentContainer.Add(rest);
        HorizontalScrollMaker.AddHorizontalScroll(strip);
        outer.ContentContainer.Add(strip);
        var tall = new Element();
        tall.Style.Height = 2000; tall.Style.Width = 400;
        outer.ContentContainer.Add(tall);
        rig.Add(outer);
        var page = new Page { Rig = rig, Outer = outer, Strip = strip, Chip = chip };
        // The outer viewport is an ancestor of the strip, so it sees a move only if the strip lets
        // the event travel on. That makes the counter a measure of which moves the strip kept for
        // itself.
        outer.ContentViewport.RegisterCallback<PointerMoveEvent>(_ => page.MovesPastStrip++);
        rig.Frames(2);
        return page;
    }

    /// <summary>
    /// Steps are relative and add up: from (200, 80), steps (2, -10) and (0, -20) visit (202, 70)
    /// and (202, 50). The frame after each event lets it be handled before the next one arrives.
    /// </summary>
    static void Drag(Page p, Vector2 from, params Vector2[] steps)
    {
        var h = p.Rig.Host;
        h.PointerDown(from.X, from.Y);
        p.Rig.Frames();
        var at = from;
        foreach (var s in steps)
        {
            at += s;
            h.PointerMove(at.X, at.Y);
            p.Rig.Frames();
        }
        h.PointerUp(at.X, at.Y);
        p.Rig.Frames();
    }

    [Fact]
    public void Strip_is_horizontal_with_hidden_scrollers()
    {
        using var rig = MakePage().Rig;
        // The first query finds the outer view, so the strip has to be searched for inside that
        // view's content.
        var strip = rig.Root.Q<ScrollView>()!.ContentContainer.Q<ScrollView>()!;
        Assert.Equal(ScrollViewMode.Horizontal, strip.Mode);
        Assert.Equal(ScrollerVisibility.Hidden, strip.VerticalScrollerVisibility);
        Assert.Equal(ScrollerVisibility.Hidden, strip.HorizontalScrollerVisibility);
    }

    // Start offset, one move (dx, dy), the strip's offset after it and the moves that reached the page.
    [Theory]
    [InlineData(0f, 4f, 0f, 0f, 1)]
    [InlineData(50f, -2.8f, -2.8f, 50f, 1)]
    [InlineData(50f, 10f, 3f, 40f, 0)]
    [InlineData(0f, -10f, 3f, 10f, 0)]
    [InlineData(0f, -10000f, 0f, 600f, 0)]
    [InlineData(50f, 10f, 8f, 50f, 1)]
    public void Drags_in_the_strip_decide_once_between_horizontal_and_vertical(float start, float dx, float dy, float offset, int passed)
    {
        var p = MakePage();
        using var _ = p.Rig;
        p.Strip.ScrollOffset = new(start, 0);
        Drag(p, new(200, 50), new Vector2(dx, dy));
        // Content follows the pointer, so the offset falls by dx: 50 - 10 = 40. The drag of -10000
        // stops at 1000 - 400 = 600. Moves of 4 units or less, and the steep (10, 8), leave the
        // offset alone and pass to the page.
        Assert.Equal(offset, p.Strip.ScrollOffset.X, 2);
        Assert.Equal(passed, p.MovesPastStrip);
        Assert.Equal(0, p.Outer.ScrollOffset.Y);
    }

    [Fact]
    public void A_vertical_drag_that_starts_in_the_strip_scrolls_the_page()
    {
        var p = MakePage();
        using var _ = p.Rig;
        Drag(p, new(200, 80), new Vector2(2, -10), new Vector2(0, -20), new Vector2(0, -30));
        Assert.Equal(0, p.Strip.ScrollOffset.X);
        // The steps add up to 60 units upward; asking for 40 leaves room for movement used up
        // before scrolling begins.
        Assert.True(p.Outer.ScrollOffset.Y >= 40, $"page offset {p.Outer.ScrollOffset.Y}");
    }

    [Fact]
    public void A_narrow_strip_never_scrolls_and_a_tap_still_clicks_its_chip()
    {
        var p = MakePage(stripContentWidth: 300);
        using var _ = p.Rig;
        Drag(p, new(200, 50), new Vector2(-60, 0), new Vector2(-60, 0));
        Assert.Equal(0, p.Strip.ScrollOffset.X);
        int clicks = 0;
        // Subscribing after the drag means that only the tap can be counted.
        p.Chip.Clicked += () => clicks++;
        p.Rig.TapCentre(p.Chip);
        Assert.Equal(1, clicks);
    }
}
