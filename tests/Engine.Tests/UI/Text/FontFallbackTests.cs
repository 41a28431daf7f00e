/*
 * Checks how a string is cut into runs of one font each, and how layouts react when the fallback
 * list changes. Cut passes the default font, the fallback list, the emoji font and the CJK font to
 * TextRuns.Cut, while other tests go through TextEngine to see wrapping, rebuilt layouts and drawn
 * pixels. The tests in a class instance share one FontLibrary, whose Settings are changed in
 * place. Tests that need an emoji or CJK font ask TextKit for it first, so a machine without it
 * skips before any assertion.
 */
using SkiaSharp;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using static Tavu.Engine.Tests.UI.Text.TextKit;

namespace Tavu.Engine.Tests.UI.Text;

public class FontFallbackTests
{
    readonly FontLibrary _fonts = new();

    /// <summary>
    /// Reads the fallback list anew on each call, so an insert or a removal shows in the very next
    /// cut.
    /// </summary>
    List<FontRun> Cut(string s) => TextRuns.Cut(s, _fonts.Default, _fonts.Settings.Fallbacks, _fonts.Emoji, _fonts.Cjk());

    [SkippableTheory]
    [InlineData("a😔b", "a|😔|b")]
    [InlineData("🤍💕💫", "🤍💕💫")]
    [InlineData("hi 👩‍👩‍👧 there", "hi |👩‍👩‍👧| there")]
    [InlineData("ok 👍🏽!", "ok |👍🏽|!")]
    [InlineData("❤️ love", "❤️| love")]
    [InlineData("flag 🇫🇮", "flag |🇫🇮")]
    public void Emoji_sequences_go_to_the_colour_font_whole(string text, string expected)
    {
        var emoji = EmojiFont(_fonts);
        var runs = Cut(text);
        // Start and Length count UTF-16 units, so Substring can take them directly; joining with a
        // bar makes the cuts visible, as in "a|😔|b".
        Assert.Equal(expected, string.Join("|", runs.Select(r => text.Substring(r.Start, r.Length))));
        foreach (var r in runs)
        {
            // Only the first character of a run is examined. The heart U+2764 is a single UTF-16
            // unit, not a surrogate, so it has to be named; a new row whose emoji starts with such
            // a character needs adding here too.
            bool isEmoji = char.IsSurrogate(text[r.Start]) || text[r.Start] == '\u2764';
            Assert.Equal(isEmoji, r.Font == emoji);
        }
    }

    [Theory]
    [InlineData("\u2715")]
    [InlineData("\u2026")]
    [InlineData("\u2019")]
    [InlineData("\u2022\u2022\u2022")]
    [InlineData("a\u2006b")]
    public void Symbols_the_screens_use_stay_in_the_text_font(string text)
    {
        var runs = Cut(text);
        Assert.All(runs, r => Assert.Same(_fonts.Default, r.Font));
        // The font check alone would also pass for a character that stayed in the default font
        // without a glyph.
        Assert.All(text.Where(c => c != 'a' && c != 'b'), c => Assert.True(_fonts.Default.HasGlyph(c), $"U+{(int)c:X4} missing"));
    }

    [SkippableFact]
    public void Cjk_falls_back_to_the_cjk_font_and_wraps_between_characters()
    {
        var cjk = CjkFont(_fonts);
        var runs = Cut("abc 中文字");
        Assert.Equal(2, runs.Count);
        Assert.Same(cjk, runs[1].Font);
        var text = new TextEngine(_fonts);
        var line = text.LineHeight(Req("中"));
        // Twelve characters about 16 wide give three to a line in 50, so some four lines; three
        // are demanded, with one unit of slack.
        var wrapped = text.Measure(Req("中文字中文字中文字中文字"), 50, MeasureMode.AtMost);
        Assert.True(wrapped.Y >= 3 * line - 1, "no space in the text, yet it wraps");
    }

    [SkippableFact]
    public void The_fallback_list_is_looked_up_in_order_and_changes_reshape_text()
    {
        var cjk = CjkFont(_fonts);
        var text = new TextEngine(_fonts);
        var settings = _fonts.Settings;
        var req = Req("x 中");
        text.MeasureBlock(req);
        int builds = text.Builds;
        text.MeasureBlock(req);
        Assert.Equal(builds, text.Builds);

        // A language font inserted first wins for the characters it has; the own font still comes first.
        var lang = new FontAsset("Fonts/Lang", cjk.Typeface);
        // The new asset wraps the same typeface, so the glyphs are equal and only the identity of
        // the asset tells which list entry won.
        settings.Insert(0, lang);
        Assert.True(settings.Contains(lang));
        var runs = Cut("x 中");
        Assert.Same(_fonts.Default, runs[0].Font);
        Assert.Same(lang, runs[^1].Font);
        text.MeasureBlock(req);
        // The request is unchanged, so the one extra build can only come from the changed list.
        Assert.Equal(builds + 1, text.Builds);

        Assert.True(settings.Remove(lang));
        Assert.False(settings.Remove(lang));
        Assert.Same(cjk, Cut("中")[0].Font);
    }

    [Fact]
    public void A_fallback_change_relayouts_shown_labels()
    {
        var (ui, doc) = UiKit.WithSystem();
        var text = new TextEngine(_fonts);
        var sys = new TextSystem(text, ui);
        sys.Attach();
        Assert.Same(text, doc.TextMeasurer);
        var label = new Label("hello");
        doc.Root.Add(label);
        doc.Update();
        // The flag must be down before the append, or the last assertion would prove nothing.
        Assert.False(doc.NeedsUpdate);
        _fonts.Settings.Append(new FontAsset("Fonts/Extra", _fonts.Default.Typeface));
        Assert.True(doc.NeedsUpdate);
    }

    [Theory]
    [InlineData("Fonts/NoSuchFont")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    public void Missing_fonts_resolve_to_nothing_and_text_uses_the_default(string path)
    {
        Assert.Null(_fonts.Load(path));
        var text = new TextEngine(_fonts);
        var a = text.MeasureBlock(Req("Hello") with { FontPath = path });
        var b = text.MeasureBlock(Req("Hello"));
        Assert.Equal(b, a);
    }

    [SkippableFact]
    public void Emoji_draw_in_colour()
    {
        EmojiFont(_fonts);
        var text = new TextEngine(_fonts);
        using var bmp = new SKBitmap(200, 60);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.White);
        text.Draw(canvas, Req("hi 😔💕👑"), new Rect(0, 0, 200, 60));
        Assert.True(ColouredPixels(bmp) > 50);
        using var plain = new SKBitmap(200, 60);
        using var c2 = new SKCanvas(plain);
        c2.Clear(SKColors.White);
        text.Draw(c2, Req("hi there"), new Rect(0, 0, 200, 60));
        // Grey edges of black text have nearly equal channels, so they stay under the threshold in
        // ColouredPixels.
        Assert.Equal(0, ColouredPixels(plain));
    }
}
