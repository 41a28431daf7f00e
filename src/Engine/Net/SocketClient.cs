// Net: the engine's network layer. SocketClient is the Socket.IO connection (over SocketIOClient, WebSocket
// transport, default namespace); WebClient the HTTP helpers; GrpcChannelFactory the gRPC channels. Every
// listener, state change and completion is delivered on the frame thread through the engine's
// FrameDispatcher, in arrival order. Nothing here logs a token, an auth object or an Authorization header.
using SocketIOClient;
using SocketIOClient.Common;
using Tavu.Engine.Core;

namespace Tavu.Engine.Net;

/// <summary>One Socket.IO connection. The object stays the same across the library's reconnects and across
/// explicit connects, so the services that hold it keep working. Use it on the frame thread only.</summary>
public sealed partial class SocketClient : IDisposable
{
    readonly FrameDispatcher _dispatcher;
    readonly SocketClientOptions _options;
    SocketIO? _io;
    volatile int _generation;
    volatile bool _disposed;
    readonly CancellationTokenSource _closed = new();

    public SocketClient(Uri address, SocketClientOptions? options = null, FrameDispatcher? dispatcher = null)
    {
        Address = address ?? throw new ArgumentNullException(nameof(address));
        _options = options ?? new SocketClientOptions();
        _dispatcher = dispatcher ?? EngineRuntime.Current.Dispatcher;
    }

    public Uri Address { get; private set; }
    public SocketClientOptions Options => _options;

    /// <summary>The connection state as the frame thread has seen it: it changes in step with the
    /// "connect" and "disconnect" listeners.</summary>
    public SocketState State { get; private set; }
    public bool Connected => State == SocketState.Connected;
    public event Action<SocketState>? StateChanged;

    /// <summary>Builds the auth object of the namespace connect. Asked on the frame thread before every
    /// connect, the library's own reconnects included; null sends an empty object.</summary>
    public Func<object?>? AuthProvider { get; set; }

    /// <summary>Connects to the current address, or to <paramref name="address"/> when given (a new address
    /// drops the old connection first). Completes on the frame thread once connected; fails when the server
    /// refuses the connect or the library gives up its attempts. Connecting while connected to the same
    /// address does nothing.</summary>
    public async Task ConnectAsync(Uri? address = null)
    {
        VerifyAccess();
        if (address is not null && address != Address)
        {
            DropConnection();
            Address = address;
        }
        var io = _io ??= CreateIo();
        if (State == SocketState.Connected && io.Connected) return;
        var gen = _generation;
        SetState(SocketState.Connecting);
        try
        {
            await io.ConnectAsync();
        }
        catch
        {
            if (gen == _generation && State == SocketState.Connecting && !io.Connected) SetState(SocketState.Disconnected);
            throw;
        }
    }

    /// <summary>Closes the connection; the library does not reconnect after this.</summary>
    public async Task DisconnectAsync()
    {
        VerifyAccess();
        if (_io is not { } io) return;
        var gen = _generation;
        await io.DisconnectAsync();
        if (gen == _generation) SetState(SocketState.Disconnected);
    }

    /// <summary>Sends an event with no argument and no acknowledgement.</summary>
    public void Emit(string eventName) => Send(eventName, []);

    /// <summary>Sends an event with one argument and no acknowledgement. A string goes as text, bytes as a
    /// binary attachment, a <see cref="System.Text.Json.JsonElement"/> as it is, anything else as JSON by
    /// <see cref="SocketClientOptions.Json"/>, serialised now so later changes to the record do not travel.
    /// Emits leave in call order; one made while disconnected is dropped with a developer warning.</summary>
    public void Emit(string eventName, object? argument) => Send(eventName, [ToWire(argument)]);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closed.Cancel();
        DropConnection();
        ClearListeners();
        StateChanged = null;
    }

    void DropConnection()
    {
        _generation++;
        var io = _io;
        _io = null;
        if (io is not null)
        {
            // The library reconnects a connection that closes under it, its own Dispose included; a dropped
            // connection must not come back (it would ask for auth again from a client nobody pumps).
            io.Options.Reconnection = false;
            // Dispose can wait on the socket's close handshake; keep it off the frame thread.
            _ = Task.Run(() =>
            {
                try { io.Dispose(); }
                catch (Exception e) { DevLog.Warn($"socket: closing the old connection failed: {e.GetType().Name}"); }
            });
        }
        SetState(SocketState.Disconnected);
    }

    SocketIO CreateIo()
    {
        var gen = ++_generation;
        var io = new SocketIO(Address, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            AutoUpgrade = false,
            Path = _options.Path,
            Reconnection = _options.Reconnection,
            ReconnectionAttempts = _options.ReconnectionAttempts,
            ReconnectionDelayMax = _options.ReconnectionDelayMax,
            ConnectionTimeout = _options.ConnectionTimeout,
            Auth = new SocketAuthPayload(() => BuildAuth(gen), _options.Json),
        });
        io.OnConnected += (_, _) => Post(gen, () =>
        {
            SetState(SocketState.Connected);
            Dispatch(SocketEvent.Local("connect"));
        });
        io.OnDisconnected += (_, reason) => Post(gen, () =>
        {
            SetState(SocketState.Disconnected);
            Dispatch(SocketEvent.Local("disconnect", reason));
        });
        io.OnError += (_, message) => Post(gen, () => ConnectError(message));
        io.OnReconnectAttempt += (_, _) => Post(gen, () =>
        {
            if (State != SocketState.Connected) SetState(SocketState.Connecting);
        });
        io.OnReconnectError += (_, e) => Post(gen, () => ConnectError(e.Message));
        io.OnAny((name, context) =>
        {
            // Parsed here, posted in the order the library hands events over.
            var ev = SocketEvent.FromContext(name, context);
            Post(gen, () => Dispatch(ev));
            return Task.CompletedTask;
        });
        _io = io;
        return io;
    }

    void ConnectError(string? message)
    {
        if (State == SocketState.Connecting && _io is { Connected: false }) SetState(SocketState.Disconnected);
        Dispatch(SocketEvent.Local("connect_error", message ?? ""));
    }

    void Post(int gen, Action action) => _dispatcher.Post(() =>
    {
        if (_disposed || gen != _generation) return;
        action();
    });

    void SetState(SocketState state)
    {
        if (State == state) return;
        State = state;
        try { StateChanged?.Invoke(state); }
        catch (Exception e) { DevLog.ReportException(e, "socket state listener"); }
    }

    void VerifyAccess()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_dispatcher.IsFrameThread) throw new InvalidOperationException("the socket client is used on the frame thread only");
    }
}
