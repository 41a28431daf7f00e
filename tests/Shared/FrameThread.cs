/*
 * Lets a test run async code under a frame dispatcher: the body starts on a new thread, which
 * pumps until the task ends, while the caller blocks and then gets the result or the exception.
 */
using System.Runtime.ExceptionServices;
using Tavu.Engine.Core;

namespace Tavu.Tests.Shared;

/// <summary>Runs test code on a thread of its own that owns a frame dispatcher and pumps it, as the frame loop does.</summary>
static class FrameThread
{
    public static T Run<T>(Func<FrameDispatcher, Task<T>> body, int timeoutMs = 60000)
    {
        T result = default!;
        Exception? error = null;
        var thread = new Thread(() =>
        {
            var d = new FrameDispatcher();
            d.Install();
            try
            {
                var task = body(d);
                // Checked only between pumps, so a body that blocks the thread is not cut short.
                var deadline = Environment.TickCount64 + timeoutMs;
                while (!task.IsCompleted && Environment.TickCount64 < deadline)
                    if (d.Pump() == 0) Thread.Sleep(1);
                d.Pump();
                // A cancelled task reaches GetResult, which throws into the catch below.
                if (!task.IsCompleted) error = new TimeoutException("frame-thread work did not finish");
                else if (task.IsFaulted) error = task.Exception!.InnerException;
                else result = task.GetAwaiter().GetResult();
            }
            catch (Exception e) { error = e; }
        });
        thread.Start();
        thread.Join();
        // Rethrows with the stack trace of the body's failure kept.
        if (error is not null) ExceptionDispatchInfo.Throw(error);
        return result;
    }
}
