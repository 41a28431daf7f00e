// The feature gate over the affinity levels, the modal of a closed feature and the level-up modal.
using System.Globalization;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public static class FeatureName
{
    public const string Skinship = nameof(Skinship);
    public const string VideoChat = nameof(VideoChat);
    public const string Roleplay = nameof(Roleplay);
    public const string CreateRoleplay = nameof(CreateRoleplay);
    public const string Interact3D = nameof(Interact3D);
    public const string PrivatePhoto = nameof(PrivatePhoto);
    public const string ChangeOutfit = nameof(ChangeOutfit);
}

/// <summary>
/// featureName is the lookup key, requiredLevel a level id that LevelConfig resolves, displayName
/// the wording in the modal, and urlPath the tail appended to the feature pages' base address.
/// </summary>
public sealed record FeatureConfig(string featureName, string requiredLevel, string displayName, string urlPath);

public sealed class LevelManager
{
    public const string LevelUpTitle = "Your Bond Deepens 💕";
    public const string PreviewButton = "Preview";
    public const string GuideButton = "Ways to Get Closer";

    readonly AffinityManager _affinityManager;
    readonly List<FeatureConfig> _featureConfigs;
    readonly LevelController? _levelController;
    readonly GamePlay? _gameplay;
    // The one registered delegate, so Cleanup removes exactly it.
    readonly Func<Task> _onLevelUp;

    /// <summary>
    /// Subscribes to the level-up event at once, so the owner must call Cleanup when done with the
    /// instance, or level-ups keep reaching it. The level controller and the gameplay may be null;
    /// the button actions that need them then only close the modal and, for the guide, log the
    /// click.
    /// </summary>
    public LevelManager(AffinityManager affinityManager, LevelController? levelController, GamePlay? gameplay)
    {
        _affinityManager = affinityManager ?? throw new ArgumentNullException(nameof(affinityManager));
        _levelController = levelController;
        _gameplay = gameplay;
        // This table feeds the blocked-feature modal and does not decide access: IsFeatureEnabled
        // does not read it. A key and its wording may differ, as ChangeOutfit is presented as
        // "Change Scene".
        _featureConfigs =
        [
            new(FeatureName.Skinship, LevelID.Date, "Skinship", "skinship"),
            new(FeatureName.VideoChat, LevelID.Crush, "3D Video Chat", "video-chat"),
            new(FeatureName.Roleplay, LevelID.Relationship, "Roleplay", "roleplay"),
            new(FeatureName.CreateRoleplay, LevelID.Relationship, "Create Roleplay", "create-a-roleplay"),
            new(FeatureName.Interact3D, LevelID.Crush, "Touch Interaction", "3d-interaction"),
            new(FeatureName.ChangeOutfit, LevelID.Date, "Change Scene", "change-scene"),
            new(FeatureName.PrivatePhoto, LevelID.Date, "Private Photo", "private-photos"),
        ];
        _onLevelUp = OnLevelUp;
        EventManager.StartListening(AffinityManager.OnLevelUp, _onLevelUp);
    }

    public IReadOnlyList<FeatureConfig> FeatureConfigs => _featureConfigs;

    public void Cleanup() => EventManager.StopListening(AffinityManager.OnLevelUp, _onLevelUp);

    /// <summary>
    /// The match is case-sensitive. A null or unknown name gives null, which
    /// ShowBlockedFeatureModal takes as nothing to show.
    /// </summary>
    public FeatureConfig? GetFeatureConfig(string? featureName) =>
        _featureConfigs.Find(f => string.Equals(f.featureName, featureName, StringComparison.Ordinal));

    /// <summary>Every feature is open in this build, whatever the score.</summary>
    public bool IsFeatureEnabled(string? featureName) => true;

    /// <summary>
    /// The result may be null. GetCurrentLevelName passes a null id on to LevelConfig, while
    /// OnLevelUp throws.
    /// </summary>
    public LevelData? GetCurrentLevel() => LevelConfig.GetLevelFromAffinity(_affinityManager.GetAffinityScore());

    public string GetCurrentLevelName() => LevelConfig.GetLevelTitle(GetCurrentLevel()?.levelId);

    /// <summary>
    /// Gives the share of the way from the current level's threshold to the next one's. With
    /// thresholds of 100 and 300, a score of 150 gives 50 / 200 = 0.25. At the top level there is
    /// no next threshold, so the result is 1, a full bar.
    /// </summary>
    public float GetCurrentLevelProgress()
    {
        var score = Math.Max(0, _affinityManager.GetAffinityScore());
        var next = LevelConfig.GetNextLevelFromAffinity(score);
        if (next is null) return 1f;
        // The null-forgiving mark relies on LevelConfig having a level for any score from 0 up;
        // the clamp above rules out negative scores.
        var current = LevelConfig.GetLevelFromAffinity(score)!;
        return (float)(score - current.affinityRequired) / (next.affinityRequired - current.affinityRequired);
    }

    /// <summary>
    /// Looks up the feature, its level and the presenters before showing anything. If one is
    /// missing it returns early, so neither a modal nor an impression is recorded.
    /// </summary>
    public void ShowBlockedFeatureModal(string? featureName)
    {
        var feature = GetFeatureConfig(featureName);
        if (feature is null) return;
        var level = LevelConfig.GetLevel(feature.requiredLevel);
        if (level is null) return;
        if (!Presenters(out var modal, out var characters)) return;

        var name = characters.GetDisplayNameForId(characters.GetActiveCharacterId());
        // The gender is compared as the directory gives it.
        var title = "Unlock at <b>" + level.GetTitle(characters.GetActiveCharacterGender() == "male") + "</b>";
        var body = string.Format(CultureInfo.InvariantCulture,
            "You\u2019re getting closer to {0}. At <b>{1} affinity</b>, you'll unlock <b>{2}</b>. You're at <b>{3}</b> right now-just a little more to go!",
            name, level.affinityRequired, feature.displayName, _affinityManager.GetAffinityScore());

        modal.Show(title, body, PreviewButton, () =>
        {
            modal.Dismiss();
            WebPresenter.OpenUrl(AppServices.Current.Settings.FeaturePagesBase + feature.urlPath);
            Logger.Instance.LogStr(LoggerEvent.level_blocked_feature_modal_preview_clicked, feature.featureName);
        }, GuideButton, () =>
        {
            modal.Dismiss();
            // Touch interaction opens the guide as if from the video call; the other features have
            // no entry point of their own and use Unknown.
            var entry = feature.featureName == FeatureName.Interact3D ? LevelUpGuideEntryPoint.VideoCall : LevelUpGuideEntryPoint.Unknown;
            _levelController?.ShowLevelUpGuideScreen(entry);
            Logger.Instance.LogStr(LoggerEvent.level_blocked_feature_modal_guide_clicked, feature.featureName);
        });
        Logger.Instance.LogStr(LoggerEvent.level_blocked_feature_modal_impression, feature.featureName);
    }

    /// <summary>
    /// Handles the level-up event, which carries no level: the level is worked out from the score
    /// at the time of the call. The method is not async, so the exception for a missing level is
    /// thrown straight to the caller instead of arriving in the returned task.
    /// </summary>
    public Task OnLevelUp()
    {
        var levelName = GetCurrentLevelName();
        var level = GetCurrentLevel() ?? throw new InvalidOperationException("no level for the current score");
        if (!Presenters(out var modal, out var characters)) return Task.CompletedTask;
        var name = characters.GetDisplayNameForId(characters.GetActiveCharacterId());
        var body = "You and " + name + " are now officially at the <b>" + levelName + "</b> stage. " + level.unlockUpsellText;

        // An empty label becomes null, and the action below becomes null with it, so the modal
        // never gets a label without an action or the reverse.
        var buttonText = string.IsNullOrEmpty(level.unlockUpsellPrimaryButtonText) ? null : level.unlockUpsellPrimaryButtonText;
        modal.Show(LevelUpTitle, body, buttonText, buttonText is null ? null : () =>
        {
            modal.Dismiss();
            if (_gameplay is null) return;
            // Feature screens are closed before the level's action runs; the other way round, a
            // screen the action opens could be closed again. A level without an action stops here.
            _gameplay.CloseAllFeatureScreens();
            level.unlockUpsellPrimaryButtonAction?.Invoke(_gameplay).Forget("level-up action");
        });
        Logger.Instance.LogStr(LoggerEvent.level_progress_level_up, levelName);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Callers must return on false before using the out values: the null-forgiving marks only
    /// quiet the compiler, and either value may then be null.
    /// </summary>
    static bool Presenters(out ModalPresenter modal, out CharacterManager characters)
    {
        modal = ModalPresenter.Instance!;
        characters = CharacterManager.Instance!;
        if (modal is not null && characters is not null) return true;
        DevLog.Warn("[LevelManager] no modal or companion in this scene; level modal not shown");
        return false;
    }
}
