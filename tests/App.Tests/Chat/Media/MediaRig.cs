/*
 * Gives the media tests a running, signed-in main scene with a live socket, and the few moves they
 * share: opening the chat, tapping, letting time pass and having the server emit an event. The
 * constructor starts the wire recorder, then the scene, and returns once the socket is active, so
 * a test can act at once. App, Game and Chat are all reached through Scene, and time means the
 * app's own clock, which moves as frames run.
 */
using System.Net.Http.Json;
using Tavu.App.Chat;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.UI;
using Tavu.LocalBackend;

namespace Tavu.App.Tests.Chat.Media;

/// <summary>The main scene signed in as the demo account over the real socket, with taps on any document.</summary>
sealed class MediaRig : IDisposable
{
    public MediaRig(BackendFixture backend, long companion)
    {
        Backend = backend;
        Wire = new Wire(backend);
        // Wire must exist before the scene, because the callback uses it to follow the user before
        // the scene starts.
        Scene = new MainSceneRig(backend, companion: companion, beforeStart: r => Wire.Follow(r.App.Auth.GetUserAuthID()!));
        App.RunUntil(() => Game.isSocketActive());
    }

    public BackendFixture Backend { get; }
    public Wire Wire { get; }
    public MainSceneRig Scene { get; }
    public AppHarness App => Scene.App;
    public GamePlay Game => Scene.Game;
    public MessengerController Chat => Scene.Messenger;
    public Element ChatRoot => Chat.rootElement!;
    /// <summary>
    /// Joins the user's id with the second part of the game's thread id: user 42 and an id ending
    /// in ".7" give "42.7".
    /// </summary>
    public string Thread => Scene.UserId + "." + Game.GetChatThreadId(null).Split('.')[1];

    public Element C(string name) => ChatRoot.Q(name) ?? throw new InvalidOperationException($"no element '{name}'");
    public static bool Shown(Element e) => e.IsVisibleInTree && e.Style.Display != DisplayStyle.None && e.Computed.Display != DisplayStyle.None;

    public void OpenChat()
    {
        Scene.Tap("message-button");
        App.RunUntil(() => Chat.IsShown && Chat.messageListView is not null);
        Settle();
    }

    public void Settle(double seconds = 0.6)
    {
        var until = App.Clock.UnscaledTime + seconds;
        App.RunUntil(() => App.Clock.UnscaledTime >= until);
    }

    /// <summary>A press and release on the middle of the element, in whatever document holds it.</summary>
    public void Tap(Element e)
    {
        // Runs a frame first so the bounds are up to date. Press and release then get a frame
        // each, so the UI sees them one after the other.
        App.Host.RunFrame();
        var doc = UISystem.Of(App.Engine).Documents.First(d => d.Root == Root(e));
        var r = e.WorldBound;
        var c = doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        App.Host.PointerDown(c.X, c.Y);
        App.Host.RunFrame();
        App.Host.PointerUp(c.X, c.Y);
        App.Host.RunFrame();
    }

    static Element Root(Element e)
    {
        while (e.Parent is { } p) e = p;
        return e;
    }

    /// <summary>
    /// Blocks until the server has accepted the event, not until the app has received it, so
    /// callers must still wait for its effect.
    /// </summary>
    public void Emit(string name, object args) => Task.Run(async () =>
    {
        using var http = new HttpClient();
        var reply = await http.PostAsJsonAsync(Backend.BaseUrl + "/test/companion/emit",
            new { email = BackendOptions.DefaultDemoEmail, name, args = new[] { args } });
        reply.EnsureSuccessStatusCode();
    }).GetAwaiter().GetResult();

    public void Dispose()
    {
        // The scene goes first, while the recorder following its user still exists.
        Scene.Dispose();
        Wire.Dispose();
    }
}
