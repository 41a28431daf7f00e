/*
 * Gives text fields a clipboard menu that opens on a long press. Attach tracks the pointer in one
 * PressState per field, and a press that stays in place long enough on a focused field leads to
 * ShowMenu. That method asks ItemsFor for the captions, remembers the selection, adds an overlay
 * to the panel's root and lets Place position the menu shortly after. A chosen item ends in Run,
 * which switches on the caption text, so the captions in ItemsFor and the cases in Run must stay
 * identical. CopyFromTextField and CutFromTextField work on the selection without any menu.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tavu.Engine.UI;
using Tavu.Engine.Core;
namespace TavuUI;

/// <summary>A floating Cut / Copy / Paste / Select All menu on a long press of a focused text field.</summary>
public static class TextFieldLongPressMenu
{
    /// <summary>
    /// In seconds; OnDown turns it into 650 ms.
    /// </summary>
    public const float LongPressDuration = 0.65f;
    /// <summary>
    /// A press survives a move of exactly this distance from its start and is cancelled beyond it.
    /// </summary>
    public const float MoveThreshold = 10;
    public const string OverlayName = "clipboard-menu-overlay";
    public const string MenuName = "clipboard-menu";
    public const string ItemName = "clipboard-menu-item";

    sealed class PressState
    {
        public bool IsPressed;
        public Vector2 StartPosition;
        public ScheduledItem? ScheduledAction;
    }

    // Per field, and gone with it.
    static readonly ConditionalWeakTable<TextField, PressState> _states = new();

    public static void Attach(TextField textField)
    {
        // A second call for the same field does nothing; otherwise its handlers would be
        // registered twice.
        if (_states.TryGetValue(textField, out _)) return;
        var state = new PressState();
        _states.Add(textField, state);
        Element target = textField.Input ?? (Element)textField;
        target.RegisterCallback<PointerDownEvent>(e => OnDown(textField, state, e), TrickleDown.TrickleDown);
        target.RegisterCallback<PointerMoveEvent>(e =>
        {
            if (state.IsPressed && Vector2.Distance(e.Position, state.StartPosition) > MoveThreshold) Cancel(state);
        }, TrickleDown.TrickleDown);
        target.RegisterCallback<PointerUpEvent>(_ => Cancel(state), TrickleDown.TrickleDown);
        target.RegisterCallback<PointerCancelEvent>(_ => Cancel(state), TrickleDown.TrickleDown);
        target.RegisterCallback<PointerLeaveEvent>(_ => Cancel(state), TrickleDown.TrickleDown);
    }

    static void OnDown(TextField field, PressState state, PointerDownEvent e)
    {
        if (e.Button != 0) return;
        // Focus is tested when the press begins, so a press on a field that is not focused by then
        // starts no timer.
        if (!(field.IsFocused || field.Input.IsFocused)) return;
        // Drops a timer left by an earlier press, so at most one is pending per field.
        Cancel(state);
        state.IsPressed = true;
        state.StartPosition = e.Position;
        var at = e.Position;
        int pointer = e.PointerId;
        state.ScheduledAction = field.Schedule.Execute(() =>
        {
            state.ScheduledAction = null;
            if (!state.IsPressed) return;
            state.IsPressed = false;
            ShowMenu(field, at, heldPointer: pointer);
        }).StartingIn((long)(LongPressDuration * 1000));
    }

    static void Cancel(PressState state)
    {
        state.IsPressed = false;
        state.ScheduledAction?.Pause();
        state.ScheduledAction = null;
    }

    /// <summary>
    /// The field's own clipboard wins over the engine's. With neither the result is null, which
    /// callers treat as empty text on reading and skip on writing.
    /// </summary>
    static IClipboard? ClipboardOf(TextField field) =>
        field.Clipboard ?? (EngineRuntime.CurrentOrNull is { } e ? ClipboardService.Of(e).Clipboard : null);

    /// <summary>The item captions the menu would offer for the field now, in order.</summary>
    public static IReadOnlyList<string> ItemsFor(TextField field)
    {
        // With text selected and a filled clipboard this gives Cut, Copy, Paste. With no
        // selection, an empty field and an empty clipboard the list is empty, and ShowMenu opens
        // nothing.
        var clip = ClipboardOf(field)?.GetText() ?? "";
        var items = new List<string>();
        if (field.HasSelection)
        {
            items.Add("Cut");
            items.Add("Copy");
            if (clip.Length > 0) items.Add("Paste");
        }
        else
        {
            if (clip.Length > 0) items.Add("Paste");
            if ((field.Value ?? "").Length > 0) items.Add("Select All");
        }
        return items;
    }

    /// <summary>Opens the menu for the field; returns its overlay, or null when there is nothing to offer.
    /// <paramref name="heldPointer"/> is the pointer whose long press opened it and is still down: the menu takes
    /// it over from the field, so lifting it on an item runs that item.</summary>
    public static Element? ShowMenu(TextField field, Vector2 position, int? heldPointer = null)
    {
        var root = field.Panel?.Root;
        if (root is null) return null;
        var items = ItemsFor(field);
        if (items.Count == 0) return null;

        var overlay = new Element(OverlayName);
        overlay.AddClass("clipboard-menu-overlay");
        var menu = new Element(MenuName);
        menu.AddClass("clipboard-menu");
        overlay.Add(menu);

        var text = field.Value ?? "";
        // Slicing past the end would throw, so a selection end of 9 on "hello" becomes 5.
        int start = Math.Clamp(field.SelectionStart, 0, text.Length);
        int end = Math.Clamp(field.SelectionEnd, 0, text.Length);
        // Taken now and handed to Run, so Cut and Copy use what was selected when the menu opened,
        // even if the field's selection changes meanwhile.
        var selected = text[start..end];
        var fieldRect = field.WorldBound;
        void Close() => overlay.RemoveFromParent();

        var boxes = new List<(Element Box, Action Run)>();
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) menu.Add(Divider());
            var caption = items[i];
            Action run = () => Run(caption, field, selected, start, position, Close);
            var box = Item(caption, run);
            boxes.Add((box, run));
            menu.Add(box);
        }
        menu.RegisterCallback<PointerDownEvent>(e => e.StopPropagation());
        overlay.RegisterCallback<PointerDownEvent>(e => { if (e.Target == overlay) Close(); });
        // The held press that opened the menu ends here: on an item it runs the item, elsewhere the menu stays.
        menu.RegisterCallback<PointerUpEvent>(e =>
        {
            // Without the capture this is an ordinary press, which Item's own handlers deal with.
            // With it the release comes to the menu instead of an item, so the item is found by
            // position.
            if (!menu.HasPointerCapture(e.PointerId)) return;
            menu.ReleasePointer(e.PointerId);
            foreach (var (box, run) in boxes)
                if (box.WorldBound.Contains(e.Position)) { run(); break; }
        });
        root.Add(overlay);
        if (heldPointer is { } held) menu.CapturePointer(held);

        // The menu has no size until it has been laid out, so placing it waits for a later tick.
        menu.Schedule.Execute(() => Place(menu, root, fieldRect)).StartingIn(1);
        return overlay;
    }

    /// <summary>
    /// Puts the menu 10 above the field and keeps it 8 from the root's sides. For a root 400 wide,
    /// a menu of 180 by 44 and a field at X 300, left becomes 212. If the field's Y is 30, top
    /// would be -24, so the menu goes 10 below the field.
    /// </summary>
    static void Place(Element menu, Element root, Rect fieldRect)
    {
        float w = menu.LayoutRect.Width, h = menu.LayoutRect.Height;
        // Written as a negation so that a NaN width is turned away along with zero.
        if (!(w > 0)) return;
        float rootW = root.LayoutRect.Width;
        float left = fieldRect.X;
        if (left < 8) left = 8;
        else if (left > rootW - w - 8) left = rootW - w - 8;
        float top = fieldRect.Y - h - 10;
        if (top < 0) top = fieldRect.YMax + 10;
        menu.Style.Left = left;
        menu.Style.Top = top;
    }

    static void Run(string caption, TextField field, string selected, int start, Vector2 position, Action close)
    {
        var clipboard = ClipboardOf(field);
        switch (caption)
        {
            case "Cut":
            {
                clipboard?.SetText(selected);
                var text = field.Value ?? "";
                // The text may have become shorter since the menu opened, so both ends are limited
                // to its current length. Cutting "world" at 6 from "hello world" keeps "hello ".
                int s = Math.Min(start, text.Length), e = Math.Min(start + selected.Length, text.Length);
                field.Value = string.Concat(text.AsSpan(0, s), text.AsSpan(e));
                field.Focus();
                field.SelectRange(start, start);
                close();
                break;
            }
            case "Copy":
                clipboard?.SetText(selected);
                field.Focus();
                close();
                break;
            case "Paste":
            {
                var clip = clipboard?.GetText() ?? "";
                if (clip.Length > 0)
                {
                    var text = field.Value ?? "";
                    // Paste goes by the field's selection at this moment, not the remembered one.
                    // With 1 to 3 selected in "abcd", pasting "XY" gives "aXYd" and a caret at 3.
                    int s = Math.Clamp(field.SelectionStart, 0, text.Length), e = Math.Clamp(field.SelectionEnd, 0, text.Length);
                    field.Value = string.Concat(text.AsSpan(0, s), clip, text.AsSpan(e));
                    int caret = s + clip.Length;
                    field.SelectRange(caret, caret);
                }
                field.Focus();
                close();
                break;
            }
            case "Select All":
                close();
                field.Focus();
                field.SelectAll();
                // Opens a fresh menu once the selection is in place, so that ItemsFor now offers
                // Cut and Copy. No pointer is held this time, so none is passed.
                field.Schedule.Execute(() => ShowMenu(field, position)).StartingIn(100);
                break;
        }
    }

    static Element Item(string caption, Action action)
    {
        var box = new Element(ItemName);
        box.AddClass("clipboard-menu-item");
        var label = new Label(caption) { PickingMode = PickingMode.Ignore };
        label.AddClass("clipboard-menu-caption");
        box.Add(label);
        box.RegisterCallback<PointerDownEvent>(e =>
        {
            e.StopImmediatePropagation();
            box.AddClass("clipboard-menu-item--pressed");
        }, TrickleDown.TrickleDown);
        box.RegisterCallback<PointerUpEvent>(e =>
        {
            // Stops the release before the menu's own handler sees it; the item runs from here
            // alone.
            e.StopImmediatePropagation();
            action();
        }, TrickleDown.TrickleDown);
        return box;
    }

    static Element Divider()
    {
        var d = new Element("clipboard-menu-divider") { PickingMode = PickingMode.Ignore };
        d.AddClass("clipboard-menu-divider");
        return d;
    }

    /// <summary>Copies the field's selection, when there is one.</summary>
    public static void CopyFromTextField(TextField field)
    {
        if (!field.HasSelection) return;
        ClipboardOf(field)?.SetText(field.SelectedText);
    }

    /// <summary>Copies the selection, then removes it and puts the caret at its start, without focusing.</summary>
    public static void CutFromTextField(TextField field)
    {
        if (!field.HasSelection) return;
        int start = field.SelectionStart;
        var text = field.Value;
        // The copy must come before the assignment below, while the selection still refers to the
        // old text.
        ClipboardOf(field)?.SetText(field.SelectedText);
        field.Value = string.Concat(text.AsSpan(0, start), text.AsSpan(field.SelectionEnd));
        field.SelectRange(start, start);
    }
}
