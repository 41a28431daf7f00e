using System.Diagnostics;
using System.Text.Json;
using Tavu.App.Account;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Account;

/// <summary>A signed-up app with a phone-sized document over a pastel wallpaper, the shared modal, a fake web view
/// host and a recording URL opener; the profile stack opens on it as the main scene opens it.</summary>
sealed class ProfileRig : IDisposable
{
    public ProfileRig(BackendFixture backend, Action<TavuSettings>? configure = null)
    {
        Backend = backend;
        App = new AppHarness(backend.BaseUrl, configure: configure);
        Email = App.SignUpNew("profile");
        UserId = Storage.GetString(LSKey.TavuUserID)!;
        EngineSetup.Install(App.Engine, window: false);
        TavuUIToolkit.Install(App.Engine);
        Doc = UISystem.Of(App.Engine).CreateDocument("main", 0,
            new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(432, 936) });
        TavuUIToolkit.AttachStyleSheet(Doc, App.Engine.Resources);
        Doc.Root.Style.BackgroundImage = App.Engine.Resources.Load<Texture>("Images/wallpaper");
        Doc.Root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        ModalPresenter.Initialize(Doc.Root);
        WebPresenter.Use(App.Engine, WebHost, new UrlOpener("xdg-open", psi => { External.Add(psi.ArgumentList[^1]); return true; }));
        App.Host.RunFrame();
    }

    public BackendFixture Backend { get; }
    public AppHarness App { get; }
    public string Email { get; }
    public UIDocument Doc { get; }
    public FakeWebViewHost WebHost { get; } = new();
    /// <summary>The addresses handed to the operating system.</summary>
    public List<string> External { get; } = new();
    public UINavigationController? Nav { get; private set; }
    public LocalStorage Storage => App.Storage;
    public ModalPresenter Modal => ModalPresenter.Instance!;
    /// <summary>The server user id, kept for checks after sign-out.</summary>
    public string UserId { get; }

    public UIViewController Top => Nav!.TopViewController!;

    public ProfileController Open(float credits = 0)
    {
        Nav = new UINavigationController(new ProfileController(new ProfileData { ChatCredit = credits }));
        Nav.Show(Doc.Root);
        Settle();
        return (ProfileController)Nav.RootViewController!;
    }

    /// <summary>Runs frames past the stack's slides.</summary>
    public void Settle(double seconds = 0.6)
    {
        var until = App.Engine.Clock.RealtimeSinceStartup + seconds;
        while (App.Engine.Clock.RealtimeSinceStartup < until) App.Host.RunFrame();
    }

    public T Q<T>(string name) where T : Element => Top.View.Q<T>(name) ?? throw new InvalidOperationException("no element " + name);
    public Element Q(string name) => Q<Element>(name);

    public string Text(string name) => Q<Label>(name).Text;

    /// <summary>The texts of a settings row's title and preview or subtitle.</summary>
    public (string title, string detail) Row(string name)
    {
        var row = Q(name);
        var detail = row.Q<Label>("preview") ?? row.Q<Label>("subtitle");
        return (row.Q<Label>("title")!.Text, detail?.Text ?? "");
    }

    /// <summary>Scrolls the element into view when it is in a scroll view, then taps its centre.</summary>
    public void Tap(Element e)
    {
        if (e.Parent?.GetFirstAncestorOrSelf<ScrollView>() is { } scroll)
        {
            scroll.ScrollTo(e);
            App.Host.RunFrame();
        }
        var r = e.WorldBound;
        var c = Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        App.Host.PointerDown(c.X, c.Y);
        App.Host.RunFrame();
        App.Host.PointerUp(c.X, c.Y);
        App.Host.RunFrame();
    }

    public void Tap(string name) => Tap(Q(name));

    /// <summary>Pushes a screen from a row of the top screen and waits for the slide.</summary>
    public T Push<T>(string row) where T : UIViewController
    {
        Tap(row);
        Settle();
        return Assert.IsType<T>(Top);
    }

    public void Back()
    {
        Nav!.PopViewController();
        Settle();
    }

    /// <summary>The signed-in user's profile as the backend has it.</summary>
    public JsonElement ServerProfile()
    {
        var (ok, text) = App.Await(HTTPRequest.Get(AuthManager.UserInfoEndpoint));
        Assert.True(ok, text);
        return JsonDocument.Parse(text!).RootElement;
    }

    /// <summary>Plain GET of a page the screens link to.</summary>
    public int PageStatus(string url)
    {
        using var http = new HttpClient();
        return (int)http.GetAsync(url).GetAwaiter().GetResult().StatusCode;
    }

    /// <summary>This app's analytics records of an event, once a marker sent after it arrived.</summary>
    public List<AnalyticsRow> Events(string eventName)
    {
        var marker = "m-" + Guid.NewGuid().ToString("N");
        App.Services.Logger.LogStr(LoggerEvent.error_message, marker);
        App.RunUntil(() => Backend.Analytics(marker).Count > 0);
        return Backend.Analytics().Where(r => r.EventName == eventName && r.UserId == UserId).ToList();
    }

    public void Dispose() => App.Dispose();
}
