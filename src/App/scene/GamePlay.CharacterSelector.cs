// The main scene controller opening the character selector: at start-up without a back button when no
// companion is chosen yet, and from the main screen's character-switch button with one.
using Tavu.App.Character;
using Tavu.Engine.Core;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    partial void ShowCharacterSelector(bool disableBackButton)
    {
        var selector = Engine.FindFirst<CharacterSelectorController>();
        if (selector is null)
        {
            DevLog.Warn("[GamePlay] the scene has no CharacterSelectorController; the selector is not shown");
            return;
        }
        selector.gamePlayDelegate = this;
        selector.ShowSelectorScreen(disableBackButton);
    }
}
