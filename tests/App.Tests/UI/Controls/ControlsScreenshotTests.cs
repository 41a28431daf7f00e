/*
 * Builds whole screens out of the controls, saves pictures of them and checks a few facts that a
 * picture alone would not prove. Screen makes a rig with the controls' stylesheet and a wallpaper,
 * and Page lays a shade, a heading and a scroll view on it for the settings and form screens. The
 * video test also makes a launch video with ffmpeg and follows it from the fallback image through
 * playback to cleanup. Each test disposes the rig it gets from Screen.
 */
using System.Diagnostics;
using SkiaSharp;
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class ControlsScreenshotTests
{
    /// <summary>
    /// The stylesheet is attached before any control is added; the fields get their frames and
    /// rounded corners from it. The caller owns the rig.
    /// </summary>
    static ToolkitRig Screen(string wallpaper = "Images/wallpaper")
    {
        var rig = new ToolkitRig();
        TavuUIControls.AttachStyleSheet(rig.Doc, rig.Host.Engine.Resources);
        rig.Root.Style.BackgroundImage = rig.Host.Engine.Resources.Load<Texture>(wallpaper);
        rig.Root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        return rig;
    }

    /// <summary>
    /// Adds its layers from back to front: the shade over the wallpaper, then the heading, then the
    /// scroll view. The caller fills the ContentContainer of the returned view.
    /// </summary>
    static ScrollView Page(ToolkitRig rig, string title)
    {
        var shade = rig.Add(new Element("shade"));
        shade.Style.Position = Position.Absolute; shade.Style.SetInsets(0, 0, 0, 0);
        shade.Style.BackgroundColor = new Color(0.08f, 0.05f, 0.14f, 0.55f);
        var heading = new UIText(title, UITextStyle.Head3) { Name = "page-title" };
        heading.Style.Position = Position.Absolute; heading.Style.Top = 56; heading.Style.Left = 24;
        rig.Add(heading);
        var scroll = new ScrollView();
        // Insets run left, top, right, bottom, so the view starts at 104, below the heading at 56,
        // and reaches the other three edges.
        scroll.Style.Position = Position.Absolute; scroll.Style.SetInsets(0, 104, 0, 0);
        scroll.ContentContainer.Style.SetPadding(20, 4, 20, 32);
        rig.Add(scroll);
        return scroll;
    }

    [Fact, Trait("kind", "screenshot")]
    public void Settings_screen_built_from_rows()
    {
        using var rig = Screen();
        var scroll = Page(rig, "Settings");
        var pink = new Color(1f, 0.56f, 0.78f, 1);
        var violet = new Color(0.62f, 0.55f, 1f, 1);
        var mint = new Color(0.45f, 0.9f, 0.7f, 1);

        var account = new UISettingListGroup("Account")
            .AddItem(new UISettingListItem("Nickname", () => { }).SetSubtitle("Mika").SetIcon("Images/hand", pink))
            .AddItem(new UISettingListItem("Email", () => { }).SetSubtitle("mika@tavu.local").SetIcon("Images/Link", violet));
        var prefs = new UISettingListGroup("Preferences")
            .AddItem(new UISettingListItem("Notifications").SetSubtitle("Replies, reminders and good-night messages")
                .SetIcon("Images/heartbeat_1", pink).SetToggle(true, null))
            .AddItem(new UISettingListItem("Voice replies").SetIcon("Images/phone2", mint).SetToggle(false, null))
            .AddItem(new UISettingListItem("Language", () => { }).SetPreviewText("English").SetIcon("Images/touch_mark", violet));
        var support = new UISettingListGroup("Support")
            .AddItem(new UISettingListItem("Help center", () => { }).SetLink())
            .AddItem(new UISettingListItem("Terms of use", () => { }))
            .AddItem(new UISettingListItem("Dark theme").SetCheckmark(true));
        // Building a group also builds the rows in it, so the rows need no Build call of their
        // own. The sign-out row below belongs to no group and has to be built by itself.
        foreach (var g in new[] { account, prefs, support })
        {
            g.Build();
            scroll.ContentContainer.Add(g);
        }
        var signOut = new UISettingListItem("Sign out", () => { }).SetTitleColor(new Color(1, 0.45f, 0.45f, 1));
        signOut.Build();
        scroll.ContentContainer.Add(signOut);

        rig.Frames(3);
        // Gives short transitions time to end, so that the picture shows the screen at rest.
        rig.Host.RunSeconds(0.3);
        rig.Shoot("controls-settings-rows.png");
        // A group has one divider fewer than it has rows: two, three and three rows give 1 + 2 + 2
        // = 5. The single sign-out row adds none.
        Assert.Equal(2 + 1 + 2, scroll.QueryAll("divider").Count);
        // A row outside a group is a card of its own and taller than a grouped one.
        Assert.True(signOut.Container!.LayoutRect.Height >= 90);
    }

    [Fact, Trait("kind", "screenshot")]
    public void Form_with_inputs_counters_tabs_and_an_upload_field()
    {
        using var rig = Screen();
        var scroll = Page(rig, "Edit profile");
        var c = scroll.ContentContainer;
        var tabs = new HorizontalTabs([new("profile", "Profile"), new("voice", "Voice"), new("style", "Style")], "profile");
        tabs.Style.MarginBottom = 20;
        tabs.Style.AlignSelf = Align.Center;
        c.Add(tabs);
        var uploader = new UIImageUploader("Profile picture", previewHeight: 150);
        uploader.Style.MarginBottom = 20;
        c.Add(uploader);
        var nick = new UISingleTextInput("Nickname", "Your nickname", maxCharacters: 20, scrollContainer: scroll);
        nick.Style.MarginBottom = 16;
        c.Add(nick);
        var words = new UISingleTextInput("Three words about you", "e.g. curious kind playful", maxWords: 3);
        words.Style.MarginBottom = 16;
        c.Add(words);
        var about = new UIMultiLineTextInput("About me", "What should your companion know?", maxCharacters: 200, minHeight: 110);
        c.Add(about);
        rig.Frames(2);
        nick.SetValue("Mika");
        // Four words against a limit of three: "dreamy" is dropped, and the counter reads 3/3
        // rather than 4/3.
        words.SetValue("curious kind playful dreamy");
        about.SetValue("I love late walks, film photography and terrible puns.\nAsk me about my cat.");
        // One field is focused so that the picture shows the focused look beside the plain one.
        words.Field.Focus();
        rig.Frames(3);
        rig.Host.RunSeconds(0.3);
        rig.Shoot("controls-form-inputs.png");
        Assert.Equal("4/20 characters", nick.Counter!.Text);
        Assert.Equal("3/3 words", words.Counter!.Text);
        Assert.Equal("curious kind playful", words.Value);
        // The stylesheet frames the fields.
        Assert.True(nick.Field.Computed.BackgroundColor.A > 0);
    }

    /// <summary>
    /// Runs the video background through its whole life: make the file, show the fallback, play,
    /// hold one frame, take the picture, clean up. It needs a real ffmpeg, hence a fact that can be
    /// skipped at run time.
    /// </summary>
    [SkippableFact, Trait("kind", "screenshot")]
    public void Launch_video_background_made_with_ffmpeg()
    {
        var ffmpeg = Requires.Tool("ffmpeg");
        // A new GUID gives each run a directory of its own, so the first EnsureAsync call finds no
        // video there and has to make one.
        var assets = Path.Combine(Path.GetTempPath(), "tavu-launch-video-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.True(LaunchVideo.EnsureAsync(assets, ffmpeg).GetAwaiter().GetResult());
            var file = LaunchVideo.FileUnder(assets);
            Assert.True(new FileInfo(file).Length > 1000);
            // A second call keeps the file.
            var written = File.GetLastWriteTimeUtc(file);
            Assert.True(LaunchVideo.EnsureAsync(assets, ffmpeg).GetAwaiter().GetResult());
            // An unchanged write time shows that the second call did not encode the video again.
            Assert.Equal(written, File.GetLastWriteTimeUtc(file));

            using var rig = Screen("Images/app_launch_background");
            // Sends the engine's video lookups to the temporary assets directory and lets ffmpeg
            // supply the frames, so the player opens the file made above.
            VideoBackgroundTests.UseVideos(rig.Host.Engine, new FfmpegFrameSource(ffmpeg), p => VideoSystem.FindFile(assets, p));
            var background = rig.Add(new Element("video-background"));
            background.Style.Position = Position.Absolute; background.Style.SetInsets(0, 0, 0, 0);
            var owner = new SceneObject(rig.Host.Engine, "entry");
            var (player, texture) = TavuUIComponentHelper.SetupVideoBackground(owner, background,
                "Images/app_launch_background", LaunchVideo.ResourcePath);
            // Until frames arrive the element shows the fallback image; the player's texture takes
            // its place only once playback runs, as checked after the loop.
            Assert.NotSame(texture, background.Style.BackgroundImage?.Texture);

            // ffmpeg decodes in real time, which the rig's frames do not wait for, so the loops go
            // by a real clock and sleep briefly to let it work. Both loops share this clock: 30
            // seconds is the limit for starting and seeking together.
            var clock = Stopwatch.StartNew();
            while (!(player.IsPlaying && player.Frame >= 12) && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                rig.Frames();
                Thread.Sleep(2);
            }
            Assert.True(player.IsPlaying, "the launch video did not start");
            Assert.Same(texture, background.Style.BackgroundImage?.Texture);
            // Held on one frame, so that the picture is the same on every run however fast ffmpeg decodes.
            bool seeked = false;
            // The handler is attached before the seek so that its completion cannot be missed, and
            // the player is paused first so that playback does not run on past frame 12.
            player.SeekCompleted += _ => seeked = true;
            player.Pause();
            player.Frame = 12;
            while (!seeked && clock.Elapsed < TimeSpan.FromSeconds(30))
            {
                rig.Frames();
                Thread.Sleep(2);
            }
            Assert.True(seeked, "the launch video did not seek");

            var bottom = rig.Add(new Element("bottom-shade"));
            // The open top inset lets the height of 360 count from the bottom edge.
            bottom.Style.Position = Position.Absolute; bottom.Style.SetInsets(0, null, 0, 0); bottom.Style.Height = 360;
            TavuUIComponentHelper.ApplyHeaderGradient(bottom, GradientMode.BottomToTop);
            var panel = rig.Add(new Element("welcome"));
            panel.Style.Position = Position.Absolute; panel.Style.SetInsets(28, null, 28, 64);
            panel.Style.AlignItems = Align.Center;
            var hello = new UIText("Someone is waiting for you", UITextStyle.Head3);
            hello.Style.MarginBottom = 8;
            panel.Add(hello);
            var sub = new UIText("Talk, laugh and unwind together.", UITextStyle.Body1, new Color(1, 1, 1, 0.8f));
            sub.Style.MarginBottom = 28;
            panel.Add(sub);
            var start = new UIButton("Get started");
            start.Style.Width = Length.Percent(100);
            panel.Add(start);
            rig.Frames(2);
            var path = rig.Shoot("controls-video-background.png");

            // The video's picture, not the fallback, fills the upper screen: a saturated frame of the dusk palette.
            using var bmp = SKBitmap.Decode(path);
            // The sampled point is in the middle and a quarter of the way down, clear of the
            // shade, texts and button at the bottom.
            var px = bmp.GetPixel(rig.W / 2, rig.H / 4);
            Assert.True(px.Blue > px.Green, $"unexpected colour {px}");
            // Cleanup also destroys the texture that SetupVideoBackground returned, so nothing may
            // draw with it afterwards.
            TavuUIComponentHelper.CleanupVideoBackground(player, texture);
            Assert.False(texture.IsAlive);
        }
        finally
        {
            // The rig is disposed at the end of the try block, before this runs. An IOException,
            // from a file still in use or a directory that was never made, must not hide the
            // test's own result.
            try { Directory.Delete(assets, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Controls_stylesheet_parses_and_styles_the_fields()
    {
        using var rig = Screen();
        // Captures the log around loading the sheet and styling the fields, since a parse problem
        // would show up there as a warning rather than as an exception.
        using var log = DevLog.Capture();
        Assert.NotNull(TavuUIControls.LoadStyleSheet(rig.Host.Engine.Resources));
        var multi = rig.Add(new UIMultiLineTextInput("About"));
        var single = rig.Add(new UISingleTextInput("Name"));
        rig.Frames();
        Assert.Equal(16, single.Field.Computed.BorderTopLeftRadius.Value, 1);
        // The frame of a multi-line input is on its container, while that of a single-line input
        // is on the field itself.
        Assert.Equal(16, multi.Container.Computed.BorderTopLeftRadius.Value, 1);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warn && l.Text.Contains("Controls", StringComparison.Ordinal));
    }
}
