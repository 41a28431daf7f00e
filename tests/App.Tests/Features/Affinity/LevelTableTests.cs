/*
 * Checks the level table behind LevelConfig: which level a score reaches, what each row holds, and
 * how a row words its title and status. The score theory probes both sides of the thresholds while
 * the table test pins the rows themselves, so moving a threshold means editing both. The tests
 * read one static list, LevelConfig.Levels, and the rebuild test replaces it. That does not
 * disturb the others, because the new rows carry equal values.
 */
using Tavu.App.Features;

namespace Tavu.App.Tests.Features.Affinity;

public class LevelTableTests
{
    /// <summary>
    /// A threshold belongs to the level it opens: 199 is still crush with date next, and 200 is
    /// already date. Scores below zero fall back to the first level.
    /// </summary>
    [Theory]
    [InlineData(-50, "crush", "date")]
    [InlineData(0, "crush", "date")]
    [InlineData(199, "crush", "date")]
    [InlineData(200, "date", "relationship")]
    [InlineData(499, "date", "relationship")]
    [InlineData(500, "relationship", "married")]
    [InlineData(5999, "relationship", "married")]
    [InlineData(6000, "married", null)]
    [InlineData(int.MaxValue, "married", null)]
    public void Scores_map_to_their_level_and_the_next_one(int score, string level, string? next)
    {
        Assert.Equal(level, LevelConfig.GetLevelFromAffinity(score)?.levelId);
        // From 6000 on there is no next level, so the lookup gives null and the ?. passes that
        // null on as the expected id.
        Assert.Equal(next, LevelConfig.GetNextLevelFromAffinity(score)?.levelId);
    }

    [Fact]
    public void The_table_holds_four_levels_in_ascending_order_with_their_features_and_upsells()
    {
        var levels = LevelConfig.Levels;
        Assert.Equal(["crush", "date", "relationship", "married"], levels.Select(l => l.levelId));
        Assert.Equal([0, 200, 500, 6000], levels.Select(l => l.affinityRequired));
        Assert.Equal(["Crush", "Date", "Boyfriend", "Married 👑"], levels.Select(l => l.maleTitle));
        Assert.Equal(["Crush", "Date", "Girlfriend", "Married 💍"], levels.Select(l => l.femaleTitle));
        Assert.Equal([new("message", "text-chat"), new FeatureIconData("album", "moments"), new("phone2", "video-chat")], levels[0].featureIcons);
        Assert.Equal([new("fire", "private-photos"), new FeatureIconData("hand", "skinship")], levels[1].featureIcons);
        Assert.Equal([new("roleplay2", "roleplay"), new FeatureIconData("book", "create-a-roleplay")], levels[2].featureIcons);
        Assert.Empty(levels[3].featureIcons);

        Assert.Equal(["", " <b>3D video chat</b> and <b>exclusive photos</b> are unlocked!", " <b>Roleplays</b> are unlocked!", ""],
            levels.Select(l => l.unlockUpsellText));
        Assert.Equal([null, "Start our first call", "Try a roleplay", null], levels.Select(l => l.unlockUpsellPrimaryButtonText));
        // Delegates have no readable value to compare, so only their presence is checked; it
        // matches the rows that have a button text.
        Assert.Equal([false, true, true, false], levels.Select(l => l.unlockUpsellPrimaryButtonAction is not null));
        Assert.Equal(levels.Select(l => l.levelId), LevelConfig.GetLevelsInOrder().Select(l => l.levelId));
    }

    [Fact]
    public void A_rebuild_gives_new_equal_rows_sharing_the_same_button_actions()
    {
        // Taken before the rebuild, because afterwards LevelConfig.Levels returns the new list.
        var before = LevelConfig.Levels;
        var after = LevelConfig.InitializeLevels();
        Assert.NotSame(before, after);
        Assert.Same(after, LevelConfig.Levels);
        for (int i = 0; i < before.Count; i++)
        {
            Assert.NotSame(before[i], after[i]);
            Assert.Equal((before[i].levelId, before[i].affinityRequired, before[i].unlockUpsellText),
                (after[i].levelId, after[i].affinityRequired, after[i].unlockUpsellText));
            Assert.Equal(before[i].featureIcons, after[i].featureIcons);
            // Rows without a button compare null with null here, which also passes.
            Assert.Same(before[i].unlockUpsellPrimaryButtonAction, after[i].unlockUpsellPrimaryButtonAction);
        }
    }

    /// <summary>
    /// The lookup is case-sensitive: "Crush" is a title, not an id. A null or empty id gives null
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("crush", true)]
    [InlineData("married", true)]
    [InlineData("Crush", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Levels_are_found_by_their_exact_id(string? id, bool found) =>
        Assert.Equal(found, LevelConfig.GetLevel(id) is not null);

    /// <summary>
    /// The current flag wins over the score: 0 with the flag set shows "Affinity: 0" although the
    /// level needs 200. Without it, the score is compared with 200, and 200 itself counts as
    /// unlocked.
    /// </summary>
    [Theory]
    [InlineData(0, true, "Affinity: 0")]
    [InlineData(250, true, "Affinity: 250")]
    [InlineData(200, false, "Unlocked")]
    [InlineData(7000, false, "Unlocked")]
    [InlineData(199, false, "Unlock at 200")]
    public void Status_texts_of_the_date_level(int score, bool current, string expected) =>
        Assert.Equal(expected, LevelConfig.GetLevel("date")!.GetStatusText(score, current));

    [Fact]
    public void Titles_follow_the_flag()
    {
        var relationship = LevelConfig.GetLevel("relationship")!;
        Assert.Equal(("Boyfriend", "Girlfriend"), (relationship.GetTitle(true), relationship.GetTitle(false)));
    }

    [Fact]
    public void An_absent_feature_list_becomes_empty()
    {
        // The first null is the feature list. It must come out empty, so that callers can
        // enumerate it without a null check.
        var level = new LevelData("x", "m", "f", 1, null, "", null, null);
        Assert.NotNull(level.featureIcons);
        Assert.Empty(level.featureIcons);
    }
}
