/*
 * Covers registering the device's push token and routing a tap on a notification to the right
 * opening. Results are mostly read from the backend: token rows by device id, and analytics rows
 * by an auth id that Tag makes unique for each app. Tag therefore has to run before the calls
 * whose records a test looks for. Tests that need their own launch intents or push client put them
 * in with AppLinks.Install before the notification manager does its work. Tap tests also hand the
 * manager a GamePlay controller on an inactive object.
 */
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Intents;
using Tavu.Engine.Platform.Push;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.Foundation;

public class NotificationTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Reads the token table directly. The whole list is returned, so a second registration for the
    /// same device would show up as an extra row.
    /// </summary>
    List<(string type, string token)> Tokens(string deviceId) =>
        backend.Backend.Services.GetRequiredService<Database>().Read(s => s.Query(
            "SELECT device_type, token FROM push_tokens WHERE device_id=$d", r => (r.Str("device_type"), r.Str("token")), ("$d", deviceId)));

    // Session ids repeat between apps on test clocks; a fresh auth id tells this app's records apart.
    static string Tag(AppHarness app)
    {
        var tag = "t-" + Guid.NewGuid().ToString("N");
        // Records logged before this call carry another auth id and are not found by Rows.
        app.Services.Logger.Init(tag, "1");
        return tag;
    }

    /// <summary>
    /// Queries the backend afresh on each call, so it can be polled inside RunUntil.
    /// </summary>
    List<AnalyticsRow> Rows(string tag) => backend.Analytics().Where(r => r.AuthId == tag).ToList();

    /// <summary>
    /// The two rows cover both platforms, chosen by IsIPhone, and both permission outcomes. A
    /// refused permission must not stop the token from being registered.
    /// </summary>
    [Theory]
    [InlineData(false, false, "ANDROID")]
    [InlineData(true, true, "IOS")]
    public void The_push_token_is_registered_with_the_install_id_also_when_the_permission_is_refused(bool iPhone, bool deny, string type)
    {
        using var app = new AppHarness(backend.BaseUrl, configureEngine: s => s.DenyNotifications = deny);
        app.SignUpNew("push");
        var tag = Tag(app);
        var manager = FirebaseNotificationManager.Of(app.Services);
        manager.IsIPhone = iPhone;
        app.Await(manager.InitializeNotificationManager());
        var device = DeviceID.Get(app.Services);
        app.RunUntil(() => Tokens(device).Count == 1);

        var push = AppLinks.Of(app.Engine).Push(app.Services);
        Assert.Equal((type, push.Token!), Tokens(device).Single());
        Assert.Equal([FirebaseNotificationManager.Channel], AppLinks.Of(app.Engine).Channels);
        var requests = app.Services.Platform!.Permissions.Requests;
        // The refused run expects one notification request answered with Denied. The other run
        // expects no recorded request.
        Assert.Equal(deny ? [(Permission.Notifications, PermissionAnswer.Denied)] : [], requests);
        app.RunUntil(() => Rows(tag).Any(r => r.EventName == "notification/submit_token"));
        Assert.Equal("", Rows(tag).First(r => r.EventName == "notification/submit_token").Payload);
    }

    [Fact]
    public void Without_a_push_address_the_failure_is_logged_and_nothing_is_registered()
    {
        using var app = new AppHarness(backend.BaseUrl);
        // The empty push address makes the client unavailable, which is the reason named at the
        // end of the logged message.
        using var push = new PushClient(new PushOptions { PushUrl = "", DeviceId = "d" }, app.Engine.Dispatcher);
        AppLinks.Install(app.Engine, new LaunchIntents(), push);
        var tag = Tag(app);
        var manager = FirebaseNotificationManager.Of(app.Services);
        app.Await(manager.InitializeNotificationManager());
        app.RunUntil(() => Rows(tag).Any(r => r.EventName == "error/firebase/initialize/notification"));
        var row = Rows(tag).Single(r => r.EventName == "error/firebase/initialize/notification");
        Assert.Equal("{\"message\":\"Firebase initialization failed: UnavailableNoAddress\"}", row.Payload);
        // The failure ends the sequence early: no channel is created and the user is not asked for
        // permission.
        Assert.Empty(AppLinks.Of(app.Engine).Channels);
        Assert.Empty(app.Services.Platform!.Permissions.Requests);
    }

    /// <summary>
    /// The columns are the notification data, the event logged by the opening (null if nothing
    /// opens) and whether an exception is logged. An unknown action and empty data are passed over
    /// quietly. Broken JSON, an array and a literal null count as bad data.
    /// </summary>
    public static TheoryData<string?, string?, bool> Taps => new()
    {
        { "{\"action\":\"open_moment\",\"payload\":\"p\"}", LoggerEvent.moment_button_clicked, false },
        { "{\"action\":\"open_messenger\"}", LoggerEvent.message_button_clicked, false },
        { "{\"action\":\"open_settings\",\"payload\":\"\"}", null, false },
        { "", null, false },
        { "{not json", null, true },
        { "[1,2]", null, true },
        { "null", null, true },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_is_routed_once_and_bad_data_is_logged(string? data, string? opened, bool exception)
    {
        using var app = new AppHarness(backend.BaseUrl);
        var intents = new LaunchIntents(LaunchArguments.Parse([LaunchArguments.NotificationDataFlag, data!]));
        AppLinks.Install(app.Engine, intents);
        var game = InactiveController(app);
        var manager = FirebaseNotificationManager.Of(app.Services);
        var tag = Tag(app);

        app.Await(manager.HandleNotificationClickIfNeeded(game));
        // The first call uses up the tap, so this repeat with the same intent must neither open
        // nor log anything.
        app.Await(manager.HandleNotificationClickIfNeeded(game));
        Assert.Equal(opened is null ? 0 : 1, Openings(app, tag, opened is null ? 0 : 1));
        if (opened is not null) Assert.Contains(Rows(tag), r => r.EventName == opened);

        app.RunUntil(() => Rows(tag).Any(r => r.EventName == "notification/clicked")
            && (!exception || Rows(tag).Any(r => r.EventName == "notification/click/exception")));
        // A duplicate that should not exist cannot be waited for. Logging one more record and
        // waiting for it gives a late duplicate time to arrive before the rows are counted.
        var marker = "m-" + Guid.NewGuid().ToString("N");
        app.Services.Logger.LogStr(LoggerEvent.error_message, marker);
        app.RunUntil(() => Rows(tag).Any(r => r.Payload.Contains(marker)));
        var rows = Rows(tag);
        Assert.Single(rows, r => r.EventName == "notification/clicked");
        Assert.Equal(exception ? 1 : 0, rows.Count(r => r.EventName == "notification/click/exception"));

        // A later start handing over a new tap is a new tap.
        intents.Receive(LaunchArguments.Parse([LaunchArguments.NotificationDataFlag, data!]));
        // The expected number is a running total: one opening from the first tap and one from this
        // one make 2.
        app.Await(manager.HandleNotificationClickIfNeeded(game));
        Assert.Equal(opened is null ? 0 : 2, Openings(app, tag, opened is null ? 0 : 2));
    }

    // A controller on an inactive object: its openers run, its own start sequence does not.
    static GamePlay InactiveController(AppHarness app)
    {
        var o = new SceneObject(app.Engine, "game-" + Guid.NewGuid().ToString("N"));
        // The object is switched off before the component is added, since adding it to an active
        // object could let the start sequence run.
        o.SetActive(false);
        return o.AddComponent<GamePlay>();
    }

    /// <summary>Chat and moments openings in this app's records, once the expected number arrived (records travel
    /// in parallel) and a marker record sent after them too.</summary>
    int Openings(AppHarness app, string tag, int expected)
    {
        var marker = "m-" + Guid.NewGuid().ToString("N");
        app.Services.Logger.LogStr(LoggerEvent.error_message, marker);
        // Counted anew on each poll and once more for the return value. The wait ends at the
        // expected number or above, so an unwanted extra opening comes back as a higher count and
        // fails the caller's assertion.
        int Count() => Rows(tag).Count(r => r.EventName is LoggerEvent.moment_button_clicked or LoggerEvent.message_button_clicked);
        app.RunUntil(() => Rows(tag).Any(r => r.Payload.Contains(marker)) && Count() >= expected);
        return Count();
    }

    [Fact]
    public void Without_a_notification_intent_nothing_is_logged_or_opened()
    {
        using var app = new AppHarness(backend.BaseUrl);
        // A deep link is a launch intent too, but it carries no notification data, so this handler
        // must leave it alone even though it names a known action.
        AppLinks.Install(app.Engine, new LaunchIntents(LaunchArguments.Parse(["tavu://open_moment"])));
        var game = InactiveController(app);
        var tag = Tag(app);
        app.Await(FirebaseNotificationManager.Of(app.Services).HandleNotificationClickIfNeeded(game));
        Assert.Equal(0, Openings(app, tag, 0));
    }
}
