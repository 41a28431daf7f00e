/*
 * Checks text measuring, markup, ellipsis and anchoring through a TextEngine, and in a second
 * class the engine's layout cache. Expected sizes are mostly derived from the engine itself, such
 * as the height of one line or the size of an equivalent plain text, so the tests do not depend on
 * the exact metrics of a font. The cache tests watch the Builds counter, which rises when a layout
 * is built and stands still on a hit.
 */
using System.Numerics;
using SkiaSharp;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using static Tavu.Engine.Tests.UI.Text.TextKit;

namespace Tavu.Engine.Tests.UI.Text;

public class TextMeasureTests
{
    readonly TextEngine _text = new();

    [Theory]
    [InlineData("one two three four five six seven eight", 400, 1)]
    [InlineData("one two three four five six seven eight", 120, 3)]
    [InlineData("one two three four five six seven eight", 60, 6)]
    [InlineData("first\nsecond\nthird", 400, 3)]
    [InlineData("", 400, 1)]
    public void Wrapping_gives_whole_lines_within_the_width(string text, float width, int minLines)
    {
        var line = _text.LineHeight(Req("x"));
        var size = _text.Measure(Req(text), width, MeasureMode.AtMost);
        Assert.True(size.X <= width, $"width {size.X} over {width}");
        // Rounding gives the nearest line count, and the last assertion then shows that the height
        // really is that many whole lines. The rows give only a minimum because the true count
        // depends on glyph widths; empty text still takes one line.
        int lines = (int)MathF.Round(size.Y / line);
        Assert.True(lines >= minLines, $"{lines} lines, wanted at least {minLines}");
        Assert.Equal(lines * line, size.Y, 1);
    }

    [Fact]
    public void No_wrap_keeps_one_line_and_exact_mode_takes_the_given_width()
    {
        const string text = "one two three four five six seven eight";
        var line = _text.LineHeight(Req("x"));
        var free = _text.Measure(Req(text, wrap: false), float.NaN, MeasureMode.Undefined);
        var limited = _text.Measure(Req(text, wrap: false), 60, MeasureMode.AtMost);
        Assert.Equal(line, free.Y, 1);
        Assert.Equal(line, limited.Y, 1);
        // The text is wider than 60 and may not wrap, so the reported width is held to the limit
        // while the height stays at one line.
        Assert.Equal(60, limited.X);
        Assert.Equal(300, _text.Measure(Req("ab"), 300, MeasureMode.Exactly).X);
    }

    [Theory]
    [InlineData(12f)]
    [InlineData(24f)]
    public void Size_scales_with_the_font_size(float size)
    {
        var small = _text.MeasureBlock(Req("Hello", size));
        var big = _text.MeasureBlock(Req("Hello", size * 2));
        // Ten percent either side of 2 leaves room for advances and line heights that do not scale
        // exactly.
        Assert.InRange(big.X / small.X, 1.8f, 2.2f);
        Assert.InRange(big.Y / small.Y, 1.8f, 2.2f);
    }

    [Fact]
    public void Labels_are_laid_out_at_their_measured_size()
    {
        var doc = UiKit.Doc(400, 800);
        doc.TextMeasurer = _text;
        var label = new Label("a label that is long enough to wrap over several lines of this narrow box");
        var box = UiKit.Box("box", 150, 400);
        // Keeps the label at its own measured size instead of stretching it across the box.
        box.Style.AlignItems = Align.FlexStart;
        box.Add(label);
        doc.Root.Add(box);
        doc.Update();
        // The request is built from the label's computed style, so font size and wrapping match
        // what layout used; 150 is the width of the box.
        var expected = _text.Measure(TextRequest.From(label.Text, label.Computed, false), 150, MeasureMode.AtMost);
        Assert.Equal(expected.Y, label.LayoutRect.Height, 1);
        // Guards against a trivial pass: the equality above would also hold for text that never
        // wrapped.
        Assert.True(label.LayoutRect.Height > 2 * _text.LineHeight(Req("x", 12)));
    }

    [Theory]
    [InlineData("<b>bold</b> text", false, "<b>bold</b> text")]
    [InlineData("<b>bold</b> text", true, "bold text")]
    [InlineData("<i>it</i><color=#FF0000>red</color>", true, "itred")]
    [InlineData("<u>under</u> <size=3>x</size>", true, "<u>under</u> <size=3>x</size>")]
    [InlineData("<color=red>x</color>", true, "<color=red>x</color>")]
    [InlineData("a </b> b <b>c", true, "a </b> b c")]
    public void Rich_text_reads_only_its_own_tags(string text, bool rich, string shown)
    {
        // Tags that are not understood stay visible as text, such as size=3 or a colour given by
        // name. A stray closing tag also stays, while an unclosed b tag is removed and takes
        // effect.
        var drawn = _text.MeasureBlock(Req(text, rich: rich));
        var plain = _text.MeasureBlock(Req(shown));
        // Bold is wider than regular, so compare with a tolerance.
        Assert.InRange(drawn.X, plain.X * 0.95f, plain.X * 1.2f);
        // With rich off the tags are ordinary text, so stripping them would not give the shown
        // string.
        if (rich) Assert.Equal(shown, RichTextMarkup.StripTags(text));
    }

    [Fact]
    public void Markup_spans_carry_bold_italic_and_colour()
    {
        var spans = RichTextMarkup.Parse("a<b>b<i>c</i></b><color=#00FF0080>d</color>");
        Assert.Equal(["a", "b", "c", "d"], spans.Select(s => s.Text));
        Assert.Equal([false, true, true, false], spans.Select(s => s.Bold));
        Assert.Equal([false, false, true, false], spans.Select(s => s.Italic));
        // The last hex pair is alpha: 80 is 128, so 128 / 255, about 0.502.
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), spans[3].Color);
    }

    [Theory]
    [InlineData("\uD83D")]
    [InlineData("a\uDE00b")]
    [InlineData("\uDE00\uD83D")]
    public void Lone_surrogates_become_replacement_marks(string text)
    {
        var clean = TextRuns.Sanitize(text);
        // Each lone surrogate is replaced by a single UTF-16 unit, so positions in the cleaned
        // text still match the source. The reversed pair in the last row counts as two lone ones.
        Assert.Equal(text.Length, clean.Length);
        Assert.DoesNotContain(clean, char.IsSurrogate);
        Assert.True(_text.MeasureBlock(Req(text)).X > 0);
    }

    [Fact]
    public void Ellipsis_cuts_no_wrap_text_to_the_box()
    {
        var req = Req("a rather long single line of text", wrap: false) with { Ellipsis = true };
        // Measured without a width limit, to prove further down that the text did not fit in 80
        // anyway.
        var full = _text.MeasureBlock(req);
        using var bmp = new SKBitmap(400, 40);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        _text.Draw(canvas, req, new Rect(0, 0, 80, 40));
        var cut = _text.Layout(req with { MaxWidth = 80 });
        Assert.True(cut.Truncated);
        Assert.True(cut.MeasuredWidth <= 80.5f && full.X > 80);
        // Starts two pixels beyond the 80 wide box, which leaves room for soft glyph edges.
        Assert.Equal(0, DarkPixels(bmp, new SKRectI(82, 0, 400, 40)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 1f)]
    public void Nine_anchors_place_the_text_in_its_box(TextAnchor anchor, float fx, float fy)
    {
        var req = Req("Hi", 20, wrap: false) with { Align = anchor };
        var tb = _text.Layout(req);
        var box = new Rect(10, 20, 200, 100);
        var o = TextEngine.Origin(tb, req, box);
        // The factors are shares of the free space: text 20 wide, centred in 200, starts at 10 +
        // 180 * 0.5 = 100.
        Assert.Equal(10 + (200 - tb.MeasuredWidth) * fx, o.X, 1);
        Assert.Equal(20 + (100 - tb.MeasuredHeight) * fy, o.Y, 1);
    }
}

public class TextCacheTests
{
    [Fact]
    public void A_full_cache_drops_the_least_recently_used_layout_only()
    {
        var text = new TextEngine { CacheCapacity = 3 };
        // Builds a new request each time, so a hit rests on equal contents and not on the same
        // instance.
        void Lay(string s) => text.Layout(TextKit.Req(s));
        Lay("a"); Lay("b"); Lay("c");
        Assert.Equal(3, text.Builds);
        Lay("a");          // a is now the most recent
        Lay("d");          // b goes
        Assert.Equal(4, text.Builds);
        Assert.Equal(3, text.Cached);
        // Three hits show that b was dropped and not a, although a was added first: the second use
        // of a had moved it up. They also set the new order, oldest first, to a, c, d.
        Lay("a"); Lay("c"); Lay("d");
        Assert.Equal(4, text.Builds);
        Lay("b");          // built again; a goes (c and d were used after it)
        Assert.Equal(5, text.Builds);
        Lay("c"); Lay("d");
        Assert.Equal(5, text.Builds);
        Lay("a");
        Assert.Equal(6, text.Builds);
    }
}
