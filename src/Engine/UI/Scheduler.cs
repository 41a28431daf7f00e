// UI scheduler: per-element timed items on the unscaled engine clock. Items run in the UI phase after
// layout, only while their element is in a shown tree; a detach cancels them for good.
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>Timing facts handed to an item's action.</summary>
public readonly record struct TimerState(double StartMs, double NowMs, double DeltaMs);

public readonly struct ElementScheduler
{
    readonly Element _e;
    internal ElementScheduler(Element e) { _e = e; }

    /// <summary>Schedules an action; by default it runs once, in the next UI phase.</summary>
    public ScheduledItem Execute(Action action) => Execute(_ => action());

    public ScheduledItem Execute(Action<TimerState> action)
    {
        var item = new ScheduledItem(_e, action);
        _e.AddScheduled(item);
        return item;
    }
}

public sealed class ScheduledItem
{
    readonly Action<TimerState> _action;
    internal UIScheduler? Owner;
    internal double NextDue = double.NaN, LastRun = double.NaN, Start = double.NaN;
    internal long Seq;
    Func<bool>? _until;

    internal ScheduledItem(Element element, Action<TimerState> action) { Element = element; _action = action; }

    public Element Element { get; }
    public long DelayMs { get; private set; }
    public long IntervalMs { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Stopped by a detach, <see cref="Until"/>, a one-shot run, or <see cref="Stop"/>; never runs again.</summary>
    public bool IsCancelled { get; private set; }
    public bool IsActive => !IsCancelled && !IsPaused;

    /// <summary>Waits this long before the first run (counted from now, or from the attach).</summary>
    public ScheduledItem StartingIn(long ms)
    {
        DelayMs = Math.Max(0, ms);
        if (Owner is not null && double.IsNaN(LastRun)) NextDue = Owner.Now + DelayMs;
        return this;
    }

    /// <summary>Repeats every <paramref name="ms"/>: at most once a frame, a late frame does not run it twice.</summary>
    public ScheduledItem Every(long ms) { IntervalMs = Math.Max(0, ms); if (IntervalMs == 0) IntervalMs = 1; return this; }

    /// <summary>Stops the item for good once the condition holds (checked before each run).</summary>
    public ScheduledItem Until(Func<bool> stop) { _until = stop; return this; }

    public void Pause() => IsPaused = true;

    /// <summary>Resumes a paused item; its next run is its delay from now.</summary>
    public void Resume()
    {
        if (IsCancelled || !IsPaused) return;
        IsPaused = false;
        if (Owner is not null) NextDue = Owner.Now + DelayMs;
    }

    /// <summary>Reschedules the next run <paramref name="ms"/> from now, resuming a paused item.</summary>
    public void ExecuteLater(long ms)
    {
        if (IsCancelled) return;
        IsPaused = false;
        DelayMs = Math.Max(0, ms);
        if (Owner is not null) NextDue = Owner.Now + DelayMs;
    }

    public void Stop() { if (!IsCancelled) { IsCancelled = true; Element.RemoveScheduled(this); } }

    internal void CancelForGood() => IsCancelled = true;

    internal void Attach(UIScheduler owner, long seq)
    {
        Owner = owner;
        Seq = seq;
        if (double.IsNaN(NextDue)) { NextDue = owner.Now + DelayMs; Start = owner.Now; }
    }

    /// <summary>Runs the item if due; false once it is finished.</summary>
    internal bool Run(double now)
    {
        if (_until is not null && SafeUntil()) { Stop(); return false; }
        var delta = double.IsNaN(LastRun) ? now - Start : now - LastRun;
        LastRun = now;
        try { _action(new TimerState(Start, now, delta)); }
        catch (Exception e) { DevLog.ReportException(e, $"scheduled item of {Element}"); }
        if (IsCancelled) return false;
        if (IntervalMs <= 0)
        {
            // A one-shot item is done, unless its action rescheduled it.
            if (NextDue > now) return true;
            Stop();
            return false;
        }
        if (NextDue <= now)
        {
            var next = NextDue + IntervalMs;
            NextDue = next > now ? next : now + IntervalMs;
        }
        return true;
    }

    bool SafeUntil()
    {
        try { return _until!(); }
        catch (Exception e) { DevLog.ReportException(e, $"scheduled item condition of {Element}"); return true; }
    }
}

/// <summary>The items of one document's shown tree.</summary>
public sealed class UIScheduler
{
    readonly List<ScheduledItem> _items = new();
    readonly List<ScheduledItem> _due = new();
    long _seq;

    /// <summary>The current time in ms on the unscaled clock; items created now count their delay from it.</summary>
    public double Now { get; set; }

    public int Count => _items.Count;

    internal void Add(ScheduledItem item)
    {
        if (item.IsCancelled) return;
        item.Attach(this, _seq++);
        _items.Add(item);
    }

    /// <summary>Runs every due item once, in due-time then creation order. Items added meanwhile wait for the next tick.</summary>
    public void Tick(double nowMs)
    {
        Now = nowMs;
        _due.Clear();
        int n = _items.Count;
        for (int i = 0; i < n; i++)
        {
            var it = _items[i];
            if (it.IsActive && it.NextDue <= nowMs && it.Element.Panel is not null) _due.Add(it);
        }
        if (_due.Count > 1)
            _due.Sort(static (a, b) => a.NextDue != b.NextDue ? a.NextDue.CompareTo(b.NextDue) : a.Seq.CompareTo(b.Seq));
        foreach (var it in _due)
        {
            // An earlier item of this tick may have cancelled or paused it.
            if (!it.IsActive || it.Element.Panel is null) continue;
            it.Run(nowMs);
        }
        _due.Clear();
        _items.RemoveAll(static i => i.IsCancelled);
    }
}
