// Core: one running engine instance (one per host). Each host runs on its own frame thread and sets
// EngineRuntime.Current there, so code that reads the ambient engine gets its own and tests can run in parallel.
namespace Tavu.Engine.Core;

public sealed partial class EngineRuntime
{
    [ThreadStatic] static EngineRuntime? _current;

    /// <summary>The engine of the calling frame thread. Throws off the frame thread.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("no engine on this thread");
    public static EngineRuntime? CurrentOrNull => _current;

    public IClock Clock { get; }
    public FrameDispatcher Dispatcher { get; } = new();

    readonly List<IFrameSystem> _systems = new();
    IFrameSystem[] _ordered = [];

    public EngineRuntime(IClock clock) : this(clock, null) { }

    public EngineRuntime(IClock clock, EngineSettings? settings)
    {
        Clock = clock;
        Settings = settings ?? new EngineSettings();
        Screen = new ScreenInfo(Settings.WindowWidth, Settings.WindowHeight, Settings.SafeAreaTopInset);
    }

    /// <summary>The settings the app started with (file, then environment, then flags).</summary>
    public EngineSettings Settings { get; }
    public ScreenInfo Screen { get; }

    /// <summary>Binds this engine to the calling thread: it becomes the frame thread.</summary>
    public void BindToCurrentThread()
    {
        _current = this;
        Dispatcher.Install();
    }

    /// <summary>Clears the ambient engine of the calling thread if it is this one.</summary>
    public void UnbindFromCurrentThread()
    {
        if (_current == this) _current = null;
    }

    public bool IsFrameThread => Dispatcher.IsFrameThread;

    public T AddSystem<T>(T system) where T : IFrameSystem
    {
        _systems.Add(system);
        _ordered = _systems.Select((s, i) => (s, i)).OrderBy(p => p.s.Order).ThenBy(p => p.i).Select(p => p.s).ToArray();
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        // Looked up every frame by systems' helpers: a plain loop, no iterator.
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public IEnumerable<T> SystemsOf<T>() where T : class => _ordered.OfType<T>();

    public bool RemoveSystem(IFrameSystem system)
    {
        if (!_systems.Remove(system)) return false;
        _ordered = _ordered.Where(s => !ReferenceEquals(s, system)).ToArray();
        return true;
    }

    /// <summary>Runs every system's phase callback; an exception skips only that system's call.</summary>
    public void RunSystems(FramePhase phase)
    {
        foreach (var s in _ordered)
        {
            try { s.OnFrame(phase, this); }
            catch (Exception e) { DevLog.ReportException(e, $"{s.GetType().Name}.{phase}"); }
        }
    }

    public void ShutdownSystems()
    {
        foreach (var s in _ordered)
        {
            try { s.OnShutdown(this); }
            catch (Exception e) { DevLog.ReportException(e, $"{s.GetType().Name}.shutdown"); }
        }
    }
}
