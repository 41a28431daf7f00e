// Core: the exception sink for work nobody awaits. A task started fire-and-forget logs its failure
// (and the crash reporter hears of it through DevLog.ExceptionLogged) instead of vanishing. And the one
// sanctioned way to read a finished task's result without awaiting it.
namespace Tavu.Engine.Core;

public static class TaskExtensions
{
    /// <summary>Lets the task run unawaited; a failure is written to the developer log, a cancellation is not.</summary>
    public static void Forget(this Task task, string? context = null)
    {
        if (task.IsCompleted) { Observe(task, context); return; }
        task.ContinueWith(static (t, c) => Observe(t, (string?)c), context, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The result of a task that has completed (rethrowing its failure); throws rather than blocks when
    /// it has not.</summary>
    public static T CompletedResult<T>(this Task<T> task)
    {
        if (!task.IsCompleted) throw new InvalidOperationException("the task has not completed: await it instead");
#pragma warning disable RS0030 // completed: reading the result does not block
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    static void Observe(Task t, string? context)
    {
        if (!t.IsFaulted) return;
        var e = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
        DevLog.ReportException(e, context ?? "unawaited task");
    }
}

public static partial class MainThread
{
    /// <summary>True on the frame thread of an engine.</summary>
    public static bool IsCurrent => EngineRuntime.CurrentOrNull?.IsFrameThread ?? false;

    [System.Diagnostics.Conditional("DEBUG")]
    public static void Assert()
    {
        if (!IsCurrent) throw new InvalidOperationException("this call belongs on the frame thread");
    }
}
