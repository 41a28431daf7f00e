// Core: what both hosts share: binding the engine to the frame thread, running frames with statistics,
// the quit sequence (quit callbacks, then a bounded wait for async quit work), and the run limits.

namespace Tavu.Engine.Core;

public readonly record struct RunLimits(int? Frames = null, double? Seconds = null);

public abstract class Host : IHostHooks, IDisposable
{
    readonly SynchronizationContext? _previousContext;
    double _quitStartedAt;
    bool _disposed;

    protected Host(IClock clock, EngineSettings? settings)
    {
        _previousContext = SynchronizationContext.Current;
        Engine = new EngineRuntime(clock, settings);
        Engine.BindToCurrentThread();
    }

    public EngineRuntime Engine { get; }
    public FrameStats Stats { get; } = new();
    /// <summary>When set, each frame after the start-up that takes longer is named in the developer log.</summary>
    public double? SlowFrameMilliseconds { get; set; }
    /// <summary>Frames run by this host.</summary>
    public long Frames { get; private set; }
    /// <summary>How long, in real seconds of the engine clock, async quit work may take.</summary>
    public double QuitTimeoutSeconds { get; set; } = 2;
    /// <summary>True once the quit sequence ended: objects destroyed, systems shut down.</summary>
    public bool Finished { get; private set; }
    /// <summary>When set, a PNG of the last frame is written here before shutting down.</summary>
    public string? ExitScreenshotPath { get; set; }
    /// <summary>Run once when the quit sequence ends, before the exit screenshot and before anything is destroyed.</summary>
    public Action? AtExit { get; set; }
    /// <summary>Whether the exit screenshot was written; null until the run ended.</summary>
    public bool? ExitScreenshotWritten { get; private set; }

    public void RunFrame()
    {
        if (Finished) return;
        long t0 = HostTime.Timestamp;
        Engine.RunFrame(this);
        var ms = HostTime.MillisecondsSince(t0);
        Stats.Add(ms);
        Frames++;
        if (SlowFrameMilliseconds is { } slow && ms > slow && Stats.CountAfterStartup > 0)
            DevLog.Warn(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"slow frame: {ms:0.0} ms in scene '{Engine.Scenes.ActiveName}' at {Engine.Clock.RealtimeSinceStartup:0.00} s"));
        AfterFrame();
    }

    readonly Queue<string> _screenshotRequests = new();

    /// <summary>Asks for a screenshot between frames (after the current one); safe to call from inside a frame.</summary>
    public void RequestScreenshot(string path) => _screenshotRequests.Enqueue(path);

    void RunQueuedScreenshots()
    {
        while (_screenshotRequests.Count > 0) Screenshot(_screenshotRequests.Dequeue());
    }

    void AfterFrame()
    {
        RunQueuedScreenshots();
        var now = Engine.Clock.RealtimeSinceStartup;
        if (Engine.IsQuitting)
        {
            bool idle = !Engine.QuitWorkPending && Engine.Dispatcher.Pending == 0;
            if (idle || now - _quitStartedAt >= QuitTimeoutSeconds) Finish();
        }
        else if (Engine.QuitRequested || LimitReached())
        {
            Engine.BeginQuit();
            _quitStartedAt = now;
        }
    }

    RunLimits _limits;
    double _runStart;
    long _runStartFrames;

    bool LimitReached() =>
        (_limits.Frames is { } n && Frames - _runStartFrames >= n) ||
        (_limits.Seconds is { } s && Engine.Clock.RealtimeSinceStartup - _runStart >= s);

    /// <summary>Runs frames until the app has quit. A limit starts the quit sequence right after the frame
    /// that reaches it.</summary>
    public void Run(RunLimits limits = default)
    {
        _limits = limits;
        _runStart = Engine.Clock.RealtimeSinceStartup;
        _runStartFrames = Frames;
        try
        {
            while (!Finished)
            {
                RunFrame();
                if (!Finished) Pace();
            }
        }
        finally { _limits = default; }
    }

    /// <summary>Waits between frames (real-time hosts hold 60 Hz).</summary>
    protected virtual void Pace() { }

    /// <summary>Writes a PNG of what the current frame shows.</summary>
    public abstract bool Screenshot(string path);

    void Finish()
    {
        if (Finished) return;
        RunQueuedScreenshots();
        try { AtExit?.Invoke(); }
        catch (Exception e) { DevLog.ReportException(e, "exit action"); }
        if (ExitScreenshotPath is { } path) ExitScreenshotWritten = Screenshot(path);
        Finished = true;
        Engine.DestroyAll();
        Engine.ShutdownSystems();
    }

    public virtual void PollInput(EngineRuntime engine) { }
    public virtual void BeginDraw(EngineRuntime engine) { }
    public virtual void EndDraw(EngineRuntime engine) { }

    protected virtual void DisposeHost() { }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (!Finished)
        {
            Finished = true;
            try { Engine.DestroyAll(); Engine.ShutdownSystems(); }
            catch (Exception e) { DevLog.ReportException(e, "host shutdown"); }
        }
        DisposeHost();
        Engine.UnbindFromCurrentThread();
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        GC.SuppressFinalize(this);
    }
}
