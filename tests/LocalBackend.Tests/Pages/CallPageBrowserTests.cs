/*
 * Opens the call pages in a headless Chromium web view and checks which messages they send back to
 * the app. Drive does the shared work on a frame thread: it opens the address, attaches a
 * PageDriver to the page, runs the steps a test passes in, reads the status text, clicks hang-up
 * and waits for the view to close. It returns what happened as a Seen, so the tests assert after
 * the browser is gone. Both tests need the chromium tool.
 */
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;
using Tavu.Tests.Shared;

namespace Tavu.LocalBackend.Tests.PagesArea;

public class CallPageBrowserTests(BackendFixture f) : IClassFixture<BackendFixture>
{
    TestBackend B => f.B;

    /// <summary>
    /// OnFrame records whether the message handler ran on the frame thread. AliveAfterMic is true
    /// only if the steps returned true and the view was still open after them.
    /// </summary>
    sealed record Seen(List<(string Path, Dictionary<string, string> Args, bool OnFrame)> Messages, bool AliveAfterMic, bool AliveAtEnd, string Status);

    static Seen Drive(string chromium, string url, string prefix, Func<PageDriver, CancellationToken, Task<bool>> steps) =>
        FrameThread.Run(async frame =>
        {
            using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(45));
            var got = new List<(string, Dictionary<string, string>, bool)>();
            // The opener reports success without launching anything, so a link handed to it opens
            // no browser on the test machine. Locals are disposed in reverse order: the page
            // connection closes before the host does.
            using var host = new DesktopWebViewHost(new DesktopWebViewOptions { ChromiumPath = chromium, Headless = true }, frame,
                new UrlOpener(start: _ => true));
            var view = host.OpenUrl(url, new WebViewOptions
            {
                OnMessage = (v, m) =>
                {
                    got.Add((m.Path, m.Args.ToDictionary(), frame.IsFrameThread));
                    // As the app does: the call page's hang-up closes the view.
                    if (m.Path == "hangup") v.Close();
                },
                BackgroundColor = new WebColor(10, 10, 15),
            });
            Assert.True(view.ReceivesPageMessages);
            await using var page = await PageDriver.AttachAsync(prefix, cancel.Token);
            // Waits for the bridge object as well as the loaded document, since the clicks that
            // follow must find a page able to post messages.
            await page.UntilAsync("document.readyState === 'complete' && window.tavuWebView", cancel.Token);
            // The steps are awaited first and IsAlive is read afterwards, so a step that closes
            // the view makes this false.
            var aliveAfterMic = await steps(page, cancel.Token) && view.IsAlive;
            var status = (string?)await page.EvalAsync("document.getElementById('status').textContent", cancel.Token) ?? "";
            // Clicked after the evaluation answered: the hang-up closes the page, which may beat the answer.
            await page.EvalAsync("setTimeout(() => document.getElementById('hangup').click(), 0)", cancel.Token);
            while (view.IsAlive && !cancel.IsCancellationRequested) await Task.Delay(10, cancel.Token);
            // IsAlive is read once more here, so a view that outlived the wait shows up as
            // AliveAtEnd.
            return new Seen(got, aliveAfterMic, view.IsAlive, status);
        });

    [SkippableFact]
    public async Task The_call_page_sends_its_page_messages_through_the_bridge()
    {
        var chromium = Requires.Tool("chromium");
        var user = await B.SignUpAsync();
        var ct = (string)(await B.SendAsync(HttpMethod.Post, "/api/tavu_app/exchange_token", user.IdToken)).Json["custom_token"]!;
        var url = B.Url($"/call/1?ct={Uri.EscapeDataString(ct)}&from=tavu_app&entrypoint=call_button&tier=high");

        var seen = Drive(chromium, url, B.Url("/call/1"), async (page, cancel) =>
        {
            // Headless Chromium grants the microphone to nobody: the page offers the settings.
            await page.UntilAsync("!document.getElementById('mic-off').hidden", cancel);
            // The view was opened with a query holding the token, yet the page's address is now
            // the bare path: the token must not stay in the location. This is also why the driver
            // attaches by prefix.
            Assert.Equal(B.Url("/call/1"), (string?)await page.EvalAsync("location.href", cancel));
            await page.EvalAsync("document.getElementById('open-mic-settings').click()", cancel);
            return true;
        });

        Assert.Collection(seen.Messages,
            m => { Assert.Equal("open-mic-settings", m.Path); Assert.Contains(m.Args["reason"], new[] { "denied", "unavailable" }); },
            m => Assert.Equal("hangup", m.Path));
        Assert.All(seen.Messages, m => Assert.True(m.OnFrame));
        Assert.True(seen.AliveAfterMic, "open-mic-settings keeps the view open");
        Assert.False(seen.AliveAtEnd);
    }

    [SkippableFact]
    public void The_fallback_page_closes_through_hangup()
    {
        var chromium = Requires.Tool("chromium");
        // An address without a companion gives the fallback page. It needs no steps, so hang-up is
        // the only message expected.
        var seen = Drive(chromium, B.Url("/call/"), B.Url("/call"), (_, _) => Task.FromResult(true));
        Assert.Equal(["hangup"], seen.Messages.Select(m => m.Path));
        Assert.Contains("Open the call from the app", seen.Status);
        Assert.False(seen.AliveAtEnd);
    }
}
