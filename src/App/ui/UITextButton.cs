/*
 * Wraps a UIText in an element that runs OnClick when tapped, and passes text, colour and style
 * changes on to that label.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A tappable text.</summary>
public class UITextButton : Element
{
    readonly UIText _label;

    public UITextButton(string text, UITextStyle textStyle = UITextStyle.ButtonLabel2, Color? color = null)
    {
        AddClass("ui-text-button");
        _label = new UIText(text, textStyle);
        if (color is { } c) _label.SetColor(c);
        Add(_label);
        // A button under a disabled parent stays silent too. OnClick is read at the tap, so it may
        // be set or replaced after construction.
        RegisterCallback<ClickEvent>(_ => { if (EnabledInHierarchy) OnClick?.Invoke(); });
    }

    public Action? OnClick { get; set; }

    public UIText Label => _label;

    public string Text { get => _label.Text; set => _label.Text = value; }

    public void SetColor(Color color) => _label.SetColor(color);

    public void SetTextStyle(UITextStyle textStyle) => _label.ApplyStyle(textStyle);
}
