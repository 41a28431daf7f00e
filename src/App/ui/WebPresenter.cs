using System.Runtime.CompilerServices;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;
namespace TavuUI;

/// <summary>Opens pages over the app in an in-app web view, and other URLs with the operating system.</summary>
public static class WebPresenter
{
    // The scene object of each open view, gone with the view.
    static readonly ConditionalWeakTable<WebView, SceneObject> _owners = new();

    /// <summary>The engine's web view host and URL opener.</summary>
    public sealed class Services : IFrameSystem, IDisposable
    {
        public Services(IWebViewHost host, UrlOpener opener) { Host = host; Opener = opener; }

        public IWebViewHost Host { get; }
        public UrlOpener Opener { get; }

        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
        public void OnShutdown(EngineRuntime engine) => Dispose();
        public void Dispose() => Host.Dispose();
    }

    /// <summary>Uses the given host and opener for the engine's pages (tests, or a host set up elsewhere).</summary>
    public static Services Use(EngineRuntime engine, IWebViewHost host, UrlOpener? opener = null) =>
        engine.AddSystem(new Services(host, opener ?? OpenerOf(engine)));

    /// <summary>The engine's services; the desktop browser host from the settings when none was set.</summary>
    public static Services Of(EngineRuntime engine)
    {
        if (engine.GetSystem<Services>() is { } s) return s;
        var opener = OpenerOf(engine);
        var host = new DesktopWebViewHost(DesktopWebViewOptions.FromSettings(engine.Settings, engine.Screen), engine.Dispatcher, opener);
        return Use(engine, host, opener);
    }

    static UrlOpener OpenerOf(EngineRuntime engine) => AppServices.Of(engine)?.Platform?.Urls ?? new UrlOpener();

    public static WebView OpenUrl(string url) => OpenUrl(url, null);

    public static WebView OpenUrl(string url, WebPresenterOptions? options)
    {
        options ??= new WebPresenterOptions();
        var engine = EngineRuntime.Current;
        var owner = new SceneObject(engine, "WebView");
        var holder = owner.AddComponent<WebViewObject>();
        var onMessage = options.OnMessage;
        var view = Of(engine).Host.OpenUrl(url, new WebViewOptions
        {
            HideEmbeddedToolbar = options.HideEmbeddedToolbar,
            AllowAutoPlay = options.AllowAutoPlay,
            FitToNativeScreen = options.FitToNativeScreen,
            BackgroundColor = options.BackgroundColor is { } c ? ToWeb(c) : null,
            GrantMediaCapture = options.GrantMediaCapture,
            OnMessage = onMessage is null ? null : (v, m) => onMessage(v, m),
            ShouldClose = v => { Close(v); return true; },
        });
        holder.View = view;
        _owners.AddOrUpdate(view, owner);
        return view;
    }

    /// <summary>The scene object that owns an open view, or null.</summary>
    public static SceneObject? ObjectOf(WebView view) => _owners.TryGetValue(view, out var o) && o.IsAlive ? o : null;

    /// <summary>Destroys the view's scene object; an absent or closed view is ignored.</summary>
    public static void Close(WebView? webView)
    {
        if (webView is null) return;
        if (_owners.TryGetValue(webView, out var owner))
        {
            _owners.Remove(webView);
            if (owner.IsAlive) owner.DestroyNow();
        }
        webView.Close();
    }

    /// <summary>Hands an http, https or mailto URL to the operating system; anything else is refused and logged.</summary>
    public static bool OpenUrlExternal(string url) => Of(EngineRuntime.Current).Opener.Open(url);

    static WebColor ToWeb(Tavu.Engine.UI.Color c) =>
        new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
