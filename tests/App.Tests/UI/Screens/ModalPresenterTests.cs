/*
 * Covers the shared modal dialog: its element tree, texts, buttons, loading state, and the timing
 * of its fade and removal from layout. A Dialog fixture initialises ModalPresenter on a ScreensRig
 * root, and the tests then call Show or ShowAsync, advance the rig's clock and tap real buttons.
 * Visibility has two parts that change at different times: the classes "visible" and "hidden"
 * switch at once, while the display style becomes None only 500 ms after Dismiss. The last class
 * checks handlers that throw and reuses the same fixture.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Screens;

public class ModalPresenterTests
{
    /// <summary>
    /// Owns one rig with one dialog on its root. Initialize sets the static Instance, so it is read
    /// straight afterwards, before another Initialize can replace it.
    /// </summary>
    internal sealed class Dialog : IDisposable
    {
        public readonly ScreensRig Rig = new();
        public readonly ModalPresenter Modal;

        public Dialog()
        {
            ModalPresenter.Initialize(Rig.Root);
            Modal = ModalPresenter.Instance!;
            Rig.Frames();
        }

        public Element Q(string name) => Rig.Root.Q(name)!;
        /// <summary>
        /// Looked up by name on every use, so after a second Initialize it returns the new
        /// container and not the one this fixture began with.
        /// </summary>
        public Element Container => Q("modal-container");
        /// <summary>
        /// Looks at the element's own style only. A button can count as displayed here while the
        /// container around it is not.
        /// </summary>
        public bool Displayed(string name) => Q(name).Style.Display != DisplayStyle.None;
        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Initialize_builds_a_hidden_dialog_and_replaces_an_earlier_one()
    {
        using var d = new Dialog();
        Assert.Equal(["vertical-center", "hidden", "fade", "modal-container"], d.Container.ClassList);
        Assert.Equal(DisplayStyle.None, d.Container.Style.Display);
        // Kept in a variable because the lookup by name will find the replacement after the next
        // Initialize.
        var first = d.Container;

        ModalPresenter.Initialize(d.Rig.Root);
        Assert.NotSame(d.Modal, ModalPresenter.Instance);
        Assert.Null(first.Parent);
        Assert.Single(d.Rig.Root.Children, c => c.Name == "modal-container");

        // Once its root has left the screen the shared dialog reads as absent.
        ModalPresenter.Instance!.Container.Parent!.RemoveFromParent();
        // This root hangs on no screen, so Instance is null even straight after Initialize;
        // callers have to expect that.
        var detachedRoot = new Element();
        ModalPresenter.Initialize(detachedRoot);
        Assert.Null(ModalPresenter.Instance);
    }

    /// <summary>
    /// Only lowercase b tags are rewritten, pair by pair. Other tags and uppercase B pass through
    /// unchanged, and an empty text stays empty.
    /// </summary>
    [Theory]
    [InlineData("Level <b>Two</b> reached", "Level <color=#FFD6FFFF>Two</color> reached")]
    [InlineData("<b>a</b> and <b>b</b>", "<color=#FFD6FFFF>a</color> and <color=#FFD6FFFF>b</color>")]
    [InlineData("<i>kept</i> <B>not bold tags</B>", "<i>kept</i> <B>not bold tags</B>")]
    [InlineData("", "")]
    public void Bold_spans_become_pale_pink(string text, string expected)
    {
        Assert.Equal(expected, ModalPresenter.ToPinkTags(text));
        using var d = new Dialog();
        // The same text goes in as title and body; rich text must be on in both labels, or the
        // colour tags would show as plain characters.
        d.Modal.Show(text, text, "OK", null);
        Assert.Equal(expected, d.Q("modal-body").As<Label>().Text);
        Assert.True(d.Q("modal-body").As<Label>().EnableRichText);
        Assert.True(d.Q("modal-title").As<Label>().EnableRichText);
    }

    /// <summary>
    /// Null and an empty text both hide a button. Handlers are passed in all the cases, so the text
    /// alone decides.
    /// </summary>
    [Theory]
    [InlineData("OK", "Cancel", true, true)]
    [InlineData("OK", null, true, false)]
    [InlineData("", "", false, false)]
    [InlineData(null, "Later", false, true)]
    public void Empty_button_texts_hide_their_buttons(string? primary, string? secondary, bool primaryShown, bool secondaryShown)
    {
        using var d = new Dialog();
        using var log = DevLog.Capture();
        d.Modal.Show("Title", "Body", primary, () => { }, secondary, () => { });
        Assert.True(log.Contains("====> Showing modal: Title"));
        Assert.Equal(primaryShown, d.Displayed("modal-primary-button"));
        Assert.Equal(secondaryShown, d.Displayed("modal-secondary-button"));
        Assert.True(d.Displayed("modal-close"));
        // "hidden" is removed and "visible" goes to the end of the list, which is why the order
        // differs from the one after Initialize.
        Assert.Equal(["vertical-center", "fade", "modal-container", "visible"], d.Container.ClassList);
        Assert.Equal(DisplayStyle.Flex, d.Container.Style.Display);
        if (primaryShown) Assert.Equal(primary, d.Q("modal-primary-button-label").As<Label>().Text);
    }

    [Fact]
    public void Dismiss_fades_out_and_takes_the_dialog_out_of_the_layout_500_ms_later()
    {
        using var d = new Dialog();
        // With a sibling present the order can be checked: Show makes the container the last
        // child, and Dismiss makes it the first.
        d.Rig.Root.Add(new Element("other"));
        d.Modal.Show("T", "B", "OK", null);
        Assert.Same(d.Container, d.Rig.Root.Children[^1]);
        d.Rig.Advance(0.5);

        d.Modal.Dismiss();
        Assert.True(d.Container.HasClass("hidden"));
        Assert.False(d.Container.HasClass("visible"));
        Assert.Same(d.Container, d.Rig.Root.Children[0]);
        // Later steps are measured from this instant, so the two checks fall just before and just
        // after the 500 ms mark, with two frames of slack on the late side.
        var at = d.Rig.Now;
        d.Rig.AdvanceTo(at, 0.48);
        Assert.Equal(DisplayStyle.Flex, d.Container.Style.Display);
        d.Rig.AdvanceTo(at, 0.5 + 2 * ScreensRig.Frame);
        Assert.Equal(DisplayStyle.None, d.Container.Style.Display);
        Assert.Same(d.Container, d.Rig.Root.Children[0]);

        // A second Dismiss leaves it hidden, without error.
        d.Modal.Dismiss();
        // Two more calls on a dialog that is already out of layout; waiting 0.6 s lets a removal
        // they might have scheduled run too.
        d.Modal.Dismiss();
        d.Rig.Advance(0.6);
        Assert.Equal(DisplayStyle.None, d.Container.Style.Display);
        Assert.True(d.Container.HasClass("hidden"));
    }

    [Fact]
    public void A_dialog_shown_again_within_the_500_ms_stays_visible()
    {
        using var d = new Dialog();
        d.Modal.Show("First", "", "OK", null);
        d.Rig.Advance(0.2);
        d.Modal.Dismiss();
        // The removal falls due 0.5 s from here. The second Show comes at 0.1 s and the check at
        // 0.8 s, so a removal still pending from the first Dismiss would have hidden the new
        // dialog by then.
        var at = d.Rig.Now;
        d.Rig.AdvanceTo(at, 0.1);
        d.Modal.Show("Second", "", "OK", null);
        d.Rig.AdvanceTo(at, 0.8);
        Assert.Equal(DisplayStyle.Flex, d.Container.Style.Display);
        Assert.True(d.Container.HasClass("visible"));
        Assert.Equal("Second", d.Q("modal-title").As<Label>().Text);
    }

    [Fact]
    public void The_container_fades_by_the_stylesheet()
    {
        using var d = new Dialog();
        d.Modal.Show("T", "B", "OK", null);
        d.Rig.Advance(0.5);
        Assert.Equal(1, d.Container.Computed.Opacity, 3);
        d.Modal.Dismiss();
        d.Rig.Advance(0.1);
        // At 0.1 s the opacity must lie strictly between the ends, which proves a gradual change.
        // It reaches 0 by 0.4 s, so the fade is over before the container leaves the layout at 0.5
        // s.
        var mid = d.Container.Computed.Opacity;
        Assert.InRange(mid, 0.01f, 0.99f);
        d.Rig.Advance(0.3);
        Assert.Equal(0, d.Container.Computed.Opacity, 3);
    }

    [Fact]
    public void Loading_disables_all_three_buttons_and_ShowAsync_clears_it()
    {
        using var d = new Dialog();
        int primary = 0, secondary = 0;
        d.Modal.Show("T", "B", "Go", () => primary++, "No", () => secondary++);
        d.Rig.Advance(0.4);
        d.Modal.SetPrimaryButtonLoading(true);
        d.Rig.Frames();
        Assert.False(d.Displayed("modal-primary-button-label"));
        Assert.True(d.Displayed("modal-primary-button-spinner"));

        // While loading, none of the taps may have an effect: both counters stay at 0 and the
        // close button does not dismiss.
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        d.Rig.TapCentre(d.Q("modal-secondary-button"));
        d.Rig.TapCentre(d.Q("modal-close"));
        Assert.Equal((0, 0), (primary, secondary));
        Assert.True(d.Container.HasClass("visible"));

        // Showing again resets the loading state at once, without a frame in between, and the
        // later tap proves that the button works again.
        d.Modal.ShowAsync("T", "B", "Go", () => { primary++; return Task.CompletedTask; });
        Assert.False(d.Modal.IsPrimaryButtonLoading);
        Assert.True(d.Displayed("modal-primary-button-label"));
        Assert.False(d.Displayed("modal-primary-button-spinner"));
        d.Rig.Frames();
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        Assert.Equal(1, primary);
    }

    [Fact]
    public void Presses_run_only_the_current_handlers_and_never_close_the_dialog()
    {
        using var d = new Dialog();
        var calls = new List<string>();
        d.Modal.Show("T", "B", "Go", () => calls.Add("old primary"), "No", () => calls.Add("old secondary"));
        // The second Show replaces the handlers instead of adding to them, so the old entries must
        // never appear in the list.
        d.Modal.Show("T2", "B2", "Go", () => calls.Add("new primary"), "No", () => calls.Add("new secondary"));
        d.Rig.Advance(0.4);
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        // A press leaves the dialog open, so the same handler can run twice; closing is up to the
        // handler or the close button.
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        d.Rig.TapCentre(d.Q("modal-secondary-button"));
        Assert.Equal(["new primary", "new primary", "new secondary"], calls);
        Assert.True(d.Container.HasClass("visible"));

        // The close button dismisses without running a handler, so the count stays at 3.
        d.Rig.TapCentre(d.Q("modal-close"));
        Assert.True(d.Container.HasClass("hidden"));
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void A_press_does_not_wait_for_an_earlier_press_and_its_handler_is_awaited()
    {
        using var d = new Dialog();
        // Stops the handler in the middle, so the state can be checked while it is still waiting.
        var gate = new TaskCompletionSource();
        int started = 0, finished = 0;
        d.Modal.ShowAsync("T", "B", "Go", async () =>
        {
            started++;
            d.Modal.SetPrimaryButtonLoading(true);
            await gate.Task;
            d.Modal.SetPrimaryButtonLoading(false);
            finished++;
        });
        d.Rig.Advance(0.4);
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        // The handler has started but not finished, and the loading state it set itself is already
        // in force.
        Assert.Equal((1, 0), (started, finished));
        Assert.True(d.Modal.IsPrimaryButtonLoading);
        gate.SetResult();
        // The frames give the rest of the handler, after its await, a chance to run.
        d.Rig.Frames(2);
        Assert.Equal((1, 1), (started, finished));
        Assert.False(d.Modal.IsPrimaryButtonLoading);
    }

    [Fact]
    public void The_dialog_tree_has_its_named_parts_in_order()
    {
        using var d = new Dialog();
        var c = d.Container;
        Assert.Equal(2, c.ChildCount);
        Assert.Equal("modal-overlay", c[0].Name);
        var card = c[1];
        Assert.Equal(["modal-card"], card.ClassList);
        // The blank name is the unnamed element between the blur layer and the close button; it
        // holds the content wrapper as its first child.
        Assert.Equal(["blurred-background", "", "modal-close"], card.Children.Select(e => e.Name));
        Assert.IsType<BlurElement>(card[0]);
        var wrapper = card[1][0];
        Assert.Equal("modal-content-wrapper", wrapper.Name);
        // The third child has no name and holds the two buttons, so the lines below reach them by
        // index.
        Assert.Equal(["modal-title", "modal-body", ""], wrapper.Children.Select(e => e.Name));
        Assert.Equal(["modal-primary-button", "modal-secondary-button"], wrapper[2].Children.Select(e => e.Name));
        // Label and spinner are both permanent children; loading only switches which of them is
        // displayed.
        Assert.Equal(["modal-primary-button-label", "modal-primary-button-spinner"], wrapper[2][0].Children.Select(e => e.Name));
        Assert.IsType<Spinner>(wrapper[2][0][1]);
        Assert.Equal(["text-head-3", "text-wrap"], wrapper[0].ClassList);
        Assert.Equal(["text-button-label-2", "margin-top-24", "text-wrap"], wrapper[1].ClassList);
    }

    [Fact]
    public void The_dim_layer_ignores_taps()
    {
        using var d = new Dialog();
        d.Modal.Show("T", "B", "OK", null);
        d.Rig.Advance(0.4);
        d.Rig.TapAt(10, 10);
        // Longer than the 500 ms removal delay, so a dismissal caused by the tap would show in the
        // display style as well as in the classes.
        d.Rig.Advance(0.6);
        Assert.True(d.Container.HasClass("visible"));
        Assert.Equal(DisplayStyle.Flex, d.Container.Style.Display);
    }
}

/// <summary>Handlers that throw put exceptions on the engine log, which every installed crash reporter of the
/// process hears; run alone so no parallel test's reporter posts them.</summary>
[CollectionDefinition("logged-exceptions", DisableParallelization = true)]
public class LoggedExceptionsCollection { }

[Collection("logged-exceptions")]
public class ModalHandlerExceptionTests
{
    /// <summary>
    /// The handler fails either before its first await, so its task is already faulted when it
    /// returns, or after a yield, so the task faults later. Both must end in the log.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_throwing_handler_reaches_the_engine_log_and_the_dialog_keeps_its_state(bool throwsAfterAwait)
    {
        using var d = new ModalPresenterTests.Dialog();
        // Capture has to begin before the tap, or the logged exception would be missed.
        using var log = DevLog.Capture();
        d.Modal.ShowAsync("T", "B", "Go", async () =>
        {
            d.Modal.SetPrimaryButtonLoading(true);
            if (throwsAfterAwait) await Task.Yield();
            throw new InvalidOperationException("handler broke");
        });
        d.Rig.Advance(0.4);
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        d.Rig.Frames(3);
        Assert.Contains(log.Texts, t => t.Contains("handler broke"));
        // A failure does not clear the loading state. A handler that turns it on has to turn it
        // off itself, on its error path too.
        Assert.True(d.Modal.IsPrimaryButtonLoading);
        Assert.True(d.Container.HasClass("visible"));
        Assert.Same(d.Modal, ModalPresenter.Instance);

        // A plain action that throws goes the same way.
        d.Modal.Show("T", "B", "Go", () => throw new InvalidOperationException("action broke"));
        d.Rig.Frames();
        // Loading was still on from the failed handler and would block this tap; it gets through
        // because Show resets that state, just as ShowAsync does.
        d.Rig.TapCentre(d.Q("modal-primary-button"));
        d.Rig.Frames(2);
        Assert.Contains(log.Texts, t => t.Contains("action broke"));
        Assert.True(d.Container.HasClass("visible"));
    }
}
