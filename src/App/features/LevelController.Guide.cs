// The level-up guide: six ways to gain affinity with the points each earns. A row takes the user where the
// action is done (the chat, the moments feed, a call), or to the feature's web page while it is locked.
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class LevelController
{
    /// <summary>
    /// These two paths already hold the "Images/" prefix, while for an action's iconName
    /// CreateActionItem adds it.
    /// </summary>
    public const string EyeImage = "Images/eye";
    public const string ArrowImage = "Images/right";

    public sealed record AffinityAction(string title, int points, string subtitle, string iconName, string codeName,
        bool isLocked, string urlPath, Action? onClick)
    {
        /// <summary>
        /// This property takes the place of the one the record would generate. A null argument
        /// turns into NoAction, so the row's click handler can invoke it without a check.
        /// </summary>
        public Action onClick { get; init; } = onClick ?? NoAction;
    }

    /// <summary>
    /// One shared delegate, so two actions built with a null onClick still compare equal in that
    /// member.
    /// </summary>
    static readonly Action NoAction = () => { };

    public Element? levelUpGuideScreen;
    Element? levelUpGuideHeader;
    Button? levelUpGuideBackButton;
    Element? levelUpGuideActionsContainer;
    /// <summary>
    /// Closing the guide leaves this value alone. Act depends on that: it closes the guide first,
    /// and ExitCallIfNeeded then reads where the guide was opened from.
    /// </summary>
    LevelUpGuideEntryPoint _entryPoint = LevelUpGuideEntryPoint.Unknown;

    /// <summary>Where the guide was opened from the last time.</summary>
    public LevelUpGuideEntryPoint EntryPoint => _entryPoint;

    public void ShowLevelUpGuideScreen(LevelUpGuideEntryPoint entryPoint)
    {
        // Stored before the check below, so the entry point changes even when there is no asset or
        // root to show the guide with.
        _entryPoint = entryPoint;
        if (levelUpGuideAsset is null || rootElement is null) return;
        // A screen that is still held is reused, which avoids adding a second copy to the root.
        if (levelUpGuideScreen is null)
        {
            levelUpGuideScreen = levelUpGuideAsset.Instantiate();
            rootElement.Add(levelUpGuideScreen);
        }
        var screen = levelUpGuideScreen;
        CoverRoot(screen, "levelup-guide-screen");
        levelUpGuideHeader = screen.Q("levelup-guide-header");
        // This must come before the two fields below are assigned again, since it reaches the old
        // button and container through them. Without it a second opening would leave the close
        // handler subscribed twice.
        UnregisterGuideHandlers();
        levelUpGuideBackButton = screen.Q<Button>("levelup-guide-back");
        levelUpGuideActionsContainer = screen.Q("levelup-guide-actions");
        FitHeader(levelUpGuideHeader, 120);
        if (levelUpGuideBackButton is not null) levelUpGuideBackButton.Clicked += CloseLevelUpGuideScreen;
        // The rows are rebuilt at each opening, so locks and pronouns match the present level and
        // companion.
        PopulateLevelUpGuideActions();
        TavuUIComponentHelper.SlideRightScreen(screen, rootElement, () => RepaintBlur(screen));
    }

    public void CloseLevelUpGuideScreen()
    {
        if (levelUpGuideScreen is not { } screen) return;
        // Handlers go first, while the fields still point at the elements; after the nulling below
        // there would be nothing left to unsubscribe from.
        UnregisterGuideHandlers();
        levelUpGuideBackButton = null;
        levelUpGuideHeader = null;
        levelUpGuideActionsContainer = null;
        TavuUIComponentHelper.SlideLeftScreen(screen, () =>
        {
            screen.RemoveFromParent();
            // The field is cleared only if it still holds the screen that slid out, so a different
            // screen stored since then is kept.
            if (levelUpGuideScreen == screen) levelUpGuideScreen = null;
        });
    }

    /// <summary>
    /// Works at the first opening too, when both fields are null, and removing a handler that isn't
    /// subscribed does nothing. Clearing the container also drops the rows with their click
    /// callbacks.
    /// </summary>
    void UnregisterGuideHandlers()
    {
        if (levelUpGuideBackButton is not null) levelUpGuideBackButton.Clicked -= CloseLevelUpGuideScreen;
        levelUpGuideActionsContainer?.Clear();
    }

    /// <summary>
    /// Builds a fresh list per call, with the lock states fixed at that moment. Without a character
    /// manager the pronouns are empty and the first title is just "Message ".
    /// </summary>
    public List<AffinityAction> GetAffinityActions()
    {
        var characters = CharacterManager.Instance;
        var him = characters?.GetActiveCharacterObject() ?? "";
        var his = characters?.GetActivePossessiveAdjective() ?? "";
        // Without a level manager no feature counts as locked.
        bool Locked(string feature) => _levelManager is not null && !_levelManager.IsFeatureEnabled(feature);
        // The first argument of Act says whether a running call is ended. Only "Video chat" passes
        // false, so from there a call already in progress isn't asked to end; the other call rows
        // end it and then initiate one.
        return
        [
            new("Message " + him, 10, "Gain 10 affinity per message", "message", "message", false, "text-chat",
                () => Act(true, g => g.OpenMessengerScreen(null, null, null, null, null, null).Forget("[LevelController] guide message"))),
            new("Like " + his + " posts", 10, "Gain 10 affinity per like", "love", "like_posts", false, "moments",
                () => Act(true, g => g.OnMomentsButtonClicked().Forget("[LevelController] guide moments"))),
            new("Video chat", 20, "Gain 20 affinity per message", "phone2", "video_chat", Locked(FeatureName.VideoChat), "video-chat",
                () => Act(false, g => g.InitiateCall("from_level_up_guide"))),
            new("Private photo", 20, "Gain 20 affinity per photo", "fire", "private_photo", Locked(FeatureName.PrivatePhoto), "private-photos",
                () => Act(true, g => g.OpenMessengerScreen("Show me a photo of you", null, null, null, null, null).Forget("[LevelController] guide photo"))),
            new("Interact in 3D", 20, "Gain 20 affinity per interaction", "hand", "interact_3d", Locked(FeatureName.Interact3D), "3d-interaction",
                () => Act(true, g => g.InitiateCall("from_level_up_guide"))),
            new("Skinship", 50, "Gain 50 affinity per skinship", "skinship", "skinship", Locked(FeatureName.Skinship), "skinship",
                () => Act(true, g => g.InitiateCall("from_level_up_guide"))),
        ];
    }

    /// <summary>Every action closes both screens first; the call end, where asked, is started and not awaited.</summary>
    void Act(bool exitCall, Action<MainScene.GamePlay> step)
    {
        CloseLevelUpGuideScreen();
        CloseLevelScreen();
        if (exitCall) ExitCallIfNeeded().Forget("[LevelController] ending the call");
        // Without a gameplay object the click only closes the screens.
        if (_gameplay is not null) step(_gameplay);
    }

    public async Task ExitCallIfNeeded()
    {
        // Only a guide opened during a call ends one; OnHowToLevelUpClicked sets that entry point
        // when a session is active.
        if (_entryPoint != LevelUpGuideEntryPoint.VideoCall || _gameplay is null) return;
        // A failed exit is logged and swallowed, so the returned task still completes normally.
        try { await _gameplay.ExitCallState(); }
        catch (Exception e) { DevLog.Exception(e, "[LevelController] ending the call"); }
    }

    /// <summary>
    /// Needs the container that ShowLevelUpGuideScreen looked up, and does nothing before that or
    /// after closing. Clearing first makes a repeated call replace the six rows instead of adding
    /// six more.
    /// </summary>
    public void PopulateLevelUpGuideActions()
    {
        if (levelUpGuideActionsContainer is not { } list) return;
        list.Clear();
        foreach (var action in GetAffinityActions()) list.Add(CreateActionItem(action));
    }

    /// <summary>
    /// Returns the element it was given, so creation and class can be written inside one Add call.
    /// </summary>
    static Element WithClass(Element e, string className)
    {
        e.AddClass(className);
        return e;
    }

    static Element Picture(string className, string image)
    {
        var e = WithClass(new Element { PickingMode = PickingMode.Ignore }, className);
        e.Style.BackgroundImage = UINavigationController.LoadImage(image);
        return e;
    }

    /// <summary>
    /// Turns one action into a row. The lock state is the one stored in the action, so a feature
    /// unlocked later shows only after PopulateLevelUpGuideActions runs again. The parts created
    /// here ignore picking, which leaves the click to the row itself.
    /// </summary>
    public Element CreateActionItem(AffinityAction action)
    {
        var row = WithClass(new Element(), "levelup-guide-action-item");
        if (action.isLocked) row.AddClass("levelup-guide-locked-item");
        row.RegisterCallback<ClickEvent>(_ =>
        {
            if (action.isLocked) OpenFeaturePage(action.urlPath);
            else action.onClick();
            // Logs codeName and not the title, because the title varies with the companion's
            // pronouns. The line is reached only when the step above returns without throwing.
            Logger.Instance.LogStr(LoggerEvent.level_progress_guide_item_clicked, action.codeName);
        });

        var points = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-points");
        points.Style.Position = Position.Relative;
        // Invariant formatting keeps the number the same under any system culture: 10 gives "+10".
        points.Add(WithClass(new Label("+" + action.points.ToString(System.Globalization.CultureInfo.InvariantCulture)) { PickingMode = PickingMode.Ignore }, "levelup-guide-points-text"));
        if (action.isLocked) points.Add(CreateLockOverlay("", 24, -4));
        row.Add(points);

        var content = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-content");
        var text = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-text");
        var titleRow = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-title-row");
        var icon = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-icon");
        var inner = Picture("levelup-guide-icon-inner", "Images/" + action.iconName);
        // Only the picture is dimmed; title and subtitle keep the opacity their styles give them.
        if (action.isLocked) inner.Style.Opacity = 0.4f;
        icon.Add(inner);
        titleRow.Add(icon);
        titleRow.Add(WithClass(new Label(action.title) { PickingMode = PickingMode.Ignore }, "levelup-guide-action-title"));
        text.Add(titleRow);
        text.Add(WithClass(new Label(action.subtitle) { PickingMode = PickingMode.Ignore }, "levelup-guide-action-subtitle"));
        content.Add(text);
        row.Add(content);

        // The end of the row matches what its click does: a locked row gets a lock and an eye, as
        // it opens the feature's page, and an open one gets an arrow, as it runs the action.
        if (action.isLocked)
        {
            var lockMark = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-lock");
            lockMark.Add(new Element { PickingMode = PickingMode.Ignore });
            row.Add(lockMark);
            var eye = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-eye");
            eye.Add(Picture("levelup-guide-eye-icon", EyeImage));
            row.Add(eye);
        }
        else
        {
            var arrow = WithClass(new Element { PickingMode = PickingMode.Ignore }, "levelup-guide-action-arrow");
            arrow.Add(Picture("levelup-guide-arrow-icon", ArrowImage));
            row.Add(arrow);
        }
        return row;
    }
}
