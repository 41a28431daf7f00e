// Core: scene objects. A named node in the object tree that holds components. Activation flows down the
// tree: deactivating an object disables the components of its whole subtree and stops their routines.
// A destroyed object tests as absent (IsAlive false) and every call on it is a harmless no-op.
namespace Tavu.Engine.Core;

public sealed partial class SceneObject
{
    readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();
    bool _activeSelf = true;
    bool _keep;
    string _name;

    /// <summary>Creates a root object in the engine of the calling frame thread.</summary>
    public SceneObject(string name = "Object") : this(EngineRuntime.Current, name, null) { }

    public SceneObject(string name, SceneObject? parent) : this(parent?.Engine ?? EngineRuntime.Current, name, parent) { }

    public SceneObject(EngineRuntime engine, string name, SceneObject? parent = null)
    {
        Engine = engine;
        _name = name ?? "";
        Sequence = engine.NextSequence();
        Scene = engine.Scenes.BuildingOrActiveName;
        engine.Register(this);
        if (parent is not null) SetParent(parent);
    }

    /// <summary>Creates an object with components of the given types, added in order.</summary>
    public static SceneObject Create(string name, params Type[] components)
    {
        var o = new SceneObject(name);
        foreach (var t in components) o.AddComponent(t);
        return o;
    }

    public EngineRuntime Engine { get; }
    internal long Sequence { get; }
    /// <summary>Name of the scene that was building or active when the object was made.</summary>
    public string? Scene { get; internal set; }

    public string Name { get => _name; set => _name = value ?? ""; }
    public bool IsAlive { get; private set; } = true;
    /// <summary>Editor-style flag: not shown in dumps of the tree.</summary>
    public bool Hidden { get; set; }

    /// <summary>True for an object that exists and was not destroyed.</summary>
    public static bool Alive(SceneObject? o) => o is not null && o.IsAlive;

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;
    public SceneObject Root { get { var o = this; while (o.Parent is not null) o = o.Parent; return o; } }

    /// <summary>Slash-separated names from the root, for logs and finds by path.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    /// <summary>Survives scene loads. Judged on the root: a child goes where its root goes.</summary>
    public bool KeepAcrossSceneLoads
    {
        get => _keep;
        set
        {
            if (!CheckAlive(nameof(KeepAcrossSceneLoads))) return;
            if (value && Parent is not null) DevLog.Warn($"'{Path}' is not a root object: it survives scene loads only with its root");
            _keep = value;
        }
    }

    internal bool SurvivesSceneLoad => Root._keep;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => IsAlive && _activeSelf && (Parent is null || Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        Engine.CheckThread();
        if (!CheckAlive(nameof(SetActive)) || _activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (wasActive != ActiveInHierarchy) Engine.OnActivationChanged(this);
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null makes it a root), at the end of its children.</summary>
    public void SetParent(SceneObject? parent)
    {
        Engine.CheckThread();
        if (!CheckAlive(nameof(SetParent))) return;
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (!parent.IsAlive) { DevLog.Warn($"SetParent of '{Path}' to a destroyed object ignored"); return; }
            if (parent.Engine != Engine) throw new InvalidOperationException("objects of different engines cannot be joined");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"'{parent.Path}' is inside '{Path}': a cycle");
        }
        bool wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (wasActive != ActiveInHierarchy) Engine.OnActivationChanged(this);
    }

    /// <summary>Place among the parent's children; 0 for a root.</summary>
    public int SiblingIndex => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>Moves this object among its siblings, the index clamped to the ends. Only the order changes, so no
    /// enable or disable callbacks fire. Roots have no order of their own and stay as they are.</summary>
    public void SetSiblingIndex(int index)
    {
        Engine.CheckThread();
        if (!CheckAlive(nameof(SetSiblingIndex)) || Parent is null) return;
        var siblings = Parent._children;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Destroys the object and its subtree at the end of the frame.</summary>
    public void Destroy()
    {
        Engine.CheckThread();
        if (!IsAlive) return;
        Engine.QueueDestroy(this);
    }

    /// <summary>Destroys at once: disable callbacks of the subtree, then destroy callbacks, then removal.</summary>
    public void DestroyNow()
    {
        Engine.CheckThread();
        Engine.DestroyObjectNow(this);
    }

    internal void MarkDead()
    {
        IsAlive = false;
        Parent?._children.Remove(this);
        Parent = null;
    }

    internal bool CheckAlive(string what)
    {
        if (IsAlive) return true;
        DevLog.Warn($"{what} on destroyed object '{Name}' ignored");
        return false;
    }

    /// <summary>This object and its descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        var stack = new Stack<SceneObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o._children.Count - 1; i >= 0; i--) stack.Push(o._children[i]);
        }
    }

    public override string ToString() => IsAlive ? Path : $"{Name} (destroyed)";
}
