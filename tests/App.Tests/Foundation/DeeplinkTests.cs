using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Intents;

namespace Tavu.App.Tests.Foundation;

public class DeeplinkTests
{
    [Theory]
    [InlineData("tavu://open_moment", "open_moment")]
    [InlineData("tavu://open_moment/", "open_moment/")]
    [InlineData("tavu://open_moment?from=mail", "open_moment?from=mail")]
    [InlineData("tavu://open_moment://more", "open_moment")]
    [InlineData("tavu://", "")]
    [InlineData("://open_moment", "open_moment")]
    [InlineData("open_moment", "")]
    [InlineData("", "")]
    public void The_action_is_the_text_between_the_first_two_separators(string url, string action) =>
        Assert.Equal(action, DeeplinkManager.ActionOf(url));

    static (GamePlay game, string name) Controller(EngineRuntime engine)
    {
        var name = "game-" + Guid.NewGuid().ToString("N");
        return (new SceneObject(engine, name).AddComponent<GamePlay>(), name);
    }

    static int Opened(LogCapture log, string name) =>
        log.Texts.Count(t => t.Contains(GamePlay.MomentsOpenedLine + " on " + name, StringComparison.Ordinal));

    [Fact]
    public void A_launch_link_and_running_links_open_the_moments_feed_only_for_their_action()
    {
        using var host = new HeadlessHost();
        using var log = DevLog.Capture();
        var intents = new LaunchIntents(LaunchArguments.Parse(["tavu://open_moment"]));
        AppLinks.Install(host.Engine, intents);
        var (game, name) = Controller(host.Engine);
        var router = DeeplinkManager.Of(host.Engine);

        router.InitializeDeeplinkManager(game);
        Assert.Equal(1, Opened(log, name));
        Assert.Equal("tavu://open_moment", router.deeplinkURL);

        intents.Receive(new LaunchArguments(null, "tavu://open_moment/"));
        Assert.Equal(1, Opened(log, name));
        Assert.Contains("===> unknown action: open_moment/", log.Texts);
        Assert.Equal("tavu://open_moment/", router.deeplinkURL);

        intents.Receive(new LaunchArguments(null, "tavu://open_moment://x"));
        Assert.Equal(2, Opened(log, name));

        // A second initialisation does not subscribe again: one link, one opening.
        router.InitializeDeeplinkManager(game);
        intents.Receive(new LaunchArguments(null, "tavu://open_moment"));
        Assert.Equal(3, Opened(log, name));
    }

    [Fact]
    public void Without_a_launch_link_nothing_opens_and_the_last_link_is_empty()
    {
        using var host = new HeadlessHost();
        using var log = DevLog.Capture();
        var (game, name) = Controller(host.Engine);
        var router = DeeplinkManager.Of(host.Engine);
        router.InitializeDeeplinkManager(game);
        Assert.Equal("", router.deeplinkURL);
        Assert.Equal(0, Opened(log, name));
    }

    [Fact]
    public void Links_reach_the_latest_controller_and_a_destroyed_one_gets_none()
    {
        using var host = new HeadlessHost();
        using var log = DevLog.Capture();
        var intents = new LaunchIntents();
        AppLinks.Install(host.Engine, intents);
        var router = DeeplinkManager.Of(host.Engine);
        var (first, firstName) = Controller(host.Engine);
        router.InitializeDeeplinkManager(first);
        first.Owner.Destroy();
        host.RunFrames(2);

        intents.Receive(new LaunchArguments(null, "tavu://open_moment"));
        Assert.Equal(0, Opened(log, firstName));

        var (second, secondName) = Controller(host.Engine);
        router.InitializeDeeplinkManager(second);
        intents.Receive(new LaunchArguments(null, "tavu://open_moment"));
        Assert.Equal(1, Opened(log, secondName));
        Assert.Equal(0, Opened(log, firstName));
    }
}
