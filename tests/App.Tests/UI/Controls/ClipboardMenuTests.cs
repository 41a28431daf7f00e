/*
 * Checks the long-press menu of text fields: which items it offers, which gestures open and close
 * it, what each item does to the text, selection and clipboard, and where it is placed. The tests
 * either call ShowMenu directly or play a press through the rig's host and run its clock past the
 * press duration. They then look up the overlay under the rig's root, where a missing overlay
 * means that the menu is closed. Layout frames are run before bounds are read or items tapped.
 */
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class ClipboardMenuTests
{
    /// <summary>
    /// A null overlay yields an empty array, so a closed menu and a menu without items compare
    /// alike here; tests that must tell them apart look at the overlay itself.
    /// </summary>
    static string[] Captions(Element? overlay) =>
        overlay?.Q(TextFieldLongPressMenu.MenuName)?.QueryAll(TextFieldLongPressMenu.ItemName)
            .Select(i => i.Q<Label>()!.Text).ToArray() ?? [];

    static Element? Overlay(ToolkitRig rig) => rig.Root.Q(TextFieldLongPressMenu.OverlayName);

    /// <summary>
    /// Cut and Copy need a selection, Paste needs clipboard text, and Select All appears when there
    /// is text but nothing is selected. The pair 4, 1 puts the caret before the anchor and must
    /// count as a selection just like 1, 4.
    /// </summary>
    [Theory]
    [InlineData("", 0, 0, "", "")]
    [InlineData("", 0, 0, "clip", "Paste")]
    [InlineData("hello", 2, 2, "", "Select All")]
    [InlineData("hello", 2, 2, "clip", "Paste,Select All")]
    [InlineData("hello", 1, 4, "", "Cut,Copy")]
    [InlineData("hello", 4, 1, "clip", "Cut,Copy,Paste")]
    public void Items_follow_selection_clipboard_and_text(string text, int anchor, int caret, string clip, string expected)
    {
        using var rig = new ToolkitRig();
        rig.UseClipboard(clip);
        var field = rig.Add(new TextField());
        rig.Frames();
        field.SetValueWithoutNotify(text);
        field.SelectRange(anchor, caret);
        Assert.Equal(expected, string.Join(",", TextFieldLongPressMenu.ItemsFor(field)));
        var overlay = TextFieldLongPressMenu.ShowMenu(field, default);
        Assert.Equal(expected, string.Join(",", Captions(overlay)));
        // With nothing to offer, no overlay may be left in the tree. Otherwise ShowMenu returns
        // the overlay it added as the root's last child.
        if (expected.Length == 0) Assert.Null(Overlay(rig));
        else Assert.Same(rig.Root.Children[^1], overlay);
    }

    /// <summary>
    /// Places the input absolutely, so that the top and left a test passes decide the room around
    /// the field. The caller owns the rig and disposes it through a using variable of its own,
    /// since it arrives inside a tuple.
    /// </summary>
    static (ToolkitRig, UISingleTextInput) Form(float top = 300, float left = 40)
    {
        var rig = new ToolkitRig();
        var input = new UISingleTextInput("Name", maxCharacters: 12);
        input.Style.Position = Position.Absolute;
        input.Style.Top = top; input.Style.Left = left; input.Style.Width = 200;
        rig.Add(input);
        rig.Frames();
        return (rig, input);
    }

    [Fact]
    public void Long_press_opens_only_on_a_focused_field_after_the_timer()
    {
        var (rig, input) = Form();
        using var _ = rig;
        rig.UseClipboard("pasted");
        // This press lands on a field without focus, so even a hold of one second opens nothing.
        // It does leave the field focused, which the second press depends on.
        var c = rig.PressCentre(input.Field);
        rig.Host.RunSeconds(1);
        rig.Host.PointerUp(c.X, c.Y);
        rig.Frames();
        Assert.True(input.Field.IsFocused);
        Assert.Null(Overlay(rig));

        // The menu is still closed 0.5 seconds into the hold and open after 0.7, so the timer has
        // to end between the two.
        rig.PressCentre(input.Field);
        rig.Host.RunSeconds(0.5);
        Assert.Null(Overlay(rig));
        rig.Host.RunSeconds(0.2);
        Assert.Equal(["Paste"], Captions(Overlay(rig)));
    }

    /// <summary>
    /// The two distances lie on either side of the movement limit: 11 cancels the press and 9 still
    /// counts as holding still. The hold of 0.8 seconds is long enough to open the menu if nothing
    /// cancels it.
    /// </summary>
    [Theory]
    [InlineData(11, false)]
    [InlineData(9, true)]
    public void Moving_further_than_the_threshold_cancels(float dx, bool opens)
    {
        var (rig, input) = Form();
        using var _ = rig;
        rig.UseClipboard("x");
        input.Field.Focus();
        rig.Frames();
        var c = rig.PressCentre(input.Field);
        rig.Host.PointerMove(c.X + dx, c.Y);
        rig.Host.RunSeconds(0.8);
        Assert.Equal(opens, Overlay(rig) is not null);
    }

    [Fact]
    public void Select_all_closes_and_reopens_with_cut_and_copy()
    {
        var (rig, input) = Form();
        using var _ = rig;
        rig.UseClipboard("");
        input.Field.Focus();
        input.SetValue("hello");
        rig.Frames();
        var overlay = TextFieldLongPressMenu.ShowMenu(input.Field, new(50, 50))!;
        rig.Frames(2);
        var item = overlay.QueryAll(TextFieldLongPressMenu.ItemName).Single();
        rig.TapCentre(item);
        Assert.Null(Overlay(rig));
        Assert.Equal("hello", input.Field.SelectedText);
        // The menu closes at once and comes back only after a short delay, so the clock has to run
        // on. Now all the text is selected and the clipboard is empty, which leaves Cut and Copy.
        rig.Host.RunSeconds(0.15);
        Assert.Equal(["Cut", "Copy"], Captions(Overlay(rig)));
    }

    [Fact]
    public void Holding_the_field_then_lifting_on_select_all_selects_all_and_closes()
    {
        var (rig, input) = Form();
        using var _ = rig;
        rig.UseClipboard("");
        input.Field.Focus();
        input.SetValue("hello");
        rig.Frames();
        rig.PressCentre(input.Field);
        // The small surplus carries the clock past the timer, and the two frames lay the menu out,
        // so that the item's bounds can be used as a target.
        rig.Host.RunSeconds(TextFieldLongPressMenu.LongPressDuration + 0.05);
        rig.Frames(2);
        var overlay = Overlay(rig);
        Assert.Equal(["Select All"], Captions(overlay));

        // The same press slides onto the item and lifts there.
        var item = rig.Doc.PanelToWindow(overlay!.QueryAll(TextFieldLongPressMenu.ItemName).Single().WorldBound.Center);
        rig.Host.PointerMove(item.X, item.Y);
        rig.Frames();
        rig.Host.PointerUp(item.X, item.Y);
        rig.Frames();
        Assert.Null(Overlay(rig));
        Assert.Equal("hello", input.Field.SelectedText);
    }

    [Fact]
    public void Cut_then_paste_go_through_the_limit()
    {
        var (rig, input) = Form();
        using var _ = rig;
        var clip = rig.UseClipboard("");
        input.Field.Focus();
        input.SetValue("hello world");
        // The range covers the space too: characters 5 to 11 of "hello world" are " world", so
        // cutting leaves "hello" with the caret collapsed at 5.
        input.Field.SelectRange(5, 11);
        rig.Frames();

        var overlay = TextFieldLongPressMenu.ShowMenu(input.Field, default)!;
        rig.Frames(2);
        rig.TapCentre(overlay.QueryAll(TextFieldLongPressMenu.ItemName).First(i => i.Q<Label>()!.Text == "Cut"));
        Assert.Equal("hello", input.Value);
        Assert.Equal(" world", clip.GetText());
        Assert.Equal((5, 5), (input.Field.SelectIndex, input.Field.CursorIndex));
        Assert.Null(Overlay(rig));

        // Ten pasted characters before the five of "hello" make 15, three over the limit of 12, so
        // "llo" is lost.
        clip.SetText("0123456789");
        input.Field.SelectRange(0, 0);
        overlay = TextFieldLongPressMenu.ShowMenu(input.Field, default)!;
        rig.Frames(2);
        rig.TapCentre(overlay.QueryAll(TextFieldLongPressMenu.ItemName).First(i => i.Q<Label>()!.Text == "Paste"));
        // Twelve characters at most: the pasted text goes first, the tail is cut.
        Assert.Equal("0123456789he", input.Value);
        Assert.Equal("12/12 characters", input.Counter!.Text);
        // Tapping an item must not take the focus away from the field.
        Assert.True(input.Field.IsFocused);
    }

    [Fact]
    public void Copy_keeps_the_selection_and_a_touch_outside_closes()
    {
        var (rig, input) = Form();
        using var _ = rig;
        var clip = rig.UseClipboard("");
        input.SetValue("abcdef");
        // The end of the range is exclusive: 1 to 3 of "abcdef" selects "bc".
        input.Field.SelectRange(1, 3);
        var overlay = TextFieldLongPressMenu.ShowMenu(input.Field, default)!;
        rig.Frames(2);
        rig.TapCentre(overlay.QueryAll(TextFieldLongPressMenu.ItemName).First(i => i.Q<Label>()!.Text == "Copy"));
        Assert.Equal("bc", clip.GetText());
        Assert.Equal("bc", input.Field.SelectedText);

        TextFieldLongPressMenu.ShowMenu(input.Field, default);
        rig.Frames(2);
        // One unit inside the menu's corner is a point on the menu but not on an item, so the
        // touch must neither choose nor close.
        var menu = Overlay(rig)!.Q(TextFieldLongPressMenu.MenuName)!;
        // The menu's own padding holds the touch; the overlay elsewhere closes it.
        rig.Host.PointerDown(menu.WorldBound.X + 1, menu.WorldBound.Y + 1);
        rig.Frames();
        Assert.NotNull(Overlay(rig));
        rig.Host.PointerUp(menu.WorldBound.X + 1, menu.WorldBound.Y + 1);
        rig.Host.Tap(rig.W / 2f, rig.H - 5);
        rig.Frames();
        Assert.Null(Overlay(rig));
    }

    /// <summary>
    /// At top 300 there is room for the menu above the field; at top 4 there is none and it goes
    /// below. A field at x 0 gives a menu at x 8, the least distance from the edge, while one at x
    /// 40 keeps its own left edge.
    /// </summary>
    [Theory]
    [InlineData(300, 40, false)]
    [InlineData(4, 0, true)]
    public void Menu_sits_above_the_field_or_below_near_the_top_and_keeps_off_the_edge(float top, float left, bool below)
    {
        var (rig, input) = Form(top, left);
        using var _ = rig;
        rig.UseClipboard("x");
        input.Field.SetValueWithoutNotify("abc");
        var overlay = TextFieldLongPressMenu.ShowMenu(input.Field, default)!;
        // The place above the field depends on the menu's own height, so the menu has to be laid
        // out before its bounds mean anything.
        rig.Frames(3);
        var menu = overlay.Q(TextFieldLongPressMenu.MenuName)!.WorldBound;
        var f = input.Field.WorldBound;
        Assert.Equal(Math.Max(8, f.X), menu.X, 1);
        if (below) Assert.Equal(f.YMax + 10, menu.Y, 1);
        else Assert.Equal(f.Y - menu.Height - 10, menu.Y, 1);
    }
}
