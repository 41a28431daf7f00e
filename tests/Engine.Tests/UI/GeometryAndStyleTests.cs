/*
 * Checks how style values are resolved and how layout changes are reported back to handlers. A
 * style write has no visible effect until the document's Update, which resolves styles, lays
 * elements out and raises geometry events, so the tests write, update and then read the resolved
 * values. Several layers are covered: animated values, inline values, values matched by class,
 * inherited text properties and defaults. The later tests cover colour parsing and clamping, type
 * checks on stored values, corner radii and visibility through the tree.
 */
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.UiKit;

namespace Tavu.Engine.Tests.UI;

public class GeometryAndStyleTests
{
    [Fact]
    public void Geometry_changed_fires_only_on_a_real_change_with_old_and_new_rects()
    {
        var doc = Doc();
        var e = Box("e", 100, 50);
        doc.Root.Add(e);
        var seen = new List<(Rect, Rect)>();
        e.RegisterCallback<GeometryChangedEvent>(g => seen.Add((g.OldRect, g.NewRect)));
        doc.Update();
        doc.Update();
        e.Style.Height = 50; // same value
        doc.Update();
        e.Style.Width = 120;
        doc.Update();
        // The first layout and the width change count. The idle Update and the rewrite of the same
        // height must add nothing.
        Assert.Equal(2, seen.Count);
        // There was no rectangle before the first layout, so the old one is filled with NaN.
        Assert.True(float.IsNaN(seen[0].Item1.Width));
        Assert.Equal((new Rect(0, 0, 100, 50), new Rect(0, 0, 120, 50)), seen[1]);
    }

    [Fact]
    public void A_handler_that_writes_padding_is_laid_out_in_the_next_pass_of_the_same_update()
    {
        var doc = Doc();
        var bar = E("bar", s => s.Height = 100);
        var child = Box("child", 10, 10);
        bar.Add(child);
        doc.Root.Add(bar);
        int calls = 0;
        float widthSeenInHandler = float.NaN;
        bar.RegisterCallback<GeometryChangedEvent>(_ =>
        {
            calls++;
            widthSeenInHandler = bar.ResolvedStyle.Width;
            // The bar is 400 wide, so the padding becomes 40 and pushes the child down by 40 in a
            // second pass. The bar's height is fixed at 100 and includes the padding, so its own
            // rectangle stays the same, the handler is not called again and the loop ends after
            // two passes.
            bar.Style.PaddingTop = bar.ResolvedStyle.Width / 10;
        });
        doc.Update();
        Assert.Equal(400, widthSeenInHandler);
        Assert.Equal(40, child.LayoutRect.Y);
        Assert.Equal(1, calls);
        Assert.Equal(2, doc.LastLayoutPasses);
    }

    [Fact]
    public void A_handler_that_never_settles_is_capped_per_frame_and_continues_next_frame()
    {
        var doc = Doc();
        var e = Box("grower", 10, 10);
        doc.Root.Add(e);
        int calls = 0;
        // Each call widens the element by 1, so each pass causes another event: 10, 11, 12 and so
        // on. Only the pass limit ends the loop.
        e.RegisterCallback<GeometryChangedEvent>(g => { calls++; e.Style.Width = g.NewRect.Width + 1; });
        // Capturing starts before Update, because the warning is written while it runs.
        using var log = Core.DevLog.Capture();
        doc.Update();
        Assert.Equal(doc.MaxLayoutPasses, calls);
        Assert.Contains(log.Lines, l => l.Text.Contains("still changing") && l.Text.Contains("grower"));
        // The unfinished work stays pending, and the next Update gets a full new set of passes,
        // hence twice as many calls in total.
        Assert.True(doc.NeedsUpdate);
        doc.Update();
        Assert.Equal(2 * doc.MaxLayoutPasses, calls);
    }

    /// <summary>A stand-in cascade: one rule per class.</summary>
    sealed class ClassRules : IStyleMatcher
    {
        public readonly Dictionary<string, Action<StyleValues>> Rules = new();
        public int Matches;
        /// <summary>
        /// Builds a new set of values on each call, so values from a class that was removed cannot
        /// linger. Classes apply in list order, so a later one wins where two set the same
        /// property, and a class without a rule is skipped.
        /// </summary>
        public void Match(Element element)
        {
            Matches++;
            var v = new StyleValues();
            foreach (var c in element.ClassList) if (Rules.TryGetValue(c, out var r)) r(v);
            element.MatchedStyle = v;
        }
    }

    [Fact]
    public void Resetting_an_inline_value_brings_back_the_stylesheet_value_and_class_changes_restyle()
    {
        var doc = Doc();
        var rules = new ClassRules();
        rules.Rules["wide"] = v => { v.Set(StyleProps.Width, Length.Px(200)); v.Set(StyleProps.Opacity, 0.5f); };
        rules.Rules["narrow"] = v => v.Set(StyleProps.Width, Length.Px(50));
        doc.StyleMatcher = rules;
        var e = E("e", s => s.Height = 10);
        e.AddClass("wide");
        doc.Root.Add(e);
        doc.Update();
        Assert.Equal(200, e.ResolvedStyle.Width);
        e.Style.Width = 80;
        doc.Update();
        Assert.Equal(80, e.ResolvedStyle.Width);
        // Null removes the inline value instead of storing one, so the 200 from the "wide" rule
        // shows through again.
        e.Style.Width = null;
        doc.Update();
        Assert.Equal(200, e.ResolvedStyle.Width);
        // The inline style reports only what was set on it directly, so it stays null although the
        // rule gives a resolved opacity of 0.5.
        Assert.Null(e.Style.Opacity);
        Assert.Equal(0.5f, e.ResolvedStyle.Opacity);
        // The "narrow" rule sets no opacity, so besides the new width, opacity has to fall back to
        // its default of 1.
        e.RemoveClass("wide");
        e.AddClass("narrow");
        doc.Update();
        Assert.Equal(50, e.ResolvedStyle.Width);
        Assert.Equal(1f, e.ResolvedStyle.Opacity);
    }

    [Fact]
    public void Text_properties_inherit_and_opacity_multiplies_down_the_tree()
    {
        var doc = Doc();
        var parent = E("p", s => { s.Color = new Color(1, 0, 0); s.FontSize = 20; s.Opacity = 0.5f; });
        var child = E("c", s => s.Opacity = 0.5f);
        var grandchild = E("g", s => s.FontSize = 10);
        child.Add(grandchild); parent.Add(child); doc.Root.Add(parent);
        doc.Update();
        Assert.Equal(new Color(1, 0, 0), grandchild.ResolvedStyle.Color);
        Assert.Equal(20, child.ResolvedStyle.FontSize);
        Assert.Equal(10, grandchild.ResolvedStyle.FontSize);
        // Opacity is multiplied along the tree, 0.5 x 0.5 x 1 = 0.25. It is not inherited, so the
        // element's own resolved value stays 1.
        Assert.Equal(0.25f, grandchild.EffectiveOpacity);
        Assert.Equal(1f, grandchild.ResolvedStyle.Opacity);
        // Clearing the colour must reach the grandchild through a child that sets none itself, and
        // with no value left above it the default, black, applies.
        parent.Style.Color = null;
        doc.Update();
        Assert.Equal(Color.Black, grandchild.ResolvedStyle.Color);
    }

    [Fact]
    public void Style_changes_are_reported_with_their_old_values_for_transitions()
    {
        var doc = Doc();
        var e = Box("e", 10, 10);
        doc.Root.Add(e);
        // Runs once before subscribing, so the first resolve of the styles is not reported as a
        // change.
        doc.Update();
        var changes = new List<(string, object?)>();
        doc.StyleChanged += (el, p, old) => { if (el == e) changes.Add((p.CssName, old)); };
        e.Style.Opacity = 0.3f;
        e.Style.Translate = new Translate(Length.Zero, Length.Percent(100));
        doc.Update();
        Assert.Equal([("opacity", 1f), ("translate", Translate.None)], changes);
    }

    [Fact]
    public void Animated_values_win_over_inline_values_while_present()
    {
        var doc = Doc();
        var e = Box("e", 10, 10, s => s.Opacity = 1);
        doc.Root.Add(e);
        e.AnimatedStyle.Set(StyleProps.Opacity, 0.4f);
        doc.Update();
        Assert.Equal(0.4f, e.ResolvedStyle.Opacity);
        // Setting null takes the animated value away, and the inline 1 applies again.
        e.AnimatedStyle.Set<float>(StyleProps.Opacity, null);
        doc.Update();
        Assert.Equal(1f, e.ResolvedStyle.Opacity);
    }

    /// <summary>
    /// The hash is optional, either letter case works, and alpha is 1 when it is left out. 33 is
    /// 51, and 51 / 255 = 0.2.
    /// </summary>
    [Theory]
    [InlineData("#FF0000", 1, 0, 0, 1)]
    [InlineData("#00ff0080", 0, 1, 0, 128 / 255f)]
    [InlineData("3366CC", 0.2f, 0.4f, 0.8f, 1)]
    public void Hex_colours_parse(string text, float r, float g, float b, float a)
    {
        Assert.True(Color.TryParseHex(text, out var c));
        Assert.Equal(new Color(r, g, b, a), c);
    }

    /// <summary>
    /// Only six or eight hex digits are shown to parse, so the three-digit short form and a
    /// seven-digit text must fail, as must a letter outside A to F.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00000")]
    public void Bad_hex_colours_are_refused(string text) => Assert.False(Color.TryParseHex(text, out _));

    [Fact]
    public void Colours_keep_out_of_range_values_until_drawn()
    {
        var c = new Color(4, 0.5f, -1);
        Assert.Equal(4, c.R);
        Assert.Equal(new Color(1, 0.5f, 0), c.Clamped());
    }

    [Fact]
    public void A_wrong_value_type_for_a_property_is_refused()
    {
        var v = new StyleValues();
        // Width holds a Length, and a boxed float gets no implicit conversion to one. The failed
        // call must also leave nothing stored.
        Assert.Throws<ArgumentException>(() => v.SetBoxed(StyleProps.Width, 3f));
        Assert.False(v.Has(StyleProps.Width));
    }

    [Fact]
    public void Radius_is_clamped_to_half_the_size_and_visibility_test_looks_up_the_tree()
    {
        var doc = Doc();
        var p = E("p", _ => { });
        var e = Box("e", 40, 20, s => s.SetBorderRadius(100));
        p.Add(e); doc.Root.Add(p);
        Assert.True(float.IsNaN(e.ResolvedStyle.BorderTopLeftRadius));
        doc.Update();
        // Half of the shorter side is the limit: 20 / 2 = 10 for a 40 x 20 box, whatever larger
        // radius was asked for.
        Assert.Equal(10, e.ResolvedStyle.BorderTopLeftRadius);
        Assert.True(e.IsVisibleInTree);
        p.Style.Display = DisplayStyle.None;
        doc.Update();
        Assert.False(e.IsVisibleInTree);
        // Display is restored first, so that the hidden visibility alone has to make the child
        // invisible.
        p.Style.Display = null;
        p.Style.Visibility = Visibility.Hidden;
        doc.Update();
        Assert.False(e.IsVisibleInTree);
        p.RemoveFromParent();
        Assert.False(e.IsVisibleInTree);
    }
}
