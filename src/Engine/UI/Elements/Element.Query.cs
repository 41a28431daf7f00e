namespace Tavu.Engine.UI;

public partial class Element
{
    /// <summary>The first element of this subtree (itself included, depth first) of kind T with the given name and class.</summary>
    public T? Q<T>(string? name = null, string? className = null) where T : Element
    {
        T? found = null;
        Find(this, e => e is T t && Matches(t, name, className) && (found = t) is not null);
        return found;
    }

    public Element? Q(string? name = null, string? className = null) => Q<Element>(name, className);

    /// <summary>Every element of this subtree (itself included, depth first) of kind T with the given name and class.</summary>
    public List<T> QueryAll<T>(string? name = null, string? className = null) where T : Element
    {
        var list = new List<T>();
        Find(this, e => { if (e is T t && Matches(t, name, className)) list.Add(t); return false; });
        return list;
    }

    public List<Element> QueryAll(string? name = null, string? className = null) => QueryAll<Element>(name, className);

    /// <summary>This element or its nearest ancestor of kind T.</summary>
    public T? GetFirstAncestorOrSelf<T>() where T : Element
    {
        for (var e = this; e is not null; e = e.Parent) if (e is T t) return t;
        return null;
    }

    static bool Matches(Element e, string? name, string? className) =>
        (name is null || e.Name == name) && (className is null || e.HasClass(className));

    static bool Find(Element e, Func<Element, bool> stop)
    {
        if (stop(e)) return true;
        foreach (var c in e._children) if (Find(c, stop)) return true;
        return false;
    }

    /// <summary>Opacity as drawn: the product of this element's and every ancestor's opacity.</summary>
    public float EffectiveOpacity
    {
        get { float o = 1; for (var e = this; e is not null; e = e.Parent) o *= e.Computed.Opacity; return o; }
    }
}
