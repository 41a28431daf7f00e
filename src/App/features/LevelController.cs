// The scene's level screens. Until they exist, opening the level-up guide writes a developer-log line.
using Tavu.Engine.Core;

namespace Tavu.App.Features;

public partial class LevelController : Component
{
    public const string GuideOpenedLine = "[LevelController] level-up guide opened from ";

    public void ShowLevelUpGuideScreen(LevelUpGuideEntryPoint entryPoint) => DevLog.Info(GuideOpenedLine + entryPoint + " on " + Owner.Name);
}
