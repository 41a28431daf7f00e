// The root of the roleplay stack as the main screen opens it. The scenario list arrives with the roleplay
// screens, which replace this body.
using Tavu.App.MainScene;
using TavuUI;

namespace Tavu.App.Features;

public class RoleplayController : BlurredBackgroundViewController
{
    public RoleplayController(GamePlay gamePlay, LevelManager? levelManager)
    {
        GamePlay = gamePlay;
        LevelManager = levelManager;
        Title = "Roleplay";
    }

    public GamePlay GamePlay { get; }
    public LevelManager? LevelManager { get; }
}
