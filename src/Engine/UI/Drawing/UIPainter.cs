// UI drawing: walks the shown trees and draws them with Skia. Per element: background colour, background
// image (inside the rounded inner rectangle), borders with per-side colours meeting at the corner diagonals,
// content (labels, images, custom painters), then the children, clipped when overflow is hidden. Opacity
// below 1 draws the subtree as one layer; transforms apply to the whole subtree.
using System.Numerics;
using SkiaSharp;
using Tavu.Engine.Media;

namespace Tavu.Engine.UI;

/// <summary>Draws an element's own content (text, custom drawing) in its local box after its background and border.</summary>
public interface IElementContentPainter
{
    /// <summary>True when it drew the element (later painters are then skipped).</summary>
    bool Paint(SKCanvas canvas, Element element, UIPainter painter);
}

public sealed class UIPainter
{
    readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKPaint _image = new() { IsAntialias = true };
    readonly SKPaint _layer = new();
    readonly SKRoundRect _outer = new(), _inner = new();
    readonly SKPoint[] _radii = new SKPoint[4];
    readonly List<(Texture Texture, long Version)> _drawn = new();
    bool _partial;

    /// <summary>Draws labels; the text module replaces it.</summary>
    public ILabelPainter Labels { get; set; } = new PlainLabelPainter();

    /// <summary>Painters asked, in order, for every element's content; labels and images are drawn after these decline.</summary>
    public List<IElementContentPainter> ContentPainters { get; } = new();

    /// <summary>The bitmap the canvas of the current paint draws into, when there is one: blur panels read
    /// what lies behind them from it.</summary>
    public SKBitmap? Target { get; set; }

    /// <summary>Elements drawn by the last paint, those off the surface left out (for statistics and tests).</summary>
    public int LastElementCount { get; private set; }

    /// <summary>Textures drawn by the last paint, with the version drawn: a newer version needs a redraw.</summary>
    public IReadOnlyList<(Texture Texture, long Version)> DrawnTextures => _drawn;

    bool WasDrawn(Texture t)
    {
        foreach (var (d, _) in _drawn) if (ReferenceEquals(d, t)) return true;
        return false;
    }

    /// <summary>True when a texture drawn last time changed its pixels or was freed since.</summary>
    public bool TexturesChanged()
    {
        foreach (var (t, v) in _drawn)
            if (!t.IsAlive || t.Version != v) return true;
        return false;
    }

    /// <summary>Draws the active documents, lowest sorting order first, at <paramref name="pixelScale"/> device pixels
    /// per window pixel, and clears their paint flags. A repaint of part of the surface (<paramref name="partial"/>)
    /// keeps the textures drawn outside it on the list of drawn textures.</summary>
    public void PaintDocuments(SKCanvas canvas, IReadOnlyList<UIDocument> topmostFirst, float pixelScale = 1, bool partial = false)
    {
        _partial = partial;
        if (!partial) _drawn.Clear();
        LastElementCount = 0;
        for (int i = topmostFirst.Count - 1; i >= 0; i--)
        {
            var d = topmostFirst[i];
            if (!d.Active) continue;
            PaintDocument(canvas, d, pixelScale);
        }
    }

    void PaintDocument(SKCanvas canvas, UIDocument doc, float pixelScale)
    {
        int save = canvas.Save();
        try
        {
            float s = doc.PixelsPerUnit * pixelScale;
            canvas.Scale(s, s);
            PaintElement(canvas, doc.Root);
        }
        finally { canvas.RestoreToCount(save); }
        doc.IsPaintDirty = false;
    }

    void PaintElement(SKCanvas canvas, Element e)
    {
        e.ClearPaintDirty();
        if (!e.HasLayout) return;
        var c = e.Computed;
        if (c.Display == DisplayStyle.None) return;
        float opacity = Math.Clamp(c.Opacity, 0, 1);
        if (opacity <= 0) return;
        int save = canvas.Save();
        try
        {
            canvas.Concat(ToSk(e.LocalTransform));
            if (opacity < 1)
            {
                _layer.Color = SKColors.White.WithAlpha((byte)MathF.Round(opacity * 255));
                canvas.SaveLayer(_layer);
            }
            var box = e.LocalBound;
            // Off the surface: nothing of its own to draw, and with hidden overflow nothing of its children either.
            bool offscreen = canvas.QuickReject(new SKRect(0, 0, box.Width, box.Height));
            if (offscreen && c.Overflow == Overflow.Hidden) return;
            if (!offscreen) LastElementCount++;
            var rs = e.ResolvedStyle;
            // Shared by every element: nothing reads them once the children are clipped.
            var outer = RoundRect(_outer, new SKRect(0, 0, box.Width, box.Height),
                rs.BorderTopLeftRadius, rs.BorderTopRightRadius, rs.BorderBottomRightRadius, rs.BorderBottomLeftRadius);
            var inner = Inner(_inner, outer, c.BorderLeftWidth, c.BorderTopWidth, c.BorderRightWidth, c.BorderBottomWidth);
            if (c.Visibility == Visibility.Visible && !offscreen)
            {
                if (c.BackgroundColor.A > 0)
                {
                    _fill.Color = ToSk(c.BackgroundColor);
                    canvas.DrawRoundRect(outer, _fill);
                }
                if (!c.BackgroundImage.IsNone)
                {
                    int s2 = canvas.Save();
                    canvas.ClipRoundRect(inner, SKClipOperation.Intersect, antialias: true);
                    DrawImage(canvas, c.BackgroundImage, inner.Rect, c.BackgroundScaleMode, c.ImageTint);
                    canvas.RestoreToCount(s2);
                }
                DrawBorders(canvas, e, outer, inner);
                PaintContent(canvas, e);
            }
            var kids = e.Children;
            if (kids.Count > 0)
            {
                if (c.Overflow == Overflow.Hidden) canvas.ClipRoundRect(inner, SKClipOperation.Intersect, antialias: true);
                for (int i = 0; i < kids.Count; i++) PaintElement(canvas, kids[i]);
            }
        }
        finally { canvas.RestoreToCount(save); }
    }

    void PaintContent(SKCanvas canvas, Element e)
    {
        foreach (var p in ContentPainters)
            if (p.Paint(canvas, e, this)) return;
        switch (e)
        {
            case Label l when l.Text.Length > 0:
                Labels.Paint(canvas, l, e.ContentRect);
                break;
            case Image img when !img.Source.IsNone:
                var r = e.ContentRect;
                DrawImage(canvas, img.Source, new SKRect(r.X, r.Y, r.XMax, r.YMax), img.ScaleMode, img.Tint);
                break;
        }
    }

    /// <summary>Draws a background image into <paramref name="dest"/> with a scale mode and a multiplying tint.</summary>
    public void DrawImage(SKCanvas canvas, BackgroundImage image, SKRect dest, ScaleMode mode, Color tint)
    {
        if (image.IsNone || dest.Width <= 0 || dest.Height <= 0) return;
        var t = image.Texture!;
        var src = image.SourceRect is { } sr ? new SKRect(sr.X, sr.Y, sr.Right, sr.Bottom) : new SKRect(0, 0, t.Width, t.Height);
        if (src.Width <= 0 || src.Height <= 0) return;
        var (s, d) = ImageFit.Compute(src, dest, mode);
        var ct = tint.Clamped();
        using var filter = ct == Color.White ? null : SKColorFilter.CreateBlendMode(ToSk(ct), SKBlendMode.Modulate);
        _image.ColorFilter = filter;
        try
        {
            if (!_partial || !WasDrawn(t)) _drawn.Add((t, t.Version));
            t.Draw(canvas, s, d, _image);
        }
        finally { _image.ColorFilter = null; }
    }

    void DrawBorders(SKCanvas canvas, Element e, SKRoundRect outer, SKRoundRect inner)
    {
        var c = e.Computed;
        float l = c.BorderLeftWidth, t = c.BorderTopWidth, r = c.BorderRightWidth, b = c.BorderBottomWidth;
        bool any = (l > 0 && c.BorderLeftColor.A > 0) || (t > 0 && c.BorderTopColor.A > 0)
            || (r > 0 && c.BorderRightColor.A > 0) || (b > 0 && c.BorderBottomColor.A > 0);
        if (!any) return;
        using var ring = new SKPath { FillType = SKPathFillType.EvenOdd };
        ring.AddRoundRect(outer);
        if (!inner.Rect.IsEmpty) ring.AddRoundRect(inner);
        var same = c.BorderLeftColor == c.BorderTopColor && c.BorderTopColor == c.BorderRightColor && c.BorderRightColor == c.BorderBottomColor;
        if (same)
        {
            _fill.Color = ToSk(c.BorderTopColor);
            canvas.DrawPath(ring, _fill);
            return;
        }
        var w = outer.Rect.Width; var h = outer.Rect.Height;
        // Each side owns the wedge between its two corner diagonals (outer corner through the inner corner).
        var tl = Diagonal(new(0, 0), 1, 1, l, t, w, h);
        var tr = Diagonal(new(w, 0), -1, 1, r, t, w, h);
        var br = Diagonal(new(w, h), -1, -1, r, b, w, h);
        var bl = Diagonal(new(0, h), 1, -1, l, b, w, h);
        Side(canvas, ring, c.BorderTopColor, t, new(0, 0), new(w, 0), tr, tl);
        Side(canvas, ring, c.BorderRightColor, r, new(w, 0), new(w, h), br, tr);
        Side(canvas, ring, c.BorderBottomColor, b, new(w, h), new(0, h), bl, br);
        Side(canvas, ring, c.BorderLeftColor, l, new(0, h), new(0, 0), tl, bl);
    }

    void Side(SKCanvas canvas, SKPath ring, Color color, float width, SKPoint a, SKPoint b, SKPoint c, SKPoint d)
    {
        if (width <= 0 || color.A <= 0) return;
        using var wedge = new SKPath();
        wedge.MoveTo(a); wedge.LineTo(b); wedge.LineTo(c); wedge.LineTo(d); wedge.Close();
        int save = canvas.Save();
        canvas.ClipPath(wedge, SKClipOperation.Intersect, antialias: false);
        _fill.Color = ToSk(color);
        canvas.DrawPath(ring, _fill);
        canvas.RestoreToCount(save);
    }

    /// <summary>The corner diagonal from <paramref name="corner"/> inward (signs sx, sy) along the border widths,
    /// run out to the box's mid lines.</summary>
    static SKPoint Diagonal(SKPoint corner, int sx, int sy, float wx, float wy, float w, float h)
    {
        if (wx <= 0 && wy <= 0) wx = wy = 1;
        float kx = wx > 0 ? w / 2 / wx : float.PositiveInfinity;
        float ky = wy > 0 ? h / 2 / wy : float.PositiveInfinity;
        float k = MathF.Min(kx, ky);
        return new(corner.X + sx * Math.Max(0, wx) * k, corner.Y + sy * Math.Max(0, wy) * k);
    }

    SKRoundRect RoundRect(SKRoundRect rr, SKRect r, float tl, float tr, float br, float bl)
    {
        _radii[0] = new(tl, tl); _radii[1] = new(tr, tr); _radii[2] = new(br, br); _radii[3] = new(bl, bl);
        rr.SetRectRadii(r, _radii);
        return rr;
    }

    SKRoundRect Inner(SKRoundRect rr, SKRoundRect outer, float l, float t, float r, float b)
    {
        var o = outer.Rect;
        var rect = new SKRect(o.Left + l, o.Top + t, Math.Max(o.Left + l, o.Right - r), Math.Max(o.Top + t, o.Bottom - b));
        SKPoint R(SKRoundRectCorner c, float ix, float iy)
        {
            var p = outer.GetRadii(c);
            return new(Math.Max(0, p.X - ix), Math.Max(0, p.Y - iy));
        }
        _radii[0] = R(SKRoundRectCorner.UpperLeft, l, t); _radii[1] = R(SKRoundRectCorner.UpperRight, r, t);
        _radii[2] = R(SKRoundRectCorner.LowerRight, r, b); _radii[3] = R(SKRoundRectCorner.LowerLeft, l, b);
        rr.SetRectRadii(rect, _radii);
        return rr;
    }

    public static SKColor ToSk(Color c)
    {
        var k = c.Clamped();
        return new SKColor((byte)MathF.Round(k.R * 255), (byte)MathF.Round(k.G * 255), (byte)MathF.Round(k.B * 255), (byte)MathF.Round(k.A * 255));
    }

    public static SKMatrix ToSk(Matrix3x2 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, 0, 0, 1);
}

/// <summary>Where an image's source part lands for a scale mode.</summary>
public static class ImageFit
{
    public static (SKRect Source, SKRect Dest) Compute(SKRect src, SKRect dest, ScaleMode mode)
    {
        switch (mode)
        {
            case ScaleMode.ScaleToFit:
            {
                float k = Math.Min(dest.Width / src.Width, dest.Height / src.Height);
                float w = src.Width * k, h = src.Height * k;
                float x = dest.Left + (dest.Width - w) / 2, y = dest.Top + (dest.Height - h) / 2;
                return (src, new SKRect(x, y, x + w, y + h));
            }
            case ScaleMode.ScaleAndCrop:
            {
                float k = Math.Max(dest.Width / src.Width, dest.Height / src.Height);
                float w = dest.Width / k, h = dest.Height / k;
                float x = src.Left + (src.Width - w) / 2, y = src.Top + (src.Height - h) / 2;
                return (new SKRect(x, y, x + w, y + h), dest);
            }
            default:
                return (src, dest);
        }
    }
}
