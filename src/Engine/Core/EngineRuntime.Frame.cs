// Core: one frame of the loop, shared by both hosts:
// input → due timers, next-frame waits and posted work → component updates, then routines → UI →
// late updates → draw → end-of-frame routines and waits → deferred destruction → deferred scene load.
namespace Tavu.Engine.Core;

/// <summary>What a host does around the engine's frame: deliver input and window state, wrap the drawing.</summary>
public interface IHostHooks
{
    /// <summary>Before the input phase: enqueue input, report focus (pause) and close requests.</summary>
    void PollInput(EngineRuntime engine) { }
    void BeginDraw(EngineRuntime engine) { }
    void EndDraw(EngineRuntime engine) { }
}

public sealed partial class EngineRuntime
{
    sealed class NoHooks : IHostHooks;
    static readonly IHostHooks None = new NoHooks();

    /// <summary>True while a frame is running on the frame thread.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs one whole frame. Call on the frame thread only.</summary>
    public void RunFrame(IHostHooks? hooks = null)
    {
        CheckThread();
        if (InFrame) throw new InvalidOperationException("RunFrame re-entered from inside a frame");
        hooks ??= None;
        InFrame = true;
        try
        {
            Clock.BeginFrame();
            try { hooks.PollInput(this); }
            catch (Exception e) { DevLog.ReportException(e, "host input"); }
            Input.BeginFrame();
            RunSystems(FramePhase.Input);

            Timers.FireDue();
            CompleteScaledDelays();
            CompleteAll(ref _nextFrame);
            Dispatcher.Pump();
            RunSystems(FramePhase.PreUpdate);

            UpdateComponents();
            StepRoutines(endOfFrame: false);
            RunSystems(FramePhase.Update);

            RunSystems(FramePhase.UI);

            LateUpdateComponents();
            RunSystems(FramePhase.LateUpdate);

            try { hooks.BeginDraw(this); }
            catch (Exception e) { DevLog.ReportException(e, "host draw begin"); }
            RunSystems(FramePhase.Draw);
            try { hooks.EndDraw(this); }
            catch (Exception e) { DevLog.ReportException(e, "host draw end"); }

            RunSystems(FramePhase.EndOfFrame);
            StepRoutines(endOfFrame: true);
            CompleteAll(ref _endOfFrame);

            ProcessDestroyQueue();
            Scenes.ProcessPendingLoad();
            Compact();
        }
        finally { InFrame = false; }
    }

    internal void CheckThread()
    {
        if (Dispatcher.FrameThread is { } t && t != Thread.CurrentThread)
            throw new InvalidOperationException("engine objects are used on the frame thread only");
    }
}
