// UI input: turns window-pixel pointer, key and text input into element events across every document,
// with hover, pointer capture, click synthesis and one focused element for the whole window.
using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>
/// Each pointer id has its own state, while focus and modifiers are shared by the window. Callbacks
/// run in the middle of these methods and may call back in, so state is mostly written before an
/// event goes out and checked again afterwards.
/// </summary>
internal sealed class InputRouter
{
    /// <summary>
    /// Created on the first use of an id and kept between actions, which is how an up can be
    /// matched with its down.
    /// </summary>
    sealed class PointerState
    {
        /// <summary>
        /// While set, it receives down, move, up and cancel in place of the element under the
        /// pointer; wheel and hover still follow the hit test.
        /// </summary>
        public Element? Capture;
        /// <summary>
        /// The element hit by the last press, even when another element held the capture; null once
        /// an up or cancel has consumed it.
        /// </summary>
        public Element? ClickCandidate;
        public Vector2 DownWindow;
        /// <summary>
        /// Stays true until the next press, so moving back to the starting point doesn't bring the
        /// click back.
        /// </summary>
        public bool Dragged;
        public int Pressed;
        public Vector2 LastWindow;
        /// <summary>
        /// False until the first action, which therefore reports a zero delta.
        /// </summary>
        public bool HasLast;
        /// <summary>
        /// Ordered root first, so two chains can be compared from the top; ActiveChain runs the
        /// other way, from the hit element to the root.
        /// </summary>
        public readonly List<Element> Hover = new();
        public readonly List<Element> ActiveChain = new();
    }

    readonly Func<IReadOnlyList<UIDocument>> _topmostFirst;
    readonly Dictionary<int, PointerState> _pointers = new();
    /// <summary>
    /// Written by HandleKey alone; pointer events carry the modifiers of the latest key input.
    /// </summary>
    EventModifiers _mods;

    public InputRouter(Func<IReadOnlyList<UIDocument>> topmostFirst) { _topmostFirst = topmostFirst; }

    public Element? Focused { get; private set; }

    PointerState State(int id)
    {
        if (!_pointers.TryGetValue(id, out var s)) _pointers[id] = s = new PointerState();
        return s;
    }

    /// <summary>
    /// A document where nothing is picked lets the search fall through to the next one below it.
    /// </summary>
    public (UIDocument? Doc, Element? Element) HitTest(Vector2 window)
    {
        foreach (var d in _topmostFirst())
        {
            if (!d.Active) continue;
            var hit = d.Pick(d.WindowToPanel(window));
            if (hit is not null) return (d, hit);
        }
        return (null, null);
    }

    // ---- pointer

    public void HandlePointer(PointerAction action, Vector2 window, int id, int button, float wheel, double time,
        string type = PointerTypes.Mouse)
    {
        var st = State(id);
        var delta = st.HasLast ? window - st.LastWindow : Vector2.Zero;
        st.LastWindow = window; st.HasLast = true;
        // Tested once per action: the handlers below may change the tree, but this hit stays in
        // use, which is why Send checks the panel again.
        var (doc, hit) = HitTest(window);
        // Hover changes go out before the action's own event. Cancel leaves Hover alone because
        // its target may be taken from there.
        if (action != PointerAction.Cancel) UpdateHover(st, hit, window, id, time, type);

        switch (action)
        {
            case PointerAction.Down:
            {
                // The clamp keeps the shift within the non-negative bits of an int: button 2 sets
                // bit value 4, and -1 counts as button 0.
                st.Pressed |= 1 << Math.Clamp(button, 0, 30);
                var ev = new PointerDownEvent();
                // Filled in even without a target, since the default-prevented flag is read below
                // in either case.
                Init(ev, st.Capture ?? hit, window, delta, id, button, st.Pressed, type, time);
                var target = st.Capture ?? hit;
                if (target is not null) Send(target, ev);
                st.ClickCandidate = hit;
                st.DownWindow = window;
                st.Dragged = false;
                SetActiveChain(st, hit);
                // Pressing where no focusable ancestor exists passes null and clears the focus.
                // Preventing the default of the down event keeps the focus unchanged.
                if (!ev.IsDefaultPrevented) SetFocus(FirstFocusable(hit));
                break;
            }
            case PointerAction.Move:
            {
                CheckDrag(st, window);
                var target = st.Capture ?? hit;
                if (target is null) break;
                var ev = new PointerMoveEvent();
                Init(ev, target, window, delta, id, -1, st.Pressed, type, time);
                Send(target, ev);
                break;
            }
            case PointerAction.Up:
            {
                // The release point is checked too, so a far release with no move in between
                // counts as a drag.
                CheckDrag(st, window);
                // Cleared before the event is built, so handlers see the buttons still held: 3
                // becomes 2 when button 0 is released.
                st.Pressed &= ~(1 << Math.Clamp(button, 0, 30));
                var target = st.Capture ?? hit;
                if (target is not null)
                {
                    var ev = new PointerUpEvent();
                    Init(ev, target, window, delta, id, button, st.Pressed, type, time);
                    Send(target, ev);
                }
                // Read after the up event, so a candidate cleared by its handlers yields no click.
                var candidate = st.ClickCandidate;
                st.ClickCandidate = null;
                SetActiveChain(st, null);
                if (candidate is not null && !st.Dragged && hit is not null && candidate.Panel is not null && candidate.Panel == hit.Panel)
                {
                    // Pressing a button's label and releasing on its background clicks the button,
                    // the nearest element holding both.
                    var common = CommonAncestor(candidate, hit);
                    if (common is not null && common.EnabledInHierarchy)
                    {
                        var click = new ClickEvent { ClickCount = 1 };
                        Init(click, common, window, delta, id, button, st.Pressed, type, time);
                        Send(common, click);
                    }
                }
                // Capture outlasts the release of one button while another is held, and ends after
                // the click has been sent.
                if (st.Pressed == 0 && st.Capture is not null) Release(id);
                break;
            }
            case PointerAction.Cancel:
            {
                // Without a capture the innermost hovered element is told, since the cancel
                // position need not lie over it.
                var target = st.Capture ?? (st.Hover.Count > 0 ? st.Hover[^1] : null);
                if (target is not null)
                {
                    var ev = new PointerCancelEvent();
                    Init(ev, target, window, delta, id, button, st.Pressed, type, time);
                    Send(target, ev);
                }
                st.Pressed = 0;
                st.ClickCandidate = null;
                SetActiveChain(st, null);
                if (st.Capture is not null) Release(id);
                break;
            }
            case PointerAction.Wheel:
            {
                if (hit is null) break;
                var ev = new WheelEvent();
                Init(ev, hit, window, delta, id, -1, st.Pressed, type, time);
                // The sign is flipped to match the event's downward-positive axis: wheel 1 gives
                // (0, -1), or (-1, 0) with Shift held.
                ev.Delta = (_mods & EventModifiers.Shift) != 0 ? new(-wheel, 0) : new(0, -wheel);
                Send(hit, ev);
                break;
            }
        }
    }

    static void CheckDrag(PointerState st, Vector2 window)
    {
        // The distance is converted from window pixels to panel units: 10 pixels at 2 pixels per
        // unit count as 5. A distance equal to the threshold is not yet a drag.
        if (st.ClickCandidate is { Panel: { } cp } && !st.Dragged
            && Vector2.Distance(window, st.DownWindow) / cp.PixelsPerUnit > cp.PanelSettings.ClickDragThreshold)
            st.Dragged = true;
    }

    /// <summary>
    /// Uses the target's own panel, because a capturing element may sit in another document than
    /// the one hit. With no panel, positions and deltas stay in window pixels.
    /// </summary>
    void Init(PointerEventBase ev, Element? target, Vector2 window, Vector2 delta, int id, int button, int pressed, string type, double time)
    {
        var d = target?.Panel;
        float ppu = d?.PixelsPerUnit ?? 1;
        ev.Init(d is null ? window : d.WindowToPanel(window), delta / ppu, id, button, pressed, type, _mods, time);
    }

    static void Send(Element target, EventBase e)
    {
        // Events for a detached or disabled target are dropped, not passed on to an ancestor.
        if (target.Panel is null || !target.EnabledInHierarchy) return;
        EventDispatch.Send(target, e);
    }

    /// <summary>
    /// Compares the old and new chains from the root. Going from root, A, B to root, A, C shares
    /// two entries, so B gets a leave and C an enter.
    /// </summary>
    void UpdateHover(PointerState st, Element? hit, Vector2 window, int id, double time, string type)
    {
        var old = st.Hover;
        int common = 0;
        // The new chain runs root..hit.
        var chain = new List<Element>();
        for (var e = hit; e is not null; e = e.Parent) chain.Add(e);
        chain.Reverse();
        while (common < old.Count && common < chain.Count && old[common] == chain[common]) common++;
        if (common == old.Count && common == chain.Count) return;
        for (int i = old.Count - 1; i >= common; i--)
        {
            var el = old[i];
            el.SetPseudoState(PseudoStates.Hover, false);
            var ev = new PointerLeaveEvent();
            Init(ev, el, window, Vector2.Zero, id, -1, st.Pressed, type, time);
            // A leave needs only a panel, so an element disabled while hovered still hears it; an
            // enter also needs the element to be enabled.
            if (el.Panel is not null) EventDispatch.SendTo(el, ev);
        }
        for (int i = common; i < chain.Count; i++)
        {
            var el = chain[i];
            el.SetPseudoState(PseudoStates.Hover, true);
            var ev = new PointerEnterEvent();
            Init(ev, el, window, Vector2.Zero, id, -1, st.Pressed, type, time);
            if (el.EnabledInHierarchy) EventDispatch.SendTo(el, ev);
        }
        old.Clear();
        old.AddRange(chain);
    }

    static void SetActiveChain(PointerState st, Element? hit)
    {
        // The old chain is cleared first, so ancestors common to both chains end up active.
        foreach (var e in st.ActiveChain) e.SetPseudoState(PseudoStates.Active, false);
        st.ActiveChain.Clear();
        for (var e = hit; e is not null; e = e.Parent) { st.ActiveChain.Add(e); e.SetPseudoState(PseudoStates.Active, true); }
    }

    static Element? CommonAncestor(Element a, Element b)
    {
        for (var x = a; x is not null; x = x.Parent)
            if (x.Contains(b)) return x;
        return null;
    }

    static Element? FirstFocusable(Element? e)
    {
        for (; e is not null; e = e.Parent) if (e.Focusable && e.EnabledInHierarchy) return e;
        return null;
    }

    // ---- capture

    public Element? GetCapture(int id) => _pointers.TryGetValue(id, out var s) ? s.Capture : null;

    /// <summary>Gives the pointer to <paramref name="el"/>; the previous holder gets a cancel and capture-lost.</summary>
    public void Capture(int id, Element el)
    {
        // A refused request leaves the present holder in place.
        if (el.Panel is null || !el.EnabledInHierarchy) return;
        var st = State(id);
        if (st.Capture == el) return;
        var old = st.Capture;
        // Switched before the old holder is told, so its handlers already see the new one through
        // GetCapture.
        st.Capture = el;
        if (old is not null)
        {
            var cancel = new PointerCancelEvent();
            Init(cancel, old, st.LastWindow, Vector2.Zero, id, -1, st.Pressed, PointerTypes.Mouse, 0);
            if (old.Panel is not null) EventDispatch.SendTo(old, cancel);
            EventDispatch.SendTo(old, new PointerCaptureOutEvent { PointerId = id });
        }
    }

    public void Release(int id)
    {
        if (!_pointers.TryGetValue(id, out var st) || st.Capture is null) return;
        var old = st.Capture;
        // Cleared before the event, so a handler calling Release again returns at once.
        st.Capture = null;
        EventDispatch.SendTo(old, new PointerCaptureOutEvent { PointerId = id });
    }

    // ---- focus

    /// <summary>Moves the focus. A focus-out whose default is prevented keeps the focus where it is.</summary>
    public void SetFocus(Element? el)
    {
        // A request for an unsuitable element is ignored and does not clear the focus; only null
        // does that.
        if (el is not null && (!el.Focusable || !el.EnabledInHierarchy || el.Panel is null)) return;
        if (el == Focused) return;
        var old = Focused;
        if (old is not null && old.Panel is not null)
        {
            var fo = new FocusOutEvent { RelatedTarget = el };
            EventDispatch.Send(old, fo);
            // A focus-out handler may have moved the focus itself. That nested call then stands
            // and this one gives up.
            if (fo.IsDefaultPrevented || Focused != old) return;
        }
        Focused = el;
        old?.SetPseudoState(PseudoStates.Focus, false);
        if (el is null) return;
        el.SetPseudoState(PseudoStates.Focus, true);
        EventDispatch.Send(el, new FocusInEvent { RelatedTarget = old });
    }

    // ---- keys and text

    public void HandleKey(KeyInput k)
    {
        // Stored before the target is looked up, so pointer events get the right modifiers even
        // when no element takes the key.
        _mods = (k.Shift ? EventModifiers.Shift : 0) | (k.Control ? EventModifiers.Control : 0) | (k.Alt ? EventModifiers.Alt : 0);
        var target = KeyTarget();
        if (target is null) return;
        if (k.Down) EventDispatch.Send(target, new KeyDownEvent { Key = k.Key, Modifiers = _mods });
        else EventDispatch.Send(target, new KeyUpEvent { Key = k.Key, Modifiers = _mods });
    }

    public void HandleText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        var target = KeyTarget();
        if (target is not null) EventDispatch.Send(target, new TextInputEvent { Text = text });
    }

    /// <summary>The focused element, else the root of the topmost active document.</summary>
    Element? KeyTarget()
    {
        // A focused element that is detached or disabled is passed over here without losing
        // Focused.
        if (Focused is { Panel: not null } f && f.EnabledInHierarchy) return f;
        foreach (var d in _topmostFirst()) if (d.Active) return d.Root;
        return null;
    }

    // ---- tree changes

    public void OnDetached(Element el)
    {
        // Matches this exact element and not its descendants, so each detached element needs its
        // own call.
        foreach (var (id, st) in _pointers)
        {
            if (st.Capture == el) { st.Capture = null; EventDispatch.SendTo(el, new PointerCaptureOutEvent { PointerId = id }); }
            if (st.ClickCandidate == el) st.ClickCandidate = null;
            if (st.Hover.Remove(el)) el.SetPseudoState(PseudoStates.Hover, false);
            st.ActiveChain.Remove(el);
        }
        // The focus is dropped without a focus-out event, so handlers can't veto it.
        if (Focused == el) { Focused = null; el.SetPseudoState(PseudoStates.Focus, false); }
    }

    /// <summary>
    /// Covers the whole subtree under root. Focus goes through SetFocus, so a focus-out is sent and
    /// can be refused.
    /// </summary>
    public void OnDisabled(Element root)
    {
        foreach (var (id, st) in _pointers)
        {
            if (st.Capture is not null && root.Contains(st.Capture)) Release(id);
            if (st.ClickCandidate is not null && root.Contains(st.ClickCandidate)) st.ClickCandidate = null;
        }
        if (Focused is not null && root.Contains(Focused)) SetFocus(null);
    }

    /// <summary>
    /// Matches by Panel, so it must run while the elements still report this document. It sends no
    /// events.
    /// </summary>
    public void OnDocumentRemoved(UIDocument d)
    {
        if (Focused?.Panel == d) Focused = null;
        foreach (var st in _pointers.Values)
        {
            if (st.Capture?.Panel == d) st.Capture = null;
            if (st.ClickCandidate?.Panel == d) st.ClickCandidate = null;
            st.Hover.RemoveAll(e => e.Panel == d);
            st.ActiveChain.RemoveAll(e => e.Panel == d);
        }
    }
}
