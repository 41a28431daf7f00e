// Core: awaitable waits on the frame loop. Each completes on the frame thread at a fixed point of a frame,
// so code after the await runs there too.
namespace Tavu.Engine.Core;

public sealed partial class EngineRuntime
{
    readonly object _waitGate = new();
    List<TaskCompletionSource> _nextFrame = new();
    List<TaskCompletionSource> _endOfFrame = new();
    readonly List<(double until, TaskCompletionSource tcs)> _scaledDelays = new();
    FrameTimers? _timers;
    EngineTimeProvider? _timeProvider;

    internal FrameTimers Timers => _timers ??= new FrameTimers(this);

    /// <summary>A TimeProvider on the engine clock: Task.Delay(t, TimeProvider) and
    /// new CancellationTokenSource(t, TimeProvider) follow the (test) clock and fire on the frame thread.</summary>
    public TimeProvider TimeProvider => _timeProvider ??= new EngineTimeProvider(this);

    /// <summary>Completes at the pump point of the next frame.</summary>
    public Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        lock (_waitGate) _nextFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Completes after drawing, at the end of the current frame (or of the next one between frames).</summary>
    public Task EndOfFrame()
    {
        var tcs = new TaskCompletionSource();
        lock (_waitGate) _endOfFrame.Add(tcs);
        return tcs.Task;
    }

    /// <summary>Waits <paramref name="seconds"/> of scaled game time.</summary>
    public Task Delay(double seconds, CancellationToken cancel = default)
    {
        if (cancel.IsCancellationRequested) return Task.FromCanceled(cancel);
        var tcs = new TaskCompletionSource();
        lock (_scaledDelays) _scaledDelays.Add((Clock.Time + seconds, tcs));
        if (cancel.CanBeCanceled) cancel.Register(() => tcs.TrySetCanceled(cancel));
        return tcs.Task;
    }

    /// <summary>Waits <paramref name="seconds"/> of real time on the engine clock.</summary>
    public Task DelayRealtime(double seconds, CancellationToken cancel = default) =>
        Task.Delay(TimeSpan.FromSeconds(Math.Max(0, seconds)), TimeProvider, cancel);

    void CompleteAll(ref List<TaskCompletionSource> list)
    {
        List<TaskCompletionSource> due;
        lock (_waitGate)
        {
            if (list.Count == 0) return;
            due = list;
            list = new List<TaskCompletionSource>();
        }
        foreach (var t in due) t.TrySetResult();
    }

    void CompleteScaledDelays()
    {
        List<TaskCompletionSource>? due = null;
        lock (_scaledDelays)
        {
            for (int i = 0; i < _scaledDelays.Count; i++)
            {
                var (until, tcs) = _scaledDelays[i];
                if (tcs.Task.IsCompleted || Clock.Time >= until)
                {
                    (due ??= new()).Add(tcs);
                    _scaledDelays.RemoveAt(i--);
                }
            }
        }
        if (due is null) return;
        foreach (var t in due) t.TrySetResult();
    }
}
