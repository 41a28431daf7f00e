// Core: the frame thread's SynchronizationContext. Work posted from any thread runs at one fixed point of
// each frame; work posted while the queue is pumped runs on the next turn, so Task.Yield is one loop turn.
using System.Collections.Concurrent;

namespace Tavu.Engine.Core;

public sealed class FrameDispatcher : SynchronizationContext
{
    readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    Thread? _thread;

    public Thread? FrameThread => _thread;
    public bool IsFrameThread => _thread == Thread.CurrentThread;
    public int Pending => _queue.Count;

    /// <summary>Installs this context on the calling thread, which becomes the frame thread.</summary>
    public void Install()
    {
        _thread = Thread.CurrentThread;
        SetSynchronizationContext(this);
    }

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsFrameThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); } catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    public void Post(Action a) => Post(static s => ((Action)s!)(), a);

    /// <summary>Runs what was queued before this call; anything queued meanwhile waits for the next pump.</summary>
    public int Pump()
    {
        int n = _queue.Count, ran = 0;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            ran++;
            try { item.cb(item.state); }
            catch (Exception e) { DevLog.ReportException(e, "posted work"); }
        }
        return ran;
    }
}
