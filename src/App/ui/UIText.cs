/*
 * Shows a text whose look comes from one stylesheet class chosen by a UITextStyle. ApplyStyle maps
 * the style to its class with ClassForStyle and swaps it for the one remembered in
 * _appliedStyleClass. Colour and alignment are written inline and are independent of that class.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A label whose look is one text style class at a time.</summary>
public class UIText : Label
{
    string? _appliedStyleClass;

    /// <summary>
    /// Leaves the label without a style class until ApplyStyle is called.
    /// </summary>
    public UIText() { }

    public UIText(string text, UITextStyle textStyle = UITextStyle.Body1) : base(text) => ApplyStyle(textStyle);

    public UIText(string text, UITextStyle textStyle, Color color) : this(text, textStyle) => SetColor(color);

    /// <summary>The style class added last, or null.</summary>
    public string? AppliedStyleClass => _appliedStyleClass;

    public void ApplyStyle(UITextStyle textStyle)
    {
        // The old class has to go first, or the rules of both styles would apply together. There
        // is none on the first call.
        if (_appliedStyleClass is not null) RemoveClass(_appliedStyleClass);
        _appliedStyleClass = ClassForStyle(textStyle);
        AddClass(_appliedStyleClass);
    }

    /// <summary>
    /// An inline value, which ApplyStyle does not touch, so the colour outlasts a change of style.
    /// </summary>
    public void SetColor(Color color) => Style.Color = color;

    public void SetTextAlign(TextAnchor anchor) => Style.TextAlign = anchor;

    /// <summary>
    /// A style without an arm of its own falls back to the Body2 class, not to Body1, the
    /// constructor's default.
    /// </summary>
    public static string ClassForStyle(UITextStyle textStyle) => textStyle switch
    {
        UITextStyle.Head3 => "text-head-3",
        UITextStyle.ButtonLabel1 => "text-button-label-1",
        UITextStyle.ButtonLabel1Bold => "text-button-label-1-bold",
        UITextStyle.ButtonLabel2 => "text-button-label-2",
        UITextStyle.ButtonLabel2Bold => "text-button-label-2-bold",
        UITextStyle.ButtonLabel3 => "text-button-label-3",
        UITextStyle.ButtonLabel3Bold => "text-button-label-3-bold",
        UITextStyle.Body1 => "text-body-1",
        UITextStyle.Body2 => "text-body-2",
        UITextStyle.Caption => "text-caption",
        UITextStyle.CaptionBold => "text-caption-bold",
        _ => "text-body-2",
    };
}
