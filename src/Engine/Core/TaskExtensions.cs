// Core: the exception sink for work nobody awaits. A task started fire-and-forget logs its failure
// (and the crash reporter hears of it through DevLog.ExceptionLogged) instead of vanishing.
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
