/*
 * Checks flexbox layout, mostly through a table of small element trees with the rectangles they
 * must produce. Lays_out picks a case by name, builds its tree, runs one Update and compares the
 * elements the case names. The remaining tests use their own trees to check how much work a layout
 * pass does, how the panel scales to the window, and how coordinates convert between elements.
 * Rectangles are only meaningful after an Update, and the expected ones are relative to the parent
 * unless a test asks for world bounds.
 */
using System.Numerics;
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.UiKit;

namespace Tavu.Engine.Tests.UI;

/// <summary>
/// Free space is shared by factor: grow factors 1 and 2 with a basis of 0 split 300 into 100 and
/// 200. Shrink is weighted by factor times basis: two items of 200 overflow 300 by 100, so factors
/// 1 and 3 take off 25 and 75 and leave 175 and 125. A min or max is applied to an item first and
/// the others take up the difference, as when an item capped at 100 leaves 200 for its neighbour.
/// </summary>
public class FlexLayoutTests
{
    // Each case is a 300 x 200 container (unless the case sizes it) and the expected rectangle of named elements,
    // relative to their parents.
    static readonly Dictionary<string, (Func<Element> Build, (string Name, Rect Rect)[] Expect)> Cases = new()
    {
        ["row, fixed children, stretch ignored for fixed heights"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row, Box("a", 50, 20), Box("b", 70, 30)),
            [("a", new(0, 0, 50, 20)), ("b", new(50, 0, 70, 30))]),
        ["column is the default and stretches auto widths"] = (
            () => Container(_ => { }, E("a", s => s.Height = 20), E("b", s => s.Height = 30)),
            [("a", new(0, 0, 300, 20)), ("b", new(0, 20, 300, 30))]),
        ["grow splits free space by factor"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row,
                E("a", s => { s.FlexBasis = 0; s.FlexGrow = 1; }), E("b", s => { s.FlexBasis = 0; s.FlexGrow = 2; })),
            [("a", new(0, 0, 100, 200)), ("b", new(100, 0, 200, 200))]),
        ["shrink is weighted by basis"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row,
                E("a", s => { s.Width = 200; s.FlexShrink = 1; }), E("b", s => { s.Width = 200; s.FlexShrink = 3; })),
            [("a", new(0, 0, 175, 200)), ("b", new(175, 0, 125, 200))]),
        ["shrink 0 overflows"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row,
                E("a", s => { s.Width = 200; s.FlexShrink = 0; }), E("b", s => { s.Width = 200; s.FlexShrink = 0; })),
            [("a", new(0, 0, 200, 200)), ("b", new(200, 0, 200, 200))]),
        ["wrap starts a new line"] = (
            () => Container(s => { s.FlexDirection = FlexDirection.Row; s.FlexWrap = Wrap.Wrap; },
                Box("a", 100, 50), Box("b", 100, 50), Box("c", 100, 50), Box("d", 100, 50)),
            [("a", new(0, 0, 100, 50)), ("c", new(200, 0, 100, 50)), ("d", new(0, 50, 100, 50))]),
        ["wrap with align-content space-between"] = (
            () => Container(s => { s.FlexDirection = FlexDirection.Row; s.FlexWrap = Wrap.Wrap; s.AlignContent = Align.SpaceBetween; },
                Box("a", 200, 50), Box("b", 200, 50)),
            [("a", new(0, 0, 200, 50)), ("b", new(0, 150, 200, 50))]),
        ["space-between"] = (
            () => Container(s => { s.FlexDirection = FlexDirection.Row; s.JustifyContent = Justify.SpaceBetween; },
                Box("a", 50, 10), Box("b", 50, 10), Box("c", 50, 10)),
            [("a", new(0, 0, 50, 10)), ("b", new(125, 0, 50, 10)), ("c", new(250, 0, 50, 10))]),
        ["space-between with one child stays at the start"] = (
            () => Container(s => { s.FlexDirection = FlexDirection.Row; s.JustifyContent = Justify.SpaceBetween; }, Box("a", 50, 10)),
            [("a", new(0, 0, 50, 10))]),
        ["centre on both axes"] = (
            () => Container(s => { s.FlexDirection = FlexDirection.Row; s.JustifyContent = Justify.Center; s.AlignItems = Align.Center; },
                Box("a", 100, 50)),
            [("a", new(100, 75, 100, 50))]),
        ["flex-end and align-self"] = (
            () => Container(s => { s.JustifyContent = Justify.FlexEnd; s.AlignItems = Align.FlexStart; },
                Box("a", 100, 50), Box("b", 100, 50, s => s.AlignSelf = Align.FlexEnd)),
            [("a", new(0, 100, 100, 50)), ("b", new(200, 150, 100, 50))]),
        ["absolute with percent insets and size"] = (
            () => Container(_ => { }, E("a", s =>
            {
                // Percentages are taken from the 300 x 200 container, left and width from 300, top
                // and height from 200. That gives 30, 50, 150 and 100. The element is out of the
                // flow, so "b" still starts at the top left corner.
                s.Position = Position.Absolute; s.Left = Length.Percent(10); s.Top = Length.Percent(25);
                s.Width = Length.Percent(50); s.Height = Length.Percent(50);
            }), Box("b", 10, 10)),
            [("a", new(30, 50, 150, 100)), ("b", new(0, 0, 10, 10))]),
        ["absolute stretched between insets, right and bottom anchored"] = (
            () => Container(_ => { },
                E("a", s => { s.Position = Position.Absolute; s.Left = 10; s.Right = 20; s.Top = 0; s.Bottom = 0; }),
                Box("b", 40, 30, s => { s.Position = Position.Absolute; s.Right = 0; s.Bottom = Length.Percent(10); })),
            [("a", new(10, 0, 270, 200)), ("b", new(260, 150, 40, 30))]),
        ["max clamps growth and the rest goes to the others"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row,
                E("a", s => { s.FlexGrow = 1; s.MaxWidth = 100; }), E("b", s => s.FlexGrow = 1)),
            [("a", new(0, 0, 100, 200)), ("b", new(100, 0, 200, 200))]),
        ["min beats width, max-height beats height"] = (
            () => Container(s => s.AlignItems = Align.FlexStart,
                Box("a", 10, 500, s => { s.MinWidth = 60; s.MaxHeight = 40; })),
            [("a", new(0, 0, 60, 40))]),
        ["min keeps a shrinking item"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row,
                E("a", s => { s.Width = 250; s.MinWidth = 200; }), E("b", s => s.Width = 250)),
            [("a", new(0, 0, 200, 200)), ("b", new(200, 0, 100, 200))]),
        ["margins, negative ones included"] = (
            () => Container(_ => { },
                E("a", s => { s.Height = 20; s.MarginBottom = -5; s.MarginLeft = 10; }), E("b", s => s.Height = 20)),
            [("a", new(10, 0, 290, 20)), ("b", new(0, 15, 300, 20))]),
        ["padding and borders take space"] = (
            () => Container(s => { s.SetPadding(10); s.SetBorderWidth(2); }, E("a", s => s.Height = 20)),
            [("a", new(12, 12, 276, 20))]),
        ["row-reverse"] = (
            () => Container(s => s.FlexDirection = FlexDirection.RowReverse, Box("a", 50, 10), Box("b", 70, 10)),
            [("a", new(250, 0, 50, 10)), ("b", new(180, 0, 70, 10))]),
        ["percent sizes and basis"] = (
            () => Container(s => s.FlexDirection = FlexDirection.Row,
                E("a", s => s.Width = Length.Percent(50)), E("b", s => s.FlexBasis = Length.Percent(25))),
            [("a", new(0, 0, 150, 200)), ("b", new(150, 0, 75, 200))]),
        ["display none takes no space"] = (
            () => Container(_ => { }, E("a", s => { s.Height = 20; s.Display = DisplayStyle.None; }), E("b", s => s.Height = 20)),
            [("b", new(0, 0, 300, 20))]),
        ["auto size from measured content plus padding"] = (
            () => Container(s => s.AlignItems = Align.FlexStart, Measured("a", 80, 40, s => s.SetPadding(5))),
            [("a", new(0, 0, 90, 50))]),
        ["auto-sized row wraps its children"] = (
            () => Container(s => s.AlignItems = Align.FlexStart,
                E("row", s => s.FlexDirection = FlexDirection.Row, Box("a", 50, 20), Box("b", 50, 30))),
            [("row", new(0, 0, 100, 30)), ("b", new(50, 0, 50, 30))]),
        ["wrapping text gets its height from the width it is given"] = (
            () => Container(_ => { }, Wrapping("t", 1000, 10), Box("after", 10, 10)),
            // 1000 units of text at 300 wide wrap to 4 lines of 10.
            [("t", new(0, 0, 300, 40)), ("after", new(0, 40, 10, 10))]),
        ["relative offset moves without affecting siblings"] = (
            () => Container(_ => { }, Box("a", 10, 10, s => { s.Left = 5; s.Top = Length.Percent(10); }), Box("b", 10, 10)),
            [("a", new(5, 20, 10, 10)), ("b", new(0, 10, 10, 10))]),
    };

    /// <summary>
    /// Only the name is handed to the test runner, which can then list each case by a readable
    /// text, while the delegates stay in the table. Names must differ: the table is filled through
    /// its indexer, so a second entry with the same name would replace the first without an error.
    /// </summary>
    public static IEnumerable<object[]> CaseNames => Cases.Keys.Select(k => new object[] { k });

    /// <summary>
    /// The case's style runs after the default size is set, so a case can override 300 x 200.
    /// </summary>
    static Element Container(Action<InlineStyle> style, params Element[] kids) =>
        E("container", s => { s.Width = 300; s.Height = 200; style(s); }, kids);

    /// <summary>
    /// A leaf that reports the same size whatever space it is offered. Padding comes on top of
    /// that: content of 80 x 40 with padding 5 has to end up as 90 x 50.
    /// </summary>
    static Element Measured(string name, float w, float h, Action<InlineStyle>? style = null)
    {
        var e = new Element(name) { MeasureFunction = (_, _, _, _, _) => new Vector2(w, h) };
        style?.Invoke(e.Style);
        return e;
    }

    /// <summary>A leaf of "length" units of text laid in lines of the given width, each line "lineHeight" tall.</summary>
    static Element Wrapping(string name, float length, float lineHeight) => new Element(name)
    {
        MeasureFunction = (_, width, mode, _, _) =>
        {
            // With no width limit, or with enough room, the text stays on one line and reports its
            // natural length.
            if (mode == MeasureMode.Undefined || width >= length) return new(length, lineHeight);
            // A part-filled last line counts as a whole one, while an exact fit adds none: 500
            // units at a width of 250 make 2 lines, and 501 would make 3. The result reports the
            // full width on offer, not the length of the longest line.
            return new(width, MathF.Ceiling(length / width) * lineHeight);
        },
    };

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Lays_out(string caseName)
    {
        var (build, expect) = Cases[caseName];
        var doc = Doc();
        // The table is static and shared, so it holds a builder and not elements. Each run gets a
        // fresh tree with no layout left over from another document.
        var tree = build();
        doc.Root.Add(tree);
        doc.Update();
        // Elements that a case leaves out are not checked, so an expected list may cover only the
        // interesting ones.
        foreach (var (name, rect) in expect)
        {
            // A misspelt name in a case fails here with the name in the message, not later as a
            // null reference.
            var e = doc.Root.Q(name) ?? throw new InvalidOperationException($"no element {name}");
            // The comparison has no tolerance, so cases need sizes that divide without rounding.
            Assert.Equal(rect, e.LayoutRect);
        }
    }

    [Fact]
    public void Nothing_is_laid_out_before_the_first_pass_and_idle_passes_compute_nothing()
    {
        var doc = Doc();
        var a = Box("a", 10, 10);
        doc.Root.Add(a);
        // NaN marks a value that has not been laid out yet, which keeps it apart from a real size
        // or position of 0.
        Assert.True(float.IsNaN(a.ResolvedStyle.Width));
        Assert.True(float.IsNaN(a.ResolvedStyle.MarginLeft));
        Assert.True(float.IsNaN(a.LayoutRect.X));
        doc.Update();
        Assert.Equal(10, a.ResolvedStyle.Width);
        Assert.True(doc.LastLayoutComputations > 0);
        // The counter covers the latest Update only. Nothing changed since the pass before, so it
        // must fall from above 0 to exactly 0.
        doc.Update();
        Assert.Equal(0, doc.LastLayoutComputations);
    }

    [Fact]
    public void One_change_in_a_big_tree_recomputes_only_its_branch()
    {
        var doc = Doc();
        Element leaf = null!;
        for (int i = 0; i < 40; i++)
        {
            var row = E($"row{i}", s => s.FlexDirection = FlexDirection.Row);
            // The variable is overwritten on each turn and ends up holding the last box of the
            // last row. The tree has 40 rows of 25 boxes, 1,000 leaves in all.
            for (int j = 0; j < 25; j++) row.Add(leaf = Box($"c{i}_{j}", 10, 10));
            doc.Root.Add(row);
        }
        doc.Update();
        // The first pass lays out everything, so it serves as the yardstick for the single change
        // that follows.
        int full = doc.LastLayoutComputations;
        leaf.Style.Width = 12;
        doc.Update();
        Assert.Equal(12, leaf.LayoutRect.Width);
        // The bound is a tenth of the full count and not an exact number, so small changes in how
        // the engine counts do not break the test. Recomputing all 40 rows would.
        Assert.True(doc.LastLayoutComputations < full / 10, $"{doc.LastLayoutComputations} of {full}");
    }

    [Fact]
    public void Paint_only_changes_cause_no_layout()
    {
        var doc = Doc();
        var a = Box("a", 10, 10);
        doc.Root.Add(a);
        doc.Update();
        // The first Update leaves paint flags behind. Clearing them means that the flags checked
        // at the end can only come from the changes below.
        a.ClearPaintDirty();
        a.Style.BackgroundColor = new Color(1, 0, 0);
        // A translation moves what is drawn and not the box, so it must mark the transform for
        // repainting and leave the layout count at 0.
        a.Style.Translate = new Translate(5, 5);
        doc.Update();
        Assert.Equal(0, doc.LastLayoutComputations);
        Assert.True(a.PaintFlags.HasFlag(PaintDirty.Visuals));
        Assert.True(a.PaintFlags.HasFlag(PaintDirty.Transform));
    }

    [Fact]
    public void Panel_scales_to_the_window_from_its_reference_size()
    {
        var doc = new UIDocument(new PanelSettings { ReferenceSize = new(432, 936) });
        // Both sides are exactly twice the reference size, so one unit is 2 pixels whichever side
        // sets the scale. The root keeps its size in units, 432 x 936.
        doc.SetScreenSize(new(864, 1872));
        doc.Update();
        Assert.Equal(2, doc.PixelsPerUnit);
        Assert.Equal(new Rect(0, 0, 432, 936), doc.Root.LayoutRect);
        // Screen points count up from the bottom and panel points count down from the top. Pixel
        // (200, 100) is (100, 50) in units, and the flip turns 50 into 936 - 50 = 886.
        // WindowToPanel scales in the same way but does not flip.
        Assert.Equal(new Vector2(100, 936 - 50), doc.ScreenToPanel(new(200, 100)));
        Assert.Equal(new Vector2(100, 50), doc.WindowToPanel(new(200, 100)));
    }

    [Fact]
    public void World_bounds_and_coordinate_conversion_include_transforms()
    {
        var doc = Doc();
        var outer = Box("outer", 200, 200, s => { s.MarginLeft = 50; s.MarginTop = 20; });
        // The percentage is of the element's own width, so 10% of 100 moves it by 10.
        // TransformPosition adds 1 on each axis, which puts the element at (11, 6) inside its
        // parent and, with the margins of 50 and 20, at (61, 26) in the world.
        var inner = Box("inner", 100, 40, s => { s.Translate = new Translate(Length.Percent(10), 5); s.TransformPosition = new(1, 1); });
        var scaled = Box("scaled", 100, 100, s => s.Scale = new Scale(0.5f));
        outer.Add(inner);
        outer.Add(scaled);
        doc.Root.Add(outer);
        doc.Update();
        Assert.Equal(new Rect(50 + 10 + 1, 20 + 5 + 1, 100, 40), inner.WorldBound);
        // Scaled about its centre: a 100 box at (0, 40) in outer shrinks to 50 around (50, 90).
        Assert.Equal(new Rect(50 + 25, 20 + 65, 50, 50), scaled.WorldBound);
        // The way back must undo the same offsets, so the world position of the top left corner
        // turns into (0, 0).
        Assert.Equal(new Vector2(0, 0), inner.WorldToLocal(new Vector2(61, 26)));
        // Converting to the parent stops there, so the parent's own margins are not part of the
        // result.
        var p = inner.ChangeCoordinatesTo(outer, new Vector2(0, 0));
        Assert.Equal(new Vector2(11, 6), p);
        // Padding is taken from inside the fixed 200 x 200 box, 10 on each side, which leaves 180.
        // The rectangle is relative to the element itself, so the margins do not appear in it.
        outer.Style.SetPadding(10);
        doc.Update();
        Assert.Equal(new Rect(10, 10, 180, 180), outer.ContentRect);
    }
}
