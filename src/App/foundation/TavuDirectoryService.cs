// The directory of companions: the list and each companion's detail, fetched without a token, kept in memory
// and, as the last received JSON text, in the per-user store so companions show before the network answers.
// Concurrent requests for the same data share one fetch; a fetched text that differs from the stored one is
// stored and announced.
using System.Globalization;
using Tavu.Engine.Core;

namespace Tavu.App.Foundation;

/// <summary>
/// Answers from memory first, then from the stored text, and goes to the network only through the
/// two fetch methods. Nothing here takes a lock, so the caches and the in-flight entries rely on
/// calls and continuations running one at a time.
/// </summary>
public sealed class TavuDirectoryService
{
    public const string ListEndpoint = "/api/tavus";
    public const string DetailEndpointFormat = "/api/tavus/{0}";
    public const string ListCacheKey = "tavu_directory_list_v1";
    public const string DetailCacheKeyFormat = "tavu_directory_detail_v1_{0}";

    /// <summary>
    /// Null means not loaded yet; an empty list counts as loaded and is returned without reading
    /// the store again.
    /// </summary>
    List<TavuListItem>? _cachedList;
    readonly Dictionary<long, TavuDetail> _cachedDetails = new();
    /// <summary>
    /// Set only while a fetch is unfinished; the finally block in FetchList clears it on success
    /// and failure alike.
    /// </summary>
    Task<List<TavuListItem>?>? _inFlightListFetch;
    readonly Dictionary<long, Task<TavuDetail?>> _inFlightDetailFetches = new();

    public static TavuDirectoryService Instance => AppServices.Current.Directory;

    public event Action? OnListUpdated;
    public event Action<long>? OnDetailUpdated;

    /// <summary>
    /// Invariant formatting gives one key whatever the device's culture: id 7 gives
    /// "tavu_directory_detail_v1_7".
    /// </summary>
    public static string DetailCacheKey(long id) => string.Format(CultureInfo.InvariantCulture, DetailCacheKeyFormat, id);

    static LocalStorage Storage => LocalStorage.Instance;

    /// <summary>
    /// Hands out the cached list object itself, so a caller that changes it changes what later
    /// callers see. Null means that nothing readable is stored.
    /// </summary>
    public List<TavuListItem>? GetCachedList()
    {
        if (_cachedList is not null) return _cachedList;
        var text = Storage.GetString(ListCacheKey);
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            _cachedList = HTTPRequest.ParseResponse<List<TavuListItem>>(text);
            return _cachedList;
        }
        catch (Exception e)
        {
            // The unreadable text stays in the store and is parsed again on the next call, until a
            // fetch replaces it.
            DevLog.Warn("[TavuDirectory] failed to parse cached list: " + e.Message);
            return null;
        }
    }

    public TavuListItem? GetCachedListItem(long id) => GetCachedList()?.FirstOrDefault(i => i is not null && i.id == id);

    public TavuDetail? GetCachedDetail(long id)
    {
        if (_cachedDetails.TryGetValue(id, out var d)) return d;
        var text = Storage.GetString(DetailCacheKey(id));
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            var parsed = HTTPRequest.ParseResponse<TavuDetail>(text);
            // Only a real record is remembered; a stored JSON null leaves no entry, so the store
            // is read again next time.
            if (parsed is not null) _cachedDetails[id] = parsed;
            return parsed;
        }
        catch (Exception e)
        {
            DevLog.Warn(string.Format(CultureInfo.InvariantCulture, "[TavuDirectory] failed to parse cached detail {0}: {1}", id, e.Message));
            return null;
        }
    }

    public Task<List<TavuListItem>?> FetchListAsync()
    {
        if (_inFlightListFetch is { } running) return running;
        var task = FetchList();
        // FetchList runs synchronously up to its first real wait. If it has already finished, its
        // finally block has run too, and storing the task now would make every later call return
        // that old result without a new request.
        if (!task.IsCompleted) _inFlightListFetch = task;
        return task;
    }

    async Task<List<TavuListItem>?> FetchList()
    {
        try
        {
            var (ok, text) = await HTTPRequest.Get(ListEndpoint, null, withAuth: false);
            // A failed, empty, unparsable or null reply falls back to the cached list, so the
            // caller gets null only when there is no usable copy either.
            if (!ok || string.IsNullOrEmpty(text)) return GetCachedList();
            List<TavuListItem>? list;
            try { list = HTTPRequest.ParseResponse<List<TavuListItem>>(text); }
            catch (Exception e)
            {
                DevLog.Error("[TavuDirectory] failed to parse list response: " + e.Message);
                return GetCachedList();
            }
            if (list is null) return GetCachedList();
            var stored = Storage.GetString(ListCacheKey);
            // Memory is updated before the event is raised, so a handler that calls GetCachedList
            // already gets the new list.
            _cachedList = list;
            // Compares the raw text, so even a change in key order or spacing counts as an update.
            // Identical text replaces the list in memory but causes no write and no event.
            if (!string.Equals(stored, text, StringComparison.Ordinal))
            {
                Storage.SetString(ListCacheKey, text);
                OnListUpdated?.Invoke();
            }
            return list;
        }
        finally { _inFlightListFetch = null; }
    }

    public Task<TavuDetail?> FetchDetailAsync(long id)
    {
        if (_inFlightDetailFetches.TryGetValue(id, out var running)) return running;
        var task = FetchDetail(id);
        // Kept per id, so different companions load side by side. As with the list, a finished
        // task must not be stored, because its removal has already happened.
        if (!task.IsCompleted) _inFlightDetailFetches[id] = task;
        return task;
    }

    async Task<TavuDetail?> FetchDetail(long id)
    {
        try
        {
            var (ok, text) = await HTTPRequest.Get(string.Format(CultureInfo.InvariantCulture, DetailEndpointFormat, id), null, withAuth: false);
            if (!ok || string.IsNullOrEmpty(text)) return GetCachedDetail(id);
            TavuDetail? detail;
            try { detail = HTTPRequest.ParseResponse<TavuDetail>(text); }
            catch (Exception e)
            {
                DevLog.Error(string.Format(CultureInfo.InvariantCulture, "[TavuDirectory] failed to parse detail {0}: {1}", id, e.Message));
                return GetCachedDetail(id);
            }
            if (detail is null) return GetCachedDetail(id);
            var key = DetailCacheKey(id);
            var stored = Storage.GetString(key);
            _cachedDetails[id] = detail;
            if (!string.Equals(stored, text, StringComparison.Ordinal))
            {
                Storage.SetString(key, text);
                // Handlers run inside the fetch, before its callers receive the detail, and an
                // exception from one would fail the shared task.
                OnDetailUpdated?.Invoke(id);
            }
            return detail;
        }
        finally { _inFlightDetailFetches.Remove(id); }
    }

    /// <summary>The cached detail at once (refreshed in the background), else the fetched one.</summary>
    public async Task<TavuDetail?> EnsureDetailAsync(long id)
    {
        if (GetCachedDetail(id) is { } cached)
        {
            // Not awaited: the caller gets the older record now, and a changed one is announced
            // later through OnDetailUpdated.
            FetchDetailAsync(id).Forget("[TavuDirectory] background detail refresh");
            return cached;
        }
        return await FetchDetailAsync(id);
    }
}
