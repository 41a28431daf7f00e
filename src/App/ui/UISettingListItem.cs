using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.Engine.Core;
namespace TavuUI;

/// <summary>One settings row: icon tile, title and subtitle, preview text and a switch, check mark or chevron.
/// Properties take effect at the next <see cref="Build"/>.</summary>
public class UISettingListItem : Element
{
    public const float GroupHeight = 64;
    public const float StandaloneHeight = 90;
    internal static readonly Color CardColor = new(1, 1, 1, 0.1f);
    internal static readonly Color CardBorderColor = new(1, 1, 1, 0.1f);
    internal const float CardRadius = 24;
    internal const float CardBorderWidth = 0.66f;

    Element? _container;
    UIToggle? _toggle;
    bool _clickable;

    public string? IconPath { get; set; }
    public Color IconColor { get; set; } = Color.White;
    public string? Title { get; set; }
    public string? Subtitle { get; set; }
    public string? PreviewText { get; set; }
    public Action? OnClick { get; set; }
    public bool IsInGroup { get; set; }
    public Color? TitleColor { get; set; }
    public bool HasToggle { get; set; }
    public bool ToggleValue { get; set; }
    public Action<bool>? OnToggleChanged { get; set; }
    public bool HasLink { get; set; }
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
        _toggle = null;
        var c = _container = new Element("setting-item-container");
        c.Style.FlexDirection = FlexDirection.Row;
        c.Style.AlignItems = Align.Center;
        c.Style.MinHeight = IsInGroup ? GroupHeight : StandaloneHeight;
        float vertical = IsInGroup ? 12 : 16;
        c.Style.SetPadding(16, vertical, 16, vertical);
        if (!IsInGroup) ApplyCard(c);

        if (!string.IsNullOrEmpty(IconPath)) c.Add(IconTile());
        c.Add(Texts());
        AddRightEnd(c);

        Add(c);
        _clickable = OnClick is not null && !HasToggle;
    }

    internal static void ApplyCard(Element e)
    {
        e.Style.BackgroundColor = CardColor;
        e.Style.SetBorderRadius(CardRadius);
        e.Style.SetBorderWidth(CardBorderWidth);
        e.Style.SetBorderColor(CardBorderColor);
    }

    static Texture? Image(string path) => EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(path);

    static Element Picture(string name, string path, float size)
    {
        var e = new Element(name) { PickingMode = PickingMode.Ignore };
        e.Style.Width = size;
        e.Style.Height = size;
        e.Style.FlexShrink = 0;
        e.Style.BackgroundImage = Image(path);
        e.Style.BackgroundScaleMode = ScaleMode.ScaleToFit;
        return e;
    }

    Element IconTile()
    {
        var tile = new Element("icon-container") { PickingMode = PickingMode.Ignore };
        tile.Style.Width = 44;
        tile.Style.Height = 44;
        tile.Style.FlexShrink = 0;
        tile.Style.SetBorderRadius(12);
        tile.Style.BackgroundColor = IconColor with { A = 0.2f };
        tile.Style.AlignItems = Align.Center;
        tile.Style.JustifyContent = Justify.Center;
        tile.Style.MarginRight = 12;
        var icon = Picture("icon", IconPath!, 24);
        icon.Style.ImageTint = IconColor;
        tile.Add(icon);
        return tile;
    }

    Element Texts()
    {
        var texts = new Element("text-container") { PickingMode = PickingMode.Ignore };
        texts.Style.FlexGrow = 1;
        texts.Style.FlexShrink = 1;
        texts.Style.FlexDirection = FlexDirection.Column;
        texts.Style.JustifyContent = Justify.Center;
        texts.Style.Overflow = Overflow.Hidden;
        bool hasSubtitle = !string.IsNullOrEmpty(Subtitle);
        if (HasToggle)
        {
            texts.Add(TitleLine(UITextStyle.ButtonLabel2, Color.White));
            if (hasSubtitle)
            {
                var sub = new UIText(Subtitle!, UITextStyle.Caption, new Color(1, 1, 1, 0.6f)) { Name = "subtitle" };
                sub.Style.PaddingTop = 4;
                sub.Style.WhiteSpace = WhiteSpace.Normal;
                texts.Add(sub);
            }
            return texts;
        }
        if (!string.IsNullOrEmpty(Title))
            texts.Add(TitleLine(UITextStyle.Caption, TitleColor ?? new Color(1, 1, 1, hasSubtitle ? 0.6f : 1f)));
        if (hasSubtitle)
        {
            var sub = new UIText(Subtitle!, UITextStyle.ButtonLabel2Bold, Color.White) { Name = "subtitle" };
            sub.Style.PaddingTop = 4;
            OneLine(sub);
            texts.Add(sub);
        }
        return texts;
    }

    static void OneLine(Element e)
    {
        e.Style.WhiteSpace = WhiteSpace.NoWrap;
        e.Style.TextOverflow = TextOverflow.Ellipsis;
        e.Style.Overflow = Overflow.Hidden;
    }

    Element TitleLine(UITextStyle style, Color color)
    {
        var line = new Element("title-line") { PickingMode = PickingMode.Ignore };
        line.Style.FlexDirection = FlexDirection.Row;
        line.Style.AlignItems = Align.Center;
        var title = new UIText(Title ?? "", style, color) { Name = "title", PickingMode = PickingMode.Ignore };
        OneLine(title);
        title.Style.FlexShrink = 1;
        line.Add(title);
        if (HasLink)
        {
            var link = Picture("link-icon", "Images/Link", 20);
            link.PickingMode = PickingMode.Position;
            link.Style.MarginLeft = 8;
            link.RegisterCallback<ClickEvent>(e =>
            {
                e.StopPropagation();
                (OnLinkClick ?? OnClick)?.Invoke();
            });
            line.Add(link);
        }
        return line;
    }

    void AddRightEnd(Element c)
    {
        if (HasToggle)
        {
            _toggle = new UIToggle(ToggleValue).SetOnValueChanged(v => OnToggleChanged?.Invoke(v));
            _toggle.Style.FlexShrink = 0;
            c.Add(_toggle);
            return;
        }
        if (!string.IsNullOrEmpty(PreviewText))
        {
            var preview = new UIText(PreviewText!, UITextStyle.Caption) { Name = "preview", PickingMode = PickingMode.Ignore };
            preview.Style.MarginRight = 8;
            preview.Style.MaxWidth = 150;
            OneLine(preview);
            c.Add(preview);
        }
        if (HasCheckmark)
        {
            var check = Picture("checkmark", "Images/check", 20);
            check.Style.MarginLeft = 8;
            c.Add(check);
        }
        else if (OnClick is not null && !IsSelectable)
        {
            c.Add(Picture("arrow-icon", "Images/right", 20));
        }
    }
}
