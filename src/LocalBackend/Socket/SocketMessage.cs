using System.Text.Json;

namespace Tavu.LocalBackend.Socket;

/// <summary>One received event; arguments by index. A binary argument has its bytes and shows as the
/// protocol's placeholder object in <see cref="Json"/>.</summary>
public sealed class SocketMessage(string name, JsonElement[] args, byte[]?[] bytes)
{
    public string Name { get; } = name;
    public int Count => args.Length;
    public JsonElement Json(int index) => index >= 0 && index < args.Length ? args[index] : default;
    public byte[]? Bytes(int index) => index >= 0 && index < bytes.Length ? bytes[index] : null;

    /// <summary>The argument when it is a JSON object, else null.</summary>
    public JsonElement? Object(int index) => Json(index) is { ValueKind: JsonValueKind.Object } o ? o : null;

    public string? Text(int index) => Json(index) is { ValueKind: JsonValueKind.String } s ? s.GetString() : null;

    /// <summary>Argument kinds only: payloads carry tokens.</summary>
    public override string ToString() =>
        $"{Name}({string.Join(", ", Enumerable.Range(0, Count).Select(i => Bytes(i) is not null ? "bytes" : Json(i).ValueKind.ToString()))})";
}

/// <summary>The namespace connect's answer: accept, or refuse with a message the client sees.</summary>
public readonly record struct ConnectResult(bool Accepted, string? Error, object? State)
{
    public static ConnectResult Accept(object? state = null) => new(true, null, state);
    public static ConnectResult Refuse(string error) => new(false, error, null);
}

/// <summary>What the socket server runs for each connection of the default namespace. Events of one
/// connection arrive one at a time; a handler must not wait long inside them.</summary>
public interface ISocketHandler
{
    /// <summary>The namespace connect with the client's auth object (Undefined when none was sent).</summary>
    Task<ConnectResult> ConnectAsync(SocketConnection connection, JsonElement auth);
    /// <summary>Runs after the connect was answered, so what it emits follows it.</summary>
    void Connected(SocketConnection connection);
    Task EventAsync(SocketConnection connection, SocketMessage message);
    void Disconnected(SocketConnection connection, string reason);
}
