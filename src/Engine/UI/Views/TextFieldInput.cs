/*
 * Lays out, hit-tests and paints the text of a TextField. Caret geometry, hit testing and painting
 * build their layout through LaidOutRequest and Origin, so glyphs, caret and mouse agree. The
 * field's indexes count UTF-16 units while the layout counts code points, so each crossing
 * converts between them. Pointer events become an index that is written back to the field;
 * OnCaretMoved and OnFocusChanged then bring scroll, blink state and painting up to date. Value,
 * selection and focus live in the field, while this element holds only scroll, blink and drag
 * state.
 */
using System.Numerics;
using SkiaSharp;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.UI;

/// <summary>The inner input element of a <see cref="TextField"/>: sizes itself by the shown text (or the
/// placeholder), places the caret under the mouse, drag-selects, keeps the caret in view when a multi-line
/// field reaches its maximum height, and blinks the caret on the UI clock.</summary>
public sealed class TextFieldInput : Element
{
    readonly TextField _field;
    /// <summary>
    /// True from a button 0 press until release, loss of capture or loss of focus; pointer moves
    /// are ignored while it is false.
    /// </summary>
    bool _dragging;
    /// <summary>
    /// Null until the first focus; after that the same item is paused and resumed, and replaced
    /// only if it was cancelled.
    /// </summary>
    ScheduledItem? _blink;

    internal TextFieldInput(TextField field) { _field = field; }

    public TextField Field => _field;

    /// <summary>Vertical scroll of the text inside the box (multi-line text taller than its maximum height).</summary>
    public float ScrollY { get; private set; }

    /// <summary>
    /// The blink phase only: Paint also asks for focus and an empty selection before drawing the
    /// caret.
    /// </summary>
    public bool CaretVisible { get; private set; }

    internal override bool HasMeasure => true;

    /// <summary>
    /// Null without a panel or with another kind of measurer. IndexAt then answers 0, CaretRect
    /// estimates and Paint draws nothing.
    /// </summary>
    TextEngine? Engine => Panel?.TextMeasurer as TextEngine;

    /// <summary>The text layout request for the shown text.</summary>
    public TextRequest Request
    {
        get
        {
            var text = _field.DisplayText;
            // A trailing line break opens an empty last line that must count.
            if (_field.Multiline && text.EndsWith('\n')) text += " ";
            // The added space makes this text one longer than DisplayText: "ab\n" is laid out as
            // four characters though the last caret index is 3, so IndexAt clamps its result.
            return TextRequest.From(text, Computed, false) with { Wrap = _field.Multiline && Computed.WhiteSpace == WhiteSpace.Normal, KeepMissingGlyphs = true, Ellipsis = false };
        }
    }

    protected internal override Vector2 MeasureContent(float width, MeasureMode widthMode, float height, MeasureMode heightMode)
    {
        var shown = _field.Value.Length > 0 ? _field.DisplayText : _field.PlaceholderText;
        if (Panel?.TextMeasurer is { } m)
        {
            var req = _field.Value.Length > 0 ? Request : TextRequest.From(shown, Computed, false) with { Wrap = _field.Multiline };
            // The engine gets the whole request, wrapping included; any other measurer sees only
            // the string and this element.
            if (m is TextEngine te) return te.Measure(req, width, widthMode);
            return m.Measure(this, shown, width, widthMode, height, heightMode);
        }
        return RoughTextMeasure.Measure(shown, Computed, width, widthMode);
    }

    float WrapWidth => ContentRect.Width;

    TextRequest LaidOutRequest()
    {
        var req = Request;
        // The floor of 1 keeps the wrap width positive when the box has collapsed; a width that is
        // not finite leaves the request as it was.
        if (req.Wrap && float.IsFinite(WrapWidth)) req = req with { MaxWidth = Math.Max(1, WrapWidth) };
        return req;
    }

    // ---- caret geometry (in this element's space)

    /// <summary>The caret's rectangle for a UTF-16 index, in this element's space (scroll applied).</summary>
    public Rect CaretRect(int index)
    {
        var box = ContentRect;
        if (Engine is not { } te || !float.IsFinite(box.Width))
            return new(float.IsFinite(box.X) ? box.X : 0, 0, 1, Computed.FontSize * 1.2f);
        var req = LaidOutRequest();
        float lineH = te.LineHeight(req);
        if (_field.DisplayText.Length == 0) return new(box.X, box.Y - ScrollY, 1, lineH);
        var tb = te.Layout(req);
        var o = Origin(tb, req, box);
        var ci = tb.GetCaretInfo(new Topten.RichTextKit.CaretPosition(ToCodePoint(req.Text, index)));
        var r = ci.CaretRectangle;
        // Scroll is subtracted here, so KeepCaretInView adds it back. The height is at least 80%
        // of a line: with a line height of 20, a caret of 12 becomes 16.
        return new(o.X + ci.CaretXCoord, o.Y + r.Top - ScrollY, 1, Math.Max(r.Height, lineH * 0.8f));
    }

    static Vector2 Origin(Topten.RichTextKit.TextBlock tb, TextRequest req, Rect box)
    {
        // Text in a field starts at the top; single-line text is centred in a taller box.
        var a = req.Wrap ? TextAnchor.UpperLeft : TextAnchor.MiddleLeft;
        return TextEngine.Origin(tb, req with { Align = a }, box);
    }

    /// <summary>The UTF-16 index nearest a point in this element's space.</summary>
    public int IndexAt(Vector2 local)
    {
        var text = _field.DisplayText;
        if (text.Length == 0 || Engine is not { } te) return 0;
        var box = ContentRect;
        var req = LaidOutRequest();
        var tb = te.Layout(req);
        var o = Origin(tb, req, box);
        // Adding the scroll turns the visible point back into a position in the unscrolled layout.
        var hit = tb.HitTest(local.X - o.X, local.Y - o.Y + ScrollY);
        int cp = hit.ClosestCodePointIndex;
        if (cp < 0) return local.Y < o.Y ? 0 : text.Length;
        // The closest glyph: its right half puts the caret after it.
        var info = tb.GetCaretInfo(new Topten.RichTextKit.CaretPosition(cp));
        int i = ToUtf16(req.Text, cp);
        if (i < text.Length)
        {
            var next = tb.GetCaretInfo(new Topten.RichTextKit.CaretPosition(cp + 1));
            // With carets at x 10 and 18, a point at 15 is past the middle, 14, and takes the
            // later index. The x values compare only within one line, hence the line check at a
            // wrap.
            if (next.LineIndex == info.LineIndex && local.X - o.X > (info.CaretXCoord + next.CaretXCoord) / 2) i = ToUtf16(req.Text, cp + 1);
        }
        return Math.Min(i, text.Length);
    }

    /// <summary>
    /// Counts a surrogate pair as one. For "a", a pair and "b", index 3 gives 2; index 2, inside
    /// the pair, also gives 2.
    /// </summary>
    static int ToCodePoint(string s, int utf16)
    {
        int cp = 0;
        for (int i = 0; i < utf16 && i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            cp++;
        }
        return cp;
    }

    /// <summary>
    /// The inverse walk: in the same string code point 2 gives index 3. A count past the end stops
    /// at the string's length.
    /// </summary>
    static int ToUtf16(string s, int cp)
    {
        int i = 0;
        for (int n = 0; n < cp && i < s.Length; n++)
            i += char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) ? 2 : 1;
        return i;
    }

    internal void OnCaretMoved()
    {
        // Shows the caret at once after a move, whatever phase the blink was in.
        CaretVisible = _field.IsFocused;
        KeepCaretInView();
        MarkPaint(PaintDirty.Custom);
    }

    void KeepCaretInView()
    {
        if (!_field.Multiline || !HasLayout || Engine is not { } te) { ScrollY = 0; return; }
        var box = ContentRect;
        var req = LaidOutRequest();
        float full = _field.DisplayText.Length == 0 ? 0 : te.Layout(req).MeasuredHeight;
        float max = Math.Max(0, full - box.Height);
        var c = CaretRect(_field.CursorIndex);
        // Both edges are measured from the top of the content, not of the visible box, so they
        // compare directly with the scroll.
        float top = c.Y + ScrollY - box.Y, bottom = top + c.Height;
        float s = ScrollY;
        if (top < s) s = top;
        // With a box 60 high, scroll 0 and a caret from 70 to 90, the scroll becomes 30. The clamp
        // below pulls it back when the text has become shorter.
        if (bottom > s + box.Height) s = bottom - box.Height;
        ScrollY = Math.Clamp(s, 0, max);
    }

    internal void OnFocusChanged(bool focused)
    {
        CaretVisible = focused;
        _blink?.Pause();
        if (focused)
        {
            // The toggle includes the focus test, so a late tick cannot show the caret in a field
            // that has lost focus.
            if (_blink is null || _blink.IsCancelled)
                _blink = Schedule.Execute(() => { CaretVisible = !CaretVisible && _field.IsFocused; MarkPaint(PaintDirty.Custom); }).StartingIn(530).Every(530);
            else _blink.Resume();
        }
        else
        {
            _dragging = false;
        }
        MarkPaint(PaintDirty.Custom);
    }

    protected internal override void HandleEvent(EventBase e)
    {
        if (e.CurrentTarget != this || !_field.EnabledInHierarchy) return;
        switch (e)
        {
            case PointerDownEvent d when d.Button == 0:
            {
                int i = IndexAt(WorldToLocal(d.Position));
                bool extend = (d.Modifiers & EventModifiers.Shift) != 0;
                // A plain press collapses the selection to i; with Shift only CursorIndex is
                // written, as a drag does.
                if (!extend) _field.SelectRange(i, i); else _field.CursorIndex = i;
                _dragging = true;
                CapturePointer(d.PointerId);
                break;
            }
            case PointerMoveEvent m when _dragging && HasPointerCapture(m.PointerId):
                _field.CursorIndex = IndexAt(WorldToLocal(m.Position));
                break;
            case PointerUpEvent u when _dragging:
                _dragging = false;
                ReleasePointer(u.PointerId);
                break;
            case PointerCaptureOutEvent:
                _dragging = false;
                break;
            case GeometryChangedEvent:
                KeepCaretInView();
                break;
        }
    }

    // ---- drawing

    public static readonly SKColor SelectionColor = new(0x33, 0x99, 0xFF, 0x66);

    /// <summary>Draws selection, text and caret into the content box (this element's space); the placeholder is
    /// a label of its own.</summary>
    public void Paint(SKCanvas canvas, Rect contentBox)
    {
        if (Engine is not { } te) return;
        var text = _field.DisplayText;
        canvas.Save();
        canvas.ClipRect(new SKRect(contentBox.X, contentBox.Y, contentBox.XMax, contentBox.YMax));
        if (text.Length > 0)
        {
            // Layout and caret use ContentRect but origin and clip use contentBox, so the caller
            // must pass the same box or they drift apart.
            var req = LaidOutRequest();
            var tb = te.Layout(req);
            var o = Origin(tb, req, contentBox);
            o.Y -= ScrollY;
            if (_field.HasSelection)
            {
                using var sel = new SKPaint { Color = SelectionColor, IsAntialias = true };
                int a = ToCodePoint(req.Text, _field.SelectionStart), b = ToCodePoint(req.Text, _field.SelectionEnd);
                var range = new Topten.RichTextKit.TextRange(a, b);
                var opts = new Topten.RichTextKit.TextPaintOptions { Selection = range, SelectionColor = SelectionColor, Edging = SKFontEdging.Antialias };
                tb.Paint(canvas, new SKPoint(o.X, o.Y), opts);
            }
            else tb.Paint(canvas, new SKPoint(o.X, o.Y), new Topten.RichTextKit.TextPaintOptions { Edging = SKFontEdging.Antialias });
        }
        if (CaretVisible && _field.IsFocused && !_field.HasSelection)
        {
            var c = CaretRect(_field.CursorIndex);
            using var p = new SKPaint { Color = TextEngine.ToSk(Computed.Color), IsAntialias = true };
            canvas.DrawRect(new SKRect(c.X, c.Y, c.X + 1.5f, c.YMax), p);
        }
        canvas.Restore();
    }
}
