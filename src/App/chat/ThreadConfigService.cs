// A chat thread's configuration (today only its background) as the backend keeps it: fetched, kept in memory
// and in the per-user store so a chat can paint the last known wallpaper at once, changed on the backend, and
// announced to whoever shows that thread. Failed or unreadable replies are never errors here: they give the
// cached configuration, an empty catalog or nothing, and no announcement.
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Chat;

/// <summary>
/// A background change or fetch goes to the backend, and its reply is parsed by TryRead. A usable
/// config is then written by PersistThreadConfig to the memory dictionary and the per-user store,
/// and only after that raised through OnThreadConfigUpdated, so a handler that reads the cache
/// finds the new value. GetCachedThreadConfig reads the same two places in the order memory, store,
/// without touching the network. Catalog and upload calls pass through the same parsing but leave
/// the cache and the event alone.
/// </summary>
public sealed class ThreadBackgroundConfigData
{
    /// <summary>
    /// The initial value stays when a reply leaves media_type out.
    /// </summary>
    [JsonPropertyName("media_type")] public string MediaType { get; set; } = "image";
    [JsonPropertyName("media_url")] public string? MediaUrl { get; set; }
}

public sealed class ThreadConfigData
{
    /// <summary>
    /// A reply without the background field keeps this empty object, whose MediaUrl is null, while
    /// an explicit null replaces it. Readers therefore have to allow for both, as
    /// GetBackgroundPreviewText does.
    /// </summary>
    [JsonPropertyName("background")] public ThreadBackgroundConfigData? Background { get; set; } = new();
}

/// <summary>
/// Both the fetch and the update of a configuration are answered in this shape.
/// </summary>
public sealed class ThreadConfigGetResponseData
{
    [JsonPropertyName("thread_id")] public string? ThreadId { get; set; }
    [JsonPropertyName("thread_config")] public ThreadConfigData? ThreadConfig { get; set; }
}

public sealed class ThreadBackgroundCatalogItemData
{
    [JsonPropertyName("source")] public string? Source { get; set; }
    [JsonPropertyName("media_type")] public string? MediaType { get; set; }
    [JsonPropertyName("media_url")] public string? MediaUrl { get; set; }
    [JsonPropertyName("key")] public string? Key { get; set; }
    [JsonPropertyName("upload_id")] public int? UploadId { get; set; }
}

public sealed class ThreadBackgroundCatalogResponseData
{
    [JsonPropertyName("items")] public List<ThreadBackgroundCatalogItemData>? Items { get; set; } = new();
}

public sealed class ThreadBackgroundUploadCreateResponseData
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("media_type")] public string? MediaType { get; set; }
    [JsonPropertyName("media_url")] public string? MediaUrl { get; set; }
}

/// <summary>
/// No attribute maps these fields, so a serializer has only their names to go by; keep the
/// snake_case spelling.
/// </summary>
public sealed class UpdateThreadConfigRequestData
{
    public string thread_id = "";
    public string media_type = "";
    public string media_url = "";
}

public sealed class RegisterThreadBackgroundUploadRequestData
{
    public string thread_id = "";
    public string media_type = "";
    public string media_url = "";
}

public sealed class ThreadConfigService : IFrameSystem
{
    public const string ConfigEndpoint = "/api/tavu_app/thread_config";
    public const string CatalogEndpoint = "/api/tavu_app/thread_background_catalog";
    public const string UploadsEndpoint = "/api/tavu_app/thread_background_uploads";

    /// <summary>
    /// Thread ids are compared ordinally, so case matters. The stored instance is the one handed to
    /// callers and event handlers, so changing its properties changes the cached configuration too.
    /// </summary>
    readonly Dictionary<string, ThreadConfigData> _memoryCache = new(StringComparer.Ordinal);

    /// <summary>The service of the calling frame thread's app (one app per process outside tests), created on
    /// first use and never replaced.</summary>
    public static ThreadConfigService Instance => Of(EngineRuntime.Current);

    /// <summary>
    /// Each engine holds its own service, and with it its own memory cache and event subscribers.
    /// </summary>
    public static ThreadConfigService Of(EngineRuntime engine) =>
        engine.GetSystem<ThreadConfigService>() ?? engine.AddSystem(new ThreadConfigService());

    /// <summary>
    /// There is no per-frame work; being a frame system is what lets the engine hold the service
    /// for Of.
    /// </summary>
    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }

    /// <summary>Raised for every configuration published; handlers compare the thread id with their own.</summary>
    public event Action<string, ThreadConfigData>? OnThreadConfigUpdated;

    /// <summary>
    /// Thread "42" is kept under "ThreadConfig_42". Changing the prefix would leave configurations
    /// already stored out of reach.
    /// </summary>
    public static string GetThreadConfigStorageKey(string threadId) => "ThreadConfig_" + threadId;

    /// <summary>
    /// Looked up on each use. It is null without a current engine or without app services, and then
    /// the cache works from memory alone.
    /// </summary>
    static LocalStorage? Storage => EngineRuntime.CurrentOrNull is { } e ? AppServices.Of(e)?.Storage : null;

    /// <summary>
    /// Null means that neither memory nor the store has a readable configuration. A miss is not
    /// remembered, so the next call looks in the store again.
    /// </summary>
    public ThreadConfigData? GetCachedThreadConfig(string? threadId)
    {
        if (string.IsNullOrEmpty(threadId)) return null;
        if (_memoryCache.TryGetValue(threadId, out var known)) return known;
        var text = Storage?.GetString(GetThreadConfigStorageKey(threadId));
        if (string.IsNullOrEmpty(text)) return null;
        // Unreadable stored text counts as a miss and stays in the store until the next persist
        // for this thread overwrites it.
        var config = TryRead<ThreadConfigData>(text);
        if (config is null) return null;
        _memoryCache[threadId] = config;
        return config;
    }

    /// <summary>
    /// A null configuration is ignored, so this method cannot be used to clear a cached one.
    /// </summary>
    public void PersistThreadConfig(string? threadId, ThreadConfigData? config)
    {
        if (config is null || string.IsNullOrEmpty(threadId)) return;
        _memoryCache[threadId] = config;
        Storage?.SetString(GetThreadConfigStorageKey(threadId), WireJson.Write(config));
    }

    /// <summary>
    /// "Default" covers an unknown thread, a null background and an empty URL alike. It reads only
    /// the cache, so a thread never fetched or stored shows "Default" whatever the backend holds.
    /// </summary>
    public string GetBackgroundPreviewText(string? threadId) =>
        string.IsNullOrEmpty(GetCachedThreadConfig(threadId)?.Background?.MediaUrl) ? "Default" : "Custom";

    /// <summary>
    /// The result may be an older cached configuration, and callers cannot tell it from a fresh
    /// one. The event is raised only for a fresh one, and only when publish is true.
    /// </summary>
    public async Task<ThreadConfigData?> FetchAndCacheThreadConfig(string? threadId, bool publish)
    {
        if (string.IsNullOrEmpty(threadId)) return null;
        var (ok, text) = await HTTPRequest.Get(ConfigEndpoint, new Dictionary<string, string> { ["thread_id"] = threadId });
        if (!ok || string.IsNullOrEmpty(text)) return GetCachedThreadConfig(threadId);
        // Unreadable text and a readable reply without thread_config both end here. A fresh config
        // is filed under the requested id, not the id in the reply.
        if (TryRead<ThreadConfigGetResponseData>(text)?.ThreadConfig is not { } config) return GetCachedThreadConfig(threadId);
        PersistThreadConfig(threadId, config);
        if (publish) OnThreadConfigUpdated?.Invoke(threadId, config);
        return config;
    }

    /// <summary>
    /// Unlike the fetch, a failure gives (false, null) rather than the cached configuration, and
    /// leaves the cache as it was. A null mediaUrl is sent as an empty string, and a missing media
    /// type as "image".
    /// </summary>
    public async Task<(bool success, ThreadConfigData? config)> UpdateThreadBackground(string? threadId, string? mediaType, string? mediaUrl)
    {
        if (string.IsNullOrEmpty(threadId)) return (false, null);
        var body = new UpdateThreadConfigRequestData
        {
            thread_id = threadId,
            media_type = string.IsNullOrEmpty(mediaType) ? "image" : mediaType,
            media_url = mediaUrl ?? "",
        };
        // The reply is requested as a string so that TryRead can parse it and turn unreadable JSON
        // into a plain failure.
        var (ok, result) = await HTTPRequest.Post(ConfigEndpoint, body, true, typeof(string));
        if (!ok || result is not string { Length: > 0 } text) return (false, null);
        if (TryRead<ThreadConfigGetResponseData>(text)?.ThreadConfig is not { } config) return (false, null);
        // What is cached and announced is the backend's version of the configuration, not the
        // values that were sent.
        PersistThreadConfig(threadId, config);
        OnThreadConfigUpdated?.Invoke(threadId, config);
        return (true, config);
    }

    /// <summary>
    /// A failed request and a catalog without entries both give an empty list, never null, so
    /// callers can loop over it without a check.
    /// </summary>
    public async Task<List<ThreadBackgroundCatalogItemData>> FetchBackgroundCatalog(string? threadId)
    {
        if (string.IsNullOrEmpty(threadId)) return new();
        var (ok, text) = await HTTPRequest.Get(CatalogEndpoint, new Dictionary<string, string> { ["thread_id"] = threadId });
        if (!ok || string.IsNullOrEmpty(text)) return new();
        return TryRead<ThreadBackgroundCatalogResponseData>(text)?.Items ?? new();
    }

    /// <summary>
    /// This only records the media with the backend. The thread's background does not change until
    /// UpdateThreadBackground is called.
    /// </summary>
    public async Task<ThreadBackgroundUploadCreateResponseData?> RegisterUpload(string? threadId, string? mediaType, string? mediaUrl)
    {
        if (string.IsNullOrEmpty(mediaUrl) || string.IsNullOrEmpty(threadId)) return null;
        var body = new RegisterThreadBackgroundUploadRequestData
        {
            thread_id = threadId,
            media_type = string.IsNullOrEmpty(mediaType) ? "image" : mediaType,
            media_url = mediaUrl,
        };
        var (ok, result) = await HTTPRequest.Post(UploadsEndpoint, body, true, typeof(string));
        if (!ok || result is not string { Length: > 0 } text) return null;
        return TryRead<ThreadBackgroundUploadCreateResponseData>(text);
    }

    /// <summary>
    /// Text such as "&lt;html&gt;" raises JsonException and becomes null, as does the JSON literal
    /// null. Exception types outside the filter still reach the caller.
    /// </summary>
    static T? TryRead<T>(string text) where T : class
    {
        try { return WireJson.Read<T>(text); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { return null; }
    }
}
