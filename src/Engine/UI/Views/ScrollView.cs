using System.Numerics;

namespace Tavu.Engine.UI;

public enum ScrollViewMode : byte { Vertical, Horizontal, VerticalAndHorizontal }

public enum ScrollerVisibility : byte { Auto, AlwaysVisible, Hidden }

/// <summary>A scroll bar: its value runs from <see cref="LowValue"/> to <see cref="HighValue"/> (the largest offset).
/// <see cref="ValueChanged"/> fires on every offset change, from the user or from code.</summary>
public sealed class Scroller : Element
{
    internal Scroller(bool vertical)
    {
        Vertical = vertical;
        PickingMode = PickingMode.Ignore;
        AddClass(vertical ? "scroller--vertical" : "scroller--horizontal");
        Style.Position = UI.Position.Absolute;
        if (vertical) { Style.SetInsets(null, 0, 0, 0); Style.Width = 4; }
        else { Style.SetInsets(0, null, 0, 0); Style.Height = 4; }
        Thumb = new Element("scroller-thumb") { PickingMode = PickingMode.Ignore };
        Thumb.Style.Position = UI.Position.Absolute;
        Thumb.Style.BackgroundColor = new Color(0, 0, 0, 0.35f);
        Thumb.Style.SetBorderRadius(2);
        Add(Thumb);
    }

    public bool Vertical { get; }
    public Element Thumb { get; }
    public float LowValue => 0;
    public float HighValue { get; internal set; }
    public float Value { get; internal set; }
    /// <summary>The viewport's share of the content (0..1), which sizes the thumb.</summary>
    public float Proportion { get; internal set; } = 1;

    public event Action<float>? ValueChanged;

    internal void Raise() => ValueChanged?.Invoke(Value);

    internal void Place()
    {
        var p = Length.Percent(Math.Clamp(Proportion, 0.05f, 1) * 100);
        float t = HighValue > 0 ? Value / HighValue : 0;
        var at = Length.Percent((1 - Math.Clamp(Proportion, 0.05f, 1)) * t * 100);
        if (Vertical) { Thumb.Style.Height = p; Thumb.Style.Top = at; Thumb.Style.Left = 0; Thumb.Style.Right = 0; }
        else { Thumb.Style.Width = p; Thumb.Style.Left = at; Thumb.Style.Top = 0; Thumb.Style.Bottom = 0; }
    }
}

/// <summary>A scrolling viewport over a content container. The offset is clamped to 0..(content − viewport) on
/// each axis the mode allows; the wheel and primary-button drags past a slop scroll it, with no inertia and no
/// elastic edges. A drag that goes mostly across the view's own axis is left to the views around it, so a
/// horizontal strip inside a vertical view lets vertical drags scroll the outer view.</summary>
public class ScrollView : Element
{
    ScrollViewMode _mode;
    Vector2 _offset;
    ScrollerVisibility _vVis = ScrollerVisibility.Auto, _hVis = ScrollerVisibility.Auto;
    bool _pressed, _dragging, _declined;
    Vector2 _start, _startOffset;
    int _pointer;

    public ScrollView() : this(ScrollViewMode.Vertical) { }

    public ScrollView(ScrollViewMode mode)
    {
        AddClass("scroll-view");
        ContentViewport = new Element("content-viewport");
        ContentViewport.Style.Overflow = UI.Overflow.Hidden;
        ContentViewport.Style.FlexGrow = 1;
        ContentViewport.Style.FlexShrink = 1;
        ContentContainer = new Element("content-container");
        ContentContainer.Style.Position = UI.Position.Absolute;
        ContentViewport.Add(ContentContainer);
        Add(ContentViewport);
        VerticalScroller = new Scroller(true);
        HorizontalScroller = new Scroller(false);
        Add(VerticalScroller);
        Add(HorizontalScroller);
        Mode = mode;
        _mode = mode;
        ApplyMode();
        ContentViewport.RegisterCallback<GeometryChangedEvent>(_ => Reclamp());
        ContentContainer.RegisterCallback<GeometryChangedEvent>(_ => { KeepItemWidths(); Reclamp(); });
        RegisterCallback<WheelEvent>(OnWheel);
        RegisterCallback<PointerDownEvent>(OnDown);
        RegisterCallback<PointerMoveEvent>(OnMove);
        RegisterCallback<PointerUpEvent>(OnEnd);
        RegisterCallback<PointerCancelEvent>(OnEnd);
        RegisterCallback<PointerCaptureOutEvent>(_ => { _dragging = false; _pressed = false; });
    }

    public Element ContentViewport { get; }
    public Element ContentContainer { get; }
    public Scroller VerticalScroller { get; }
    public Scroller HorizontalScroller { get; }

    /// <summary>Units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 40;
    /// <summary>Movement (UI units) before a press becomes a scrolling drag.</summary>
    public float DragSlop { get; set; } = 5;

    /// <summary>Raised on every change of the offset, from the user or from code.</summary>
    public event Action<Vector2>? ScrollChanged;

    public ScrollViewMode Mode
    {
        get => _mode;
        set { if (_mode == value) return; _mode = value; ApplyMode(); }
    }

    bool CanV => _mode != ScrollViewMode.Horizontal;
    bool CanH => _mode != ScrollViewMode.Vertical;

    void ApplyMode()
    {
        var c = ContentContainer.Style;
        c.Left = 0; c.Top = 0;
        c.Right = CanH ? null : 0;
        c.Bottom = _mode == ScrollViewMode.Horizontal ? 0 : null;
        c.FlexDirection = _mode == ScrollViewMode.Horizontal ? FlexDirection.Row : FlexDirection.Column;
        c.MinWidth = CanH ? Length.Percent(100) : null;
        c.MinHeight = CanV ? Length.Percent(100) : null;
        KeepItemWidths();
        EnableClass("scroll-view--horizontal", _mode == ScrollViewMode.Horizontal);
        EnableClass("scroll-view--both", _mode == ScrollViewMode.VerticalAndHorizontal);
        Reclamp();
    }

    // A horizontal strip sizes to its items: they keep their widths instead of shrinking to the viewport.
    void KeepItemWidths()
    {
        if (_mode != ScrollViewMode.Horizontal) return;
        foreach (var k in ContentContainer.Children)
            if (k.Style.FlexShrink is null) k.Style.FlexShrink = 0;
    }

    public ScrollerVisibility VerticalScrollerVisibility { get => _vVis; set { _vVis = value; UpdateScrollers(); } }
    public ScrollerVisibility HorizontalScrollerVisibility { get => _hVis; set { _hVis = value; UpdateScrollers(); } }

    /// <summary>A content height given by the owner (a virtualised list knows it before layout); NaN = laid out.</summary>
    internal float FixedContentHeight { get; set; } = float.NaN;

    static float Size(float v) => float.IsFinite(v) ? v : 0;

    public float ViewportWidth => Size(ContentViewport.LayoutRect.Width);
    public float ViewportHeight => Size(ContentViewport.LayoutRect.Height);
    public float ContentWidth => Size(ContentContainer.LayoutRect.Width);
    public float ContentHeight => float.IsFinite(FixedContentHeight) ? FixedContentHeight : Size(ContentContainer.LayoutRect.Height);

    /// <summary>The largest offset on each axis the mode allows.</summary>
    public Vector2 MaxOffset => new(CanH ? Math.Max(0, ContentWidth - ViewportWidth) : 0, CanV ? Math.Max(0, ContentHeight - ViewportHeight) : 0);

    public Vector2 ScrollOffset
    {
        get => _offset;
        set
        {
            var max = MaxOffset;
            var v = new Vector2(float.IsFinite(value.X) ? Math.Clamp(value.X, 0, max.X) : 0, float.IsFinite(value.Y) ? Math.Clamp(value.Y, 0, max.Y) : 0);
            if (v == _offset) { UpdateScrollers(); return; }
            _offset = v;
            var t = new Translate(-v.X, -v.Y);
            ContentContainer.Style.Translate = t;
            // Applied at once, so picks and drawing this frame see the new offset, and never animated.
            ContentContainer.Computed.Translate = t;
            ContentContainer.MarkPaint(PaintDirty.Transform);
            UpdateScrollers();
            VerticalScroller.Raise();
            HorizontalScroller.Raise();
            OnScrolled();
            ScrollChanged?.Invoke(v);
        }
    }

    /// <summary>Called after every offset change (before <see cref="ScrollChanged"/>).</summary>
    protected virtual void OnScrolled() { }

    /// <summary>Applies the clamp again after the content or viewport changed size.</summary>
    public void Reclamp() => ScrollOffset = _offset;

    /// <summary>Scrolls the least distance that brings the element (inside the content) into view.</summary>
    public void ScrollTo(Element child)
    {
        if (!ContentContainer.Contains(child) || !child.HasLayout) return;
        var r = child.ChangeCoordinatesTo(ContentContainer, child.LocalBound);
        var o = _offset;
        if (CanV)
        {
            if (r.Y < o.Y) o.Y = r.Y;
            else if (r.YMax > o.Y + ViewportHeight) o.Y = Math.Min(r.Y, r.YMax - ViewportHeight);
        }
        if (CanH)
        {
            if (r.X < o.X) o.X = r.X;
            else if (r.XMax > o.X + ViewportWidth) o.X = Math.Min(r.X, r.XMax - ViewportWidth);
        }
        ScrollOffset = o;
    }

    void UpdateScrollers()
    {
        var max = MaxOffset;
        Fill(VerticalScroller, _vVis, CanV, max.Y, _offset.Y, ViewportHeight, ContentHeight);
        Fill(HorizontalScroller, _hVis, CanH, max.X, _offset.X, ViewportWidth, ContentWidth);

        static void Fill(Scroller s, ScrollerVisibility vis, bool axis, float high, float value, float view, float content)
        {
            s.HighValue = high;
            s.Value = value;
            s.Proportion = content > 0 ? Math.Min(1, view / content) : 1;
            bool show = axis && vis != ScrollerVisibility.Hidden && (vis == ScrollerVisibility.AlwaysVisible || high > 0);
            s.Style.Display = show ? DisplayStyle.Flex : DisplayStyle.None;
            if (show) s.Place();
        }
    }

    // ---- input

    void OnWheel(WheelEvent e)
    {
        var d = e.Delta;
        var o = _offset;
        if (CanV && d.Y != 0) o.Y += d.Y * WheelStep;
        else if (CanH && d.X != 0) o.X += d.X * WheelStep;
        else return;
        var before = _offset;
        ScrollOffset = o;
        // At an edge the wheel goes on to the views around this one.
        if (_offset != before) e.StopPropagation();
    }

    void OnDown(PointerDownEvent e)
    {
        if (e.Button != 0) return;
        Begin(e.Position, e.PointerId);
    }

    void Begin(Vector2 at, int pointer)
    {
        _pressed = true;
        _dragging = false;
        _declined = false;
        _start = at;
        _startOffset = _offset;
        _pointer = pointer;
    }

    void OnMove(PointerMoveEvent e)
    {
        if ((e.PressedButtons & 1) == 0) { _pressed = false; _dragging = false; return; }
        // A press this view never saw (taken by an inner element) can still become its drag.
        if (!_pressed) Begin(e.Position - e.DeltaPosition, e.PointerId);
        if (e.PointerId != _pointer) return;
        var d = e.Position - _start;
        if (!_dragging)
        {
            if (_declined || d.Length() <= DragSlop) return;
            float ax = Math.Abs(d.X), ay = Math.Abs(d.Y);
            bool mine = _mode switch
            {
                ScrollViewMode.Horizontal => ax > 1.5f * ay,
                ScrollViewMode.Vertical => ay >= ax,
                _ => true,
            };
            if (!mine) { _declined = true; return; }
            _dragging = true;
            CapturePointer(e.PointerId);
        }
        ScrollOffset = new(CanH ? _startOffset.X - d.X : _offset.X, CanV ? _startOffset.Y - d.Y : _offset.Y);
        e.StopPropagation();
    }

    void OnEnd(EventBase e)
    {
        bool was = _dragging;
        _pressed = false;
        _dragging = false;
        if (was && e is PointerUpEvent u) { ReleasePointer(u.PointerId); e.StopPropagation(); }
    }

    /// <summary>True while a drag of this view is scrolling it.</summary>
    public bool IsDragging => _dragging;
}
