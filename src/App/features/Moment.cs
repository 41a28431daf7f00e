// One post of the companion's moments feed and one page of the feed, as the backend sends them.
using System.Text.Json.Serialization;

namespace Tavu.App.Features;

public sealed class Moment
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("display_author_name")] public string AuthorName { get; set; } = "";
    [JsonPropertyName("author_profile_url")] public string AuthorProfileUrl { get; set; } = "";
    [JsonPropertyName("caption")] public string Caption { get; set; } = "";
    [JsonPropertyName("created_time_unix_second")] public long CreatedTimeUnix { get; set; }
    [JsonPropertyName("intended_display_local_time")] public string DisplayLocalTime { get; set; } = "";
    [JsonPropertyName("media_urls")] public List<string> MediaUrls { get; set; } = new();
    [JsonPropertyName("type")] public string Type { get; set; } = "";
    [JsonPropertyName("suggested_messages")] public List<string> SuggestedMessages { get; set; } = new();

    /// <summary>Local only: the user revealed the second photo of a revealable moment.</summary>
    [JsonIgnore] public bool IsRevealablePhotoExpanded { get; set; }

    public override string ToString() => $"Moment({Id}, {Type})";
}

public static class MomentType
{
    public const string RevealablePhoto = "revealable_photo";
    public const string ExclusivePhotos = "exclusive_photos";
    public const string CarouselPhotos = "carousel_photos";
}

/// <summary>One page of the feed, newest first.</summary>
public sealed class MomentsApiResponse
{
    [JsonPropertyName("cursor")] public int Cursor { get; set; }
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
    [JsonPropertyName("items")] public List<Moment>? Items { get; set; }
}
