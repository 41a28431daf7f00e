/*
 * Follows the live activity from the backend's answer to the home screen: video or still picture,
 * clock line, stored outfit and scene id. StartScene returns once the activity clock runs, so the
 * tests begin with a scene already shown and then refresh, close or switch away from it. The tests
 * for late answers start a refresh without awaiting it, change the state it depends on, and only
 * then let it finish. Scene ids are stored under the companion's number (1 Dovran, 2 Torvin, 3
 * Lirra), outfits under the companion's name.
 */
using System.Globalization;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Character.Scene;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.UI.Controls;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Characters;
using Tavu.LocalBackend.Media;
using static Tavu.App.Tests.Character.Outfits.OutfitRig;

namespace Tavu.App.Tests.Character.Outfits;

/// <summary>The live activity behind the home screen, from the current activity the local backend answers.</summary>
public class LiveActivityTests
{
    /// <summary>
    /// Builds the expected time from the engine's clock rather than the machine's, so moving the
    /// test clock moves it too. With English day markers 15:05 gives "3:05pm".
    /// </summary>
    static string Clock(EngineRuntime engine) =>
        engine.Clock.LocalNow().ToString("h:mmtt", CultureInfo.CurrentCulture).ToLower(CultureInfo.CurrentCulture);

    static string Line(MainSceneRig rig) => rig.Game.activityTextLabel!.Text;

    [Fact]
    public void The_activity_video_plays_behind_the_home_screen_with_its_clock_line_and_stores_the_activitys_outfit()
    {
        using var rig = StartScene(MainSceneRig.Dovran);
        var live = rig.Game._liveVideoSceneManager!;
        // Fetched again by the test to learn the values the running scene should already show and
        // have stored.
        var activity = rig.App.Await(live.AsyncFetchCurrentActivity(), 30)!;
        Assert.EndsWith(".mp4", activity.home_video_url);

        var player = live.VideoPlayer!;
        Assert.Equal(activity.home_video_url, player.Url);
        Assert.False(player.IsLooping);                                // each loop restarts at 2 s instead
        // Playing alone is not enough: the home screen must also have taken the video's texture as
        // its background.
        rig.App.RunUntil(() => player.IsPlaying && rig.Game.Root!.Style.BackgroundImage?.Texture == live.RenderTexture, 30);
        Assert.Equal($"{Clock(rig.Engine)} · {activity.activity}", Line(rig));
        Assert.Equal(DisplayStyle.Flex, rig.Game.activityTextContainer!.Style.Display);
        Assert.Equal(activity.scene_id, rig.App.Storage.GetString(LSKey.GetLastLoadedSceneIdKey("1")));
        foreach (var part in activity.scene_outfit_parts!)
            Assert.Equal(part.addressable_key, ClothingManager.GetSlotAssetKeyForCharacter("dovran", Enum.Parse<OutfitSlot>(part.slot!)));
        Assert.Equal(activity.scene_image_background_url, rig.App.Storage.GetString(ClothingManager.BackgroundImageUrlKey + "dovran"));
        var background = rig.Engine.FindObject("Background", includeInactive: true)!;
        rig.App.RunUntil(() => background.Get<BackgroundPicture>()?.Texture is not null, 30);

        // The minute turns: within a second the line shows the new time.
        var clock = rig.App.Clock;
        var now = clock.UtcNow;
        // Moves the clock to second 0 of the next minute: at second 42 it adds 18 seconds, and at
        // second 0 a full 60.
        clock.StartUtc += TimeSpan.FromSeconds(60 - now.Second);
        // No frame has run since the clock moved, so the label still holds the old minute while
        // the expected text already has the new one.
        Assert.NotEqual(Line(rig), $"{Clock(rig.Engine)} · {activity.activity}");
        rig.App.Host.RunSeconds(1.1);
        Assert.Equal($"{Clock(rig.Engine)} · {activity.activity}", Line(rig));

        // Back to the foreground with the same scene: the running video stays; a forced refresh rebuilds it.
        rig.App.Await(live.DisplayVideoSceneAndCheckForUpdate(forceRefresh: false), 30);
        Assert.Same(player, live.VideoPlayer);
        Assert.True(live.ClockRuns);
        rig.App.Await(live.DisplayVideoSceneAndCheckForUpdate(forceRefresh: true), 30);
        Assert.NotSame(player, live.VideoPlayer);
        Assert.False(player.IsAlive);

        // A call starts: the video, its texture and the clock go.
        var texture = live.RenderTexture!;
        live.CloseVideoScene();
        Assert.Null(live.VideoPlayer);
        Assert.False(texture.IsAlive);
        Assert.False(live.ClockRuns);
        Assert.Null(rig.Game.Root!.Style.BackgroundImage);
        var shown = Line(rig);
        rig.App.Host.RunSeconds(1.1);
        Assert.Equal(shown, Line(rig));
    }

    /// <summary>
    /// The two cases reach the same result by different routes: in one the scene is closed while
    /// the request is under way, in the other nothing is closed but a session is active when the
    /// answer arrives. The first argument just labels the case.
    /// </summary>
    [Theory]
    [InlineData("call started", true, false)]
    [InlineData("call running", false, true)]
    public void An_answer_arriving_once_a_call_began_is_dropped(string _, bool closed, bool callRuns)
    {
        using var rig = StartScene(MainSceneRig.Torvin);
        var live = rig.Game._liveVideoSceneManager!;
        // Clears the scene that start-up showed and its stored id, so that a video, clock or id
        // found at the end could only come from the late answer.
        live.CloseVideoScene();
        rig.App.Storage.SetString(LSKey.GetLastLoadedSceneIdKey("2"), "");

        var late = live.DisplayVideoSceneAndCheckForUpdate(forceRefresh: false);
        if (closed) live.CloseVideoScene();
        rig.Game.isSessionActive = callRuns;
        rig.App.Await(late, 30);
        // A few more frames give work queued by the answer a chance to show itself before the
        // checks.
        rig.App.Host.RunFrames(3);
        Assert.Null(live.VideoPlayer);
        Assert.False(live.ClockRuns);
        Assert.Equal("", rig.App.Storage.GetString(LSKey.GetLastLoadedSceneIdKey("2")));
    }

    [Fact]
    public void An_answer_for_a_companion_switched_away_from_is_dropped()
    {
        using var rig = StartScene(MainSceneRig.Lirra);
        var live = rig.Game._liveVideoSceneManager!;
        var player = live.VideoPlayer;
        var late = live.DisplayVideoSceneAndCheckForUpdate(forceRefresh: false);
        // The selection changes after the request for Lirra has begun. Her stored scene id is
        // blanked as well, so applying the answer would leave a visible trace under key 3.
        rig.App.Storage.SetLong(LSKey.SelectedCharacterID, MainSceneRig.Dovran);
        rig.App.Storage.SetString(LSKey.GetLastLoadedSceneIdKey("3"), "");
        rig.App.Await(late, 30);
        // The player from start-up stays in place: dropping the answer neither rebuilds nor closes
        // what was showing.
        Assert.Same(player, live.VideoPlayer);
        Assert.Equal("", rig.App.Storage.GetString(LSKey.GetLastLoadedSceneIdKey("3")));
    }

    [Fact]
    public async Task Without_ffmpeg_the_still_picture_stays_behind_the_activity_line()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-noffmpeg-").FullName;
        var backend = await BackendServer.StartAsync(new BackendOptions
        {
            DataDir = Path.Combine(dir, "backend"), CharacterGroupsFolder = CharacterGroups.FindBuilt(),
            Media = new MediaOptions { FfmpegPath = "" },
        });
        try
        {
            // Everything the engine does stays on this thread from here on.
            var app = new AppHarness(backend.BaseUrl, Path.Combine(dir, "app"));
            // The video source is replaced before StartScene, because that call already waits for
            // the live activity and its player.
            VideoBackgroundTests.UseVideos(app.Engine, new FakeVideoFrameSource { ProbeError = "no ffmpeg" });
            using var rig = StartScene(MainSceneRig.Lirra, app);
            var live = rig.Game._liveVideoSceneManager!;
            var activity = rig.App.Await(live.AsyncFetchCurrentActivity(), 30)!;
            // The backend names the activity's still picture where it cannot make the video.
            Assert.EndsWith(".png", activity.home_video_url);

            var still = CharacterManager.Instance!.GetFallbackActivityImageUrl();
            var root = rig.Game.Root!;
            // The pattern demands a texture first. Before the picture has loaded, both sides could
            // be null and compare equal, which would end the wait too early.
            rig.App.RunUntil(() => root.Style.BackgroundImage?.Texture is { } t && t == ImageCache.GetCached(still, true), 30);
            // Runs on for a second to show that nothing replaces the still picture later.
            rig.App.Host.RunSeconds(1);
            Assert.Same(ImageCache.GetCached(still, true), root.Style.BackgroundImage?.Texture);
            Assert.False(live.VideoPlayer!.IsPlaying);
            Assert.Equal(ScaleMode.ScaleAndCrop, root.Style.BackgroundScaleMode);
            // Compares the end of the line alone, so the time in front of it does not matter.
            Assert.EndsWith(" · " + activity.activity, Line(rig));
        }
        finally
        {
            // The rig is disposed on leaving the try block, before this runs. The backend then
            // stops before its data folder is deleted, and a file still in use leaves the folder
            // behind instead of failing the test.
            await backend.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
