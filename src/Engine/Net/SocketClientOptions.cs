using System.Text.Json;

namespace Tavu.Engine.Net;

public enum SocketState { Disconnected, Connecting, Connected }

/// <summary>Connection settings of a <see cref="SocketClient"/>; reconnection is the library's own.</summary>
public sealed record SocketClientOptions
{
    public string Path { get; init; } = "/socket.io";
    public bool Reconnection { get; init; } = true;
    public int ReconnectionAttempts { get; init; } = 10;
    /// <summary>Upper bound of the growing random delay between attempts, in milliseconds.</summary>
    public int ReconnectionDelayMax { get; init; } = 5000;
    public TimeSpan ConnectionTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How emitted records and the auth object become JSON. The default writes public fields and
    /// properties under their own names in declaration order, nulls included.</summary>
    public JsonSerializerOptions Json { get; init; } = DefaultJson;

    /// <summary>Longest wait of a connect attempt for the frame thread to build the auth object.</summary>
    public TimeSpan AuthTimeout { get; init; } = TimeSpan.FromSeconds(10);

    static readonly JsonSerializerOptions DefaultJson = new() { IncludeFields = true };
}
