// The roleplay list's grid cells: a scenario card (picture, dimming layer, title) and the "Create your play" tile.
// Both keep a portrait 0.72 aspect from whatever width their cell gives them.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace TavuUI.Roleplay;

internal static class RoleplayCardShape
{
    /// <summary>
    /// Width divided by height: a cell 180 wide becomes 180 / 0.72 = 250 high.
    /// </summary>
    public const float Aspect = 0.72f;

    /// <summary>Keeps the height at width / 0.72 whenever the laid-out width is above 0.</summary>
    public static void KeepPortrait(Element e) =>
        e.RegisterCallback<GeometryChangedEvent>(evt =>
        {
            // A width of 0 is skipped, so a cell that has no size yet isn't given a height of 0.
            // Setting the height can raise this event again, but the result depends on the width
            // alone, so it settles.
            if (evt.NewRect.Width > 0) e.Style.Height = evt.NewRect.Width / Aspect;
        });

    /// <summary>
    /// Takes a function that returns the handler, not the handler itself, so it is looked up at
    /// each click. SetOnClick can then swap it without registering again, and a null handler makes
    /// the click do nothing.
    /// </summary>
    public static void OnClick(Element e, Func<Action?> handler) =>
        e.RegisterCallback<ClickEvent>(_ => handler()?.Invoke());
}

/// <summary>
/// The children ignore picking, so a click anywhere on the tile reaches the card itself, where the
/// one click callback is registered.
/// </summary>
public class UIRoleplayCard : Element
{
    readonly Element _imageContainer;
    readonly UIText _titleLabel;
    Action? _onClick;
    string _imageUrl;

    public UIRoleplayCard(string title, string imageUrl, Action? onClick)
    {
        _onClick = onClick;
        _imageUrl = imageUrl ?? "";
        AddClass("roleplay-card");
        RoleplayCardShape.KeepPortrait(this);

        _imageContainer = new Element("roleplay-card-image") { PickingMode = PickingMode.Ignore };
        Add(_imageContainer);
        // Needs both _imageUrl and _imageContainer, so it comes after they are set.
        LoadImage();

        Add(new Element("roleplay-card-gradient") { PickingMode = PickingMode.Ignore });

        var text = new Element("roleplay-card-text") { PickingMode = PickingMode.Ignore };
        _titleLabel = new UIText(title ?? "", UITextStyle.Caption) { Name = "roleplay-card-title", PickingMode = PickingMode.Ignore };
        text.Add(_titleLabel);
        Add(text);

        // Reads the field, not the constructor's parameter; capturing the parameter would keep the
        // first handler for good.
        RoleplayCardShape.OnClick(this, () => _onClick);
    }

    public Element ImageContainer => _imageContainer;
    public UIText TitleLabel => _titleLabel;
    public string ImageUrl => _imageUrl;

    public UIRoleplayCard SetOnClick(Action? onClick) { _onClick = onClick; return this; }

    public void SetTitle(string title) => _titleLabel.Text = title ?? "";

    /// <summary>
    /// Stores the address before loading because LoadImage takes it from the field. Null becomes an
    /// empty string, for which no load starts.
    /// </summary>
    public void SetImage(string url)
    {
        _imageUrl = url ?? "";
        LoadImage();
    }

    public void LoadImage()
    {
        if (string.IsNullOrEmpty(_imageUrl)) return;
        // Asks for the low resolution, as the card is a small grid cell, and for no fallback.
        // Nothing waits for the load.
        ImageCache.LoadImage(_imageUrl, _imageContainer, 0, useLowResolution: true, useFallback: false, shouldSaveToDisk: false)
            .Forget("[UIRoleplayCard] picture");
    }
}

/// <summary>
/// Follows the card's pattern: the shared portrait shape, children that ignore picking, and a click
/// handler read from the field at each click.
/// </summary>
public class UIRoleplayCreateButton : Element
{
    public const string PlusIcon = "Images/plus";

    Action? _onClick;

    public UIRoleplayCreateButton(Action? onClick)
    {
        _onClick = onClick;
        AddClass("roleplay-create-tile");
        RoleplayCardShape.KeepPortrait(this);

        var circle = new Element("roleplay-create-circle") { PickingMode = PickingMode.Ignore };
        var icon = new Element("roleplay-create-icon") { PickingMode = PickingMode.Ignore };
        // If the engine or the texture is absent, the circle and label still show and the tile
        // stays clickable.
        if (EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(PlusIcon) is { } plus) icon.Style.BackgroundImage = plus;
        circle.Add(icon);
        Add(circle);
        Add(new UIText("Create your play", UITextStyle.Caption) { Name = "roleplay-create-label", PickingMode = PickingMode.Ignore });

        RoleplayCardShape.OnClick(this, () => _onClick);
    }

    public UIRoleplayCreateButton SetOnClick(Action? onClick) { _onClick = onClick; return this; }
}
