// Socket.IO protocol 5 over one Engine.IO connection, default namespace only: CONNECT with an auth object,
// CONNECT_ERROR, EVENT, BINARY_EVENT with attachments, DISCONNECT. A malformed packet closes the connection.
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Tavu.LocalBackend.Socket;

/// <summary>
/// Translates between Engine.IO message packets and the calls of an ISocketHandler. Incoming
/// packets enter through HandleAsync, which parses the header and then connects, disconnects or
/// dispatches an event; a binary event is parked in a Partial until its attachments have arrived.
/// Outgoing events go through Emit, which writes the same format into the EngineSession's queue.
/// Events flow in either direction only after ConnectAsync has had the handler accept the client.
/// HandleAsync must be called for one packet at a time, because the parked event is kept without a
/// lock.
/// </summary>
public sealed class SocketConnection
{
    enum Kind { Connect = 0, Disconnect = 1, Event = 2, Ack = 3, ConnectError = 4, BinaryEvent = 5, BinaryAck = 6 }

    /// <summary>
    /// A binary event or ack waiting for its attachments. Args holds the event name at index 0
    /// followed by the arguments, and is empty for an ack.
    /// </summary>
    sealed class Partial(JsonElement[] args, int attachments)
    {
        public readonly JsonElement[] Args = args;
        public readonly List<byte[]> Bytes = new(attachments);
        public readonly int Attachments = attachments;
    }

    readonly EngineSession _engine;
    readonly ISocketHandler _handler;
    readonly JsonSerializerOptions _json;
    readonly object _gate = new();
    Partial? _partial;
    /// <summary>
    /// 1 from an accepted connect until the first disconnect. Those who end it swap in 0 and call
    /// the handler's Disconnected only if they got 1 back, so competing endings report it once.
    /// </summary>
    int _connected;
    int _settled;

    /// <summary>Told once when the namespace connect succeeds.</summary>
    internal Action? OnConnected { get; set; }

    /// <summary>True the first time: the connection has connected or closed.</summary>
    internal bool MarkSettled() => Interlocked.Exchange(ref _settled, 1) == 0;

    internal SocketConnection(EngineSession engine, ISocketHandler handler, JsonSerializerOptions json)
    {
        _engine = engine;
        _handler = handler;
        _json = json;
        Id = Guid.NewGuid().ToString("N")[..20];
    }

    /// <summary>The socket id of the namespace connection (not the Engine.IO session id).</summary>
    public string Id { get; }
    public bool Connected => Volatile.Read(ref _connected) == 1;
    /// <summary>The handler's own per-connection state, given by its connect answer.</summary>
    public object? State { get; private set; }
    public CancellationToken Closed => _engine.ClosedToken;
    public bool IsClosed => _engine.IsClosed;
    /// <summary>Why the transport ended ("send queue full", "write timeout", "ping timeout", ...); null while open.</summary>
    public string? CloseReason => _engine.CloseReason;

    /// <summary>Sends an event. Arguments: byte arrays go as binary attachments, strings as text, a
    /// <see cref="JsonElement"/> as it is, anything else as JSON. Emits of one connection leave in call order.</summary>
    public void Emit(string eventName, params object?[] args)
    {
        // Before the connect is accepted and after a disconnect, events are dropped without an
        // error.
        if (!Connected) return;
        var attachments = new List<byte[]>();
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            w.WriteStringValue(eventName);
            foreach (var a in args)
            {
                switch (a)
                {
                    case null: w.WriteNullValue(); break;
                    case byte[] b:
                        w.WriteStartObject();
                        w.WriteBoolean("_placeholder", true);
                        // The number is the attachment's index, taken before the array is added,
                        // so the first byte array gets 0.
                        w.WriteNumber("num", attachments.Count);
                        w.WriteEndObject();
                        attachments.Add(b);
                        break;
                    case string s: w.WriteStringValue(s); break;
                    case JsonElement e: e.WriteTo(w); break;
                    default: JsonSerializer.Serialize(w, a, a.GetType(), _json); break;
                }
            }
            w.WriteEndArray();
        }
        var json = Encoding.UTF8.GetString(buffer.WrittenSpan);
        // Emit("f", bytes, "x") gives 51-["f",{"_placeholder":true,"num":0},"x"] followed by one
        // binary packet; without byte arrays the head is just 2.
        var head = attachments.Count > 0 ? $"{(int)Kind.BinaryEvent}{attachments.Count}-" : $"{(int)Kind.Event}";
        var packets = new EnginePacket[1 + attachments.Count];
        packets[0] = EnginePacket.Of(EngineType.Message, head + json);
        for (int i = 0; i < attachments.Count; i++) packets[i + 1] = EnginePacket.Bytes(attachments[i]);
        // Sent in one call, which queues them under the session's lock, so no other packet can
        // land between the event and its attachments.
        _engine.Send(packets);
    }

    /// <summary>Ends the namespace connection from the server side (the client does not reconnect) and closes
    /// the transport once what is queued has left.</summary>
    public void Disconnect()
    {
        if (Interlocked.Exchange(ref _connected, 0) == 1)
        {
            // Must precede Close, since the session ignores anything sent once it is closed.
            _engine.Send(EnginePacket.Of(EngineType.Message, $"{(int)Kind.Disconnect}"));
            _handler.Disconnected(this, "server namespace disconnect");
        }
        _engine.Close("server namespace disconnect");
    }

    /// <summary>Drops the transport without a namespace disconnect, as a lost network would; the client reconnects.</summary>
    internal void Drop() => _engine.Close("forced close");

    internal void TransportClosed(string reason)
    {
        if (Interlocked.Exchange(ref _connected, 0) == 1) _handler.Disconnected(this, reason);
    }

    /// <summary>
    /// Handles one packet and throws FormatException for a malformed one; the session closes the
    /// connection when its message handler throws.
    /// </summary>
    internal async Task HandleAsync(EnginePacket p)
    {
        if (p.IsBinary)
        {
            var partial = _partial ?? throw new FormatException("an attachment without a binary event");
            partial.Bytes.Add(p.Binary!);
            // With two attachments announced, the first returns here and the second goes on to
            // dispatch the event.
            if (partial.Bytes.Count < partial.Attachments) return;
            _partial = null;
            await DispatchAsync(Resolve(partial));
            return;
        }
        if (_partial is not null) throw new FormatException("a packet inside a binary event's attachments");
        var text = p.Text ?? throw new FormatException("an empty packet");
        if (text.Length == 0 || text[0] is < '0' or > '6') throw new FormatException("unknown packet type");
        var kind = (Kind)(text[0] - '0');
        // i is the read position after the type digit. For 2/admin,12["x"] the namespace becomes
        // /admin, i moves to 8, the digits 12 are skipped, and the body is ["x"].
        int i = 1, attachments = 0;
        if (kind is Kind.BinaryEvent or Kind.BinaryAck)
        {
            var dash = text.IndexOf('-', i);
            // The count stands between the type and the dash: 52-[...] announces two attachments.
            // Zero or more than 64 is refused.
            if (dash < 0 || !int.TryParse(text.AsSpan(i, dash - i), out attachments) || attachments is < 1 or > 64)
                throw new FormatException("bad attachment count");
            i = dash + 1;
        }
        var nsp = "/";
        if (i < text.Length && text[i] == '/')
        {
            var comma = text.IndexOf(',', i);
            nsp = comma < 0 ? text[i..] : text[i..comma];
            i = comma < 0 ? text.Length : comma + 1;
        }
        while (i < text.Length && char.IsAsciiDigit(text[i])) i++; // an ack id: no acknowledgements are sent
        var body = text[i..];

        switch (kind)
        {
            case Kind.Connect:
                await ConnectAsync(nsp, body);
                break;
            case Kind.Disconnect:
                // Only the namespace ends here; the transport stays open, and a later CONNECT is
                // put to the handler again.
                if (nsp == "/" && Interlocked.Exchange(ref _connected, 0) == 1) _handler.Disconnected(this, "client namespace disconnect");
                break;
            case Kind.Event or Kind.BinaryEvent:
                if (nsp != "/" || !Connected) throw new FormatException("an event outside a connected namespace");
                var args = ParseEvent(body);
                // A binary event cannot be dispatched yet; it waits for its attachments, and a
                // text packet arriving before them is an error.
                if (kind == Kind.BinaryEvent) _partial = new Partial(args, attachments);
                else await DispatchAsync(new SocketMessage(args[0].GetString()!, args[1..], new byte[]?[args.Length - 1]));
                break;
            case Kind.Ack or Kind.BinaryAck:
                // The empty argument list marks an ack: Resolve turns it into a message with an
                // empty name, which DispatchAsync discards.
                if (kind == Kind.BinaryAck) _partial = new Partial([], attachments); // read and dropped
                break;
            default:
                throw new FormatException("a packet the client may not send");
        }
    }

    async Task ConnectAsync(string nsp, string body)
    {
        if (nsp != "/")
        {
            SendConnectError(nsp, "Invalid namespace");
            return;
        }
        // A repeated CONNECT while connected is ignored, without asking the handler again.
        if (Connected) return;
        // Without a body the handler receives this default element, whose ValueKind is Undefined.
        JsonElement auth = default;
        if (body.Length > 0)
        {
            try
            {
                using var doc = JsonDocument.Parse(body);
                // Cloned because the element would be unusable once the document is disposed.
                auth = doc.RootElement.Clone();
            }
            catch (JsonException) { throw new FormatException("the auth object is not JSON"); }
            if (auth.ValueKind != JsonValueKind.Object)
            {
                SendConnectError("/", "the auth payload must be an object");
                return;
            }
        }
        ConnectResult result;
        try { result = await _handler.ConnectAsync(this, auth); }
        catch (Exception) { result = ConnectResult.Refuse("the connection could not be set up"); }
        // The session may have closed while the handler was deciding; stopping here means neither
        // Connected nor Disconnected is called for it.
        if (_engine.IsClosed) return;
        if (!result.Accepted)
        {
            SendConnectError("/", result.Error ?? "refused");
            return;
        }
        // Set before the flag, so code that sees Connected as true also finds the state.
        State = result.State;
        Volatile.Write(ref _connected, 1);
        OnConnected?.Invoke();
        _engine.Send(EnginePacket.Of(EngineType.Message, $"{(int)Kind.Connect}" + JsonSerializer.Serialize(new { sid = Id })));
        // Called after the answer is queued, so events the handler emits from here follow it.
        _handler.Connected(this);
    }

    void SendConnectError(string nsp, string message)
    {
        // The default namespace is left out: 4{"message":"..."} against 4/admin,{"message":"..."}.
        var prefix = nsp == "/" ? "" : nsp + ",";
        _engine.Send(EnginePacket.Of(EngineType.Message, $"{(int)Kind.ConnectError}{prefix}" + JsonSerializer.Serialize(new { message })));
    }

    static JsonElement[] ParseEvent(string body)
    {
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(body);
            root = doc.RootElement.Clone();
        }
        catch (JsonException) { throw new FormatException("the event is not JSON"); }
        // These checks are what let callers read args[0] as a string and slice off the rest.
        if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || root[0].ValueKind != JsonValueKind.String)
            throw new FormatException("the event has no name");
        return root.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Pairs placeholders with the received attachments. The bytes array runs parallel to the
    /// arguments: for ["f",{"_placeholder":true,"num":0},5] it is [first attachment, null]. Only
    /// top-level arguments are examined; a nested placeholder stays plain JSON.
    /// </summary>
    static SocketMessage Resolve(Partial p)
    {
        if (p.Args.Length == 0) return new SocketMessage("", [], []); // a binary ack's attachments
        var args = p.Args[1..];
        var bytes = new byte[]?[args.Length];
        for (int k = 0; k < args.Length; k++)
        {
            if (args[k].ValueKind == JsonValueKind.Object && args[k].TryGetProperty("_placeholder", out var ph) && ph.ValueKind == JsonValueKind.True)
            {
                // The number comes from the client, so it must index an attachment that was
                // received; two arguments may name the same one.
                if (!args[k].TryGetProperty("num", out var num) || !num.TryGetInt32(out var n) || n < 0 || n >= p.Bytes.Count)
                    throw new FormatException("a placeholder without its attachment");
                bytes[k] = p.Bytes[n];
            }
        }
        return new SocketMessage(p.Args[0].GetString()!, args, bytes);
    }

    async Task DispatchAsync(SocketMessage m)
    {
        // Drops the contents of binary acks, and events whose namespace was disconnected while
        // their attachments were still arriving.
        if (m.Name.Length == 0 || !Connected) return;
        // A failing handler costs its event, not the connection.
        try { await _handler.EventAsync(this, m); }
        catch (Exception) { }
    }
}
