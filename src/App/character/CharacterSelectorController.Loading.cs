// The selector's full-screen loading screen: a progress bar that follows the character manager's load progress
// each frame while it is shown.
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Character;

public sealed partial class CharacterSelectorController
{
    public const string LoadingBarName = "loadingbar";

    Element? LoadingScreen;
    ProgressBar? myProgressBar;
    // The bar's range; the toolkit bar itself holds a fraction.
    float _barLowValue, _barHighValue = 100;

    public Element? LoadingScreenElement => LoadingScreen;
    public ProgressBar? LoadingBar => myProgressBar;

    /// <summary>
    /// A repeated call while the screen is up keeps the same element and only sets the bar back to
    /// zero. Without a UI root nothing is shown, and myProgressBar stays as it was.
    /// </summary>
    public void ShowLoadingScreen()
    {
        DevLog.Info("ShowLoadingScreen");
        if (rootElement is not { } root) return;
        if (LoadingScreen is null)
        {
            // With no layout a bare element covers the screen; it holds no bar, so the query below
            // yields null and OnUpdate has nothing to move.
            LoadingScreen = LoadingAsset?.Instantiate(UISystem.Of(Engine).Factories) ?? new Element("loading-screen");
            root.Add(LoadingScreen);
        }
        var s = LoadingScreen.Style;
        s.Position = Position.Absolute;
        s.Left = s.Top = s.Right = s.Bottom = 0;
        s.Width = s.Height = Length.Percent(100);
        myProgressBar = LoadingScreen.Q<ProgressBar>(LoadingBarName);
        _barLowValue = 0;
        _barHighValue = 100;
        SetBarValue(0);
    }

    public void HideLoadingScreen()
    {
        DevLog.Info("HideLoadingScreen");
        LoadingScreen?.RemoveFromParent();
        LoadingScreen = null;
        myProgressBar = null;
    }

    protected override void OnUpdate()
    {
        if (myProgressBar is null) return;
        var progress = CharacterManager.Instance?.loadprogress ?? 0;
        // The manager reports a fraction and the bar range is in percent: 0.42 becomes 42, which
        // SetBarValue maps back to 0.42. The cap keeps a progress above 1 at a full bar.
        SetBarValue(Math.Min(progress * 100, _barHighValue));
    }

    void SetBarValue(float value)
    {
        if (myProgressBar is null) return;
        // An empty or reversed range gives 0 instead of a division by zero.
        float span = _barHighValue - _barLowValue;
        myProgressBar.Progress = span > 0 ? (value - _barLowValue) / span : 0;
    }
}
