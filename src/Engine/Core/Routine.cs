// Core: frame-timed routines. An iterator hosted by a component and stepped by the frame loop after the
// component updates; what it yields says when it goes on (see Wait). A routine stops for good when it is
// stopped or its host is disabled or destroyed; stopping disposes the iterators, so their finally blocks run.
using System.Collections;

namespace Tavu.Engine.Core;

public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    readonly Action? _onStopped;
    object? _wait;
    double _until;
    int _framesLeft;
    long _lastStepFrame = -1;
    bool _stepping, _stopRequested;

    internal Routine(Component host, IEnumerator body, Action? onStopped)
    {
        Host = host;
        _stack.Push(body);
        _onStopped = onStopped;
    }

    /// <summary>A routine that never ran (its host was inactive or destroyed).</summary>
    internal Routine(Component host) { Host = host; }

    public Component Host { get; }
    public bool IsRunning { get; private set; }
    /// <summary>True once the routine ended by itself (not by a stop).</summary>
    public bool Completed { get; private set; }
    internal bool WaitsForEndOfFrame => _wait is EndOfFrameWait;

    public void Stop() => Host.StopRoutine(this);

    internal void Begin()
    {
        IsRunning = true;
        Step(Host.Engine.Clock);
    }

    /// <summary>Called in the update phase (endOfFrame false) and after drawing (true).</summary>
    internal void Tick(IClock clock, bool endOfFrame)
    {
        if (!IsRunning || _stepping) return;
        if (endOfFrame != _wait is EndOfFrameWait) return;
        // Stepped at most once per update phase: a wait yielded this frame is judged from the next one.
        if (!endOfFrame && (clock.FrameCount <= _lastStepFrame || !Due(clock))) return;
        Step(clock);
    }

    bool Due(IClock clock)
    {
        switch (_wait)
        {
            case null: return true;
            case FramesWait: return --_framesLeft <= 0;
            case SecondsWait: return clock.Time >= _until;
            case RealSecondsWait: return clock.RealtimeSinceStartup >= _until;
            case UntilWait u: return u.Condition();
            case WhileWait w: return !w.Condition();
            case Routine r: return !r.IsRunning;
            case Task t: return t.IsCompleted;
            default: return true;
        }
    }

    void Step(IClock clock)
    {
        _lastStepFrame = clock.FrameCount;
        _stepping = true;
        try
        {
            while (_stack.Count > 0 && !_stopRequested)
            {
                var top = _stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    DevLog.ReportException(e, $"{Host.DisplayName} routine");
                    _stopRequested = true;
                    break;
                }
                if (_stopRequested) break;
                if (!moved)
                {
                    _stack.Pop();
                    (top as IDisposable)?.Dispose();
                    continue;
                }
                var y = top.Current;
                if (y is IEnumerator nested) { _stack.Push(nested); continue; }
                SetWait(y, clock);
                return;
            }
        }
        finally { _stepping = false; }

        if (_stopRequested) { Halt(); return; }
        IsRunning = false;
        Completed = true;
        Host.Engine.ForgetRoutine(this);
    }

    void SetWait(object? y, IClock clock)
    {
        _wait = y;
        switch (y)
        {
            case FramesWait f: _framesLeft = f.Count; break;
            case SecondsWait s: _until = clock.Time + s.Seconds; break;
            case RealSecondsWait r: _until = clock.RealtimeSinceStartup + r.Seconds; break;
        }
    }

    /// <summary>Stops the routine; if it is running its step right now, the stop happens when that step yields.</summary>
    internal void RequestStop()
    {
        if (!IsRunning) return;
        if (_stepping) { _stopRequested = true; return; }
        Halt();
    }

    void Halt()
    {
        IsRunning = false;
        Host.Engine.ForgetRoutine(this);
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { DevLog.ReportException(ex, $"{Host.DisplayName} routine clean-up"); }
        }
        if (_onStopped is not null)
        {
            try { _onStopped(); }
            catch (Exception ex) { DevLog.ReportException(ex, $"{Host.DisplayName} routine stop hook"); }
        }
    }
}

/// <summary>What a routine can yield. Yielding null waits for the next frame; yielding a Routine waits for it to
/// finish, an IEnumerator runs it nested, a Task waits for its completion.</summary>
public static class Wait
{
    public static object? NextFrame => null;
    public static object EndOfFrame { get; } = new EndOfFrameWait();
    public static object Frames(int count) => new FramesWait(Math.Max(1, count));
    /// <summary>Seconds of scaled game time.</summary>
    public static object Seconds(double seconds) => new SecondsWait(seconds);
    /// <summary>Seconds of real time, unaffected by the time scale.</summary>
    public static object RealSeconds(double seconds) => new RealSecondsWait(seconds);
    public static object Until(Func<bool> condition) => new UntilWait(condition);
    public static object While(Func<bool> condition) => new WhileWait(condition);
    public static object ForTask(Task task) => task;
}

internal sealed class EndOfFrameWait;
internal sealed record FramesWait(int Count);
internal sealed record SecondsWait(double Seconds);
internal sealed record RealSecondsWait(double Seconds);
internal sealed record UntilWait(Func<bool> Condition);
internal sealed record WhileWait(Func<bool> Condition);

public abstract partial class Component
{
    /// <summary>Starts a routine hosted by this component; it runs at once up to its first yield.</summary>
    public Routine StartRoutine(IEnumerator body, Action? onStopped = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!IsAlive || !Live)
        {
            DevLog.Warn($"StartRoutine on {(IsAlive ? "inactive" : "destroyed")} {DisplayName} ignored");
            return new Routine(this);
        }
        var r = new Routine(this, body, onStopped);
        Engine.TrackRoutine(r);
        r.Begin();
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Host != this) return;
        routine.RequestStop();
    }

    public void StopAllRoutines()
    {
        if (_owner is null) return;
        Engine.StopRoutinesOf(this);
    }
}
