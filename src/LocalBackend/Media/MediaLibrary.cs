// Generated media, each made once and kept on disk: pictures on first request, videos with ffmpeg when present.
using System.Collections.Concurrent;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Media;

public sealed class MediaLibrary : IDisposable
{
    readonly Database _db;
    readonly MediaOptions _options;
    readonly bool _ownsCache;
    readonly CancellationTokenSource _stop = new();
    readonly ConcurrentDictionary<string, Lazy<Task<string>>> _videos = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, string?> _names = new(StringComparer.Ordinal);
    readonly SemaphoreSlim _encoders = new(2);
    readonly object _sizeGate = new();
    long _cacheBytes = -1;

    public string CacheDir { get; }
    /// <summary>The ffmpeg used for videos, or null: then no videos are offered.</summary>
    public string? Ffmpeg { get; }
    public bool VideosAvailable => Ffmpeg is not null;

    public MediaLibrary(BackendOptions options, Database db)
    {
        _db = db;
        _options = options.Media;
        Ffmpeg = VideoMaker.FindFfmpeg(_options.FfmpegPath);
        if (_options.CacheDir is { } dir) CacheDir = dir;
        else if (options.DataDir is { } data) CacheDir = Path.Combine(data, "media-cache");
        else
        {
            CacheDir = Path.Combine(Path.GetTempPath(), "tavu-media-" + Guid.NewGuid().ToString("N"));
            _ownsCache = true;
        }
        PrivateFiles.Folder(CacheDir);
    }

    /// <summary>The companion's display name by code, or null for no such companion.</summary>
    public string? CompanionName(string code) => _names.GetOrAdd(code, c =>
        _db.Read(s => s.One("SELECT name FROM companions WHERE code_name=$c", r => r.Str("name"), ("$c", c))));

    /// <summary>A stored address of a video of this backend is offered only when it can be made.</summary>
    public bool CanServe(string storedPath)
    {
        if (!storedPath.StartsWith("/media/", StringComparison.Ordinal)) return true;
        var item = MediaItem.Parse(storedPath["/media/".Length..]);
        return item is not null && (!item.IsVideo || VideosAvailable) && (item.Code is null || CompanionName(item.Code) is not null);
    }

    public async Task<byte[]> PictureAsync(MediaItem item)
    {
        var file = Path.Combine(CacheDir, Convert.ToHexStringLower(item.Seed) + ".png");
        if (File.Exists(file))
        {
            try { return await File.ReadAllBytesAsync(file, _stop.Token); }
            catch (IOException) { }
        }
        var png = MediaArt.Png(item, item.Code is null ? null : CompanionName(item.Code));
        if (await WriteAtomicAsync(file, png)) Added(png.Length);
        return png;
    }

    /// <summary>The file of the item's video, made on first use; throws when ffmpeg is missing or fails.</summary>
    public async Task<string> VideoAsync(MediaItem item)
    {
        if (Ffmpeg is null) throw new InvalidOperationException("videos need ffmpeg");
        var file = Path.Combine(CacheDir, Convert.ToHexStringLower(item.Seed) + ".mp4");
        if (File.Exists(file)) return file;
        var make = _videos.GetOrAdd(file, f => new Lazy<Task<string>>(() => MakeVideoAsync(item, f)));
        try { return await make.Value; }
        catch
        {
            // A failed encode may be tried again by a later request.
            _videos.TryRemove(new KeyValuePair<string, Lazy<Task<string>>>(file, make));
            throw;
        }
    }

    async Task<string> MakeVideoAsync(MediaItem item, string file)
    {
        await _encoders.WaitAsync(_stop.Token);
        try
        {
            if (File.Exists(file)) return file;
            var tmp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                await VideoMaker.MakeAsync(Ffmpeg!, item, item.Code is null ? null : CompanionName(item.Code), tmp, _options, _stop.Token);
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, PrivateFiles.FileMode);
                var size = new FileInfo(tmp).Length;
                File.Move(tmp, file, overwrite: true);
                Added(size);
            }
            finally { if (File.Exists(tmp)) File.Delete(tmp); }
            return file;
        }
        finally { _encoders.Release(); }
    }

    static async Task<bool> WriteAtomicAsync(string file, byte[] bytes)
    {
        var tmp = file + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            await using (var fs = new FileStream(tmp, PrivateFiles.NewFile(FileMode.CreateNew))) await fs.WriteAsync(bytes);
            File.Move(tmp, file, overwrite: true);
            return true;
        }
        catch (IOException) { return false; }
        finally { if (File.Exists(tmp)) File.Delete(tmp); }
    }

    /// <summary>The bytes the cache holds now.</summary>
    public long CacheBytes
    {
        get { lock (_sizeGate) return _cacheBytes >= 0 ? _cacheBytes : _cacheBytes = Files().Sum(f => f.Length); }
    }

    IEnumerable<FileInfo> Files() => new DirectoryInfo(CacheDir).EnumerateFiles().Where(f => f.Extension is ".png" or ".mp4");

    /// <summary>Counts a new file in; past the limit the oldest files go until a tenth of the room is free again.</summary>
    void Added(long bytes)
    {
        lock (_sizeGate)
        {
            if (_cacheBytes < 0) _cacheBytes = Files().Sum(f => f.Length);
            else _cacheBytes += bytes;
            if (_cacheBytes <= _options.MaxCacheBytes) return;
            var target = _options.MaxCacheBytes * 9 / 10;
            var files = Files().ToList();
            _cacheBytes = files.Sum(f => f.Length);
            foreach (var f in files.OrderBy(f => f.LastWriteTimeUtc))
            {
                if (_cacheBytes <= target) break;
                var length = f.Length;
                try { f.Delete(); _cacheBytes -= length; }
                catch (IOException) { }
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        if (_ownsCache)
        {
            try { Directory.Delete(CacheDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
