namespace Tavu.LocalBackend.Socket;

/// <summary>Engine.IO settings of the socket endpoint; the defaults are the official server's.</summary>
public sealed record SocketServerOptions
{
    public string Path { get; init; } = "/socket.io/";
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Largest packet (WebSocket message) or polling request body, in bytes.</summary>
    public int MaxPayload { get; init; } = 1_000_000;
    /// <summary>How long a namespace connect may wait before the connection is dropped.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(45);
}
