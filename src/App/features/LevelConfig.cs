// The built-in affinity levels: which score reaches which level, the titles by the companion's gender and the
// features each level advertises. The table is content, not state: every rebuild gives an equal table.
using System.Globalization;
using Tavu.App.Character;
using Tavu.App.MainScene;

namespace Tavu.App.Features;

/// <summary>
/// GetLevel compares these ids by ordinal, so "Date" with a capital finds nothing. The level
/// screen's node table uses the same constants.
/// </summary>
public static class LevelID
{
    public const string Crush = "crush";
    public const string Date = "date";
    public const string Relationship = "relationship";
    public const string Married = "married";
}

/// <summary>A feature advertised on the level screen: its picture "Images/" + iconName and its web page path.</summary>
public sealed record FeatureIconData(string iconName, string urlPath);

public sealed class LevelData
{
    public LevelData(string levelId, string maleTitle, string femaleTitle, int affinityRequired,
        IReadOnlyList<FeatureIconData>? featureIcons, string unlockUpsellText,
        string? unlockUpsellPrimaryButtonText, Func<GamePlay, Task>? unlockUpsellPrimaryButtonAction)
    {
        this.levelId = levelId;
        this.maleTitle = maleTitle;
        this.femaleTitle = femaleTitle;
        this.affinityRequired = affinityRequired;
        // Null becomes an empty list, so a reader can loop over the icons without a check; the
        // Married entry relies on it.
        this.featureIcons = featureIcons ?? [];
        this.unlockUpsellText = unlockUpsellText;
        this.unlockUpsellPrimaryButtonText = unlockUpsellPrimaryButtonText;
        this.unlockUpsellPrimaryButtonAction = unlockUpsellPrimaryButtonAction;
    }

    public string levelId { get; }
    public string maleTitle { get; }
    public string femaleTitle { get; }
    public int affinityRequired { get; }
    public IReadOnlyList<FeatureIconData> featureIcons { get; }
    public string unlockUpsellText { get; }
    public string? unlockUpsellPrimaryButtonText { get; }
    public Func<GamePlay, Task>? unlockUpsellPrimaryButtonAction { get; }

    public string GetTitle(bool isMale) => isMale ? maleTitle : femaleTitle;

    /// <summary>
    /// The current level is tested first, because its score also meets its own threshold and would
    /// otherwise read "Unlocked". At 250, Date gives "Affinity: 250", Crush "Unlocked" and
    /// Relationship "Unlock at 500".
    /// </summary>
    public string GetStatusText(int currentAffinity, bool isCurrentLevel) =>
        isCurrentLevel ? string.Format(CultureInfo.InvariantCulture, "Affinity: {0}", currentAffinity)
        : currentAffinity >= affinityRequired ? "Unlocked"
        : string.Format(CultureInfo.InvariantCulture, "Unlock at {0}", affinityRequired);
}

public static class LevelConfig
{
    // Shared by every rebuild of the table.
    static readonly Func<GamePlay, Task> StartFirstCall = gamePlay =>
    {
        gamePlay.InitiateCall("from_level_up_guide");
        // The delegate type wants a task, so the caller gets one that is already complete.
        return Task.CompletedTask;
    };

    static readonly Func<GamePlay, Task> TryRoleplay = async gamePlay =>
    {
        // The exit is awaited before the roleplay step, so that step runs with the call ended. If
        // the exit throws, the step is skipped and the error reaches the caller through the task.
        if (gamePlay.isSessionActive) await gamePlay.ExitCallState();
        gamePlay.OnRoleplayButtonClicked();
    };

    // Replaced whole by each rebuild, so readers on any engine's thread see one complete table.
    static volatile IReadOnlyList<LevelData>? _levels;

    /// <summary>
    /// The table is built on first read. Two threads that both find null may each build one, so
    /// compare levels by levelId and not by reference.
    /// </summary>
    public static IReadOnlyList<LevelData> Levels => _levels ?? InitializeLevels();

    public static IReadOnlyList<LevelData> InitializeLevels()
    {
        // Keep the entries in ascending affinityRequired: GetLevelFromAffinity takes the last
        // match and GetNextLevelFromAffinity the first. The entry at 0 ensures that each score has
        // a level.
        IReadOnlyList<LevelData> levels =
        [
            new(LevelID.Crush, "Crush", "Crush", 0,
                [new("message", "text-chat"), new("album", "moments"), new("phone2", "video-chat")], "", null, null),
            new(LevelID.Date, "Date", "Date", 200,
                [new("fire", "private-photos"), new("hand", "skinship")],
                " <b>3D video chat</b> and <b>exclusive photos</b> are unlocked!", "Start our first call", StartFirstCall),
            new(LevelID.Relationship, "Boyfriend", "Girlfriend", 500,
                [new("roleplay2", "roleplay"), new("book", "create-a-roleplay")],
                " <b>Roleplays</b> are unlocked!", "Try a roleplay", TryRoleplay),
            new(LevelID.Married, "Married 👑", "Married 💍", 6000, null, "", null, null),
        ];
        _levels = levels;
        return levels;
    }

    public static void Initialize() => InitializeLevels();

    public static LevelData? GetLevel(string? levelId)
    {
        // Levels is read once here, so the loop stays on one table even if a rebuild swaps it. A
        // null or unknown id matches no entry and ends in null.
        foreach (var level in Levels)
            if (string.Equals(level.levelId, levelId, StringComparison.Ordinal)) return level;
        return null;
    }

    /// <summary>The highest level the score reaches; a negative score counts as 0.</summary>
    public static LevelData? GetLevelFromAffinity(int affinity)
    {
        affinity = Math.Max(0, affinity);
        LevelData? found = null;
        // The loop doesn't stop at a match, so the last one wins: 250 passes Crush (0) and Date
        // (200) and yields Date. A score equal to the threshold counts as reached.
        foreach (var level in Levels)
            if (level.affinityRequired <= affinity) found = level;
        return found;
    }

    /// <summary>The first level above the score; none from the top level up. A negative score counts as 0.</summary>
    public static LevelData? GetNextLevelFromAffinity(int affinity)
    {
        affinity = Math.Max(0, affinity);
        // The comparison is strict, so exactly 200 skips Date and yields Relationship, and 6000
        // yields null.
        foreach (var level in Levels)
            if (level.affinityRequired > affinity) return level;
        return null;
    }

    /// <summary>
    /// The order comes from the id list below, not from the table, and an id without an entry is
    /// left out. UpdateLevelLabels pairs the result with the screen's nodes by index. Each call
    /// makes a new list.
    /// </summary>
    public static List<LevelData> GetLevelsInOrder()
    {
        var list = new List<LevelData>();
        foreach (var id in new[] { LevelID.Crush, LevelID.Date, LevelID.Relationship, LevelID.Married })
            if (GetLevel(id) is { } level) list.Add(level);
        return list;
    }

    public static string GetLevelTitle(string? levelId)
    {
        // Without a manager or a gender the male title is used. A known gender other than "male",
        // in whatever case, selects the female one.
        var gender = CharacterManager.Instance?.GetActiveCharacterGender() ?? "male";
        var level = GetLevel(levelId);
        var title = level?.GetTitle(gender.ToLowerInvariant() == "male");
        return string.IsNullOrEmpty(title) ? "Unknown Level" : title;
    }

    public static string GetLevelStatusText(string? levelId, int currentAffinity)
    {
        var level = GetLevel(levelId);
        if (level is null) return "Unknown";
        // The current level is worked out from the score, so only the highest level reached shows
        // the "Affinity" text.
        var isCurrent = string.Equals(GetLevelFromAffinity(currentAffinity)?.levelId, levelId, StringComparison.Ordinal);
        return level.GetStatusText(currentAffinity, isCurrent) ?? "Unknown";
    }
}
