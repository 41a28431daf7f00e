/*
 * Checks the tab bar and the image uploader. For the tabs it follows the highlight that slides
 * behind the selected label, and the list that collects what the bar reports, which has to grow on
 * a user's choice but not on a change made in code. For the uploader it checks the switch between
 * placeholder and preview, the upload callback, and which calls destroy the picture that was
 * handed in.
 */
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class TabsAndUploaderTests
{
    static readonly TabItem[] Three = [new("chat", "Chat"), new("moments", "Moments"), new("levels", "Levels")];
    static readonly Color SelectedText = new(0, 0, 0, 0.85f), UnselectedText = new(1, 1, 1, 0.9f);

    /// <summary>
    /// Every report from the bar is added to the returned list. The frames give the buttons their
    /// widths, on which the highlight's place depends. The caller disposes the rig.
    /// </summary>
    static (ToolkitRig, HorizontalTabs, List<TabItem>) Bar(string selected)
    {
        var rig = new ToolkitRig();
        var seen = new List<TabItem>();
        var tabs = rig.Add(new HorizontalTabs(Three, selected, seen.Add));
        rig.Frames(3);
        return (rig, tabs, seen);
    }

    /// <summary>
    /// Each earlier tab adds its width and a gap of 4, and the highlight starts 2 further in. With
    /// widths of 50 and 70 before it, the third tab gives 54 + 74 + 2 = 130.
    /// </summary>
    static float ExpectedLeft(HorizontalTabs tabs, int index)
    {
        float left = 0;
        for (int i = 0; i < index; i++) left += tabs.ButtonOf(Three[i].Id)!.LayoutRect.Width + 4;
        return left + 2;
    }

    [Fact]
    public void First_layout_places_the_highlight_on_the_selected_tab_without_animation()
    {
        var (rig, tabs, _) = Bar("moments");
        using var _r = rig;
        Assert.Equal(ExpectedLeft(tabs, 1), tabs.Highlight.LayoutRect.X, 1);
        Assert.Equal(tabs.ButtonOf("moments")!.LayoutRect.Width, tabs.Highlight.LayoutRect.Width, 1);
        Assert.Equal(SelectedText, tabs.LabelOf("moments")!.Computed.Color);
        Assert.Equal(UnselectedText, tabs.LabelOf("chat")!.Computed.Color);
        // Back to the stylesheet's slide after the jump.
        Assert.Null(tabs.Highlight.Style.Transition);
        Assert.Equal(0.25f, tabs.Highlight.Computed.Transition.DurationsSeconds[0], 3);
    }

    [Fact]
    public void Clicking_another_tab_slides_the_highlight_and_reports_once()
    {
        var (rig, tabs, seen) = Bar("chat");
        using var _r = rig;
        // Tapping the tab that is already selected is not a change and is not reported.
        rig.TapCentre(tabs.ButtonOf("chat")!);
        Assert.Empty(seen);
        rig.TapCentre(tabs.ButtonOf("levels")!);
        Assert.Equal([Three[2]], seen);
        Assert.Equal("levels", tabs.SelectedId);
        float target = ExpectedLeft(tabs, 2);
        // Straight after the tap the highlight is still short of its target, which shows that it
        // slides. The slide takes 0.25 seconds, so it has arrived after 0.3.
        Assert.True(tabs.Highlight.LayoutRect.X < target - 1);
        rig.Host.RunSeconds(0.3);
        Assert.Equal(target, tabs.Highlight.LayoutRect.X, 1);
        Assert.Equal(UnselectedText, tabs.LabelOf("chat")!.Computed.Color);
        Assert.Equal(SelectedText, tabs.LabelOf("levels")!.Computed.Color);
    }

    [Fact]
    public void Setting_the_id_in_code_never_reports()
    {
        var (rig, tabs, seen) = Bar("chat");
        using var _r = rig;
        tabs.SelectedId = "moments";
        // Setting the same id again must be as quiet as the first change.
        tabs.SelectedId = "moments";
        rig.Host.RunSeconds(0.3);
        Assert.Empty(seen);
        Assert.Equal(ExpectedLeft(tabs, 1), tabs.Highlight.LayoutRect.X, 1);
    }

    [Fact]
    public void An_unknown_selected_id_highlights_nothing_until_a_tab_is_chosen()
    {
        var (rig, tabs, seen) = Bar("nope");
        using var _r = rig;
        Assert.All(Three, t => Assert.Equal(UnselectedText, tabs.LabelOf(t.Id)!.Computed.Color));
        // No tab matches the id, so the highlight never gets a width. The first tap has to set
        // both its size and its place.
        Assert.Null(tabs.Highlight.Style.Width);
        rig.TapCentre(tabs.ButtonOf("chat")!);
        Assert.Equal([Three[0]], seen);
        rig.Host.RunSeconds(0.3);
        Assert.Equal(tabs.ButtonOf("chat")!.LayoutRect.Width, tabs.Highlight.LayoutRect.Width, 1);
    }

    /// <summary>
    /// Makes a new texture on each call, so the lifetime checks below touch no shared picture.
    /// </summary>
    static Texture Picture() => Texture.FromPixels(2, 2, [Rgba32.FromFloats(1, 0, 0, 1), Rgba32.FromFloats(0, 1, 0, 1), Rgba32.FromFloats(0, 0, 1, 1), Rgba32.FromFloats(1, 1, 1, 1)], TextureFormat.RGBA32);

    [Fact]
    public void Uploader_swaps_placeholder_and_preview_and_clears()
    {
        using var rig = new ToolkitRig();
        using var log = DevLog.Capture();
        int clicks = 0;
        var up = rig.Add(new UIImageUploader("Profile picture", onUploadClicked: () => clicks++));
        rig.Frames();
        Assert.Equal("Profile picture", up.Q<UIText>("image-uploader-label")!.Text);
        Assert.Equal(160, up.PreviewContainer.LayoutRect.Height, 1);
        Assert.False(up.PlaceholderIcon.Style.BackgroundImage!.Value.IsNone);
        Assert.Equal(DisplayStyle.None, up.PreviewImage.Style.Display);
        // The button overlaps the preview's lower edge.
        Assert.Equal(up.PreviewContainer.WorldBound.YMax - 28, up.UploadButton.WorldBound.Y, 1);

        rig.TapCentre(up.UploadButton);
        Assert.Equal(1, clicks);
        Assert.True(log.Contains(UIImageUploader.UploadLogLine));

        var pic = Picture();
        Assert.Same(up, up.SetPreviewImage(pic));
        Assert.Same(pic, up.SelectedImage);
        Assert.Equal(DisplayStyle.Flex, up.PreviewImage.Style.Display);
        Assert.Equal(DisplayStyle.None, up.PlaceholderIcon.Style.Display);
        // Null brings the placeholder back but does not destroy the picture, which still belongs
        // to the caller.
        up.SetPreviewImage(null);
        Assert.Null(up.SelectedImage);
        Assert.Equal(DisplayStyle.None, up.PreviewImage.Style.Display);
        Assert.Equal(DisplayStyle.Flex, up.PlaceholderIcon.Style.Display);
        Assert.True(pic.IsAlive);

        // With destroyTexture false the picture outlives the clear and can be set again.
        up.SetPreviewImage(pic).ClearImage(destroyTexture: false);
        Assert.True(pic.IsAlive);
        Assert.Null(up.SelectedImage);
        up.SetPreviewImage(pic);
        // Dispose, unlike the two calls above, destroys the picture that is still set, so a caller
        // who wants to keep it has to clear it first.
        up.Dispose();
        Assert.False(pic.IsAlive);
        Assert.Equal(DisplayStyle.Flex, up.PlaceholderIcon.Style.Display);
    }

    [Fact]
    public void Uploader_without_label_or_callback()
    {
        using var rig = new ToolkitRig();
        var up = rig.Add(new UIImageUploader(previewHeight: 200));
        rig.Frames();
        Assert.Null(up.Q("image-uploader-label"));
        Assert.Equal(200, up.PreviewContainer.LayoutRect.Height, 1);
        // The first tap has no callback to run and must simply pass. The count of 1 comes from the
        // second tap alone.
        rig.TapCentre(up.UploadButton);
        int n = 0;
        up.SetOnUploadClicked(() => n++);
        rig.TapCentre(up.UploadButton);
        Assert.Equal(1, n);
    }
}
