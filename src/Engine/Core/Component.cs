// Core: components. Behaviour attached to a scene object, called back by the frame loop:
// create → enable → start (once, before the first update) → update / late update each frame → disable → destroy.
// Pause and quit callbacks reach every created, live component. Callbacks of a component on an inactive
// object wait until it becomes active. A destroyed component tests as absent.
namespace Tavu.Engine.Core;

public abstract partial class Component
{
    SceneObject? _owner;
    bool _enabled = true;

    /// <summary>The object this component is on. Throws for a component that was never attached.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public EngineRuntime Engine => Owner.Engine;
    protected IClock Clock => Owner.Engine.Clock;
    public string Name => _owner?.Name ?? GetType().Name;

    internal long Sequence { get; private set; }
    public bool IsAlive { get; private set; }
    internal bool Created { get; set; }
    internal bool Started { get; set; }
    /// <summary>OnEnable ran and OnDisable has not yet: the component takes part in the frame.</summary>
    internal bool Live { get; set; }

    /// <summary>True for a component that exists and was not destroyed.</summary>
    public static bool Alive(Component? c) => c is not null && c.IsAlive;

    /// <summary>The component's own switch; it runs when enabled and its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsAlive) Engine.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => IsAlive && _enabled && Owner.ActiveInHierarchy;

    /// <summary>A label for logs: type and object path.</summary>
    public string DisplayName => _owner is null ? GetType().Name : $"{GetType().Name} on '{_owner.Path}'";

    internal void Bind(SceneObject owner, long sequence)
    {
        _owner = owner;
        Sequence = sequence;
        IsAlive = true;
    }

    internal void MarkDead() => IsAlive = false;

    /// <summary>Destroys this component at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive || _owner is null) return;
        Engine.CheckThread();
        Engine.QueueDestroy(this);
    }

    public void DestroyNow()
    {
        if (!IsAlive || _owner is null) return;
        Engine.DestroyComponentNow(this);
    }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    /// <summary>Runs once before the first update. May be declared async void.</summary>
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    /// <summary>True when the app loses focus or is minimised, false when it comes back.</summary>
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine's entry points to the protected callbacks.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallPause(bool paused) => OnPause(paused);
    internal void CallQuit() => OnQuit();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    public override string ToString() => IsAlive ? DisplayName : $"{GetType().Name} (destroyed)";
}
