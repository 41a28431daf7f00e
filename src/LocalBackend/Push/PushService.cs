// The push service: devices register for an opaque token; messages for a token wait in a short per-device
// backlog and go out on the device's event stream, so a stream that reconnects gets what it missed. Anyone may
// register, so the table is bounded: when it is full the device used least lately gives way (one with an open
// stream only when every device has one); an evicted device gets 401 on its stream and registers again.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Tavu.LocalBackend.Push;

public sealed class PushServiceOptions
{
    /// <summary>How often an idle stream gets a keep-alive comment.</summary>
    public TimeSpan KeepAlive { get; init; } = TimeSpan.FromSeconds(15);
    public int BacklogPerDevice { get; init; } = 100;
    /// <summary>Devices kept; registering one more evicts the device used least lately.</summary>
    public int MaxDevices { get; init; } = 10_000;
}

public sealed record PushEnvelope(long Id, string Event, string Json);

public sealed class PushService(PushServiceOptions options)
{
    sealed class Device(string id)
    {
        public readonly string Id = id;
        public LinkedListNode<Device>? Node;
        public string Token = "";
        public long Seq;
        public long Delivered;
        public readonly List<PushEnvelope> Backlog = new();
        public readonly List<Channel<PushEnvelope>> Streams = new();
    }

    readonly ConcurrentDictionary<string, Device> _byDevice = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Device> _byToken = new(StringComparer.Ordinal);
    // Least lately used first; guarded by itself.
    readonly LinkedList<Device> _recent = new();

    public int DeviceCount => _byDevice.Count;

    void Touch(Device d)
    {
        lock (_recent)
        {
            if (d.Node is null) { d.Node = _recent.AddLast(d); return; }
            if (d.Node.List is null) return; // evicted meanwhile
            _recent.Remove(d.Node);
            _recent.AddLast(d.Node);
        }
    }

    void EvictBeyondLimit()
    {
        while (true)
        {
            Device? victim = null;
            lock (_recent)
            {
                if (_recent.Count <= Math.Max(1, options.MaxDevices)) return;
                for (var n = _recent.First; n is not null && victim is null; n = n.Next)
                    lock (n.Value) if (n.Value.Streams.Count == 0) victim = n.Value;
                victim ??= _recent.First!.Value;
                _recent.Remove(victim.Node!);
            }
            _byDevice.TryRemove(new KeyValuePair<string, Device>(victim.Id, victim));
            lock (victim)
            {
                if (victim.Token.Length > 0) _byToken.TryRemove(victim.Token, out _);
                victim.Token = "";
                foreach (var st in victim.Streams) st.Writer.TryComplete();
                victim.Streams.Clear();
            }
        }
    }

    /// <summary>A fresh token for the device; the one it had before is no longer known.</summary>
    public string Register(string deviceId)
    {
        var d = _byDevice.GetOrAdd(deviceId, id => new Device(id));
        Touch(d);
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
        EvictBeyondLimit();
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
        Touch(d); // outside the device's lock: eviction takes the list's lock first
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
