// Core: scenes. A scene is a C# class registered by name whose Build makes its objects and components.
// Loading one destroys every object whose root is not kept across scene loads, then builds the new scene.
// A load asked for during a frame happens at the end of that frame, after the caller's code has finished.
namespace Tavu.Engine.Core;

public abstract class Scene
{
    public EngineRuntime Engine { get; internal set; } = null!;
    public string Name { get; internal set; } = "";

    /// <summary>Makes the scene's objects. Runs on the frame thread during the load.</summary>
    protected internal abstract void Build();
}

public sealed class SceneManager
{
    readonly EngineRuntime _engine;
    readonly Dictionary<string, Func<Scene>> _registry = new(StringComparer.Ordinal);
    string? _pending;
    bool _loading;
    readonly List<TaskCompletionSource<bool>> _waiting = new();

    internal SceneManager(EngineRuntime engine) { _engine = engine; }

    /// <summary>The name of the scene loaded last; null before the first load.</summary>
    public string? ActiveName { get; private set; }
    internal string? BuildingOrActiveName => Building ?? ActiveName;
    string? Building { get; set; }

    /// <summary>Raised on the frame thread after a scene was built, with its name.</summary>
    public event Action<string>? Loaded;

    public IReadOnlyCollection<string> Names => _registry.Keys;
    public bool IsRegistered(string name) => _registry.ContainsKey(name);

    public void Register(string name, Func<Scene> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _registry[name] = factory;
    }

    public void Register<T>(string name) where T : Scene, new() => Register(name, static () => new T());

    /// <summary>Registers a scene built by a delegate.</summary>
    public void Register(string name, Action<EngineRuntime> build) => Register(name, () => new DelegateScene(build));

    /// <summary>Loads a scene by name, alone. Outside a frame it loads at once; inside one, at its end.
    /// The task gives false for a name that is not registered.</summary>
    public Task<bool> Load(string name)
    {
        _engine.CheckThread();
        if (!_registry.ContainsKey(name))
        {
            DevLog.Error($"scene '{name}' is not registered (known: {string.Join(", ", _registry.Keys)})");
            return Task.FromResult(false);
        }
        var tcs = new TaskCompletionSource<bool>();
        _waiting.Add(tcs);
        _pending = name;
        if (!_engine.InFrame && !_loading) ProcessPendingLoad();
        return tcs.Task;
    }

    internal void ProcessPendingLoad()
    {
        // A load asked for by a scene's Build or a loaded handler waits for the next turn of this loop.
        if (_loading) return;
        _loading = true;
        try
        {
            for (int guard = 0; _pending is { } name && guard < 8; guard++)
            {
                _pending = null;
                var waiting = _waiting.ToArray();
                _waiting.Clear();
                bool ok = LoadNow(name);
                foreach (var w in waiting) w.TrySetResult(ok);
            }
        }
        finally { _loading = false; }
    }

    bool LoadNow(string name)
    {
        foreach (var root in _engine.RootObjects.ToList())
            if (!root.SurvivesSceneLoad) root.DestroyNow();

        var scene = _registry[name]();
        scene.Engine = _engine;
        scene.Name = name;
        Building = name;
        bool ok = true;
        try { scene.Build(); }
        catch (Exception e) { ok = false; DevLog.ReportException(e, $"scene '{name}' build"); }
        finally { Building = null; }
        ActiveName = name;
        DevLog.Info($"scene '{name}' loaded");

        if (Loaded is { } handlers)
        {
            foreach (Action<string> h in handlers.GetInvocationList())
            {
                if (h.Target is Component c && !c.IsAlive) continue;
                try { h(name); }
                catch (Exception e) { DevLog.ReportException(e, "scene loaded handler"); }
            }
        }
        return ok;
    }

    sealed class DelegateScene(Action<EngineRuntime> build) : Scene
    {
        protected internal override void Build() => build(Engine);
    }
}

public sealed partial class EngineRuntime
{
    SceneManager? _scenes;
    public SceneManager Scenes => _scenes ??= new SceneManager(this);

    /// <summary>Loads a scene by name (see <see cref="SceneManager.Load"/>).</summary>
    public Task<bool> LoadScene(string name) => Scenes.Load(name);
}
