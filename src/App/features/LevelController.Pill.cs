// The level pill of the main screen: the controller's references and the pill's title and progress. The pill
// stays hidden; the level screens it would open arrive with the level screen.
using Tavu.App.MainScene;
using Tavu.Engine.UI;

namespace Tavu.App.Features;

public partial class LevelController
{
    public const string PillName = "level-progress-container";
    public const string PillTitleName = "level-progress-title";
    public const string PillFillName = "level-progress-fill";

    Element? _root;
    LevelManager? _levelManager;
    AffinityManager? _affinityManager;
    GamePlay? _gamePlay;

    public IReadOnlyList<LevelData> Levels { get; private set; } = [];

    public void Initialize(Element root, LevelManager levelManager, AffinityManager affinityManager, GamePlay gamePlay)
    {
        _root = root;
        _levelManager = levelManager;
        _affinityManager = affinityManager;
        _gamePlay = gamePlay;
        Levels = LevelConfig.Levels;
    }

    /// <summary>Fills the pill's title and progress; the pill itself stays hidden.</summary>
    public void RenderUI()
    {
        if (_root?.Q(PillName) is not { } pill || _levelManager is null) return;
        pill.Style.Display = DisplayStyle.None;
        if (pill.Q<Label>(PillTitleName) is { } title) title.Text = _levelManager.GetCurrentLevelName();
        if (pill.Q(PillFillName) is { } fill) fill.Style.Width = Length.Percent(Math.Clamp(_levelManager.GetCurrentLevelProgress(), 0, 1) * 100);
    }
}
