// Stylesheets attached to an element apply to it and its subtree; the document's root holds the sheets of
// the whole document.
namespace Tavu.Engine.UI;

public partial class Element
{
    StyleSheetList? _sheets;

    /// <summary>Sheets attached here, lowest precedence first.</summary>
    public StyleSheetList StyleSheets => _sheets ??= new StyleSheetList(this);

    internal IReadOnlyList<StyleSheet>? AttachedSheets => _sheets?.Items;

    /// <summary>Marks this element and its descendants for matching again.</summary>
    internal void InvalidateMatchInSubtree() => ForEachInSubtree(this, e => e.InvalidateMatch());
}

public sealed class StyleSheetList
{
    readonly Element _owner;
    readonly List<StyleSheet> _items = new();

    internal StyleSheetList(Element owner) { _owner = owner; }

    internal IReadOnlyList<StyleSheet> Items => _items;
    public int Count => _items.Count;
    public StyleSheet this[int i] => _items[i];
    public bool Contains(StyleSheet s) => _items.Contains(s);

    /// <summary>Adds a sheet (a null one, as a missing resource gives, is ignored); later sheets win ties.</summary>
    public void Add(StyleSheet? sheet)
    {
        if (sheet is null || _items.Contains(sheet)) return;
        _items.Add(sheet);
        _owner.InvalidateMatchInSubtree();
    }

    public bool Remove(StyleSheet sheet)
    {
        if (!_items.Remove(sheet)) return false;
        _owner.InvalidateMatchInSubtree();
        return true;
    }

    public void Clear()
    {
        if (_items.Count == 0) return;
        _items.Clear();
        _owner.InvalidateMatchInSubtree();
    }
}
