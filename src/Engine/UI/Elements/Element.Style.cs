namespace Tavu.Engine.UI;

/// <summary>States that selectors such as :hover or :checked match.</summary>
[Flags]
public enum PseudoStates : byte { None = 0, Hover = 1, Active = 2, Focus = 4, Disabled = 8, Checked = 16 }

/// <summary>What the drawing of an element needs to redo; the draw pass reads and clears these.</summary>
[Flags]
public enum PaintDirty : byte { None = 0, Visuals = 1, Transform = 2, Text = 4, Hierarchy = 8, Layout = 16, Custom = 32 }

public partial class Element
{
    [Flags]
    internal enum Dirty : ushort
    {
        None = 0,
        Style = 1,          // computed values must be resolved again
        Match = 2,          // selectors must be matched again (class, name, pseudo state, parent change)
        SubtreeStyle = 4,   // some descendant needs a style pass
        Layout = 8,         // own layout inputs changed
        SubtreeLayout = 16, // some descendant needs layout
        Paint = 32,
    }

    internal Dirty _flags;
    InlineStyle? _inline;
    StyleValues? _matched;
    StyleValues? _animated;
    PseudoStates _pseudo;
    PaintDirty _paint = PaintDirty.Visuals | PaintDirty.Layout;
    // Device pixels the element and its subtree covered at the last paint (the UI layer's dirty regions).
    internal SkiaSharp.SKRect PaintedBounds;

    /// <summary>Inline style: highest priority after running transitions. Setting a property to null restores the stylesheet value.</summary>
    public InlineStyle Style => _inline ??= new InlineStyle(this);

    /// <summary>Values the stylesheet cascade matched for this element (set by the style matcher).</summary>
    public StyleValues? MatchedStyle
    {
        get => _matched;
        set { if (_matched == value) return; _matched = value; InvalidateStyle(); }
    }

    /// <summary>Values written by running transitions; they win over inline values while present.</summary>
    public StyleValues AnimatedStyle => _animated ??= new StyleValues(this);

    /// <summary>The computed values, current after the document's style pass.</summary>
    public ComputedStyle Computed { get; }

    public PseudoStates PseudoStates => _pseudo;

    internal void SetPseudoState(PseudoStates s, bool on)
    {
        var next = on ? _pseudo | s : _pseudo & ~s;
        if (next == _pseudo) return;
        _pseudo = next;
        if (Panel?.StyleMatcher is not null) InvalidateMatch();
    }

    /// <summary>Paint state the drawing pass reads; <see cref="ClearPaintDirty"/> after drawing.</summary>
    public PaintDirty PaintFlags => _paint;

    public void ClearPaintDirty() => _paint = PaintDirty.None;

    /// <summary>Asks for a redraw of this element's custom drawing.</summary>
    public void MarkDirtyRepaint() => MarkPaint(PaintDirty.Custom);

    internal void MarkPaint(PaintDirty what)
    {
        _paint |= what;
        if (Panel is { } p) p.IsPaintDirty = true;
    }

    /// <summary>Flags this element for a style pass (cheap; the work happens in the frame's layout pass).</summary>
    public void InvalidateStyle()
    {
        if ((_flags & Dirty.Style) != 0) { PropagateStyleUp(); return; }
        _flags |= Dirty.Style;
        PropagateStyleUp();
    }

    internal void InvalidateMatch()
    {
        _flags |= Dirty.Match | Dirty.Style;
        PropagateStyleUp();
    }

    void PropagateStyleUp()
    {
        for (var p = Parent; p is not null && (p._flags & Dirty.SubtreeStyle) == 0; p = p.Parent)
            p._flags |= Dirty.SubtreeStyle;
        if (Panel is { } d) d.NeedsUpdate = true;
    }

    internal bool NeedsStyleVisit => (_flags & (Dirty.Style | Dirty.Match | Dirty.SubtreeStyle)) != 0;

    /// <summary>Matches and resolves this element when flagged; returns what the changes affect.</summary>
    internal StyleAffects ResolveStyle(IStyleMatcher? matcher, Action<Element, StyleProperty, object?>? changed)
    {
        if ((_flags & Dirty.Match) != 0 && matcher is not null) matcher.Match(this);
        _flags &= ~(Dirty.Match | Dirty.Style);
        var parent = Parent?.Computed;
        var affects = StyleAffects.None;
        bool inheritedChanged = false;
        var all = StyleProps.All;
        for (int i = 0; i < all.Count; i++)
        {
            var p = all[i];
            if (!p.Resolve(Computed, parent, _animated, _inline, _matched, out var old)) continue;
            affects |= p.Affects;
            if (p.Inherited) inheritedChanged = true;
            if (p == StyleProps.Display || p == StyleProps.Position) Parent?.MarkLayoutDirty();
            changed?.Invoke(this, p, old);
        }
        if (inheritedChanged)
            foreach (var c in _children) { c._flags |= Dirty.Style; _flags |= Dirty.SubtreeStyle; }
        if ((affects & StyleAffects.Layout) != 0) MarkLayoutDirty();
        if ((affects & StyleAffects.Text) != 0) { MarkPaint(PaintDirty.Text); if (HasMeasure) MarkLayoutDirty(); }
        if ((affects & StyleAffects.Paint) != 0) MarkPaint(PaintDirty.Visuals);
        if ((affects & StyleAffects.Transform) != 0) MarkPaint(PaintDirty.Transform);
        return affects;
    }

    /// <summary>Resolved values: layout sizes and resolved box edges read NaN before the first layout.</summary>
    public ResolvedStyle ResolvedStyle => new(this);
}

/// <summary>Hook for the stylesheet cascade: sets <see cref="Element.MatchedStyle"/> for one element.</summary>
public interface IStyleMatcher
{
    void Match(Element element);
}
