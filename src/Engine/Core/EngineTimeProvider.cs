// Core: a TimeProvider fed by the engine clock. Its timers are checked once a frame at the pump point
// and their callbacks run on the frame thread, so delays follow the test clock exactly.
namespace Tavu.Engine.Core;

internal sealed class EngineTimeProvider(EngineRuntime engine) : TimeProvider
{
    /// <summary>
    /// Timestamp units per second, equal to TimeSpan ticks: 1.5 seconds on the engine clock reads
    /// as 15,000,000.
    /// </summary>
    const long Frequency = 10_000_000;

    public override DateTimeOffset GetUtcNow() => engine.Clock.UtcNow;
    public override TimeZoneInfo LocalTimeZone => engine.Clock.LocalZone;
    public override long TimestampFrequency => Frequency;
    public override long GetTimestamp() => (long)(engine.Clock.RealtimeSinceStartup * Frequency);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        engine.Timers.Create(callback, state, dueTime, period);
}

internal sealed class FrameTimers(EngineRuntime engine)
{
    /// <summary>
    /// Guards the list and the scheduling fields set with it. Callbacks run outside it.
    /// </summary>
    readonly object _gate = new();
    readonly List<FrameTimer> _timers = new();
    long _order;

    public ITimer Create(TimerCallback cb, object? state, TimeSpan due, TimeSpan period)
    {
        var t = new FrameTimer(this, cb, state);
        t.Change(due, period);
        return t;
    }

    double Now => engine.Clock.RealtimeSinceStartup;

    /// <summary>
    /// Removing first keeps at most one entry per timer. An infinite due time leaves the timer
    /// unscheduled, and other negative ones count as zero, so it fires at the next FireDue.
    /// </summary>
    internal void Schedule(FrameTimer t, TimeSpan due, TimeSpan period)
    {
        lock (_gate)
        {
            _timers.Remove(t);
            t.Period = period;
            if (due == Timeout.InfiniteTimeSpan || t.Disposed) return;
            t.DueAt = Now + Math.Max(0, due.TotalSeconds);
            t.Order = ++_order;
            _timers.Add(t);
        }
    }

    internal void Remove(FrameTimer t) { lock (_gate) _timers.Remove(t); }

    public int Count { get { lock (_gate) return _timers.Count; } }

    /// <summary>Runs every timer that is due, earliest first; periodic ones are scheduled again.</summary>
    public void FireDue()
    {
        // Due timers are gathered under the lock and called after it is released, so a callback
        // may create, change or dispose timers. One it creates with zero delay waits for the next
        // FireDue.
        List<FrameTimer>? due = null;
        var now = Now;
        lock (_gate)
        {
            if (_timers.Count == 0) return;
            foreach (var t in _timers)
                if (t.DueAt <= now) (due ??= new()).Add(t);
            if (due is null) return;
            // Equal due times fall back to scheduling order, because List.Sort is not stable.
            due.Sort((a, b) => a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order));
            foreach (var t in due)
            {
                _timers.Remove(t);
                if (t.Period > TimeSpan.Zero && t.Period != Timeout.InfiniteTimeSpan)
                {
                    // Counts from the previous due time, so late frames cause no drift, but missed
                    // periods collapse into one. Due at 1.0 with period 0.5, a call at 1.2
                    // reschedules for 1.5, while a call at 3.0 reschedules for 3.0 and so fires
                    // again next time.
                    t.DueAt = Math.Max(t.DueAt + t.Period.TotalSeconds, now);
                    t.Order = ++_order;
                    _timers.Add(t);
                }
            }
        }
        foreach (var t in due)
        {
            try { t.Callback(t.State); }
            catch (Exception e) { DevLog.ReportException(e, "timer callback"); }
        }
    }
}

internal sealed class FrameTimer(FrameTimers owner, TimerCallback callback, object? state) : ITimer
{
    public TimerCallback Callback { get; } = callback;
    public object? State { get; } = state;
    public double DueAt { get; set; }
    public long Order { get; set; }
    public TimeSpan Period { get; set; }
    public bool Disposed { get; private set; }

    public bool Change(TimeSpan dueTime, TimeSpan period)
    {
        if (Disposed) return false;
        owner.Schedule(this, dueTime, period);
        return true;
    }

    /// <summary>
    /// The flag is set before removal: a concurrent Schedule either sees it and adds nothing, or
    /// has added its entry before Remove gets the lock.
    /// </summary>
    public void Dispose() { Disposed = true; owner.Remove(this); }
    public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
}
