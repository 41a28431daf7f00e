using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A translucent rounded button with pressed feedback and a loading state that shows a spinner; its look
/// is the "ui-button" classes of the toolkit stylesheet.</summary>
public class UIButton : Element
{
    readonly UIText _label;
    readonly Spinner _spinner;
    Action? _onClick;
    bool _isLoading;

    public UIButton(string text, Action? onClick = null)
    {
        _onClick = onClick;
        AddClass("ui-button");

        _label = new UIText(text, UITextStyle.Body2);
        _spinner = new Spinner(24, new Color(1, 1, 1, 1), new Color(1, 1, 1, 0.3f));
        _spinner.Style.Display = DisplayStyle.None;
        Add(_label);
        Add(_spinner);

        RegisterCallback<ClickEvent>(_ => { if (EnabledInHierarchy) _onClick?.Invoke(); });
        // Trickle-down, so a press on the label or spinner counts as a press on the button.
        RegisterCallback<PointerDownEvent>(_ => Press(true), TrickleDown.TrickleDown);
        RegisterCallback<PointerUpEvent>(_ => Press(false));
        RegisterCallback<PointerLeaveEvent>(_ => Press(false));
        RegisterCallback<PointerCancelEvent>(_ => Press(false));
    }

    public bool IsLoading => _isLoading;

    public UIText Label => _label;

    public Spinner Spinner => _spinner;

    void Press(bool down) => EnableClass("ui-button--pressed", down);

    public UIButton SetText(string text) { _label.Text = text; return this; }

    public UIButton SetTextStyle(UITextStyle textStyle) { _label.ApplyStyle(textStyle); return this; }

    public UIButton SetTextColor(Color color) { _label.SetColor(color); return this; }

    public UIButton SetOnClick(Action? onClick) { _onClick = onClick; return this; }

    public UIButton SetLoading(bool isLoading)
    {
        _isLoading = isLoading;
        _label.Style.Display = isLoading ? DisplayStyle.None : DisplayStyle.Flex;
        _spinner.Style.Display = isLoading ? DisplayStyle.Flex : DisplayStyle.None;
        SetEnabled(!isLoading);
        return this;
    }
}
