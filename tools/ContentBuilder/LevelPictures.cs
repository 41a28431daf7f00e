// The level screen's and the level-up guide's pictures: the reached and locked hexagon nodes with their glow,
// the lock badge, and the feature icons (white line icons, 96 pixels square, in the main screen's stroke).
using SkiaSharp;

namespace Tavu.ContentBuilder;

/// <summary>
/// Renders the named PNGs of the level screens. All is the entry point: it yields name and byte
/// pairs lazily, so each picture is painted when the caller's loop reaches it and a second pass
/// paints again. The hexagons and the glow go through Pictures.Draw at their own sizes, while the
/// icons go through MainScreenPictures.Draw, whose canvas is 96 by 96, so their coordinates are
/// fixed to that square. HexPath and HeartPath only build geometry; the callers own the paths and
/// dispose them.
/// </summary>
public static class LevelPictures
{
    static readonly SKColor Reached = new(0xFF, 0xD6, 0xFF);
    static readonly SKColor Deep = new(0xC2, 0x5B, 0xD6);

    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("unlocked_level", Hexagon(168, 188, unlocked: true));
        yield return ("locked_level", Hexagon(168, 188, unlocked: false));
        yield return ("level_glow", Glow(208, 228));
        yield return ("lock", MainScreenPictures.Draw(Lock));
        // Borrows the main screen's own painters, so a change to Message or Album there also
        // changes these two pictures.
        yield return ("message", MainScreenPictures.Draw(MainScreenPictures.Message));
        yield return ("album", MainScreenPictures.Draw(MainScreenPictures.Album));
        yield return ("love", MainScreenPictures.Draw(Love));
        yield return ("fire", MainScreenPictures.Draw(Fire));
        yield return ("roleplay2", MainScreenPictures.Draw(Masks));
        yield return ("book", MainScreenPictures.Draw(Book));
        yield return ("eye", MainScreenPictures.Draw(Eye));
    }

    // A pointy-top hexagon with rounded corners inside a w x h box, inset by pad.
    static SKPath HexPath(float w, float h, float pad)
    {
        var path = new SKPath();
        // The radius is the largest that fits both ways, less pad. For 168 x 188 the width allows
        // 97 and the height 94, so with pad 10 it is 84 and the top corner lies at y = 10.
        float cx = w / 2, cy = h / 2, r = Math.Min(w / 2 / MathF.Cos(MathF.PI / 6), h / 2) - pad;
        for (int i = 0; i < 6; i++)
        {
            // Starts at -90 degrees, which is straight up because y grows downwards, and goes
            // clockwise in steps of 60.
            float a = MathF.PI / 3 * i - MathF.PI / 2;
            var p = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        return path;
    }

    static byte[] Hexagon(int w, int h, bool unlocked) => Pictures.Draw(w, h, c =>
    {
        using var shape = HexPath(w, h, 10);
        using var rounded = new SKPaint { IsAntialias = true, PathEffect = SKPathEffect.CreateCorner(18) };
        // The corners are rounded by the path effect, not by HexPath. Fill and rim need the same
        // radius of 18, or the rim would leave the fill's edge at the corners.
        using var fill = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Fill, PathEffect = SKPathEffect.CreateCorner(18),
            Shader = unlocked
                ? SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [Reached, Deep], SKShaderTileMode.Clamp)
                : SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [new SKColor(0x4A, 0x42, 0x55), new SKColor(0x2B, 0x25, 0x34)], SKShaderTileMode.Clamp),
        };
        c.DrawPath(shape, fill);
        using var rim = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, PathEffect = SKPathEffect.CreateCorner(18),
            Color = unlocked ? SKColors.White.WithAlpha(0xCC) : new SKColor(0xFF, 0xFF, 0xFF, 0x40),
        };
        // Drawn after the fill because the stroke is centred on the outline: 2.5 pixels fall
        // inside over the gradient and 2.5 outside, within the 10 pixel pad.
        c.DrawPath(shape, rim);
        // A heart in the middle: full when reached, an outline when locked.
        using var heart = HeartPath(w / 2f, h / 2f + 4, 30);
        using var mark = new SKPaint
        {
            IsAntialias = true, Style = unlocked ? SKPaintStyle.Fill : SKPaintStyle.Stroke, StrokeWidth = 6,
            StrokeJoin = SKStrokeJoin.Round, Color = unlocked ? SKColors.White : new SKColor(0xFF, 0xFF, 0xFF, 0x80),
        };
        // One paint serves both states: StrokeWidth counts only for the locked outline and is
        // ignored when the style is Fill.
        c.DrawPath(heart, mark);
    });

    static byte[] Glow(int w, int h) => Pictures.Draw(w, h, c =>
    {
        // The outline has radius 100 (114 - 14) against the node's 84, so it rings the node when
        // both are centred. The pad leaves room for half the stroke and the blur, which the canvas
        // edge would otherwise cut.
        using var shape = HexPath(w, h, 14);
        using var glow = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 10, Color = Reached.WithAlpha(0xC0),
            PathEffect = SKPathEffect.CreateCorner(22), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8),
        };
        c.DrawPath(shape, glow);
    });

    /// <summary>
    /// Takes a middle point and a radius, unlike Pictures.HeartPath, which takes a top-left corner
    /// and a size. The tip is r below cy and the notch 0.55 r above it: with cy 46 and r 28, at y =
    /// 74 and 30.6.
    /// </summary>
    static SKPath HeartPath(float cx, float cy, float r)
    {
        var p = new SKPath();
        p.MoveTo(cx, cy + r);
        p.CubicTo(cx - r * 1.6f, cy - r * 0.1f, cx - r * 0.9f, cy - r * 1.35f, cx, cy - r * 0.55f);
        p.CubicTo(cx + r * 0.9f, cy - r * 1.35f, cx + r * 1.6f, cy - r * 0.1f, cx, cy + r);
        p.Close();
        return p;
    }

    // A padlock: a gold-free white body on a dark disc, so it reads over any icon.
    static void Lock(SKCanvas c)
    {
        using var disc = new SKPaint { IsAntialias = true, Color = new SKColor(0x2B, 0x1E, 0x35) };
        c.DrawCircle(48, 48, 46, disc);
        using var p = MainScreenPictures.Line(7);
        using var shackle = new SKPath();
        shackle.MoveTo(34, 46); shackle.LineTo(34, 36);
        // The arc starts at (34, 36), where the line just ended, so false continues the contour
        // without a jump. It runs over the top to (62, 36).
        shackle.ArcTo(new SKRect(34, 22, 62, 50), 180, 180, false);
        shackle.LineTo(62, 46);
        c.DrawPath(shackle, p);
        using var f = MainScreenPictures.Fill();
        // The body starts at y = 44, above the shackle's ends at 46, and so hides their round
        // caps.
        c.DrawRoundRect(new SKRoundRect(new SKRect(26, 44, 70, 76), 8), f);
    }

    static void Love(SKCanvas c)
    {
        using var p = MainScreenPictures.Line();
        using var heart = HeartPath(48, 46, 28);
        c.DrawPath(heart, p);
    }

    static void Fire(SKCanvas c)
    {
        using var p = MainScreenPictures.Line();
        using var flame = new SKPath();
        flame.MoveTo(48, 84);
        flame.CubicTo(24, 84, 16, 62, 26, 46);
        flame.CubicTo(32, 56, 38, 56, 40, 50);
        flame.CubicTo(36, 34, 46, 20, 54, 12);
        flame.CubicTo(56, 30, 80, 40, 74, 64);
        // The last curve returns to the starting point at the base, so Close adds no visible edge.
        flame.CubicTo(71, 77, 62, 84, 48, 84);
        flame.Close();
        c.DrawPath(flame, p);
    }

    // Two overlapping theatre masks.
    static void Masks(SKCanvas c)
    {
        using var p = MainScreenPictures.Line(5);
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 18, 52, 62), 16), p);
        // Both masks are outlines only, so their lines stay visible through each other where they
        // overlap.
        c.DrawRoundRect(new SKRoundRect(new SKRect(44, 34, 84, 78), 16), p);
        using var f = MainScreenPictures.Fill();
        c.DrawCircle(24, 36, 3.5f, f); c.DrawCircle(40, 36, 3.5f, f);
        c.DrawCircle(56, 52, 3.5f, f); c.DrawCircle(72, 52, 3.5f, f);
        using var mouth = new SKPath();
        mouth.MoveTo(56, 66); mouth.QuadTo(64, 72, 72, 66);
        c.DrawPath(mouth, p);
    }

    static void Book(SKCanvas c)
    {
        using var p = MainScreenPictures.Line();
        using var book = new SKPath();
        book.MoveTo(48, 28); book.QuadTo(34, 18, 14, 22); book.LineTo(14, 74); book.QuadTo(34, 70, 48, 80);
        // One stroke draws the whole book: left page, right page, back to the top of the spine,
        // then down the spine. The points mirror about x = 48, so move them in pairs.
        book.QuadTo(62, 70, 82, 74); book.LineTo(82, 22); book.QuadTo(62, 18, 48, 28); book.LineTo(48, 80);
        c.DrawPath(book, p);
    }

    static void Eye(SKCanvas c)
    {
        using var p = MainScreenPictures.Line();
        using var eye = new SKPath();
        // A quadratic curve reaches only halfway to its control point, so the lids peak at y = 28
        // and 68, not at 8 and 88.
        eye.MoveTo(10, 48); eye.QuadTo(48, 8, 86, 48); eye.QuadTo(48, 88, 10, 48); eye.Close();
        c.DrawPath(eye, p);
        using var f = MainScreenPictures.Fill();
        c.DrawCircle(48, 48, 11, f);
    }
}
