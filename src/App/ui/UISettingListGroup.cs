/*
 * Collects settings rows and lays them out on one card under an optional title. The chained calls
 * only store the colour and the rows; Build creates the elements, builds each row and puts a
 * divider after every row but the last. Build can run again after changes and then reuses the same
 * row objects on a new card.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A titled group of settings rows on one shared card, with thin dividers between the rows.</summary>
public class UISettingListGroup : Element
{
    readonly string? _title;
    Color? _titleColor;
    readonly List<UISettingListItem> _items = new();
    Element? _container;

    public UISettingListGroup(string? title = null) { _title = title; }

    public IReadOnlyList<UISettingListItem> Items => _items;
    /// <summary>The card of the last build.</summary>
    public Element? Container => _container;

    public UISettingListGroup SetTitleColor(Color color) { _titleColor = color; return this; }

    public UISettingListGroup AddItem(UISettingListItem item) { _items.Add(item); return this; }

    public void Build()
    {
        // Drops the title and card of the last build but leaves _items alone, so the rows can be
        // placed again.
        Clear();
        AddClass("setting-group");
        if (!string.IsNullOrEmpty(_title))
        {
            var title = new UIText(_title!, UITextStyle.CaptionBold) { Name = "group-title" };
            if (_titleColor is { } c) title.SetColor(c);
            title.AddClass("setting-group-title");
            Add(title);
        }
        var card = _container = new Element("group-container");
        card.AddClass("setting-card");
        card.AddClass("setting-group-card");
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            // Must be set before the row's Build, which reads it to choose the grouped look
            // instead of a card of its own.
            item.IsInGroup = true;
            item.Build();
            // The last row goes straight on the card: three rows give two wrappers with two
            // dividers, and a single row gives none.
            if (i == _items.Count - 1) { card.Add(item); break; }
            var wrapper = new Element();
            wrapper.Add(item);
            var divider = new Element("divider") { PickingMode = PickingMode.Ignore };
            divider.AddClass("setting-divider");
            wrapper.Add(divider);
            card.Add(wrapper);
        }
        Add(card);
    }
}
