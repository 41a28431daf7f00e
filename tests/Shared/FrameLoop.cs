using System.Runtime.ExceptionServices;
using Tavu.Engine.Core;

namespace Tavu.Tests.Shared;

/// <summary>Runs a test body on a thread of its own bound to an engine, pumping its dispatcher as the frame
/// loop does, until the body's task ends.</summary>
static class FrameLoop
{
    public static void Run(Func<EngineRuntime, Task> body, int timeoutMs = 60000)
    {
        Exception? error = null;
        var thread = new Thread(() =>
        {
            var clock = new TestClock();
            var engine = new EngineRuntime(clock);
            engine.BindToCurrentThread();
            try
            {
                var task = body(engine);
                var deadline = Environment.TickCount64 + timeoutMs;
                while (!task.IsCompleted && Environment.TickCount64 < deadline)
                {
                    clock.BeginFrame();
                    if (engine.Dispatcher.Pump() == 0) Thread.Sleep(1);
                }
                engine.Dispatcher.Pump();
                if (!task.IsCompleted) error = new TimeoutException("the test body did not finish");
                else if (task.IsFaulted) error = task.Exception!.InnerException;
                else if (task.IsCanceled) error = new TaskCanceledException(task);
            }
            catch (Exception e) { error = e; }
        }) { IsBackground = true, Name = "test frame thread" };
        thread.Start();
        thread.Join();
        if (error is not null) ExceptionDispatchInfo.Throw(error);
    }

    /// <summary>Lets frames pass until the condition holds; the real-time limit only keeps a broken test from hanging.</summary>
    public static async Task Until(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        var deadline = Environment.TickCount64 + timeoutMs;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("waited in vain for " + what);
            await Task.Yield();
        }
    }

    /// <summary>Lets a number of loop turns pass (for "nothing more arrives" checks after a round trip).</summary>
    public static async Task Turns(int count)
    {
        for (int i = 0; i < count; i++) await Task.Yield();
    }
}
