// Assets: reading, caching and updating the catalog. The cached copy is used as long as it parses, so the
// app starts offline; a newer remote catalog replaces it only through an explicit update.
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Assets;

public sealed partial class AssetDelivery
{
    /// <summary>Null once a catalog is in use, else why there is none. A failed fetch is tried again next time.</summary>
    Task<string?> EnsureCatalog()
    {
        _engine.CheckThread();
        if (Catalog is not null) return Task.FromResult<string?>(null);
        return _catalogLoad ??= LoadCatalog();
    }

    async Task<string?> LoadCatalog()
    {
        try
        {
            var cached = await Task.Run(ReadCachedCatalog);
            if (cached is not null) { Catalog = cached; return null; }
            if (_source is null) return _sourceError;
            var (catalog, error) = await FetchCatalog();
            if (catalog is null) return error;
            Catalog = catalog;
            return null;
        }
        finally { _catalogLoad = null; }
    }

    AssetCatalog? ReadCachedCatalog()
    {
        if (!File.Exists(_cache.CatalogPath)) return null;
        try { return AssetCatalog.Parse(File.ReadAllBytes(_cache.CatalogPath)); }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            DevLog.Warn("asset catalog: the cached copy is unusable and is fetched again: " + e.Message);
            return null;
        }
    }

    /// <summary>Fetches, parses and caches the remote catalog.</summary>
    async Task<(AssetCatalog?, string)> FetchCatalog()
    {
        var source = _source!;
        var token = _shutdown.Token;
        try
        {
            return await Task.Run(async () =>
            {
                var bytes = await source.GetCatalogAsync(token).ConfigureAwait(false);
                var catalog = AssetCatalog.Parse(bytes);
                AtomicFile.Write(_cache.CatalogPath, bytes);
                return ((AssetCatalog?)catalog, "");
            }, token);
        }
        catch (Exception e) when (e is AssetSourceException or FormatException or IOException or UnauthorizedAccessException)
        {
            return (null, "the asset catalog could not be fetched: " + e.Message);
        }
    }

    /// <summary>Ids of the catalogs whose remote copy differs from the one in use.</summary>
    public AssetOperation<IReadOnlyList<string>> CheckForCatalogUpdates()
    {
        var op = new AssetOperation<IReadOnlyList<string>>();
        Run(op, async () =>
        {
            if (await EnsureCatalog() is { } e) { op.Fail(e); return; }
            if (_source is null) { op.Fail(_sourceError!); return; }
            var source = _source;
            var token = _shutdown.Token;
            string remote;
            try { remote = await Task.Run(() => source.GetCatalogHashAsync(token), token); }
            catch (AssetSourceException x) { op.Fail("the catalog check failed: " + x.Message); return; }
            var current = Catalog!;
            op.Succeed(string.Equals(remote, current.Hash, StringComparison.OrdinalIgnoreCase) ? [] : [current.Id]);
        });
        return op;
    }

    /// <summary>Fetches the named catalogs (all when null) and puts them in use. Loaded assets stay loaded;
    /// files of groups whose hashes changed are fetched on their next download.</summary>
    public AssetOperation<IReadOnlyList<string>> UpdateCatalogs(IEnumerable<string>? ids = null)
    {
        var wanted = ids?.ToList();
        var op = new AssetOperation<IReadOnlyList<string>>();
        Run(op, async () =>
        {
            if (await EnsureCatalog() is { } e) { op.Fail(e); return; }
            var id = Catalog!.Id;
            if (wanted is not null && wanted.Any(w => w != id))
            {
                op.Fail("unknown catalog: " + Quote(wanted.First(w => w != id)));
                return;
            }
            if (wanted is { Count: 0 }) { op.Succeed([]); return; }
            if (_source is null) { op.Fail(_sourceError!); return; }
            var (catalog, error) = await FetchCatalog();
            if (catalog is null) { op.Fail(error); return; }
            Catalog = catalog;
            op.Succeed([catalog.Id]);
        });
        return op;
    }
}
