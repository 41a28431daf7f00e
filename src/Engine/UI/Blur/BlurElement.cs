// UI blur: a panel that blurs the UI drawn behind it in the same surface (lower documents, earlier siblings),
// multiplies it by its tint and lays its background colour over it. The 3D world is composited beneath the
// UI surface by the window host and is not in the surface, so it shows through unblurred where the UI
// behind is transparent. Without a readable surface the panel is a tinted translucent fill.
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.UI;

public class BlurElement : Element
{
    float _strength = 50;
    Color _tint = Color.White, _background = new(0, 0, 0, 0.25f);

    public BlurElement() { Focusable = false; AddClass("blur"); }

    /// <summary>Blur radius in UI units (three standard deviations of the gaussian).</summary>
    public float Strength { get => _strength; set { _strength = float.IsFinite(value) ? Math.Max(0, value) : 0; RequestRepaint(); } }
    public Color Tint { get => _tint; set { _tint = value; RequestRepaint(); } }
    public Color BlurBackgroundColor { get => _background; set { _background = value; RequestRepaint(); } }
    /// <summary>Accepted for compatibility of settings; the blur has one quality.</summary>
    public int Quality { get; set; }
    public int Iterations { get; set; }
    public float MeshCornerOverlap { get; set; }

    /// <summary>False makes it the fallback panel: tint and background only.</summary>
    public bool BlurSupported { get; set; } = true;

    /// <summary>True when the last paint blurred its backdrop; false when it drew the fallback panel.</summary>
    public bool LastPaintBlurred { get; private set; }

    public void RequestRepaint() => MarkDirtyRepaint();

    /// <summary>Draws into the element's local box. <paramref name="target"/> is the bitmap the canvas draws
    /// into (device pixels at the canvas origin); without it the panel falls back to the tinted fill.</summary>
    public void Paint(SKCanvas canvas, Rect box, SKBitmap? target = null)
    {
        var rect = new SKRect(box.X, box.Y, box.XMax, box.YMax);
        if (rect.IsEmpty) return;
        var rs = ResolvedStyle;
        using var rr = new SKRoundRect();
        rr.SetRectRadii(rect, [new(rs.BorderTopLeftRadius, rs.BorderTopLeftRadius), new(rs.BorderTopRightRadius, rs.BorderTopRightRadius),
            new(rs.BorderBottomRightRadius, rs.BorderBottomRightRadius), new(rs.BorderBottomLeftRadius, rs.BorderBottomLeftRadius)]);
        int save = canvas.Save();
        try
        {
            canvas.ClipRoundRect(rr, SKClipOperation.Intersect, true);
            bool blurred = false;
            if (BlurSupported && target is not null)
            {
                try { blurred = BlurBackdrop(canvas, rect, target); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    DevLog.Warn("blur unavailable, drawing a translucent panel: " + e.Message);
                    BlurSupported = false;
                }
            }
            LastPaintBlurred = blurred;
            using var p = new SKPaint { IsAntialias = true };
            if (!blurred)
            {
                // The fallback keeps the dimming: the tint as a translucent fill.
                p.Color = TextEngine.ToSk(_tint.WithAlpha(Math.Min(_tint.A, 0.6f)));
                canvas.DrawRect(rect, p);
            }
            if (_background.A > 0) { p.Color = TextEngine.ToSk(_background); canvas.DrawRect(rect, p); }
        }
        finally { canvas.RestoreToCount(save); }
    }

    /// <summary>Replaces the pixels under the panel with a blurred, tinted copy of themselves. False when the
    /// panel lies outside the target or the backdrop cannot be read.</summary>
    bool BlurBackdrop(SKCanvas canvas, SKRect rect, SKBitmap target)
    {
        var m = canvas.TotalMatrix;
        float scale = MathF.Sqrt(m.ScaleX * m.ScaleX + m.SkewY * m.SkewY);
        float sigma = _strength / 3f * scale;
        var device = m.MapRect(rect);
        var clip = canvas.DeviceClipBounds;
        var bounds = new SKRectI(0, 0, target.Width, target.Height);
        var dest = SKRectI.Intersect(SKRectI.Intersect(SKRectI.Round(device), clip), bounds);
        if (dest.IsEmpty) return true; // nothing of it shows
        if (target.ColorType != SKColorType.Rgba8888 && target.ColorType != SKColorType.Bgra8888) return false;

        // Read a margin around the panel so its edges blur with their real neighbours, not a clamped copy.
        int margin = (int)MathF.Ceiling(sigma * 3);
        var src = SKRectI.Intersect(SKRectI.Inflate(dest, margin, margin), bounds);
        using var pixels = target.PeekPixels();
        if (pixels is null) return false;
        using var region = pixels.ExtractSubset(src);
        if (region is null) return false;
        using var copy = SKImage.FromPixelCopy(region);
        if (copy is null) return false;

        using var blur = sigma > 0.01f ? SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp) : null;
        using var tint = _tint == Color.White ? null : SKColorFilter.CreateBlendMode(TextEngine.ToSk(_tint), SKBlendMode.Modulate);
        using var paint = new SKPaint { ImageFilter = blur, ColorFilter = tint, BlendMode = SKBlendMode.Src };
        int save = canvas.Save();
        try
        {
            canvas.ResetMatrix();
            canvas.ClipRect(SKRect.Create(dest.Left, dest.Top, dest.Width, dest.Height));
            canvas.DrawImage(copy, src.Left, src.Top, paint);
        }
        finally { canvas.RestoreToCount(save); }
        return true;
    }
}
