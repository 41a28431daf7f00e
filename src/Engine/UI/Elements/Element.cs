// UI: the retained element tree. Elements carry names, classes, inline style, layout results, event
// callbacks and scheduled items; a tree is "shown" while it hangs under a document's root.
namespace Tavu.Engine.UI;

public partial class Element
{
    /// <summary>
    /// Sibling order matters: depth-first queries follow it, BringToFront moves an element to its
    /// end and SendToBack to its start. An element listed here has its Parent set to this one;
    /// Insert and DetachChild change both together.
    /// </summary>
    readonly List<Element> _children = new();
    List<string>? _classes;
    string _name = "";
    bool _enabledSelf = true;
    PickingMode _pickingMode = PickingMode.Position;

    /// <summary>
    /// Starts flagged for matching, style and layout, so a new element gets its first full pass
    /// without any property being set.
    /// </summary>
    public Element() { Computed = new ComputedStyle(); _flags = Dirty.Style | Dirty.Match | Dirty.Layout | Dirty.Paint; }

    public Element(string name) : this() { _name = name; }

    /// <summary>The type name used in dumps and selectors.</summary>
    public virtual string TypeName => GetType().Name;

    public string Name
    {
        get => _name;
        // Null is stored as an empty string, which lets ToString read Name.Length without a check.
        // A real change reruns selector matching.
        set { value ??= ""; if (_name == value) return; _name = value; InvalidateMatch(); }
    }

    public object? UserData { get; set; }

    public Element? Parent { get; private set; }

    /// <summary>The document this element is shown in; null outside a shown tree.</summary>
    public UIDocument? Panel { get; private set; }

    /// <summary>The topmost ancestor (the element itself when it has no parent).</summary>
    public Element Topmost { get { var e = this; while (e.Parent is not null) e = e.Parent; return e; } }

    /// <summary>
    /// This is the live list, not a copy, so adding or removing children inside a foreach over it
    /// makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Element> Children => _children;
    public int ChildCount => _children.Count;
    public Element ChildAt(int index) => _children[index];
    public Element this[int index] => _children[index];
    public int IndexOf(Element child) => _children.IndexOf(child);

    // ---- classes

    public IReadOnlyList<string> ClassList => (IReadOnlyList<string>?)_classes ?? Array.Empty<string>();

    public bool HasClass(string c) => _classes is not null && _classes.Contains(c);

    public void AddClass(string c)
    {
        // Duplicates are refused here, so the single Remove in RemoveClass is enough to drop a
        // class completely.
        if (string.IsNullOrEmpty(c) || HasClass(c)) return;
        (_classes ??= new()).Add(c);
        InvalidateMatch();
    }

    public void RemoveClass(string c)
    {
        if (_classes is not null && _classes.Remove(c)) InvalidateMatch();
    }

    public void ToggleClass(string c) { if (HasClass(c)) RemoveClass(c); else AddClass(c); }

    public void EnableClass(string c, bool on) { if (on) AddClass(c); else RemoveClass(c); }

    public void ClearClasses() { if (_classes is { Count: > 0 }) { _classes.Clear(); InvalidateMatch(); } }

    // ---- enabled state, picking, focus

    public bool EnabledSelf => _enabledSelf;

    /// <summary>False when this element or any ancestor is disabled.</summary>
    public bool EnabledInHierarchy
    {
        get { for (var e = this; e is not null; e = e.Parent) if (!e._enabledSelf) return false; return true; }
    }

    public void SetEnabled(bool enabled)
    {
        if (_enabledSelf == enabled) return;
        _enabledSelf = enabled;
        // The disabled pseudo state depends on ancestors, so the whole subtree is recomputed,
        // after the field is set. A child with its own enabled flag off stays disabled when its
        // parent is enabled again.
        ForEachInSubtree(this, e => { e.UpdateDisabledPseudo(); });
        if (!enabled) Panel?.Router.OnDisabled(this);
    }

    void UpdateDisabledPseudo() => SetPseudoState(PseudoStates.Disabled, !EnabledInHierarchy);

    public PickingMode PickingMode { get => _pickingMode; set => _pickingMode = value; }

    public virtual bool Focusable { get; set; }

    // ---- tree operations

    public void Add(Element child) => Insert(_children.Count, child);

    public void Insert(int index, Element child)
    {
        ArgumentNullException.ThrowIfNull(child);
        // A cycle would make the loops that follow Parent up to the root run forever.
        if (child == this || IsDescendantOf(this, child))
            throw new InvalidOperationException("an element cannot contain itself or its ancestor");
        if (child.Parent == this)
        {
            int cur = _children.IndexOf(child);
            // The index counts positions before the removal. With children A, B, C, Insert(3, A)
            // finds cur 0, lowers index to 2 and gives B, C, A.
            if (index > cur) index--;
            // Moving an existing child clamps a bad index, whereas a new child with a bad index
            // throws below.
            index = Math.Clamp(index, 0, _children.Count - 1);
            if (cur == index) return;
            _children.RemoveAt(cur);
            _children.Insert(index, child);
            OnChildrenReordered();
            return;
        }
        // The unsigned cast turns a negative index into a huge one, so one comparison covers both
        // ends. It runs before the detach, so a rejected call leaves the child under its old
        // parent.
        if ((uint)index > (uint)_children.Count) throw new ArgumentOutOfRangeException(nameof(index));
        // Read before the detach, which may set child.Panel to null.
        var oldPanel = child.Panel;
        // A move within one document keeps the panel, so no detach or attach events are sent and
        // scheduled items are not cancelled.
        child.Parent?.DetachChild(child, keepPanel: oldPanel == Panel);
        _children.Insert(index, child);
        child.Parent = this;
        child.OnParentChanged();
        MarkLayoutDirty();
        MarkPaint(PaintDirty.Hierarchy);
        if (oldPanel != Panel)
        {
            // Does work only for a child that had a panel but no parent; otherwise DetachChild has
            // already cleared the panel and this returns at once.
            if (oldPanel is not null) child.SetPanelRecursive(null);
            if (Panel is not null) child.SetPanelRecursive(Panel);
        }
    }

    public void Remove(Element child)
    {
        if (child.Parent != this) throw new ArgumentException("not a child of this element", nameof(child));
        DetachChild(child, keepPanel: false);
    }

    public void RemoveAt(int index) => Remove(_children[index]);

    public void RemoveFromParent() => Parent?.Remove(this);

    /// <summary>Removes every child. The element's own callbacks stay registered.</summary>
    public void Clear()
    {
        while (_children.Count > 0) DetachChild(_children[^1], keepPanel: false);
    }

    public void BringToFront() => Parent?.Insert(Parent._children.Count, this);

    public void SendToBack() => Parent?.Insert(0, this);

    /// <summary>
    /// Pass keepPanel as true only when the child is about to be inserted again under the same
    /// document. Parent is cleared before the panel, so detach callbacks already see no parent.
    /// </summary>
    void DetachChild(Element child, bool keepPanel)
    {
        _children.Remove(child);
        child.Parent = null;
        MarkLayoutDirty();
        MarkPaint(PaintDirty.Hierarchy);
        if (!keepPanel && child.Panel is not null) child.SetPanelRecursive(null);
    }

    void OnChildrenReordered()
    {
        MarkLayoutDirty();
        MarkPaint(PaintDirty.Hierarchy);
        InvalidateMatch();
    }

    void OnParentChanged()
    {
        // A new parent can change inherited values, matched selectors and the disabled state.
        ForEachInSubtree(this, e => { e._flags |= Dirty.Style | Dirty.Match | Dirty.SubtreeStyle; e.UpdateDisabledPseudo(); });
        // The walk above sets flags directly, so the new ancestors must still be told that a
        // descendant needs a style pass.
        PropagateStyleUp();
        MarkLayoutDirty();
    }

    internal void SetRootPanel(UIDocument? doc) => SetPanelRecursive(doc);

    void SetPanelRecursive(UIDocument? doc)
    {
        var old = Panel;
        // Testing only the top element relies on a subtree sharing one panel, which Insert and
        // DetachChild maintain.
        if (old == doc) return;
        // Pre-order: parents hear about it before their children.
        ForEachInSubtree(this, e =>
        {
            var prev = e.Panel;
            // Set before the hooks and events, so callbacks read the new panel while the old one
            // is passed along as prev.
            e.Panel = doc;
            if (prev is not null)
            {
                e.OnDetached(prev);
                prev.Router.OnDetached(e);
                EventDispatch.SendTo(e, DetachFromPanelEvent.Make(prev, doc));
            }
            if (doc is not null)
            {
                // Hands over items scheduled earlier, before the event goes out. An item scheduled
                // by an attach callback is added by AddScheduled itself, so the reverse order
                // would add it twice.
                e.OnAttached(doc);
                EventDispatch.SendTo(e, AttachToPanelEvent.Make(prev, doc));
            }
        });
        if (doc is not null) { PropagateStyleUp(); MarkLayoutDirty(); }
    }

    /// <summary>Visits the element and its descendants, parents first. Tolerates changes made by the visitor.</summary>
    internal static void ForEachInSubtree(Element root, Action<Element> visit)
    {
        visit(root);
        // The copy lets the visitor change the child list, and the Parent test skips children that
        // were moved away meanwhile.
        var kids = root._children.ToArray();
        foreach (var c in kids) if (c.Parent == root) ForEachInSubtree(c, visit);
    }

    /// <summary>
    /// Strict: an element is not its own descendant, so Insert and Contains test for equality
    /// separately.
    /// </summary>
    static bool IsDescendantOf(Element e, Element ancestor)
    {
        for (var p = e.Parent; p is not null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    public bool Contains(Element other) => other == this || IsDescendantOf(other, this);

    /// <summary>True while in a shown tree with display not none and visibility visible up to the root.</summary>
    public bool IsVisibleInTree
    {
        get
        {
            if (Panel is null) return false;
            // Display is checked on every ancestor, but visibility only through this element's own
            // computed value. Both are as current as the last style pass.
            for (var e = this; e is not null; e = e.Parent)
                if (e.Computed.Display == DisplayStyle.None) return false;
            return Computed.Visibility == Visibility.Visible;
        }
    }

    /// <summary>
    /// A Button named ok with classes primary and big gives Button#ok.primary.big; InvokeCallbacks
    /// uses this text when reporting a callback's exception.
    /// </summary>
    public override string ToString() =>
        $"{TypeName}{(Name.Length > 0 ? "#" + Name : "")}{(_classes is { Count: > 0 } ? "." + string.Join(".", _classes) : "")}";
}
