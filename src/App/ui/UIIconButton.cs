/*
 * Builds a square element with rounded corners and a child that draws the icon as its background.
 * The constructor derives both sizes from one number; afterwards SetSize and SetIconSize change
 * them independently.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A round dark button showing a picture loaded by resource path; its size is the caller's, its look
/// the "ui-icon-button" classes of the toolkit stylesheet.</summary>
public class UIIconButton : Element
{
    readonly Element _icon;

    public UIIconButton(string iconPath, Action? onClick = null, int size = 32)
    {
        AddClass("ui-icon-button");
        ApplySize(size);
        _icon = new Element("icon-button-icon");
        _icon.AddClass("ui-icon-button-icon");
        _icon.PickingMode = PickingMode.Ignore;
        SetIconSize(size * 0.5f);
        // With no current engine the image is null and the button shows no picture.
        _icon.Style.BackgroundImage = EngineRuntime.CurrentOrNull?.Resources.Load<Texture>(iconPath);
        Add(_icon);
        if (onClick is not null)
            RegisterCallback<ClickEvent>(_ => { if (EnabledInHierarchy) onClick(); });
    }

    public Element Icon => _icon;

    void ApplySize(int size)
    {
        Style.Width = size;
        Style.Height = size;
        // Integer division, so a size of 33 gives a radius of 16.
        Style.SetBorderRadius(size / 2);
    }

    public UIIconButton SetBackgroundColor(Color color) { Style.BackgroundColor = color; return this; }

    public UIIconButton SetIconSize(float iconSize)
    {
        _icon.Style.Width = iconSize;
        _icon.Style.Height = iconSize;
        return this;
    }

    /// <summary>
    /// The icon keeps its size: a default button set to 48 still has an icon of 16 until
    /// SetIconSize is called.
    /// </summary>
    public UIIconButton SetSize(int size) { ApplySize(size); return this; }
}
