/*
 * The constructor makes one button per distinct tab id, and a highlight element before them in the
 * same container. A click on another tab goes through Select, which moves the label class, stores
 * the id and slides the highlight, and then reports the tab to the callback. A geometry change of
 * the container places the highlight again without a slide. Its left edge is summed from the
 * laid-out widths and margins of the buttons, so placing it needs a finished layout.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A segmented tab bar whose highlight slides to the selected tab. Its look, and the slide's and the
/// labels' transitions, are the "tab" classes of the controls stylesheet; the highlight's place is computed.</summary>
public class HorizontalTabs : Element
{
    const string SelectedLabelClass = "tab-label--selected";

    readonly List<TabItem> _tabs;
    string _selectedId;
    readonly Action<TabItem>? _onTabSelected;
    readonly Dictionary<string, Element> _tabButtons = new();
    readonly Element _highlight;
    readonly Element _tabsContainer;
    ScheduledItem? _restore;

    public HorizontalTabs(IEnumerable<TabItem> tabs, string selectedId, Action<TabItem>? onTabSelected = null)
    {
        _tabs = tabs.ToList();
        _selectedId = selectedId;
        _onTabSelected = onTabSelected;

        AddClass("tabs");
        _tabsContainer = new Element("tabs-container");
        _tabsContainer.AddClass("tabs-container");
        _highlight = new Element("tab-highlight") { PickingMode = PickingMode.Ignore };
        _highlight.AddClass("tab-highlight");
        _tabsContainer.Add(_highlight);

        foreach (var tab in _tabs)
        {
            // Ids key the buttons, so only the first tab with a given id gets one.
            if (_tabButtons.ContainsKey(tab.Id)) continue;
            var button = MakeButton(tab);
            _tabButtons[tab.Id] = button;
            _tabsContainer.Add(button);
        }
        Add(_tabsContainer);
        _tabsContainer.RegisterCallback<GeometryChangedEvent>(_ => PlaceHighlight(_selectedId, animate: false));
    }

    public IReadOnlyList<TabItem> Tabs => _tabs;
    public Element Highlight => _highlight;
    public Element? ButtonOf(string id) => _tabButtons.GetValueOrDefault(id);
    public Label? LabelOf(string id) => ButtonOf(id)?.Q<Label>();

    public string SelectedId
    {
        get => _selectedId;
        // Setting it from code moves the highlight but does not invoke _onTabSelected; only a
        // click does.
        set { if (value != _selectedId) Select(value); }
    }

    /// <summary>No slide: the first placing and re-layouts jump.</summary>
    static readonly TransitionSettings Jump = new(["left", "width"], [0, 0], [EasingMode.EaseInOut, EasingMode.EaseInOut], [0, 0]);

    Element MakeButton(TabItem tab)
    {
        var b = new Element("tab-button");
        b.AddClass("tab-button");
        var label = new Label(tab.DisplayName) { Name = "tab-label", PickingMode = PickingMode.Ignore };
        label.AddClass("tab-label");
        label.EnableClass(SelectedLabelClass, tab.Id == _selectedId);
        b.Add(label);

        b.RegisterCallback<ClickEvent>(_ =>
        {
            if (tab.Id == _selectedId) return;
            Select(tab.Id);
            // After Select, so the callback already reads the new SelectedId.
            _onTabSelected?.Invoke(tab);
        });
        return b;
    }

    void Select(string id)
    {
        // Uses the old id, so it must come before _selectedId changes.
        LabelOf(_selectedId)?.RemoveClass(SelectedLabelClass);
        LabelOf(id)?.AddClass(SelectedLabelClass);
        _selectedId = id;
        PlaceHighlight(id, animate: true);
    }

    void PlaceHighlight(string id, bool animate)
    {
        // Before the first layout there are no widths to sum; the geometry callback places the
        // highlight later. An unknown id leaves it where it is.
        if (!_tabButtons.TryGetValue(id, out var target) || !target.HasLayout) return;
        float left = 0;
        foreach (var tab in _tabs)
        {
            var b = _tabButtons[tab.Id];
            if (b == target) break;
            // Two earlier tabs 100 wide with margins of 4 give 216, and the target's own left
            // margin makes 220.
            left += b.LayoutRect.Width + b.ResolvedStyle.MarginLeft + b.ResolvedStyle.MarginRight;
        }
        left += target.ResolvedStyle.MarginLeft;
        if (!animate)
        {
            // A restore still pending from an earlier jump could put the slide back while this
            // jump is applied.
            _restore?.Pause();
            _highlight.Style.Transition = Jump;
        }
        _highlight.Style.Left = left;
        _highlight.Style.Width = target.LayoutRect.Width;
        if (!animate)
            _restore = _highlight.Schedule.Execute(() => _highlight.Style.Transition = null);   // the stylesheet's slide again
    }
}
