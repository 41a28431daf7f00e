/*
 * Drives a real Chromium in headless mode against pages served on loopback, and checks messages,
 * close requests and the loss of the browser process. Each test registers its pages, then runs an
 * async body through FrameThread.Run, which supplies the frame context that the host is built
 * with. The page scripts act by themselves, so the body polls with Until for their effects and
 * then awaits the view's Shutdown. Values are collected inside the body and asserted after it
 * returns.
 */
using System.Diagnostics;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Platform.WebViews;

public class ChromiumWebViewTests
{
    /// <summary>
    /// The opener's delegate records the URL and reports success, so a fallback to the system
    /// opener would start no program.
    /// </summary>
    static DesktopWebViewHost Host(string chromium, SynchronizationContext frame, List<string>? opened = null) =>
        new(new DesktopWebViewOptions { ChromiumPath = chromium, Headless = true }, frame,
            new UrlOpener(start: psi => { opened?.Add(psi.ArgumentList[0]); return true; }));

    /// <summary>
    /// Polls every 10 ms and gives up after 30 seconds with a message naming what was missing.
    /// Awaiting the delay, rather than sleeping, leaves the frame thread free to run the callbacks
    /// that the condition waits for.
    /// </summary>
    static async Task Until(Func<bool> done, string what)
    {
        var deadline = Environment.TickCount64 + 30000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("timed out waiting for " + what);
            await Task.Delay(10);
        }
    }

    [SkippableFact]
    public void Page_messages_arrive_on_the_frame_thread_with_their_origin_and_other_origins_are_dropped()
    {
        var chromium = Requires.Tool("chromium");
        using var a = new PageServer();
        using var b = new PageServer();
        // The script walks through three pages: /call on origin a, /other on origin b, then /done
        // back on a. The raw string stops right after the opening quote, so b.Origin lands inside
        // the script's string literal.
        a.Page("/call", """
            <!doctype html><script>
            tavuWebView.postMessage('open-mic-settings', { x: '1', n: 2 });
            location.href = '
            """ + b.Origin + "/other';</script>");
        b.Page("/other", """
            <!doctype html><script>
            tavuWebView.postMessage('hangup');
            tavuWebView.close();
            location.href = '
            """ + a.Origin + "/done';</script>");
        a.Page("/done", """
            <!doctype html><script>
            tavuWebView.postMessage('tavu://hangup?reason=user%20left');
            window.close();
            </script>
            """);
        using var log = DevLog.Capture();
        var (messages, closeAsks, threads) = FrameThread.Run(async frame =>
        {
            var got = new List<PageMessage>();
            // Collects the thread check from both callbacks; the assertion on it has to wait until
            // the frame thread has finished.
            var onFrame = new List<bool>();
            int asks = 0;
            using var host = Host(chromium, frame);
            var view = host.OpenUrl(a.Origin + "/call", new WebViewOptions
            {
                OnMessage = (v, m) => { got.Add(m); onFrame.Add(frame.IsFrameThread); },
                ShouldClose = v => { asks++; onFrame.Add(frame.IsFrameThread); return true; },
                BackgroundColor = new WebColor(10, 10, 15),
            });
            Assert.True(view.ReceivesPageMessages);
            // The view ends when /done calls window.close() and ShouldClose answers true. The
            // close request from b comes earlier and must not end it, or the last message would be
            // missing.
            await Until(() => !view.IsAlive, "the page's close request");
            await ((ChromiumWebView)view).Shutdown;
            return (got, asks, onFrame);
        });

        Assert.All(threads, Assert.True);
        // Two pages ask to close, but the one on origin b is dropped before ShouldClose is called.
        Assert.Equal(1, closeAsks);
        Assert.Collection(messages,
            m =>
            {
                Assert.Equal(("tavu", "open-mic-settings"), (m.Scheme, m.Path));
                Assert.Equal("1", m.Args["x"]);
                // The page sent the number 2; arguments arrive as strings.
                Assert.Equal("2", m.Args["n"]);
                Assert.Equal(new PageOrigin("http", "127.0.0.1", a.Port), m.Origin);
            },
            m =>
            {
                Assert.Equal(("tavu", "hangup", "user left"), (m.Scheme, m.Path, m.Args["reason"]));
                Assert.Equal(new PageOrigin("http", "127.0.0.1", a.Port), m.Origin);
            });
        Assert.True(log.Contains($"dropped page message \"hangup\" from http://127.0.0.1:{b.Port}"));
        Assert.True(log.Contains($"dropped a close request from http://127.0.0.1:{b.Port}"));
    }

    [SkippableFact]
    public void A_refused_close_keeps_the_view_and_a_window_that_goes_away_ends_it()
    {
        var chromium = Requires.Tool("chromium");
        using var a = new PageServer();
        a.Page("/stay", """
            <!doctype html><script>
            document.dispatchEvent(new KeyboardEvent('keydown', { key: 'Escape' }));
            tavuWebView.postMessage('still-here');
            </script>
            """);
        var (asks, got, aliveAfterRefusal) = FrameThread.Run(async frame =>
        {
            int n = 0;
            var messages = new List<string>();
            using var host = Host(chromium, frame);
            var view = host.OpenUrl(a.Origin + "/stay", new WebViewOptions
            {
                OnMessage = (_, m) => messages.Add(m.Path),
                ShouldClose = _ => { n++; return false; },
            });
            await Until(() => messages.Count > 0, "the page message after the refused close");
            // Read before the kill, since the view is no longer alive by the time the body
            // returns.
            var alive = view.IsAlive;
            var chromiumView = (ChromiumWebView)view;
            // Chromium runs helper processes, so the whole tree is killed to make the window
            // really go away.
            using (var p = Process.GetProcessById(chromiumView.ProcessId!.Value)) p.Kill(entireProcessTree: true);
            await Until(() => !view.IsAlive, "the view to notice its window went away");
            await chromiumView.Shutdown;
            return (n, messages, alive);
        });
        Assert.True(aliveAfterRefusal);
        Assert.Equal(["still-here"], got);
        // The page dispatches a single Escape and later the process is killed. Two asks are
        // expected and both are answered false, yet the view outlives the Escape and ends after
        // the kill.
        Assert.Equal(2, asks);
    }
}
