/*
 * Pins down how pointer, key, focus, capture and panel events travel through the element tree, and
 * which element receives them. Most tests build a small tree, call Update so that the elements
 * have rectangles to hit, inject input through the UI system and compare a log with the exact
 * expected order. Nested supplies the three-level tree that the propagation, capture and hover
 * tests share. Positions in the tests are chosen from the box sizes, so changing a size can change
 * which element is hit.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.UiKit;

namespace Tavu.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// The boxes share their top-left corner at the origin: (10, 10) lies in all three and picks
    /// inner, (150, 150) lies in outer alone, and (390, 790) lies in none. Update must run before
    /// input is injected, as picking works on the laid-out rectangles.
    /// </summary>
    static (UISystem ui, UIDocument doc, Element outer, Element mid, Element inner) Nested()
    {
        var (ui, doc) = WithSystem();
        var inner = Box("inner", 50, 50);
        var mid = Box("mid", 100, 100);
        var outer = Box("outer", 200, 200);
        mid.Add(inner); outer.Add(mid); doc.Root.Add(outer);
        doc.Update();
        return (ui, doc, outer, mid, inner);
    }

    /// <summary>
    /// The rule names one callback and how it stops the event. A plain stop still lets the other
    /// callbacks on the same element run: "inner:T=stop" is followed by inner:T2 and inner:B, but
    /// not by outer:B. An immediate stop cuts those off too, so "inner:T=immediate" ends the log at
    /// inner:T.
    /// </summary>
    [Theory]
    [InlineData("", "outer:T mid:T inner:T inner:T2 inner:B outer:B root:B")]
    [InlineData("mid:T=stop", "outer:T mid:T")]
    [InlineData("inner:T=stop", "outer:T mid:T inner:T inner:T2 inner:B")]
    [InlineData("inner:T=immediate", "outer:T mid:T inner:T")]
    [InlineData("inner:B=stop", "outer:T mid:T inner:T inner:T2 inner:B")]
    [InlineData("outer:T=immediate", "outer:T")]
    public void Pointer_down_trickles_then_bubbles_and_stops_where_asked(string stopRule, string expected)
    {
        var (ui, doc, outer, mid, inner) = Nested();
        var log = new List<string>();
        void Reg(Element e, string tag, TrickleDown td)
        {
            e.RegisterCallback<PointerDownEvent>(ev =>
            {
                // Logged before the stop is applied, so the stopping callback itself appears in
                // the expected string.
                log.Add($"{tag}");
                if (stopRule == $"{tag}=stop") ev.StopPropagation();
                if (stopRule == $"{tag}=immediate") ev.StopImmediatePropagation();
            }, td);
        }
        Reg(outer, "outer:T", TrickleDown.TrickleDown);
        Reg(mid, "mid:T", TrickleDown.TrickleDown);
        Reg(inner, "inner:T", TrickleDown.TrickleDown);
        inner.RegisterCallback<PointerDownEvent>(_ => log.Add("inner:T2"), TrickleDown.TrickleDown);
        Reg(inner, "inner:B", TrickleDown.NoTrickleDown);
        Reg(outer, "outer:B", TrickleDown.NoTrickleDown);
        // No phase is given, so this takes the default, which is bubbling: root comes last in the
        // log although it is the outermost element.
        doc.Root.RegisterCallback<PointerDownEvent>(_ => log.Add("root:B"));

        ui.InjectPointer(PointerAction.Down, new(10, 10));
        Assert.Equal(expected, string.Join(" ", log));
    }

    [Fact]
    public void The_same_delegate_registers_once_and_unregisters_by_identity()
    {
        var (ui, _, outer, _, _) = Nested();
        int n = 0;
        // Kept in a variable because the second registration and the removal must both pass the
        // same delegate; a new lambda would count as a different callback.
        EventCallback<PointerDownEvent> cb = _ => n++;
        outer.RegisterCallback(cb);
        outer.RegisterCallback(cb);
        // Adding 10 keeps the two callbacks apart in one number. The first press gives 1 + 10 =
        // 11, where a double registration would give 12; after the removal the second press adds
        // only 10, giving 21.
        outer.RegisterCallback<PointerDownEvent>(_ => n += 10);
        ui.InjectPointer(PointerAction.Down, new(150, 150));
        Assert.Equal(11, n);
        outer.UnregisterCallback(cb);
        ui.InjectPointer(PointerAction.Down, new(150, 150));
        Assert.Equal(21, n);
    }

    [Fact]
    public void Event_carries_target_current_target_and_local_position()
    {
        var (ui, _, outer, mid, inner) = Nested();
        // Shifts mid and inner 20 units to the right, so that local and panel positions differ.
        mid.Style.MarginLeft = 20;
        // The margin only reaches the rectangles after another layout pass, which has to happen
        // before the press.
        inner.Panel!.Update();
        var seen = new List<(Element? target, Element? current, Vector2 local)>();
        outer.RegisterCallback<PointerDownEvent>(e => seen.Add((e.Target, e.CurrentTarget, e.LocalPosition)));
        inner.RegisterCallback<PointerDownEvent>(e => seen.Add((e.Target, e.CurrentTarget, e.LocalPosition)));
        ui.InjectPointer(PointerAction.Down, new(30, 15));
        // The press at x 30 is 10 inside inner, which starts at 20, and 30 inside outer, which
        // starts at 0. While the event bubbles the target stays inner, but the current target and
        // the local position follow the element being called.
        Assert.Equal([(inner, inner, new Vector2(10, 15)), (inner, outer, new Vector2(30, 15))], seen);
    }

    [Fact]
    public void Captured_pointer_events_go_to_the_capturer_and_still_bubble_to_its_ancestors()
    {
        var (ui, _, outer, mid, inner) = Nested();
        var log = new List<string>();
        // The press lands on inner and bubbles up to mid, which takes the capture; from then on
        // mid is the target instead of whatever lies under the pointer.
        mid.RegisterCallback<PointerDownEvent>(e => mid.CapturePointer(e.PointerId));
        mid.RegisterCallback<PointerMoveEvent>(e => log.Add($"mid move target={e.Target!.Name}"));
        outer.RegisterCallback<PointerMoveEvent>(e => log.Add($"outer move target={e.Target!.Name}"));
        outer.RegisterCallback<PointerUpEvent>(e => log.Add($"outer up target={e.Target!.Name}"));
        mid.RegisterCallback<PointerCaptureOutEvent>(_ => log.Add("mid lost capture"));

        ui.InjectPointer(PointerAction.Down, new(10, 10));
        Assert.True(mid.HasPointerCapture());
        ui.InjectPointer(PointerAction.Move, new(350, 700)); // far outside everything
        ui.InjectPointer(PointerAction.Up, new(350, 700));
        // The capture ends on pointer up without an explicit release, and only after the up event
        // has been delivered, so "mid lost capture" is last.
        Assert.Equal(["mid move target=mid", "outer move target=mid", "outer up target=mid", "mid lost capture"], log);
        Assert.False(mid.HasPointerCapture());
    }

    [Fact]
    public void Taking_the_capture_from_another_element_cancels_it_there()
    {
        var (ui, _, outer, mid, inner) = Nested();
        var log = new List<string>();
        inner.RegisterCallback<PointerDownEvent>(_ => inner.CapturePointer());
        inner.RegisterCallback<PointerCancelEvent>(_ => log.Add("inner cancel"));
        inner.RegisterCallback<PointerCaptureOutEvent>(_ => log.Add("inner capture out"));
        ui.InjectPointer(PointerAction.Down, new(10, 10));
        // Taken while the pointer is still down. The former holder hears the cancel first and the
        // loss of capture second, so it can abandon its gesture before it cleans up.
        outer.CapturePointer();
        Assert.Equal(["inner cancel", "inner capture out"], log);
        Assert.True(outer.HasPointerCapture());
    }

    /// <summary>A horizontal drag strip as the toolkit builds one: it stops pointer down at once, captures, and
    /// after 5 units decides between a horizontal drag (it scrolls and stops the moves) and a vertical one
    /// (the moves travel on to the page).</summary>
    sealed class Strip
    {
        /// <summary>
        /// StartOffset is the offset at the moment of the press. Each move is worked out from it
        /// and the total distance, so the moves don't add up on top of each other.
        /// </summary>
        public float Offset, StartOffset;
        Vector2 _start;
        /// <summary>
        /// _horizontal means something only once _dragging is set. The direction is chosen once, by
        /// the first move past the slop, and holds until the next press, release or loss of
        /// capture.
        /// </summary>
        bool _dragging, _horizontal;

        public Strip(Element strip)
        {
            strip.RegisterCallback<PointerDownEvent>(e =>
            {
                e.StopImmediatePropagation();
                _start = e.Position; StartOffset = Offset; _dragging = _horizontal = false;
                // With the capture the strip keeps getting moves after the pointer has left it.
                strip.CapturePointer(e.PointerId);
            });
            strip.RegisterCallback<PointerMoveEvent>(e =>
            {
                // Moves also arrive while the pointer merely hovers, without a press to measure
                // from.
                if (!strip.HasPointerCapture(e.PointerId)) return;
                var d = e.Position - _start;
                if (!_dragging)
                {
                    // Returns without stopping the event, so ancestors still see the small moves.
                    // A wobble of (3, 2) never gets past this line and leaves the offset alone.
                    if (Math.Abs(d.X) <= 5 && Math.Abs(d.Y) <= 5) return;
                    _dragging = true;
                    // The horizontal part must be more than one and a half times the vertical. For
                    // (10, 3), 10 > 4.5 makes a horizontal drag; for (10, 8), 10 is not above 12,
                    // so it counts as vertical even though x is the larger.
                    _horizontal = Math.Abs(d.X) > 1.5f * Math.Abs(d.Y);
                }
                if (!_horizontal) return;
                e.StopPropagation();
                // The offset runs against the pointer: dragging 10 to the right from offset 0
                // gives -10.
                Offset = StartOffset - d.X;
            });
            strip.RegisterCallback<PointerUpEvent>(e => { strip.ReleasePointer(e.PointerId); _dragging = _horizontal = false; });
            // Covers a capture that another element takes, where no pointer up reaches the strip.
            strip.RegisterCallback<PointerCaptureOutEvent>(_ => _dragging = _horizontal = false);
        }
    }

    [Theory]
    [InlineData(3, 2, true, 0, false)]     // a tap that wobbles: the chip clicks
    [InlineData(10, 3, false, -10, false)] // horizontal: the strip follows, no click
    [InlineData(10, 8, false, 0, true)]    // vertical: moves reach the page, no click
    public void A_click_inside_a_horizontal_drag_strip(float dx, float dy, bool clicked, float offset, bool pageSawMoves)
    {
        var (ui, doc) = WithSystem();
        var page = Box("page", 400, 800);
        // The strip is 60 high and the chip is 80 by 40 at its start, so the press at (20, 20)
        // lands on the chip and bubbles to the strip.
        var strip = E("strip", s => { s.FlexDirection = FlexDirection.Row; s.Height = 60; });
        var chip = new Button { Name = "chip" }.E(s => { s.Width = 80; s.Height = 40; });
        strip.Add(chip); page.Add(strip); doc.Root.Add(page);
        doc.Update();
        var s = new Strip(strip);
        int clicks = 0, pageDragMoves = 0, pageDowns = 0;
        chip.Clicked += () => clicks++;
        // Moves inside the 5-unit slop always travel on; only the ones past it tell the two drags apart.
        page.RegisterCallback<PointerMoveEvent>(e => { if (Math.Abs(e.Position.X - 20) > 5 || Math.Abs(e.Position.Y - 20) > 5) pageDragMoves++; });
        page.RegisterCallback<PointerDownEvent>(_ => pageDowns++);

        ui.Drag(new(20, 20), new(20 + dx, 20 + dy));

        Assert.Equal(clicked ? 1 : 0, clicks);
        Assert.Equal(offset, s.Offset);
        Assert.Equal(pageSawMoves, pageDragMoves > 0);
        // Zero in each case, as the strip stops the press before it can bubble to the page.
        Assert.Equal(0, pageDowns);
    }

    [Fact]
    public void Click_goes_to_the_common_ancestor_of_press_and_release()
    {
        var (ui, doc) = WithSystem();
        var row = E("row", s => s.FlexDirection = FlexDirection.Row);
        var a = new Button { Name = "a" }.E(s => { s.Width = 50; s.Height = 50; });
        var b = new Button { Name = "b" }.E(s => { s.Width = 50; s.Height = 50; });
        var icon = Box("icon", 20, 20);
        a.Add(icon);
        row.Add(a); row.Add(b); doc.Root.Add(row);
        doc.Update();
        var clicks = new List<string>();
        a.Clicked += () => clicks.Add("a");
        b.Clicked += () => clicks.Add("b");
        // Receives clicks bubbling up from the buttons as well as those aimed at the row itself;
        // the target's name tells the two apart.
        row.RegisterCallback<ClickEvent>(e => clicks.Add($"row<-{e.Target!.Name}"));

        ui.InjectPointer(PointerAction.Down, new(18, 18)); // on the icon inside a
        ui.InjectPointer(PointerAction.Up, new(22, 18));   // on a itself
        ui.InjectPointer(PointerAction.Down, new(48, 10)); // a
        ui.InjectPointer(PointerAction.Up, new(52, 10));   // b, within the 5-unit slop: the row gets it
        ui.InjectPointer(PointerAction.Down, new(10, 10)); // a
        ui.InjectPointer(PointerAction.Up, new(40, 40));   // still a, but that was a drag
        // The first pair meets at a, whose click then bubbles to the row. The second is pressed on
        // a and released on b, so their common ancestor, the row, is the target and neither button
        // fires. The third moves 30 units on each axis and gives no click.
        Assert.Equal(["a", "row<-a", "row<-row"], clicks);
    }

    [Fact]
    public void Disabled_elements_take_no_pointer_click_or_focus()
    {
        var (ui, doc) = WithSystem();
        var panel = Box("panel", 200, 200);
        var button = new Button { Name = "b" }.E(s => { s.Width = 100; s.Height = 100; });
        panel.Add(button); doc.Root.Add(panel);
        doc.Update();
        int clicks = 0, downs = 0;
        button.Clicked += () => clicks++;
        button.RegisterCallback<PointerDownEvent>(_ => downs++);
        // Only the parent is disabled; the button must refuse input through its place in the
        // hierarchy.
        panel.SetEnabled(false);
        ui.Tap(10, 10);
        button.Focus();
        Assert.Equal((0, 0), (clicks, downs));
        Assert.Null(ui.FocusedElement);
        Assert.False(button.EnabledInHierarchy);
        // Masked because other state bits may be set too. The button carries the flag itself
        // although only its parent was switched off.
        Assert.Equal(PseudoStates.Disabled, button.PseudoStates & PseudoStates.Disabled);
        // Shows that the zeros above came from the disabled state and not from a press that missed
        // the button.
        panel.SetEnabled(true);
        ui.Tap(10, 10);
        Assert.Equal((1, 1), (clicks, downs));
    }

    [Fact]
    public void Hit_test_honours_order_picking_mode_display_transforms_and_rounded_clipping()
    {
        var (ui, doc) = WithSystem();
        var under = Box("under", 100, 100, s => s.Position = Position.Absolute);
        // Covers exactly the same area as under, so only the sibling order decides which one is
        // picked; the later one is in front.
        var over = Box("over", 100, 100, s => s.Position = Position.Absolute);
        var overChild = Box("overChild", 20, 20);
        over.Add(overChild);
        // Laid out at x 200 to 250 but translated to 300 to 350. Picking must miss at 210 and hit
        // at 310.
        var moved = Box("moved", 50, 50, s => { s.Position = Position.Absolute; s.Left = 200; s.Translate = new Translate(100, 0); });
        // A 50% radius on a 100-unit square clips to a circle with its centre at (50, 350) and
        // radius 50.
        var clip = Box("clip", 100, 100, s => { s.Position = Position.Absolute; s.Top = 300; s.Overflow = Overflow.Hidden; s.SetBorderRadius(Length.Percent(50)); });
        var clipped = Box("clipped", 300, 300);
        clip.Add(clipped);
        doc.Root.Add(under); doc.Root.Add(over); doc.Root.Add(moved); doc.Root.Add(clip);
        doc.Update();

        Assert.Equal("over", ui.PickWindow(new(50, 50))?.Name);
        // Ignoring applies to the element alone: a point on over falls through to under, while
        // overChild can still be picked.
        over.PickingMode = PickingMode.Ignore;
        Assert.Equal("under", ui.PickWindow(new(50, 50))?.Name);
        Assert.Equal("overChild", ui.PickWindow(new(10, 10))?.Name);
        under.BringToFront();
        doc.Update();
        Assert.Equal("under", ui.PickWindow(new(10, 10))?.Name);
        under.Style.Display = DisplayStyle.None;
        doc.Update();
        Assert.Equal("overChild", ui.PickWindow(new(10, 10))?.Name);

        Assert.Null(ui.PickWindow(new(210, 10)));
        Assert.Equal("moved", ui.PickWindow(new(310, 10))?.Name);
        // The turn is about the centre, (325, 25). The old corner point (301, 1) is about 34 from
        // it, while the turned square reaches only 25 in that direction.
        moved.Style.Rotate = 45;
        doc.Update();
        Assert.Null(ui.PickWindow(new(301, 1)));   // the corner turned away
        Assert.Equal("moved", ui.PickWindow(new(325, 25))?.Name);

        Assert.Equal("clipped", ui.PickWindow(new(50, 350))?.Name);
        // 47 from the centre on both axes, about 66 in all, which is beyond the radius although it
        // is inside the square.
        Assert.Null(ui.PickWindow(new(3, 303)));    // outside the circle
        // Lies within clipped's own 300 units, so only the parent's clipping can reject it.
        Assert.Null(ui.PickWindow(new(150, 350)));  // outside the clip box
        // Screen points count y from the bottom, unlike window points, hence 800 - 350 for the
        // window's y of 350.
        Assert.False(ui.IsScreenPointOverUI(new(150, 800 - 350)));
        Assert.True(ui.IsScreenPointOverUI(new(50, 800 - 350)));
    }

    [Fact]
    public void Higher_documents_get_the_pointer_first_and_let_it_through_where_nothing_is_pickable()
    {
        var (ui, low) = WithSystem();
        var high = new UIDocument(Pixels(), "high") { SortingOrder = 10 };
        // Has the same sorting order as the first document; being added later puts it above.
        var tie = new UIDocument(Pixels(), "tie") { SortingOrder = 0 };
        ui.AddDocument(high);
        ui.AddDocument(tie);
        low.Root.Add(Box("lowBox", 400, 800));
        high.Root.Add(Box("highBox", 100, 100));
        // The boxes grow from the top document down, so (50, 50) lies in all three, (150, 150) in
        // two and (300, 300) in the lowest one only. Each pick thus shows the pointer falling
        // through one more document.
        tie.Root.Add(Box("tieBox", 200, 200));
        ui.RunUIPhase(0);
        Assert.Equal(["high", "tie", "main"], ui.TopmostFirst.Select(d => d.Name));
        Assert.Equal("highBox", ui.PickWindow(new(50, 50))?.Name);
        Assert.Equal("tieBox", ui.PickWindow(new(150, 150))?.Name);
        Assert.Equal("lowBox", ui.PickWindow(new(300, 300))?.Name);
        // An inactive document is passed over both for picking and as the topmost active one,
        // although it is still in the system.
        high.Active = false;
        Assert.Equal("tieBox", ui.PickWindow(new(50, 50))?.Name);
        Assert.Equal(tie, ui.TopmostActive);
    }

    [Fact]
    public void Enter_and_leave_follow_the_hovered_chain()
    {
        var (ui, _, outer, mid, inner) = Nested();
        var log = new List<string>();
        foreach (var e in new[] { outer, mid, inner })
        {
            e.RegisterCallback<PointerEnterEvent>(_ => log.Add("enter " + e.Name));
            e.RegisterCallback<PointerLeaveEvent>(_ => log.Add("leave " + e.Name));
        }
        ui.InjectPointer(PointerAction.Move, new(10, 10));
        ui.InjectPointer(PointerAction.Move, new(150, 150));
        ui.InjectPointer(PointerAction.Move, new(390, 790));
        // Enters run from the outermost element inwards and leaves from the innermost outwards.
        // Moving to (150, 150) leaves inner and mid, but outer gets no second enter because the
        // pointer never left it.
        Assert.Equal(["enter outer", "enter mid", "enter inner", "leave inner", "leave mid", "leave outer"], log);
        Assert.Equal(PseudoStates.None, inner.PseudoStates & PseudoStates.Hover);
    }

    [Fact]
    public void Focus_moves_on_press_unless_prevented_and_keys_go_to_the_focused_element()
    {
        var (ui, doc) = WithSystem();
        var field = new Element("field") { Focusable = true }.E(s => { s.Width = 100; s.Height = 40; });
        // The three elements are stacked 40 units apart, so y 10 hits field, 50 hits send and 90
        // hits blank. Neither send nor blank is made focusable.
        var send = new Element("send").E(s => { s.Width = 100; s.Height = 40; });
        var blank = Box("blank", 100, 40);
        doc.Root.Add(field); doc.Root.Add(send); doc.Root.Add(blank);
        doc.Update();
        var log = new List<string>();
        field.RegisterCallback<FocusInEvent>(_ => log.Add("in"));
        field.RegisterCallback<FocusOutEvent>(_ => log.Add("out"));
        field.RegisterCallback<KeyDownEvent>(e => log.Add("key " + e.Key));
        field.RegisterCallback<TextInputEvent>(e => log.Add("text " + e.Text));
        // PreventDefault is what keeps the press from moving the focus; stopping the event only
        // limits which callbacks see it. Without it, this tap would clear the focus as the one on
        // blank does.
        send.RegisterCallback<PointerDownEvent>(e => { e.StopImmediatePropagation(); e.PreventDefault(); }, TrickleDown.TrickleDown);

        ui.Tap(10, 10);
        Assert.Same(field, ui.FocusedElement);
        ui.Tap(10, 50); // the send button keeps the focus on the field
        Assert.Same(field, ui.FocusedElement);
        ui.Route(new KeyInput(0, "Enter", true));
        ui.Route(new TextInput(0, "hé😀"));
        ui.Tap(10, 90); // a plain element takes it away
        Assert.Null(ui.FocusedElement);
        // A single "in" and a single "out" show that the tap on send did not drop the focus and
        // give it back.
        Assert.Equal(["in", "key Enter", "text hé😀", "out"], log);
    }

    [Fact]
    public void A_prevented_focus_out_keeps_the_focus()
    {
        var (ui, doc) = WithSystem();
        var field = new Element("field") { Focusable = true }.E(s => { s.Width = 100; s.Height = 40; });
        var other = new Button { Name = "other" }.E(s => { s.Width = 100; s.Height = 40; });
        doc.Root.Add(field); doc.Root.Add(other);
        doc.Update();
        // Read by the callback each time it runs, so clearing it lets the next tap through without
        // touching the registration.
        bool keep = true;
        field.RegisterCallback<FocusOutEvent>(e => { if (keep) e.PreventDefault(); }, TrickleDown.TrickleDown);
        field.Focus();
        ui.Tap(10, 50);
        Assert.Same(field, ui.FocusedElement);
        keep = false;
        ui.Tap(10, 50);
        Assert.Same(other, ui.FocusedElement);
        Assert.True(other.IsFocused);
        // Taking the focused element out of the tree must also clear the focus, or keys would go
        // on to a detached element.
        other.RemoveFromParent();
        Assert.Null(ui.FocusedElement);
    }

    [Fact]
    public void Toggle_flips_on_click_and_silent_sets_raise_nothing()
    {
        var (ui, doc) = WithSystem();
        var t = new Toggle { Name = "t" }.E(s => { s.Width = 40; s.Height = 40; });
        doc.Root.Add(t);
        doc.Update();
        var changes = new List<(bool, bool)>();
        t.RegisterCallback<ChangeEvent<bool>>(e => changes.Add((e.PreviousValue, e.NewValue)));
        ui.Tap(10, 10);
        t.SetValueWithoutNotify(false);
        t.Value = true;
        t.Value = true;
        // The tap changes false to true. The silent set returns the value to false unseen, so
        // assigning true is a real change and raises the second identical pair; assigning true
        // again changes nothing and raises nothing.
        Assert.Equal([(false, true), (false, true)], changes);
        Assert.True(t.PseudoStates.HasFlag(PseudoStates.Checked));
    }

    [Fact]
    public void Attach_and_detach_follow_the_panel_also_through_ancestors_but_not_reordering()
    {
        var doc = Doc();
        var parent = new Element("parent");
        var child = new Element("child");
        // Joined before either has a panel, so child can only attach through its parent.
        parent.Add(child);
        var log = new List<string>();
        child.RegisterCallback<AttachToPanelEvent>(_ => log.Add("attach"));
        child.RegisterCallback<DetachFromPanelEvent>(_ => log.Add("detach"));
        doc.Root.Add(parent);
        Assert.Same(doc, child.Panel);
        doc.Root.Add(new Element("sibling"));
        parent.BringToFront();
        parent.SendToBack();
        var holder = new Element("holder");
        doc.Root.Add(holder);
        // The parent changes but the panel doesn't, so child must see neither a detach nor a
        // second attach.
        holder.Add(parent); // moved within the same panel
        // Only here does the subtree leave the panel, which gives the single "detach".
        parent.RemoveFromParent();
        Assert.Null(child.Panel);
        Assert.Equal(["attach", "detach"], log);
    }

    [Fact]
    public void Queries_by_name_class_and_kind()
    {
        var doc = Doc();
        var icon = new Element("love-button");
        var wrapper = new Element("w");
        wrapper.AddClass("icon");
        wrapper.Add(icon);
        var label = new Label("hi") { Name = "title" };
        var b1 = new Button { Name = "b1" };
        var b2 = new Button { Name = "b2" };
        b2.AddClass("icon");
        doc.Root.Add(wrapper); doc.Root.Add(label); doc.Root.Add(b1); doc.Root.Add(b2);

        Assert.Same(label, doc.Root.Q<Label>("title"));
        // Name and kind must both match: the element called "title" is a label, so asking for a
        // button finds nothing.
        Assert.Null(doc.Root.Q<Button>("title"));
        // Both wrapper and b2 have the class; the first in tree order wins.
        Assert.Same(wrapper, doc.Root.Q(className: "icon"));
        Assert.Same(icon, doc.Root.Q(className: "icon")!.Q("love-button"));
        Assert.Equal([b1, b2], doc.Root.QueryAll<Button>());
        Assert.Equal([b2], doc.Root.QueryAll<Button>(className: "icon"));
        // A query includes the element it starts from, and so does the ancestor search below,
        // which returns icon itself.
        Assert.Same(b2, b2.Q<Button>());
        Assert.Same(wrapper, icon.GetFirstAncestorOrSelf<Element>()!.Parent);
    }

    [Fact]
    public void Pointer_cancel_reaches_the_capturer_releases_it_and_drops_the_pending_click()
    {
        var (ui, doc) = WithSystem();
        var b = new Button { Name = "b" }.E(s => { s.Width = 100; s.Height = 100; });
        doc.Root.Add(b);
        doc.Update();
        var log = new List<string>();
        b.Clicked += () => log.Add("click");
        b.RegisterCallback<PointerDownEvent>(_ => b.CapturePointer());
        b.RegisterCallback<PointerCancelEvent>(_ => log.Add("cancel"));
        b.RegisterCallback<PointerCaptureOutEvent>(_ => log.Add("capture out"));
        ui.InjectPointer(PointerAction.Down, new(10, 10));
        ui.InjectPointer(PointerAction.Cancel, new(10, 10)); // the window lost focus
        // The release hits the same spot as the press, so it would count as a click had the cancel
        // not dropped the pending one. It must not report the lost capture again either.
        ui.InjectPointer(PointerAction.Up, new(10, 10));
        Assert.Equal(["cancel", "capture out"], log);
        Assert.False(b.HasPointerCapture());
    }

    [Fact]
    public void Wheel_goes_to_the_element_under_the_pointer_and_shift_makes_it_horizontal()
    {
        var (ui, doc) = WithSystem();
        var list = Box("list", 200, 200);
        doc.Root.Add(list);
        doc.Update();
        var deltas = new List<Vector2>();
        list.RegisterCallback<WheelEvent>(e => deltas.Add(e.Delta));
        ui.InjectPointer(PointerAction.Wheel, new(10, 10), wheel: 1);
        // No release follows, so shift counts as held for the wheel events after it. The wheel
        // event itself carries no modifier here.
        ui.Route(new KeyInput(0, "LeftShift", true, Shift: true));
        ui.InjectPointer(PointerAction.Wheel, new(10, 10), wheel: -2);
        ui.InjectPointer(PointerAction.Wheel, new(300, 300), wheel: 1);
        // The sign is turned round: a wheel of 1 gives -1 in y, and -2 with shift gives 2 in x.
        // The third turn is at (300, 300), outside the 200-unit list, and adds no entry.
        Assert.Equal([new Vector2(0, -1), new Vector2(2, 0)], deltas);
    }

    [Fact]
    public void A_subtree_moved_to_another_document_restyles_and_relayouts_there()
    {
        var a = Doc();
        // Narrower than the first document, so that the card's 50% gives a different width: 200 in
        // the first and 100 here.
        var b = new UIDocument(Pixels(200, 100));
        var outer = E("outer", s => s.Color = new Color(0, 0, 1));
        b.Root.Add(outer);
        var card = E("card", s => s.Width = Length.Percent(50), E("inner", s => s.Height = 10, new Label("x") { Name = "text" }));
        a.Root.Add(card);
        a.Update();
        Assert.Equal(200, card.LayoutRect.Width);
        // Added straight to its new parent without being removed first, so the move itself has to
        // take it out of the old document.
        outer.Add(card);
        b.Update();
        Assert.Same(b, card.Q("text")!.Panel);
        Assert.Equal(100, card.LayoutRect.Width);
        // The label has no colour of its own; the blue is inherited from outer, which shows that
        // styles were resolved again under the new ancestors.
        Assert.Equal(new Color(0, 0, 1), card.Q("text")!.ResolvedStyle.Color);
    }
}
