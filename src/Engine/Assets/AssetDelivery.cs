// Assets: keyed asset delivery. A catalog (cached in the data folder, fetched from the content address when
// there is none) lists groups of files by key; this class sizes, downloads, loads, instantiates, releases,
// lists and clears them by key. Every request returns a handle at once; the work runs in the pool and its
// outcome lands on the frame thread. Keys only ever reach a location through the catalog.
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Assets;

public sealed record AssetDeliveryOptions
{
    /// <summary>Base URL of catalog and files: https, or http to loopback only.</summary>
    public string ContentAddress { get; init; } = "";
    /// <summary>The cache folder; by default "assets" in the engine's data folder.</summary>
    public string? CacheFolder { get; init; }
}

/// <summary>One catalog and the keys it lists.</summary>
public sealed record AssetLocator(string Id, IReadOnlyList<string> Keys);

/// <summary>A group of the catalog and how much of it is on disk.</summary>
public sealed record CachedGroup(string Key, string Category, long TotalBytes, long CachedBytes, long PendingBytes);

public sealed partial class AssetDelivery : IFrameSystem, IDisposable
{
    readonly EngineRuntime _engine;
    readonly IAssetSource? _source;
    readonly string? _sourceError;
    readonly AssetCache _cache;
    readonly CancellationTokenSource _shutdown = new();
    readonly Dictionary<string, int> _downloading = new(StringComparer.Ordinal);
    readonly Dictionary<string, Task<string?>> _fetches = new(StringComparer.Ordinal);
    Task<string?>? _catalogLoad;

    /// <param name="source">Where catalog and files come from; null with <paramref name="sourceError"/> when
    /// the configured address is unusable (every request then fails with that text).</param>
    public AssetDelivery(EngineRuntime engine, IAssetSource? source, string? cacheFolder = null, string? sourceError = null)
    {
        _engine = engine;
        _source = source;
        _sourceError = source is null ? sourceError ?? "no asset source" : null;
        _cache = new AssetCache(cacheFolder ?? Path.Combine(engine.Folders.DataDir, "assets"));
    }

    /// <summary>Adds a delivery over HTTP to the engine. An unusable address is logged and makes every request fail.</summary>
    public static AssetDelivery Install(EngineRuntime engine, AssetDeliveryOptions options)
    {
        IAssetSource? source = null;
        var error = HttpAssetSource.CheckAddress(options.ContentAddress);
        if (error is null) source = new HttpAssetSource(options.ContentAddress);
        else DevLog.Warn("asset delivery: " + error);
        return Install(engine, new AssetDelivery(engine, source, options.CacheFolder, error));
    }

    public static AssetDelivery Install(EngineRuntime engine, AssetDelivery delivery)
    {
        if (engine.GetSystem<AssetDelivery>() is { } old) { engine.RemoveSystem(old); old.Dispose(); }
        return engine.AddSystem(delivery);
    }

    /// <summary>The delivery installed in the engine; throws when none was.</summary>
    public static AssetDelivery Of(EngineRuntime engine) =>
        engine.GetSystem<AssetDelivery>() ?? throw new InvalidOperationException("no asset delivery is installed");

    /// <summary>The catalog in use, once one was read.</summary>
    public AssetCatalog? Catalog { get; private set; }

    /// <summary>The catalogs and their keys (empty until a catalog was read).</summary>
    public IReadOnlyList<AssetLocator> Locators =>
        Catalog is { } c ? [new AssetLocator(c.Id, c.Keys.ToList())] : [];

    /// <summary>Reads the catalog (the cached one, else the remote one). Other requests do this themselves.</summary>
    public AssetOperation<AssetCatalog> Initialize()
    {
        var op = new AssetOperation<AssetCatalog>();
        Run(op, async () =>
        {
            if (await EnsureCatalog() is { } e) op.Fail(e); else op.Succeed(Catalog!);
        });
        return op;
    }

    /// <summary>Bytes still to download for a key and its dependencies; 0 when all is cached and matches its hashes.</summary>
    public AssetOperation<long> GetDownloadSize(string key)
    {
        var op = new AssetOperation<long>();
        Run(op, async () =>
        {
            var (closure, error) = await Resolve(key);
            if (closure is null) { op.Fail(error); return; }
            var plan = await Task.Run(() => Plan(closure));
            op.Succeed(plan.Sum(p => p.pending));
        });
        return op;
    }

    /// <summary>Downloads whatever a key and its dependencies still lack, with progress. Releasing the handle
    /// before it is done stops the transfer; what arrived is kept and the next download continues from it.</summary>
    public DownloadOperation DownloadDependencies(string key)
    {
        var op = new DownloadOperation();
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        op.SetReleaseAction(() => { try { cancel.Cancel(); } catch (ObjectDisposedException) { } });
        Run(op, async () =>
        {
            try
            {
                var (closure, error) = await Resolve(key);
                if (closure is null) { op.Fail(error); return; }
                if (await Download(closure, op, cancel.Token) is { } e) op.Fail(e); else op.Succeed(op.TotalBytes);
            }
            finally { cancel.Dispose(); }
        });
        return op;
    }

    /// <summary>Deletes the cached files of a key's group and of the groups it depends on. Groups still in use
    /// (loaded, instantiated or downloading) are kept, and the request then fails naming them.</summary>
    public AssetOperation<bool> ClearDependencyCache(string key)
    {
        var op = new AssetOperation<bool>();
        Run(op, async () =>
        {
            var (closure, error) = await Resolve(key);
            if (closure is null) { op.Fail(error); return; }
            var busy = closure.Where(g => InUse(g.Key)).Select(g => g.Key).ToList();
            var clear = closure.Where(g => !InUse(g.Key)).Select(g => g.Key).ToList();
            bool ok = await Task.Run(() => clear.Aggregate(true, (all, k) => _cache.DeleteGroup(k) & all));
            if (busy.Count > 0) op.Fail("still in use: " + string.Join(", ", busy));
            else if (!ok) op.Fail("some cached files could not be removed");
            else op.Succeed(true);
        });
        return op;
    }

    /// <summary>Deletes every cached group that is not in use. True when nothing was left behind.</summary>
    public AssetOperation<bool> ClearAllCache()
    {
        _engine.CheckThread();
        var op = new AssetOperation<bool>();
        var keep = _groupRefs.Keys.Concat(_downloading.Keys).Where(InUse).Select(AssetCache.FolderName)
            .ToHashSet(StringComparer.Ordinal);
        Run(op, async () =>
        {
            bool ok = await Task.Run(() => _cache.DeleteAllGroups(keep));
            if (keep.Count > 0) op.Fail("some groups are still in use");
            else if (!ok) op.Fail("some cached files could not be removed");
            else op.Succeed(true);
        });
        return op;
    }

    /// <summary>Every group of the catalog with its size, what of it is cached and what is still to fetch.</summary>
    public AssetOperation<IReadOnlyList<CachedGroup>> ListGroups()
    {
        var op = new AssetOperation<IReadOnlyList<CachedGroup>>();
        Run(op, async () =>
        {
            if (await EnsureCatalog() is { } e) { op.Fail(e); return; }
            var groups = Catalog!.Groups;
            var rows = await Task.Run(() => groups.Select(g => new CachedGroup(g.Key, g.Category, g.TotalBytes,
                _cache.CachedBytes(g), Plan([g]).Sum(p => p.pending))).ToList());
            op.Succeed(rows);
        });
        return op;
    }

    bool InUse(string groupKey) =>
        _groupRefs.GetValueOrDefault(groupKey) > 0 || _downloading.GetValueOrDefault(groupKey) > 0;

    /// <summary>The groups of a key, or why there are none.</summary>
    async Task<(IReadOnlyList<AssetGroup>? groups, string error)> Resolve(string key)
    {
        if (await EnsureCatalog() is { } e) return (null, e);
        if (Catalog!.Closure(key) is { } closure) return (closure, "");
        return (null, "unknown asset key: " + Quote(key));
    }

    internal static string Quote(string? key) =>
        key is null ? "(none)" : "\"" + (key.Length > 80 ? key[..80] + "…" : key).Replace("\"", "\\\"") + "\"";

    /// <summary>For each listed file not complete on disk: its group, entry and the bytes still to fetch.
    /// Hashes files (pool only); a cached file that fails its check is removed here.</summary>
    List<(AssetGroup group, AssetFileEntry file, long pending)> Plan(IEnumerable<AssetGroup> groups)
    {
        var plan = new List<(AssetGroup, AssetFileEntry, long)>();
        foreach (var g in groups)
            foreach (var f in g.Files)
                if (_cache.PendingBytes(g.Key, f) is var p && (p > 0 || !_cache.IsComplete(g.Key, f)))
                    plan.Add((g, f, p));
        return plan;
    }

    /// <summary>Fetches what the groups lack, reporting into <paramref name="op"/>. Null on success.</summary>
    async Task<string?> Download(IReadOnlyList<AssetGroup> closure, DownloadOperation op, CancellationToken cancel)
    {
        if (_source is null) return _sourceError;
        foreach (var g in closure) _downloading[g.Key] = _downloading.GetValueOrDefault(g.Key) + 1;
        try
        {
            var plan = await Task.Run(() => Plan(closure), CancellationToken.None);
            op.SetTotal(plan.Sum(p => p.pending));
            long done = 0;
            foreach (var (group, file, pending) in plan)
            {
                if (cancel.IsCancellationRequested) return "the download was cancelled";
                var path = _cache.FilePath(group.Key, file);
                // Another request is fetching the same file: wait for it, then fetch only if it did not get there.
                while (_fetches.TryGetValue(path, out var running)) await running;
                var before = done;
                var fetch = Task.Run(() => FileFetch.RunAsync(_source, _cache, group.Key, file,
                    got => op.SetDownloaded(before + Math.Min(got, pending)), cancel), CancellationToken.None);
                var guarded = Guard(fetch, file);
                _fetches[path] = guarded;
                string? error;
                try { error = await guarded; }
                finally { _fetches.Remove(path); }
                if (error is not null) return error;
                done += pending;
                op.SetDownloaded(done);
            }
            return null;
        }
        finally
        {
            foreach (var g in closure)
                if (_downloading.GetValueOrDefault(g.Key) <= 1) _downloading.Remove(g.Key);
                else _downloading[g.Key]--;
        }
    }

    static async Task<string?> Guard(Task<string?> fetch, AssetFileEntry file)
    {
        try { return await fetch.ConfigureAwait(false); }
        catch (OperationCanceledException) { return "the download was cancelled"; }
        catch (Exception e) { return $"{file.Name}: {e.Message}"; }
    }

    /// <summary>Starts a request's body on the frame thread; whatever it throws fails the handle.</summary>
    void Run(AssetOperation op, Func<Task> body)
    {
        _engine.CheckThread();
        Wrapped().Forget("asset request");

        async Task Wrapped()
        {
            try { await body(); }
            catch (Exception e)
            {
                if (e is not OperationCanceledException) DevLog.Exception(e, "asset request");
                op.Finish(e is OperationCanceledException ? "the request was cancelled" : e.Message);
            }
        }
    }

    public void OnFrame(FramePhase phase, EngineRuntime engine) { }

    public void OnShutdown(EngineRuntime engine) => Dispose();

    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested) return;
        _shutdown.Cancel();
        (_source as IDisposable)?.Dispose();
    }
}
