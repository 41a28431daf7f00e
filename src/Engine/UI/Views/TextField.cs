using System.Text;

namespace Tavu.Engine.UI;

/// <summary>An editable text field, one line or several. <see cref="Value"/> is UTF-16; caret and selection are
/// UTF-16 indices that never fall inside a surrogate pair. A change of the value raises a
/// <see cref="ChangeEvent{T}"/> of string, only while the field is shown and only on a real change;
/// <see cref="SetValueWithoutNotify"/> never does. Editing keys, typing, the mouse and the clipboard go through
/// the inner <see cref="Input"/> element's field.</summary>
public partial class TextField : Element
{
    string _value = "";
    int _cursor, _select;
    bool _multiline, _password, _readOnly;
    char _mask = '\u2022';

    public TextField()
    {
        Focusable = true;
        Input = new TextFieldInput(this) { Name = "text-input" };
        Input.AddClass(InputClass);
        Placeholder = new Label { Name = "text-placeholder", PickingMode = PickingMode.Ignore };
        Placeholder.AddClass(PlaceholderClass);
        Placeholder.Style.Position = UI.Position.Absolute;
        Placeholder.Style.SetInsets(0, 0, 0, null);
        Input.Add(Placeholder);
        Add(Input);
        RegisterCallback<FocusInEvent>(_ => OnFocusChanged(true));
        RegisterCallback<FocusOutEvent>(_ => OnFocusChanged(false));
    }

    public TextField(string placeholder, bool multiline = false) : this()
    {
        PlaceholderText = placeholder;
        Multiline = multiline;
    }

    public const string InputClass = "text-field__input";
    public const string PlaceholderClass = "text-field__placeholder";

    /// <summary>The inner input element: it holds and measures the text; handlers can register on it.</summary>
    public TextFieldInput Input { get; }

    /// <summary>The placeholder's own element (styleable), shown while the value is empty.</summary>
    public Label Placeholder { get; }

    /// <summary>The clipboard for copy, cut and paste; by default the engine's.</summary>
    public IClipboard? Clipboard { get; set; }

    public string PlaceholderText
    {
        get => Placeholder.Text;
        set { Placeholder.Text = value ?? ""; UpdatePlaceholder(); Input.MarkLayoutDirty(); }
    }

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            var old = _value;
            SetValueWithoutNotify(value);
            if (Panel is not null) SendEvent(ChangeEvent<string>.Make(old, _value));
        }
    }

    /// <summary>Sets the value silently; caret and selection are clamped to it.</summary>
    public void SetValueWithoutNotify(string value)
    {
        value ??= "";
        if (!_multiline) value = StripLineBreaks(value);
        if (value == _value) return;
        _value = value;
        _cursor = Snap(Math.Min(_cursor, _value.Length));
        _select = Snap(Math.Min(_select, _value.Length));
        UpdatePlaceholder();
        Input.MarkLayoutDirty();
        Input.MarkPaint(PaintDirty.Text);
    }

    public bool Multiline
    {
        get => _multiline;
        set
        {
            if (_multiline == value) return;
            _multiline = value;
            EnableClass("text-field--multiline", value);
            if (!value) SetValueWithoutNotify(StripLineBreaks(_value));
            Input.MarkLayoutDirty();
        }
    }

    public bool IsPasswordField
    {
        get => _password;
        set { if (_password == value) return; _password = value; Input.MarkLayoutDirty(); Input.MarkPaint(PaintDirty.Text); }
    }

    public char MaskChar
    {
        get => _mask;
        set { if (_mask == value) return; _mask = value; if (_password) { Input.MarkLayoutDirty(); Input.MarkPaint(PaintDirty.Text); } }
    }

    /// <summary>A read-only field can be focused, selected and copied, not edited.</summary>
    public bool IsReadOnly
    {
        get => _readOnly;
        set { _readOnly = value; EnableClass("text-field--readonly", value); }
    }

    /// <summary>The text as drawn: the mask repeated per UTF-16 unit in password mode.</summary>
    public string DisplayText => _password ? new string(_mask, _value.Length) : _value;

    // ---- caret and selection

    public int CursorIndex
    {
        get => _cursor;
        set { _cursor = Snap(Math.Clamp(value, 0, _value.Length)); Input.OnCaretMoved(); }
    }

    public int SelectIndex
    {
        get => _select;
        set { _select = Snap(Math.Clamp(value, 0, _value.Length)); Input.OnCaretMoved(); }
    }

    public bool HasSelection => _cursor != _select;
    public int SelectionStart => Math.Min(_cursor, _select);
    public int SelectionEnd => Math.Max(_cursor, _select);
    public string SelectedText => _value[SelectionStart..SelectionEnd];

    public void SelectAll() { _select = 0; _cursor = _value.Length; Input.OnCaretMoved(); }

    public void SelectNone() { _select = _cursor; Input.OnCaretMoved(); }

    /// <summary>Selects from <paramref name="from"/> (the anchor) to <paramref name="to"/> (the caret).</summary>
    public void SelectRange(int from, int to) { SelectIndex = from; CursorIndex = to; }

    int Snap(int i) => i > 0 && i < _value.Length && char.IsLowSurrogate(_value[i]) && char.IsHighSurrogate(_value[i - 1]) ? i - 1 : i;

    void SetCaret(int index, bool extend)
    {
        _cursor = Snap(Math.Clamp(index, 0, _value.Length));
        if (!extend) _select = _cursor;
        Input.OnCaretMoved();
    }

    void UpdatePlaceholder() =>
        Placeholder.Style.Display = _value.Length == 0 && Placeholder.Text.Length > 0 ? DisplayStyle.Flex : DisplayStyle.None;

    static string StripLineBreaks(string s) => s.IndexOfAny(['\n', '\r']) < 0 ? s : s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');

    void OnFocusChanged(bool focused)
    {
        EnableClass("text-field--focused", focused);
        Input.OnFocusChanged(focused);
    }
}
