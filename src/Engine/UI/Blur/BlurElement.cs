// UI blur: a panel that blurs what was drawn behind it (lower documents, earlier siblings and, in the window
// host, the 3D frame beneath the UI surface), then tints it and lays its background colour over it.
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.UI;

public class BlurElement : Element
{
    float _strength = 50;
    Color _tint = Color.White, _background = new(0, 0, 0, 0.25f);

    public BlurElement() { Focusable = false; AddClass("blur"); }

    /// <summary>Blur radius in UI units.</summary>
    public float Strength { get => _strength; set { _strength = Math.Max(0, value); RequestRepaint(); } }
    public Color Tint { get => _tint; set { _tint = value; RequestRepaint(); } }
    public Color BlurBackgroundColor { get => _background; set { _background = value; RequestRepaint(); } }
    /// <summary>Accepted for compatibility of settings; the blur has one quality.</summary>
    public int Quality { get; set; }
    public int Iterations { get; set; }
    public float MeshCornerOverlap { get; set; }

    /// <summary>False makes it the fallback panel: tint and background only.</summary>
    public bool BlurSupported { get; set; } = true;

    public void RequestRepaint() => MarkDirtyRepaint();

    /// <summary>Draws into the element's local box on a canvas that already holds what lies behind.</summary>
    public void Paint(SKCanvas canvas, Rect box)
    {
        var rect = new SKRect(box.X, box.Y, box.XMax, box.YMax);
        var rs = ResolvedStyle;
        var rr = new SKRoundRect(rect, rs.BorderTopLeftRadius);
        int save = canvas.Save();
        try
        {
            canvas.ClipRoundRect(rr, SKClipOperation.Intersect, true);
            bool blurred = false;
            if (BlurSupported && _strength > 0)
            {
                try
                {
                    float sigma = _strength / 3f * canvas.TotalMatrix.ScaleX;
                    using var filter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
                    using var tintFilter = _tint == Color.White ? null : SKColorFilter.CreateBlendMode(TextEngine.ToSk(_tint), SKBlendMode.Modulate);
                    using var tinted = tintFilter is null ? null : SKImageFilter.CreateColorFilter(tintFilter, filter);
                    var rec = new SKCanvasSaveLayerRec { Bounds = rect, Backdrop = tinted ?? filter };
                    canvas.SaveLayer(rec);
                    canvas.Restore();
                    blurred = true;
                }
                catch (Exception e) { DevLog.Warn("blur unavailable, drawing a translucent panel: " + e.Message); BlurSupported = false; }
            }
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
}
