// Drives a page shown by the engine's Chromium web view from the test side, as a user's taps would: finds the
// browser whose page is on our backend (its debugging port file is in the view's profile folder) and
// evaluates script in that page over a second debugging connection.
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavu.Engine.Core;

namespace Tavu.LocalBackend.Tests.PagesArea;

sealed class PageDriver : IAsyncDisposable
{
    /// <summary>
    /// One connection per driver, opened by AttachAsync and closed by DisposeAsync.
    /// </summary>
    readonly ClientWebSocket _ws = new();
    int _id;

    /// <summary>
    /// Polls until a page whose address starts with the prefix is found, so it can be called before
    /// the browser has finished starting. It has no limit of its own: the caller's token ends it
    /// with an exception.
    /// </summary>
    public static async Task<PageDriver> AttachAsync(string urlPrefix, CancellationToken cancel)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        while (true)
        {
            // The catch below also swallows the cancellation raised by the awaits inside the try,
            // so this check is what lets a cancelled caller out of the loop.
            cancel.ThrowIfCancellationRequested();
            foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "tavu-webview-*"))
            {
                try
                {
                    // The first line of the file is the debugging port. The file may be missing,
                    // locked or half written while the browser starts, and the folder may be left
                    // from another run; such a folder is passed over and looked at again in the
                    // next round.
                    var lines = await File.ReadAllLinesAsync(Path.Combine(dir, "DevToolsActivePort"), cancel);
                    if (lines.Length < 1 || !int.TryParse(lines[0], out var port)) continue;
                    var list = JsonNode.Parse(await http.GetStringAsync($"http://127.0.0.1:{port}/json/list", cancel))!.AsArray();
                    // The list may hold targets other than pages. The ordinal prefix test picks
                    // our page even when its query or the rest of its path differs.
                    var target = list.FirstOrDefault(t => (string?)t!["type"] == "page" && ((string?)t!["url"] ?? "").StartsWith(urlPrefix, StringComparison.Ordinal));
                    if (target is null) continue;
                    var d = new PageDriver();
                    await d._ws.ConnectAsync(new Uri((string)target["webSocketDebuggerUrl"]!), cancel);
                    return d;
                }
                catch (Exception e) when (e is IOException or HttpRequestException or JsonException or TaskCanceledException or UnauthorizedAccessException or WebSocketException) { }
            }
            await Task.Delay(50, cancel);
        }
    }

    /// <summary>The value of a script expression in the page.</summary>
    public async Task<JsonNode?> EvalAsync(string expression, CancellationToken cancel)
    {
        // Ids rise by one per call, which lets the loop below tell the reply to this request from
        // other traffic.
        var id = ++_id;
        var msg = new JsonObject
        {
            ["id"] = id, ["method"] = "Runtime.evaluate",
            ["params"] = new JsonObject { ["expression"] = expression, ["returnByValue"] = true, ["awaitPromise"] = true },
        };
        await _ws.SendAsync(Encoding.UTF8.GetBytes(msg.ToJsonString()), WebSocketMessageType.Text, true, cancel);
        // A reply can be larger than the buffer or arrive in several pieces, so the pieces are
        // gathered until EndOfMessage before parsing.
        var buffer = new byte[64 * 1024];
        while (true)
        {
            using var ms = new MemoryStream();
            WebSocketReceiveResult r;
            do
            {
                r = await _ws.ReceiveAsync(buffer, cancel);
                if (r.MessageType == WebSocketMessageType.Close) throw new IOException("the page went away");
                ms.Write(buffer, 0, r.Count);
            } while (!r.EndOfMessage);
            var reply = JsonNode.Parse(ms.ToArray())!;
            // Messages without this id are dropped, not kept. Calls on one driver must therefore
            // be awaited one after another; an overlapping call could lose its answer here.
            if ((int?)reply["id"] != id) continue;
            if (reply["error"] is { } err) throw new InvalidOperationException(err.ToJsonString());
            return reply["result"]?["result"]?["value"];
        }
    }

    /// <summary>
    /// The double negation turns any script value into true or false, so a condition ending in an
    /// object such as window.tavuWebView can still be read as a bool.
    /// </summary>
    public async Task UntilAsync(string condition, CancellationToken cancel)
    {
        while ((bool?)await EvalAsync($"!!({condition})", cancel) != true) await Task.Delay(25, cancel);
    }

    public async ValueTask DisposeAsync()
    {
        // The page may already be gone, as after a hang-up, so a failed closing handshake is
        // ignored and the socket is disposed regardless.
        try { await _ws.CloseAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None); }
        catch (Exception e) when (e is WebSocketException or IOException or InvalidOperationException) { }
        _ws.Dispose();
    }
}
