using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

/// <summary>Per-host record of callbacks, reached by components through the engine.</summary>
public sealed class CallLog : IFrameSystem
{
    public List<string> Lines { get; } = new();
    public bool RecordPhases { get; set; }
    public void Add(string line) => Lines.Add(line);
    public void OnFrame(FramePhase phase, EngineRuntime engine) { if (RecordPhases) Lines.Add("phase:" + phase); }
    public List<string> Take() { var l = Lines.ToList(); Lines.Clear(); return l; }

    public static CallLog Of(EngineRuntime e) => e.GetSystem<CallLog>() ?? e.AddSystem(new CallLog());
}

/// <summary>Writes every callback as "object.Callback" to the host's CallLog.</summary>
public class Probe : Component
{
    public bool LogUpdates { get; set; } = true;
    void Log(string what) => CallLog.Of(Engine).Add($"{Name}.{what}");
    protected override void OnCreate() => Log("Create");
    protected override void OnEnable() => Log("Enable");
    protected override void OnStart() => Log("Start");
    protected override void OnUpdate() { if (LogUpdates) Log("Update"); }
    protected override void OnLateUpdate() { if (LogUpdates) Log("LateUpdate"); }
    protected override void OnPause(bool paused) => Log(paused ? "Pause" : "Resume");
    protected override void OnQuit() => Log("Quit");
    protected override void OnDisable() => Log("Disable");
    protected override void OnDestroy() => Log("Destroy");
}

public sealed class QuietProbe : Probe
{
    public QuietProbe() { LogUpdates = false; }
}

public static class OtherThread
{
    /// <summary>Runs on a new thread and rethrows what it threw (a pool task could be inlined by the wait).</summary>
    public static void Run(Action a)
    {
        Exception? error = null;
        var t = new Thread(() => { try { a(); } catch (Exception e) { error = e; } });
        t.Start();
        t.Join();
        if (error is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(error);
    }
}
