// Core: adding components to an object and finding them on it, in its subtree or among its ancestors.
namespace Tavu.Engine.Core;

public sealed partial class SceneObject
{
    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    /// <summary>Adds a component whose type is chosen at run time (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new ArgumentException($"{type.Name} could not be created", nameof(type)));
        return Attach(c);
    }

    Component Attach(Component c)
    {
        Engine.CheckThread();
        // On a destroyed object the component is built but never attached: it tests as absent.
        if (!CheckAlive("AddComponent")) { c.MarkDead(); return c; }
        c.Bind(this, Engine.NextSequence());
        _components.Add(c);
        Engine.Register(c);
        Engine.OnComponentAdded(c);
        return c;
    }

    public T GetOrAdd<T>() where T : Component, new() => Get<T>() ?? AddComponent<T>();

    /// <summary>The first live component of (or implementing) <typeparamref name="T"/> on this object.</summary>
    public T? Get<T>() where T : class
    {
        if (!IsAlive) return null;
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public bool TryGet<T>(out T component) where T : class
    {
        component = Get<T>()!;
        return component is not null;
    }

    /// <summary>The first component implementing an interface, for services chosen per platform.</summary>
    public T? GetFirstImplementing<T>() where T : class => Get<T>();

    public List<T> GetAll<T>() where T : class
    {
        var list = new List<T>();
        if (!IsAlive) return list;
        foreach (var c in _components)
            if (c.IsAlive && c is T t) list.Add(t);
        return list;
    }

    /// <summary>Searches this object, then its descendants depth first. Inactive objects are skipped unless asked.</summary>
    public T? GetInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in Subtree(includeInactive))
            if (o.Get<T>() is { } t) return t;
        return null;
    }

    public List<T> GetAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in Subtree(includeInactive)) list.AddRange(o.GetAll<T>());
        return list;
    }

    /// <summary>Searches this object, then each ancestor up to the root.</summary>
    public T? GetInParents<T>(bool includeInactive = false) where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
            if ((includeInactive || o.ActiveInHierarchy) && o.Get<T>() is { } t) return t;
        return null;
    }

    IEnumerable<SceneObject> Subtree(bool includeInactive)
    {
        if (!IsAlive) yield break;
        foreach (var o in SelfAndDescendants())
            if (includeInactive || o.ActiveInHierarchy) yield return o;
    }

    /// <summary>A direct child with exactly this name.</summary>
    public SceneObject? FindChild(string name)
    {
        foreach (var c in _children) if (c.IsAlive && c.Name == name) return c;
        return null;
    }

    /// <summary>A descendant with this name, nearest levels first (breadth first).</summary>
    public SceneObject? FindDescendant(string name)
    {
        var queue = new Queue<SceneObject>(_children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.IsAlive && o.Name == name) return o;
            foreach (var c in o._children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>A descendant by a relative path of child names ("Panel/Button").</summary>
    public SceneObject? FindByPath(string relativePath)
    {
        SceneObject? o = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            o = o.FindChild(part);
            if (o is null) return null;
        }
        return o;
    }
}
