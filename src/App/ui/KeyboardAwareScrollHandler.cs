using Tavu.Engine.Platform;
using Tavu.Engine.UI;
using Tavu.Engine.Core;
namespace TavuUI;

/// <summary>Keeps a focused input above the soft keyboard by scrolling its form, growing the form's bottom
/// padding when it cannot scroll far enough. On the desktop the keyboard height is 0 and nothing moves.</summary>
public sealed class KeyboardAwareScrollHandler
{
    public const long KeyboardCheckDelayMs = 500;
    public const long ScrollAfterPaddingMs = 50;
    public const float Clearance = 20;

    readonly Element _inputElement;
    readonly TextField _textField;
    readonly ScrollView _scrollContainer;
    readonly Func<int>? _keyboardHeight;
    Element? _rootElement;
    float _originalScrollPadding;
    bool _isKeyboardVisible;
    ScheduledItem? _keyboardCheckSchedule;

    /// <param name="keyboardHeight">The soft keyboard's height in physical pixels; by default the platform's.</param>
    public KeyboardAwareScrollHandler(Element inputElement, TextField textField, ScrollView scrollContainer, Func<int>? keyboardHeight = null)
    {
        _inputElement = inputElement;
        _textField = textField;
        _scrollContainer = scrollContainer;
        _keyboardHeight = keyboardHeight;
        _textField.RegisterCallback<FocusInEvent>(_ => OnFocusIn());
        _textField.RegisterCallback<FocusOutEvent>(_ => OnFocusOut());
    }

    public bool IsKeyboardVisible => _isKeyboardVisible;

    /// <summary>The soft keyboard's height in physical pixels; 0 without one (the desktop) or on any failure.</summary>
    public int GetKeyboardHeight()
    {
        try
        {
            if (_keyboardHeight is not null) return Math.Max(0, _keyboardHeight());
            var engine = EngineRuntime.CurrentOrNull;
            var keyboard = engine is null ? null : Tavu.App.Foundation.AppServices.Of(engine)?.Platform?.Keyboard;
            return Math.Max(0, (keyboard ?? new DesktopKeyboard()).GetHeight());
        }
        catch (Exception) { return 0; }
    }

    void OnFocusIn()
    {
        _rootElement ??= _inputElement.Panel?.Root;
        _keyboardCheckSchedule?.Pause();
        _keyboardCheckSchedule = _inputElement.Schedule.Execute(CheckKeyboard).StartingIn(KeyboardCheckDelayMs);
    }

    void CheckKeyboard()
    {
        _keyboardCheckSchedule = null;
        int k = GetKeyboardHeight();
        if (k <= 0 || _isKeyboardVisible) return;
        _isKeyboardVisible = true;
        MakeVisible(k);
    }

    void MakeVisible(int k)
    {
        if (_rootElement is null) return;
        float r = _rootElement.LayoutRect.Height;
        float s = EngineRuntime.CurrentOrNull?.Screen.Height ?? r;
        if (!(r > 0) || !(s > 0)) return;
        float visibleBottom = r - k / s * r;
        float bottom = _inputElement.ChangeCoordinatesTo(_rootElement, _inputElement.LocalBound).YMax;
        if (!(bottom > visibleBottom)) return;
        float target = bottom - visibleBottom + _scrollContainer.ScrollOffset.Y + Clearance;
        var content = _scrollContainer.ContentContainer;
        float max = content.LayoutRect.Height - _scrollContainer.LayoutRect.Height;
        if (target <= max)
        {
            _scrollContainer.ScrollOffset = new(0, target);
            return;
        }
        _originalScrollPadding = content.Style.PaddingBottom is { } p && p.IsDefined ? p.Value : 0;
        // The content is at least as tall as the view, so growing the padding by T - M alone can fall short:
        // grow it by what the children's extent lacks for T to become reachable.
        float extent = ChildrenBottom(content) + _originalScrollPadding;
        float missing = Math.Max(target - max, target + _scrollContainer.LayoutRect.Height - extent);
        content.Style.PaddingBottom = _originalScrollPadding + missing;
        _inputElement.Schedule.Execute(() => _scrollContainer.ScrollOffset = new(0, target)).StartingIn(ScrollAfterPaddingMs);
    }

    static float ChildrenBottom(Element content)
    {
        float bottom = content.Style.PaddingTop is { } t && t.IsDefined ? t.Value : 0;
        foreach (var child in content.Children)
            if (child.HasLayout) bottom = Math.Max(bottom, child.LayoutRect.YMax + child.ResolvedStyle.MarginBottom);
        return bottom;
    }

    void OnFocusOut()
    {
        _keyboardCheckSchedule?.Pause();
        _keyboardCheckSchedule = null;
        if (!_isKeyboardVisible) return;
        _scrollContainer.ContentContainer.Style.PaddingBottom = _originalScrollPadding;
        _isKeyboardVisible = false;
    }
}
