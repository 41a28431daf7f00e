// Assets: the fake delivery for tests. Groups live in memory and the real AssetDelivery caches them on disk as
// it would from the network; the test scripts progress (chunks let through one by one), failures, corrupt
// files, broken connections and catalog changes, and sees every request.
using System.Collections.Concurrent;
using System.Text.Json;

namespace Tavu.Engine.Assets;

public sealed class FakeAssetSource : IAssetSource
{
    sealed record Group(string Key, string Category, string[] Dependencies, (string name, byte[] data)[] Files,
        (string key, string file)[] Assets);

    readonly List<Group> _groups = new();
    readonly ConcurrentDictionary<string, byte[]> _bySha = new(StringComparer.Ordinal);
    readonly SemaphoreSlim _chunks = new(0);
    byte[] _catalog = [];
    int _version;

    public FakeAssetSource() => Publish();

    /// <summary>Bytes per read of a file body.</summary>
    public int ChunkSize { get; set; } = 4096;
    /// <summary>When set, each chunk waits for <see cref="Allow"/>.</summary>
    public bool Stepped { get; set; }
    /// <summary>False to answer every range request with the whole file.</summary>
    public bool HonourRanges { get; set; } = true;
    /// <summary>When set, catalog requests fail with this text.</summary>
    public string? CatalogFailure { get; set; }
    /// <summary>When set, file requests fail with this text.</summary>
    public string? FileFailure { get; set; }
    /// <summary>When set, the next file body breaks off after this many bytes (then it is cleared).</summary>
    public long? BreakAfterBytes { get; set; }
    /// <summary>File names (as listed) served with altered bytes.</summary>
    public ConcurrentDictionary<string, bool> Corrupt { get; } = new(StringComparer.Ordinal);
    /// <summary>Every file request: the listed name and the offset asked for.</summary>
    public ConcurrentQueue<(string name, long offset)> FileRequests { get; } = new();
    public int CatalogRequests => _catalogRequests;
    int _catalogRequests;

    /// <summary>The catalog as served now.</summary>
    public byte[] CatalogBytes => _catalog;
    /// <summary>When set, served instead of the generated catalog (for malformed or hostile entries).</summary>
    public string? CatalogOverride { get; set; }

    /// <summary>Adds or replaces a group and publishes the catalog again.</summary>
    public FakeAssetSource AddGroup(string key, string category, string[] dependencies, params (string name, byte[] data)[] files) =>
        AddGroup(key, category, dependencies, files, []);

    public FakeAssetSource AddGroup(string key, string category, string[] dependencies, (string name, byte[] data)[] files,
        (string key, string file)[] assets)
    {
        _groups.RemoveAll(g => g.Key == key);
        _groups.Add(new Group(key, category, dependencies, files, assets));
        foreach (var (_, data) in files) _bySha[AssetCatalog.HashOf(data)] = data;
        Publish();
        return this;
    }

    public static string Sha(byte[] data) => AssetCatalog.HashOf(data);

    /// <summary>Lets <paramref name="chunks"/> more chunks through while <see cref="Stepped"/>.</summary>
    public void Allow(int chunks) => _chunks.Release(chunks);

    /// <summary>Rebuilds the catalog; the version number changes, and with it the catalog's hash.</summary>
    public void Publish()
    {
        _version++;
        var doc = new Dictionary<string, object>
        {
            ["format"] = 1,
            ["id"] = "remote",
            ["version"] = _version.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["groups"] = _groups.Select(g => new Dictionary<string, object>
            {
                ["key"] = g.Key,
                ["category"] = g.Category,
                ["dependencies"] = g.Dependencies,
                ["files"] = g.Files.Select(f => new { name = f.name, size = f.data.LongLength, sha256 = Sha(f.data) }).ToArray(),
                ["assets"] = g.Assets.Select(a => new { key = a.key, file = a.file }).ToArray(),
            }).ToArray(),
        };
        _catalog = JsonSerializer.SerializeToUtf8Bytes(doc);
    }

    byte[] Served => CatalogOverride is { } o ? System.Text.Encoding.UTF8.GetBytes(o) : _catalog;

    public Task<byte[]> GetCatalogAsync(CancellationToken cancel)
    {
        Interlocked.Increment(ref _catalogRequests);
        return CatalogFailure is { } f ? Task.FromException<byte[]>(new AssetSourceException(f)) : Task.FromResult(Served);
    }

    public Task<string> GetCatalogHashAsync(CancellationToken cancel) =>
        CatalogFailure is { } f ? Task.FromException<string>(new AssetSourceException(f)) : Task.FromResult(AssetCatalog.HashOf(Served));

    public Task<AssetStream> OpenFileAsync(AssetFileEntry file, long offset, CancellationToken cancel)
    {
        FileRequests.Enqueue((file.Name, offset));
        if (FileFailure is { } failure) return Task.FromException<AssetStream>(new AssetSourceException($"{file.Name}: {failure}"));
        if (!_bySha.TryGetValue(file.Sha256, out var data))
            return Task.FromException<AssetStream>(new AssetSourceException($"{file.Name}: not found"));
        if (Corrupt.ContainsKey(file.Name))
        {
            data = (byte[])data.Clone();
            if (data.Length > 0) data[^1] ^= 0x5a;
        }
        long start = HonourRanges ? Math.Min(offset, data.Length) : 0;
        long end = data.Length;
        if (BreakAfterBytes is { } cut) { end = Math.Min(end, start + cut); BreakAfterBytes = null; }
        return Task.FromResult(new AssetStream(new ChunkStream(this, data, start, end), start));
    }

    sealed class ChunkStream(FakeAssetSource owner, byte[] data, long position, long end) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => end;
        public override long Position { get => position; set => throw new NotSupportedException(); }
        public override void Flush() { }
        // For readers that copy synchronously (the tests' HTTP server); delivery itself reads asynchronously.
#pragma warning disable RS0030
        public override int Read(byte[] buffer, int offset, int count) =>
            ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (position >= end)
            {
                // A body cut short ends like a dropped connection.
                if (end < data.Length) throw new IOException("the connection was closed");
                return 0;
            }
            if (owner.Stepped) await owner._chunks.WaitAsync(cancellationToken).ConfigureAwait(false);
            int n = (int)Math.Min(Math.Min(buffer.Length, owner.ChunkSize), end - position);
            data.AsMemory((int)position, n).CopyTo(buffer);
            position += n;
            return n;
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
