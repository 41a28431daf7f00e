// The chat screen's icons: white line icons on transparent ground, 96 pixels square, in the stroke of the main
// screen's icons.
using SkiaSharp;

namespace Tavu.ContentBuilder;

/// <summary>
/// Each icon is a method that paints on a canvas; All pairs it with its name and Draw turns it into
/// PNG bytes. Coordinates are pixels with the middle at (48, 48).
/// </summary>
public static class ChatPictures
{
    /// <summary>
    /// A lazy iterator: each picture is drawn when the caller reaches it, and drawn again on a
    /// second pass. The names are what callers know the pictures by, so renaming one means changing
    /// its users too.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("icon_chevron_down", Draw(ChevronDown));
        yield return ("icon_settings", Draw(Settings));
        yield return ("icon_send", Draw(Send));
        yield return ("icon_plus", Draw(Plus));
        // The same drawing as icon_plus under a second name.
        yield return ("Add2", Draw(Plus));
        yield return ("icon_gallery", Draw(Gallery));
        yield return ("icon_camera", Draw(Camera));
        yield return ("icon_snapshot", Draw(Sparkle));
        yield return ("icon_selfie", Draw(Selfie));
        yield return ("icon_spinner_arc", Draw(SpinnerArc));
        yield return ("icon_save", Draw(Save));
        yield return ("icon_share", Draw(Share));
        yield return ("icon_report", Draw(Report));
        yield return ("icon_close", Draw(Cross));
    }

    /// <summary>
    /// Canvas set-up and encoding are shared with the main screen's icons, so a change there
    /// changes these as well.
    /// </summary>
    static byte[] Draw(Action<SKCanvas> paint) => MainScreenPictures.Draw(paint);

    /// <summary>
    /// The caller owns the paint and disposes it.
    /// </summary>
    static SKPaint Line(float width = 7) => MainScreenPictures.Line(width);

    // A downward chevron: the sheet slides down when closed.
    static void ChevronDown(SKCanvas c)
    {
        using var p = Line(8);
        using var path = new SKPath();
        // Both arms run 26 across and 26 down, so they meet at a right angle.
        path.MoveTo(22, 36); path.LineTo(48, 62); path.LineTo(74, 36);
        c.DrawPath(path, p);
    }

    // Three sliders with their knobs.
    static void Settings(SKCanvas c)
    {
        using var p = Line(6);
        using var knob = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
        // Rows 22 apart around the middle; knobs of radius 9 are 18 high, which leaves 4 pixels
        // between neighbours.
        float[] ys = [26, 48, 70];
        float[] knobs = [62, 34, 56];
        for (int i = 0; i < 3; i++)
        {
            c.DrawLine(18, ys[i], 78, ys[i], p);
            c.DrawCircle(knobs[i], ys[i], 9, knob);
        }
    }

    // A paper plane pointing up and to the right.
    static void Send(SKCanvas c)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
        using var path = new SKPath();
        path.MoveTo(80, 16); path.LineTo(14, 44); path.LineTo(40, 54); path.LineTo(50, 82); path.Close();
        c.DrawPath(path, fill);
        // Clear erases instead of painting, so the fold becomes a transparent slit. It must come
        // after the fill, or there would be nothing to cut.
        using var cut = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, BlendMode = SKBlendMode.Clear, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(40, 54, 70, 26, cut);
    }

    static void Plus(SKCanvas c)
    {
        // Both bars run from 22 to 74, so they cross at 48, the middle.
        using var p = Line(8);
        c.DrawLine(48, 22, 48, 74, p);
        c.DrawLine(22, 48, 74, 48, p);
    }

    // A framed landscape: a mountain and the sun.
    static void Gallery(SKCanvas c)
    {
        using var p = Line(6);
        c.DrawRoundRect(16, 20, 64, 56, 10, 10, p);
        using var path = new SKPath();
        // The ridge is left open and ends 4 pixels inside the frame's sides at 16 and 80.
        path.MoveTo(20, 68); path.LineTo(40, 46); path.LineTo(54, 60); path.LineTo(62, 52); path.LineTo(76, 66);
        c.DrawPath(path, p);
        c.DrawCircle(62, 36, 5, p);
    }

    static void Camera(SKCanvas c)
    {
        using var p = Line(6);
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(14, 30, 82, 76), 10, 10);
        c.DrawPath(body, p);
        // Three strokes make the viewfinder hump; its feet stand on the body's top edge at y 30.
        c.DrawLine(36, 30, 42, 20, p); c.DrawLine(42, 20, 56, 20, p); c.DrawLine(56, 20, 62, 30, p);
        // The lens sits in the middle of the body: (14 + 82) / 2 = 48 and (30 + 76) / 2 = 53.
        c.DrawCircle(48, 53, 13, p);
    }

    // A four-pointed sparkle: a picture made on request.
    static void Sparkle(SKCanvas c)
    {
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
        using var path = new SKPath();
        // The tips lie 34 pixels sideways and 36 up and down from (44, 48). The control points,
        // only 4 off that centre on each axis, pull the sides inwards.
        path.MoveTo(44, 12); path.QuadTo(48, 44, 78, 48); path.QuadTo(48, 52, 44, 84); path.QuadTo(40, 52, 10, 48);
        path.QuadTo(40, 44, 44, 12); path.Close();
        c.DrawPath(path, fill);
        c.DrawCircle(76, 20, 6, fill);
    }

    // A head and shoulders in a frame's corners.
    static void Selfie(SKCanvas c)
    {
        using var p = Line(6);
        c.DrawCircle(48, 40, 12, p);
        using var path = new SKPath();
        // A quadratic curve goes only halfway to its control point: from 74 towards 50 it peaks at
        // y 62, 10 below the head's lower edge at 52.
        path.MoveTo(26, 74); path.QuadTo(48, 50, 70, 74);
        c.DrawPath(path, p);
        // Each entry is a corner and the signs that point inwards from it: (82, 14, -1, 1) draws
        // to x 70 and to y 26.
        foreach (var (x, y, dx, dy) in new[] { (14f, 14f, 1f, 1f), (82f, 14f, -1f, 1f), (14f, 82f, 1f, -1f), (82f, 82f, -1f, -1f) })
        {
            c.DrawLine(x, y, x + 12 * dx, y, p);
            c.DrawLine(x, y, x, y + 12 * dy, p);
        }
    }

    // Three quarters of a ring: turned by the app while a photo is on its way.
    static void SpinnerArc(SKCanvas c)
    {
        using var p = Line(8);
        using var path = new SKPath();
        // Starts at the top and sweeps 270 degrees clockwise to the left, leaving the upper left
        // quarter open. The circle is centred on the picture, so it does not wobble when turned
        // about its middle.
        path.AddArc(new SKRect(20, 20, 76, 76), -90, 270);
        c.DrawPath(path, p);
    }

    // An arrow into a tray.
    static void Save(SKCanvas c)
    {
        using var p = Line(7);
        c.DrawLine(48, 16, 48, 60, p);
        // Both barbs end at the shaft's tip, (48, 60), so the three must be moved together.
        c.DrawLine(32, 44, 48, 60, p); c.DrawLine(64, 44, 48, 60, p);
        c.DrawLine(18, 62, 18, 78, p); c.DrawLine(18, 78, 78, 78, p); c.DrawLine(78, 78, 78, 62, p);
    }

    // An arrow out of a box.
    static void Share(SKCanvas c)
    {
        using var p = Line(7);
        c.DrawLine(48, 14, 48, 56, p);
        c.DrawLine(34, 28, 48, 14, p); c.DrawLine(62, 28, 48, 14, p);
        // The top edge is left open from x 32 to 64, where the shaft passes through.
        c.DrawLine(32, 40, 20, 40, p); c.DrawLine(20, 40, 20, 80, p); c.DrawLine(20, 80, 76, 80, p);
        c.DrawLine(76, 80, 76, 40, p); c.DrawLine(76, 40, 64, 40, p);
    }

    // A flag on its pole.
    static void Report(SKCanvas c)
    {
        using var p = Line(7);
        c.DrawLine(24, 14, 24, 84, p);
        using var path = new SKPath();
        // Not closed, because the pole already draws the side at x 24. The notch at y 34 is
        // halfway between the edges at 18 and 50.
        path.MoveTo(24, 18); path.LineTo(72, 18); path.LineTo(60, 34); path.LineTo(72, 50); path.LineTo(24, 50);
        c.DrawPath(path, p);
    }

    static void Cross(SKCanvas c)
    {
        using var p = Line(8);
        // The strokes span 44 pixels each way, about 62 along the diagonal.
        c.DrawLine(26, 26, 70, 70, p);
        c.DrawLine(70, 26, 26, 70, p);
    }
}
