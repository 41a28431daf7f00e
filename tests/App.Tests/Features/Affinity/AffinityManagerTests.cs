/*
 * Checks the affinity score kept by AffinityManager and what is derived from it: stored value,
 * events, level, progress and titles. Setting a score writes it to storage and raises the events,
 * while LevelManager reads the same manager to find the level. Titles also depend on the
 * companion's gender, which the rig puts in the directory cache. No socket is needed, so the
 * managers get null for it.
 */
using Tavu.App.Character;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;

namespace Tavu.App.Tests.Features.Affinity;

public class AffinityManagerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Returns a live list: the handlers keep appending event names in the order they are raised,
    /// so callers can clear it and watch the next step.
    /// </summary>
    static List<string> Record(params string[] names)
    {
        var seen = new List<string>();
        foreach (var n in names) EventManager.StartListening(n, () => { seen.Add(n); return Task.CompletedTask; });
        return seen;
    }

    [Fact]
    public void The_score_starts_from_the_store_and_each_change_is_stored()
    {
        using (var rig = new AffinityRig(backend.BaseUrl, storedScore: 320))
        {
            Assert.Equal(320, new AffinityManager(null).GetAffinityScore());
            var manager = new AffinityManager(null);
            Assert.Equal(610, manager.SetAffinityScore(610));
            Assert.Equal(610, manager.GetAffinityScore());
            Assert.Equal(610, rig.App.Storage.GetInt(LSKey.AffinityScore));
            // A fresh manager finds 610, which shows that the score was written to storage and not
            // just kept in the first instance.
            Assert.Equal(610, new AffinityManager(null).GetAffinityScore());
        }
        using (new AffinityRig(backend.BaseUrl))
            Assert.Equal(0, new AffinityManager(null).GetAffinityScore());
    }

    [Fact]
    public void A_level_up_is_raised_only_for_a_rise_from_a_positive_score_into_another_level()
    {
        using var rig = new AffinityRig(backend.BaseUrl);
        var manager = new AffinityManager(null);
        // A level-up needs a positive start and a higher level at the end. 0 to 250 passes 200 but
        // starts at zero, so it raises just the update; 499 to 6000 skips levels and still raises
        // one level-up. Setting the same score again, as with 300, still raises the update.
        var seen = Record(AffinityManager.OnAffinityUpdate, AffinityManager.OnLevelUp);
        (int from, int to, string[] events)[] cases =
        [
            (0, 250, ["OnAffinityUpdate"]),
            (150, 250, ["OnAffinityUpdate", "OnLevelUp"]),
            (1, 200, ["OnAffinityUpdate", "OnLevelUp"]),
            (250, 300, ["OnAffinityUpdate"]),
            (250, 150, ["OnAffinityUpdate"]),
            (499, 6000, ["OnAffinityUpdate", "OnLevelUp"]),
            (6000, 9000, ["OnAffinityUpdate"]),
            (300, 300, ["OnAffinityUpdate"]),
        ];
        foreach (var (from, to, events) in cases)
        {
            manager.SetAffinityScore(from);
            // Setting the start score raises events of its own, which must not count towards the
            // case.
            seen.Clear();
            manager.SetAffinityScore(to);
            Assert.True(events.SequenceEqual(seen), $"{from} -> {to}: {string.Join(",", seen)}");
        }
    }

    [Fact]
    public void Progress_and_current_level_follow_the_score_and_a_negative_score_counts_as_zero()
    {
        using var rig = new AffinityRig(backend.BaseUrl);
        var affinity = new AffinityManager(null);
        // Progress is the share of the way from the level's own threshold to the next one. 350
        // lies between 200 and 500, so it gives 150 / 300 = 0.5, and 199 gives 199 / 200 = 0.995.
        // Married has no next level and stays at 1.
        var levels = new LevelManager(affinity, rig.Levels, rig.Game);
        (int score, string level, float progress)[] cases =
        [
            (0, "crush", 0f), (199, "crush", 0.995f), (200, "date", 0f), (350, "date", 0.5f),
            (500, "relationship", 0f), (6000, "married", 1f), (12000, "married", 1f), (-40, "crush", 0f),
        ];
        foreach (var (score, level, progress) in cases)
        {
            affinity.SetAffinityScore(score);
            Assert.Equal(level, levels.GetCurrentLevel()?.levelId);
            Assert.Equal(progress, levels.GetCurrentLevelProgress(), 5);
        }
        affinity.SetAffinityScore(650);
        Assert.Equal("Boyfriend", levels.GetCurrentLevelName());
        levels.Cleanup();
    }

    [Theory]
    [InlineData("male", "Boyfriend", "Married 👑")]
    [InlineData("Male", "Boyfriend", "Married 👑")]
    [InlineData("female", "Girlfriend", "Married 💍")]
    [InlineData("other", "Girlfriend", "Married 💍")]
    [InlineData(null, "Boyfriend", "Married 👑")]
    public void Titles_follow_the_companions_gender_in_any_case(string? gender, string relationship, string married)
    {
        // The cases show the rule for gender: male in any letter case, or no gender at all, gives
        // the male titles, and other values give the female ones.
        using var rig = new AffinityRig(backend.BaseUrl, gender);
        Assert.Equal((relationship, married, "Crush"),
            (LevelConfig.GetLevelTitle("relationship"), LevelConfig.GetLevelTitle("married"), LevelConfig.GetLevelTitle("crush")));
        Assert.Equal("Unknown Level", LevelConfig.GetLevelTitle("friend"));
        Assert.Equal("Unknown Level", LevelConfig.GetLevelTitle(null));
    }

    [Fact]
    public void Without_a_companion_manager_the_male_titles_are_used_and_status_texts_name_the_current_level()
    {
        using var rig = new AffinityRig(backend.BaseUrl, "female");
        // Destroying the owner object clears CharacterManager.Instance. The cached gender is
        // female, yet the title falls back to the male one because there is no manager to ask.
        rig.Characters.Owner.DestroyNow();
        Assert.Null(CharacterManager.Instance);
        Assert.Equal("Boyfriend", LevelConfig.GetLevelTitle("relationship"));

        // The text depends on where the level stands to the score. The current level shows the
        // score, a lower one reads "Unlocked", and a higher one names its threshold. At 250 the
        // current level is date, so crush is unlocked.
        Assert.Equal("Affinity: 0", LevelConfig.GetLevelStatusText("crush", 0));
        Assert.Equal("Unlock at 200", LevelConfig.GetLevelStatusText("date", 0));
        Assert.Equal("Unlocked", LevelConfig.GetLevelStatusText("crush", 250));
        Assert.Equal("Affinity: 250", LevelConfig.GetLevelStatusText("date", 250));
        Assert.Equal("Affinity: 7000", LevelConfig.GetLevelStatusText("married", 7000));
        Assert.Equal("Unknown", LevelConfig.GetLevelStatusText("friend", 10));
    }
}
