namespace Tavu.LocalBackend.Socket;

/// <summary>Engine.IO settings of the socket endpoint; the defaults are the official server's.</summary>
public sealed record SocketServerOptions
{
    public string Path { get; init; } = "/socket.io/";
    public TimeSpan PingInterval { get; init; } = TimeSpan.FromSeconds(25);
    public TimeSpan PingTimeout { get; init; } = TimeSpan.FromSeconds(20);
    /// <summary>Largest packet (WebSocket message) or polling request body, in bytes.</summary>
    public int MaxPayload { get; init; } = 1_000_000;
    /// <summary>How long a namespace connect may wait before the connection is dropped (a real client connects at once).</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>Connections still waiting for their namespace connect; past it the oldest of them is dropped.</summary>
    public int MaxPendingConnects { get; init; } = 1000;
    /// <summary>Packets and bytes waiting to go out to one client; a client that falls further behind is cut off.</summary>
    public int MaxQueuedPackets { get; init; } = 2000;
    public long MaxQueuedBytes { get; init; } = 16 * 1024 * 1024;
    /// <summary>Packets from one client waiting to be handled; a client that floods further is cut off.</summary>
    public int MaxIncomingPackets { get; init; } = 1000;
    /// <summary>How long one WebSocket write may take before the client counts as gone.</summary>
    public TimeSpan WriteTimeout { get; init; } = TimeSpan.FromSeconds(10);
}
