using Tavu.App.Chat;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Intents;

namespace Tavu.App.Tests.MainScene;

public class MainSceneStartTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    [Fact]
    public void The_start_sequence_loads_the_profile_and_detail_routes_a_link_and_a_tap_once_and_draws_the_screen()
    {
        using var rig = new MainSceneRig(backend, energy: 2500,
            launchArgs: ["tavu://open_moment", LaunchArguments.NotificationDataFlag, "{\"action\":\"open_messenger\"}"]);
        var g = rig.Game;

        // Profile copied, analytics keyed by the account, directory detail of the companion cached.
        Assert.False(string.IsNullOrEmpty(rig.UserId));
        Assert.NotNull(TavuDirectoryService.Instance.GetCachedDetail(MainSceneRig.Dovran));
        // The chat found and wired.
        Assert.Same(rig.Messenger, g.messengerController);
        Assert.Same(g, rig.Messenger.gamePlay);
        Assert.Same(g.levelManager, rig.Messenger.levelManager);
        // The launch link opened the feed, the notification tap the chat; each once.
        Assert.True(rig.Moments.IsShown);
        Assert.True(rig.Messenger.IsShown);
        Assert.Equal(rig.UserId + ".1", rig.Messenger.ThreadId);
        Assert.Equal("tavu://open_moment", DeeplinkManager.Instance.deeplinkURL);
        Assert.Null(rig.Intents.TakeUnhandled(LaunchIntent.NotificationClickAction));
        // Energy from the store, greeting scheduled for the first "authenticated", level pill filled but hidden.
        Assert.Equal(2500, g.energy_points);
        Assert.NotNull(g.levelProgressContainer);
        Assert.False(rig.Displayed("level-progress-container"));
        Assert.False(string.IsNullOrEmpty(rig.Text("level-progress-text")));
        // The feed was seen at the link's opening, so the prefetch's badge reads nothing unread.
        Assert.Equal(0, MomentsDataService.Of(rig.Engine).GetUnreadMomentsCount());
        Assert.False(rig.Displayed("moments-button-badge"));

        // A return to the foreground routes no tap again.
        rig.Messenger.HideMessengerScreen();
        rig.App.Await(FirebaseNotificationManager.Instance.HandleNotificationClickIfNeeded(g));
        Assert.False(rig.Messenger.IsShown);
    }

    [Fact]
    public void Unseen_moments_show_on_the_badge_after_the_prefetch()
    {
        using var rig = new MainSceneRig(backend);
        var moments = MomentsDataService.Of(rig.Engine);
        Assert.NotEmpty(moments.Moments);
        var unread = moments.GetUnreadMomentsCount();
        Assert.Equal(unread > 0, rig.Displayed("moments-button-badge"));
        Assert.Equal(unread > 9 ? "9+" : unread > 0 ? unread.ToString() : "", rig.Text("moments-button-badge-text"));
    }

    [Fact]
    public void A_scene_without_its_chat_stops_the_sequence_at_that_step()
    {
        using var rig = new MainSceneRig(backend, energy: 3000, launchArgs: ["tavu://open_moment"],
            beforeStart: r => r.Engine.FindFirst<MessengerController>()!.DestroyNow());
        Assert.Null(rig.Game.messengerController);
        // Nothing after the failed step ran: no link routed, no energy loaded, no socket listeners.
        Assert.False(rig.Moments.IsShown);
        Assert.Equal(0, rig.Game.energy_points);
        Assert.False(rig.Game.scheduleGreeting);
        Assert.Equal(0, rig.Game.io!.ListenerCount("connect"));
    }

    [Fact]
    public void Quitting_stores_the_energy()
    {
        using var rig = new MainSceneRig(backend, energy: 100);
        rig.Game.energy_points = 1234;
        rig.App.Host.QuitAndRun();
        Assert.Equal(1234f, rig.App.Storage.GetFloat(LSKey.EnergyPoints));
        Assert.False(rig.Game.isSessionActive);
    }
}
