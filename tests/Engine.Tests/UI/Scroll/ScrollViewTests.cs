/*
 * Checks a scroll view's offset limits, events and pointer handling, mostly with a 200 by 300
 * viewport at the top left of a 400 by 800 document. Make covers the cases with one content box,
 * while tests with nested views or buttons build their own tree. The tests lay out the document
 * first, because the scroll range is the content size less the viewport size. They then change the
 * offset directly, or send wheel, drag and tap input through the UI system, and read the offsets
 * back.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.UI.Scroll;

public class ScrollViewTests
{
    static (UISystem Ui, UIDocument Doc, ScrollView View) Make(ScrollViewMode mode, float contentW, float contentH)
    {
        var (ui, doc) = UiKit.WithSystem(400, 800);
        var sv = new ScrollView(mode);
        sv.Style.Width = 200; sv.Style.Height = 300;
        sv.ContentContainer.Add(UiKit.Box("content", contentW, contentH));
        doc.Root.Add(sv);
        doc.Update();
        return (ui, doc, sv);
    }

    [Theory]
    [InlineData(ScrollViewMode.Vertical, 50, 100, 0, 100)]
    [InlineData(ScrollViewMode.Vertical, 9999, -5, 0, 0)]
    [InlineData(ScrollViewMode.Vertical, 0, 9999, 0, 700)]
    [InlineData(ScrollViewMode.Horizontal, 9999, 50, 300, 0)]
    [InlineData(ScrollViewMode.VerticalAndHorizontal, 9999, 9999, 300, 700)]
    public void Offsets_are_clamped_to_content_minus_viewport(ScrollViewMode mode, float x, float y, float ex, float ey)
    {
        // Content of 500 by 1000 in a 200 by 300 viewport leaves a range of 300 across and 700
        // down. An axis the mode doesn't scroll stays at 0 whatever is asked for, as with x = 50
        // in vertical mode.
        var (_, _, sv) = Make(mode, 500, 1000);
        sv.ScrollOffset = new(x, y);
        Assert.Equal(new Vector2(ex, ey), sv.ScrollOffset);
    }

    [Fact]
    public void Offset_changes_raise_events_and_move_the_scroller_and_the_content()
    {
        var (_, doc, sv) = Make(ScrollViewMode.Vertical, 200, 1000);
        var seen = new List<float>();
        sv.VerticalScroller.ValueChanged += v => seen.Add(v);
        int changes = 0;
        sv.ScrollChanged += _ => changes++;
        sv.ScrollOffset = new(0, 200);
        // Setting the same offset again must raise no event, so one entry and one change are
        // expected.
        sv.ScrollOffset = new(0, 200);
        Assert.Equal([200f], seen);
        Assert.Equal(1, changes);
        Assert.Equal(700, sv.VerticalScroller.HighValue);
        // Read before the next update: the content moves as soon as the offset is set. The view
        // sits at the top of the document, so an offset of 200 puts the content at -200.
        Assert.Equal(-200, sv.ContentContainer.WorldBound.Y, 1);
        doc.Update();
        Assert.Equal(DisplayStyle.Flex, sv.VerticalScroller.Computed.Display);
        sv.VerticalScrollerVisibility = ScrollerVisibility.Hidden;
        doc.Update();
        Assert.Equal(DisplayStyle.None, sv.VerticalScroller.Computed.Display);
    }

    [Fact]
    public void Shrinking_content_clamps_the_offset_again()
    {
        var (_, doc, sv) = Make(ScrollViewMode.Vertical, 200, 1000);
        sv.ScrollOffset = new(0, 700);
        sv.ContentContainer[0].Style.Height = 400;
        doc.Update();
        // The range shrinks to 400 - 300 = 100 during the update, which pulls the offset of 700
        // back to it.
        Assert.Equal(100, sv.ScrollOffset.Y);
    }

    [Fact]
    public void Wheel_scrolls_and_a_horizontal_strip_passes_the_vertical_wheel_on()
    {
        var (ui, doc) = UiKit.WithSystem(400, 800);
        var outer = new ScrollView(ScrollViewMode.Vertical);
        outer.Style.Width = 200; outer.Style.Height = 300;
        var strip = new ScrollView(ScrollViewMode.Horizontal);
        strip.Style.Height = 100;
        strip.ContentContainer.Add(UiKit.Box("wide", 800, 100));
        outer.ContentContainer.Add(strip);
        outer.ContentContainer.Add(UiKit.Box("tall", 200, 1000));
        doc.Root.Add(outer);
        doc.Update();
        // The pointer is over the strip, which fills the top 100 pixels and has room to scroll
        // sideways. The vertical wheel still has to reach the outer view; one notch of -1 moves it
        // 40 down.
        ui.InjectPointer(PointerAction.Wheel, new(50, 50), wheel: -1);
        Assert.Equal(40, outer.ScrollOffset.Y);
        Assert.Equal(0, strip.ScrollOffset.X);
    }

    [Fact]
    public void Drags_past_the_slop_scroll_without_a_click_and_a_small_move_still_clicks()
    {
        var (ui, doc) = UiKit.WithSystem(400, 800);
        var sv = new ScrollView(ScrollViewMode.Vertical);
        sv.Style.Width = 200; sv.Style.Height = 300;
        int clicks = 0;
        var button = new Button(() => clicks++);
        // The button is taller than the viewport, so each press lands on it and could become a
        // click.
        button.Style.Height = 1000;
        sv.ContentContainer.Add(button);
        doc.Root.Add(sv);
        doc.Update();
        ui.Drag(new(100, 250), new(100, 102), steps: 6);
        // 250 - 102 = 148: the whole drag counts, including the part spent passing the slop.
        Assert.Equal(148, sv.ScrollOffset.Y, 1);
        Assert.Equal(0, clicks);
        // Three pixels stay within the slop, so the offset holds and the release counts as a
        // click.
        ui.Drag(new(100, 150), new(100, 147), steps: 2);
        Assert.Equal(148, sv.ScrollOffset.Y, 1);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_vertical_drag_starting_on_a_horizontal_strip_scrolls_the_outer_view()
    {
        var (ui, doc) = UiKit.WithSystem(400, 800);
        var outer = new ScrollView(ScrollViewMode.Vertical);
        outer.Style.Width = 200; outer.Style.Height = 300;
        var strip = new ScrollView(ScrollViewMode.Horizontal);
        strip.Style.Height = 100;
        int chipClicks = 0;
        var chip = new Button(() => chipClicks++);
        chip.Style.Width = 800; chip.Style.Height = 100;
        strip.ContentContainer.Add(chip);
        outer.ContentContainer.Add(strip);
        outer.ContentContainer.Add(UiKit.Box("tall", 200, 1000));
        doc.Root.Add(outer);
        doc.Update();

        // Starts on the strip but moves straight up by 60. The strip can't scroll that way, so the
        // outer view takes the drag.
        ui.Drag(new(100, 80), new(100, 20), steps: 6);
        Assert.Equal(60, outer.ScrollOffset.Y, 1);
        Assert.Equal(0, strip.ScrollOffset.X);
        // With the outer view at 60, the strip now covers y = -60 to 40, so the presses at y = 10
        // below still hit it.
        doc.Update();

        // Sideways on the strip: the strip scrolls, the outer view stays.
        ui.Drag(new(150, 10), new(50, 12), steps: 6);
        // The drag goes 100 left and only 2 down; its main direction picks the strip, and the
        // small drift must not move the outer view.
        Assert.Equal(100, strip.ScrollOffset.X, 1);
        Assert.Equal(60, outer.ScrollOffset.Y, 1);
        Assert.Equal(0, chipClicks);

        // A tap on a chip inside the strip still clicks.
        ui.Tap(100, 10);
        Assert.Equal(1, chipClicks);
    }

    [Fact]
    public void Scroll_to_brings_an_element_into_view()
    {
        var (_, doc) = UiKit.WithSystem(400, 800);
        var sv = new ScrollView(ScrollViewMode.Vertical);
        sv.Style.Width = 200; sv.Style.Height = 300;
        for (int i = 0; i < 10; i++) sv.ContentContainer.Add(UiKit.Box("row" + i, 200, 100));
        doc.Root.Add(sv);
        doc.Update();
        sv.ScrollTo(sv.ContentContainer[6]);
        // Row 6 spans 600 to 700, below the viewport, so the view scrolls just far enough to show
        // its bottom edge: 700 - 300 = 400.
        Assert.Equal(400, sv.ScrollOffset.Y);
        sv.ScrollTo(sv.ContentContainer[1]);
        // Row 1 starts at 100, above the viewport of 400 to 700, so this time its top edge is
        // aligned.
        Assert.Equal(100, sv.ScrollOffset.Y);
    }
}
