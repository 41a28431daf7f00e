/*
 * Builds a framed multi-line text field with an optional label, an optional scroll handler for the
 * on-screen keyboard and, when a limit is set, a counter. The constructor makes all the elements;
 * after that every change event of the field goes through OnFieldChanged, which cuts the text to
 * the limit, refreshes the counter and hands the kept text to the caller's callback. The limit and
 * the counter go together: both apply only when the maximum is above zero.
 */
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>A labelled multi-line field in a framed box, with a character limit and a live counter.</summary>
public class UIMultiLineTextInput : Element
{
    readonly UIText? _label;
    readonly Element _container;
    readonly TextField _textField;
    readonly UIText? _charCounter;
    /// <summary>
    /// Zero or less means no limit: no counter is made and the text passes through uncut.
    /// </summary>
    readonly int _maxCharacters;
    Action<string>? _onValueChanged;
    readonly KeyboardAwareScrollHandler? _keyboardHandler;

    public UIMultiLineTextInput(string label = "", string placeholder = "", int maxCharacters = 0, float minHeight = 120,
        Action<string>? onValueChanged = null, ScrollView? scrollContainer = null,
        Func<int>? keyboardHeight = null)
    {
        _maxCharacters = maxCharacters;
        _onValueChanged = onValueChanged;
        AddClass("text-input");

        _label = TextInputParts.MakeLabel(this, label, "text-input-label");

        _container = new Element("multiline-input-container");
        _container.AddClass("ui-text-input");
        _container.AddClass("ui-text-input-multiline");
        _container.Style.MinHeight = minHeight;
        _textField = new TextField { Name = "text-input-field", Multiline = true };
        _textField.AddClass("ui-text-input-field-multiline");
        if (!string.IsNullOrEmpty(placeholder)) _textField.PlaceholderText = placeholder;
        _textField.RegisterCallback<ChangeEvent<string>>(OnFieldChanged);
        _container.Add(_textField);
        Add(_container);
        if (scrollContainer is not null) _keyboardHandler = new KeyboardAwareScrollHandler(this, _textField, scrollContainer, keyboardHeight);

        if (maxCharacters > 0)
            _charCounter = TextInputParts.MakeCounter(this, TextLimits.CharacterCounter(0, maxCharacters));
    }

    public string Value => _textField.Value;
    public TextField Field => _textField;
    public Element Container => _container;
    public UIText? LabelText => _label;
    public UIText? Counter => _charCounter;
    public KeyboardAwareScrollHandler? KeyboardHandler => _keyboardHandler;

    /// <summary>
    /// Applies no limit itself; cutting and counting depend on the change event reaching
    /// OnFieldChanged. Null becomes an empty text.
    /// </summary>
    public UIMultiLineTextInput SetValue(string value) { _textField.Value = value ?? ""; return this; }

    public UIMultiLineTextInput SetOnValueChanged(Action<string>? onValueChanged) { _onValueChanged = onValueChanged; return this; }

    public UIMultiLineTextInput SetPlaceholder(string placeholder) { _textField.PlaceholderText = placeholder ?? ""; return this; }

    void OnFieldChanged(ChangeEvent<string> evt)
    {
        // A change event from another element that reaches this callback must not be taken for the
        // field's own text.
        if (evt.Target != _textField) return;
        var text = evt.NewValue ?? "";
        var kept = text;
        if (_maxCharacters > 0)
        {
            kept = TextLimits.CutToUnits(text, _maxCharacters);
            // Counts the text after the cut, so typing past the limit shows the kept length and
            // not the typed one.
            if (_charCounter is not null) _charCounter.Text = TextLimits.CharacterCounter(kept.Length, _maxCharacters);
            // A notifying write would bring the cut text through this handler again and call the
            // callback twice for one edit.
            if (kept != text) _textField.SetValueWithoutNotify(kept);
        }
        _onValueChanged?.Invoke(kept);
    }
}
