// One page of a chat thread's album from the backend.
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.App.Foundation;

namespace Tavu.App.Chat;

/// <summary>
/// FetchPage sends the thread, the limit and an optional cursor to the backend and parses the reply
/// into a page of items. The service keeps no paging state: the caller hands the NextCursor of one
/// page back to get the following one. Null stands for any handled failure, while an album without
/// photos is a page with an empty Items list.
/// </summary>
public sealed class AlbumMediaItemData
{
    [JsonPropertyName("id")] public long Id { get; set; }
    [JsonPropertyName("media_urls")] public List<string> MediaUrls { get; set; } = new();
    [JsonPropertyName("thumbnail_urls")] public List<string>? ThumbnailUrls { get; set; }
    [JsonPropertyName("media_type")] public string MediaType { get; set; } = "image";
    [JsonPropertyName("description")] public string? Description { get; set; }
    [JsonPropertyName("aspect_ratio")] public string? AspectRatio { get; set; }
    [JsonPropertyName("created_at")] public string? CreatedAt { get; set; }

    /// <summary>
    /// Derived from the list and kept out of the JSON; null when the list is null or empty.
    /// </summary>
    [JsonIgnore] public string? PrimaryMediaUrl => MediaUrls is { Count: > 0 } m ? m[0] : null;
    /// <summary>
    /// Falls back to the full-size media when there are no thumbnails: thumbnails [] with media
    /// ["a", "b"] give "a". Only the count is checked, so a first thumbnail that is an empty string
    /// is returned as it is.
    /// </summary>
    [JsonIgnore] public string? PrimaryThumbnailUrl => ThumbnailUrls is { Count: > 0 } t ? t[0] : PrimaryMediaUrl;
}

public sealed class AlbumPageResponseData
{
    [JsonPropertyName("thread_id")] public string? ThreadId { get; set; }
    [JsonPropertyName("items")] public List<AlbumMediaItemData> Items { get; set; } = new();
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
    [JsonPropertyName("next_cursor")] public string? NextCursor { get; set; }
}

public sealed class AlbumService
{
    public const string Endpoint = "/api/tavu_app/album/media";
    /// <summary>
    /// Lazy creates the instance on first use, and only once even if several threads ask together.
    /// </summary>
    static readonly Lazy<AlbumService> _instance = new(() => new AlbumService());

    public static AlbumService Instance => _instance.Value;

    public async Task<AlbumPageResponseData?> FetchPage(string? threadId, string? cursor, int limit)
    {
        if (string.IsNullOrEmpty(threadId)) return null;
        // The limit is formatted with the invariant culture so that the device's language settings
        // cannot alter the number sent.
        var query = new Dictionary<string, string>
        {
            ["thread_id"] = threadId,
            ["limit"] = limit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // Without a cursor the parameter is left out altogether, which is how the first page is
        // requested.
        if (!string.IsNullOrEmpty(cursor)) query["cursor"] = cursor;
        var (ok, text) = await HTTPRequest.Get(Endpoint, query);
        if (!ok || string.IsNullOrEmpty(text)) return null;
        try { return WireJson.Read<AlbumPageResponseData>(text); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { return null; }
    }
}
