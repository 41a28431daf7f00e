// A client of the browser's debugging protocol: JSON commands with ids over one loopback WebSocket, replies
// matched by id, everything else raised as an event on the receive thread.
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavu.Engine.Platform.WebViews;

sealed class DevToolsException(string message) : Exception(message);

/// <summary>
/// SendAsync files a task under the command's id and waits on it; ReceiveLoop, the socket's sole
/// reader, completes it through Handle. Commands may overlap, and replies may come in another
/// order.
/// </summary>
sealed class DevToolsConnection : IAsyncDisposable
{
    readonly ClientWebSocket _ws = new();
    /// <summary>
    /// ClientWebSocket allows one send at a time, so overlapping commands queue here for the write
    /// only, not for the reply.
    /// </summary>
    readonly SemaphoreSlim _sendGate = new(1, 1);
    readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    readonly CancellationTokenSource _stop = new();
    int _nextId;
    Task _receive = Task.CompletedTask;

    /// <summary>(method, params, sessionId) of each protocol event, on the receive thread.</summary>
    public event Action<string, JsonElement, string?>? EventReceived;
    /// <summary>Raised once when the socket ends (the browser went away).</summary>
    public event Action? Closed;

    public static async Task<DevToolsConnection> ConnectAsync(Uri endpoint, CancellationToken cancel)
    {
        if (!endpoint.IsLoopback) throw new DevToolsException("the debugging endpoint must be on loopback");
        var c = new DevToolsConnection();
        c._ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await c._ws.ConnectAsync(endpoint, cancel).ConfigureAwait(false);
        // Started only after the connect, because the loop ends as soon as the socket is not open.
        c._receive = Task.Run(c.ReceiveLoop);
        return c;
    }

    public async Task<JsonElement> SendAsync(string method, JsonObject? parameters = null, string? sessionId = null,
        CancellationToken cancel = default)
    {
        var id = Interlocked.Increment(ref _nextId);
        var msg = new JsonObject { ["id"] = id, ["method"] = method, ["params"] = parameters ?? new JsonObject() };
        if (sessionId is not null) msg["sessionId"] = sessionId;
        // Without this option the awaiting caller could resume inside Handle on the receive loop
        // and hold up the replies behind it.
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Filed before the send, since a reply could arrive before SendAsync on the socket
        // returns.
        _pending[id] = tcs;
        var bytes = Encoding.UTF8.GetBytes(msg.ToJsonString());
        await _sendGate.WaitAsync(cancel).ConfigureAwait(false);
        try { await _ws.SendAsync(bytes, WebSocketMessageType.Text, true, cancel).ConfigureAwait(false); }
        catch { _pending.TryRemove(id, out _); throw; }
        finally { _sendGate.Release(); }
        // Cancelling ends the wait, not the command: the browser may still carry it out, and a
        // late reply then has no effect on the cancelled task.
        using (cancel.Register(() => tcs.TrySetCanceled(cancel)))
            return await tcs.Task.ConfigureAwait(false);
    }

    async Task ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buffer, _stop.Token).ConfigureAwait(false);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // Pieces are gathered until EndOfMessage: a message of 150,000 bytes needs at
                // least three receives with this 65,536-byte buffer.
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                Handle(message.GetBuffer().AsSpan(0, (int)message.Length));
                message.SetLength(0);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            // Whatever ended the loop, commands still waiting fail here instead of hanging, and
            // only then is Closed raised.
            foreach (var p in _pending.Values) p.TrySetException(new DevToolsException("the browser connection closed"));
            _pending.Clear();
            Closed?.Invoke();
        }
    }

    void Handle(ReadOnlySpan<byte> json)
    {
        JsonElement root;
        // The clone outlives the document disposed here, which matters because the result is read
        // later by the awaiting caller.
        try { using var doc = JsonDocument.Parse(json.ToArray()); root = doc.RootElement.Clone(); }
        catch (JsonException) { return; }
        // A numeric id marks a reply, anything else with a method is an event. An error reply
        // becomes a DevToolsException in the caller, and a reply without a result gives a default
        // element.
        if (root.TryGetProperty("id", out var idEl) && idEl.TryGetInt32(out var id))
        {
            if (!_pending.TryRemove(id, out var tcs)) return;
            if (root.TryGetProperty("error", out var err))
                tcs.TrySetException(new DevToolsException(err.TryGetProperty("message", out var m) ? m.GetString() ?? "error" : "error"));
            else
                tcs.TrySetResult(root.TryGetProperty("result", out var res) ? res : default);
            return;
        }
        if (!root.TryGetProperty("method", out var method)) return;
        var session = root.TryGetProperty("sessionId", out var s) ? s.GetString() : null;
        var prms = root.TryGetProperty("params", out var p) ? p : default;
        // An exception from a handler is logged here, as it would otherwise end the receive loop
        // and with it the connection.
        try { EventReceived?.Invoke(method.GetString() ?? "", prms, session); }
        catch (Exception e) { Core.DevLog.Exception(e, "[WebView] debugging protocol event"); }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open)
            {
                using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, t.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
        // Cancelling releases a receive that is still waiting. The loop is awaited before the
        // socket is disposed, so Closed has been raised by the time this method returns.
        _stop.Cancel();
        try { await _receive.ConfigureAwait(false); } catch { }
        _ws.Dispose();
        _stop.Dispose();
    }
}
