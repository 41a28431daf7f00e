/*
 * Describes style properties and stores their values per layer. A StyleProperty<T> links an Id and
 * metadata to one field of ComputedStyle, and a StyleValues holds one layer in an array indexed by
 * that Id. Resolve takes the first layer that has a value, in the order animated, inline, matched,
 * then the parent or the initial value, and writes it to the target. Parents must therefore be
 * resolved before their children.
 */
namespace Tavu.Engine.UI;

/// <summary>One style property: its CSS name, what a change affects and whether it inherits.
/// Declared once in <see cref="StyleProps"/>, so no setter can forget an invalidation.</summary>
public abstract class StyleProperty
{
    protected StyleProperty(int id, string cssName, StyleAffects affects, bool inherited)
    {
        Id = id; CssName = cssName; Affects = affects; Inherited = inherited;
    }

    public int Id { get; }
    public string CssName { get; }
    public StyleAffects Affects { get; }
    public bool Inherited { get; }
    public abstract Type ValueType { get; }

    public abstract object? GetBoxed(ComputedStyle s);

    /// <summary>Computes this property for one element from its layers; true when the value changed.</summary>
    internal abstract bool Resolve(ComputedStyle target, ComputedStyle? parent, StyleValues? animated, StyleValues? inline,
        StyleValues? matched, out object? oldValue);

    public override string ToString() => CssName;
}

public sealed class StyleProperty<T> : StyleProperty
{
    readonly Func<ComputedStyle, T> _get;
    readonly Action<ComputedStyle, T> _set;

    internal StyleProperty(int id, string cssName, StyleAffects affects, bool inherited, T initial,
        Func<ComputedStyle, T> get, Action<ComputedStyle, T> set) : base(id, cssName, affects, inherited)
    {
        Initial = initial; _get = get; _set = set;
    }

    public T Initial { get; }
    public override Type ValueType => typeof(T);
    public T Get(ComputedStyle s) => _get(s);
    public void Set(ComputedStyle s, T v) => _set(s, v);
    public override object? GetBoxed(ComputedStyle s) => _get(s);

    /// <summary>
    /// The empty branches are intentional: TryGet has already assigned value. For font-size with
    /// inline 14 and matched 18 the result is 14.
    /// </summary>
    internal override bool Resolve(ComputedStyle target, ComputedStyle? parent, StyleValues? animated, StyleValues? inline,
        StyleValues? matched, out object? oldValue)
    {
        T value;
        if (animated is not null && animated.TryGet(this, out value)) { }
        else if (inline is not null && inline.TryGet(this, out value)) { }
        else if (matched is not null && matched.TryGet(this, out value)) { }
        else value = Inherited && parent is not null ? _get(parent) : Initial;

        var old = _get(target);
        // oldValue is null when nothing changed, but also when a changed font was null before, so
        // callers must go by the return value.
        if (EqualityComparer<T>.Default.Equals(old, value)) { oldValue = null; return false; }
        _set(target, value);
        oldValue = old;
        return true;
    }
}

/// <summary>A sparse set of style values for one layer (inline, stylesheet-matched or animated).</summary>
public class StyleValues
{
    /// <summary>
    /// Created on the first non-null set, so a layer without values costs no array.
    /// </summary>
    object?[]? _slots;
    /// <summary>
    /// Null for layers made with the public constructor, such as the matched values of
    /// StyleCascade; changes to those invalidate nothing.
    /// </summary>
    readonly Element? _owner;

    public StyleValues() { }
    internal StyleValues(Element owner) { _owner = owner; }

    public bool Has(StyleProperty p) => _slots?[p.Id] is not null;

    public bool TryGet<T>(StyleProperty<T> p, out T value)
    {
        // The type test fails for null, so an empty slot reads as unset.
        if (_slots?[p.Id] is T v) { value = v; return true; }
        value = default!;
        return false;
    }

    public object? GetBoxed(StyleProperty p) => _slots?[p.Id];

    /// <summary>Sets a value; null removes it so the next layer down applies.</summary>
    public void SetBoxed(StyleProperty p, object? value)
    {
        // Checked before anything is stored, so a value of the wrong type throws and leaves the
        // layer as it was.
        if (value is not null && !p.ValueType.IsInstanceOfType(value))
            throw new ArgumentException($"{p.CssName} takes {p.ValueType.Name}, not {value.GetType().Name}");
        if (value is null && _slots is null) return;
        _slots ??= new object?[StyleProps.Count];
        // Boxed values compare by content, so storing an equal number or Length again causes no
        // invalidation.
        if (Equals(_slots[p.Id], value)) return;
        _slots[p.Id] = value;
        _owner?.InvalidateStyle();
        OnChanged(p);
    }

    public void Set<T>(StyleProperty<T> p, T? value) where T : struct => SetBoxed(p, value.HasValue ? value.Value : null);
    public void SetRef<T>(StyleProperty<T> p, T value) => SetBoxed(p, value);

    public void Clear()
    {
        // Keeps the array for reuse and invalidates the owner once, without calling OnChanged.
        if (_slots is null) return;
        Array.Clear(_slots);
        _owner?.InvalidateStyle();
    }

    /// <summary>
    /// Evaluated lazily: the slots are read while the caller enumerates, in Id order.
    /// </summary>
    public IEnumerable<StyleProperty> SetProperties =>
        _slots is null ? [] : StyleProps.All.Where(p => _slots[p.Id] is not null);

    protected virtual void OnChanged(StyleProperty p) { }
}
