// Placeholder of the main scene until it is built: the title frame and the interaction mode holder the main
// scene expects to find.
using Tavu.App.Boot;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.MainScene;

public sealed class MainCharacterScene : Scene
{
    protected override void Build()
    {
        new SceneObject(Engine, "GameModeManager").AddComponent<GameModeManager>();
        new SceneObject(Engine, "MainCharacterPlaceholder").AddComponent<PlaceholderFrame>();
    }
}
