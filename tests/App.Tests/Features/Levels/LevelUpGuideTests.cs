/*
 * Drives the guide through a LevelRig per test, with the backend fixture behind it. A test opens
 * the guide or builds a single row, taps it at its place on screen, and reads the outcome from the
 * element tree, the game's state, the opened web pages or the analytics rows the backend received.
 * Screens open, close and report over several frames, so frames must run between an action and its
 * check.
 */
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Chat;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.Features.Levels;

/// <summary>The level-up guide: its six rows, each routing to its feature (and ending a call first where it
/// must), opened over the level screen or alone; and the pictures of both screens.</summary>
public class LevelUpGuideTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Queried anew on each call, because opening the guide rebuilds the rows and an older list
    /// would hold detached elements. The order is that of the tree, and the tests index rows by it.
    /// </summary>
    static List<Element> Rows(LevelRig rig) => rig.Root.Q("levelup-guide-actions")!.QueryAll(className: "levelup-guide-action-item");

    /// <summary>
    /// The half second of frames lets the guide finish opening, so its rows have a layout when they
    /// are read or tapped.
    /// </summary>
    static void OpenGuide(LevelRig rig, LevelUpGuideEntryPoint entry)
    {
        rig.Levels.ShowLevelUpGuideScreen(entry);
        rig.Frames(0.5);
    }

    [Theory]
    [InlineData("male", "Message him", "Like his posts")]
    [InlineData("female", "Message her", "Like her posts")]
    public void Six_unlocked_rows_with_their_points_and_pronouns(string gender, string message, string like)
    {
        // The gender given to the rig picks the pronouns: male gives "him" and "his", female gives
        // "her" for both.
        using var rig = new LevelRig(backend.BaseUrl, 0, gender);
        OpenGuide(rig, LevelUpGuideEntryPoint.Unknown);
        var rows = Rows(rig);
        Assert.Equal(["+10", "+10", "+20", "+20", "+20", "+50"],
            rows.Select(r => r.Q<Label>(className: "levelup-guide-points-text")!.Text));
        Assert.Equal([message, like, "Video chat", "Private photo", "Interact in 3D", "Skinship"],
            rows.Select(r => r.Q<Label>(className: "levelup-guide-action-title")!.Text));
        // The subtitle repeats the number on the row's points badge, 20 for the video chat.
        Assert.Equal("Gain 20 affinity per message", rows[2].Q<Label>(className: "levelup-guide-action-subtitle")!.Text);
        // The gate is open: no lock anywhere, an arrow on every row.
        Assert.All(rows, r =>
        {
            Assert.False(r.HasClass("levelup-guide-locked-item"));
            Assert.NotNull(r.Q(className: "levelup-guide-action-arrow"));
            Assert.Null(r.Q(className: "levelup-guide-action-eye"));
        });

        // Opening again rebuilds the rows from scratch.
        OpenGuide(rig, LevelUpGuideEntryPoint.Unknown);
        // Rows left over from the first opening would make this twelve.
        Assert.Equal(6, Rows(rig).Count);
    }

    [Fact]
    public void A_locked_row_shows_its_lock_and_opens_its_feature_page()
    {
        using var rig = new LevelRig(backend.BaseUrl, 0);
        bool acted = false;
        // Built directly with its locked flag set, since the guide opened at the same score shows
        // only unlocked rows. The last argument is the row's own action, which a locked row must
        // not run.
        var row = rig.Levels.CreateActionItem(new LevelController.AffinityAction("Skinship", 50, "s", "skinship", "skinship", true, "skinship", () => acted = true));
        rig.Root.Add(row);
        // TapAt aims at the row's bounds on screen, so the row needs a layout first.
        rig.Frames(0.1);
        Assert.True(row.HasClass("levelup-guide-locked-item"));
        Assert.Equal(0.4f, row.Q(className: "levelup-guide-icon-inner")!.Style.Opacity);
        // The lock among the points is recognised only by having a background texture, as it is
        // looked up without a class or name.
        Assert.NotNull(row.Q(className: "levelup-guide-action-points")!.Children.FirstOrDefault(c => c.Style.BackgroundImage?.Texture is not null));
        Assert.NotNull(row.Q(className: "levelup-guide-action-lock"));
        Assert.NotNull(row.Q(className: "levelup-guide-action-eye"));
        rig.TapAt(row);
        Assert.False(acted);
        Assert.Equal(AppServices.Current.Settings.FeaturePagesBase + "skinship", rig.Affinity.WebHost.Opened[^1].Url);
    }

    /// <summary>Row, whether it ends the call first (the guide was opened during one), and where it leads.</summary>
    [Theory]
    [InlineData(0, true, "chat")]
    [InlineData(1, true, "moments")]
    [InlineData(2, false, "call")]
    [InlineData(3, true, "chat")]
    [InlineData(4, true, "call")]
    [InlineData(5, true, "call")]
    public void Each_row_closes_both_screens_and_routes_to_its_feature(int index, bool endsCall, string target)
    {
        using var rig = new LevelRig(backend.BaseUrl, 0);
        var game = rig.Affinity.Game;
        game.energy_points = 100;
        // The chat rows go through game.messengerController, so a controller is created here and
        // linked with the game in both directions.
        var chat = new SceneObject(rig.Affinity.App.Engine, "chat").AddComponent<MessengerController>();
        chat.gamePlay = game;
        game.messengerController = chat;
        rig.OpenLevelScreen();
        // Set before the tap, because this flag is what a row clears when it ends the call.
        game.isSessionActive = true;
        rig.Levels.ShowLevelUpGuideScreen(LevelUpGuideEntryPoint.VideoCall);
        rig.Frames(0.5);
        rig.TapAt(Rows(rig)[index]);
        // Both screens close over several frames; their fields turn null once they are gone.
        rig.Affinity.App.RunUntil(() => rig.Levels.levelUpGuideScreen is null && rig.Levels.levelScreen is null);

        // Only the video chat row, index 2, leaves the running call alone.
        Assert.Equal(!endsCall, game.isSessionActive);
        // The codes stand in the same order as the rows, so index 3 must have logged
        // "private_photo".
        var code = new[] { "message", "like_posts", "video_chat", "private_photo", "interact_3d", "skinship" }[index];
        Assert.Contains(code, Records(rig, LoggerEvent.level_progress_guide_item_clicked).Payload);
        switch (target)
        {
            case "chat":
                rig.Affinity.App.RunUntil(() => chat.IsShown);
                // The chat must have opened on the thread the game itself names, not merely be
                // visible.
                Assert.Equal(game.GetChatThreadId(null), chat.ThreadId);
                break;
            case "moments":
                rig.Affinity.App.RunUntil(() => rig.Affinity.Moments.IsShown);
                break;
            case "call":
                // The call still running ignores a new one; once it ended, the call flow starts from the guide.
                if (endsCall) rig.Affinity.App.RunUntil(() => game.waitingServerResponseFromOnboardingCallPage);
                else Assert.False(game.waitingServerResponseFromOnboardingCallPage);
                break;
        }
    }

    /// <summary>
    /// Analytics reach the backend some time after the click, so frames run until a row of this
    /// session and account turns up. Single then fails if the click was logged more than once.
    /// </summary>
    AnalyticsRow Records(LevelRig rig, string eventName)
    {
        var session = Logger.Instance.SessionID;
        var account = rig.Affinity.App.Auth.GetUserAuthID();
        List<AnalyticsRow> rows = [];
        rig.Affinity.App.RunUntil(() => (rows = backend.Analytics(sessionId: session)
            .Where(r => r.EventName == eventName && r.AuthId == account).ToList()).Count >= 1);
        return rows.Single();
    }
}
