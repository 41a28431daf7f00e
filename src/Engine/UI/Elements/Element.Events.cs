using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public partial class Element
{
    readonly record struct Registration(Type EventType, Delegate Callback, bool Trickle, Action<EventBase> Invoke);

    // Copy-on-write, so callbacks may (un)register during dispatch.
    Registration[] _callbacks = [];

    /// <summary>Registers a callback; the same delegate for the same event type and phase is kept once.</summary>
    public void RegisterCallback<TEvent>(EventCallback<TEvent> callback, TrickleDown trickle = TrickleDown.NoTrickleDown)
        where TEvent : EventBase
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool td = trickle == TrickleDown.TrickleDown;
        foreach (var r in _callbacks)
            if (r.EventType == typeof(TEvent) && r.Trickle == td && r.Callback.Equals(callback)) return;
        var next = new Registration[_callbacks.Length + 1];
        _callbacks.CopyTo(next, 0);
        next[^1] = new Registration(typeof(TEvent), callback, td, e => callback((TEvent)e));
        _callbacks = next;
    }

    /// <summary>Removes a callback registered with the same delegate and phase.</summary>
    public void UnregisterCallback<TEvent>(EventCallback<TEvent> callback, TrickleDown trickle = TrickleDown.NoTrickleDown)
        where TEvent : EventBase
    {
        bool td = trickle == TrickleDown.TrickleDown;
        int i = Array.FindIndex(_callbacks, r => r.EventType == typeof(TEvent) && r.Trickle == td && r.Callback.Equals(callback));
        if (i < 0) return;
        var next = new Registration[_callbacks.Length - 1];
        Array.Copy(_callbacks, 0, next, 0, i);
        Array.Copy(_callbacks, i + 1, next, i, _callbacks.Length - i - 1);
        _callbacks = next;
    }

    internal bool HasCallbacks<TEvent>() => Array.Exists(_callbacks, r => r.EventType == typeof(TEvent));

    internal void InvokeCallbacks(EventBase e, bool trickle)
    {
        var list = _callbacks;
        var type = e.GetType();
        foreach (var r in list)
        {
            if (r.Trickle != trickle || r.EventType != type) continue;
            try { r.Invoke(e); }
            catch (Exception ex) { DevLog.ReportException(ex, $"{this} {type.Name} callback"); }
            if (e.IsImmediatePropagationStopped) return;
        }
    }

    /// <summary>Built-in handling of a kind (a button's click, a toggle's flip), after the element's own callbacks.</summary>
    protected internal virtual void HandleEvent(EventBase e) { }

    /// <summary>Sends an event from this element with full propagation.</summary>
    public void SendEvent(EventBase e) => EventDispatch.Send(this, e);

    // ---- pointer capture and focus (routed through the document's input router)

    public void CapturePointer(int pointerId = 0) => Panel?.Router.Capture(pointerId, this);

    public bool HasPointerCapture(int pointerId = 0) => Panel?.Router.GetCapture(pointerId) == this;

    public void ReleasePointer(int pointerId = 0) { if (HasPointerCapture(pointerId)) Panel!.Router.Release(pointerId); }

    public bool IsFocused => Panel?.Router.Focused == this;

    /// <summary>Takes the focus when focusable, enabled and shown.</summary>
    public void Focus() => Panel?.Router.SetFocus(this);

    /// <summary>Gives the focus up when this element has it.</summary>
    public void Blur() { if (IsFocused) Panel!.Router.SetFocus(null); }

    // ---- scheduler

    List<ScheduledItem>? _scheduled;

    /// <summary>This element's scheduler: items run only while the element is in a shown tree.</summary>
    public ElementScheduler Schedule => new(this);

    internal void AddScheduled(ScheduledItem item)
    {
        (_scheduled ??= new()).Add(item);
        if (Panel is { } p) p.Scheduler.Add(item);
    }

    internal void RemoveScheduled(ScheduledItem item) => _scheduled?.Remove(item);

    void OnAttached(UIDocument doc)
    {
        if (_scheduled is { Count: > 0 })
            foreach (var item in _scheduled) doc.Scheduler.Add(item);
        _flags |= Dirty.Style | Dirty.Match | Dirty.SubtreeStyle;
    }

    void OnDetached(UIDocument doc)
    {
        if (_scheduled is { Count: > 0 })
        {
            foreach (var item in _scheduled) item.CancelForGood();
            _scheduled.Clear();
        }
    }
}
