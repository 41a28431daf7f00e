/*
 * Covers the web view rules that need no browser: parsing messages and origins, building
 * Chromium's arguments, filtering by origin, closing, and falling back to the system opener. The
 * parsing and argument tests call static methods directly. The callback tests use FakeWebViewHost,
 * whose view lets the test play the part of the page or the user. The fallback test uses the real
 * desktop host with its browser search turned off.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;

namespace Tavu.Engine.Tests.Platform.WebViews;

public class WebViewTests
{
    /// <summary>
    /// A bare word gets the scheme tavu, surrounding spaces and a trailing slash are trimmed, %20
    /// and + both decode to a space, and a key without a value gets an empty one.
    /// </summary>
    [Theory]
    [InlineData("hangup", "tavu", "hangup", "")]
    [InlineData(" open-mic-settings ", "tavu", "open-mic-settings", "")]
    [InlineData("tavu://hangup?reason=user%20left&x=1", "tavu", "hangup", "reason=user left;x=1")]
    [InlineData("uniq://a/b/?k=v+w", "uniq", "a/b", "k=v w")]
    [InlineData("hangup?flag", "tavu", "hangup", "flag=")]
    public void Messages_are_read_as_scheme_path_and_arguments(string text, string scheme, string path, string args)
    {
        var m = PageMessage.Parse(text, null, PageOrigin.None);
        Assert.Equal((scheme, path), (m.Scheme, m.Path));
        // Sorts by key and flattens the arguments to text such as "reason=user left;x=1", so the
        // result does not depend on the dictionary's order.
        Assert.Equal(args, string.Join(";", m.Args.OrderBy(p => p.Key).Select(p => $"{p.Key}={p.Value}")));
    }

    /// <summary>
    /// The host is lowered and a missing https port becomes 443, so equal origins compare equal.
    /// Text without a usable host gives the empty origin with port 0.
    /// </summary>
    [Theory]
    [InlineData("https://Call.Example.test/call/7?ct=x", "https", "call.example.test", 443)]
    [InlineData("http://127.0.0.1:5123/x", "http", "127.0.0.1", 5123)]
    [InlineData("about:blank", "", "", 0)]
    [InlineData("not a url", "", "", 0)]
    public void Origins_carry_the_default_port(string url, string scheme, string host, int port) =>
        Assert.Equal(new PageOrigin(scheme, host, port), PageOrigin.Of(url));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_sandbox_is_off_only_as_root(bool root)
    {
        var args = ChromiumArguments.Build("/tmp/profile", headless: false, asRoot: root, autoPlay: false, 432, 936);
        // Equal in both directions: the switch has to be present for root and absent otherwise.
        Assert.Equal(root, args.Contains("--no-sandbox"));
        Assert.Contains("--app=about:blank", args);
        Assert.Contains("--user-data-dir=/tmp/profile", args);
        Assert.Contains("--window-size=432,936", args);
        foreach (var required in new[] { "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run", "--disable-quic" })
            Assert.Contains(required, args);
        // Autoplay and headless were both passed as false, so neither switch may appear.
        Assert.DoesNotContain(args, a => a.StartsWith("--autoplay-policy"));
        Assert.DoesNotContain("--headless", args);
    }

    [Fact]
    public void Only_messages_from_the_opened_origin_reach_the_callback()
    {
        var got = new List<PageMessage>();
        using var host = new FakeWebViewHost();
        var view = (FakeWebView)host.OpenUrl("https://call.test/call/7", new WebViewOptions { OnMessage = (_, m) => got.Add(m) });
        using var log = DevLog.Capture();

        view.SendMessage("open-mic-settings");
        // The opened page's origin is https, call.test, 443. Each of these three senders differs
        // from it in just one part: the host, the scheme or the port.
        view.SendMessage("hangup", from: new PageOrigin("https", "evil.test", 443));
        view.SendMessage("hangup", from: new PageOrigin("http", "call.test", 443));
        view.SendMessage("hangup", from: new PageOrigin("https", "call.test", 8443));

        Assert.Equal(["open-mic-settings"], got.Select(m => m.Path));
        Assert.Equal(3, log.Texts.Count(t => t.Contains("dropped page message \"hangup\"")));
    }

    [Fact]
    public void Close_requests_follow_the_answer_and_a_closed_view_hears_nothing()
    {
        // One answer per expected ask. A further ask would throw on the empty queue, and a missing
        // one would leave an answer behind for the last assertion.
        var answers = new Queue<bool>([false, true]);
        int messages = 0;
        using var host = new FakeWebViewHost();
        var view = (FakeWebView)host.OpenUrl("https://call.test/", new WebViewOptions
        {
            OnMessage = (_, _) => messages++,
            ShouldClose = _ => answers.Dequeue(),
        });

        view.AskToClose();
        Assert.True(view.IsAlive);
        view.AskToClose();
        Assert.False(view.IsAlive);
        // The view is closed by now, so the message must not be counted, the ask must not take an
        // answer, and a second Close must do no harm.
        view.SendMessage("hangup");
        view.AskToClose();
        view.Close();
        Assert.Equal(0, messages);
        Assert.Empty(answers);
    }

    [Fact]
    public void A_window_closed_by_the_user_ends_the_view_whatever_the_answer()
    {
        using var host = new FakeWebViewHost();
        var view = (FakeWebView)host.OpenUrl("https://call.test/", new WebViewOptions { ShouldClose = _ => false });
        // Unlike AskToClose, this stands for a window that is already gone, so the false answer
        // cannot keep the view alive.
        view.CloseWindow();
        Assert.False(view.IsAlive);
    }

    [Fact]
    public void Without_a_browser_the_page_goes_to_the_system_opener_and_sends_nothing()
    {
        var opened = new List<string>();
        // With no ChromiumPath and no search of PATH, BrowserPath stays null and the host has to
        // use the opener.
        using var host = new DesktopWebViewHost(new DesktopWebViewOptions { SearchPath = false }, new FrameDispatcher(),
            new UrlOpener(start: psi => { opened.Add(psi.ArgumentList[0]); return true; }));
        var view = host.OpenUrl("https://help.test/page?a=1");
        Assert.Null(host.BrowserPath);
        Assert.False(view.ReceivesPageMessages);
        Assert.True(view.IsAlive);
        Assert.Equal(["https://help.test/page?a=1"], opened);
        // No window belongs to the view here, so it stays alive until the caller closes it.
        view.Close();
        Assert.False(view.IsAlive);
    }

    /// <summary>
    /// searchPath is true, so a browser on PATH could have been found; the result is null because a
    /// configured path that does not exist ends the search.
    /// </summary>
    [Fact]
    public void A_missing_configured_browser_is_not_replaced_by_one_on_path() =>
        Assert.Null(ChromiumArguments.Find("/nonexistent/chromium", searchPath: true));
}
