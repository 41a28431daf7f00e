/*
 * Drives a TextField the way a user would and checks its value, caret, selection, clipboard and
 * layout. Most tests start from a helper that puts a field in a live document, lays it out once
 * and then records the change events it raises. Input then goes through the UISystem as key, text
 * or pointer input, so a field has to be focused, or clicked, before keys and typed text reach it.
 * Tests that read computed styles or sizes call Update on the document after a change, because
 * those values come from a layout pass.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.Tests.UI.Fields;

public class TextFieldTests
{
    /// <summary>
    /// Order matters here: the measurer is set before the first Update so that text has a size, and
    /// the listener is added last, after a silent initial value, so setup cannot show up in
    /// Changes. Each field gets its own in-memory clipboard, which keeps tests from seeing each
    /// other's copies.
    /// </summary>
    static (UISystem Ui, UIDocument Doc, TextField Field, List<string> Changes) Shown(bool multiline = false, string value = "")
    {
        var (ui, doc) = UiKit.WithSystem();
        doc.TextMeasurer = new TextEngine();
        var f = new TextField { Multiline = multiline, Clipboard = new InMemoryClipboard() };
        f.SetValueWithoutNotify(value);
        f.Style.Width = 300;
        doc.Root.Add(f);
        doc.Update();
        var changes = new List<string>();
        f.RegisterCallback<ChangeEvent<string>>(e => changes.Add(e.NewValue));
        return (ui, doc, f, changes);
    }

    /// <summary>
    /// Sends a press and then a release with the same modifiers, so no key is left held between the
    /// steps of a test.
    /// </summary>
    static void Key(UISystem ui, string key, bool shift = false, bool ctrl = false)
    {
        ui.Route(new KeyInput(0, key, true, shift, ctrl));
        ui.Route(new KeyInput(0, key, false, shift, ctrl));
    }

    // Each case: start value, caret, anchor, keys ("k:Left", "s:Left" with shift, "c:A" with ctrl, "t:text" typed), value, caret.
    [Theory]
    [InlineData("abc", 3, 3, "t:d", "abcd", 4)]
    [InlineData("abc", 1, 1, "t:XY", "aXYbc", 3)]
    [InlineData("abc", 3, 3, "k:Backspace", "ab", 2)]
    [InlineData("abc", 0, 0, "k:Backspace", "abc", 0)]
    [InlineData("abc", 0, 0, "k:Delete", "bc", 0)]
    [InlineData("abc", 3, 3, "k:Delete", "abc", 3)]
    [InlineData("abcdef", 4, 1, "t:Z", "aZef", 2)]
    [InlineData("abcdef", 1, 4, "k:Backspace", "aef", 1)]
    [InlineData("abcdef", 2, 2, "s:Right s:Right k:Delete", "abef", 2)]
    [InlineData("abcdef", 3, 3, "s:Home t:-", "-def", 1)]
    [InlineData("abcdef", 3, 3, "s:End t:-", "abc-", 4)]
    [InlineData("abcdef", 2, 2, "c:A t:x", "x", 1)]
    [InlineData("abcdef", 5, 2, "k:Left t:_", "ab_cdef", 3)]
    [InlineData("abcdef", 2, 5, "k:Right t:_", "abcde_f", 6)]
    [InlineData("a😀b", 3, 3, "k:Backspace", "ab", 1)]
    [InlineData("a😀b", 1, 1, "k:Delete", "ab", 1)]
    [InlineData("a😀b", 1, 1, "k:Right t:|", "a😀|b", 4)]
    [InlineData("a😀b", 3, 3, "k:Left t:|", "a|😀b", 2)]
    [InlineData("a😀b", 1, 1, "s:Right k:Backspace", "ab", 1)]
    [InlineData("ab", 1, 1, "t:x\ny", "ax yb", 4)]
    public void Editing_keys_and_typing(string start, int caret, int anchor, string keys, string value, int caretAfter)
    {
        var (ui, _, f, changes) = Shown(value: start);
        f.Focus();
        // The case data lists the caret first, but SelectRange takes the anchor first. With
        // "abcdef", caret 4 and anchor 1, typing Z replaces "bcd", which gives "aZef" with the
        // caret at 2.
        f.SelectRange(anchor, caret);
        // Steps are separated by a space, so typed text in a case cannot contain one. A line break
        // may be typed: in a single-line field "x\ny" goes in as "x y", so "ab" becomes "ax yb"
        // with the caret at 4.
        foreach (var step in keys.Split(' '))
        {
            // Skips the letter and the colon. A step with any other letter would pass silently, as
            // the switch has no default.
            var arg = step[2..];
            switch (step[0])
            {
                case 't': ui.Route(new TextInput(0, arg)); break;
                case 'k': Key(ui, arg); break;
                case 's': Key(ui, arg, shift: true); break;
                case 'c': Key(ui, arg, ctrl: true); break;
            }
        }
        Assert.Equal(value, f.Value);
        // Indices count UTF-16 units, so the emoji takes two. In "a😀b" the caret at 3 sits just
        // after it, and one Backspace removes both units and lands at 1.
        Assert.Equal(caretAfter, f.CursorIndex);
        // A key that changes nothing, such as Backspace at 0, must raise no event. Otherwise only
        // the last event is compared, so the number of events is left open.
        if (value == start) Assert.Empty(changes);
        else Assert.Equal(value, changes[^1]);
    }

    [Fact]
    public void Multi_line_fields_take_enter_and_move_by_lines()
    {
        var (ui, _, f, _) = Shown(multiline: true, value: "ab");
        f.Focus();
        f.SelectRange(2, 2);
        Key(ui, "Enter");
        ui.Route(new TextInput(0, "cd"));
        Assert.Equal("ab\ncd", f.Value);
        // In "ab\ncd" the second line starts at index 3 and the text ends at 5. Home goes to 3, Up
        // keeps column 0 and reaches 0, Shift+End stops before the line break at 2, and Down keeps
        // column 2 and reaches 5.
        Key(ui, "Home");
        Assert.Equal(3, f.CursorIndex);
        Key(ui, "Up");
        Assert.Equal(0, f.CursorIndex);
        Key(ui, "End", shift: true);
        Assert.Equal("ab", f.SelectedText);
        Key(ui, "Down");
        Assert.Equal(5, f.CursorIndex);
    }

    [Fact]
    public void Value_changes_notify_only_while_shown_and_only_on_a_real_change()
    {
        // This field was never added to a document, so the assignment stores the text but raises
        // no event.
        var loose = new TextField();
        int looseChanges = 0;
        loose.RegisterCallback<ChangeEvent<string>>(_ => looseChanges++);
        loose.Value = "before shown";
        Assert.Equal(0, looseChanges);

        var (_, _, f, changes) = Shown(value: "x");
        f.Value = "x";
        Assert.Empty(changes);
        f.Value = "y";
        // The silent setter changes the value but adds nothing to the list, which is why "y" stays
        // the only entry.
        f.SetValueWithoutNotify("z");
        Assert.Equal(["y"], changes);
        Assert.Equal("z", f.Value);
        // Once detached, the field goes quiet again, just like one that was never shown.
        f.RemoveFromParent();
        f.Value = "gone";
        Assert.Equal(["y"], changes);
    }

    [Fact]
    public void Caret_and_selection_are_clamped_and_never_split_a_pair()
    {
        var f = new TextField();
        f.SetValueWithoutNotify("x😀y");
        // The emoji fills units 1 and 2, so index 2 falls inside the pair and moves back to 1. The
        // 99 below is cut to the text length, 4.
        f.CursorIndex = 2;
        Assert.Equal(1, f.CursorIndex);
        f.SelectIndex = 99;
        Assert.Equal(4, f.SelectIndex);
        f.SelectAll();
        Assert.Equal("x😀y", f.SelectedText);
        // SelectAll left the range at 0 to 4. A shorter text pulls the caret in to its new length,
        // 1, while the other end stays at 0.
        f.SetValueWithoutNotify("x");
        Assert.Equal(1, f.CursorIndex);
        Assert.Equal(0, f.SelectIndex);
    }

    [Fact]
    public void Clipboard_copy_cut_and_paste()
    {
        var (ui, _, f, changes) = Shown(value: "hello world");
        var clip = (InMemoryClipboard)f.Clipboard!;
        f.Focus();
        f.SelectRange(0, 5);
        Key(ui, "C", ctrl: true);
        Assert.Equal("hello", clip.GetText());
        Assert.Empty(changes);
        Key(ui, "X", ctrl: true);
        Assert.Equal(" world", f.Value);
        // Cutting leaves the caret at the front, so End moves it to 6 before the paste. Five
        // pasted characters then bring it to 11.
        Key(ui, "End");
        Key(ui, "V", ctrl: true);
        Assert.Equal(" worldhello", f.Value);
        Assert.Equal(11, f.CursorIndex);
        // Half of a surrogate pair is not valid text, so pasting it has to insert the replacement
        // character instead.
        clip.SetText("\uD83D");
        Key(ui, "V", ctrl: true);
        Assert.Equal(" worldhello\uFFFD", f.Value);
    }

    [Fact]
    public void Password_fields_mask_and_never_copy()
    {
        var (ui, _, f, _) = Shown(value: "secret");
        f.IsPasswordField = true;
        Assert.Equal("\u2022\u2022\u2022\u2022\u2022\u2022", f.DisplayText);
        f.MaskChar = '*';
        Assert.Equal("******", f.DisplayText);
        // A known text is placed first, so that a copy or cut that got through would overwrite it
        // and be noticed.
        f.Clipboard!.SetText("keep");
        f.Focus();
        f.SelectAll();
        Key(ui, "C", ctrl: true);
        Key(ui, "X", ctrl: true);
        Assert.Equal("keep", f.Clipboard.GetText());
        Assert.Equal("secret", f.Value);
    }

    [Fact]
    public void Read_only_fields_select_and_copy_but_do_not_edit()
    {
        var (ui, _, f, changes) = Shown(value: "fixed");
        f.IsReadOnly = true;
        f.Focus();
        // Editing is tried before the selection is made. Ctrl+A and Ctrl+C must still work
        // afterwards, as read-only blocks changes and not reading.
        ui.Route(new TextInput(0, "x"));
        Key(ui, "Backspace");
        Key(ui, "A", ctrl: true);
        Key(ui, "C", ctrl: true);
        Assert.Equal("fixed", f.Value);
        Assert.Equal("fixed", f.Clipboard!.GetText());
        Assert.Empty(changes);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_keeps_its_line_breaks()
    {
        var (_, doc, f, _) = Shown(multiline: true);
        f.PlaceholderText = "first line\nsecond line";
        doc.Update();
        Assert.Equal(DisplayStyle.Flex, f.Placeholder.Computed.Display);
        // The line height is measured with the input's own computed style, so the check follows
        // the font in use. The empty input must have room for both placeholder lines, less half a
        // unit for rounding.
        var lineH = new TextEngine().LineHeight(TextRequest.From("x", f.Input.Computed, false));
        Assert.True(f.Input.LayoutRect.Height >= 2 * lineH - 0.5f);
        f.Value = "typed";
        doc.Update();
        Assert.Equal(DisplayStyle.None, f.Placeholder.Computed.Display);
    }

    [Fact]
    public void Mouse_places_the_caret_and_drags_a_selection()
    {
        var (ui, doc, f, _) = Shown(value: "abcdefghij");
        doc.Update();
        var input = f.Input;
        // Pointer positions are taken from the caret rectangles at 2 and 7, not written as
        // numbers, so the test does not depend on glyph widths. The drag between them covers
        // "cdefg".
        var start = input.CaretRect(2);
        var end = input.CaretRect(7);
        var y = input.LocalToWorld(new Vector2(0, start.Y + start.Height / 2)).Y;
        var from = input.LocalToWorld(new Vector2(start.X, 0)).X;
        var to = input.LocalToWorld(new Vector2(end.X, 0)).X;
        ui.InjectPointer(PointerAction.Down, new(from, y));
        Assert.True(f.IsFocused);
        Assert.Equal(2, f.CursorIndex);
        ui.InjectPointer(PointerAction.Move, new((from + to) / 2, y));
        ui.InjectPointer(PointerAction.Move, new(to, y));
        ui.InjectPointer(PointerAction.Up, new(to, y));
        Assert.Equal("cdefg", f.SelectedText);
        Assert.True(f.IsFocused);
    }

    [Fact]
    public void A_multi_line_field_grows_to_its_maximum_height_then_scrolls_to_the_caret()
    {
        var (ui, doc, f, _) = Shown(multiline: true);
        // The limit is set on the inner input, which is the element that grows and scrolls.
        f.Input.Style.MaxHeight = 60;
        doc.Update();
        float h0 = f.Input.LayoutRect.Height;
        f.Focus();
        f.Value = "one\ntwo";
        doc.Update();
        Assert.True(f.Input.LayoutRect.Height > h0);
        f.Value = string.Join("\n", Enumerable.Range(0, 12).Select(i => "line " + i));
        doc.Update();
        Assert.Equal(60, f.Input.LayoutRect.Height);
        // Moving the caret scrolls straight away, with no Update in between.
        f.CursorIndex = f.Value.Length;
        Assert.True(f.Input.ScrollY > 0);
        // The caret rectangle already takes the scroll into account, so the last of the 12 lines
        // must end within the 60 units that are visible.
        var caret = f.Input.CaretRect(f.CursorIndex);
        Assert.InRange(caret.YMax, 0, 60.5f);
        f.CursorIndex = 0;
        Assert.Equal(0, f.Input.ScrollY);
    }

    [Fact]
    public void Handlers_reach_the_inner_input_element()
    {
        var (ui, _, f, _) = Shown(value: "abc");
        int downs = 0;
        // Listens in the trickle-down phase, so the press is counted on its way to the target. The
        // lookup by name below must find the same inner element's link back to its field.
        f.Input.RegisterCallback<PointerDownEvent>(_ => downs++, TrickleDown.TrickleDown);
        var c = f.Input.WorldBound.Center;
        ui.Tap(c.X, c.Y);
        Assert.Equal(1, downs);
        Assert.Same(f, f.Q<TextFieldInput>("text-input")!.Field);
    }
}
