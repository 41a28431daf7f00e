using System.Text.Json;
using SocketIOClient;

namespace Tavu.Engine.Net;

/// <summary>One received event, its arguments read by index. Reading an index that is not there gives
/// "absent" (null, or <see cref="JsonValueKind.Undefined"/>), never an exception.</summary>
public sealed class SocketEvent
{
    readonly JsonElement[] _args;
    readonly byte[]?[] _bytes;

    internal SocketEvent(string name, JsonElement[] args, byte[]?[]? bytes = null)
    {
        Name = name;
        _args = args;
        _bytes = bytes ?? new byte[]?[args.Length];
    }

    /// <summary>An event made here rather than received (connect, connect_error, disconnect).</summary>
    internal static SocketEvent Local(string name, params string?[] texts) =>
        new(name, texts.Select(t => JsonSerializer.SerializeToElement(t)).ToArray());

    internal static SocketEvent FromContext(string name, IEventContext context)
    {
        JsonElement[] args;
        try
        {
            using var doc = JsonDocument.Parse(context.RawText);
            // The raw text is the whole packet: the event name first, then the arguments.
            args = doc.RootElement.EnumerateArray().Skip(1).Select(e => e.Clone()).ToArray();
        }
        catch (JsonException) { args = []; }
        // Attachments are taken now, on the receiving thread, so the event owns everything it carries.
        var bytes = new byte[]?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            if (!IsPlaceholder(args[i])) continue;
            try { bytes[i] = context.GetValue<byte[]>(i); }
            catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException) { }
        }
        return new SocketEvent(name, args, bytes);
    }

    public string Name { get; }
    public int Count => _args.Length;

    /// <summary>The argument as JSON; a binary argument shows as the protocol's placeholder object.</summary>
    public JsonElement Json(int index) => index >= 0 && index < _args.Length ? _args[index] : default;

    /// <summary>A string argument as its value; JSON null or a missing index as null; any other JSON as its text.</summary>
    public string? Text(int index)
    {
        var e = Json(index);
        return e.ValueKind switch
        {
            JsonValueKind.String => e.GetString(),
            JsonValueKind.Undefined or JsonValueKind.Null => null,
            _ => e.GetRawText(),
        };
    }

    public bool IsBinary(int index) => index >= 0 && index < _bytes.Length && _bytes[index] is not null;

    /// <summary>A binary argument's bytes; null when the argument is not binary.</summary>
    public byte[]? Bytes(int index) => index >= 0 && index < _bytes.Length ? _bytes[index] : null;

    static bool IsPlaceholder(JsonElement e) =>
        e.ValueKind == JsonValueKind.Object
        && e.TryGetProperty("_placeholder", out var p) && p.ValueKind == JsonValueKind.True;

    /// <summary>A JSON argument mapped onto a record by the given rules (the caller's JSON conventions).
    /// Null for an absent or JSON-null argument; a malformed mapping throws <see cref="JsonException"/>.</summary>
    public T? Get<T>(int index, JsonSerializerOptions? options = null)
    {
        var e = Json(index);
        if (e.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null) return default;
        return e.Deserialize<T>(options);
    }

    /// <summary>Argument kinds only: payloads can carry tokens and never go to a log.</summary>
    public override string ToString() =>
        $"{Name}({string.Join(", ", Enumerable.Range(0, Count).Select(i => IsBinary(i) ? "bytes" : Json(i).ValueKind.ToString()))})";
}
