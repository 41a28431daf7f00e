// Placeholder of the sign-in scene until its screens are built: the app's title frame.
using Tavu.App.Boot;
using Tavu.Engine.Core;

namespace Tavu.App.Account;

public sealed class LoginScene : Scene
{
    protected override void Build() => new SceneObject(Engine, "LoginPlaceholder").AddComponent<PlaceholderFrame>();
}
