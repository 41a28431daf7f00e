using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>One UI document: a root element shown on a panel with its own settings and sorting order.
/// Works on its own (tests call <see cref="Update"/> and <see cref="Tick"/>) or inside a <see cref="UISystem"/>.</summary>
public sealed class UIDocument
{
    readonly FlexLayout _layout = new();
    readonly List<(Element Element, Rect Old, Rect New)> _changed = new();
    InputRouter? _ownRouter;
    Vector2 _screen;
    PanelSettings _settings;

    public UIDocument(PanelSettings? settings = null, string name = "")
    {
        _settings = settings ?? new PanelSettings();
        _screen = _settings.ReferenceSize * _settings.PixelsPerUnit(_settings.ReferenceSize);
        Name = name;
        // The root covers the whole panel; letting the pointer through it lets lower documents and the 3D world
        // receive presses where nothing of this document is pickable.
        Root = new RootElement { PickingMode = PickingMode.Ignore };
        Root.SetRootPanel(this);
        Transitions = new StyleTransitions(this);
    }

    /// <summary>The style transitions running on this document's elements.</summary>
    public StyleTransitions Transitions { get; }

    public string Name { get; set; }
    public Element Root { get; }

    public PanelSettings PanelSettings
    {
        get => _settings;
        set { _settings = value ?? new PanelSettings(); Root.MarkLayoutDirty(); }
    }

    /// <summary>Higher orders draw on top and get the pointer first; equal orders: the later added wins.</summary>
    public float SortingOrder { get; set; }

    /// <summary>An inactive document keeps its tree but is not laid out, drawn, picked or ticked.</summary>
    public bool Active { get; set; } = true;

    public UISystem? System { get; internal set; }
    public UIScheduler Scheduler { get; } = new();

    /// <summary>The stylesheet cascade (sheets attached to the root and to elements); null means inline values only.</summary>
    public IStyleMatcher? StyleMatcher { get; set; } = new StyleCascade();
    public ITextMeasurer? TextMeasurer { get; set; }

    /// <summary>Raised in the style pass for every computed value that changed (element, property, old value);
    /// transitions start from here.</summary>
    public event Action<Element, StyleProperty, object?>? StyleChanged;

    /// <summary>Style or layout work is pending.</summary>
    public bool NeedsUpdate { get; internal set; } = true;
    /// <summary>Something visible changed since the drawing pass last cleared this.</summary>
    public bool IsPaintDirty { get; set; } = true;

    /// <summary>Passes (layout + geometry handlers) allowed per frame before the rest waits for the next frame.</summary>
    public int MaxLayoutPasses { get; set; } = 5;
    /// <summary>Node layouts computed in the last update (cache misses); idle frames compute none.</summary>
    public int LastLayoutComputations { get; private set; }
    public int LastLayoutPasses { get; private set; }

    internal InputRouter Router => System?.Router ?? (_ownRouter ??= new InputRouter(() => [this]));

    /// <summary>The focused element of the window (shared by every document of a system).</summary>
    public Element? FocusedElement => Router.Focused;

    // ---- panel geometry

    /// <summary>The window size in pixels this document scales to.</summary>
    public Vector2 ScreenSize => _screen;

    public void SetScreenSize(Vector2 pixels)
    {
        if (pixels == _screen || pixels.X <= 0 || pixels.Y <= 0) return;
        _screen = pixels;
        Root.MarkLayoutDirty();
    }

    public float PixelsPerUnit => _settings.PixelsPerUnit(_screen);

    /// <summary>The root's size in UI units.</summary>
    public Vector2 PanelSize => _screen / PixelsPerUnit;

    /// <summary>Window pixels (top-left origin) to panel units.</summary>
    public Vector2 WindowToPanel(Vector2 windowPixels) => windowPixels / PixelsPerUnit;

    public Vector2 PanelToWindow(Vector2 panel) => panel * PixelsPerUnit;

    /// <summary>Screen pixels measured from the bottom-left (the 3D side's convention) to panel units.</summary>
    public Vector2 ScreenToPanel(Vector2 screenBottomLeft) =>
        new Vector2(screenBottomLeft.X, _screen.Y - screenBottomLeft.Y) / PixelsPerUnit;

    public Vector2 PanelToScreen(Vector2 panel)
    {
        var w = panel * PixelsPerUnit;
        return new(w.X, _screen.Y - w.Y);
    }

    // ---- frame work

    /// <summary>Style pass, layout pass and geometry-changed events. Writes made by geometry handlers are laid out
    /// in the next pass; after <see cref="MaxLayoutPasses"/> the remainder waits for the next frame.</summary>
    public void Update()
    {
        int computations = 0, passes = 0;
        while (NeedsUpdate && passes < MaxLayoutPasses)
        {
            passes++;
            NeedsUpdate = false;
            UpdateStyles(Root);
            NeedsUpdate = false;
            if (!Root.LayoutClean || !Root.HasLayout)
            {
                _changed.Clear();
                _layout.Changed = _changed;
                var size = PanelSize;
                _layout.Run(Root, size.X, size.Y);
                computations += _layout.Computations;
                _layout.Changed = null;
                // Only writes made from here on (geometry handlers) need another pass.
                NeedsUpdate = false;
                if (_changed.Count > 0)
                {
                    var changed = _changed.ToArray();
                    _changed.Clear();
                    foreach (var (el, old, now) in changed)
                    {
                        if (el.Panel != this) continue;
                        EventDispatch.SendTo(el, new GeometryChangedEvent { OldRect = old, NewRect = now });
                    }
                    if (NeedsUpdate && passes == MaxLayoutPasses)
                        DevLog.Warn($"UI layout of '{Name}' still changing after {passes} passes (last: {changed[^1].Element}); continuing next frame");
                }
            }
        }
        LastLayoutComputations = computations;
        LastLayoutPasses = passes;
    }

    void UpdateStyles(Element e)
    {
        if (!e.NeedsStyleVisit) return;
        if ((e._flags & (Element.Dirty.Style | Element.Dirty.Match)) != 0)
            e.ResolveStyle(StyleMatcher, StyleChanged);
        if ((e._flags & Element.Dirty.SubtreeStyle) != 0)
        {
            e._flags &= ~Element.Dirty.SubtreeStyle;
            var kids = e.Children;
            for (int i = 0; i < kids.Count; i++) UpdateStyles(kids[i]);
        }
    }

    /// <summary>One UI phase: <see cref="Update"/>, the transitions, then the scheduler at <paramref name="nowMs"/>.</summary>
    public void Tick(double nowMs)
    {
        Update();
        Transitions.Step(nowMs);
        Scheduler.Tick(nowMs);
    }

    // ---- picking

    /// <summary>The topmost pickable element at a panel point, honouring display, visibility, enabled state,
    /// picking mode, child order, transforms and overflow clipping (rounded corners included).</summary>
    public Element? Pick(Vector2 panelPoint) => PickIn(Root, panelPoint);

    static Element? PickIn(Element e, Vector2 parentPoint)
    {
        if (!e.HasLayout || !e.EnabledSelf) return null;
        var c = e.Computed;
        if (c.Display == DisplayStyle.None) return null;
        if (!Matrix3x2.Invert(e.LocalTransform, out var inv)) return null;
        var p = Vector2.Transform(parentPoint, inv);
        var r = e.RawLayout;
        bool inside = p.X >= 0 && p.Y >= 0 && p.X < r.Width && p.Y < r.Height;
        if (c.Overflow == Overflow.Hidden && (!inside || !InsideRounded(e, p))) return null;
        var kids = e.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var hit = PickIn(kids[i], p);
            if (hit is not null) return hit;
        }
        return inside && e.PickingMode == PickingMode.Position && c.Visibility == Visibility.Visible ? e : null;
    }

    static bool InsideRounded(Element e, Vector2 p)
    {
        var rs = e.ResolvedStyle;
        var r = e.RawLayout;
        float tl = rs.BorderTopLeftRadius, tr = rs.BorderTopRightRadius, brr = rs.BorderBottomRightRadius, bl = rs.BorderBottomLeftRadius;
        return InCorner(p, tl, tl, tl, -1, -1)
            && InCorner(p, tr, r.Width - tr, tr, 1, -1)
            && InCorner(p, brr, r.Width - brr, r.Height - brr, 1, 1)
            && InCorner(p, bl, bl, r.Height - bl, -1, 1);

        static bool InCorner(Vector2 p, float radius, float cx, float cy, int dx, int dy)
        {
            if (radius <= 0) return true;
            bool inSquare = (dx < 0 ? p.X < cx : p.X > cx) && (dy < 0 ? p.Y < cy : p.Y > cy);
            return !inSquare || Vector2.DistanceSquared(p, new(cx, cy)) <= radius * radius;
        }
    }

    /// <summary>Detaches the tree (cancelling scheduled items) and leaves the system.</summary>
    public void Destroy()
    {
        System?.RemoveDocument(this);
        Root.SetRootPanel(null);
    }

    sealed class RootElement : Element
    {
        public override string TypeName => "Root";
    }
}
