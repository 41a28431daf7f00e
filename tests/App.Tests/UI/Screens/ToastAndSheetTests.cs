/*
 * Tests the toast presenter and the bottom sheet on a headless rig, mostly by stepping the clock
 * to either side of a moment when something should change. Each class has a Make helper that
 * returns a fresh rig with the object under test, and the test then disposes the rig. The toast
 * presenter is reached through a static Instance bound to a root, while a sheet is an ordinary
 * object that is given its root on Show. Both add their overlay as the root's last child and
 * detach it after an exit animation.
 */
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Screens;

/// <summary>
/// Covers a toast's timing, replacement, style and icon, and how the shared presenter is tied to
/// its root.
/// </summary>
public class ToastTests
{
    /// <summary>
    /// Instance is static and outlives a test, so Initialize must point it at the new rig's root
    /// before it is read. The caller owns the rig.
    /// </summary>
    static (ScreensRig rig, ToastPresenter toast) Make()
    {
        var rig = new ScreensRig();
        ToastPresenter.Initialize(rig.Root);
        return (rig, ToastPresenter.Instance!);
    }

    /// <summary>
    /// The times follow from a 0.3 s fade in, a duration of 10 s counted from Show and a 0.3 s fade
    /// out after it.
    /// </summary>
    [Fact]
    public void A_toast_fades_in_stays_its_duration_fades_out_and_is_removed()
    {
        var (rig, toast) = Make();
        using var _ = rig;
        toast.Show("Saved", 10);
        var shownAt = rig.Now;
        var container = rig.Root.Q("toast-container")!;
        Assert.Same(container, rig.Root.Children[^1]);
        Assert.Equal(0, container.Style.Opacity);
        rig.AdvanceTo(shownAt, 0.3 + 2 * ScreensRig.Frame);
        Assert.Equal(1, container.Style.Opacity);

        // Runs 639 frames, or 9.984 s, the last frame before the 10 s mark.
        rig.AdvanceTo(shownAt, 9.98);
        Assert.Same(container, toast.Current);
        Assert.Equal(1, container.Style.Opacity);
        rig.AdvanceTo(shownAt, 10 + ScreensRig.Frame);
        // Current is cleared when the fade out starts, while the container stays attached until
        // the fade ends. A null Current therefore does not mean that the toast has left the
        // screen.
        Assert.Null(toast.Current);
        Assert.Same(rig.Root, container.Parent);
        rig.AdvanceTo(shownAt, 10.2);
        Assert.InRange(container.Style.Opacity!.Value, 0.001f, 0.999f);
        rig.AdvanceTo(shownAt, 10.3 + 2 * ScreensRig.Frame);
        Assert.Null(container.Parent);
    }

    [Fact]
    public void A_second_toast_cuts_the_first_at_once_and_stays_its_full_duration()
    {
        var (rig, toast) = Make();
        using var _ = rig;
        toast.Show("one", 3);
        var first = rig.Root.Q("toast-container")!;
        rig.Advance(1);
        toast.Show("two", 3);
        var secondAt = rig.Now;
        // The replaced toast gets no fade out; it is detached within Show, so two toasts are not
        // seen together.
        Assert.Null(first.Parent);
        var second = Assert.Single(rig.Root.Children, c => c.Name == "toast-container");
        Assert.Equal("two", second.Q<Label>("toast-label")!.Text);
        // The first toast's timer is gone with it: nothing cuts the second at the 3 s mark of the first.
        rig.AdvanceTo(secondAt, 2.9);
        Assert.Same(second, toast.Current);
        rig.AdvanceTo(secondAt, 3.5);
        Assert.Null(second.Parent);
    }

    [Theory]
    [InlineData("Wallpaper set", null, "Wallpaper set", 14, false)]
    [InlineData("Mixed case i", "upper", "MIXED CASE I", 14, false)]
    [InlineData("Disclosure", "big", "Disclosure", 16, false)]
    [InlineData("Done", "bold", "Done", 14, true)]
    public void The_style_sets_case_size_and_weight(string message, string? styleKind, string shown, float size, bool bold)
    {
        // Attribute arguments must be constants, so the rows carry a word and the style is built
        // here. The null row shows the defaults: text as given, size 14, not bold.
        var style = styleKind switch
        {
            "upper" => new ToastStyle { uppercase = true },
            "big" => new ToastStyle { fontSize = 16 },
            "bold" => new ToastStyle { bold = true },
            _ => null,
        };
        var (rig, toast) = Make();
        using var _ = rig;
        toast.Show(message, 3, style: style);
        // Computed styles are read below, so a frame has to run first to resolve them.
        rig.Frames();
        var label = rig.Root.Q<UIText>("toast-label")!;
        Assert.Equal(shown, label.Text);
        Assert.Equal(size, label.Computed.FontSize);
        Assert.Equal(bold, label.Computed.FontStyle == FontStyle.Bold);
        Assert.Equal(Color.White, label.Computed.Color);
        Assert.Equal(20, rig.Root.Q("toast-pill")!.Computed.PaddingLeft.Value);
    }

    /// <summary>
    /// The path is the icon's name without its extension, placed under Images/, so names with and
    /// without .png both work.
    /// </summary>
    [Theory]
    [InlineData("check.png", "Images/check")]
    [InlineData("wallpaper", "Images/wallpaper")]
    public void An_icon_loads_its_image_and_tightens_the_left_padding(string icon, string path)
    {
        var (rig, toast) = Make();
        using var _ = rig;
        toast.Show("Report submitted", 3, icon);
        rig.Frames();
        var pill = rig.Root.Q("toast-pill")!;
        // An icon cuts the left padding from 20 to 8, while the right one stays at 20.
        Assert.Equal(8, pill.Computed.PaddingLeft.Value);
        Assert.Equal(20, pill.Computed.PaddingRight.Value);
        // The image sits inside a wrapper, the pill's first child, and it is the wrapper that has
        // the width of 24.
        var image = Assert.IsType<Image>(pill[0][0]);
        Assert.Equal(path, image.UserData);
        Assert.Equal(24, pill[0].Computed.Width.Value);
    }

    [Fact]
    public void Dismiss_helpers_do_nothing_without_a_toast_and_the_presenter_follows_a_new_root()
    {
        var (rig, toast) = Make();
        using var _ = rig;
        toast.Dismiss();
        toast.DismissImmediate();
        var other = rig.Root.Q("other") ?? new Element("other");
        rig.Root.Add(other);
        // A second Initialize moves the existing presenter to the new root and does not create
        // another, so references held by callers stay valid.
        ToastPresenter.Initialize(other);
        Assert.Same(toast, ToastPresenter.Instance);
        toast.Show("moved");
        Assert.Same(other, toast.Current!.Parent);
        // Every toast element ignores the pointer, so taps reach what lies beneath.
        rig.Frames();
        Assert.All(new[] { toast.Current!, rig.Root.Q("toast-pill")!, rig.Root.Q("toast-label")! }, e => Assert.Equal(PickingMode.Ignore, e.PickingMode));
        // Instance turns null once its root is detached, so callers have to allow for null after a
        // screen is torn down.
        other.RemoveFromParent();
        Assert.Null(ToastPresenter.Instance);
    }
}

/// <summary>
/// Covers the sheet's rise and exit, where taps go, repeated calls and showing one sheet twice.
/// </summary>
public class BottomSheetTests
{
    /// <summary>
    /// The content has a fixed height of 200, which gives the sheet a known lower bound. The log
    /// gains one entry per OnDismissed, so its length shows how often the callback ran.
    /// </summary>
    static (ScreensRig rig, BottomSheet sheet, Element content, List<string> log) Make(string? title = "Call options")
    {
        var rig = new ScreensRig();
        var log = new List<string>();
        var content = new Element("options");
        content.Style.Height = 200;
        var sheet = new BottomSheet { Content = content, Title = title, OnDismissed = () => log.Add("dismissed") };
        return (rig, sheet, content, log);
    }

    [Fact]
    public void The_sheet_rises_after_10_ms_over_300_ms_and_leaves_over_300_ms()
    {
        var (rig, sheet, content, log) = Make();
        using var _ = rig;
        sheet.Show(rig.Root);
        var overlay = rig.Root.Q("bottom-sheet-overlay")!;
        var box = rig.Root.Q("bottom-sheet-container")!;
        Assert.Same(overlay, rig.Root.Children[^1]);
        Assert.Equal(["bottom-sheet-blur", "bottom-sheet-background-overlay", "bottom-sheet-content-sizer"], box.Children.Select(c => c.Name));
        Assert.Equal("Call options", rig.Root.Q<UIText>("bottom-sheet-title")!.Text);
        Assert.Same(rig.Root.Q("bottom-sheet-content"), content.Parent);

        // The height exists only after layout. Two frames in, the sheet's top is still at the
        // panel's bottom edge, so nothing of it shows yet.
        rig.Frames(2);
        var height = box.LayoutRect.Height;
        Assert.True(height > 200);
        Assert.Equal(rig.H, box.WorldBound.Y, 1);
        // Makes 12 frames since Show, or 0.188 s, about the middle of the rise. The next step
        // brings it to 25 frames, or 0.391 s, past the end at 0.31 s.
        rig.Advance(0.15);
        Assert.InRange(box.WorldBound.Y, rig.H - height + 1, rig.H - 1);
        rig.Advance(0.2);
        Assert.Equal(rig.H - height, box.WorldBound.Y, 1);
        Assert.Equal(Color.Black.WithAlpha(0.5f), overlay.Computed.BackgroundColor);

        sheet.Dismiss();
        var leftAt = rig.Now;
        rig.AdvanceTo(leftAt, 0.28);
        Assert.Same(rig.Root, overlay.Parent);
        // IsVisible stays true during the exit and turns false when the overlay is detached, which
        // is also when OnDismissed has run.
        Assert.True(sheet.IsVisible);
        Assert.Empty(log);
        rig.AdvanceTo(leftAt, 0.3 + 2 * ScreensRig.Frame);
        Assert.Null(overlay.Parent);
        Assert.False(sheet.IsVisible);
        Assert.Equal(["dismissed"], log);
    }

    [Fact]
    public void Taps_inside_the_sheet_stay_there_and_taps_on_the_dimmed_area_close_it()
    {
        var (rig, sheet, content, log) = Make();
        using var _ = rig;
        int contentClicks = 0;
        content.RegisterCallback<ClickEvent>(_ => contentClicks++);
        sheet.Show(rig.Root);
        rig.Advance(0.4);
        rig.TapCentre(content);
        // The title is in the sheet but outside the content, so this tap must neither close the
        // sheet nor add to contentClicks.
        rig.TapCentre(rig.Root.Q("bottom-sheet-title")!);
        rig.Advance(0.4);
        Assert.Equal(1, contentClicks);
        Assert.True(sheet.IsVisible);
        Assert.Empty(log);

        // The sheet sits at the bottom of the panel, so a point 40 units from the top hits the
        // dimmed overlay.
        rig.TapAt(rig.W / 2f, 40);
        rig.Advance(0.4);
        Assert.False(sheet.IsVisible);
        Assert.Equal(["dismissed"], log);
    }

    [Fact]
    public void Show_twice_builds_once_and_Dismiss_runs_the_exit_once()
    {
        var (rig, sheet, _, log) = Make(title: null);
        using var __ = rig;
        // Dismissing a sheet that was not shown does nothing and does not report a dismissal.
        sheet.Dismiss();
        Assert.Empty(log);

        sheet.Show(rig.Root);
        sheet.Show(rig.Root);
        Assert.Single(rig.Root.Children, c => c.Name == "bottom-sheet-overlay");
        Assert.Null(rig.Root.Q("bottom-sheet-title"));
        rig.Advance(0.4);

        sheet.Dismiss();
        rig.Advance(0.1);
        sheet.Dismiss();
        // The exit is still running, so this Show is ignored and not kept for later: no overlay is
        // left after the wait.
        sheet.Show(rig.Root);
        rig.Advance(0.5);
        Assert.Equal(["dismissed"], log);
        Assert.Null(rig.Root.Q("bottom-sheet-overlay"));
    }

    [Fact]
    public void A_sheet_closed_before_it_rose_stays_down_and_can_be_shown_again_with_its_content()
    {
        var (rig, sheet, content, log) = Make();
        using var _ = rig;
        sheet.Show(rig.Root);
        var box = sheet.Sheet!;
        // No frame has run since Show, so the rise is still waiting for its 10 ms delay. The box
        // must still be fully down 0.2 s later, which shows that the pending rise was called off.
        sheet.Dismiss();
        rig.Advance(0.2);
        Assert.Equal(new Translate(Length.Zero, Length.Percent(100)), box.Style.Translate);
        rig.Advance(0.2);
        Assert.Equal(["dismissed"], log);

        sheet.Show(rig.Root);
        rig.Advance(0.4);
        // A second Show builds new sheet elements but takes the same Content object back in, so
        // the content keeps its state between showings.
        Assert.NotSame(box, sheet.Sheet);
        Assert.Same(rig.Root.Q("bottom-sheet-content"), content.Parent);
        Assert.Equal(Translate.None, sheet.Sheet!.Style.Translate);
    }
}
