/*
 * Checks the icon button, the toggle and the download view by building them and reading back
 * styles, layout and text. Where layout, taps or animation matter, a test owns a ToolkitRig, adds
 * the control to its document and runs a frame before it taps or reads positions, because those
 * come from layout. The text and percentage checks of the download view need no document and call
 * the view directly.
 */
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

public class ControlTests
{
    static readonly Color On = new(0, 200 / 255f, 83 / 255f, 1), Off = new(76 / 255f, 76 / 255f, 76 / 255f, 1);

    /// <summary>
    /// The radius drops the half and the icon keeps it: 33 gives a radius of 33 / 2 = 16 but an
    /// icon of 16.5, and 1 gives 0 and 0.5. Only odd sizes can tell the two rules apart.
    /// </summary>
    [Theory]
    [InlineData(32, 16, 16f)]
    [InlineData(33, 16, 16.5f)]
    [InlineData(1, 0, 0.5f)]
    public void Icon_button_radius_uses_whole_number_division_and_the_icon_is_half_the_size(int size, float radius, float icon)
    {
        using var rig = new ToolkitRig();
        var b = rig.Add(new UIIconButton("Images/Close", size: size));
        rig.Frames();
        Assert.Equal(size, b.Style.Width!.Value.Value);
        Assert.Equal(radius, b.Style.BorderTopRightRadius!.Value.Value);
        Assert.Equal(icon, b.Icon.Style.Width!.Value.Value);
        Assert.Equal(new Color(0, 0, 0, 0.6f), b.Computed.BackgroundColor);
        Assert.False(b.Icon.Style.BackgroundImage!.Value.IsNone);
        // Each setter has to return the button itself for this chain. SetIconSize comes after
        // SetSize, so 10 is the last icon size written.
        Assert.Same(b, b.SetSize(41).SetIconSize(10).SetBackgroundColor(Color.White));
        Assert.Equal(20, b.Style.BorderBottomLeftRadius!.Value.Value);
        Assert.Equal(10, b.Icon.Style.Height!.Value.Value);
    }

    [Fact]
    public void Icon_button_clicks_only_with_a_callback()
    {
        using var rig = new ToolkitRig();
        int n = 0;
        var quiet = rig.Add(new UIIconButton("Images/Close"));
        var loud = rig.Add(new UIIconButton("Images/check", () => n++));
        rig.Frames();
        rig.TapCentre(quiet);
        rig.TapCentre(loud);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Toggle_click_reports_the_new_value_once_and_code_sets_it_silently()
    {
        using var rig = new ToolkitRig();
        var seen = new List<bool>();
        var t = rig.Add(new UIToggle()).SetOnValueChanged(seen.Add);
        rig.Frames();
        Assert.Equal(Off, t.Track.Computed.BackgroundColor);
        Assert.Equal(2, t.Thumb.Computed.Left.Value);
        rig.TapCentre(t);
        Assert.Equal([true], seen);
        Assert.True(t.IsOn);
        rig.Host.RunSeconds(0.3);
        Assert.Equal(On, t.Track.Computed.BackgroundColor);
        Assert.Equal(22, t.Thumb.Computed.Left.Value);
        // The toggle is already on, so this assigns an unchanged value and the next line a real
        // change; neither may add to the list.
        t.IsOn = true;
        t.IsOn = false;
        rig.Host.RunSeconds(0.3);
        Assert.Equal([true], seen);
        Assert.Equal(2, t.Thumb.Computed.Left.Value);
    }

    [Fact]
    public void Toggle_set_in_code_still_animates_its_thumb()
    {
        using var rig = new ToolkitRig();
        var t = rig.Add(new UIToggle(initialValue: true));
        rig.Frames(2);
        Assert.Equal(22, t.Thumb.LayoutRect.X, 1);
        t.IsOn = false;
        rig.Frames(4);
        float mid = t.Thumb.LayoutRect.X;
        // Both end positions, 2 and 22, lie outside this range, so a thumb that jumps at once
        // fails.
        Assert.InRange(mid, 2.5f, 21.5f);
        rig.Host.RunSeconds(0.3);
        Assert.Equal(2, t.Thumb.LayoutRect.X, 1);
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary, so 12.5 and 37.5 are true ties and round to the even
    /// number: 12 and 38. A total of 0 leaves the byte text empty, while a total of 1 already
    /// prints it.
    /// </summary>
    [Theory]
    [InlineData(0f, null, 0L, 0L, "0%", "Preparing…", "")]
    [InlineData(0.125f, "", 0L, 0L, "12%", "Preparing…", "")]
    [InlineData(0.375f, "outfit", 0L, 0L, "38%", "Downloading outfit", "")]
    [InlineData(1.2f, "voice", 1572864L, 3145728L, "100%", "Downloading voice", "1.5 / 3.0 MB")]
    [InlineData(-0.3f, "x", 0L, 1L, "0%", "Downloading x", "0.0 / 0.0 MB")]
    public void Download_view_writes_percent_item_and_megabytes(float pct, string? item, long done, long total,
        string percentText, string actionText, string bytesText)
    {
        var v = new DownloadProgressView();
        v.SetProgress(pct, item, done, total);
        Assert.Equal(percentText, v.PercentLabel.Text);
        Assert.Equal(actionText, v.ActionLabel.Text);
        Assert.Equal(bytesText, v.BytesLabel.Text);
        Assert.Equal(Math.Clamp(pct, 0, 1), v.Bar.Progress);
    }

    [Fact]
    public void Download_view_covers_its_parent_with_a_blur_and_centres_its_column_at_the_bottom()
    {
        using var rig = new ToolkitRig();
        var v = rig.Add(new DownloadProgressView());
        rig.Frames();
        Assert.Equal("download-progress-overlay", v.Name);
        Assert.Equal(rig.H, v.LayoutRect.Height, 1);
        var blur = Assert.IsType<BlurElement>(v[0]);
        Assert.False(blur.Focusable);
        Assert.Equal(50, blur.Strength);
        Assert.Equal(rig.W, blur.LayoutRect.Width, 1);
        var column = v[1];
        Assert.Equal(rig.H, column.LayoutRect.YMax, 1);
        Assert.True(v.Bar.Parent!.LayoutRect.Width <= 320);
        // The divisor is a power of two, so 2621440 / 1048576 = 2.5 holds exactly and needs no
        // tolerance.
        Assert.Equal(1048576 * 2.5, DownloadProgressView.ToMB(2621440) * 1048576);
    }
}
