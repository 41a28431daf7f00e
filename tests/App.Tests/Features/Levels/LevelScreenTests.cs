using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.Features.Levels;

/// <summary>The level screen on a phone-sized document: nodes, icons and lock badges by score, the animated path
/// and the blinking of the levels still locked, node and icon clicks, reuse and closing.</summary>
public class LevelScreenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static readonly string[] NodeNames = ["level-acquaintance", "level-date", "level-boyfriend", "level-married"];

    static bool Unlocked(LevelRig rig, string node) =>
        rig.Node(node).Q(className: "level-hexagon")!.Style.BackgroundImage is { } bg && bg.Texture is { } t
        && ReferenceEquals(t, rig.Affinity.App.Engine.Resources.Load<Tavu.Engine.Media.Texture>("Images/" + LevelController.UnlockedLevelImage));

    [Theory]
    [InlineData(0, "male", 1, new[] { "Crush", "Date", "Boyfriend", "Married 👑" }, new[] { "Affinity: 0", "Unlock at 200", "Unlock at 500", "Unlock at 6000" }, 0f, 0f, 0f)]
    [InlineData(350, "female", 2, new[] { "Crush", "Date", "Girlfriend", "Married 💍" }, new[] { "Unlocked", "Affinity: 350", "Unlock at 500", "Unlock at 6000" }, 1f, 0.5f, 0f)]
    [InlineData(6000, "male", 4, new[] { "Crush", "Date", "Boyfriend", "Married 👑" }, new[] { "Unlocked", "Unlocked", "Unlocked", "Affinity: 6000" }, 1f, 1f, 1f)]
    public void Nodes_labels_and_path_follow_the_score(int score, string gender, int reached, string[] titles, string[] statuses,
        float s0, float s1, float s2)
    {
        using var rig = new LevelRig(backend.BaseUrl, score, gender);
        rig.OpenLevelScreen();

        Assert.Equal([s0, s1, s2], rig.Levels.dashedPath!.SegmentProgress);
        Assert.Equal(91, rig.Levels.dashedPath.Polyline.Count);
        // The path lies behind the nodes: the first child of the nodes' container.
        Assert.Same(rig.Levels.dashedPath, rig.Root.Q("level-container")!.ChildAt(0));
        Assert.Equal(score, rig.Levels.AnimationCurrentAffinity);
        for (int i = 0; i < 4; i++)
        {
            var node = rig.Node(NodeNames[i]);
            Assert.Equal(titles[i], node.Q<Label>(className: "text-button-label-1")!.Text);
            Assert.Equal(statuses[i], node.Q<Label>(className: "text-button-label-3")!.Text);
            Assert.Equal(i < reached, Unlocked(rig, NodeNames[i]));
        }
        // Every level still locked blinks, and only those.
        Assert.Equal(4 - reached, rig.Levels.BlinkAnimations.Count);
        Assert.All(rig.Levels.BlinkAnimations, b => Assert.True(b.IsActive));

        // Lock badges on the icons of the levels not reached; the top level shows no icons.
        int[] iconCounts = [3, 2, 2, 0];
        for (int i = 0; i < 4; i++)
        {
            var icons = rig.Node(NodeNames[i]).QueryAll(className: "feature-icon");
            Assert.Equal(iconCounts[i], icons.Count);
            Assert.All(icons, icon => Assert.Equal(i >= reached, icon.Q("feature-lock-overlay") is not null));
        }
    }

    [Fact]
    public void The_nodes_follow_the_path_while_it_fills_and_blinking_waits_for_its_end()
    {
        using var rig = new LevelRig(backend.BaseUrl, 6000);
        rig.Levels.ShowLevelScreen();
        rig.Affinity.App.RunUntil(() => rig.Levels.IsAnimating);
        var seen = new List<int>();
        while (rig.Levels.IsAnimating)
        {
            seen.Add(rig.Levels.AnimationCurrentAffinity);
            Assert.Empty(rig.Levels.BlinkAnimations);
            rig.Affinity.App.Host.RunFrame();
        }
        // The shown affinity rises with the path, never past the score.
        Assert.True(seen.Count > 20, $"{seen.Count} frames");
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Contains(seen, a => a > 0 && a < 6000);
        Assert.True(Unlocked(rig, "level-married"));
    }

    [Fact]
    public void Node_and_icon_clicks_open_their_pages_and_the_screen_is_reused_and_closed()
    {
        using var rig = new LevelRig(backend.BaseUrl, 0);
        rig.OpenLevelScreen();
        var screen = rig.Levels.levelScreen;
        var web = rig.Affinity.WebHost;
        var pages = AppServices.Current.Settings.FeaturePagesBase;

        rig.Affinity.Tap("level-date-hexagon");
        Assert.Equal(pages + "affinity-level", web.Opened[^1].Url);
        Assert.Contains("\"date\"", Records(rig, LoggerEvent.level_progress_node_clicked, 1).Single().Payload);

        // An icon's click opens its feature page and does not reach the hexagon behind it.
        var icon = rig.Node("level-date").QueryAll(className: "feature-icon")[0];
        var before = web.Opened.Count;
        rig.TapAt(icon);
        Assert.Equal(before + 1, web.Opened.Count);
        Assert.Equal(pages + "private-photos", web.Opened[^1].Url);

        // Opened again before it closed: the same screen, sliding up again; closed while it slides, its late
        // steps (node states, path, blinking) do not come back.
        rig.Levels.ShowLevelScreen();
        Assert.Same(screen, rig.Levels.levelScreen);
        rig.Frames(0.25);
        rig.Affinity.Tap("level-close");
        rig.Frames(1);
        Assert.Empty(rig.Levels.BlinkAnimations);
        Assert.Null(rig.Levels.dashedPath);
        Assert.Null(rig.Levels.levelScreen);
        Assert.Null(rig.Root.Q("level-screen"));
    }

    [Fact]
    public async Task The_backend_serves_the_affinity_level_page()
    {
        using var http = new HttpClient();
        var reply = await http.GetAsync(backend.BaseUrl + "/features/affinity-level");
        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Contains("Affinity Levels", await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public void The_pill_is_hidden_and_shows_the_level_and_its_progress()
    {
        using var rig = new LevelRig(backend.BaseUrl, 350);
        var pill = new Element(LevelController.PillName);
        pill.Add(new Label { Name = LevelController.PillTitleName });
        pill.Add(new Element(LevelController.PillFillName));
        rig.Root.Add(pill);
        rig.Levels.RenderUI();
        Assert.Equal(DisplayStyle.None, pill.Style.Display);
        Assert.Equal("Date", ((Label)pill.Q(LevelController.PillTitleName)!).Text);
        Assert.Equal(Length.Percent(50), pill.Q(LevelController.PillFillName)!.Style.Width);
        Assert.Equal(24, pill.Style.Top!.Value.Value);
    }


    List<AnalyticsRow> Records(LevelRig rig, string eventName, int atLeast)
    {
        // Session ids of parallel apps can meet; the account tells them apart.
        var session = Logger.Instance.SessionID;
        var account = rig.Affinity.App.Auth.GetUserAuthID();
        List<AnalyticsRow> rows = [];
        rig.Affinity.App.RunUntil(() => (rows = backend.Analytics(sessionId: session)
            .Where(r => r.EventName == eventName && r.AuthId == account).ToList()).Count >= atLeast);
        return rows;
    }
}
