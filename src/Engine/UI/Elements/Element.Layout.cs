using System.Numerics;

namespace Tavu.Engine.UI;

public enum MeasureMode : byte { Undefined, Exactly, AtMost }

/// <summary>Gives the content size of a leaf (text, image) for a width and height constraint.</summary>
public delegate Vector2 MeasureCallback(Element element, float width, MeasureMode widthMode, float height, MeasureMode heightMode);

public partial class Element
{
    // Results of the last layout, in the parent's border-box space.
    Rect _layout;
    internal bool HasLayoutFlag;
    internal Edges ResolvedMargin, ResolvedPadding;
    internal float ParentInnerWidth = float.NaN, ParentInnerHeight = float.NaN;
    MeasureCallback? _measure;

    // Measure cache: a few recent constraint sets and their results (cleared when the subtree is dirty).
    internal LayoutCache Cache;
    internal int CacheStamp = -1;
    // Stamps are per layout engine (one per document): an element moved between documents must not match.
    internal object? CacheOwner;

    public bool HasLayout => HasLayoutFlag;

    /// <summary>The border box relative to the parent's border box; NaN before the first layout.</summary>
    public Rect LayoutRect => HasLayoutFlag ? _layout : Rect.NaN;

    internal Rect RawLayout => _layout;

    internal void SetLayout(Rect r, List<(Element, Rect, Rect)>? changed)
    {
        var old = HasLayoutFlag ? _layout : Rect.NaN;
        if (HasLayoutFlag && old == r) return;
        _layout = r;
        HasLayoutFlag = true;
        MarkPaint(PaintDirty.Layout);
        changed?.Add((this, old, r));
    }

    /// <summary>The content box (inside border and padding) in this element's own space.</summary>
    public Rect ContentRect
    {
        get
        {
            if (!HasLayoutFlag) return Rect.NaN;
            var c = Computed;
            float l = c.BorderLeftWidth + ResolvedPadding.Left, t = c.BorderTopWidth + ResolvedPadding.Top;
            return new(l, t, Math.Max(0, _layout.Width - l - c.BorderRightWidth - ResolvedPadding.Right),
                Math.Max(0, _layout.Height - t - c.BorderBottomWidth - ResolvedPadding.Bottom));
        }
    }

    /// <summary>The element's own box: (0, 0, width, height).</summary>
    public Rect LocalBound => HasLayoutFlag ? new(0, 0, _layout.Width, _layout.Height) : Rect.NaN;

    /// <summary>A measure callback makes the element a leaf sized by its content (text uses one).</summary>
    public MeasureCallback? MeasureFunction
    {
        get => _measure;
        set { _measure = value; MarkLayoutDirty(); }
    }

    internal virtual bool HasMeasure => _measure is not null;

    /// <summary>Content size for a constraint; kinds with intrinsic content override this.</summary>
    protected internal virtual Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode) =>
        _measure?.Invoke(this, width, widthMode, height, heightMode) ?? Vector2.Zero;

    /// <summary>Flags the element for layout; ancestors learn that a descendant changed.</summary>
    public void MarkLayoutDirty()
    {
        _flags |= Dirty.Layout;
        for (var p = Parent; p is not null && (p._flags & Dirty.SubtreeLayout) == 0; p = p.Parent)
            p._flags |= Dirty.SubtreeLayout;
        if (Panel is { } d) d.NeedsUpdate = true;
    }

    internal bool LayoutClean => (_flags & (Dirty.Layout | Dirty.SubtreeLayout)) == 0;
    internal void ClearLayoutDirty() => _flags &= ~(Dirty.Layout | Dirty.SubtreeLayout);

    // ---- transforms and coordinates

    /// <summary>Maps this element's local space into its parent's space: layout position, then translate,
    /// the transform-position offset, rotation and scale about the transform origin.</summary>
    public Matrix3x2 LocalTransform
    {
        get
        {
            if (!HasLayoutFlag) return Matrix3x2.Identity;
            var c = Computed;
            var m = Matrix3x2.CreateTranslation(_layout.X, _layout.Y);
            float tx = Resolve0(c.Translate.X, _layout.Width) + c.TransformPosition.X;
            float ty = Resolve0(c.Translate.Y, _layout.Height) + c.TransformPosition.Y;
            bool rotScale = c.Rotate != 0 || c.Scale != Scale.One;
            if (tx == 0 && ty == 0 && !rotScale) return m;
            var t = Matrix3x2.Identity;
            if (rotScale)
            {
                float ox = Resolve0(c.TransformOrigin.X, _layout.Width), oy = Resolve0(c.TransformOrigin.Y, _layout.Height);
                t = Matrix3x2.CreateTranslation(-ox, -oy)
                    * Matrix3x2.CreateScale(c.Scale.X, c.Scale.Y)
                    * Matrix3x2.CreateRotation(c.Rotate * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(ox, oy);
            }
            return t * Matrix3x2.CreateTranslation(tx, ty) * m;
        }
    }

    static float Resolve0(Length l, float basis) { var v = l.Resolve(basis); return float.IsNaN(v) ? 0 : v; }

    /// <summary>Maps local space into panel space (the document root's space).</summary>
    public Matrix3x2 WorldTransform
    {
        get
        {
            var m = LocalTransform;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalTransform;
            return m;
        }
    }

    /// <summary>The bounding box in panel coordinates, transforms included.</summary>
    public Rect WorldBound => HasLayoutFlag ? LocalBound.Transform(WorldTransform) : Rect.NaN;

    public Vector2 LocalToWorld(Vector2 p) => Vector2.Transform(p, WorldTransform);

    public Vector2 WorldToLocal(Vector2 p) =>
        Matrix3x2.Invert(WorldTransform, out var inv) ? Vector2.Transform(p, inv) : new(float.NaN, float.NaN);

    public Rect LocalToWorld(Rect r) => r.Transform(WorldTransform);

    public Rect WorldToLocal(Rect r) =>
        Matrix3x2.Invert(WorldTransform, out var inv) ? r.Transform(inv) : Rect.NaN;

    /// <summary>Converts a point in this element's space into <paramref name="dest"/>'s space.</summary>
    public Vector2 ChangeCoordinatesTo(Element dest, Vector2 p) => dest.WorldToLocal(LocalToWorld(p));

    public Rect ChangeCoordinatesTo(Element dest, Rect r) => dest.WorldToLocal(LocalToWorld(r));
}

/// <summary>Up to four recent measurements of one element, keyed by their constraints.</summary>
internal struct LayoutCache
{
    internal struct Entry { public float W, H, AvailW, AvailH, PctW, PctH, OutW, OutH; public bool Valid; }
    Entry _a, _b, _c, _d;
    int _next;
    // The constraints of the last full (positioning) layout of the subtree.
    public Entry Performed;

    static bool Same(float a, float b) => a == b || (float.IsNaN(a) && float.IsNaN(b));

    static bool Match(in Entry e, float w, float h, float aw, float ah, float pw, float ph) =>
        e.Valid && Same(e.W, w) && Same(e.H, h) && Same(e.AvailW, aw) && Same(e.AvailH, ah) && Same(e.PctW, pw) && Same(e.PctH, ph);

    public bool TryGet(float w, float h, float aw, float ah, float pw, float ph, out Vector2 size)
    {
        if (Match(_a, w, h, aw, ah, pw, ph)) { size = new(_a.OutW, _a.OutH); return true; }
        if (Match(_b, w, h, aw, ah, pw, ph)) { size = new(_b.OutW, _b.OutH); return true; }
        if (Match(_c, w, h, aw, ah, pw, ph)) { size = new(_c.OutW, _c.OutH); return true; }
        if (Match(_d, w, h, aw, ah, pw, ph)) { size = new(_d.OutW, _d.OutH); return true; }
        size = default;
        return false;
    }

    public bool PerformedWith(float w, float h, float aw, float ah, float pw, float ph) => Match(Performed, w, h, aw, ah, pw, ph);

    public static Entry Make(float w, float h, float aw, float ah, float pw, float ph, Vector2 size) =>
        new() { W = w, H = h, AvailW = aw, AvailH = ah, PctW = pw, PctH = ph, OutW = size.X, OutH = size.Y, Valid = true };

    public void Put(in Entry e)
    {
        switch (_next++ & 3) { case 0: _a = e; break; case 1: _b = e; break; case 2: _c = e; break; default: _d = e; break; }
    }

    public void Clear() { _a = _b = _c = _d = Performed = default; _next = 0; }
}
