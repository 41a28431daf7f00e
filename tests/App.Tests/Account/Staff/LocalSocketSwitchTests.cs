/*
 * Checks that the internal menu's socket switch moves a live game connection to the local server
 * and back. SwitchBackendFixture starts one backend with an extra loopback endpoint and publishes
 * its port, which the test passes to the app's settings. The test waits for the production socket,
 * shows the menu over the main scene and flips the switch by pointer. It then follows the
 * connection through its state changes and its address.
 */
using System.Net;
using System.Net.Sockets;
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.Net;
using Tavu.Engine.UI;
using Tavu.LocalBackend;
using TavuUI;

namespace Tavu.App.Tests.Account.Staff;

/// <summary>A backend that also listens where the local socket server switch points: loopback and a port of its
/// own, standing in for the machine's address and 443.</summary>
public sealed class SwitchBackendFixture : IAsyncLifetime
{
    public BackendFixture Fixture { get; } = new();
    public int LocalPort { get; private set; }

    /// <summary>
    /// Port 0 makes the system choose a free port. The number is read while the listener is
    /// running, and the listener is stopped before the backend starts, because the backend has to
    /// bind that same port.
    /// </summary>
    public async Task InitializeAsync()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        LocalPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        await Fixture.StartAsync(new BackendOptions
        {
            EnableTestControl = true,
            PasswordIterations = 100_000,
            LocalSocketEndpoint = new IPEndPoint(IPAddress.Loopback, LocalPort),
        });
    }

    public Task DisposeAsync() => Fixture.DisposeAsync();
}

public class LocalSocketSwitchTests(SwitchBackendFixture backend) : IClassFixture<SwitchBackendFixture>
{
    [Fact]
    public void Switching_reconnects_half_a_second_later_to_the_local_server_and_back_to_production()
    {
        var port = backend.LocalPort;
        using var rig = new MainSceneRig(backend.Fixture, configure: s =>
        {
            s.LocalAddress = "127.0.0.1";
            s.LocalSocketPort = port;
        });
        var app = rig.App;
        var game = rig.Game;
        // The production address is only read once the socket is up, since it is what the last
        // step has to return to.
        app.RunUntil(() => game.isSocketActive());
        var production = game.io!.Address;

        var nav = new UINavigationController(new InternalSettingsController());
        nav.Show(rig.Root);
        var shown = app.Engine.Clock.Time;
        // Gives the menu 0.6 seconds of engine time to come to rest, because Flip aims at the
        // toggle's position on screen.
        app.RunUntil(() => app.Engine.Clock.Time - shown > 0.6);
        var menu = (InternalSettingsController)nav.TopViewController!;
        var local = "http://127.0.0.1:" + port;

        var states = new List<SocketState>();
        // Subscribed before the flip, so a short-lived Disconnected is recorded even if the socket
        // is connected again by the time a frame is checked.
        game.io!.StateChanged += states.Add;
        var switchedAt = app.Engine.Clock.Time;
        Flip(rig, menu);
        Assert.True(app.Storage.GetBool(LSKey.UseLocalSocketServer));
        Assert.Equal(local, menu.LocalSocketItem!.Q<Label>("subtitle")!.Text);
        app.RunUntil(() => states.Contains(SocketState.Disconnected));
        app.RunUntil(() => game.io.Address == new Uri(local) && game.isSocketActive());
        // Only a lower bound, measured on the engine clock: reconnecting may take longer than the
        // delay but must not beat it.
        Assert.True(app.Engine.Clock.Time - switchedAt >= InternalSettingsController.ReconnectDelaySeconds);

        Flip(rig, menu);
        Assert.False(app.Storage.GetBool(LSKey.UseLocalSocketServer));
        // With the switch off the subtitle label is gone altogether, not merely blank.
        Assert.Null(menu.LocalSocketItem!.Q<Label>("subtitle"));
        app.RunUntil(() => game.io.Address == production && game.isSocketActive());
    }

    /// <summary>
    /// Presses the middle of the toggle: edges at 10 and 50 give 30. The point is converted from
    /// panel to window coordinates, which the host's pointer calls take, and a frame runs after the
    /// press and after the release so that each is handled by itself.
    /// </summary>
    static void Flip(MainSceneRig rig, InternalSettingsController menu)
    {
        var r = menu.LocalSocketItem!.Toggle!.WorldBound;
        var c = rig.Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        rig.App.Host.PointerDown(c.X, c.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.PointerUp(c.X, c.Y);
        rig.App.Host.RunFrame();
    }
}
