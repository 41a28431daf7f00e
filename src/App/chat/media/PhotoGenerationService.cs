// App-wide tracker of snapshot requests: one per chat thread, in flight from the emit until an image message
// arrives in that thread's open chat, the server refuses with a modal, or 120 s pass (then a retry dialog).
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using TavuUI;

namespace Tavu.App.Chat;

public sealed class PhotoGenerationService : IFrameSystem
{
    public const float TIMEOUT_SECONDS = 120;

    readonly HashSet<string> _inFlightThreads = new(StringComparer.Ordinal);
    readonly Dictionary<string, CancellationTokenSource> _timeoutTokens = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _inFlightRequestTypes = new(StringComparer.Ordinal);
    SocketClient? _io;
    EngineRuntime? _engine;

    public event Action<string>? OnCleared;
    public event Action<string>? OnStarted;

    /// <summary>The tracker of the calling frame thread's app (kept on the engine, so parallel tests each have their own).</summary>
    public static PhotoGenerationService Instance => Of(EngineRuntime.Current);

    public static PhotoGenerationService Of(EngineRuntime engine) =>
        engine.GetSystem<PhotoGenerationService>() ?? engine.AddSystem(new PhotoGenerationService { _engine = engine });

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }

    public void Initialize(SocketClient client) => _io = client;

    public void Send(string threadId, string eventName, object? payload = null)
    {
        CancelTimeout(threadId);
        _inFlightThreads.Add(threadId);
        _inFlightRequestTypes[threadId] = eventName;
        StartTimeout(threadId);
        OnStarted?.Invoke(threadId);
        _io?.Emit(eventName, payload ?? new Dictionary<string, string> { ["thread_id"] = threadId });
    }

    public bool IsInFlight(string threadId) => _inFlightThreads.Contains(threadId);

    public void ClearInFlight(string threadId)
    {
        CancelTimeout(threadId);
        _inFlightRequestTypes.Remove(threadId);
        if (_inFlightThreads.Remove(threadId)) OnCleared?.Invoke(threadId);
    }

    public void ClearAll()
    {
        foreach (var t in _inFlightThreads.ToList()) ClearInFlight(t);
    }

    public void HandleModal(string? modalType)
    {
        if (modalType is "snapshot_error" or "photo_limit") ClearAll();
    }

    void CancelTimeout(string threadId)
    {
        if (!_timeoutTokens.Remove(threadId, out var cts)) return;
        cts.Cancel();
        cts.Dispose();
    }

    void StartTimeout(string threadId)
    {
        var cts = new CancellationTokenSource();
        _timeoutTokens[threadId] = cts;
        TimeoutAsync(threadId, cts).Forget("[Photo] timeout");
    }

    async Task TimeoutAsync(string threadId, CancellationTokenSource cts)
    {
        var engine = _engine ?? EngineRuntime.Current;
        try { await engine.Delay(TIMEOUT_SECONDS, cts.Token); }
        catch (OperationCanceledException) { return; }
        if (!_inFlightThreads.Contains(threadId)) return;
        var eventName = _inFlightRequestTypes.GetValueOrDefault(threadId) ?? "snapshot";
        _inFlightThreads.Remove(threadId);
        _inFlightRequestTypes.Remove(threadId);
        if (_timeoutTokens.TryGetValue(threadId, out var mine) && mine == cts) _timeoutTokens.Remove(threadId);
        cts.Dispose();
        OnCleared?.Invoke(threadId);
        if (ModalPresenter.Instance is not { } modal) return;
        modal.Show("Photo generation failed", "This is taking too long. Would you like to try again?",
            // A retry while the resent request is still out would emit it once per tap.
            "Retry", () => { if (!IsInFlight(threadId)) Send(threadId, eventName); },
            "Ok", () => ModalPresenter.Instance?.Dismiss());
    }
}
