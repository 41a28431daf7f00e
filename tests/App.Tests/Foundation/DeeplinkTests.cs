/*
 * Checks how DeeplinkManager takes the action out of a link and opens the moments feed through the
 * current GamePlay controller. Links enter through LaunchIntents, either as the launch argument or
 * later through Receive, and reach the router once AppLinks is installed and
 * InitializeDeeplinkManager has been given a controller. Openings are not observed directly: they
 * are counted from the analytics records that arrive at the backend, which is why the tests tag
 * their app's records first.
 */
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Intents;

namespace Tavu.App.Tests.Foundation;

public class DeeplinkTests(BackendFixture backend) : IClassFixture<BackendFixture>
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

    // A controller on an inactive object: its openers run, its own start sequence does not.
    static GamePlay Controller(EngineRuntime engine)
    {
        var o = new SceneObject(engine, "game-" + Guid.NewGuid().ToString("N"));
        // The object must be inactive before the component is added, or the controller's own start
        // sequence could run.
        o.SetActive(false);
        return o.AddComponent<GamePlay>();
    }

    /// <summary>The moments openings of this app's records, once the expected number arrived (records travel in
    /// parallel) and a marker record sent after them too.</summary>
    int Opened(AppHarness app, string tag, int expected)
    {
        var marker = "m-" + Guid.NewGuid().ToString("N");
        app.Services.Logger.LogStr(LoggerEvent.error_message, marker);
        int Count() => backend.Analytics().Count(r => r.AuthId == tag && r.EventName == LoggerEvent.moment_button_clicked);
        // The wait accepts more records than expected and the actual count is returned, so a
        // surplus opening fails the caller's comparison.
        app.RunUntil(() => backend.Analytics(marker).Count == 1 && Count() >= expected);
        return Count();
    }

    static string Tag(AppHarness app)
    {
        // A fresh auth id per app keeps its records apart from those of other tests on the shared
        // backend.
        var tag = "t-" + Guid.NewGuid().ToString("N");
        app.Services.Logger.Init(tag, "1");
        return tag;
    }

    [Fact]
    public void A_launch_link_and_running_links_open_the_moments_feed_only_for_their_action()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var tag = Tag(app);
        using var log = DevLog.Capture();
        var intents = new LaunchIntents(LaunchArguments.Parse(["tavu://open_moment"]));
        AppLinks.Install(app.Engine, intents);
        var game = Controller(app.Engine);
        var router = DeeplinkManager.Of(app.Engine);

        router.InitializeDeeplinkManager(game);
        // The link the app was launched with is handled during initialisation, with no Receive
        // call.
        Assert.Equal(1, Opened(app, tag, 1));
        Assert.Equal("tavu://open_moment", router.deeplinkURL);

        intents.Receive(new LaunchArguments(null, "tavu://open_moment/"));
        // The count stays at 1 because the trailing slash makes the action "open_moment/", which
        // matches nothing. The link is still remembered in deeplinkURL.
        Assert.Equal(1, Opened(app, tag, 1));
        Assert.Contains("===> unknown action: open_moment/", log.Texts);
        Assert.Equal("tavu://open_moment/", router.deeplinkURL);

        intents.Receive(new LaunchArguments(null, "tavu://open_moment://x"));
        // The text after the second separator is ignored, so this link counts as a plain
        // open_moment and raises the total to 2.
        Assert.Equal(2, Opened(app, tag, 2));

        // A second initialisation does not subscribe again: one link, one opening.
        router.InitializeDeeplinkManager(game);
        intents.Receive(new LaunchArguments(null, "tavu://open_moment"));
        Assert.Equal(3, Opened(app, tag, 3));
    }

    [Fact]
    public void Without_a_launch_link_nothing_opens_and_the_last_link_is_empty()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var tag = Tag(app);
        AppLinks.Install(app.Engine, new LaunchIntents());
        var game = Controller(app.Engine);
        var router = DeeplinkManager.Of(app.Engine);
        router.InitializeDeeplinkManager(game);
        Assert.Equal("", router.deeplinkURL);
        // With 0 expected the count condition holds at once, so the arrival of the marker is all
        // that is waited for.
        Assert.Equal(0, Opened(app, tag, 0));
    }

    [Fact]
    public void Links_reach_the_latest_controller_and_a_destroyed_one_gets_none()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var tag = Tag(app);
        var intents = new LaunchIntents();
        AppLinks.Install(app.Engine, intents);
        // The feed's controller is created here so that the test can read which GamePlay opened
        // it.
        var moments = new SceneObject(app.Engine, "Moments").AddComponent<Tavu.App.Features.MomentsController>();
        var router = DeeplinkManager.Of(app.Engine);
        var first = Controller(app.Engine);
        router.InitializeDeeplinkManager(first);
        first.Owner.Destroy();
        // Frames run between the destruction and the next link, so the router meets a controller
        // that is already gone.
        app.Host.RunFrames(2);

        intents.Receive(new LaunchArguments(null, "tavu://open_moment"));
        Assert.Equal(0, Opened(app, tag, 0));

        var second = Controller(app.Engine);
        router.InitializeDeeplinkManager(second);
        intents.Receive(new LaunchArguments(null, "tavu://open_moment"));
        // The total is 1 after two initialisations: the link sent to the destroyed controller is
        // not replayed for its successor, and the new link is handled once.
        Assert.Equal(1, Opened(app, tag, 1));
        // The feed was opened by the controller given last.
        Assert.Same(second, moments.gamePlay);
    }
}
