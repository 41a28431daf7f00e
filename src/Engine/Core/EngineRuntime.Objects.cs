// Core: the engine's side of objects and components: the registry in creation order (the order of every
// per-frame callback), lifecycle transitions, destruction and scene-wide finds.
namespace Tavu.Engine.Core;

public sealed partial class EngineRuntime
{
    long _sequence;
    readonly List<SceneObject> _objects = new();
    readonly List<Component> _components = new();
    readonly List<Routine> _routines = new();
    /// <summary>
    /// Queuing changes nothing on the target, so an object queued during updates still gets the
    /// rest of that frame's callbacks before ProcessDestroyQueue reaches it.
    /// </summary>
    readonly List<object> _destroyQueue = new();
    /// <summary>
    /// Reusable snapshot for ForEachLive, which spares an allocation on each pass. It is shared, so
    /// ForEachLive must not be nested: an inner pass would clear the list under the outer one.
    /// </summary>
    readonly List<Component> _iter = new();
    /// <summary>
    /// Objects whose teardown is under way. They are still alive while their callbacks run, so this
    /// set is what stops RefreshComponent from enabling them again and DestroyObjectNow from
    /// starting over on them.
    /// </summary>
    readonly HashSet<SceneObject> _destroying = new();
    /// <summary>
    /// Set when something dies. Dead entries stay in the registry lists until Compact, so loops
    /// over those lists must check IsAlive.
    /// </summary>
    bool _needsCompact;

    internal long NextSequence() => ++_sequence;
    internal void Register(SceneObject o) { CheckThread(); _objects.Add(o); }
    internal void Register(Component c) => _components.Add(c);

    /// <summary>Live objects in creation order.</summary>
    public IEnumerable<SceneObject> Objects => _objects.Where(o => o.IsAlive);
    public IEnumerable<SceneObject> RootObjects => _objects.Where(o => o.IsAlive && o.Parent is null);

    internal void OnComponentAdded(Component c) => RefreshComponent(c);

    internal void OnActivationChanged(SceneObject root)
    {
        // Both levels are copied because the callbacks run here may change the hierarchy or the
        // component lists.
        foreach (var o in root.SelfAndDescendants().ToList())
            foreach (var c in o._components.ToArray())
                RefreshComponent(c);
    }

    /// <summary>Brings a component's callbacks in line with its switches: create, enable or disable.</summary>
    internal void RefreshComponent(Component c)
    {
        bool should = c.IsAlive && c.Enabled && c.Owner.ActiveInHierarchy && !_destroying.Contains(c.Owner);
        if (should && !c.Created)
        {
            // Set before the callback, so a refresh triggered from inside OnCreate cannot run
            // OnCreate a second time.
            c.Created = true;
            Call(c, static x => x.CallCreate(), "OnCreate");
            // OnCreate may have disabled or destroyed its own component, so the earlier answer is
            // stale.
            should = c.IsAlive && c.Enabled && c.Owner.ActiveInHierarchy;
        }
        if (should && !c.Live)
        {
            c.Live = true;
            Call(c, static x => x.CallEnable(), "OnEnable");
        }
        else if (!should && c.Live)
        {
            Disable(c);
        }
    }

    /// <summary>
    /// Live is cleared first, so a nested refresh does not disable twice, and routines are told to
    /// stop before OnDisable runs.
    /// </summary>
    void Disable(Component c)
    {
        c.Live = false;
        StopRoutinesOf(c);
        Call(c, static x => x.CallDisable(), "OnDisable");
    }

    /// <summary>
    /// A throwing callback is reported and swallowed here, so the loops and teardown steps that
    /// call this carry on with the next component.
    /// </summary>
    internal void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { DevLog.ReportException(e, $"{c.DisplayName}.{what}"); }
    }

    internal void QueueDestroy(object target) => _destroyQueue.Add(target);

    /// <summary>
    /// Disables the whole subtree before destroying any of it, then destroys in reverse. With one
    /// live component on each object and a walk of A, B, C, OnDisable runs A, B, C and OnDestroy
    /// runs C, B, A.
    /// </summary>
    internal void DestroyObjectNow(SceneObject o)
    {
        if (!o.IsAlive || _destroying.Contains(o)) return;
        var all = o.SelfAndDescendants().ToList();
        foreach (var x in all) _destroying.Add(x);
        try
        {
            foreach (var x in all)
                foreach (var c in x._components.ToArray())
                    if (c.IsAlive && c.Live) Disable(c);
            for (int i = all.Count - 1; i >= 0; i--)
            {
                foreach (var c in all[i]._components.ToArray())
                {
                    if (!c.IsAlive) continue;
                    // Repeated after the disable pass to catch routines started since then, and
                    // those of components that were not live.
                    StopRoutinesOf(c);
                    // OnDestroy pairs with OnCreate: a component that was never created dies
                    // without a callback.
                    if (c.Created) Call(c, static x => x.CallDestroy(), "OnDestroy");
                    c.MarkDead();
                }
                all[i]._components.Clear();
            }
            o.MarkDead();
            foreach (var x in all) x.MarkDead();
        }
        finally
        {
            // In a finally block, because an object left in the set would be refused by later
            // destroy calls.
            foreach (var x in all) _destroying.Remove(x);
            _needsCompact = true;
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        if (c.Live) Disable(c);
        StopRoutinesOf(c);
        // IsAlive is checked again because OnDisable may already have destroyed this component.
        if (c.Created && c.IsAlive) Call(c, static x => x.CallDestroy(), "OnDestroy");
        c.MarkDead();
        c.Owner._components.Remove(c);
        _needsCompact = true;
    }

    void ProcessDestroyQueue()
    {
        // Destroys requested by destroy callbacks run in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            // Duplicate requests are harmless, since the second finds its target dead and returns.
            switch (_destroyQueue[i])
            {
                case SceneObject o: DestroyObjectNow(o); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys every object (at shutdown).</summary>
    internal void DestroyAll()
    {
        // Only roots are started from, as descendants go with them. The IsAlive check covers roots
        // destroyed by an earlier root's callbacks.
        foreach (var o in _objects.ToArray())
            if (o.IsAlive && o.Parent is null) DestroyObjectNow(o);
    }

    /// <summary>
    /// Runs at the end of the frame, clear of the per-frame loops. RemoveAll keeps the survivors'
    /// relative order, so creation order holds.
    /// </summary>
    void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _objects.RemoveAll(o => !o.IsAlive);
        _components.RemoveAll(c => !c.IsAlive);
    }

    // Routines are kept in start order so that stepping is deterministic.
    internal void TrackRoutine(Routine r) => _routines.Add(r);
    internal void ForgetRoutine(Routine r) => _routines.Remove(r);

    internal void StopRoutinesOf(Component c)
    {
        // Walks backwards and rechecks the bound in case RequestStop shrinks the list along the
        // way.
        for (int i = _routines.Count - 1; i >= 0; i--)
            if (i < _routines.Count && _routines[i].Host == c) _routines[i].RequestStop();
    }

    void StepRoutines(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        // Ticks a copy: a routine started during this pass waits for the next one, which for the
        // update pass is the end-of-frame pass of the same frame.
        foreach (var r in _routines.ToArray()) r.Tick(Clock, endOfFrame);
    }

    /// <summary>
    /// OnStart runs just before a component's first OnUpdate. One added during the update pass is
    /// not in the snapshot, so the late pass skips it as not started, and the next frame gives it
    /// OnStart, OnUpdate and OnLateUpdate in that order.
    /// </summary>
    void ForEachLive(Action<Component> callback, string what, bool startedOnly)
    {
        _iter.Clear();
        _iter.AddRange(_components);
        foreach (var c in _iter)
        {
            if (!c.IsAlive || !c.Live) continue;
            if (!c.Started)
            {
                if (startedOnly) continue;
                c.Started = true;
                Call(c, static x => x.CallStart(), "OnStart");
                // OnStart may have disabled or destroyed the component.
                if (!c.IsAlive || !c.Live) continue;
            }
            Call(c, callback, what);
        }
        _iter.Clear();
    }

    void UpdateComponents() => ForEachLive(static c => c.CallUpdate(), "OnUpdate", startedOnly: false);
    void LateUpdateComponents() => ForEachLive(static c => c.CallLateUpdate(), "OnLateUpdate", startedOnly: true);

    /// <summary>
    /// Tests Created rather than Live, so disabled components also hear about pause and quit.
    /// </summary>
    void CallCreated(Action<Component> callback, string what)
    {
        foreach (var c in _components.ToArray())
            if (c.IsAlive && c.Created) Call(c, callback, what);
    }

    // Scene-wide finds, over every loaded object (survivors included), in creation order. Without
    // includeInactive only components of objects active in the hierarchy count (enabled or not).

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t && (includeInactive || c.Owner.ActiveInHierarchy)) return t;
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c.IsAlive && c is T t && (includeInactive || c.Owner.ActiveInHierarchy)) list.Add(t);
        return list;
    }

    /// <summary>An object by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public SceneObject? FindObject(string nameOrPath, bool includeInactive = false)
    {
        if (nameOrPath.Contains('/'))
        {
            // Splits at the first slash only: "Canvas/Panel/Button" becomes "Canvas" and
            // "Panel/Button". Roots sharing a name are tried in turn until one yields an
            // acceptable hit.
            var parts = nameOrPath.Split('/', 2);
            foreach (var root in _objects)
                if (root.IsAlive && root.Parent is null && root.Name == parts[0] && root.FindByPath(parts[1]) is { } hit
                    && (includeInactive || hit.ActiveInHierarchy)) return hit;
            return null;
        }
        foreach (var o in _objects)
            if (o.IsAlive && o.Name == nameOrPath && (includeInactive || o.ActiveInHierarchy)) return o;
        return null;
    }
}
