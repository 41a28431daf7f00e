// The main scene's Socket.IO client as a scene value: made with the scene, pointed at the backend's socket
// endpoint, closed when the scene goes. The connection settings (reconnects, delays) are the client's defaults.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;

namespace Tavu.App.MainScene;

public sealed class SocketClientHost : Component
{
    public SocketClient? Client { get; set; }

    public static SocketClient CreateClient(EngineRuntime engine) =>
        new(new Uri(AppServices.Of(engine)!.Settings.SocketEndpoint), dispatcher: engine.Dispatcher);

    protected override void OnDestroy()
    {
        Client?.Dispose();
        Client = null;
    }
}
