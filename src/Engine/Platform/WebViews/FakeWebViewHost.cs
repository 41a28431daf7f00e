// A web view host for tests: records every opened page and lets the test play the page's part.
namespace Tavu.Engine.Platform.WebViews;

public sealed class FakeWebViewHost : IWebViewHost
{
    readonly List<FakeWebView> _opened = new();

    /// <summary>Every view opened so far, in order (closed ones included).</summary>
    public IReadOnlyList<FakeWebView> Opened => _opened;
    public bool AutoPlayEnabled { get; private set; }

    public WebView OpenUrl(string url, WebViewOptions? options = null)
    {
        options ??= new WebViewOptions();
        AutoPlayEnabled |= options.AllowAutoPlay;
        var v = new FakeWebView(url, options);
        _opened.Add(v);
        return v;
    }

    public void Dispose() { foreach (var v in _opened) v.Close(); }
}

public sealed class FakeWebView : WebView
{
    internal FakeWebView(string url, WebViewOptions options) : base(url, options) { }

    public override bool ReceivesPageMessages => true;

    /// <summary>The page sends a message; from the opened URL's origin unless another is given.</summary>
    public void SendMessage(string message, IReadOnlyDictionary<string, string>? args = null, PageOrigin? from = null) =>
        Deliver(PageMessage.Parse(message, args, from ?? Origin));

    /// <summary>The page, Escape or the back action asks to close.</summary>
    public void AskToClose() => RequestClose();

    /// <summary>The user closed the window.</summary>
    public void CloseWindow() => WindowGone();

    protected override void OnClosed() { }
}
