// Assets: handles of asset work. Every request gives one; the caller polls it each frame or awaits it, and
// releases it. Status changes only on the frame thread. Awaiting never throws for a failed request: the
// status and error say what happened, as callers check them after the await.
using System.Runtime.CompilerServices;

namespace Tavu.Engine.Assets;

public enum AssetStatus { None, Succeeded, Failed }

public class AssetOperation
{
    readonly TaskCompletionSource _done = new();
    Action? _onRelease;
    internal Func<float>? Progress;

    internal AssetOperation(Action? onRelease = null) { _onRelease = onRelease; }

    /// <summary>False once released; a released handle's result must not be used.</summary>
    public bool IsValid { get; private set; } = true;
    public bool IsDone => Status != AssetStatus.None;
    public AssetStatus Status { get; private set; }
    /// <summary>Why the request failed; null otherwise.</summary>
    public string? Error { get; private set; }
    /// <summary>0 to 1; 1 once done.</summary>
    public float PercentComplete => IsDone ? 1f : Math.Clamp(Progress?.Invoke() ?? 0f, 0f, 1f);
    /// <summary>Completes (never faults) when the request is done.</summary>
    public Task Task => _done.Task;
    public TaskAwaiter GetAwaiter() => _done.Task.GetAwaiter();

    /// <summary>Lets go of the request and of what it holds. Idempotent; a no-op on an invalid handle.</summary>
    public void Release()
    {
        if (!IsValid) return;
        IsValid = false;
        var r = _onRelease;
        _onRelease = null;
        r?.Invoke();
    }

    /// <summary>Marks the handle invalid without its release action (the thing it held went another way).</summary>
    internal void Invalidate() { IsValid = false; _onRelease = null; }

    internal void SetReleaseAction(Action onRelease) => _onRelease = onRelease;

    internal void Finish(string? error)
    {
        if (IsDone) return;
        Error = error;
        Status = error is null ? AssetStatus.Succeeded : AssetStatus.Failed;
        Completed();
        _done.TrySetResult();
    }

    private protected virtual void Completed() { }

    public override string ToString() => $"{GetType().Name}({Status}{(Error is null ? "" : ": " + Error)})";
}

public class AssetOperation<T> : AssetOperation
{
    readonly TaskCompletionSource<T?> _result = new();

    internal AssetOperation(Action? onRelease = null) : base(onRelease) { }

    /// <summary>The value once succeeded; default while running or after a failure.</summary>
    public T? Result { get; private set; }
    public new Task<T?> Task => _result.Task;
    public new TaskAwaiter<T?> GetAwaiter() => _result.Task.GetAwaiter();

    internal void Succeed(T value) { Result = value; Finish(null); }
    internal void Fail(string error) => Finish(error);

    private protected override void Completed() => _result.TrySetResult(Result);
}

/// <summary>A download of a key's groups: bytes so far against the bytes that were missing when it started.</summary>
public sealed class DownloadOperation : AssetOperation<long>
{
    internal DownloadOperation() { Progress = () => TotalBytes <= 0 ? 0f : (float)((double)DownloadedBytes / TotalBytes); }

    long _downloaded, _total;
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);
    /// <summary>Bytes that were still to fetch when the download started (0 when all was cached).</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    internal void SetTotal(long total) => Interlocked.Exchange(ref _total, total);
    internal void SetDownloaded(long bytes) => Interlocked.Exchange(ref _downloaded, bytes);
}
