// The push service: devices register for an opaque token; messages for a token wait in a short per-device
// backlog and go out on the device's event stream, so a stream that reconnects gets what it missed.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Tavu.LocalBackend.Push;

public sealed class PushServiceOptions
{
    /// <summary>How often an idle stream gets a keep-alive comment.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(15);
    public int BacklogPerDevice { get; init; } = 100;
}

public sealed record PushEnvelope(long Id, string Event, string Json);

public sealed class PushService(PushServiceOptions options)
{
    const int MaxDevices = 100_000;

    sealed class Device(string id)
    {
        public readonly string Id = id;
        public string Token = "";
        public long Seq;
        public long Delivered;
        public readonly List<PushEnvelope> Backlog = new();
        public readonly List<Channel<PushEnvelope>> Streams = new();
    }

    readonly ConcurrentDictionary<string, Device> _byDevice = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Device> _byToken = new(StringComparer.Ordinal);

    /// <summary>A fresh token for the device; the one it had before is no longer known.</summary>
    public string Register(string deviceId)
    {
        if (_byDevice.Count >= MaxDevices && !_byDevice.ContainsKey(deviceId)) throw new InvalidOperationException("too many devices");
        var d = _byDevice.GetOrAdd(deviceId, id => new Device(id));
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        lock (d)
        {
            if (d.Token.Length > 0) _byToken.TryRemove(d.Token, out _);
            d.Token = token;
            _byToken[token] = d;
            // Streams opened with the old token end; the device comes back with the new one.
            foreach (var s in d.Streams) s.Writer.TryComplete();
            d.Streams.Clear();
        }
        return token;
    }

    public bool Knows(string token) => _byToken.ContainsKey(token);

    /// <summary>Queues a message for the token's device; its event id, or null for an unknown token.</summary>
    public long? Send(string token, Func<long, string> json)
    {
        if (!_byToken.TryGetValue(token, out var d)) return null;
        lock (d)
        {
            if (d.Token != token) return null;
            var id = ++d.Seq;
            var e = new PushEnvelope(id, "message", json(id));
            d.Backlog.Add(e);
            if (d.Backlog.Count > options.BacklogPerDevice) d.Backlog.RemoveAt(0);
            foreach (var s in d.Streams) s.Writer.TryWrite(e);
            return e.Id;
        }
    }

    /// <summary>Opens a stream for the token: the missed messages first, then new ones. Null for an unknown token.</summary>
    public Channel<PushEnvelope>? Open(string token, long? lastEventId)
    {
        if (!_byToken.TryGetValue(token, out var d)) return null;
        var ch = Channel.CreateUnbounded<PushEnvelope>(new UnboundedChannelOptions { SingleReader = true });
        lock (d)
        {
            if (d.Token != token) return null;
            var after = lastEventId is { } last && last >= 0 && last <= d.Seq ? last : d.Delivered;
            foreach (var e in d.Backlog) if (e.Id > after) ch.Writer.TryWrite(e);
            d.Streams.Add(ch);
        }
        return ch;
    }

    public void Close(string token, Channel<PushEnvelope> stream)
    {
        if (!_byToken.TryGetValue(token, out var d)) return;
        lock (d) d.Streams.Remove(stream);
    }

    /// <summary>Marks a message as written to a stream, so a later stream without Last-Event-ID starts after it.</summary>
    public void Delivered(string token, long id)
    {
        if (!_byToken.TryGetValue(token, out var d)) return;
        lock (d) if (id > d.Delivered) d.Delivered = id;
    }

    public TimeSpan KeepAlive => options.KeepAlive;
}
