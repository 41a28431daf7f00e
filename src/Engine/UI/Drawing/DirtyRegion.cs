// UI drawing: where the surface must be painted again. One walk over the shown trees before a repaint works out
// every element's subtree box in device pixels (transforms and hidden overflow applied) and keeps it; an
// element flagged for paint, or whose box moved, contributes its box of the last paint and its box now, so what
// moved, changed or went is covered. Blur panels read the pixels around them, so a change near one repaints everything.
using SkiaSharp;

namespace Tavu.Engine.UI;

internal sealed class DirtyRegion
{
    // Antialiased edges reach a pixel past a box.
    const float Bleed = 2;

    readonly List<SKRect> _blurs = new();
    SKRect _dirty;

    /// <summary>Walks the active documents, records their boxes and clears their paint flags. Returns the box
    /// to repaint (empty when nothing shown changed), or null when only a full repaint is safe.</summary>
    public SKRectI? Collect(IReadOnlyList<UIDocument> topmostFirst, float pixelScale, int width, int height)
    {
        _dirty = SKRect.Empty;
        _blurs.Clear();
        var surface = new SKRect(0, 0, width, height);
        foreach (var d in topmostFirst)
        {
            if (!d.Active) continue;
            float s = d.PixelsPerUnit * pixelScale;
            Visit(d.Root, SKMatrix.CreateScale(s, s), surface, s);
        }
        var dirty = SKRect.Intersect(_dirty, surface);
        if (dirty.IsEmpty) return SKRectI.Empty;
        foreach (var b in _blurs)
            if (b.IntersectsWith(dirty)) return null;
        return new SKRectI((int)MathF.Floor(dirty.Left), (int)MathF.Floor(dirty.Top), (int)MathF.Ceiling(dirty.Right), (int)MathF.Ceiling(dirty.Bottom));
    }

    /// <summary>Forgets the boxes of a tree that is not drawn any more, clearing its flags.</summary>
    static void Forget(Element e)
    {
        e.ClearPaintDirty();
        e.PaintedBounds = SKRect.Empty;
        foreach (var k in e.Children) Forget(k);
    }

    SKRect Visit(Element e, in SKMatrix parent, SKRect clip, float scale)
    {
        var flags = e.PaintFlags;
        var before = e.PaintedBounds;
        var now = SKRect.Empty;
        var c = e.Computed;
        if (e.HasLayout && c.Display != DisplayStyle.None && c.Opacity > 0)
        {
            e.ClearPaintDirty();
            var m = parent.PreConcat(UIPainter.ToSk(e.LocalTransform));
            var box = e.LocalBound;
            var local = new SKRect(0, 0, box.Width, box.Height);
            var own = m.MapRect(local);
            var reach = own;
            // Text may stand out of its box (overhang, descenders), vector drawing anywhere in its clip.
            if (e is Label) reach.Inflate(c.FontSize * scale, c.FontSize * scale);
            else if (e is VectorElement) reach = clip;
            reach.Inflate(Bleed, Bleed);
            now = SKRect.Intersect(reach, clip);
            if (e is BlurElement blur && !now.IsEmpty)
            {
                var near = now;
                near.Inflate(blur.Strength * scale + Bleed, blur.Strength * scale + Bleed);
                _blurs.Add(near);
            }
            var inner = c.Overflow == Overflow.Hidden ? SKRect.Intersect(clip, Inflated(own)) : clip;
            var kids = e.Children;
            for (int i = 0; i < kids.Count; i++)
            {
                var k = Visit(kids[i], m, inner, scale);
                if (!k.IsEmpty) now = now.IsEmpty ? k : SKRect.Union(now, k);
            }
        }
        else Forget(e);
        // Flagged, or moved by something that flagged only an ancestor (or nothing: a display change).
        if (flags != PaintDirty.None || now != before) Add(before, now);
        e.PaintedBounds = now;
        return now;
    }

    static SKRect Inflated(SKRect r) { r.Inflate(Bleed, Bleed); return r; }

    void Add(SKRect a, SKRect b)
    {
        foreach (var r in (ReadOnlySpan<SKRect>)[a, b])
            if (!r.IsEmpty) _dirty = _dirty.IsEmpty ? r : SKRect.Union(_dirty, r);
    }
}
