// Core: app-wide lifecycle: pause and resume (focus, minimising), and quit with a bounded wait for the
// async work that quit callbacks start (saving state and the like).
namespace Tavu.Engine.Core;

public sealed partial class EngineRuntime
{
    readonly List<Task> _quitWork = new();
    volatile bool _quitRequested;

    public bool Paused { get; private set; }

    /// <summary>Raised on the frame thread when the app pauses (true) or resumes (false).</summary>
    public event Action<bool>? PauseChanged;
    /// <summary>Raised on the frame thread once, right after the components' quit callbacks.</summary>
    public event Action? Quitting;

    /// <summary>Calls OnPause on every live component when the state changes. Hosts poll focus each frame;
    /// tests call it directly.</summary>
    public void SetPaused(bool paused)
    {
        CheckThread();
        if (Paused == paused) return;
        Paused = paused;
        CallCreated(paused ? static c => c.CallPause(true) : static c => c.CallPause(false), "OnPause");
        Raise(PauseChanged, paused);
    }

    /// <summary>Asks the app to quit. Safe from any thread (signal handlers, window close).</summary>
    public void Quit() => _quitRequested = true;

    public bool QuitRequested => _quitRequested;
    /// <summary>True once the quit callbacks ran; the host then finishes the bounded quit wait.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>Registers async work the quit wait should let finish (bounded by the host's quit timeout).</summary>
    public void AddQuitWork(Task work)
    {
        lock (_quitWork) _quitWork.Add(work);
    }

    public bool QuitWorkPending
    {
        get
        {
            lock (_quitWork) { _quitWork.RemoveAll(t => t.IsCompleted); return _quitWork.Count > 0; }
        }
    }

    /// <summary>Runs the quit callbacks once. Called by the host between frames.</summary>
    public void BeginQuit()
    {
        CheckThread();
        if (IsQuitting) return;
        _quitRequested = true;
        IsQuitting = true;
        DevLog.Info("quitting");
        CallCreated(static c => c.CallQuit(), "OnQuit");
        if (Quitting is { } q)
        {
            foreach (Action h in q.GetInvocationList())
            {
                if (h.Target is Component c && !c.IsAlive) continue;
                try { h(); } catch (Exception e) { DevLog.ReportException(e, "quit handler"); }
            }
        }
    }

    static void Raise(Action<bool>? ev, bool value)
    {
        if (ev is null) return;
        foreach (Action<bool> h in ev.GetInvocationList())
        {
            if (h.Target is Component c && !c.IsAlive) continue;
            try { h(value); } catch (Exception e) { DevLog.ReportException(e, "pause handler"); }
        }
    }
}
