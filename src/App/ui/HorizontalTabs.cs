using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A segmented tab bar whose highlight slides to the selected tab.</summary>
public class HorizontalTabs : Element
{
    public const float TabHeight = 44;
    public const float TabRadius = 16;
    public const float TabPaddingHorizontal = 24;
    public const int AnimationDurationMs = 250;
    public static readonly Color SelectedBackgroundColor = new(1, 1, 1, 0.6f);
    public static readonly Color UnselectedBackgroundColor = new(0, 0, 0, 0);
    public static readonly Color BarBackgroundColor = new(1, 1, 1, 0.2f);
    public static readonly Color SelectedTextColor = new(0, 0, 0, 0.85f);
    public static readonly Color UnselectedTextColor = new(1, 1, 1, 0.9f);
    const float InnerHeight = 36;
    const string FontPath = "Fonts/Poppins/Poppins-Regular";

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

        Style.FlexDirection = FlexDirection.Row;
        Style.JustifyContent = Justify.Center;
        Style.AlignItems = Align.Center;
        Style.Height = TabHeight;
        Style.BackgroundColor = BarBackgroundColor;
        Style.SetBorderRadius(TabRadius);
        Style.SetPadding(4);

        _tabsContainer = new Element("tabs-container");
        _tabsContainer.Style.FlexDirection = FlexDirection.Row;
        _tabsContainer.Style.JustifyContent = Justify.Center;
        _tabsContainer.Style.AlignItems = Align.Center;
        _tabsContainer.Style.Position = Position.Relative;
        _tabsContainer.Style.Height = InnerHeight;

        _highlight = new Element("tab-highlight") { PickingMode = PickingMode.Ignore };
        _highlight.Style.Position = Position.Absolute;
        _highlight.Style.Height = InnerHeight;
        _highlight.Style.BackgroundColor = SelectedBackgroundColor;
        _highlight.Style.SetBorderRadius(12);
        _highlight.Style.Transition = HighlightTransition(AnimationDurationMs);
        _tabsContainer.Add(_highlight);

        foreach (var tab in _tabs)
        {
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
        set { if (value != _selectedId) Select(value); }
    }

    static TransitionSettings HighlightTransition(int ms) =>
        new(["left", "width"], [ms / 1000f, ms / 1000f], [EasingMode.EaseInOut, EasingMode.EaseInOut], [0, 0]);

    Element MakeButton(TabItem tab)
    {
        var b = new Element("tab-button");
        b.Style.Height = InnerHeight;
        b.Style.PaddingLeft = TabPaddingHorizontal;
        b.Style.PaddingRight = TabPaddingHorizontal;
        b.Style.SetBorderRadius(12);
        b.Style.SetBorderWidth(0);
        b.Style.MarginLeft = 2;
        b.Style.MarginRight = 2;
        b.Style.AlignItems = Align.Center;
        b.Style.JustifyContent = Justify.Center;
        b.Style.BackgroundColor = UnselectedBackgroundColor;

        var label = new Label(tab.DisplayName) { Name = "tab-label", PickingMode = PickingMode.Ignore };
        label.Style.FontSize = 16;
        label.Style.TextAlign = TextAnchor.MiddleCenter;
        label.Style.Font = new FontDefinition(FontPath);
        label.Style.FontStyle = Tavu.Engine.UI.FontStyle.Normal;
        label.Style.PaddingTop = 0; label.Style.PaddingBottom = 0;
        label.Style.MarginTop = 0; label.Style.MarginBottom = 0;
        label.Style.Color = tab.Id == _selectedId ? SelectedTextColor : UnselectedTextColor;
        label.Style.Transition = new TransitionSettings(["color"], [AnimationDurationMs / 1000f], [EasingMode.EaseInOut], [0]);
        b.Add(label);

        b.RegisterCallback<ClickEvent>(_ =>
        {
            if (tab.Id == _selectedId) return;
            Select(tab.Id);
            _onTabSelected?.Invoke(tab);
        });
        return b;
    }

    void Select(string id)
    {
        if (LabelOf(_selectedId) is { } old) old.Style.Color = UnselectedTextColor;
        if (LabelOf(id) is { } next) next.Style.Color = SelectedTextColor;
        _selectedId = id;
        PlaceHighlight(id, animate: true);
    }

    void PlaceHighlight(string id, bool animate)
    {
        if (!_tabButtons.TryGetValue(id, out var target) || !target.HasLayout) return;
        float left = 0;
        foreach (var tab in _tabs)
        {
            var b = _tabButtons[tab.Id];
            if (b == target) break;
            left += b.LayoutRect.Width + b.ResolvedStyle.MarginLeft + b.ResolvedStyle.MarginRight;
        }
        left += target.ResolvedStyle.MarginLeft;
        if (!animate)
        {
            _restore?.Pause();
            _highlight.Style.Transition = HighlightTransition(0);
        }
        _highlight.Style.Left = left;
        _highlight.Style.Width = target.LayoutRect.Width;
        if (!animate)
            _restore = _highlight.Schedule.Execute(() => _highlight.Style.Transition = HighlightTransition(AnimationDurationMs));
    }
}
