/*
 * Builds a one-line text field with an optional label, a long-press menu, an optional scroll
 * handler for the on-screen keyboard and a counter if a limit is set. The constructor makes all
 * the elements; afterwards each change event of the field goes through OnFieldChanged, which
 * enforces one limit, refreshes the counter and passes the kept text to the caller's callback. The
 * limit is in words or in characters, and the word limit takes precedence when both are given.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A labelled one-line field with a character or a word limit, a live counter and the clipboard menu.</summary>
public class UISingleTextInput : Element
{
    readonly UIText? _label;
    readonly TextField _textField;
    readonly UIText? _charCounter;
    /// <summary>
    /// Has no effect while _maxWords is above zero; zero or less means no character limit.
    /// </summary>
    readonly int _maxCharacters;
    readonly int _maxWords;
    Action<string>? _onValueChanged;
    readonly KeyboardAwareScrollHandler? _keyboardHandler;

    public UISingleTextInput(string label = "", string placeholder = "", int maxCharacters = 0, int maxWords = 0,
        Action<string>? onValueChanged = null, ScrollView? scrollContainer = null,
        Func<int>? keyboardHeight = null)
    {
        _maxCharacters = maxCharacters;
        _maxWords = maxWords;
        _onValueChanged = onValueChanged;
        AddClass("text-input");

        _label = TextInputParts.MakeLabel(this, label, "text-input-label");

        _textField = new TextField { Name = "text-input-field", Multiline = false };
        _textField.AddClass("ui-text-input");
        _textField.AddClass("ui-text-input-single");
        if (!string.IsNullOrEmpty(placeholder)) _textField.PlaceholderText = placeholder;
        TextFieldLongPressMenu.Attach(_textField);
        _textField.RegisterCallback<ChangeEvent<string>>(OnFieldChanged);
        Add(_textField);
        if (scrollContainer is not null) _keyboardHandler = new KeyboardAwareScrollHandler(this, _textField, scrollContainer, keyboardHeight);

        // Picks the kind of counter by the same precedence as OnFieldChanged, so the first text
        // and later updates count the same thing.
        if (maxCharacters > 0 || maxWords > 0)
            _charCounter = TextInputParts.MakeCounter(this, maxWords > 0
                ? TextLimits.WordCounter(0, maxWords)
                : TextLimits.CharacterCounter(0, maxCharacters));
    }

    public string Value => _textField.Value;
    public TextField Field => _textField;
    public UIText? LabelText => _label;
    public UIText? Counter => _charCounter;
    public KeyboardAwareScrollHandler? KeyboardHandler => _keyboardHandler;

    /// <summary>
    /// Sets no counter and cuts nothing itself; both depend on the change event reaching
    /// OnFieldChanged. Null becomes an empty text.
    /// </summary>
    public UISingleTextInput SetValue(string value) { _textField.Value = value ?? ""; return this; }

    public UISingleTextInput SetOnValueChanged(Action<string>? onValueChanged) { _onValueChanged = onValueChanged; return this; }

    void OnFieldChanged(ChangeEvent<string> evt)
    {
        // A change event from another element that reaches this callback must not be taken for the
        // field's own text.
        if (evt.Target != _textField) return;
        var text = evt.NewValue ?? "";
        var kept = text;
        if (_maxWords > 0)
        {
            int n = TextLimits.CountWords(text);
            // With a limit of 3 and five words typed, the text is cut to three words and n drops
            // from 5 to 3, so the counter matches what is kept.
            if (n > _maxWords) { kept = TextLimits.CutToWords(text, _maxWords); n = _maxWords; }
            if (_charCounter is not null) _charCounter.Text = TextLimits.WordCounter(n, _maxWords);
        }
        else if (_maxCharacters > 0)
        {
            kept = TextLimits.CutToUnits(text, _maxCharacters);
            if (_charCounter is not null) _charCounter.Text = TextLimits.CharacterCounter(kept.Length, _maxCharacters);
        }
        // Silent, so the cut raises no second change; caret and selection are clamped to it.
        if (kept != text) _textField.SetValueWithoutNotify(kept);
        // Runs for each accepted change event, even when the cut brings the text back to what it
        // was before the edit.
        _onValueChanged?.Invoke(kept);
    }
}
