/*
 * Check how parsed stylesheets turn into computed values on live elements. Several tests start
 * from the same three-level tree built by Tree, then change a class, an inline value or an
 * attached sheet. A change to the tree is followed by doc.Update(), or by running host frames,
 * before Computed is read, because the assertions expect the restyled result. The parser tests
 * need no elements: they call StyleSheet.ParseDeclarations and look at the typed values and the
 * warnings it gives.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Color = Tavu.Engine.UI.Color;

namespace Tavu.Engine.Tests.UI.Docs;

public class StyleSheetTests
{
    /// <summary>
    /// Green here is full green, which CSS names lime. The CSS name green is a darker colour, so
    /// the sheets below write lime where Green is expected.
    /// </summary>
    static readonly Color Red = new(1, 0, 0), Green = new(0, 1, 0), Blue = new(0, 0, 1);

    /// <summary>
    /// Builds root &gt; outer.list &gt; inner.row &gt; leaf.item with the given sheet on the root,
    /// and updates once so that Computed can be read straight away. Selectors in the tests depend
    /// on this nesting: .item is a direct child of .row but only a deeper descendant of .list.
    /// </summary>
    static (UIDocument Doc, Element Outer, Element Inner, Label Leaf) Tree(string css)
    {
        var doc = UiKit.Doc();
        doc.Root.StyleSheets.Add(StyleSheet.Parse(css, "test"));
        var outer = new Element("outer"); outer.AddClass("list");
        var inner = new Element("inner"); inner.AddClass("row");
        // The constructor argument is the label's text, so the name that #leaf selects by has to
        // be set separately.
        var leaf = new Label("x") { Name = "leaf" }; leaf.AddClass("item");
        inner.Add(leaf); outer.Add(inner); doc.Root.Add(outer);
        doc.Update();
        return (doc, outer, inner, leaf);
    }

    /// <summary>
    /// Pairs of rules that set the same property on the leaf, with the colour that must win. A
    /// class beats a type in either order, an id beats a class, two classes beat one, and equal
    /// selectors go to the later rule. The other rows hold a rule that must not match: .list &gt;
    /// .item fails because the leaf's parent is .row, .item.other because the leaf lacks the second
    /// class, and Label:hover because no pointer is over it.
    /// </summary>
    public static TheoryData<string, Color> Specificity => new()
    {
        { ".item { background-color: red } Label { background-color: blue }", Red },
        { "Label { background-color: blue } .item { background-color: red }", Red },
        { ".item { background-color: red } #leaf { background-color: lime }", Green },
        { ".item { background-color: red } .item { background-color: lime }", Green },
        { ".list .item { background-color: lime } .item { background-color: red }", Green },
        { ".list > .item { background-color: red } .row > .item { background-color: lime }", Green },
        { "* { background-color: red } Element .item { background-color: blue }", Blue },
        { ".item.other { background-color: red } .item { background-color: lime }", Green },
        { "Label:hover { background-color: red } Label { background-color: lime }", Green },
    };

    [Theory, MemberData(nameof(Specificity))]
    public void Rules_apply_by_specificity_then_source_order(string css, Color expected)
    {
        var (_, _, _, leaf) = Tree(css);
        Assert.Equal(expected, leaf.Computed.BackgroundColor);
    }

    /// <summary>
    /// An inline value sits over the stylesheet's without erasing it: the width goes 40, 10, 40.
    /// </summary>
    [Fact]
    public void Inline_values_win_and_resetting_one_brings_back_the_stylesheet_value()
    {
        var (doc, _, _, leaf) = Tree(".item { width: 40px; opacity: 0.5 }");
        leaf.Style.Width = 10;
        doc.Update();
        Assert.Equal(10f, leaf.Computed.Width.Value);
        // Null takes the inline value away; it does not mean a width of zero or auto, so the
        // rule's 40px shows through again.
        leaf.Style.Width = null;
        doc.Update();
        Assert.Equal(40f, leaf.Computed.Width.Value);
        // Opacity was never set inline, so it must come through both width changes untouched.
        Assert.Equal(0.5f, leaf.Computed.Opacity);
    }

    [Fact]
    public void Class_changes_restyle_the_element_and_its_descendants()
    {
        // .open .item is written first but carries two classes against one, so once it matches it
        // gives 30px in spite of the later .item rule.
        var (doc, outer, _, leaf) = Tree(".open .item { height: 30px } .item { height: 10px } .bold { font-style: bold }");
        Assert.Equal(10f, leaf.Computed.Height.Value);
        // The class goes on the leaf's grandparent. The leaf itself is not touched, so the update
        // has to restyle descendants as well as the changed element.
        outer.AddClass("open");
        doc.Update();
        Assert.Equal(30f, leaf.Computed.Height.Value);
        leaf.AddClass("bold");
        doc.Update();
        Assert.Equal(FontStyle.Bold, leaf.Computed.FontStyle);
        // Both removals are covered by one update, and each property must fall back by itself: the
        // height to the .item rule, the font style to its default.
        outer.RemoveClass("open");
        leaf.RemoveClass("bold");
        doc.Update();
        Assert.Equal(10f, leaf.Computed.Height.Value);
        Assert.Equal(FontStyle.Normal, leaf.Computed.FontStyle);
    }

    /// <summary>
    /// The .list rule matches only the outer element, so the leaf gets these text values through
    /// inner, which sets none of them.
    /// </summary>
    [Fact]
    public void Text_properties_inherit_down_the_tree_from_matched_rules()
    {
        var (_, _, inner, leaf) = Tree(".list { color: #00ff00; font-size: 20px; text-align: middle-center; white-space: nowrap } .row { width: 5px }");
        Assert.Equal(Green, leaf.Computed.Color);
        Assert.Equal(20f, leaf.Computed.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, leaf.Computed.TextAlign);
        Assert.Equal(WhiteSpace.NoWrap, leaf.Computed.WhiteSpace);
        // Width is not inherited: inner has 5px from .row while the leaf stays auto.
        Assert.Equal(Length.Auto, leaf.Computed.Width);
        Assert.Equal(5f, inner.Computed.Width.Value);
    }

    [Fact]
    public void Pseudo_states_match_disabled_checked_hover_and_focus()
    {
        var (ui, doc) = UiKit.WithSystem();
        doc.Root.StyleSheets.Add(StyleSheet.Parse(
            "Button:disabled { opacity: 0.3 } Toggle:checked { background-color: red } Button:hover { background-color: blue } Button:focus { border-left-width: 2px }"));
        var button = UiKit.Box("b", 100, 100).E(_ => { });
        var b = new Button { Name = "b" };
        // The button is the first child and 100 by 100, so a pointer at (50, 50) is over it and
        // one at (300, 300) is clear of both controls.
        b.Style.Width = 100; b.Style.Height = 100;
        var toggle = new Toggle(); toggle.Style.Width = 50; toggle.Style.Height = 50;
        doc.Root.Add(b); doc.Root.Add(toggle);
        doc.Update();
        Assert.Equal(1f, b.Computed.Opacity);

        ui.InjectPointer(PointerAction.Move, new(50, 50), button: -1);
        doc.Update();
        Assert.Equal(Blue, b.Computed.BackgroundColor);
        ui.InjectPointer(PointerAction.Move, new(300, 300), button: -1);
        doc.Update();
        Assert.Equal(Color.Clear, b.Computed.BackgroundColor);

        ui.SetFocus(b);
        doc.Update();
        Assert.Equal(2f, b.Computed.BorderLeftWidth);

        // Disabling the button and checking the toggle share one update, since each rule matches a
        // different element.
        b.SetEnabled(false);
        toggle.Value = true;
        doc.Update();
        Assert.Equal(0.3f, b.Computed.Opacity);
        Assert.Equal(Red, toggle.Computed.BackgroundColor);
        toggle.Value = false;
        doc.Update();
        Assert.Equal(Color.Clear, toggle.Computed.BackgroundColor);
    }

    /// <summary>
    /// Both .item rules have the same specificity, so only where the sheet is attached can decide:
    /// the one on inner is nearer to the leaf than the one on the root.
    /// </summary>
    [Fact]
    public void A_sheet_attached_to_one_element_styles_only_its_subtree_and_wins_ties()
    {
        var (doc, outer, inner, leaf) = Tree(".item { width: 1px } .row { width: 2px }");
        // The sibling has the same class but sits outside inner, which shows that the local sheet
        // does not leak out of its subtree.
        var sibling = new Label("y"); sibling.AddClass("item");
        doc.Root.Add(sibling);
        var local = StyleSheet.Parse(".item { width: 9px }");
        inner.StyleSheets.Add(local);
        doc.Update();
        Assert.Equal(9f, leaf.Computed.Width.Value);
        Assert.Equal(1f, sibling.Computed.Width.Value);
        inner.StyleSheets.Remove(local);
        doc.Update();
        Assert.Equal(1f, leaf.Computed.Width.Value);
    }

    [Fact]
    public void Class_changes_start_the_transitions_the_stylesheet_declares()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 200, WindowHeight = 200 });
        var doc = UISystem.Of(host.Engine).CreateDocument("d", 0, UiKit.Pixels(200, 200));
        doc.Root.StyleSheets.Add(StyleSheet.Parse(
            ".fade { transition: opacity 250ms linear, translate 0.25s ease-out } .hidden { opacity: 0; translate: 0 100% } .visible { opacity: 1 }"));
        var box = UiKit.Box("box", 50, 40);
        box.AddClass("fade"); box.AddClass("visible");
        doc.Root.Add(box);
        // Lets the box settle at opacity 1 first, so that the later class change has a value to
        // start from.
        host.RunFrames(2);
        // Both classes are swapped between frames, so the styles see a single change from visible
        // to hidden.
        box.RemoveClass("visible"); box.AddClass("hidden");
        host.RunFrames(9);
        // A linear fade from 1 to 0 over 250 ms reads 0.5 after 125 ms. The frame count above is
        // therefore tied to the host's time step and has to change with it.
        Assert.Equal(0.5f, box.Computed.Opacity, 3);
        // Ease-out is past halfway at half time, hence more than 50. The number is a percentage:
        // in pixels a box 40 high could not pass 40.
        Assert.True(box.Computed.Translate.Y.Value is > 50 and < 100, $"translate {box.Computed.Translate}");
        host.RunFrames(10);
        Assert.Equal(0f, box.Computed.Opacity);
        Assert.Equal(Length.Percent(100), box.Computed.Translate.Y);
    }

    /// <summary>
    /// One declaration, the property to look up, and its expected value. The value is held as
    /// object, so it needs the property's own type, such as new Length(2) and not a bare 2. Some
    /// rows convert: 0.5turn is 180 degrees, left in transform-origin is 0 percent, and margin: 1px
    /// 2px gives the left side the second value.
    /// </summary>
    public static TheoryData<string, StyleProperty, object> Values => new()
    {
        { "width: 50%", StyleProps.Width, Length.Percent(50) },
        { "left: -3px", StyleProps.Left, new Length(-3) },
        { "max-height: none", StyleProps.MaxHeight, Length.None },
        { "height: auto", StyleProps.Height, Length.Auto },
        { "border-left-width: 0.66px", StyleProps.BorderLeftWidth, 0.66f },
        { "color: #ff000080", StyleProps.Color, new Color(1, 0, 0, 0.5f) },
        { "image-tint: #ff000080", StyleProps.ImageTint, new Color(1, 0, 0, 128 / 255f) },
        { "image-tint: rgba(255, 0, 0, 0.5)", StyleProps.ImageTint, new Color(1, 0, 0, 0.5f) },
        { "background-color: #0f0", StyleProps.BackgroundColor, new Color(0, 1, 0) },
        { "flex-direction: row-reverse", StyleProps.FlexDirection, FlexDirection.RowReverse },
        { "justify-content: space-between", StyleProps.JustifyContent, Justify.SpaceBetween },
        { "align-items: start", StyleProps.AlignItems, Align.FlexStart },
        { "background-scale-mode: scale-and-crop", StyleProps.BackgroundScaleMode, ScaleMode.ScaleAndCrop },
        { "font-style: bold-and-italic", StyleProps.FontStyle, FontStyle.BoldAndItalic },
        { "text-overflow: ellipsis", StyleProps.TextOverflow, TextOverflow.Ellipsis },
        { "translate: 10px 20%", StyleProps.Translate, new Translate(10, Length.Percent(20)) },
        { "scale: 0.95", StyleProps.Scale, new Scale(0.95f) },
        { "rotate: 0.5turn", StyleProps.Rotate, 180f },
        { "transform-origin: left 20px", StyleProps.TransformOrigin, new TransformOrigin(Length.Percent(0), 20) },
        { "font: resource(\"Fonts/Body/Regular\")", StyleProps.Font, new FontDefinition("Fonts/Body/Regular") },
        { "margin: 1px 2px", StyleProps.MarginLeft, new Length(2) },
        { "border-radius: 4px", StyleProps.BorderBottomLeftRadius, new Length(4) },
    };

    [Theory, MemberData(nameof(Values))]
    public void Declarations_read_into_typed_values(string declaration, StyleProperty property, object expected)
    {
        var warnings = new List<string>();
        var decls = StyleSheet.ParseDeclarations(declaration, null, warnings);
        Assert.Empty(warnings);
        // A shorthand such as margin gives several declarations, so the list is filtered by
        // property and must hold exactly one match.
        var d = Assert.Single(decls, x => x.Property == property);
        Assert.Equal(expected, d.Value);
    }

    [Fact]
    public void Transition_settings_merge_across_rules_and_read_the_shorthand()
    {
        // The four settings come from two rules of different specificity and still combine,
        // because each is a property of its own. The lists keep their written lengths: one
        // duration stays one entry beside two properties. Times end up in seconds, so 50ms reads
        // 0.05.
        var (_, _, _, leaf) = Tree(".item { transition-property: opacity, width; transition-duration: 0.2s } Label { transition-timing-function: ease-in; transition-delay: 50ms, 0.1s }");
        var t = leaf.Computed.Transition;
        Assert.Equal(["opacity", "width"], t.Properties);
        Assert.Equal([0.2], t.DurationsSeconds);
        Assert.Equal([EasingMode.EaseIn], t.Timings);
        Assert.Equal([0.05, 0.1], t.DelaysSeconds);

        // In each shorthand item the first time is the duration and the second the delay. The
        // translate item gives neither timing nor delay, so it reads as Ease and 0.
        var decls = StyleSheet.ParseDeclarations("transition: opacity 0.3s ease-out 0.1s, translate 200ms", null, new());
        var piece = Assert.IsType<TransitionPiece>(Assert.Single(decls).Value);
        Assert.Equal(["opacity", "translate"], piece.Properties!);
        Assert.Equal([0.3, 0.2], piece.Durations!);
        Assert.Equal([EasingMode.EaseOut, EasingMode.Ease], piece.Timings!);
        Assert.Equal([0.1, 0.0], piece.Delays!);
    }

    [Fact]
    public void Unsupported_selectors_and_bad_declarations_are_reported_and_the_rest_applies()
    {
        // The sheet mixes unsupported and bad pieces with one good width. Parsing must not throw;
        // it collects warnings and keeps what it can read.
        var sheet = StyleSheet.Parse(".a + .b { width: 1px } .ok:nth-child(2) { width: 2px } .ok { width: 3px; opacity: lots; no-such: 1 }", "bad");
        Assert.Contains(sheet.Warnings, w => w.Contains("'+'"));
        Assert.Contains(sheet.Warnings, w => w.Contains("opacity"));
        Assert.Contains(sheet.Warnings, w => w.Contains("no-such"));
        var doc = UiKit.Doc();
        doc.Root.StyleSheets.Add(sheet);
        var e = new Element(); e.AddClass("ok");
        doc.Root.Add(e);
        doc.Update();
        Assert.Equal(3f, e.Computed.Width.Value);
        // The unreadable opacity is dropped, which leaves the default of 1, while the width beside
        // it in the same rule still applies.
        Assert.Equal(1f, e.Computed.Opacity);
    }
}
