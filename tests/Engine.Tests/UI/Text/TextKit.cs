/*
 * Supplies the text tests with requests, fonts and pixel counts. Req fills in a plain black,
 * upper-left request that tests vary through its parameters or a with expression. The font getters
 * either return a font or end the test, so callers need no null check, and the pixel counters let
 * drawing tests judge a bitmap without a reference image.
 */
using SkiaSharp;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.UI.Text;

internal static class TextKit
{
    public static TextRequest Req(string text, float size = 16, bool wrap = true, bool rich = false) =>
        new(text, null, size, FontStyle.Normal, Color.Black, wrap, float.NaN, float.NaN, false, TextAnchor.UpperLeft, rich);

    /// <summary>The colour emoji font, or a skip (outside CI) when fonts-noto-color-emoji is missing.</summary>
    public static FontAsset EmojiFont(FontLibrary fonts)
    {
        var e = fonts.Emoji;
        if (e is not null) return e;
        // Under CI a missing font must fail the run, since a skip there would silently drop the
        // coverage.
        if (Requires.UnderCi) throw new InvalidOperationException("fonts-noto-color-emoji is required under CI");
        Skip.If(true, "no colour emoji font");
        // Not reached, because Skip.If(true) throws; it only satisfies the compiler.
        return null!;
    }

    public static FontAsset CjkFont(FontLibrary fonts)
    {
        var c = fonts.Cjk();
        if (c is not null) return c;
        if (Requires.UnderCi) throw new InvalidOperationException("fonts-noto-cjk is required under CI");
        Skip.If(true, "no CJK font");
        return null!;
    }

    /// <summary>Pixels whose colour channels differ clearly (a colour glyph, not grey text).</summary>
    public static int ColouredPixels(SKBitmap bmp)
    {
        int n = 0;
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                // Compares red with green and green with blue: (255, 200, 0) differs by 55 and
                // 200, so it counts, while grey gives 0 and 0.
                if (c.Alpha > 128 && Math.Max(Math.Abs(c.Red - c.Green), Math.Abs(c.Green - c.Blue)) > 60) n++;
            }
        return n;
    }

    public static int DarkPixels(SKBitmap bmp, SKRectI? area = null)
    {
        // Without an area the whole bitmap is scanned; the right and bottom edges are exclusive.
        // Only red is read, which is enough for black on white.
        var a = area ?? new SKRectI(0, 0, bmp.Width, bmp.Height);
        int n = 0;
        for (int y = a.Top; y < a.Bottom; y++)
            for (int x = a.Left; x < a.Right; x++)
                if (bmp.GetPixel(x, y).Red < 128) n++;
        return n;
    }
}
