// The main scene's pictures, drawn as vector art in the app's look: soft pastel gradients, rounded shapes and
// white line icons on transparent ground.
using SkiaSharp;

namespace Tavu.ContentBuilder;

/// <summary>
/// Paints the main scene's sprites and background, and provides the canvas-to-PNG step that
/// LevelPictures and ProfilePictures also use. All walks the list lazily and gives Draw a size and
/// a painter; Draw prepares the surface, runs the painter and encodes the result. Most painters use
/// coordinates fixed to the size named in All, while Heart and Background work from a size, so a
/// changed canvas size needs changes in the fixed painters. The hearts here share HeartPath, and
/// the only shared state is the read-only palette.
/// </summary>
public static class Pictures
{
    static readonly SKColor Pink = new(0xFF, 0x9E, 0xC4), Coral = new(0xFF, 0x8A, 0x9B), Peach = new(0xFF, 0xD3, 0xB8),
        Lilac = new(0xC9, 0xB6, 0xF2), Sky = new(0xA9, 0xD6, 0xF5), Mint = new(0xB8, 0xEB, 0xD8);

    /// <summary>
    /// Sets both the number of heartbeat files and the step of the phase in All, so a higher count
    /// gives a finer beat, not a longer list of the same poses.
    /// </summary>
    public const int HeartbeatFrameCount = 6;
    /// <summary>The background sprite covers 6.14 units at 100 pixels a unit.</summary>
    public const int BackgroundSize = 614;

    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        // Full scale with a glow of 0 gives the still heart without the ring.
        yield return ("solid_love_5", Draw(128, 128, c => Heart(c, 128, 1f, 0)));
        for (int i = 0; i < HeartbeatFrameCount; i++)
        {
            // One beat over the frames: a quick swell and a slower settle, with a fading glow ring.
            float phase = i / (float)HeartbeatFrameCount;
            // Swell rises to about 1 in the first third and falls over the rest. For six frames it
            // is about 0, 0.51, 1, 0.75, 0.5 and 0.25; phase never reaches 1, so a repeating
            // animation has no doubled rest frame.
            float swell = phase < 0.33f ? phase / 0.33f : 1 - (phase - 0.33f) / 0.67f;
            // File names count from 1 although i counts from 0. The heart's scale runs from 0.82
            // at rest to about 0.94 at the peak.
            yield return ($"heartbeat_{i + 1}", Draw(128, 128, c => Heart(c, 128, 0.82f + 0.12f * swell, swell)));
        }
        yield return ("hand", Draw(128, 128, Hand));
        yield return ("touch_mark", Draw(128, 128, TouchMark));
        yield return ("click_indicator", Draw(128, 128, ClickIndicator));
        yield return ("video_call", Draw(96, 96, VideoCallIcon));
        yield return ("phone2", Draw(96, 96, PhoneIcon));
        yield return ("skinship", Draw(96, 96, KinshipIcon));
        yield return ("main_background", Draw(BackgroundSize, BackgroundSize, Background));
    }

    /// <summary>
    /// The painter gets a transparent canvas that lives only as long as the surface, so it must
    /// draw before returning. An exception from it passes to the caller after the surface is
    /// disposed. The returned array is a copy and stays valid after the encoded data is released.
    /// </summary>
    internal static byte[] Draw(int w, int h, Action<SKCanvas> paint)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        paint(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    static SKPath HeartPath(float x, float y, float size)
    {
        // Maps the unit square to the target box, so the curves below are written once for any
        // size. With x 42, y 44 and size 44, the tip (0.5, 0.92) lands at about (64, 84.5).
        SKPoint P(float u, float v) => new(x + u * size, y + v * size);
        var p = new SKPath();
        p.MoveTo(P(0.5f, 0.92f));
        p.CubicTo(P(0.12f, 0.66f), P(0.0f, 0.44f), P(0.06f, 0.27f));
        p.CubicTo(P(0.14f, 0.06f), P(0.42f, 0.04f), P(0.5f, 0.25f));
        p.CubicTo(P(0.58f, 0.04f), P(0.86f, 0.06f), P(0.94f, 0.27f));
        p.CubicTo(P(1.0f, 0.44f), P(0.88f, 0.66f), P(0.5f, 0.92f));
        p.Close();
        return p;
    }

    /// <summary>
    /// Draws from back to front: ring, shadow, heart, highlight. The scale shrinks the heart about
    /// the canvas middle, and glow is expected between 0 and 1.
    /// </summary>
    static void Heart(SKCanvas c, int size, float scale, float glow)
    {
        // Here s is the heart's side and o the margin that centres it: size 128 at scale 0.82
        // gives 104.96 and 11.52.
        float s = size * scale, o = (size - s) / 2;
        if (glow > 0)
        {
            // The alpha is 150 at most while glow is no more than 1, so the cast to byte holds.
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = size * 0.035f,
                Color = Pink.WithAlpha((byte)(150 * glow)), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.02f) };
            // The ring grows with the glow, from radius 46 towards 59 on a 128 canvas, which keeps
            // its stroke inside the picture.
            c.DrawCircle(size / 2f, size / 2f, size * (0.36f + 0.1f * glow), ring);
        }
        using var path = HeartPath(o, o + s * 0.02f, s);
        using var shadow = new SKPaint { IsAntialias = true, Color = Coral.WithAlpha(70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, size * 0.03f) };
        // Save and Restore limit the downward shift to the shadow; without Restore the heart and
        // the highlight would move too.
        c.Save(); c.Translate(0, size * 0.025f); c.DrawPath(path, shadow); c.Restore();
        // The gradient spans the scaled heart's own box, so the colours keep their place on it
        // from frame to frame.
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(o, o), new SKPoint(o + s, o + s), [Pink, Coral], SKShaderTileMode.Clamp) };
        c.DrawPath(path, fill);
        // A soft white highlight on the upper left lobe.
        using var shine = new SKPaint { IsAntialias = true, Color = SKColors.White.WithAlpha(120), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.025f) };
        c.DrawOval(new SKRect(o + s * 0.17f, o + s * 0.2f, o + s * 0.37f, o + s * 0.32f), shine);
    }

    static void Hand(SKCanvas c)
    {
        // A pointing hand whose fingertip sits at the picture's lower right: the picture is placed up and to
        // the left of the finger.
        c.Save();
        // These calls act on the points in reverse order: the centre moves to the origin, the turn
        // is made, then the centre moves back. The fingertip at (64, 14) ends near (99, 99).
        c.Translate(64, 64);
        c.RotateDegrees(135);
        c.Translate(-64, -64);
        using var path = new SKPath();
        path.AddRoundRect(new SKRoundRect(new SKRect(54, 14, 74, 70), 10));   // index finger, pointing up
        path.AddRoundRect(new SKRoundRect(new SKRect(38, 56, 90, 108), 18));  // palm with the folded fingers
        path.AddRoundRect(new SKRoundRect(new SKRect(26, 64, 46, 94), 10));   // thumb
        using var united = new SKPath();
        // The union with an empty path merges the three overlapping shapes into one outline.
        // Stroking the raw path would draw seams where finger and thumb meet the palm.
        path.Op(new SKPath(), SKPathOp.Union, united);
        // The gradient is given in the upright hand's coordinates and turns with it, so Peach
        // stays at the fingertip end.
        using var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(40, 14), new SKPoint(90, 108), [Peach, Pink], SKShaderTileMode.Clamp) };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = SKColors.White, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(united, fill);
        c.DrawPath(united, line);
        using var crease = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = SKColors.White.WithAlpha(200), StrokeCap = SKStrokeCap.Round };
        c.DrawLine(56, 76, 82, 76, crease);
        c.DrawLine(56, 90, 82, 90, crease);
        c.Restore();
    }

    static void TouchMark(SKCanvas c)
    {
        // The gradient's radius equals the circle's, and its alpha falls from 200 through 120 at
        // 36 pixels to 0 at 60, so the glow ends without a hard edge.
        using var glow = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(64, 64), 60, [Lilac.WithAlpha(200), Pink.WithAlpha(120), Pink.WithAlpha(0)], [0, 0.6f, 1], SKShaderTileMode.Clamp) };
        c.DrawCircle(64, 64, 60, glow);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = SKColors.White.WithAlpha(230) };
        c.DrawCircle(64, 64, 34, ring);
        using var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = SKColors.White.WithAlpha(150) };
        // Despite its name, this paint draws the outer ring, at radius 48 against 34, thinner and
        // fainter.
        c.DrawCircle(64, 64, 48, inner);
    }

    static void ClickIndicator(SKCanvas c)
    {
        using var disc = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(14, 14), new SKPoint(114, 114), [Pink.WithAlpha(210), Lilac.WithAlpha(210)], SKShaderTileMode.Clamp) };
        c.DrawCircle(64, 64, 50, disc);
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = SKColors.White };
        // The ring follows the disc's edge with 3 pixels on each side and so covers the disc's
        // rim.
        c.DrawCircle(64, 64, 50, ring);
        // The box starts at x = 42 and is 44 wide, which puts the heart's axis on the canvas
        // middle at 64.
        using var heart = HeartPath(42, 44, 44);
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawPath(heart, white);
    }

    /// <summary>
    /// Returns a new paint on each call; the caller disposes it.
    /// </summary>
    static SKPaint IconLine(float width) => new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = SKColors.White, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    static void VideoCallIcon(SKCanvas c)
    {
        using var line = IconLine(6);
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 28, 62, 68), 10), line);
        using var lens = new SKPath();
        // Open on the left, because both ends lie on the camera body's right edge at x = 62, which
        // forms the missing side.
        lens.MoveTo(62, 42); lens.LineTo(84, 30); lens.LineTo(84, 66); lens.LineTo(62, 54);
        c.DrawPath(lens, line);
    }

    static void PhoneIcon(SKCanvas c)
    {
        using var line = IconLine(6);
        using var p = new SKPath();
        // A handset: two rounded ear pieces joined by a curved grip.
        p.MoveTo(26, 16); p.LineTo(36, 16); p.LineTo(42, 32); p.LineTo(34, 40);
        p.QuadTo(42, 58, 56, 62);
        p.LineTo(64, 54); p.LineTo(80, 60); p.LineTo(80, 70);
        p.QuadTo(78, 80, 68, 80);
        p.QuadTo(18, 74, 16, 26);
        // The outline ends on its starting point without Close; the round caps cover the joint
        // there.
        p.QuadTo(16, 16, 26, 16);
        c.DrawPath(p, line);
    }

    static void KinshipIcon(SKCanvas c)
    {
        using var line = IconLine(6);
        using var big = HeartPath(10, 18, 60);
        c.DrawPath(big, line);
        using var small = HeartPath(52, 12, 34);
        // The smaller heart takes a thinner line. Both are outlines, so neither hides the other
        // where they cross.
        using var thin = IconLine(5);
        c.DrawPath(small, thin);
    }

    static void Background(SKCanvas c)
    {
        const int S = BackgroundSize;
        // The middle colour sits at 0.55 of the height, about y = 338. The rectangle below is
        // opaque and covers the canvas, so this picture has no transparent ground.
        using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, S), [Lilac, Sky, Mint], [0, 0.55f, 1], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, S, S, sky);
        // Soft round blobs for depth behind the character.
        void Blob(float x, float y, float r, SKColor col)
        {
            // Fades to alpha 0 at the circle's own radius, so no edge shows. Later blobs blend
            // over earlier ones.
            using var p = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(x, y), r, [col.WithAlpha(150), col.WithAlpha(0)], SKShaderTileMode.Clamp) };
            c.DrawCircle(x, y, r, p);
        }
        // Positions and radii are fractions of S and follow BackgroundSize. This blob reaches past
        // the left edge, where the canvas clips it.
        Blob(S * 0.2f, S * 0.25f, S * 0.3f, Sky);
        Blob(S * 0.82f, S * 0.35f, S * 0.26f, Mint);
        Blob(S * 0.5f, S * 0.8f, S * 0.35f, SKColors.White);
        Blob(S * 0.75f, S * 0.08f, S * 0.18f, Peach);
    }
}
