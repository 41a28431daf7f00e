// The UI toolkit's pictures: white line icons on transparent ground, and soft pastel full-screen grounds.
using SkiaSharp;

namespace Tavu.ContentBuilder;

/// <summary>
/// Pairs each picture name with a canvas size and a paint routine, and passes them through Draw to
/// Pictures.Draw, whose bytes go to whoever enumerates All. The icon routines use fixed coordinates
/// for a 96 by 96 canvas and the avatar for 256 by 256, so a size changed in All needs its routine
/// changed too. Ground and Launch scale from the width and height given to them, which must repeat
/// the canvas size.
/// </summary>
public static class ToolkitPictures
{
    static readonly SKColor Pink = new(0xFF, 0x9E, 0xC4), Coral = new(0xFF, 0x8A, 0x9B), Peach = new(0xFF, 0xD3, 0xB8),
        Lilac = new(0xC9, 0xB6, 0xF2), Sky = new(0xA9, 0xD6, 0xF5), Mint = new(0xB8, 0xEB, 0xD8), Plum = new(0x4A, 0x3B, 0x6B);

    /// <summary>
    /// Lazy: each picture is drawn only when the enumeration reaches it. The caller turns each name
    /// into a file name, so renaming one here renames the output.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("Arrow", Draw(96, 96, c => Chevron(c, left: true, shaft: true)));
        yield return ("left", Draw(96, 96, c => Chevron(c, left: true, shaft: false)));
        yield return ("right", Draw(96, 96, c => Chevron(c, left: false, shaft: false)));
        yield return ("Close", Draw(96, 96, Cross));
        yield return ("check", Draw(96, 96, Check));
        yield return ("plus", Draw(96, 96, Plus));
        yield return ("Link", Draw(96, 96, Link));
        yield return ("avatar_placeholder", Draw(256, 256, Avatar));
        yield return ("wallpaper", Draw(432, 936, c => Ground(c, 432, 936, [Lilac, Pink, Peach], seed: 1)));
        yield return ("app_launch_background", Draw(704, 1248, c => Launch(c, 704, 1248)));
    }

    static byte[] Draw(int w, int h, Action<SKCanvas> paint) => Pictures.Draw(w, h, paint);

    /// <summary>
    /// Makes a new paint on every call, so the caller owns it, disposes it and may recolour it
    /// without touching other strokes. Round caps reach half the width past each end point.
    /// </summary>
    static SKPaint Line(float width) => new()
    {
        IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = SKColors.White,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    static void Chevron(SKCanvas c, bool left, bool shaft)
    {
        using var p = Line(8);
        using var path = new SKPath();
        // Left and right mirror each other about x = 48: a tip at 26 becomes 96 - 26 = 70, and a
        // back at 56 becomes 40.
        float tip = left ? 26 : 70, back = left ? 56 : 40;
        // With a shaft the head moves outwards, from 26 to 20 for left, leaving room for the line
        // behind it.
        if (shaft) { tip = left ? 20 : 76; back = left ? 46 : 50; }
        path.MoveTo(back, 20);
        path.LineTo(tip, 48);
        path.LineTo(back, 76);
        c.DrawPath(path, p);
        if (shaft) c.DrawLine(tip, 48, left ? 78 : 18, 48, p);
    }

    static void Cross(SKCanvas c)
    {
        using var p = Line(8);
        c.DrawLine(26, 26, 70, 70, p);
        c.DrawLine(70, 26, 26, 70, p);
    }

    static void Plus(SKCanvas c)
    {
        using var p = Line(8);
        c.DrawLine(48, 22, 48, 74, p);
        c.DrawLine(22, 48, 74, 48, p);
    }

    static void Check(SKCanvas c)
    {
        using var p = Line(9);
        using var path = new SKPath();
        path.MoveTo(20, 50);
        path.LineTo(40, 70);
        path.LineTo(76, 28);
        c.DrawPath(path, p);
    }

    static void Link(SKCanvas c)
    {
        // Two rounded links, crossed on the diagonal.
        using var p = Line(7);
        c.Save();
        // Turns about the canvas centre, which is also the centre of the pair (x 14 to 82, y 36 to
        // 60), so the tilted icon stays centred. The links overlap by 12, from x 42 to 54.
        c.RotateDegrees(-45, 48, 48);
        c.DrawRoundRect(new SKRect(14, 36, 54, 60), 12, 12, p);
        c.DrawRoundRect(new SKRect(42, 36, 82, 60), 12, 12, p);
        c.Restore();
    }

    static void Avatar(SKCanvas c)
    {
        using var disc = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(256, 256), [Lilac, Pink], SKShaderTileMode.Clamp),
        };
        c.DrawCircle(128, 128, 124, disc);
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(235) };
        c.DrawCircle(128, 100, 40, fill);
        using var body = new SKPath();
        // Sweeping 180 degrees from 180 gives the upper half of the oval; Close adds the flat base
        // at y = 222. The shoulders peak at 152, 12 below the head.
        body.AddArc(new SKRect(58, 152, 198, 292), 180, 180);
        body.Close();
        c.Save();
        using var clip = new SKPath();
        clip.AddCircle(128, 128, 124);
        c.ClipPath(clip, antialias: true);
        c.DrawPath(body, fill);
        c.Restore();
        // Radius 122 with a width of 4 covers 120 to 124, so the ring ends exactly at the disc's
        // edge.
        using var ring = Line(4);
        ring.Color = SKColors.White.WithAlpha(160);
        c.DrawCircle(128, 128, 122, ring);
    }

    // Soft vertical pastel wash with a few blurred glows.
    static void Ground(SKCanvas c, int w, int h, SKColor[] colors, int seed)
    {
        using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h), colors, SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, w, h, sky);
        // The fixed seed repeats the same glow layout on each run.
        var rnd = new Random(seed);
        SKColor[] glows = [Sky, Mint, Peach, Pink, Lilac];
        for (int i = 0; i < 6; i++)
        {
            // Takes three random values in the order x, y, radius; adding or reordering one moves
            // the glows. The radius is 0.25 to just under 0.6 of the width, so 108 to about 259 at
            // 432.
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h, r = w * (0.25f + 0.35f * (float)rnd.NextDouble());
            var col = glows[i % glows.Length];
            using var p = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [col.WithAlpha(140), col.WithAlpha(0)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(x, y, r, p);
        }
    }

    static void Launch(SKCanvas c, int w, int h)
    {
        // Must come first, because its wash covers the whole canvas.
        Ground(c, w, h, [Plum, Lilac, Pink], seed: 7);
        // A rounded card with a heart-like glow in the middle, as on the entry screens.
        using var card = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(46) };
        var rect = new SKRect(w * 0.2f, h * 0.36f, w * 0.8f, h * 0.64f);
        c.DrawRoundRect(rect, 48, 48, card);
        using var edge = Line(3);
        edge.Color = SKColors.White.WithAlpha(110);
        c.DrawRoundRect(rect, 48, 48, edge);
        using var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(w / 2f, h / 2f), w * 0.22f, [Coral.WithAlpha(200), Pink.WithAlpha(0)], SKShaderTileMode.Clamp),
        };
        // The radius is about 155 at a width of 704, less than half the card's height of about
        // 349, so the glow stays inside the card.
        c.DrawCircle(w / 2f, h / 2f, w * 0.22f, glow);
    }
}
