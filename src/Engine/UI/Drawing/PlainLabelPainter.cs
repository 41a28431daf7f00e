// Labels drawn with plain Skia text: the default face in the label's size, colour and style, one line per
// "\n", placed by the nine text anchors. The text module replaces this with shaped, wrapped, fallback text.
using SkiaSharp;

namespace Tavu.Engine.UI;

/// <summary>Draws a label's text in its content box (element-local units).</summary>
public interface ILabelPainter
{
    void Paint(SKCanvas canvas, Label label, Rect contentBox);
}

public sealed class PlainLabelPainter : ILabelPainter, IDisposable
{
    readonly Dictionary<FontStyle, SKTypeface> _faces = new();
    readonly SKPaint _paint = new() { IsAntialias = true };

    /// <summary>
    /// Looks up each style once and keeps the face for later paints; the cache owns these faces
    /// until Dispose.
    /// </summary>
    SKTypeface Face(FontStyle style)
    {
        if (_faces.TryGetValue(style, out var f)) return f;
        var s = style switch
        {
            FontStyle.Bold => SKFontStyle.Bold,
            FontStyle.Italic => SKFontStyle.Italic,
            FontStyle.BoldAndItalic => SKFontStyle.BoldItalic,
            _ => SKFontStyle.Normal,
        };
        f = SKTypeface.FromFamilyName(null, s) ?? SKTypeface.Default;
        _faces[style] = f;
        return f;
    }

    public void Paint(SKCanvas canvas, Label label, Rect box)
    {
        var c = label.Computed;
        if (c.Color.A <= 0 || c.FontSize <= 0) return;
        using var font = new SKFont(Face(c.FontStyle), c.FontSize) { Subpixel = true };
        _paint.Color = UIPainter.ToSk(c.Color);
        var lines = label.Text.Split('\n');
        // Each line takes 1.2 times the font size: at size 20, three lines take 3 * 24 = 72 units.
        float lineH = c.FontSize * 1.2f;
        float total = lines.Length * lineH;
        // The anchor's number is read as row * 3 + column, so 5 gives column 2, row 1:
        // right-aligned, vertically centred. Reordering the enum would move the text.
        int anchor = (int)c.TextAlign;
        int col = anchor % 3, row = anchor / 3;
        // Text taller than the box makes the offset negative: centred text spills evenly at both
        // ends, bottom-anchored text over the top.
        float y0 = row switch { 0 => box.Y, 1 => box.Y + (box.Height - total) / 2, _ => box.YMax - total };
        font.GetFontMetrics(out var m);
        float ascent = -m.Ascent, descent = m.Descent;
        float baselineOffset = (lineH - (ascent + descent)) / 2 + ascent;
        var align = col switch { 0 => SKTextAlign.Left, 1 => SKTextAlign.Center, _ => SKTextAlign.Right };
        float x = col switch { 0 => box.X, 1 => box.X + box.Width / 2, _ => box.XMax };
        int save = canvas.Save();
        if (c.Overflow == Overflow.Hidden || c.WhiteSpace == WhiteSpace.NoWrap) canvas.ClipRect(new SKRect(box.X, box.Y, box.XMax, box.YMax));
        for (int i = 0; i < lines.Length; i++)
            canvas.DrawText(lines[i], x, y0 + i * lineH + baselineOffset, align, font, _paint);
        canvas.RestoreToCount(save);
    }

    public void Dispose()
    {
        // The default typeface is shared across the process, so it must outlive this painter.
        foreach (var f in _faces.Values) if (f != SKTypeface.Default) f.Dispose();
        _faces.Clear();
        _paint.Dispose();
    }
}
