// The chat screen's icons: white line icons on transparent ground, 96 pixels square, in the stroke of the main
// screen's icons.
using SkiaSharp;

namespace Tavu.ContentBuilder;

public static class ChatPictures
{
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        yield return ("icon_chevron_down", Draw(ChevronDown));
        yield return ("icon_settings", Draw(Settings));
        yield return ("icon_send", Draw(Send));
        yield return ("icon_plus", Draw(Plus));
    }

    static byte[] Draw(Action<SKCanvas> paint) => MainScreenPictures.Draw(paint);

    static SKPaint Line(float width = 7) => MainScreenPictures.Line(width);

    // A downward chevron: the sheet slides down when closed.
    static void ChevronDown(SKCanvas c)
    {
        using var p = Line(8);
        using var path = new SKPath();
        path.MoveTo(22, 36); path.LineTo(48, 62); path.LineTo(74, 36);
        c.DrawPath(path, p);
    }

    // Three sliders with their knobs.
    static void Settings(SKCanvas c)
    {
        using var p = Line(6);
        using var knob = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Color = SKColors.White };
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
        using var cut = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, BlendMode = SKBlendMode.Clear, StrokeCap = SKStrokeCap.Round };
        c.DrawLine(40, 54, 70, 26, cut);
    }

    static void Plus(SKCanvas c)
    {
        using var p = Line(8);
        c.DrawLine(48, 22, 48, 74, p);
        c.DrawLine(22, 48, 74, 48, p);
    }
}
