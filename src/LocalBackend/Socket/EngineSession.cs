// One Engine.IO connection: an outgoing queue drained by long-polling GETs or by a WebSocket writer, an
// incoming queue handled one packet at a time, and the server's heartbeat. Both queues are bounded and every
// write has a time-out, so a client that stops reading or floods costs a bounded amount and is cut off.
using System.Net.WebSockets;
using System.Threading.Channels;

namespace Tavu.LocalBackend.Socket;

sealed class EngineSession
{
    readonly SocketServerOptions _options;
    readonly object _gate = new();
    readonly Queue<EnginePacket> _out = new();
    readonly SemaphoreSlim _signal = new(0);
    readonly Channel<EnginePacket> _in;
    readonly CancellationTokenSource _closed = new();
    long _queuedBytes;
    TaskCompletionSource? _pong;
    // Set once the heartbeat's ping is handed to the transport; only then does a pong answer it.
    int _pingOut;
    bool _polling;
    WebSocket? _ws;
    int _closedFlag;

    public EngineSession(string id, SocketServerOptions options, bool webSocketOnly)
    {
        Id = id;
        _options = options;
        WebSocketOnly = webSocketOnly;
        _in = Channel.CreateBounded<EnginePacket>(new BoundedChannelOptions(Math.Max(1, options.MaxIncomingPackets)) { SingleReader = true });
    }

    public string Id { get; }
    public bool WebSocketOnly { get; }
    /// <summary>Set once the connection runs over a WebSocket (from the start, or after the upgrade).</summary>
    public bool Upgraded => Volatile.Read(ref _ws) is not null;
    public bool IsClosed => Volatile.Read(ref _closedFlag) == 1;
    public CancellationToken ClosedToken => _closed.Token;
    public string? CloseReason { get; private set; }

    /// <summary>Handles each message packet in arrival order; an exception closes the connection.</summary>
    public Func<EnginePacket, Task>? OnMessage { get; set; }
    public Action<string>? OnClose { get; set; }

    public void Start()
    {
        _ = Task.Run(ReceiveLoopAsync);
        _ = Task.Run(HeartbeatAsync);
    }

    public void Send(params EnginePacket[] packets)
    {
        bool overflow;
        lock (_gate)
        {
            if (IsClosed) return;
            foreach (var p in packets)
            {
                _out.Enqueue(p);
                _queuedBytes += p.Size;
            }
            overflow = _out.Count > _options.MaxQueuedPackets || _queuedBytes > _options.MaxQueuedBytes;
            if (overflow)
            {
                // What waits is dropped with the connection: a client this far behind is not reading.
                _out.Clear();
                _queuedBytes = 0;
            }
        }
        if (overflow) Close("send queue full");
        else _signal.Release();
    }

    /// <summary>A packet from the client, over either transport.</summary>
    public void Receive(EnginePacket p)
    {
        switch (p.Type)
        {
            case EngineType.Pong:
                // A pong counts only as the answer to a ping that went out; unasked pongs keep nothing alive.
                if (Interlocked.Exchange(ref _pingOut, 0) == 1) Volatile.Read(ref _pong)?.TrySetResult();
                break;
            case EngineType.Message:
                if (!_in.Writer.TryWrite(p) && !IsClosed) Close("too many packets");
                break;
            case EngineType.Close: Close("transport close"); break;
            case EngineType.Noop: break;
            default: Close("parse error"); break;
        }
    }

    /// <summary>Takes every queued packet; notes a heartbeat ping among them as sent.</summary>
    EnginePacket[] TakeQueued()
    {
        var batch = _out.ToArray();
        _out.Clear();
        _queuedBytes = 0;
        return batch;
    }

    void Sent(EnginePacket p)
    {
        if (p.Type == EngineType.Ping && p.Text is null) Volatile.Write(ref _pingOut, 1);
    }

    /// <summary>One long-polling GET: waits for packets and returns them as a payload; null when the
    /// request is not allowed (a second concurrent poll, or the connection moved to a WebSocket).</summary>
    public async Task<string?> PollAsync(CancellationToken aborted)
    {
        lock (_gate)
        {
            if (_polling || Upgraded) return null;
            _polling = true;
        }
        try
        {
            while (true)
            {
                lock (_gate)
                {
                    if (_out.Count > 0)
                    {
                        var batch = TakeQueued();
                        foreach (var p in batch) Sent(p);
                        return EnginePacket.EncodePayload(batch);
                    }
                    if (IsClosed) return EnginePacket.EncodePayload([EnginePacket.Of(EngineType.Close)]);
                }
                await _signal.WaitAsync(aborted);
            }
        }
        finally
        {
            lock (_gate) _polling = false;
        }
    }

    /// <summary>Moves the connection onto the WebSocket and writes every queued packet there from now on.</summary>
    public async Task RunWebSocketWriterAsync(WebSocket ws)
    {
        lock (_gate) _ws = ws;
        _signal.Release();
        try
        {
            while (true)
            {
                EnginePacket[] batch;
                lock (_gate) batch = TakeQueued();
                foreach (var p in batch)
                {
                    if (IsClosed && CloseReason == "send queue full") break;
                    // Marked before the write: the client's pong may arrive before the write's completion is seen.
                    Sent(p);
                    var send = p.IsBinary
                        ? ws.SendAsync(p.Binary!, WebSocketMessageType.Binary, true, CancellationToken.None)
                        : ws.SendAsync(System.Text.Encoding.UTF8.GetBytes(p.EncodeText()), WebSocketMessageType.Text, true, CancellationToken.None);
                    try { await send.WaitAsync(_options.WriteTimeout); }
                    catch (TimeoutException)
                    {
                        // Closed first, so the reader that the abort wakes finds the reason given.
                        Close("write timeout");
                        ws.Abort();
                        return;
                    }
                }
                bool drained;
                lock (_gate) drained = _out.Count == 0;
                if (IsClosed && drained) break;
                if (drained) await _signal.WaitAsync();
            }
            // A forced close acts as a lost network: no close handshake; nor is one owed to a client that stopped reading.
            if (CloseReason is "forced close" or "send queue full") ws.Abort();
            else if (ws.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await ws.CloseOutputAsync(CloseStatus, CloseReason ?? "", cts.Token);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
            Close("transport error");
        }
    }

    /// <summary>The WebSocket close status for the reason the connection ended.</summary>
    public WebSocketCloseStatus CloseStatus => CloseReason switch
    {
        "payload too large" => WebSocketCloseStatus.MessageTooBig,
        "parse error" => WebSocketCloseStatus.ProtocolError,
        _ => WebSocketCloseStatus.NormalClosure,
    };

    /// <summary>Ends the connection once: what is queued still leaves (a polling client gets a close packet).</summary>
    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref _closedFlag, 1) == 1) return;
        CloseReason = reason;
        _signal.Release();
        _in.Writer.TryComplete();
        try { OnClose?.Invoke(reason); }
        finally { _closed.Cancel(); }
    }

    async Task ReceiveLoopAsync()
    {
        await foreach (var p in _in.Reader.ReadAllAsync())
        {
            if (IsClosed) break;
            try
            {
                if (OnMessage is { } handle) await handle(p);
            }
            catch (Exception)
            {
                Close("parse error");
                break;
            }
        }
    }

    async Task HeartbeatAsync()
    {
        try
        {
            while (!IsClosed)
            {
                await Task.Delay(_options.PingInterval, _closed.Token);
                var pong = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                Volatile.Write(ref _pingOut, 0);
                Volatile.Write(ref _pong, pong);
                Send(EnginePacket.Of(EngineType.Ping));
                var timeout = Task.Delay(_options.PingTimeout, _closed.Token);
                if (await Task.WhenAny(pong.Task, timeout) != pong.Task)
                {
                    if (!IsClosed) Close("ping timeout");
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
