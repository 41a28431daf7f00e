// Platform: the in-app web view. On the desktop a page opens in a browser window of its own (Chromium in app
// mode, driven over its debugging protocol) or, without Chromium, through the system's URL opener, which then
// gives no page messages. Page messages and close requests reach the view's callbacks on the frame thread.
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.WebViews;

/// <summary>An opaque colour of the view's background while the page has not painted.</summary>
public readonly record struct WebColor(byte R, byte G, byte B, byte A = 255);

public sealed record WebViewOptions
{
    public bool HideEmbeddedToolbar { get; init; }
    /// <summary>Media may start without a user gesture. Once on, it stays on for every later view of the host.</summary>
    public bool AllowAutoPlay { get; init; }
    /// <summary>Size the window to the native screen instead of the engine's screen.</summary>
    public bool FitToNativeScreen { get; init; }
    public WebColor? BackgroundColor { get; init; }
    /// <summary>Grants microphone and camera to the origin of the opened URL only (the call page).</summary>
    public bool GrantMediaCapture { get; init; }
    /// <summary>Every page message from the opened URL's origin, with the view.</summary>
    public Action<WebView, PageMessage>? OnMessage { get; init; }
    /// <summary>Asked when the page, Escape or the window asks to close; true closes. Absent closes.</summary>
    public Func<WebView, bool>? ShouldClose { get; init; }
}

/// <summary>Scheme, host and port of a page; the default port of the scheme when the URL names none.</summary>
public readonly record struct PageOrigin(string Scheme, string Host, int Port)
{
    public static PageOrigin None => new("", "", 0);

    public static PageOrigin Of(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var u) || string.IsNullOrEmpty(u.Host))
            return None;
        return new PageOrigin(u.Scheme.ToLowerInvariant(), u.Host.ToLowerInvariant(), u.Port);
    }

    public bool IsNone => Scheme.Length == 0;
    public override string ToString() => IsNone ? "(none)" : $"{Scheme}://{Host}:{Port}";
}

/// <summary>One message a page sent: "hangup", or "tavu://open-mic-settings?x=1" as scheme, path and arguments.</summary>
public sealed record PageMessage(string Scheme, string Path, IReadOnlyDictionary<string, string> Args, PageOrigin Origin)
{
    public const string DefaultScheme = "tavu";

    /// <summary>Reads what a page posted: a bare path or a URL-form message, plus an optional argument object.</summary>
    public static PageMessage Parse(string text, IReadOnlyDictionary<string, string>? args, PageOrigin origin)
    {
        var scheme = DefaultScheme;
        var path = text.Trim();
        var all = new Dictionary<string, string>(StringComparer.Ordinal);
        var sep = path.IndexOf("://", StringComparison.Ordinal);
        if (sep > 0)
        {
            scheme = path[..sep];
            path = path[(sep + 3)..];
        }
        var q = path.IndexOf('?');
        if (q >= 0)
        {
            foreach (var pair in path[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                var k = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
                var v = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                all[k] = v;
            }
            path = path[..q];
        }
        path = path.Trim('/');
        if (args is not null) foreach (var (k, v) in args) all[k] = v;
        return new PageMessage(scheme, path, all, origin);
    }
}

/// <summary>Opens pages in web views. Implementations: <see cref="DesktopWebViewHost"/> and <see cref="FakeWebViewHost"/>.</summary>
public interface IWebViewHost : IDisposable
{
    /// <summary>Opens <paramref name="url"/> in a new view, shown at once; absent options are the defaults.</summary>
    WebView OpenUrl(string url, WebViewOptions? options = null);
}

/// <summary>One open page. Touch it on the frame thread only.</summary>
public abstract class WebView
{
    protected WebView(string url, WebViewOptions options)
    {
        Url = url;
        Options = options;
        Origin = PageOrigin.Of(url);
    }

    public string Url { get; }
    public WebViewOptions Options { get; }
    /// <summary>The origin of the opened URL: the only one whose messages are forwarded.</summary>
    public PageOrigin Origin { get; }
    /// <summary>False once closed, by <see cref="Close"/>, its own close request or its window going away.</summary>
    public bool IsAlive { get; private set; } = true;
    /// <summary>False for the system-browser fallback, which cannot hear the page.</summary>
    public abstract bool ReceivesPageMessages { get; }

    /// <summary>Closes the view and its window; a closed view ignores it.</summary>
    public void Close()
    {
        if (!IsAlive) return;
        IsAlive = false;
        OnClosed();
    }

    protected abstract void OnClosed();

    /// <summary>Hands a page message to the view's callback; messages from another origin are dropped.</summary>
    protected void Deliver(PageMessage message)
    {
        if (!IsAlive) return;
        if (message.Origin != Origin)
        {
            DevLog.Warn($"[WebView] dropped page message \"{message.Path}\" from {message.Origin}: the view opened {Origin}");
            return;
        }
        if (Options.OnMessage is not { } handler) return;
        try { handler(this, message); }
        catch (Exception e) { DevLog.Exception(e, "[WebView] page message handler"); }
    }

    /// <summary>The page, Escape or the window asks to close; the callback decides.</summary>
    protected void RequestClose()
    {
        if (!IsAlive) return;
        bool close = true;
        if (Options.ShouldClose is { } ask)
        {
            try { close = ask(this); }
            catch (Exception e) { DevLog.Exception(e, "[WebView] close request handler"); }
        }
        if (close) Close();
    }

    /// <summary>The window went away by itself: the close request is asked, and the view is gone either way.</summary>
    protected void WindowGone()
    {
        if (!IsAlive) return;
        RequestClose();
        if (IsAlive)
        {
            DevLog.Info("[WebView] the browser window was closed; the view cannot stay open without it");
            Close();
        }
    }
}
