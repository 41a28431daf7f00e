// The scene's affinity-level UI: the level pill on the main screen, the full-screen level screen (four hexagon
// nodes on an animated dashed path) and the level-up guide. One partial per screen; this one holds the shared
// references, the lifecycle and the two operations the screens share.
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Features;

public partial class LevelController : Component
{
    public const string LevelLayout = "UI/Levels/LevelScreen";
    public const string GuideLayout = "UI/Levels/LevelUpGuide";
    public const string LockImage = "Images/lock";

    public LayoutDocument? levelAsset;
    public LayoutDocument? levelUpGuideAsset;

    Element? _root;
    Element? rootElement;
    LevelManager? _levelManager;
    AffinityManager? _affinityManager;
    GamePlay? _gameplay;
    readonly Func<Task> _onAffinityUpdate;

    public LevelController() => _onAffinityUpdate = OnAffinityUpdate;

    public IReadOnlyList<LevelData> Levels { get; private set; } = [];

    /// <summary>The layouts the scene assigns, when the resources hold them.</summary>
    public void AssignLayouts(Resources resources)
    {
        if (!resources.HasLoader<LayoutDocument>()) return;
        levelAsset = resources.Load<LayoutDocument>(LevelLayout);
        levelUpGuideAsset = resources.Load<LayoutDocument>(GuideLayout);
    }

    public void Initialize(Element root, LevelManager levelManager, AffinityManager affinityManager, GamePlay gamePlay)
    {
        _root = root;
        rootElement = root;
        _levelManager = levelManager;
        _affinityManager = affinityManager;
        _gameplay = gamePlay;
        Levels = LevelConfig.InitializeLevels();
    }

    protected override void OnEnable()
    {
        try { EventManager.StartListening(AffinityManager.OnAffinityUpdate, _onAffinityUpdate); }
        catch (Exception e) { DevLog.Exception(e, "[LevelController] enable"); }
    }

    protected override void OnDisable()
    {
        try
        {
            EventManager.StopListening(AffinityManager.OnAffinityUpdate, _onAffinityUpdate);
            StopAllBlinkAnimations();
            if (_levelProgressContainer is not null && _onPillClicked is not null) _levelProgressContainer.UnregisterCallback(_onPillClicked);
            UnregisterLevelScreenHandlers();
            dashedPath?.RemoveFromParent();
            dashedPath = null;
            UnregisterGuideHandlers();
        }
        catch (Exception e) { DevLog.Exception(e, "[LevelController] disable"); }
    }

    public Task OnAffinityUpdate()
    {
        try { UpdateLevelProgress(); }
        catch (Exception e) { DevLog.Exception(e, "[LevelController] affinity update"); }
        return Task.CompletedTask;
    }

    int Score => Math.Max(0, _affinityManager?.GetAffinityScore() ?? 0);

    /// <summary>A lock badge in the bottom-right corner of its holder.</summary>
    public static Element CreateLockOverlay(string name, float size, float offset)
    {
        var badge = new Element { PickingMode = PickingMode.Ignore };
        if (!string.IsNullOrEmpty(name)) badge.Name = name;
        badge.Style.Position = Position.Absolute;
        badge.Style.Bottom = offset;
        badge.Style.Right = offset;
        badge.Style.Width = size;
        badge.Style.Height = size;
        badge.Style.BackgroundImage = UINavigationController.LoadImage(LockImage);
        return badge;
    }

    public static void OpenFeaturePage(string path) =>
        WebPresenter.OpenUrl(AppServices.Current.Settings.FeaturePagesBase + path);

    /// <summary>Makes an instantiated screen and its inner screen element cover the root, in front.</summary>
    static void CoverRoot(Element screen, string innerName)
    {
        foreach (var e in new[] { screen, screen.Q(innerName) })
        {
            if (e is null) continue;
            e.Style.Display = DisplayStyle.Flex;
            e.Style.Position = Position.Absolute;
            e.Style.SetInsets(0, 0, 0, 0);
            e.Style.Width = Length.Percent(100);
            e.Style.Height = Length.Percent(100);
            e.Style.BackgroundScaleMode = ScaleMode.StretchToFill;
            e.BringToFront();
        }
    }

    /// <summary>A header under the top inset: its height grows by the inset, which becomes its top padding.</summary>
    void FitHeader(Element? header, float baseHeight)
    {
        if (header is null) return;
        float inset = SafeAreaHelper.GetTopSafeAreaPaddingCSS(rootElement);
        header.Style.Height = inset + baseHeight;
        header.Style.PaddingTop = inset;
    }

    static void RepaintBlur(Element? holder) => holder?.Q("blur-background")?.MarkDirtyRepaint();
}
