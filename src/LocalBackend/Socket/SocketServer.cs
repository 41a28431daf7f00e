// The socket endpoint: Engine.IO 4 over long-polling and WebSocket (with the probe-and-upgrade step the
// official client takes by default), carrying Socket.IO 5 on the default namespace.
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tavu.LocalBackend.Socket;

/// <summary>
/// Every session is an engine paired with a socket: the engine holds the transport side, the socket
/// the namespace side that talks to the handler. HandleAsync sorts requests by transport, session
/// id and method; Create builds and wires the pair; the close callback takes it out again. Polling
/// requests come and go around a session, while a WebSocket request lasts as long as its read loop
/// and writer.
/// </summary>
public sealed class SocketServer(ISocketHandler handler, SocketServerOptions options, JsonSerializerOptions? json = null)
{
    /// <summary>
    /// Keyed by the sid the client sends back with each request. Create adds an entry and the
    /// engine's close callback removes it.
    /// </summary>
    readonly ConcurrentDictionary<string, (EngineSession Engine, SocketConnection Socket)> _sessions = new();
    readonly JsonSerializerOptions _json = json ?? new JsonSerializerOptions();
    // Sessions in the order they opened, for dropping the oldest that never connected.
    readonly ConcurrentQueue<(EngineSession Engine, SocketConnection Socket)> _opened = new();
    /// <summary>
    /// Sessions opened but neither connected nor closed yet. Touched through Interlocked and
    /// Volatile, because requests and timers change it concurrently.
    /// </summary>
    int _pending;

    public SocketServerOptions Options => options;
    public int ConnectionCount => _sessions.Count;

    /// <summary>Maps the endpoint; the app must use WebSockets (<c>UseWebSockets</c>) before it.</summary>
    public IEndpointConventionBuilder Map(IEndpointRouteBuilder app) =>
        app.Map(options.Path.TrimEnd('/'), HandleAsync);

    /// <summary>
    /// Checks run from the general to the particular: protocol, transport, sid, then method. An
    /// error answer here ends just the request, unless the branch also closes the engine.
    /// </summary>
    public async Task HandleAsync(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        if (q["EIO"] != "4") { await ErrorAsync(ctx, 5, "Unsupported protocol version"); return; }
        var transport = q["transport"].ToString();
        if (transport is not ("polling" or "websocket")) { await ErrorAsync(ctx, 0, "Transport unknown"); return; }
        var sid = q["sid"].ToString();
        EngineSession? engine = null;
        // No sid means the client wants a new session; an unknown or already closed one is refused
        // rather than reopened.
        if (sid.Length > 0)
        {
            if (!_sessions.TryGetValue(sid, out var found)) { await ErrorAsync(ctx, 1, "Session ID unknown"); return; }
            engine = found.Engine;
        }

        if (transport == "websocket")
        {
            if (!ctx.WebSockets.IsWebSocketRequest) { await ErrorAsync(ctx, 3, "Bad request"); return; }
            // A session takes one WebSocket at most: one that began on WebSocket or has finished
            // upgrading cannot be given another.
            if (engine is not null && (engine.WebSocketOnly || engine.Upgraded)) { await ErrorAsync(ctx, 3, "Bad request"); return; }
            using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
            if (engine is null) await RunWebSocketOnlyAsync(ws);
            else await RunUpgradeAsync(engine, ws);
            return;
        }

        if (HttpMethods.IsGet(ctx.Request.Method))
        {
            // A GET without a sid is the polling handshake. Its answer is the open packet itself,
            // written directly instead of going through the engine's queue.
            if (engine is null)
            {
                var created = Create(webSocketOnly: false);
                await TextAsync(ctx, EnginePacket.Of(EngineType.Open, OpenJson(created.Id, ["websocket"])).EncodeText());
                return;
            }
            string? payload;
            // An aborted request ends this poll but leaves the session open, so the client can
            // poll again.
            try { payload = await engine.PollAsync(ctx.RequestAborted); }
            catch (OperationCanceledException) { return; }
            if (payload is null)
            {
                engine.Close("transport error");
                await ErrorAsync(ctx, 3, "Bad request");
                return;
            }
            await TextAsync(ctx, payload);
            return;
        }
        if (HttpMethods.IsPost(ctx.Request.Method) && engine is not null)
        {
            if (engine.Upgraded) { await ErrorAsync(ctx, 3, "Bad request"); return; }
            var body = await ReadBodyAsync(ctx.Request, options.MaxPayload);
            if (body is null)
            {
                engine.Close("payload too large");
                ctx.Response.StatusCode = StatusCodes.Status413PayloadTooLarge;
                return;
            }
            // The whole body is decoded before a packet is handed on, so a malformed body closes
            // the session without part of it being acted on.
            var packets = EnginePacket.DecodePayload(body);
            if (packets is null)
            {
                engine.Close("parse error");
                await ErrorAsync(ctx, 3, "Bad request");
                return;
            }
            foreach (var p in packets) engine.Receive(p);
            await TextAsync(ctx, "ok");
            return;
        }
        await ErrorAsync(ctx, 2, "Bad handshake method");
    }

    /// <summary>
    /// Callbacks are set before the session becomes visible in _sessions and before Start, so no
    /// request or timer can reach an engine that is only half wired.
    /// </summary>
    EngineSession Create(bool webSocketOnly)
    {
        var id = NewId();
        var engine = new EngineSession(id, options, webSocketOnly);
        var socket = new SocketConnection(engine, handler, _json);
        engine.OnMessage = socket.HandleAsync;
        // Removal comes first, so a request arriving during the close already gets "Session ID
        // unknown". The pending count is settled next, and the socket hears of the close last.
        engine.OnClose = reason =>
        {
            _sessions.TryRemove(id, out _);
            ConnectedOrClosed(socket);
            socket.TransportClosed(reason);
        };
        socket.OnConnected = () => ConnectedOrClosed(socket);
        _sessions[id] = (engine, socket);
        // Counted before the session is queued and started, so the matching decrement cannot come
        // ahead of it.
        Interlocked.Increment(ref _pending);
        _opened.Enqueue((engine, socket));
        engine.Start();
        // Runs on its own; the session's closed token ends the wait early.
        _ = CloseUnlessConnectedAsync(engine, socket);
        DropOldestPending();
        return engine;
    }

    /// <summary>Connections that opened without connecting cost memory for anyone's asking: beyond the limit
    /// the oldest of them go.</summary>
    void DropOldestPending()
    {
        // Takes from the old end until the count is back within the limit or the queue is empty.
        // With a limit of 1000, the 1001st waiting session makes the oldest waiting one close.
        while (Volatile.Read(ref _pending) > options.MaxPendingConnects && _opened.TryDequeue(out var old))
        {
            // Settled sessions no longer count as pending, so closing them would gain nothing;
            // they just leave the queue.
            if (old.Engine.IsClosed || old.Socket.Connected) continue;
            old.Engine.Close("connect timeout");
        }
        // Entries of connected or closed sessions are not needed for that.
        while (_opened.TryPeek(out var head) && (head.Engine.IsClosed || head.Socket.Connected)) _opened.TryDequeue(out _);
    }

    internal void ConnectedOrClosed(SocketConnection socket)
    {
        // A session that connects and later closes comes through here twice. The count stays right
        // only if MarkSettled answers true a single time per socket.
        if (socket.MarkSettled()) Interlocked.Decrement(ref _pending);
    }

    /// <summary>Connections that have not connected their namespace yet.</summary>
    public int PendingConnects => Volatile.Read(ref _pending);

    async Task CloseUnlessConnectedAsync(EngineSession engine, SocketConnection socket)
    {
        try { await Task.Delay(options.ConnectTimeout, engine.ClosedToken); }
        catch (OperationCanceledException) { return; }
        // The delay and the connect can finish at nearly the same moment, so the state is looked
        // at again after the wait.
        if (!socket.Connected) engine.Close("connect timeout");
    }

    async Task RunWebSocketOnlyAsync(WebSocket ws)
    {
        var engine = Create(webSocketOnly: true);
        // The upgrade list is empty because the session is already on WebSocket.
        engine.Send(EnginePacket.Of(EngineType.Open, OpenJson(engine.Id, [])));
        // Left running unawaited so that sending and reading go on side by side.
        var writer = engine.RunWebSocketWriterAsync(ws);
        await ReadWebSocketAsync(engine, ws, beforeUpgrade: null);
        // Closing comes before awaiting the writer, which flushes and closes the socket at session
        // end. A reason already recorded is kept. The await holds the request open, since the
        // socket is disposed once HandleAsync returns.
        engine.Close(engine.CloseReason ?? "transport close");
        await writer;
    }

    async Task RunUpgradeAsync(EngineSession engine, WebSocket ws)
    {
        // Stays null until the upgrade packet arrives, which is how the code below tells a
        // finished upgrade from an abandoned one.
        Task? writer = null;
        await ReadWebSocketAsync(engine, ws, beforeUpgrade: async p =>
        {
            if (p.Type == EngineType.Ping && p.Text == "probe")
            {
                // Sent straight on the socket: its writer does not run yet, and packets queued on
                // the engine still leave by polling.
                await ws.SendAsync(Encoding.UTF8.GetBytes(EnginePacket.Of(EngineType.Pong, "probe").EncodeText()), WebSocketMessageType.Text, true, CancellationToken.None);
                // Releases a waiting poll so the client can pause polling.
                engine.Send(EnginePacket.Of(EngineType.Noop));
                return true;
            }
            if (p.Type == EngineType.Upgrade)
            {
                // From here the engine's queue drains into this socket. Returning false ends the
                // waiting phase, and the reader then treats later packets as ordinary ones.
                writer = engine.RunWebSocketWriterAsync(ws);
                return false;
            }
            // A noop is harmless while waiting; another kind of packet ends the upgrade attempt.
            return p.Type == EngineType.Noop;
        });
        if (writer is null)
        {
            // The probe failed or was abandoned: the polling connection goes on.
            return;
        }
        engine.Close(engine.CloseReason ?? "transport close");
        await writer;
    }

    /// <summary>Reads messages until the socket or the session closes. Before the upgrade, packets go to
    /// <paramref name="beforeUpgrade"/>, which answers whether to keep waiting for the upgrade.</summary>
    async Task ReadWebSocketAsync(EngineSession engine, WebSocket ws, Func<EnginePacket, Task<bool>>? beforeUpgrade)
    {
        var buffer = new byte[16 * 1024];
        var message = new MemoryStream();
        var upgrading = beforeUpgrade is not null;
        // The writer closes the socket after flushing; a client that never answers the close is cut off.
        using var stop = new CancellationTokenSource();
        // Closing the session does not stop the read at once: the client has three seconds to
        // answer the close. If the session is closed already, the callback runs immediately.
        using var _ = engine.ClosedToken.Register(() => stop.CancelAfter(TimeSpan.FromSeconds(3)));
        try
        {
            // CloseSent is included so that the client's own close frame is still read after ours
            // went out.
            while (ws.State is WebSocketState.Open or WebSocketState.CloseSent)
            {
                var r = await ws.ReceiveAsync(buffer, stop.Token);
                if (r.MessageType == WebSocketMessageType.Close) break;
                // Counts the fragments gathered so far plus the new one. With the default
                // 1,000,000, 61 full reads of 16,384 bytes make 999,424; a last 576 still fit, 577
                // do not.
                if (message.Length + r.Count > options.MaxPayload)
                {
                    engine.Close("payload too large");
                    // Before the upgrade no writer serves this socket, so the close frame has to
                    // be sent from here.
                    if (upgrading) await ws.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "payload too large", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var data = message.ToArray();
                message.SetLength(0);
                // A binary frame carries its bytes as they are, while a text frame must be decoded
                // into a packet.
                EnginePacket? packet = r.MessageType == WebSocketMessageType.Binary
                    ? EnginePacket.Bytes(data)
                    : EnginePacket.DecodeText(Encoding.UTF8.GetString(data));
                if (packet is not { } p)
                {
                    engine.Close("parse error");
                    return;
                }
                if (upgrading)
                {
                    // True keeps waiting. False with an upgrade packet carries on in normal mode;
                    // false with another type returns without closing the engine, so polling goes
                    // on.
                    if (!await beforeUpgrade!(p)) upgrading = false;
                    else continue;
                    if (p.Type == EngineType.Upgrade) continue;
                    return;
                }
                engine.Receive(p);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { }
        // A socket lost while still upgrading leaves the polling session alone; otherwise losing
        // the socket ends the session.
        if (!upgrading) engine.Close("transport close");
    }

    string OpenJson(string sid, string[] upgrades) => JsonSerializer.Serialize(new
    {
        sid,
        upgrades,
        pingInterval = (int)options.PingInterval.TotalMilliseconds,
        pingTimeout = (int)options.PingTimeout.TotalMilliseconds,
        maxPayload = options.MaxPayload,
    });

    /// <summary>
    /// 15 bytes make exactly 20 Base64 characters, so there is no padding, and the two replacements
    /// keep the id usable in a query string.
    /// </summary>
    static string NewId() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(15)).Replace('+', '-').Replace('/', '_');

    static async Task<string?> ReadBodyAsync(HttpRequest req, int max)
    {
        // A body without a declared length compares as false here and is measured by the loop
        // below instead.
        if (req.ContentLength > max) return null;
        var ms = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await req.Body.ReadAsync(buffer, req.HttpContext.RequestAborted)) > 0)
        {
            if (ms.Length + n > max) return null;
            ms.Write(buffer, 0, n);
        }
        // The stream's buffer can be longer than its content, so only Length bytes are decoded.
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    static Task TextAsync(HttpContext ctx, string text)
    {
        ctx.Response.ContentType = "text/plain; charset=UTF-8";
        return ctx.Response.WriteAsync(text);
    }

    static Task ErrorAsync(HttpContext ctx, int code, string message)
    {
        ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync(JsonSerializer.Serialize(new { code, message }));
    }

    /// <summary>The live connections whose handler state matches, for pushes from outside a connection.</summary>
    public IEnumerable<SocketConnection> Connections => _sessions.Values.Select(v => v.Socket);
}
