using System.Net.Http.Json;
using Tavu.App.Chat;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.Intents;
using Tavu.Engine.UI;
using Tavu.LocalBackend;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

/// <summary>The app on the headless host against the in-process backend, signed in as the demo account (or the one given), with
/// scene "MainCharacter" loaded and its controller's start sequence run to its end.</summary>
sealed class MainSceneRig : IDisposable
{
    public const long Dovran = 1;

    public MainSceneRig(BackendFixture backend, float? energy = 1000, long companion = Dovran, string[]? launchArgs = null,
        Action<MainSceneRig>? beforeStart = null, Action<TavuSettings>? configure = null, Action<EngineSettings>? configureEngine = null,
        (string Email, string Password)? account = null, Action<AppHarness>? onApp = null)
    {
        Backend = backend;
        App = new AppHarness(backend.BaseUrl, configure: configure, configureEngine: configureEngine);
        onApp?.Invoke(App);
        EngineSetup.Install(App.Engine, window: false);
        TavuUIToolkit.Install(App.Engine);
        Intents = new LaunchIntents(LaunchArguments.Parse(launchArgs ?? []));
        AppLinks.Install(App.Engine, Intents);
        App.Initialize();
        var (email, password) = account ?? (BackendOptions.DefaultDemoEmail, BackendOptions.DefaultDemoPassword);
        var signIn = App.Await(App.Auth.Login(email, password));
        Assert.True(signIn.user is not null, signIn.errorMessage);
        App.Await(App.Auth.GetUserInfo());
        App.Storage.SetLong(LSKey.SelectedCharacterID, companion);
        if (energy is { } e) App.Storage.SetFloat(LSKey.EnergyPoints, e);
        // Records of this app carry a tag of their own: the demo account is shared by the tests.
        Tag = "t-" + Guid.NewGuid().ToString("N");

        Assert.True(App.Await(App.Engine.LoadScene(SceneNames.MainCharacter)));
        Game = App.Engine.FindFirst<GamePlay>()!;
        beforeStart?.Invoke(this);
        App.RunUntil(() => Game.StartSequence is not null);
        App.Await(Game.StartSequence!);
        App.Services.Logger.Init(Tag, App.Storage.GetString(LSKey.TavuUserID));
    }

    public BackendFixture Backend { get; }
    public AppHarness App { get; }
    public LaunchIntents Intents { get; }
    public string Tag { get; }
    /// <summary>This app's own session id (see <see cref="AppHarness"/>), which tells its records apart: the demo
    /// account is shared by the tests, and what the scene logs before the tag is set (a socket that connects while
    /// the start sequence still runs) carries the account's auth id.</summary>
    public string Session => App.Services.SessionId!;
    public GamePlay Game { get; }
    public EngineRuntime Engine => App.Engine;
    public UIDocument Doc => Game.Document!;
    public Element Root => Doc.Root;
    public MessengerController Messenger => Engine.FindFirst<MessengerController>()!;
    public MomentsController Moments => Engine.FindFirst<MomentsController>()!;
    public ModalPresenter Modal => ModalPresenter.Instance!;
    public string UserId => App.Storage.GetString(LSKey.TavuUserID)!;

    public Element E(string name) => Root.Q(name) ?? throw new InvalidOperationException($"no element '{name}'");
    public string Text(string name) => ((Label)E(name)).Text;
    public bool Displayed(string name) => E(name).Style.Display != DisplayStyle.None && E(name).Computed.Display != DisplayStyle.None;

    public void Tap(string name)
    {
        App.Host.RunFrame();
        var r = E(name).WorldBound;
        var c = Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        App.Host.PointerDown(c.X, c.Y);
        App.Host.RunFrame();
        App.Host.PointerUp(c.X, c.Y);
        App.Host.RunFrame();
    }

    /// <summary>This app's analytics records of one name, once at least that many arrived.</summary>
    public List<AnalyticsRow> Records(string eventName, int atLeast = 1)
    {
        App.RunUntil(() => Backend.Analytics(sessionId: Session).Count(r => r.EventName == eventName) >= atLeast);
        return Backend.Analytics(sessionId: Session).Where(r => r.EventName == eventName).ToList();
    }

    /// <summary>This app's records of one name, counted after a marker record sent now has arrived.</summary>
    public int Count(string eventName)
    {
        var marker = "m-" + Guid.NewGuid().ToString("N");
        App.Services.Logger.LogStr(LoggerEvent.error_message, marker);
        App.RunUntil(() => Backend.Analytics(marker).Count == 1);
        return Backend.Analytics(sessionId: Session).Count(r => r.EventName == eventName);
    }

    /// <summary>Has the backend send the demo account's connections one event now, once this app's connection
    /// has been authenticated.</summary>
    public void Emit(string name, params object?[] args)
    {
        App.RunUntil(() => Game.isSocketActive() && Game.google_auth_token is not null);
        Task.Run(async () =>
        {
            using var http = new HttpClient();
            var reply = await http.PostAsJsonAsync(Backend.BaseUrl + "/test/companion/emit", new { email = BackendOptions.DefaultDemoEmail, name, args });
            reply.EnsureSuccessStatusCode();
        }).GetAwaiter().GetResult();
    }

    public void Dispose() => App.Dispose();
}
