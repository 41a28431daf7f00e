// The desktop's web view host: Chromium windows when a browser is found, else the system's URL opener.
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.WebViews;

public sealed record DesktopWebViewOptions
{
    /// <summary>The browser program (a setting); empty searches PATH for Chromium.</summary>
    public string? ChromiumPath { get; init; }
    public bool SearchPath { get; init; } = true;
    /// <summary>No visible window (tests).</summary>
    public bool Headless { get; init; }
    /// <summary>The engine's screen size in pixels (the app window).</summary>
    public Func<(int Width, int Height)> ScreenSize { get; init; } = () => (432, 936);
    /// <summary>The native screen's size in pixels.</summary>
    public Func<(int Width, int Height)> NativeScreenSize { get; init; } = () => (1280, 1024);
    /// <summary>Whether the process runs as root; null asks the system.</summary>
    public bool? RunningAsRoot { get; init; }

    /// <summary>The browser setting, with the engine's screen as the view's frame.</summary>
    public static DesktopWebViewOptions FromSettings(EngineSettings settings, ScreenInfo screen) => new()
    {
        ChromiumPath = string.IsNullOrWhiteSpace(settings.BrowserPath) ? null : settings.BrowserPath,
        ScreenSize = () => (screen.Width, screen.Height),
    };
}

public sealed class DesktopWebViewHost : IWebViewHost
{
    readonly DesktopWebViewOptions _options;
    readonly SynchronizationContext _frame;
    readonly UrlOpener _opener;
    readonly List<WebView> _views = new();
    bool _autoPlay;

    /// <param name="frame">The frame thread's context: page messages and close requests are posted there.</param>
    public DesktopWebViewHost(DesktopWebViewOptions options, SynchronizationContext frame, UrlOpener opener)
    {
        _options = options;
        _frame = frame;
        _opener = opener;
    }

    /// <summary>The browser the host uses, or null when pages go to the system's URL opener.</summary>
    public string? BrowserPath => ChromiumArguments.Find(_options.ChromiumPath, _options.SearchPath);

    public WebView OpenUrl(string url, WebViewOptions? options = null)
    {
        options ??= new WebViewOptions();
        // Auto-play is a switch of the whole web view facility: once on, it stays on.
        _autoPlay |= options.AllowAutoPlay;
        _views.RemoveAll(v => !v.IsAlive);
        var browser = BrowserPath;
        WebView view;
        if (browser is null || !IsWebUrl(url))
        {
            if (browser is null) DevLog.Info("[WebView] no Chromium found: the page opens in the system browser, without page messages");
            view = new ExternalWebView(url, options, _opener);
        }
        else
        {
            var size = options.FitToNativeScreen ? _options.NativeScreenSize() : _options.ScreenSize();
            var args = new ChromiumLaunch(browser, _options.Headless, _options.RunningAsRoot ?? ChromiumArguments.RunningAsRoot(),
                _autoPlay, size.Width, size.Height);
            view = new ChromiumWebView(url, options, args, _frame, _opener);
        }
        _views.Add(view);
        return view;
    }

    // Only web pages go into the browser window; anything else is the URL opener's to accept or refuse.
    static bool IsWebUrl(string url) =>
        UrlOpener.IsAllowed(url, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public void Dispose()
    {
        foreach (var v in _views.ToArray()) v.Close();
        foreach (var v in _views.OfType<ChromiumWebView>()) v.WaitForShutdown(TimeSpan.FromSeconds(5));
        _views.Clear();
    }
}

/// <summary>The degraded mode: the system browser shows the page; the app hears nothing from it.</summary>
sealed class ExternalWebView : WebView
{
    public ExternalWebView(string url, WebViewOptions options, UrlOpener opener) : base(url, options)
    {
        opener.Open(url);
    }

    public override bool ReceivesPageMessages => false;
    protected override void OnClosed() { }
}
