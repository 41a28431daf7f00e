// Engine.IO protocol 4 packets: one character of type, then the data; binary data travels raw on WebSocket
// and as "b" + base64 in polling payloads, which separate packets with the record separator.
using System.Text;

namespace Tavu.LocalBackend.Socket;

enum EngineType { Open = 0, Close = 1, Ping = 2, Pong = 3, Message = 4, Upgrade = 5, Noop = 6 }

readonly record struct EnginePacket(EngineType Type, string? Text, byte[]? Binary)
{
    public const char Separator = '\u001e';

    public static EnginePacket Of(EngineType type, string? text = null) => new(type, text, null);
    public static EnginePacket Bytes(byte[] data) => new(EngineType.Message, null, data);

    public bool IsBinary => Binary is not null;

    /// <summary>About what the packet holds in memory while it waits to go out.</summary>
    public long Size => 16 + (Binary?.Length ?? 0) + 2L * (Text?.Length ?? 0);

    public string EncodeText() => ((int)Type).ToString() + (Text ?? "");

    /// <summary>Null for a frame that is not a packet of this protocol.</summary>
    public static EnginePacket? DecodeText(string frame)
    {
        if (frame.Length == 0 || frame[0] is < '0' or > '6') return null;
        return new EnginePacket((EngineType)(frame[0] - '0'), frame.Length > 1 ? frame[1..] : null, null);
    }

    public static string EncodePayload(IEnumerable<EnginePacket> packets)
    {
        var sb = new StringBuilder();
        foreach (var p in packets)
        {
            if (sb.Length > 0) sb.Append(Separator);
            if (p.IsBinary) sb.Append('b').Append(Convert.ToBase64String(p.Binary!));
            else sb.Append(p.EncodeText());
        }
        return sb.ToString();
    }

    /// <summary>Null when any part of the payload is malformed.</summary>
    public static List<EnginePacket>? DecodePayload(string payload)
    {
        var list = new List<EnginePacket>();
        foreach (var part in payload.Split(Separator))
        {
            if (part.Length > 0 && part[0] == 'b')
            {
                try { list.Add(Bytes(Convert.FromBase64String(part[1..]))); }
                catch (FormatException) { return null; }
                continue;
            }
            if (DecodeText(part) is not { } p) return null;
            list.Add(p);
        }
        return list;
    }
}
