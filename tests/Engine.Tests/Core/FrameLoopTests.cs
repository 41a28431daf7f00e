/*
 * Pins down what happens inside a frame and on which thread. Most tests start something on a
 * headless host (a component, a task, a timer or posted work), run a fixed number of frames, and
 * compare a log or a frame number with the expected one. The test clock moves 1/64 s a frame, so
 * delays turn into exact frame counts.
 */
using System.Collections;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class FrameLoopTests
{
    /// <summary>
    /// Logs from each kind of per-frame callback. Its routine alternates between a plain yield,
    /// which resumes after the updates, and Wait.EndOfFrame, so both resume points show up in one
    /// frame's log.
    /// </summary>
    sealed class Ordered : Component
    {
        void Log(string s) => CallLog.Of(Engine).Add(s);
        protected override void OnStart() => StartRoutine(Body());
        IEnumerator Body()
        {
            while (true)
            {
                yield return null;
                Log("routine");
                yield return Wait.EndOfFrame;
                Log("end-of-frame routine");
            }
        }
        protected override void OnUpdate() => Log("update");
        protected override void OnLateUpdate() => Log("late update");
    }

    [Fact]
    public void One_frame_runs_its_phases_in_order()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var log = CallLog.Of(e);
        new SceneObject("O").AddComponent<Ordered>();
        // The first frame takes care of starting the component and its routine; the log is then
        // cleared so that only an ordinary frame is compared.
        host.RunFrames(1);
        log.RecordPhases = true;
        log.Lines.Clear();

        e.Dispatcher.Post(() => log.Add("posted"));
        // ExecuteSynchronously makes the continuation log at the moment the task completes.
        // Without it the entry could come from a pool thread, at any place in the list.
        _ = e.NextFrame().ContinueWith(_ => log.Add("next frame"), TaskContinuationOptions.ExecuteSynchronously);
        _ = e.EndOfFrame().ContinueWith(_ => log.Add("end of frame"), TaskContinuationOptions.ExecuteSynchronously);
        host.RunFrames(1);

        // "next frame" precedes "posted" although the post was made first: frame waiters complete
        // before the dispatcher's queue is run. The component's update and late update are logged
        // before their phase's own line, the end-of-frame work after it.
        Assert.Equal([
            "phase:Input", "next frame", "posted", "phase:PreUpdate",
            "update", "routine", "phase:Update", "phase:UI", "late update", "phase:LateUpdate",
            "phase:Draw", "phase:EndOfFrame", "end-of-frame routine", "end of frame",
        ], log.Lines);
    }

    [Fact]
    public void A_continuation_posted_from_the_thread_pool_resumes_on_the_frame_thread_next_frame()
    {
        using var host = new HeadlessHost();
        var frameThread = Environment.CurrentManagedThreadId;
        int? ranOn = null;
        long ranInFrame = -1;
        var ctx = host.Engine.Dispatcher;
        // Post only queues the work, whichever thread calls it, so ranOn is still null until a
        // frame runs.
        OtherThread.Run(() => ctx.Post(() => { ranOn = Environment.CurrentManagedThreadId; ranInFrame = host.Engine.Clock.FrameCount; }));
        Assert.Null(ranOn);
        host.RunFrames(1);
        Assert.Equal(frameThread, ranOn);
        // The frame counter has already moved to 1 when posted work runs in the first frame.
        Assert.Equal(1, ranInFrame);
    }

    [Fact]
    public void Code_after_an_await_runs_on_the_frame_thread()
    {
        using var host = new HeadlessHost();
        var frameThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Each await leaves the frame thread in its own way: through the pool, through the
        // engine's frame task, and through Yield. All three have to come back by way of the
        // synchronization context.
        async Task Work()
        {
            await Task.Run(() => { });
            threads.Add(Environment.CurrentManagedThreadId);
            await host.Engine.NextFrame();
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Yield();
            threads.Add(Environment.CurrentManagedThreadId);
        }
        var t = Work();
        // The pool thread hands the continuation to the dispatcher; the frames wait for nothing else.
        Assert.True(SpinWait.SpinUntil(() => host.Engine.Dispatcher.Pending > 0, 10_000));
        // Frames have to run for the task to go on; the 1000 is a limit in frames, not
        // milliseconds.
        Assert.True(host.RunUntil(() => t.IsCompleted, 1000));
        Assert.Equal([frameThread, frameThread, frameThread], threads);
    }

    /// <summary>
    /// At a time scale of 0.5, Task.Delay on the engine's TimeProvider still follows unscaled time:
    /// 250 ms is 16 frames. Engine.Delay follows scaled time, so 0.25 s takes 0.5 s, or 32 frames.
    /// The cancellation source uses the TimeProvider too, and its 0.5 s is also 32 frames.
    /// </summary>
    [Fact]
    public void Delays_follow_the_engine_clock()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var frameThread = Environment.CurrentManagedThreadId;
        long realDone = -1, scaledDone = -1, ctsFired = -1;
        int? realThread = null;
        e.Clock.TimeScale = 0.5;
        async Task Real() { await Task.Delay(TimeSpan.FromMilliseconds(250), e.TimeProvider); realDone = e.Clock.FrameCount; realThread = Environment.CurrentManagedThreadId; }
        async Task Scaled() { await e.Delay(0.25); scaledDone = e.Clock.FrameCount; }
        var cts = new CancellationTokenSource(TimeSpan.FromSeconds(0.5), e.TimeProvider);
        cts.Token.Register(() => ctsFired = e.Clock.FrameCount);
        _ = Real();
        _ = Scaled();
        host.RunFrames(40);
        Assert.Equal(16, realDone);
        Assert.Equal(frameThread, realThread);
        Assert.Equal(32, scaledDone);
        Assert.Equal(32, ctsFired);
        Assert.Equal(e.Clock.UtcNow, e.TimeProvider.GetUtcNow());
    }

    [Fact]
    public void A_periodic_timer_fires_once_per_period_and_stops_when_disposed()
    {
        using var host = new HeadlessHost();
        int fired = 0;
        // A period of 0.125 s is 8 frames, so 32 frames fire the timer 4 times.
        var timer = host.Engine.TimeProvider.CreateTimer(_ => fired++, null, TimeSpan.FromSeconds(0.125), TimeSpan.FromSeconds(0.125));
        host.RunFrames(32); // 0.5 s
        Assert.Equal(4, fired);
        timer.Dispose();
        host.RunFrames(32);
        Assert.Equal(4, fired);
    }

    /// <summary>
    /// Throws after an await, when no caller is left on the stack to catch it; in an async void
    /// method such an exception goes to the synchronization context.
    /// </summary>
    sealed class AsyncStarter : Component
    {
        protected override async void OnStart()
        {
            await Engine.NextFrame();
            throw new InvalidOperationException("async-start-broke");
        }
    }

    [Fact]
    public void Exceptions_of_async_void_callbacks_and_forgotten_tasks_reach_the_log_and_the_loop_goes_on()
    {
        using var host = new HeadlessHost();
        using var cap = DevLog.Capture();
        new SceneObject("A").AddComponent<AsyncStarter>();
        Task.FromException(new InvalidOperationException("forgotten-task-broke")).Forget("background work");
        host.Engine.Dispatcher.Post(() => throw new InvalidOperationException("posted-broke"));
        host.RunFrames(4);
        Assert.True(cap.Contains("async-start-broke"));
        Assert.True(cap.Contains("forgotten-task-broke"));
        Assert.True(cap.Contains("background work"));
        Assert.True(cap.Contains("posted-broke"));
        // Three failures later the counter still stands at 4, so none of them cost a frame.
        Assert.Equal(4, host.Engine.Clock.FrameCount);
    }
}
