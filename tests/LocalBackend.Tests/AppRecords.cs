// The records the app reads from the backend's replies, with the app's field names and JSON keys.
using System.Text.Json.Serialization;
#pragma warning disable CS0649, CS8618 // filled by the JSON reader

namespace Tavu.LocalBackend.Tests;

/// <summary>
/// Plain fields whose names are the JSON keys, so renaming one breaks the mapping. System.Text.Json
/// skips fields by default, so the options used for reading have to include them.
/// </summary>
public sealed class TavuAppConfig { public string fallback_activity_image_url; public string fallback_scene_2d_video_url; }
/// <summary>
/// The @ only lets C# accept the keyword as a name; the key is object.
/// </summary>
public sealed class TavuPronouns { public string subject; public string @object; public string possessive; }
/// <summary>
/// A missing key leaves its field null without an error, so an absent pronouns object is noticed
/// only when something reads through it.
/// </summary>
public sealed class TavuPersona { public string full_name; public TavuPronouns pronouns; public string occupation; public string hobbies; public string city; }

public sealed class TavuListItem
{
    public long id; public string code_name; public string name; public string profile_image; public string gender;
    public string web_avatar_id; public string unity_addressable_key; public TavuAppConfig app_config; public int version;
}

/// <summary>
/// Repeats the fields of TavuListItem and adds persona, birthday and others; the id from the list
/// is what requests it.
/// </summary>
public sealed class TavuDetail
{
    public long id; public string code_name; public string name; public string gender; public string birthday; public string nationality;
    public string profile_image; public string web_avatar_id; public string unity_addressable_key; public TavuAppConfig app_config;
    public string telegram_bot_username; public TavuPersona persona; public int version;
}

public sealed class UserInfo
{
    /// <summary>
    /// user_id is also the first part of thread ids, as in 7.1 for user 7 and companion 1.
    /// </summary>
    public int user_id; public string language; public string name; public string birthday; public string gender; public string relationship;
    public string locale; public string email; public bool is_private_mode_enabled; public string profile_picture_url; public bool is_ny_user;
}

public sealed class Message
{
    [JsonPropertyName("mid")] public string Mid { get; set; }
    [JsonPropertyName("thread_id")] public string ThreadId { get; set; }
    [JsonPropertyName("sender_id")] public string SenderId { get; set; }
    [JsonPropertyName("user_id")] public string UserId { get; set; }
    [JsonPropertyName("content")] public string Content { get; set; }
    [JsonPropertyName("message_type")] public string MessageType { get; set; }
    /// <summary>
    /// Declared as a string, so the reply has to carry quoted JSON text here; a nested object would
    /// not convert and the read would fail.
    /// </summary>
    [JsonPropertyName("render_info")] public string RenderInfo { get; set; }
    [JsonPropertyName("sender_type")] public string SenderType { get; set; }
    [JsonPropertyName("timestamp")] public long Timestamp { get; set; }
    [JsonPropertyName("data")] public string Data { get; set; }
    [JsonPropertyName("is_last_message_in_group")] public bool IsLastMessageInGroup { get; set; }
    [JsonPropertyName("suggested_responses")] public List<string> SuggestedResponses { get; set; }
}

public sealed class MessageApiResponse
{
    /// <summary>
    /// A number here and in MomentsApiResponse, while the album page uses a string cursor.
    /// </summary>
    [JsonPropertyName("cursor")] public int Cursor { get; set; }
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
    [JsonPropertyName("messages")] public List<Message> Messages { get; set; }
}

/// <summary>
/// Matches the JSON text the tests give for picture messages, with image_url as its key.
/// Message.RenderInfo is a string despite the shared name, so parsing a Message does not fill this
/// class.
/// </summary>
public sealed class RenderInfo { [JsonPropertyName("image_url")] public string ImageUrl { get; set; } }

public sealed class ThreadBackgroundConfigData
{
    /// <summary>
    /// Stays image when the key is absent, but an explicit null in the JSON replaces it.
    /// </summary>
    [JsonPropertyName("media_type")] public string MediaType { get; set; } = "image";
    [JsonPropertyName("media_url")] public string MediaUrl { get; set; }
}
/// <summary>
/// Background starts as an object, so a config without that key can still be read through.
/// ThreadConfig in the reply below has no such default and is null when absent.
/// </summary>
public sealed class ThreadConfigData { [JsonPropertyName("background")] public ThreadBackgroundConfigData Background { get; set; } = new(); }
public sealed class ThreadConfigGetResponseData
{
    [JsonPropertyName("thread_id")] public string ThreadId { get; set; }
    [JsonPropertyName("thread_config")] public ThreadConfigData ThreadConfig { get; set; }
}
public sealed class ThreadBackgroundCatalogItemData
{
    [JsonPropertyName("source")] public string Source { get; set; }
    [JsonPropertyName("media_type")] public string MediaType { get; set; }
    [JsonPropertyName("media_url")] public string MediaUrl { get; set; }
    [JsonPropertyName("key")] public string Key { get; set; }
    /// <summary>
    /// Nullable, so an entry may omit it or send null, where a plain int would fail on null.
    /// Compared with an int id, null is simply unequal.
    /// </summary>
    [JsonPropertyName("upload_id")] public int? UploadId { get; set; }
}
public sealed class ThreadBackgroundCatalogResponseData { [JsonPropertyName("items")] public List<ThreadBackgroundCatalogItemData> Items { get; set; } = new(); }
public sealed class ThreadBackgroundUploadCreateResponseData
{
    /// <summary>
    /// Comes back as upload_id on the matching catalog entry.
    /// </summary>
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("media_type")] public string MediaType { get; set; }
    [JsonPropertyName("media_url")] public string MediaUrl { get; set; }
}

public sealed class AlbumMediaItemData
{
    [JsonPropertyName("id")] public long Id { get; set; }
    /// <summary>
    /// Starts empty, so indexing a missing list throws an out-of-range error; ThumbnailUrls has no
    /// default and is null instead.
    /// </summary>
    [JsonPropertyName("media_urls")] public List<string> MediaUrls { get; set; } = new();
    [JsonPropertyName("thumbnail_urls")] public List<string> ThumbnailUrls { get; set; }
    [JsonPropertyName("media_type")] public string MediaType { get; set; } = "image";
}
public sealed class AlbumPageResponseData
{
    [JsonPropertyName("thread_id")] public string ThreadId { get; set; }
    [JsonPropertyName("items")] public List<AlbumMediaItemData> Items { get; set; } = new();
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
    [JsonPropertyName("next_cursor")] public string NextCursor { get; set; }
}

/// <summary>
/// Used both by the outfit catalog and by the current activity's scene, so a change of keys touches
/// both replies.
/// </summary>
public sealed class OutfitPartResponse { public string slot; public string addressable_key; }
public sealed class OutfitItemResponse
{
    public string name; public string id; public string preview_image_url; public List<OutfitPartResponse> parts;
    public List<long> supported_tavus; public string background_image_url;
}
public sealed class GetOutfitCatalogResponse { public List<OutfitItemResponse> items; }

public sealed class CurrentActivityResponse
{
    public string activity; public string home_image_url; public string home_video_url; public int home_video_loop_starting_time_second;
    public string scene_id; public string scene_image_background_url; public List<OutfitPartResponse> scene_outfit_parts;
}

public sealed class GetIceBreakersResponse
{
    [JsonPropertyName("tavu_message")] public string TavuMessage { get; set; }
    [JsonPropertyName("suggested_messages")] public List<string> SuggestedMessages { get; set; }
}

public sealed class Moment
{
    [JsonPropertyName("id")] public int Id { get; set; }
    [JsonPropertyName("display_author_name")] public string AuthorName { get; set; }
    [JsonPropertyName("author_profile_url")] public string AuthorProfileUrl { get; set; }
    [JsonPropertyName("caption")] public string Caption { get; set; }
    [JsonPropertyName("created_time_unix_second")] public long CreatedTimeUnix { get; set; }
    /// <summary>
    /// Kept as text; the feed test only asks that DateTime.TryParse accepts it.
    /// </summary>
    [JsonPropertyName("intended_display_local_time")] public string DisplayLocalTime { get; set; }
    [JsonPropertyName("media_urls")] public List<string> MediaUrls { get; set; }
    [JsonPropertyName("type")] public string Type { get; set; }
    [JsonPropertyName("suggested_messages")] public List<string> SuggestedMessages { get; set; }
}
public sealed class MomentsApiResponse
{
    /// <summary>
    /// To be sent with the next request while HasMore is true; the feed test starts with 0.
    /// </summary>
    [JsonPropertyName("cursor")] public int Cursor { get; set; }
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
    [JsonPropertyName("items")] public List<Moment> Items { get; set; }
}

public sealed class RoleplayItemData
{
    /// <summary>
    /// A float holds every whole number exactly only up to 16,777,216; 16,777,217 would read as
    /// 16,777,216. Ids have to stay in that range to remain distinct.
    /// </summary>
    public float id; public string title; public string image_url; public string video_url; public string description; public string user_role;
    public string tavu_role; public string prologue; public string tavu_first_message; public bool has_messages;
}
public sealed class GetRoleplayListResponse { [JsonPropertyName("roleplays")] public List<RoleplayItemData> Roleplays { get; set; } }
public sealed class HasActiveRoleplayResponse { [JsonPropertyName("has_active_roleplay")] public bool HasActiveRoleplay { get; set; } }

public sealed class ConsentRequirementsResponse { public List<string> required_consents; }
/// <summary>
/// Points left after the report, not the points spent: 3910 after 90 seconds on a new account.
/// </summary>
public sealed class ReportEnergyConsumptionResponse { public float energy_points; }
public sealed class UploadImageResponse { public string url; }
public sealed class SubmitContentReportResponse
{
    [JsonPropertyName("report_id")] public long ReportId { get; set; }
    /// <summary>
    /// Null when the report was about a moment, present for a reported picture.
    /// </summary>
    [JsonPropertyName("admin_message")] public Message AdminMessage { get; set; }
}
