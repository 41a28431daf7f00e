/*
 * Builds one settings row from the values stored in its properties: an optional icon tile, a text
 * column and a right-hand end. The chained setters only store values; Build clears the row,
 * creates its elements afresh and decides whether a tap on the row counts. Rows with a switch are
 * a case of their own throughout: they use other text styles, show no preview, check mark or
 * chevron, and do not run OnClick when the row is tapped. The click callback is registered in the
 * constructor and gated by _clickable, which each Build sets again.
 */
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.Engine.Core;
namespace TavuUI;

/// <summary>One settings row: icon tile, title and subtitle, preview text and a switch, check mark or chevron.
/// Properties take effect at the next <see cref="Build"/>. Its look is the "setting-" classes of the controls
/// stylesheet; only the caller's colours are written inline.</summary>
public class UISettingListItem : Element
{
    public const float GroupHeight = 64;
    public const float StandaloneHeight = 90;

    Element? _container;
    UIToggle? _toggle;
    /// <summary>
    /// False until the first Build, so a row that has not been built ignores clicks.
    /// </summary>
    bool _clickable;

    /// <summary>
    /// Null or empty leaves the icon tile out.
    /// </summary>
    public string? IconPath { get; set; }
    public Color IconColor { get; set; } = Color.White;
    public string? Title { get; set; }
    public string? Subtitle { get; set; }
    public string? PreviewText { get; set; }
    public Action? OnClick { get; set; }
    public bool IsInGroup { get; set; }
    /// <summary>
    /// Applies only to rows without a switch; Texts passes no colour for the title of a switch row.
    /// </summary>
    public Color? TitleColor { get; set; }
    public bool HasToggle { get; set; }
    /// <summary>
    /// The state the next Build gives to the switch. The row does not write the user's change back
    /// here, so the caller keeps it up to date if a rebuild should show it.
    /// </summary>
    public bool ToggleValue { get; set; }
    public Action<bool>? OnToggleChanged { get; set; }
    public bool HasLink { get; set; }
    /// <summary>
    /// When null, a tap on the link picture runs OnClick instead.
    /// </summary>
    public Action? OnLinkClick { get; set; }
    public bool HasCheckmark { get; set; }
    public bool IsSelectable { get; set; }

    public UISettingListItem()
    {
        // One reaction for the row's life, so rebuilding never doubles a click.
        RegisterCallback<ClickEvent>(_ => { if (_clickable) OnClick?.Invoke(); });
    }

    public UISettingListItem(string title, Action? onClick = null) : this()
    {
        Title = title;
        OnClick = onClick;
    }

    /// <summary>The content element of the last build.</summary>
    public Element? Container => _container;
    /// <summary>The switch of the last build of a switch row.</summary>
    public UIToggle? Toggle => _toggle;

    public UISettingListItem SetIcon(string iconPath, Color color) { IconPath = iconPath; IconColor = color; return this; }
    public UISettingListItem SetTitle(string title) { Title = title; return this; }
    public UISettingListItem SetSubtitle(string subtitle) { Subtitle = subtitle; return this; }
    public UISettingListItem SetPreviewText(string previewText) { PreviewText = previewText; return this; }
    public UISettingListItem SetOnClick(Action? onClick) { OnClick = onClick; return this; }
    public UISettingListItem SetTitleColor(Color color) { TitleColor = color; return this; }

    public UISettingListItem SetToggle(bool initialValue, Action<bool>? onToggleChanged)
    {
        ToggleValue = initialValue;
        HasToggle = true;
        OnToggleChanged = onToggleChanged;
        return this;
    }

    public UISettingListItem SetCheckmark(bool hasCheckmark)
    {
        HasCheckmark = hasCheckmark;
        // Set even when hasCheckmark is false: an unchecked choice is still selectable and must
        // not show the chevron of a row that leads elsewhere.
        IsSelectable = true;
        return this;
    }

    public UISettingListItem SetLink(Action? onLinkClick = null)
    {
        OnLinkClick = onLinkClick;
        HasLink = true;
        return this;
    }

    public void Build()
    {
        Clear();
        // A rebuild may turn a switch row into a plain one, and Toggle must not go on returning
        // the removed switch; AddRightEnd sets it again if needed.
        _toggle = null;
        AddClass("setting-item");
        var c = _container = new Element("setting-item-container");
        c.AddClass("setting-item-container");
        // A grouped row sits on the group's shared card, so only a standalone row brings the card
        // class itself.
        c.AddClass(IsInGroup ? "setting-item-container--grouped" : "setting-card");

        if (!string.IsNullOrEmpty(IconPath)) c.Add(IconTile());
        c.Add(Texts());
        AddRightEnd(c);

        Add(c);
        // Decided here and not at the click: if OnClick was null at Build, assigning it later has
        // no effect on taps until the next Build. Swapping one handler for another works at once.
        _clickable = OnClick is not null && !HasToggle;
    }

    static Texture? Image(string path) => EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(path);

    /// <summary>A picture of the row; its image comes from the stylesheet unless a path is given.</summary>
    static Element Picture(string name, string? path, string sizeClass)
    {
        // Left out of picking so that a tap on the picture reaches the row; the link picture turns
        // picking back on.
        var e = new Element(name) { PickingMode = PickingMode.Ignore };
        e.AddClass("setting-picture");
        e.AddClass(sizeClass);
        if (path is not null) e.Style.BackgroundImage = Image(path);
        return e;
    }

    Element IconTile()
    {
        var tile = new Element("icon-container") { PickingMode = PickingMode.Ignore };
        tile.AddClass("setting-icon-tile");
        // The tile is the caller's icon colour, faint.
        tile.Style.BackgroundColor = IconColor with { A = 0.2f };
        // Build calls this method only with a non-empty IconPath, which is what makes the ! hold.
        var icon = Picture("icon", IconPath!, "setting-picture--icon");
        icon.Style.ImageTint = IconColor;
        tile.Add(icon);
        return tile;
    }

    /// <summary>
    /// Lays out title and subtitle in two ways. In a switch row the title is the main text, always
    /// present even if empty, and the subtitle a note below it. In other rows the title is a small
    /// caption over a bold subtitle, and either one is left out when empty.
    /// </summary>
    Element Texts()
    {
        var texts = new Element("text-container") { PickingMode = PickingMode.Ignore };
        texts.AddClass("setting-texts");
        bool hasSubtitle = !string.IsNullOrEmpty(Subtitle);
        if (HasToggle)
        {
            texts.Add(TitleLine(UITextStyle.ButtonLabel2, null));
            if (hasSubtitle)
            {
                var sub = new UIText(Subtitle!, UITextStyle.Caption) { Name = "subtitle" };
                sub.AddClass("setting-note");
                texts.Add(sub);
            }
            return texts;
        }
        if (!string.IsNullOrEmpty(Title))
        {
            var line = TitleLine(UITextStyle.Caption, TitleColor);
            // Finds the label by the name TitleLine gives it; if the two names differ, the lookup
            // fails and the ! no longer holds.
            if (hasSubtitle) line.Q("title")!.AddClass("setting-title--over-subtitle");
            texts.Add(line);
        }
        if (hasSubtitle)
        {
            var sub = new UIText(Subtitle!, UITextStyle.ButtonLabel2Bold) { Name = "subtitle" };
            sub.AddClass("setting-subtitle");
            sub.AddClass("one-line");
            texts.Add(sub);
        }
        return texts;
    }

    Element TitleLine(UITextStyle style, Color? color)
    {
        var line = new Element("title-line") { PickingMode = PickingMode.Ignore };
        line.AddClass("setting-title-line");
        var title = new UIText(Title ?? "", style) { Name = "title", PickingMode = PickingMode.Ignore };
        if (color is { } c) title.SetColor(c);
        title.AddClass("setting-title");
        title.AddClass("one-line");
        line.Add(title);
        if (HasLink)
        {
            var link = Picture("link-icon", null, "setting-picture--small");
            // Picture switches picking off, and without it the link would receive no clicks of its
            // own.
            link.PickingMode = PickingMode.Position;
            link.AddClass("setting-link");
            link.RegisterCallback<ClickEvent>(e =>
            {
                // Keeps the tap from the row's own click callback; otherwise a link that falls
                // back to OnClick would run it twice.
                e.StopPropagation();
                (OnLinkClick ?? OnClick)?.Invoke();
            });
            line.Add(link);
        }
        return line;
    }

    /// <summary>
    /// A switch excludes everything else at this end. Otherwise the preview text comes first,
    /// followed by either a check mark or a chevron, or by neither.
    /// </summary>
    void AddRightEnd(Element c)
    {
        if (HasToggle)
        {
            // The handler is looked up at each change, so one replaced after Build is used without
            // a rebuild.
            _toggle = new UIToggle(ToggleValue).SetOnValueChanged(v => OnToggleChanged?.Invoke(v));
            _toggle.AddClass("setting-toggle");
            c.Add(_toggle);
            return;
        }
        if (!string.IsNullOrEmpty(PreviewText))
        {
            var preview = new UIText(PreviewText!, UITextStyle.Caption) { Name = "preview", PickingMode = PickingMode.Ignore };
            preview.AddClass("setting-preview");
            preview.AddClass("one-line");
            c.Add(preview);
        }
        // The check mark wins over the chevron. After SetCheckmark(false) the row shows neither,
        // even with an OnClick, because IsSelectable is then true.
        if (HasCheckmark)
        {
            var check = Picture("checkmark", null, "setting-picture--small");
            check.AddClass("setting-check");
            c.Add(check);
        }
        else if (OnClick is not null && !IsSelectable)
        {
            var arrow = Picture("arrow-icon", null, "setting-picture--small");
            arrow.AddClass("setting-arrow");
            c.Add(arrow);
        }
    }
}
