using System.Collections;
using System.Collections.Specialized;

namespace Tavu.Engine.UI;

/// <summary>A virtualised vertical list with item heights measured from content, never guessed. A rebuild binds
/// every item once into a pooled measuring row and keeps its height, so the content height and every row's
/// offset are exact at once; only the rows in view hold live, recycled elements. The scroll offset survives
/// a rebuild (clamped): restoring a reading position is the caller's business. Items inserted or removed in
/// place (<see cref="ItemsInserted"/>, <see cref="ItemsRemoved"/>, or an items source that reports its changes)
/// measure only the rows that changed, and the rows in view hold still.</summary>
public class ListView : Element
{
    readonly FlexLayout _measureLayout = new();
    readonly Element _measureHost;
    readonly Dictionary<int, Element> _live = new();
    readonly Stack<Element> _pool = new();
    readonly List<int> _drop = new();
    Element? _measureRow;
    readonly List<float> _heights = new();
    readonly List<float> _offsets = new() { 0 };
    IList? _items;
    bool _measured;
    float _measuredWidth = float.NaN;

    public ListView()
    {
        AddClass("list-view");
        ScrollView = new ListScrollView(this);
        ScrollView.Style.FlexGrow = 1;
        Add(ScrollView);
        _measureHost = new Element("list-measure-row") { PickingMode = PickingMode.Ignore };
        _measureHost.Style.Position = Position.Absolute;
        _measureHost.Style.SetInsets(0, 0, 0, null);
        _measureHost.Style.Visibility = Visibility.Hidden;
        ScrollView.ContentContainer.Add(_measureHost);
        ScrollView.ContentViewport.RegisterCallback<GeometryChangedEvent>(OnViewportGeometry);
    }

    /// <summary>The list's own scroll view (offset, viewport and content heights, scrollers).</summary>
    public ScrollView ScrollView { get; }

    public Func<Element>? MakeItem { get; set; }
    public Action<Element, int>? BindItem { get; set; }
    public Action<Element, int>? UnbindItem { get; set; }

    /// <summary>Rows beyond the viewport kept live on each side, in UI units.</summary>
    public float Overscan { get; set; } = 100;

    /// <summary>The items; a new list object means a full rebuild. A source that reports its changes
    /// (<see cref="INotifyCollectionChanged"/>) is followed item by item.</summary>
    public IList? ItemsSource
    {
        get => _items;
        set
        {
            if (ReferenceEquals(_items, value)) return;
            if (_items is INotifyCollectionChanged old) old.CollectionChanged -= OnCollectionChanged;
            _items = value;
            if (_items is INotifyCollectionChanged now) now.CollectionChanged += OnCollectionChanged;
            Rebuild();
        }
    }

    public int Count => _items?.Count ?? 0;

    /// <summary>The measured height of an item (NaN before it was measured).</summary>
    public float ItemHeight(int index) => _measured && (uint)index < (uint)_heights.Count ? _heights[index] : float.NaN;

    /// <summary>The top of an item in the content (NaN before measuring).</summary>
    public float ItemOffset(int index) => _measured && (uint)index <= (uint)Count ? _offsets[Math.Min(index, _offsets.Count - 1)] : float.NaN;

    /// <summary>Live row elements by item index (only the rows in or near view).</summary>
    public IReadOnlyDictionary<int, Element> LiveRows => _live;

    /// <summary>The item index a live row element shows, or -1.</summary>
    public int ItemIndexOf(Element row)
    {
        for (var e = row; e is not null && e != this; e = e.Parent)
            foreach (var (i, r) in _live) if (r == e) return i;
        return -1;
    }

    /// <summary>Unbinds every row, measures every item again and shows the rows in view. Exact at once when
    /// the list has been laid out; otherwise it completes at the first layout.</summary>
    public void Rebuild()
    {
        foreach (var (i, row) in _live) Recycle(row, i);
        _live.Clear();
        MeasureAll();
        Realize();
    }

    /// <summary>Binds the rows in view again (item contents changed, not their number).</summary>
    public void RefreshItems()
    {
        if (!_measured) { Rebuild(); return; }
        foreach (var (i, row) in _live)
        {
            UnbindItem?.Invoke(row, i);
            if (i < Count) BindItem?.Invoke(row, i);
        }
        Realize();
    }

    /// <summary>The source gained count items at index: only they are measured; rows after them move down,
    /// and when they went in above the top of the view the offset grows by their height, so what is in view
    /// holds still (an older page arriving above a chat). A call that does not match the source rebuilds.</summary>
    public void ItemsInserted(int index, int count)
    {
        if (count <= 0) return;
        int before = _heights.Count;
        if (!CanPatch() || index < 0 || index > before || before + count != Count) { Rebuild(); return; }
        float w = Width;
        var added = new float[count];
        _measureRow ??= MakeRow();
        if (_measureRow.Parent != _measureHost) _measureHost.Add(_measureRow);
        for (int i = 0; i < count; i++) added[i] = MeasureItem(index + i, w);
        UnbindItem?.Invoke(_measureRow, index + count - 1);

        float y = ScrollView.ScrollOffset.Y;
        bool above = index < before && _offsets[index] <= y;
        _heights.InsertRange(index, added);
        _offsets.InsertRange(index + 1, added);
        ShiftLive(index, count);
        Reoffset(index);
        if (above) ScrollView.ScrollOffset = ScrollView.ScrollOffset with { Y = y + (_offsets[index + count] - _offsets[index]) };
        PlaceLive();
        Realize();
    }

    /// <summary>The source lost count items at index: their rows are recycled and nothing else is measured;
    /// the rows after them move up, and the offset shrinks by what was removed above the view. A call that does
    /// not match the source rebuilds.</summary>
    public void ItemsRemoved(int index, int count)
    {
        if (count <= 0) return;
        int before = _heights.Count;
        if (!CanPatch() || index < 0 || index + count > before || before - count != Count) { Rebuild(); return; }
        for (int i = index; i < index + count; i++)
            if (_live.Remove(i, out var row)) Recycle(row, i);
        float y = ScrollView.ScrollOffset.Y;
        float removedAbove = Math.Max(0, Math.Min(_offsets[index + count], y) - _offsets[index]);
        _heights.RemoveRange(index, count);
        _offsets.RemoveRange(index + 1, count);
        ShiftLive(index + count, -count);
        if (removedAbove > 0) ScrollView.ScrollOffset = ScrollView.ScrollOffset with { Y = y - removedAbove };
        Reoffset(index);
        PlaceLive();
        Realize();
    }

    bool CanPatch() => _measured && MakeItem is not null && Math.Abs(Width - _measuredWidth) <= 0.01f;

    // Live rows from index on show the same items under indices moved by delta.
    void ShiftLive(int from, int delta)
    {
        _drop.Clear();
        foreach (var i in _live.Keys) if (i >= from) _drop.Add(i);
        if (_drop.Count == 0) return;
        _drop.Sort();
        if (delta > 0) _drop.Reverse();
        foreach (var i in _drop) { _live.Remove(i, out var row); _live[i + delta] = row!; }
    }

    void PlaceLive()
    {
        foreach (var (k, r) in _live) r.Style.Top = _offsets[k];
    }

    void OnCollectionChanged(object? sender, NotifyCollectionChangedEventArgs e)
    {
        if (!ReferenceEquals(sender, _items)) return;
        switch (e.Action)
        {
            case NotifyCollectionChangedAction.Add when e.NewStartingIndex >= 0 && e.NewItems is { } added:
                ItemsInserted(e.NewStartingIndex, added.Count);
                break;
            case NotifyCollectionChangedAction.Remove when e.OldStartingIndex >= 0 && e.OldItems is { } removed:
                ItemsRemoved(e.OldStartingIndex, removed.Count);
                break;
            case NotifyCollectionChangedAction.Replace when e.NewStartingIndex >= 0 && e.NewItems is { } replaced:
                ReplaceItems(e.NewStartingIndex, replaced.Count);
                break;
            default:
                Rebuild();
                break;
        }
    }

    // Replaced items: measured again and bound again where live; the rows in view hold still.
    void ReplaceItems(int index, int count)
    {
        if (!CanPatch() || index + count > _heights.Count || _heights.Count != Count) { Rebuild(); return; }
        for (int i = index; i < index + count; i++)
            if (_live.Remove(i, out var row)) Recycle(row, i);
        float y = ScrollView.ScrollOffset.Y, oldTop = _offsets[index], oldEnd = _offsets[index + count];
        _measureRow ??= MakeRow();
        if (_measureRow.Parent != _measureHost) _measureHost.Add(_measureRow);
        for (int i = index; i < index + count; i++) _heights[i] = MeasureItem(i, Width);
        UnbindItem?.Invoke(_measureRow, index + count - 1);
        Reoffset(index);
        if (oldEnd <= y) ScrollView.ScrollOffset = ScrollView.ScrollOffset with { Y = y + (_offsets[index + count] - oldEnd) };
        else if (oldTop < y) ScrollView.Reclamp();
        PlaceLive();
        Realize();
    }

    /// <summary>Scrolls so the item is at the top (or as far as the content allows; the last item shows the bottom).</summary>
    public void ScrollToItem(int index)
    {
        if (!_measured || Count == 0) return;
        index = Math.Clamp(index, 0, Count - 1);
        ScrollView.ScrollOffset = ScrollView.ScrollOffset with { Y = _offsets[index] };
    }

    float Width => ScrollView.ContentViewport.LayoutRect.Width;

    void MeasureAll()
    {
        int n = Count;
        _heights.Clear();
        _offsets.Clear();
        _offsets.Add(0);
        float w = Width;
        if (!float.IsFinite(w) || w <= 0 || MakeItem is null)
        {
            _measured = false;
            ScrollView.FixedContentHeight = 0;
            return;
        }
        _measuredWidth = w;
        if (n > 0)
        {
            _measureRow ??= MakeRow();
            if (_measureRow.Parent != _measureHost) _measureHost.Add(_measureRow);
            for (int i = 0; i < n; i++) { _heights.Add(MeasureItem(i, w)); _offsets.Add(0); }
            UnbindItem?.Invoke(_measureRow, n - 1);
        }
        _measured = true;
        Reoffset(0);
    }

    float MeasureItem(int i, float width)
    {
        var row = _measureRow!;
        BindItem?.Invoke(row, i);
        ResolveStyles(_measureHost, Panel?.StyleMatcher);
        _measureLayout.Run(_measureHost, width, 1_000_000f);
        var r = row.LayoutRect;
        return Math.Max(0, r.YMax + row.ResolvedMargin.Bottom);
    }

    static void ResolveStyles(Element e, IStyleMatcher? matcher)
    {
        if (!e.NeedsStyleVisit) return;
        if ((e._flags & (Dirty.Style | Dirty.Match)) != 0) e.ResolveStyle(matcher, null);
        if ((e._flags & Dirty.SubtreeStyle) != 0)
        {
            e._flags &= ~Dirty.SubtreeStyle;
            foreach (var k in e.Children) ResolveStyles(k, matcher);
        }
    }

    void Reoffset(int from)
    {
        for (int i = from; i < _heights.Count; i++) _offsets[i + 1] = _offsets[i] + _heights[i];
        float total = _offsets[^1];
        ScrollView.FixedContentHeight = total;
        ScrollView.ContentContainer.Style.Height = total;
        ScrollView.Reclamp();
    }

    Element MakeRow()
    {
        var row = MakeItem!() ?? new Element();
        row.AddClass("list-view__item");
        return row;
    }

    void Recycle(Element row, int index)
    {
        UnbindItem?.Invoke(row, index);
        row.UnregisterCallback<GeometryChangedEvent>(OnRowGeometry);
        // Pooled rows stay attached (their own scheduled items live on), just not displayed.
        row.Style.Display = DisplayStyle.None;
        _pool.Push(row);
    }

    /// <summary>Makes the rows in view (plus the overscan) live and recycles the others.</summary>
    internal void Realize()
    {
        if (!_measured || MakeItem is null) return;
        int n = Count;
        float top = ScrollView.ScrollOffset.Y - Overscan, bottom = ScrollView.ScrollOffset.Y + ScrollView.ViewportHeight + Overscan;
        int first = n == 0 ? 0 : Find(top), last = n == 0 ? -1 : Find(bottom);
        _drop.Clear();
        foreach (var i in _live.Keys) if (i < first || i > last) _drop.Add(i);
        foreach (var i in _drop) { Recycle(_live[i], i); _live.Remove(i); }
        for (int i = first; i <= last; i++)
        {
            if (_live.ContainsKey(i)) continue;
            Element row;
            if (_pool.Count > 0) row = _pool.Pop();
            else
            {
                row = MakeRow();
                row.Style.Position = Position.Absolute;
                row.Style.Left = 0;
                row.Style.Right = 0;
                ScrollView.ContentContainer.Add(row);
            }
            row.Style.Display = null;
            row.Style.Top = _offsets[i];
            _live[i] = row;
            BindItem?.Invoke(row, i);
            row.RegisterCallback<GeometryChangedEvent>(OnRowGeometry);
        }
    }

    // The index of the item covering a content position (clamped to the items).
    int Find(float y)
    {
        int lo = 0, hi = Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_offsets[mid] <= y) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    void OnRowGeometry(GeometryChangedEvent e)
    {
        if (e.CurrentTarget is not Element row) return;
        int i = -1;
        foreach (var (k, r) in _live) if (r == row) { i = k; break; }
        if (i < 0 || i >= _heights.Count) return;
        float h = e.NewRect.Height + row.ResolvedMargin.Top + row.ResolvedMargin.Bottom;
        if (!float.IsFinite(h) || Math.Abs(h - _heights[i]) < 0.01f) return;
        // A row that grew later (a loaded picture): measured again; rows in view hold still.
        float delta = h - _heights[i];
        bool above = _offsets[i] < ScrollView.ScrollOffset.Y;
        _heights[i] = h;
        Reoffset(i);
        PlaceLive();
        if (above) ScrollView.ScrollOffset = ScrollView.ScrollOffset with { Y = ScrollView.ScrollOffset.Y + delta };
        Realize();
    }

    void OnViewportGeometry(GeometryChangedEvent e)
    {
        var w = e.NewRect.Width;
        if (!_measured || Math.Abs(w - _measuredWidth) > 0.01f) { Rebuild(); return; }
        Realize();
    }

    sealed class ListScrollView : ScrollView
    {
        readonly ListView _list;
        public ListScrollView(ListView list) : base(ScrollViewMode.Vertical) { _list = list; }
        protected override void OnScrolled() => _list.Realize();
    }
}
