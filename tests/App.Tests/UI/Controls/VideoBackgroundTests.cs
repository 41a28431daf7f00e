/*
 * Exercises the helper that puts a looping video behind a UI element, with frames coming from a
 * fake source instead of a decoder. A test sets up the background on a scene object, lets the host
 * run, and watches which texture the element shows: first the fallback picture or nothing, then
 * the render texture once the video has a frame. The video system must be replaced on the engine
 * before the helper is called, because the player finds its source through it. Failure, looping, a
 * late fallback picture and cleanup are covered in turn.
 */
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.Chat;
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.UI.Controls;

public class VideoBackgroundTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static Texture? Shown(Element e) => e.Style.BackgroundImage?.Texture;

    /// <summary>
    /// Takes out a video system that is already installed before installing the new one, so the
    /// engine ends up with the given source. The resolver turns a resource path into a file path,
    /// and null from it means that there is no such clip.
    /// </summary>
    internal static VideoSystem UseVideos(EngineRuntime engine, IVideoFrameSource source, Func<string, string?>? resolve = null)
    {
        if (engine.GetSystem<VideoSystem>() is { } old) engine.RemoveSystem(old);
        return VideoSystem.Install(engine, source, resolve);
    }

    /// <summary>
    /// Gives a three-second clip by default, 90 frames at 30 a second, behind an element stretched
    /// over the whole root. Only "Videos/present" resolves; other resource paths count as missing.
    /// The caller disposes the rig.
    /// </summary>
    static (ToolkitRig, FakeVideoFrameSource, Element, SceneObject) Rig(double fps = 30, long frames = 90)
    {
        var rig = new ToolkitRig();
        var source = new FakeVideoFrameSource(fps, frames);
        UseVideos(rig.Host.Engine, source, p => p == "Videos/present" ? "/videos/present.mp4" : null);
        var root = rig.Add(new Element("background"));
        root.Style.Position = Position.Absolute;
        root.Style.SetInsets(0, 0, 0, 0);
        return (rig, source, root, new SceneObject(rig.Host.Engine, "screen"));
    }

    [Fact]
    public void Resource_video_shows_its_fallback_until_the_first_frame_then_swaps_and_plays()
    {
        var (rig, source, root, owner) = Rig();
        using var _ = rig;
        var (player, texture) = TavuUIComponentHelper.SetupVideoBackground(owner, root, "Images/app_launch_background", "Videos/present");
        // Read before a frame has run, so the fallback must be in place as soon as the setup call
        // returns.
        var fallback = Shown(root);
        Assert.NotNull(fallback);
        Assert.NotSame(texture, fallback);
        Assert.Equal((704, 1248, TextureFormat.RGB24, WrapMode.Clamp), (texture.Width, texture.Height, texture.Format, texture.WrapMode));
        Assert.Equal(0, texture.DepthBits);
        Assert.True(player.IsLooping);
        Assert.False(player.PlayOnAwake);

        Assert.True(rig.Host.RunUntil(() => player.IsPrepared, 60));
        // Being prepared is not enough for the swap; the player still needs frames to deliver its
        // first picture.
        rig.Frames();
        Assert.Same(texture, Shown(root));
        Assert.Equal(ScaleMode.ScaleAndCrop, root.Style.BackgroundScaleMode);
        Assert.True(player.IsPlaying);
        // Only the first opening is compared, by path and start frame; later ones are left out of
        // the check.
        Assert.Equal([("/videos/present.mp4", 0L)], source.Opened.Take(1));
    }

    /// <summary>
    /// Two ways to fail: the resolver finds no file, or the file is found but the source reports an
    /// error when probed.
    /// </summary>
    [Theory]
    [InlineData("Videos/missing", null)]
    [InlineData("Videos/present", "no ffmpeg")]
    public void A_video_that_fails_to_prepare_leaves_the_fallback(string clip, string? probeError)
    {
        var (rig, source, root, owner) = Rig();
        using var _ = rig;
        source.ProbeError = probeError;
        var errors = new List<string>();
        var (player, texture) = TavuUIComponentHelper.SetupVideoBackground(owner, root, "Images/app_launch_background", clip);
        // Subscribing after the setup call still catches the error, so it is raised while the host
        // runs and not inside the setup.
        player.ErrorReceived += (_, e) => errors.Add(e);
        var fallback = Shown(root);
        rig.Host.RunSeconds(1);
        Assert.NotEmpty(errors);
        Assert.Same(fallback, Shown(root));
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_missing_fallback_resource_leaves_an_empty_background()
    {
        var (rig, _, root, owner) = Rig();
        using var _r = rig;
        TavuUIComponentHelper.SetupVideoBackground(owner, root, "Images/none-such", "Videos/missing");
        rig.Host.RunSeconds(0.5);
        Assert.Null(Shown(root));
    }

    [Fact]
    public void Url_video_with_a_loop_start_seeks_back_to_it_at_each_end()
    {
        // Ten seconds at 30 frames a second; the loop starts at 3.5 s, frame 105.
        var (rig, source, root, owner) = Rig(30, 300);
        using var _ = rig;
        var (player, _) = TavuUIComponentHelper.SetupVideoBackgroundFromUrl(owner, root, "http://127.0.0.1:9/live.mp4", loopStartingSecond: 3.5);
        // The player's own looping would restart at frame 0, so with a loop start it is off and
        // the end event leads to a seek instead.
        Assert.False(player.IsLooping);
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        // The first end comes at about 10 s and playback jumps to 3.5 s, which puts the clock near
        // 4 s here. A later round lasts only 10 - 3.5 = 6.5 s, so running 6.6 s more reaches
        // exactly one further end.
        rig.Host.RunSeconds(10.5);
        Assert.Equal(1, ends);
        // 3.5 s times 30 frames a second is frame 105; the seek shows up as a new opening of the
        // source at that frame.
        Assert.Contains(source.Opened, o => o.StartFrame == 105);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 3.5, 4.5);
        rig.Host.RunSeconds(6.6);
        Assert.Equal(2, ends);
    }

    [Fact]
    public void Url_video_without_a_loop_start_uses_the_players_own_looping()
    {
        var (rig, _, root, owner) = Rig();
        using var _r = rig;
        var (player, texture) = TavuUIComponentHelper.SetupVideoBackgroundFromUrl(owner, root, "http://127.0.0.1:9/chat.mp4");
        Assert.True(player.IsLooping);
        Assert.Equal(VideoSourceMode.Url, player.Source);
        // Without a fallback address the element stays empty until the video has a frame.
        Assert.Null(Shown(root));
        Assert.True(rig.Host.RunUntil(() => player.IsPlaying, 60));
        rig.Frames();
        Assert.Same(texture, Shown(root));
    }

    [Fact]
    public void A_fallback_picture_arriving_after_the_video_shows_is_not_applied()
    {
        using var app = new AppHarness(backend.BaseUrl);
        UseVideos(app.Engine, new FakeVideoFrameSource());
        // Holds back the server's reply, so the test decides when the picture arrives.
        var hold = new TaskCompletionSource();
        using var server = new HoldingServer(async r =>
        {
            await hold.Task;
            using var t = Texture.FromPixels(4, 4, Enumerable.Repeat(new Rgba32(255, 0, 0), 16).ToArray());
            return Reply.Bytes(ImageCodec.EncodePng(t));
        });
        var root = new Element();
        var owner = new SceneObject(app.Engine, "chat");
        var (player, texture) = TavuUIComponentHelper.SetupVideoBackgroundFromUrl(owner, root, "http://127.0.0.1:9/chat.mp4",
            fallbackImageUrl: $"{server.BaseUrl}/fallback.png");
        // The scale mode is set during setup, before there is a picture to scale.
        Assert.Equal(ScaleMode.ScaleAndCrop, root.Style.BackgroundScaleMode);
        // Both conditions are needed to fix the order: the video is already showing and the
        // picture request is under way but unanswered.
        app.RunUntil(() => player.IsPlaying && server.Requests.Count == 1);
        Assert.Same(texture, Shown(root));
        hold.SetResult();
        // Waits until the download has really finished. Otherwise the last check could pass merely
        // because the picture had not come yet.
        app.RunUntil(() => ImageCache.HasCachedVersion($"{server.BaseUrl}/fallback.png"));
        app.Host.RunFrames(3);
        Assert.Same(texture, Shown(root));
    }

    [Fact]
    public void Cleanup_takes_what_is_there()
    {
        var (rig, _, root, owner) = Rig();
        using var _r = rig;
        var (player, texture) = TavuUIComponentHelper.SetupVideoBackground(owner, root, "Images/app_launch_background", "Videos/present");
        rig.Host.RunUntil(() => player.IsPlaying, 60);

        var lone = new RenderTexture(8, 8);
        // A null player is accepted, and the texture passed with it is still destroyed, without
        // touching the live pair.
        TavuUIComponentHelper.CleanupVideoBackground(null, lone);
        Assert.False(lone.IsAlive);
        Assert.True(player.IsAlive && texture.IsAlive);

        TavuUIComponentHelper.CleanupVideoBackground(player, texture);
        Assert.False(player.IsAlive);
        Assert.False(texture.IsAlive);
        // Cleanup removes the player component from its owner and from the video system's list,
        // but leaves the owner itself.
        Assert.Null(owner.Get<VideoPlayer>());
        Assert.Empty(VideoPlayer.SystemOf(rig.Host.Engine).Players);
        // Repeating the cleanup on destroyed objects must do nothing, and the frames after it must
        // run without error.
        TavuUIComponentHelper.CleanupVideoBackground(player, texture);
        rig.Frames();
    }
}
