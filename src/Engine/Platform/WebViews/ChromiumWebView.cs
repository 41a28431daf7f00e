// A web view in a Chromium window of its own, driven over the debugging protocol on loopback. The page gets
// a binding before its first script runs; the browser, not the page, says which origin called it.
using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.WebViews;

/// <summary>
/// DesktopWebViewHost fills this in for each view and StartAsync hands it to
/// ChromiumArguments.Build, which raises a width or height below 1 to 1.
/// </summary>
sealed record ChromiumLaunch(string Browser, bool Headless, bool AsRoot, bool AutoPlay, int Width, int Height);

/// <summary>
/// The constructor starts StartAsync on the thread pool, protocol events arrive on the connection's
/// receive thread, and whatever touches the view's state or callbacks goes through Post to the
/// frame thread. StopBrowser cancels the start and leaves the cleanup to ShutdownAsync.
/// </summary>
sealed class ChromiumWebView : WebView
{
    internal const string BindingName = "__tavuWebViewPost";
    /// <summary>
    /// Compared with a string's Length, so the limit is 65,536 UTF-16 units, not bytes.
    /// </summary>
    const int MaxPayload = 64 * 1024;

    // The page side of the bridge: window.tavuWebView.postMessage(message, args) and close(); window.close()
    // and Escape are close requests.
    internal const string PageScript = """
        (() => {
          const post = window.__tavuWebViewPost;
          if (typeof post !== 'function' || window.tavuWebView) return;
          const api = Object.freeze({
            postMessage(message, args) { post(JSON.stringify({ message: String(message), args: args ?? {} })); },
            close() { post(JSON.stringify({ close: true })); },
          });
          Object.defineProperty(window, 'tavuWebView', { value: api });
          window.close = () => api.close();
          window.addEventListener('keydown', e => { if (e.key === 'Escape') api.close(); }, true);
        })();
        """;

    readonly ChromiumLaunch _launch;
    readonly SynchronizationContext _frame;
    readonly UrlOpener _opener;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// A fresh folder for each view keeps its browser a separate process, and means the port file
    /// WaitForEndpointAsync finds there comes from this browser.
    /// </summary>
    readonly string _dataDir = Path.Combine(Path.GetTempPath(), "tavu-webview-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Origin the browser reported for each live script context, by context id. A binding call
    /// carries only the id, so this map is what ties a message to an origin.
    /// </summary>
    readonly Dictionary<int, PageOrigin> _contexts = new();
    readonly Task _started;
    Task _shutdown = Task.CompletedTask;
    Process? _process;
    DevToolsConnection? _cdp;
    string? _targetId, _sessionId;
    /// <summary>
    /// Volatile because a failed start clears it on a pool thread while the frame thread reads it.
    /// </summary>
    volatile bool _receives = true;

    public ChromiumWebView(string url, WebViewOptions options, ChromiumLaunch launch, SynchronizationContext frame, UrlOpener opener)
        : base(url, options)
    {
        _launch = launch;
        _frame = frame;
        _opener = opener;
        // Comes last because StartAsync reads the fields set above. The constructor returns before
        // a browser exists, and a failed start shows up as the fallback in StartAsync, not as an
        // exception here.
        _started = Task.Run(() => StartAsync(_stop.Token));
    }

    public override bool ReceivesPageMessages => _receives;

    /// <summary>Completes once the page was asked to load (or the start failed).</summary>
    internal Task Started => _started;
    /// <summary>
    /// Process.Id throws once ShutdownAsync has disposed the process, which is reported as null
    /// like a browser that has not started.
    /// </summary>
    internal int? ProcessId { get { try { return _process?.Id; } catch (InvalidOperationException) { return null; } } }

    async Task StartAsync(CancellationToken cancel)
    {
        try
        {
            Directory.CreateDirectory(_dataDir);
            var psi = new ProcessStartInfo(_launch.Browser)
            {
                UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            };
            foreach (var a in ChromiumArguments.Build(_dataDir, _launch.Headless, _launch.AsRoot, _launch.AutoPlay, _launch.Width, _launch.Height))
                psi.ArgumentList.Add(a);
            var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
            // Output is read and thrown away: with both streams redirected, a pipe nobody drains
            // would fill up and block the browser.
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            // Process exit, socket end and target loss can all post WindowGone for one closing.
            // The first to run closes the view and the later ones find IsAlive false.
            p.Exited += (_, _) => Post(WindowGone);
            p.Start();
            _process = p;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();

            var endpoint = await WaitForEndpointAsync(p, cancel).ConfigureAwait(false);
            var cdp = await DevToolsConnection.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
            _cdp = cdp;
            // Attached before any protocol domain is enabled, so the context and target events
            // requested below find their handler.
            cdp.EventReceived += OnEvent;
            cdp.Closed += () => Post(WindowGone);

            _targetId = await FindPageTargetAsync(cdp, cancel).ConfigureAwait(false);
            // Turns on the targetDestroyed events that OnEvent compares with _targetId, which is
            // why the target is looked up first.
            await cdp.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }, cancel: cancel).ConfigureAwait(false);
            var attached = await cdp.SendAsync("Target.attachToTarget",
                new JsonObject { ["targetId"] = _targetId, ["flatten"] = true }, cancel: cancel).ConfigureAwait(false);
            // With flatten, page traffic shares the one socket and is told apart by this id. It
            // must be stored before Runtime.enable, because OnEvent drops events of other sessions
            // and would miss the contexts announced then.
            var session = _sessionId = attached.GetProperty("sessionId").GetString();

            await cdp.SendAsync("Runtime.enable", null, session, cancel).ConfigureAwait(false);
            await cdp.SendAsync("Runtime.addBinding", new JsonObject { ["name"] = BindingName }, session, cancel).ConfigureAwait(false);
            await cdp.SendAsync("Page.enable", null, session, cancel).ConfigureAwait(false);
            // PageScript picks up the binding when a document starts and gives up if it is not a
            // function. So the binding is added before it, and both come before Page.navigate, or
            // the first page would have no bridge.
            await cdp.SendAsync("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = PageScript }, session, cancel).ConfigureAwait(false);
            // The protocol takes alpha as a fraction but the colours as bytes: A = 255 becomes
            // 1.0, and A = 51 becomes 0.2.
            if (Options.BackgroundColor is { } bg)
                await cdp.SendAsync("Emulation.setDefaultBackgroundColorOverride", new JsonObject
                {
                    ["color"] = new JsonObject { ["r"] = bg.R, ["g"] = bg.G, ["b"] = bg.B, ["a"] = bg.A / 255.0 },
                }, session, cancel).ConfigureAwait(false);
            // Sent without a session because it is a browser-level command. The port is always
            // written out, so an https URL that names none is granted with :443. A URL without an
            // origin gets no grant.
            if (Options.GrantMediaCapture && !Origin.IsNone)
                await cdp.SendAsync("Browser.grantPermissions", new JsonObject
                {
                    ["origin"] = $"{Origin.Scheme}://{Origin.Host}:{Origin.Port}",
                    ["permissions"] = new JsonArray("audioCapture", "videoCapture"),
                }, cancel: cancel).ConfigureAwait(false);
            await cdp.SendAsync("Page.navigate", new JsonObject { ["url"] = Url }, session, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
        catch (Exception e)
        {
            // Closing the view can make a pending step fail with something other than a
            // cancellation; a closed view must not open the system browser.
            if (cancel.IsCancellationRequested) return;
            DevLog.Warn($"[WebView] Chromium could not show the page ({e.Message}); opening it in the system browser, without page messages");
            _receives = false;
            Post(() =>
            {
                // The view may have been closed between the failure and this callback, so the
                // check is made here on the frame thread.
                if (!IsAlive) return;
                _opener.Open(Url);
                StopBrowser();
            });
        }
    }

    async Task<Uri> WaitForEndpointAsync(Process p, CancellationToken cancel)
    {
        // Build asks for port 0, so Chromium picks a free port and writes it to this file in its
        // profile folder: the port on the first line, the socket path on the second.
        var file = Path.Combine(_dataDir, "DevToolsActivePort");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // When the 30 seconds run out, the cancellation comes from this source and not from the
        // caller's token. StartAsync's first catch therefore does not match, and the view falls
        // back to the system browser.
        limit.CancelAfter(TimeSpan.FromSeconds(30));
        while (true)
        {
            if (p.HasExited) throw new DevToolsException($"the browser exited with code {p.ExitCode}");
            try
            {
                var lines = File.Exists(file) ? await File.ReadAllLinesAsync(file, limit.Token).ConfigureAwait(false) : [];
                // A file caught half written has too few lines or an unusable port and is read
                // again after 25 ms, as is one that raises an IOException.
                if (lines.Length >= 2 && int.TryParse(lines[0], out var port) && port > 0 && lines[1].StartsWith('/'))
                    return new Uri($"ws://127.0.0.1:{port}{lines[1]}");
            }
            catch (IOException) { }
            await Task.Delay(25, limit.Token).ConfigureAwait(false);
        }
    }

    static async Task<string> FindPageTargetAsync(DevToolsConnection cdp, CancellationToken cancel)
    {
        for (int i = 0; ; i++)
        {
            var r = await cdp.SendAsync("Target.getTargets", cancel: cancel).ConfigureAwait(false);
            string? any = null;
            foreach (var t in r.GetProperty("targetInfos").EnumerateArray())
            {
                if (t.GetProperty("type").GetString() != "page") continue;
                var id = t.GetProperty("targetId").GetString();
                if (t.GetProperty("url").GetString() == "about:blank") return id!;
                any ??= id;
            }
            // The blank page Build asked for is taken at once. Another page is accepted only from
            // the eleventh look (i = 10, about 250 ms in), and with no page at all the search
            // fails at i = 200, about 5 seconds.
            if (any is not null && i >= 10) return any;
            if (i >= 200) throw new DevToolsException("the browser opened no page");
            await Task.Delay(25, cancel).ConfigureAwait(false);
        }
    }

    // Receive thread: keeps the origin of each script context and turns binding calls into frame-thread work.
    void OnEvent(string method, JsonElement p, string? session)
    {
        switch (method)
        {
            // These two cases stand before the session check because they arrive at browser level,
            // without the page's session id.
            case "Target.targetDestroyed" when p.GetProperty("targetId").GetString() == _targetId:
            case "Target.detachedFromTarget" when session is null && p.TryGetProperty("sessionId", out var s) && s.GetString() == _sessionId:
                Post(WindowGone);
                return;
        }
        if (session is null || session != _sessionId) return;
        switch (method)
        {
            case "Runtime.executionContextCreated":
                var ctx = p.GetProperty("context");
                var origin = ctx.TryGetProperty("origin", out var o) ? PageOrigin.Of(o.GetString()) : PageOrigin.None;
                lock (_contexts) _contexts[ctx.GetProperty("id").GetInt32()] = origin;
                break;
            case "Runtime.executionContextDestroyed":
                lock (_contexts) _contexts.Remove(p.GetProperty("executionContextId").GetInt32());
                break;
            case "Runtime.executionContextsCleared":
                lock (_contexts) _contexts.Clear();
                break;
            case "Runtime.bindingCalled" when p.GetProperty("name").GetString() == BindingName:
                PageOrigin from;
                // An id not in the map gives None, which differs from the origin of any URL with a
                // host, so the message is dropped later.
                lock (_contexts)
                    from = _contexts.TryGetValue(p.GetProperty("executionContextId").GetInt32(), out var c) ? c : PageOrigin.None;
                OnBinding(p.GetProperty("payload").GetString() ?? "", from);
                break;
        }
    }

    void OnBinding(string payload, PageOrigin from)
    {
        if (payload.Length > MaxPayload) { DevLog.Warn($"[WebView] dropped an oversized page message from {from}"); return; }
        try
        {
            using var doc = JsonDocument.Parse(payload);
            var root = doc.RootElement;
            if (root.TryGetProperty("close", out var c) && c.ValueKind == JsonValueKind.True)
            {
                // The origin is checked here because RequestClose takes none; ordinary messages
                // carry theirs to Deliver, which does the same check.
                if (from != Origin) { DevLog.Warn($"[WebView] dropped a close request from {from}: the view opened {Origin}"); return; }
                Post(RequestClose);
                return;
            }
            var text = root.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
            var args = new Dictionary<string, string>(StringComparer.Ordinal);
            // Strings are stored as they are and other values as raw JSON: {"n":5,"s":"a"} gives
            // "5" and "a". A repeated name keeps its last value.
            if (root.TryGetProperty("args", out var a) && a.ValueKind == JsonValueKind.Object)
                foreach (var prop in a.EnumerateObject())
                    args[prop.Name] = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : prop.Value.GetRawText();
            var message = PageMessage.Parse(text, args, from);
            Post(() => Deliver(message));
        }
        catch (JsonException) { DevLog.Warn($"[WebView] dropped a malformed page message from {from}"); }
    }

    void Post(Action a) => _frame.Post(_ => a(), null);

    protected override void OnClosed() => StopBrowser();

    void StopBrowser()
    {
        // Both OnClosed and the failed start's callback come here. The cancelled token doubles as
        // the flag that shutdown has begun, so _shutdown is set once.
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _shutdown = Task.Run(ShutdownAsync);
    }

    async Task ShutdownAsync()
    {
        // Once the start has ended, nothing assigns _process or _cdp any more, so both can be read
        // without a lock. StopBrowser cancelled first, so this need not last the full endpoint
        // wait.
        try { await _started.ConfigureAwait(false); } catch { }
        var p = _process;
        if (_cdp is { } cdp)
        {
            try
            {
                // The browser may drop the socket before it answers, so a failed or timed-out
                // reply is expected and the wait for exit below decides.
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await cdp.SendAsync("Browser.close", cancel: t.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is DevToolsException or OperationCanceledException or System.Net.WebSockets.WebSocketException or ObjectDisposedException) { }
            await cdp.DisposeAsync().ConfigureAwait(false);
        }
        if (p is not null)
        {
            try
            {
                // A browser still running after 3 seconds is killed with its child processes,
                // which could otherwise keep files in the profile folder open.
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(3));
                try { await p.WaitForExitAsync(t.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { p.Kill(entireProcessTree: true); await p.WaitForExitAsync().ConfigureAwait(false); }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        // Up to five tries, 100 ms apart, because files can stay locked briefly after the exit. A
        // refused permission ends the tries and leaves the folder.
        for (int i = 0; i < 5 && Directory.Exists(_dataDir); i++)
        {
            try { Directory.Delete(_dataDir, recursive: true); }
            catch (IOException) { await Task.Delay(100).ConfigureAwait(false); }
            catch (UnauthorizedAccessException) { break; }
        }
    }

    /// <summary>Completes when the browser has exited and its profile folder is gone.</summary>
    internal Task Shutdown => _shutdown;

    /// <summary>
    /// Returns at the limit even if the shutdown is unfinished, and at once if none was begun. The
    /// host closes its views before waiting, so their shutdowns overlap.
    /// </summary>
    internal void WaitForShutdown(TimeSpan limit)
    {
        // Only the host's disposal at exit waits here, never a frame.
        try { _shutdown.Wait(limit); } catch (AggregateException) { }
    }
}
