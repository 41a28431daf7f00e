// UI: the engine's retained-mode UI layer. Elements, styles, flex layout, events and the per-element
// scheduler; this frame system owns the documents, routes the frame's input in the Input phase and runs
// layout, geometry-changed events and the scheduler in the UI phase.
using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public sealed class UISystem : IFrameSystem
{
    readonly List<UIDocument> _docs = new();
    UIDocument[] _topmostFirst = [];
    Vector2 _screen;

    public UISystem()
    {
        Router = new InputRouter(() => _topmostFirst);
    }

    internal InputRouter Router { get; }

    /// <summary>The engine's UI system, registered on first use together with the layer that draws it.</summary>
    public static UISystem Of(EngineRuntime engine)
    {
        if (engine.GetSystem<UISystem>() is { } ui) return ui;
        ui = engine.AddSystem(new UISystem());
        ui.Layer = engine.AddSystem(new UILayer(ui));
        return ui;
    }

    /// <summary>Element kinds by type name for layout documents; the toolkit registers its own.</summary>
    public ElementFactories Factories { get; } = ElementFactories.CreateDefault();

    /// <summary>The drawing layer when registered through <see cref="Of"/>.</summary>
    public UILayer? Layer { get; private set; }

    public int Order => -100;

    /// <summary>Every document, in the order they were added, with their active flags.</summary>
    public IReadOnlyList<UIDocument> Documents => _docs;

    /// <summary>Documents by decreasing sorting order; a later-added document wins a tie.</summary>
    public IReadOnlyList<UIDocument> TopmostFirst { get { Sort(); return _topmostFirst; } }

    /// <summary>The highest-ordered active document (a later one wins a tie).</summary>
    public UIDocument? TopmostActive => TopmostFirst.FirstOrDefault(d => d.Active);

    public Element? FocusedElement => Router.Focused;

    public UIDocument CreateDocument(string name = "", float sortingOrder = 0, PanelSettings? settings = null)
    {
        var d = new UIDocument(settings, name) { SortingOrder = sortingOrder };
        AddDocument(d);
        return d;
    }

    public void AddDocument(UIDocument d)
    {
        if (d.System == this) return;
        d.System?.RemoveDocument(d);
        d.System = this;
        _docs.Add(d);
        if (_screen != default) d.SetScreenSize(_screen);
        Sort();
    }

    public void RemoveDocument(UIDocument d)
    {
        if (d.System != this) return;
        Router.OnDocumentRemoved(d);
        _docs.Remove(d);
        d.System = null;
        Sort();
    }

    // Every frame asks for the order: sorted in place, allocating only when the number of documents changes.
    void Sort()
    {
        if (_topmostFirst.Length != _docs.Count) _topmostFirst = new UIDocument[_docs.Count];
        var arr = _topmostFirst;
        for (int i = 0; i < arr.Length; i++) arr[i] = _docs[_docs.Count - 1 - i];
        // A stable sort of the reversed list keeps "later added first" among equal orders.
        for (int i = 1; i < arr.Length; i++)
        {
            var d = arr[i];
            int j = i - 1;
            while (j >= 0 && arr[j].SortingOrder < d.SortingOrder) { arr[j + 1] = arr[j]; j--; }
            arr[j + 1] = d;
        }
    }

    /// <summary>The window size in pixels; every document scales its panel to it.</summary>
    public void SetScreenSize(Vector2 pixels)
    {
        _screen = pixels;
        foreach (var d in _docs) d.SetScreenSize(pixels);
    }

    // ---- input (window pixels, top-left origin)

    public void InjectPointer(PointerAction action, Vector2 windowPixels, int pointerId = 0, int button = 0, float wheel = 0,
        double time = 0, string pointerType = PointerTypes.Mouse)
    {
        Sort();
        Router.HandlePointer(action, windowPixels, pointerId, button, wheel, time, pointerType);
    }

    /// <summary>Routes one raw input event of the engine's queue.</summary>
    public void Route(InputEvent e)
    {
        switch (e)
        {
            case PointerInput p: InjectPointer(p.Action, new(p.X, p.Y), p.PointerId, p.Button, p.WheelDelta, p.Time); break;
            case KeyInput k: Router.HandleKey(k); break;
            case TextInput t: Router.HandleText(t.Text); break;
        }
    }

    public void SetFocus(Element? element) => Router.SetFocus(element);

    // ---- queries for the 3D input

    /// <summary>The topmost pickable element at a window point across active documents, or null.</summary>
    public Element? PickWindow(Vector2 windowPixels) { Sort(); return Router.HitTest(windowPixels).Element; }

    /// <summary>True when a screen point (pixels from the bottom-left) is over pickable UI of an active document.
    /// Answers from the current layout, synchronously.</summary>
    public bool IsScreenPointOverUI(Vector2 screenBottomLeft)
    {
        var window = new Vector2(screenBottomLeft.X, (_screen == default ? FallbackHeight() : _screen.Y) - screenBottomLeft.Y);
        var hit = PickWindow(window);
        return hit is not null;
    }

    float FallbackHeight() => _docs.Count > 0 ? _docs[0].ScreenSize.Y : 0;

    // ---- frame

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        switch (phase)
        {
            case FramePhase.Input:
                var screen = new Vector2(engine.Screen.Width, engine.Screen.Height);
                if (screen != _screen && screen.X > 0 && screen.Y > 0) SetScreenSize(screen);
                var now = engine.Clock.UnscaledTime * 1000;
                foreach (var d in _docs) d.Scheduler.Now = now;
                foreach (var e in engine.Input.ThisFrame) Route(e);
                break;
            case FramePhase.UI:
                RunUIPhase(engine.Clock.UnscaledTime * 1000);
                break;
        }
    }

    /// <summary>Layout, geometry-changed events, transitions, then the scheduler of every active document.</summary>
    public void RunUIPhase(double nowMs)
    {
        foreach (var d in Snapshot())
        {
            if (!d.Active || d.System != this) continue;
            try { d.Update(); }
            catch (Exception e) { DevLog.ReportException(e, $"UI layout of '{d.Name}'"); }
        }
        foreach (var d in Snapshot())
        {
            if (!d.Active || d.System != this) continue;
            try { d.Transitions.Step(nowMs); }
            catch (Exception e) { DevLog.ReportException(e, $"UI transitions of '{d.Name}'"); }
        }
        foreach (var d in Snapshot())
        {
            if (!d.Active || d.System != this) continue;
            d.Scheduler.Tick(nowMs);
        }
    }

    UIDocument[] _snapshot = [];

    /// <summary>A copy of the documents (a step may add or remove some), in a buffer kept between frames.</summary>
    ReadOnlySpan<UIDocument> Snapshot()
    {
        if (_snapshot.Length < _docs.Count) _snapshot = new UIDocument[_docs.Count];
        _docs.CopyTo(_snapshot);
        Array.Clear(_snapshot, _docs.Count, _snapshot.Length - _docs.Count);
        return _snapshot.AsSpan(0, _docs.Count);
    }
}
