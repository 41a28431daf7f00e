/*
 * Turns keys, typed text and clipboard actions into changes of the field's value and caret.
 * HandleEvent takes events that have reached the field and passes keys to HandleKey, which moves
 * the caret or calls an editing method, and typed text to InsertText. Insertions and deletions
 * build the whole next string and hand it to Edit, which stores it, places the caret and raises
 * the change event. Read-only checks sit in the public methods, so the private DeleteSelection and
 * Edit rely on their callers for them.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public partial class TextField
{
    /// <summary>
    /// The field's own clipboard wins over the running engine's. With neither the result is null,
    /// which callers must allow for.
    /// </summary>
    IClipboard? ResolveClipboard() => Clipboard ?? (EngineRuntime.CurrentOrNull is { } e ? ClipboardService.Of(e).Clipboard : null);

    /// <summary>Replaces the selection (or inserts at the caret) with typed or pasted text.</summary>
    public void InsertText(string text)
    {
        if (_readOnly || text is null) return;
        // Cleaning precedes the caret sum, which needs the final length: "X" over 1..3 of "abcd"
        // gives "aXd" with the caret at 2. Text cleaned down to nothing still deletes a selection.
        text = CleanInput(text);
        if (text.Length == 0 && !HasSelection) return;
        int start = SelectionStart;
        var next = string.Concat(_value.AsSpan(0, start), text, _value.AsSpan(SelectionEnd));
        Edit(next, start + text.Length);
    }

    string CleanInput(string text)
    {
        text = Text.TextRuns.Sanitize(text);
        // Line breaks are converted before the control filter, which would drop a lone \r.
        // Replacing \r\n first makes the pair one break, not two.
        if (!_multiline) text = StripLineBreaks(text);
        else text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        // Other control characters (a pasted tab excepted) are not text.
        if (text.Any(c => char.IsControl(c) && c != '\n' && c != '\t'))
            text = new string(text.Where(c => !char.IsControl(c) || c == '\n' || c == '\t').ToArray());
        return text;
    }

    /// <summary>Backspace: the selection, else the character before the caret (a whole surrogate pair).</summary>
    public void DeleteBackward()
    {
        if (_readOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_cursor == 0) return;
        int from = PrevBoundary(_cursor);
        Edit(_value.Remove(from, _cursor - from), from);
    }

    /// <summary>Delete: the selection, else the character after the caret.</summary>
    public void DeleteForward()
    {
        if (_readOnly) return;
        if (HasSelection) { DeleteSelection(); return; }
        if (_cursor >= _value.Length) return;
        int to = NextBoundary(_cursor);
        Edit(_value.Remove(_cursor, to - _cursor), _cursor);
    }

    void DeleteSelection()
    {
        int start = SelectionStart;
        Edit(_value.Remove(start, SelectionEnd - start), start);
    }

    /// <summary>
    /// The indices are zeroed first so that storing the text cannot clamp stale ones. The caret is
    /// then clamped to the stored value, which may differ from next, and is set before the event so
    /// handlers see the final state.
    /// </summary>
    void Edit(string next, int caret)
    {
        var old = _value;
        _cursor = _select = 0;
        SetValueWithoutNotify(next);
        _cursor = _select = Snap(Math.Clamp(caret, 0, _value.Length));
        Input.OnCaretMoved();
        if (Panel is not null && old != _value) SendEvent(ChangeEvent<string>.Make(old, _value));
    }

    public void Copy()
    {
        if (!HasSelection || _password) return;
        ResolveClipboard()?.SetText(SelectedText);
    }

    public void Cut()
    {
        if (!HasSelection || _password || _readOnly) return;
        ResolveClipboard()?.SetText(SelectedText);
        DeleteSelection();
    }

    public void Paste()
    {
        if (_readOnly) return;
        var text = ResolveClipboard()?.GetText();
        if (!string.IsNullOrEmpty(text)) InsertText(text);
    }

    /// <summary>
    /// Steps over a surrogate pair as one: with a pair at 1 and 2, index 3 goes to 1.
    /// </summary>
    int PrevBoundary(int i) => i >= 2 && char.IsLowSurrogate(_value[i - 1]) && char.IsHighSurrogate(_value[i - 2]) ? i - 2 : Math.Max(0, i - 1);

    int NextBoundary(int i) => i + 1 < _value.Length && char.IsHighSurrogate(_value[i]) && char.IsLowSurrogate(_value[i + 1]) ? i + 2 : Math.Min(_value.Length, i + 1);

    /// <summary>
    /// The search starts at i - 1, so a caret just before a newline belongs to the line which that
    /// newline ends.
    /// </summary>
    int LineStart(int i) { if (!_multiline) return 0; int n = i > 0 ? _value.LastIndexOf('\n', i - 1) : -1; return n + 1; }

    int LineEnd(int i) { if (!_multiline) return _value.Length; int n = _value.IndexOf('\n', i); return n < 0 ? _value.Length : n; }

    /// <summary>
    /// Keeps the column, counted in UTF-16 units, but cuts it to a shorter line and does not
    /// remember it. In "abc\nde", down from 3 gives 6, and up from 6 gives 2.
    /// </summary>
    int VerticalMove(int i, int dir)
    {
        int start = LineStart(i), col = i - start;
        if (dir < 0)
        {
            if (start == 0) return 0;
            // start - 1 is the newline that ends the previous line.
            int prevStart = LineStart(start - 1);
            return Snap(Math.Min(prevStart + col, start - 1));
        }
        int end = LineEnd(i);
        if (end >= _value.Length) return _value.Length;
        int nextStart = end + 1;
        return Snap(Math.Min(nextStart + col, LineEnd(nextStart)));
    }

    /// <summary>Handles one editing key; returns true when the key was the field's.</summary>
    public bool HandleKey(string key, EventModifiers mods)
    {
        bool shift = (mods & EventModifiers.Shift) != 0, ctrl = (mods & EventModifiers.Control) != 0;
        switch (key)
        {
            case "Left":
                // Without Shift, an arrow collapses the selection to its near edge instead of
                // stepping from the caret.
                if (HasSelection && !shift) SetCaret(SelectionStart, false);
                else SetCaret(PrevBoundary(_cursor), shift);
                return true;
            case "Right":
                if (HasSelection && !shift) SetCaret(SelectionEnd, false);
                else SetCaret(NextBoundary(_cursor), shift);
                return true;
            case "Home": SetCaret(ctrl ? 0 : LineStart(_cursor), shift); return true;
            case "End": SetCaret(ctrl ? _value.Length : LineEnd(_cursor), shift); return true;
            case "Up" when _multiline: SetCaret(VerticalMove(_cursor, -1), shift); return true;
            case "Down" when _multiline: SetCaret(VerticalMove(_cursor, 1), shift); return true;
            case "Backspace": DeleteBackward(); return true;
            case "Delete": DeleteForward(); return true;
            case "Enter" when _multiline && !ctrl: InsertText("\n"); return true;
            case "A" when ctrl: SelectAll(); return true;
            case "C" when ctrl: Copy(); return true;
            case "X" when ctrl: Cut(); return true;
            case "V" when ctrl: Paste(); return true;
        }
        return false;
    }

    protected internal override void HandleEvent(EventBase e)
    {
        if (e.Target is null || !Contains(e.Target) || !EnabledInHierarchy) return;
        switch (e)
        {
            case KeyDownEvent k when e.CurrentTarget == this:
                if (HandleKey(k.Key, k.Modifiers)) k.StopPropagation();
                break;
            case TextInputEvent t when e.CurrentTarget == this:
                // A lone control character is not inserted and its event travels on; a newline
                // comes from Enter in HandleKey.
                if (t.Text.Length > 0 && !(t.Text.Length == 1 && char.IsControl(t.Text[0]))) { InsertText(t.Text); t.StopPropagation(); }
                break;
        }
    }
}
