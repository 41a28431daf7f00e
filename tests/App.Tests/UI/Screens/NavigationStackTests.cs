/*
 * Tests UINavigationController as screens are shown, pushed, popped and dismissed, on a headless
 * rig whose clock moves in fixed frames. Stack shows a controller with root screen A, and
 * JournalScreen writes its life-cycle calls into one shared list, so the order of calls can be
 * compared across screens. The timing tests act, assert what happened before a frame ran, then
 * advance to just before and just past the end of the slide. Pushes and pops made while a push or
 * pop slide runs are ignored, so a test lets one slide end before it starts the next.
 */
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Screens;

public class NavigationStackTests
{
    /// <summary>
    /// Owns the rig and disposes it, so tests hold it with using. With settle left true, the root's
    /// slide up has ended and the journal is empty when the constructor returns.
    /// </summary>
    sealed class Stack : IDisposable
    {
        public readonly ScreensRig Rig = new();
        /// <summary>
        /// Shared by the root and the screens made with Screen, which keeps their calls in one
        /// sequence.
        /// </summary>
        public readonly List<string> Journal = new();
        public readonly UINavigationController Nav;
        public readonly JournalScreen RootScreen;
        /// <summary>
        /// Counts runs of OnDismissed, so a test can tell one report from two.
        /// </summary>
        public int Dismissed;

        public Stack(bool settle = true)
        {
            RootScreen = new JournalScreen("A", Journal);
            Nav = new UINavigationController(RootScreen) { OnDismissed = () => Dismissed++ };
            Nav.Show(Rig.Root);
            // Half a second outlasts the slide up, which ends about 0.36 s after Show. Clearing
            // the journal drops A's set-up calls, so a test sees just what it causes itself.
            if (settle) { Rig.Advance(0.5); Journal.Clear(); }
        }

        public JournalScreen Screen(string name) => new(name, Journal);
        /// <summary>
        /// Looked up afresh on each use, so it is null once the stack has left the root. Tests that
        /// look past a dismissal keep the element beforehand or query the rig's root.
        /// </summary>
        public Element Container => Rig.Root.Q("navigation-controller")!;
        public Element Content => Rig.Root.Q("content-container")!;
        public Element Q(string name) => Rig.Root.Q(name)!;
        /// <summary>
        /// False both for a missing element and for one with Display set to None; an element whose
        /// Display was not set counts as shown. Ancestors are not looked at.
        /// </summary>
        public bool Shown(string name) => Rig.Root.Q(name) is { } e && e.Style.Display != DisplayStyle.None;
        /// <summary>
        /// Empties the journal as it reads, so the next assertion covers just the calls made since
        /// this one.
        /// </summary>
        public string[] TakeJournal() { var a = Journal.ToArray(); Journal.Clear(); return a; }
        public void Dispose() => Rig.Dispose();
    }

    [Fact]
    public void Show_sets_the_root_up_at_once_and_finishes_its_transition_after_the_slide_up()
    {
        using var s = new Stack(settle: false);
        // No frame has run since Show, so these three calls came from within Show itself, while
        // the container still sits one full height below its place.
        Assert.Equal(["A.SetupUI", "A.ViewWillAppear", "A.ViewDidAppear"], s.TakeJournal());
        Assert.Equal(new Translate(Length.Zero, Length.Percent(100)), s.Container.Style.Translate);
        Assert.Same(s.Rig.Root, s.Container.Parent);
        Assert.Same(s.RootScreen, s.Nav.TopViewController);
        Assert.Same(s.Nav, s.RootScreen.NavigationController);

        // Times are measured from this moment, so the frames by which AdvanceTo overshoots do not
        // add up. Asking for 0.34 s runs 22 frames of 1/64 s, which is 0.344 s and still short of
        // the slide's end.
        var shownAt = s.Rig.Now;
        s.Rig.AdvanceTo(shownAt, 0.34);
        Assert.Empty(s.Journal);
        // The sum is a 0.01 s delay, the 0.35 s slide and two frames of slack for the clock's
        // steps.
        s.Rig.AdvanceTo(shownAt, 0.01 + 0.35 + 2 * ScreensRig.Frame);
        Assert.Equal(["A.ViewDidFinishTransition"], s.TakeJournal());
        // The slide ends on zero percent, not on Translate.None itself, so the expected value is
        // built with that unit.
        Assert.Equal(Translate.None with { Y = Length.Percent(0) }, s.Container.Style.Translate);

        Assert.True(s.Shown("close-button"));
        Assert.False(s.Shown("back-button"));
        Assert.Equal("A", s.Q("navigation-title").As<Label>().Text);
    }

    [Fact]
    public void The_stack_covers_the_root_with_content_beneath_the_bar()
    {
        using var s = new Stack();
        // Child order matters: the content comes first and the bar second, so the bar lies over a
        // view that fills the whole height.
        Assert.Equal(["content-container", "navigation-bar"], s.Container.Children.Select(e => e.Name));
        Assert.Equal(["close-button", "back-button", "navigation-title", "right-bar-slot"], s.Q("navigation-bar").Children.Select(e => e.Name));
        Assert.Equal("close-icon", s.Q("close-button")[0].Name);
        Assert.Equal("back-icon", s.Q("back-button")[0].Name);
        Assert.Equal(new Rect(0, 0, s.Rig.W, s.Rig.H), s.Container.WorldBound);
        Assert.Equal(62, s.Q("navigation-bar").LayoutRect.Height, 3);
        Assert.Same(s.RootScreen.View, s.Content[0]);
        // The root view is as tall as the panel and is not shortened by the bar's 62 units;
        // padding keeps its content clear of the bar.
        Assert.Equal(s.Rig.H, s.RootScreen.View.LayoutRect.Height, 1);
    }

    /// <summary>
    /// Follows one push and one pop through three moments: straight after the call, just before the
    /// slide ends and just after it.
    /// </summary>
    [Fact]
    public void Push_and_pop_run_the_life_cycle_in_order_and_swap_back_and_close()
    {
        using var s = new Stack();
        var b = s.Screen("B");
        s.Nav.PushViewController(b);
        // The "will" calls and SetupUI run inside the push. The "did" calls wait for the slide, so
        // a screen must not count on ViewDidAppear having run by the time the push returns.
        Assert.Equal(["A.ViewWillDisappear", "B.SetupUI", "B.ViewWillAppear"], s.TakeJournal());
        Assert.Same(b, s.Nav.TopViewController);
        Assert.Same(s.Nav, b.NavigationController);
        Assert.Equal("B", s.Q("navigation-title").As<Label>().Text);
        Assert.True(s.Shown("back-button"));
        Assert.False(s.Shown("close-button"));
        // Both views are in the content while B slides in over A.
        Assert.Equal([s.RootScreen.View, b.View], s.Content.Children);
        Assert.Equal(Length.Percent(100), b.View.Style.Translate!.Value.X);

        var pushedAt = s.Rig.Now;
        // Runs 19 frames, or 0.297 s, just short of the 0.3 s slide. The later step to 0.3 s plus
        // two frames runs 22 frames, or 0.344 s.
        s.Rig.AdvanceTo(pushedAt, 0.29);
        Assert.Empty(s.Journal);
        s.Rig.AdvanceTo(pushedAt, 0.3 + 2 * ScreensRig.Frame);
        Assert.Equal(["A.ViewDidDisappear", "B.ViewDidAppear", "B.ViewDidFinishTransition"], s.TakeJournal());
        Assert.Equal([b.View], s.Content.Children);
        Assert.Equal(Length.Percent(0), b.View.Style.Translate!.Value.X);

        s.Nav.PopViewController();
        Assert.Equal(["B.ViewWillDisappear", "A.ViewWillAppear"], s.TakeJournal());
        Assert.Equal("A", s.Q("navigation-title").As<Label>().Text);
        Assert.True(s.Shown("close-button"));
        Assert.False(s.Shown("back-button"));
        // The previous view goes beneath the leaving one.
        Assert.Equal([s.RootScreen.View, b.View], s.Content.Children);

        var poppedAt = s.Rig.Now;
        s.Rig.AdvanceTo(poppedAt, 0.29);
        Assert.Empty(s.Journal);
        s.Rig.AdvanceTo(poppedAt, 0.3 + 2 * ScreensRig.Frame);
        // The popped screen is cleaned up before the one beneath gets ViewDidAppear. A gets no
        // ViewDidFinishTransition here, unlike B after its push.
        Assert.Equal(["B.ViewDidDisappear", "B.Cleanup", "A.ViewDidAppear"], s.TakeJournal());
        Assert.Equal([s.RootScreen.View], s.Content.Children);
        Assert.Same(s.RootScreen, s.Nav.TopViewController);
        // Popping back to the root leaves the stack open; it is popping the root itself that
        // dismisses it.
        Assert.Equal(0, s.Dismissed);
    }

    /// <summary>
    /// The same controller object is pushed twice. Its second push runs SetupUI again and gives it
    /// a new View, so a reference to the old view goes stale and state kept in that view is lost.
    /// </summary>
    [Fact]
    public void A_screen_is_built_anew_on_every_push()
    {
        using var s = new Stack();
        var b = s.Screen("B");
        s.Nav.PushViewController(b);
        s.Rig.Advance(0.4);
        var firstView = b.View;
        s.Nav.PopViewController();
        s.Rig.Advance(0.4);
        s.Nav.PushViewController(b);
        s.Rig.Advance(0.4);
        Assert.NotSame(firstView, b.View);
        Assert.Equal(2, s.Journal.Count(j => j == "B.SetupUI"));
        Assert.Null(firstView.Parent);
    }

    /// <summary>
    /// Tries three ways to disturb a running push: a tap on the back button, a direct pop and
    /// another push. They are dropped, not queued, since B is still on top after the slide has
    /// ended.
    /// </summary>
    [Fact]
    public void Back_taps_during_a_push_slide_are_ignored_and_the_pushed_screen_stays_shown()
    {
        using var s = new Stack();
        var b = s.Screen("B");
        s.Nav.PushViewController(b);
        s.Rig.Advance(0.1);
        s.Rig.TapCentre(s.Q("back-button"));
        s.Nav.PopViewController();
        s.Nav.PushViewController(s.Screen("C"));
        s.Rig.Advance(0.4);

        Assert.Same(b, s.Nav.TopViewController);
        Assert.Equal(2, s.Nav.ViewControllers.Count);
        Assert.Equal([b.View], s.Content.Children);
        // The list is compared in full, so a trace of the pop or of C's set-up would fail here,
        // even if the stack ended in the right state.
        Assert.Equal(["A.ViewWillDisappear", "B.SetupUI", "B.ViewWillAppear", "A.ViewDidDisappear", "B.ViewDidAppear", "B.ViewDidFinishTransition"],
            s.TakeJournal());

        // Once the slide has ended the back button works again.
        s.Rig.TapCentre(s.Q("back-button"));
        s.Rig.Advance(0.4);
        Assert.Same(s.RootScreen, s.Nav.TopViewController);
        Assert.Equal([s.RootScreen.View], s.Content.Children);
    }

    [Fact]
    public void Pushes_during_a_pop_slide_are_ignored()
    {
        using var s = new Stack();
        s.Nav.PushViewController(s.Screen("B"));
        s.Rig.Advance(0.4);
        s.Nav.PopViewController();
        s.Rig.Advance(0.1);
        s.Nav.PushViewController(s.Screen("C"));
        s.Rig.Advance(0.4);
        Assert.Same(s.RootScreen, s.Nav.TopViewController);
        Assert.Equal([s.RootScreen.View], s.Content.Children);
        // The journal has not been cleared since the stack settled, so this covers the whole test:
        // the ignored push does not even build C's view.
        Assert.DoesNotContain("C.SetupUI", s.Journal);
    }

    [Fact]
    public void Dismiss_tears_down_every_screen_from_the_top_after_the_slide_down_and_reports_once()
    {
        using var s = new Stack();
        s.Nav.PushViewController(s.Screen("B"));
        s.Rig.Advance(0.4);
        s.Nav.PushViewController(s.Screen("C"));
        s.Rig.Advance(0.4);
        s.Journal.Clear();

        s.Nav.Dismiss();
        // Kept now because the lookup by name finds nothing once the container is detached, and
        // its Parent is examined later.
        var container = s.Container;
        var dismissedAt = s.Rig.Now;
        s.Rig.AdvanceTo(dismissedAt, 0.34);
        Assert.Empty(s.Journal);
        Assert.Equal(0, s.Dismissed);
        s.Rig.AdvanceTo(dismissedAt, 0.35 + 2 * ScreensRig.Frame);
        // A and B already had their disappear calls when they were covered, and get both again
        // here. Code in those methods must therefore bear running twice before Cleanup.
        Assert.Equal(["C.ViewWillDisappear", "C.ViewDidDisappear", "C.Cleanup", "B.ViewWillDisappear", "B.ViewDidDisappear", "B.Cleanup",
            "A.ViewWillDisappear", "A.ViewDidDisappear", "A.Cleanup"], s.TakeJournal());
        Assert.Equal(1, s.Dismissed);
        Assert.Null(container.Parent);
        Assert.Null(s.Nav.TopViewController);
        Assert.Null(s.Nav.RootViewController);
        // The callback is dropped after its run, which also lets go of what it captured.
        Assert.Null(s.Nav.OnDismissed);
    }

    /// <summary>
    /// Covers two states: 0.1 s into the slide down, when the container is still attached, and
    /// after the end, when it is gone. In both, calls are silently ignored and do not throw.
    /// </summary>
    [Fact]
    public void Calls_on_a_dismissing_or_dismissed_stack_do_nothing()
    {
        using var s = new Stack();
        var late = s.Screen("Late");
        s.Nav.Dismiss();
        s.Rig.Advance(0.1);
        s.Nav.Dismiss();
        s.Nav.PushViewController(late);
        s.Nav.PopViewController();
        s.Nav.RefreshNavigationBar();
        s.Rig.Advance(0.5);
        Assert.Equal(["A.ViewWillDisappear", "A.ViewDidDisappear", "A.Cleanup"], s.TakeJournal());
        Assert.Equal(1, s.Dismissed);
        Assert.Null(s.Rig.Root.Q("navigation-controller"));

        // A handler finishing after the user closed the stack.
        s.Nav.Dismiss();
        s.Nav.PushViewController(late);
        s.Nav.PopViewController(animated: false);
        s.Nav.RefreshNavigationBar();
        // A dismissed controller cannot be shown again; a caller that wants the stack back has to
        // create a new one.
        s.Nav.Show(s.Rig.Root);
        s.Rig.Advance(0.5);
        Assert.Empty(s.Journal);
        Assert.Equal(1, s.Dismissed);
        Assert.Null(late.NavigationController);
        Assert.Null(s.Rig.Root.Q("navigation-controller"));
    }

    /// <summary>
    /// Dismiss comes before a frame has run, so the slide up is still pending. Waiting 0.6 s goes
    /// well past the time its finish would have been reported, which shows that the report was
    /// dropped.
    /// </summary>
    [Fact]
    public void Dismiss_right_after_show_skips_the_roots_finished_transition()
    {
        using var s = new Stack(settle: false);
        s.Journal.Clear();
        s.Nav.Dismiss();
        s.Rig.Advance(0.6);
        Assert.Equal(["A.ViewWillDisappear", "A.ViewDidDisappear", "A.Cleanup"], s.TakeJournal());
        Assert.Equal(1, s.Dismissed);
    }

    [Fact]
    public void Popping_the_last_screen_and_the_close_button_dismiss_the_stack()
    {
        using (var s = new Stack())
        {
            // The root is the sole screen here, so there is nothing to go back to and the pop
            // turns into a dismissal.
            s.Nav.PopViewController();
            s.Rig.Advance(0.5);
            Assert.Equal(["A.ViewWillDisappear", "A.ViewDidDisappear", "A.Cleanup"], s.TakeJournal());
            Assert.Equal(1, s.Dismissed);
        }
        using (var s = new Stack())
        {
            s.Rig.TapCentre(s.Q("close-button"));
            s.Rig.Advance(0.5);
            Assert.Equal(1, s.Dismissed);
            Assert.Null(s.Rig.Root.Q("navigation-controller"));
        }
    }

    /// <summary>
    /// Title alone, action alone and both are pushed in turn. Each push is given 0.4 s, because a
    /// push made during the 0.3 s slide would be ignored and its screen not tried.
    /// </summary>
    [Fact]
    public void A_right_bar_button_needs_both_a_title_and_an_action_and_runs_the_action()
    {
        using var s = new Stack();
        int saves = 0;
        var titled = new JournalScreen("T", s.Journal) { RightBarButtonTitle = "Save" };
        var acting = new JournalScreen("U", s.Journal) { RightBarButtonAction = () => saves++ };
        var both = new JournalScreen("V", s.Journal) { RightBarButtonTitle = "Save", RightBarButtonAction = () => saves++ };

        s.Nav.PushViewController(titled);
        s.Rig.Advance(0.4);
        Assert.Empty(s.Q("right-bar-slot").Children);
        s.Nav.PushViewController(acting);
        s.Rig.Advance(0.4);
        Assert.Empty(s.Q("right-bar-slot").Children);
        s.Nav.PushViewController(both);
        s.Rig.Advance(0.4);
        var button = Assert.IsType<UITextButton>(Assert.Single(s.Q("right-bar-slot").Children));
        Assert.Equal("right-bar-button", button.Name);
        Assert.Equal("Save", button.Text);
        s.Rig.TapCentre(button);
        Assert.Equal(1, saves);

        // No frame runs before the next assertion, so the old button leaves the bar within the
        // push and cannot be tapped during the slide.
        s.Nav.PushViewController(s.Screen("W"));
        Assert.Empty(s.Q("right-bar-slot").Children);
    }

    [Fact]
    public void A_title_change_shows_after_the_next_push_or_pop_or_an_explicit_refresh()
    {
        using var s = new Stack();
        var title = s.Q("navigation-title").As<Label>();
        // Setting Title does not touch the bar. The label is filled when the bar is refreshed, so
        // a screen that renames itself while shown has to call RefreshNavigationBar.
        s.RootScreen.Title = "Renamed";
        s.Rig.Frames(2);
        Assert.Equal("A", title.Text);
        s.Nav.RefreshNavigationBar();
        Assert.Equal("Renamed", title.Text);

        var b = s.Screen("B");
        s.Nav.PushViewController(b);
        s.Rig.Advance(0.4);
        b.Title = "B2";
        s.RootScreen.Title = "A2";
        // The pop reads A's title at this moment, so the bar shows A2 before the slide has moved.
        s.Nav.PopViewController();
        Assert.Equal("A2", title.Text);
    }

    /// <summary>
    /// The rig has one panel unit per pixel, so both numbers are the same. An inset of 47 gives a
    /// bar of 47 + 62 = 109 units, and the views get the same 109 as top padding.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(47, 47f)]
    public void The_bar_and_pushed_views_sit_below_the_top_inset(int insetPixels, float insetUnits)
    {
        using var rig = new ScreensRig(safeTopInset: insetPixels);
        var journal = new List<string>();
        var a = new JournalScreen("A", journal);
        var nav = new UINavigationController(a);
        nav.Show(rig.Root);
        rig.Advance(0.5);
        var bar = rig.Root.Q("navigation-bar")!;
        Assert.Equal(insetUnits + 62, bar.LayoutRect.Height, 3);
        Assert.Equal(insetUnits, bar.Style.PaddingTop!.Value.Value, 3);
        Assert.Equal(insetUnits + 62, a.View.Style.PaddingTop!.Value.Value, 3);

        var b = new JournalScreen("B", journal);
        nav.PushViewController(b);
        rig.Advance(0.4);
        Assert.Equal(insetUnits + 62, b.View.Style.PaddingTop!.Value.Value, 3);
        // Every relayout sets it again.
        b.View.Style.PaddingTop = 0;
        // A new window size forces a relayout, which must put back the padding that was just
        // overwritten with 0. A screen therefore cannot keep a top padding of its own on its View.
        rig.Host.Resize(rig.W, rig.H - 36);
        rig.Frames(2);
        Assert.Equal(insetUnits + 62, b.View.Style.PaddingTop!.Value.Value, 3);
        Assert.Equal(insetUnits + 62, b.View.ContentRect.Y, 3);
    }

    [Fact]
    public void A_blurred_screen_fills_its_view_with_blur_dim_and_content()
    {
        using var rig = new ScreensRig();
        var screen = new BlurredBackgroundViewController { Title = "Settings" };
        var nav = new UINavigationController(screen);
        nav.Show(rig.Root);
        rig.Advance(0.5);
        // The order is from back to front: blur, then dim, then content. A screen's own elements
        // belong in ContentView, the third child, and not in View.
        Assert.Equal(["settings-blur", "settings-background-overlay", "settings-content"], screen.View.Children.Select(c => c.Name));
        var blur = Assert.IsType<BlurElement>(screen.View[0]);
        Assert.Equal(50, blur.Strength);
        Assert.Equal(new Color(0.659f, 0.659f, 0.659f, 1), blur.Tint);
        Assert.Equal(Color.White.WithAlpha(0.6f), blur.BlurBackgroundColor);
        Assert.False(blur.Focusable);
        Assert.Same(screen.View[2], screen.ContentView);
        Assert.Equal(rig.W, screen.ContentView.LayoutRect.Width, 1);
    }
}

internal static class ElementCast
{
    /// <summary>
    /// Fails the test when the element is null or of another type, and accepts subclasses, which
    /// Assert.IsType would refuse.
    /// </summary>
    public static T As<T>(this Element e) where T : Element => Assert.IsAssignableFrom<T>(e);
}
