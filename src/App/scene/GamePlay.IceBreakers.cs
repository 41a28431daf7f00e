// The main scene's ice-breaker panel: created each time the controller is enabled, hidden when a call starts
// or the companion changes.
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

public partial class GamePlay
{
    public IceBreakerManager? iceBreakerManager;

    partial void CreateIceBreakerManager(Element root) => iceBreakerManager = new IceBreakerManager(root, this);

    partial void CleanupIceBreakerManager() => iceBreakerManager?.Cleanup();

    partial void DismissIceBreaker() => iceBreakerManager?.DismissIceBreaker();
}
