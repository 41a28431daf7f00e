// The level pill of the main screen: the current level's title and the progress towards the next one. It is
// hidden and nothing shows it; its click would open the level screen.
using Tavu.App.Foundation;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class LevelController
{
    public const string PillName = "level-progress-container";
    public const string PillTitleName = "level-progress-text";
    public const string PillFillName = "level-progress-bar";

    Element? _levelProgressContainer;
    Label? _levelProgressText;
    Element? _levelProgressBar;
    EventCallback<ClickEvent>? _onPillClicked;

    /// <summary>
    /// Finds the pill's parts afresh under the root that Initialize set, and does nothing before
    /// that. A part the layout lacks stays null, and the later steps skip it.
    /// </summary>
    public void RenderUI()
    {
        if (_root is null) return;
        _levelProgressContainer = _root.Q(PillName);
        _levelProgressText = _root.Q<Label>(PillTitleName);
        _levelProgressBar = _root.Q(PillFillName);
        if (_levelProgressContainer is not null) _levelProgressContainer.Style.Display = DisplayStyle.None;
        SetupSafeAreaPositioning();
        UpdateLevelProgress();
        if (_levelProgressContainer is null) return;
        // The delegate is created once and kept, so the unregister below removes the one an
        // earlier call registered and a repeated RenderUI on the same element leaves a single
        // registration. OnDisable needs the same reference.
        _onPillClicked ??= _ =>
        {
            ShowLevelScreen();
            Logger.Instance.LogStr(LoggerEvent.level_progress_bar_clicked, null);
        };
        _levelProgressContainer.UnregisterCallback(_onPillClicked);
        _levelProgressContainer.RegisterCallback(_onPillClicked);
    }

    public void OnScreenOrientationChanged() => SetupSafeAreaPositioning();

    void SetupSafeAreaPositioning()
    {
        if (_levelProgressContainer is null) return;
        float inset = SafeAreaHelper.GetTopSafeAreaPaddingCSS(_root);
        // An inset of 44 puts the pill at 60; without an inset it sits at 24.
        _levelProgressContainer.Style.Top = inset > 0 ? inset + 16 : 24;
    }

    public void UpdateLevelProgress()
    {
        if (_levelManager is null) return;
        if (_levelProgressText is not null) _levelProgressText.Text = _levelManager.GetCurrentLevelName();
        // The clamp keeps the bar inside its track: a progress of 0.25 becomes 25 percent, and
        // anything above 1 stays at 100.
        if (_levelProgressBar is not null)
            _levelProgressBar.Style.Width = Length.Percent(Math.Clamp(_levelManager.GetCurrentLevelProgress(), 0, 1) * 100);
    }
}
