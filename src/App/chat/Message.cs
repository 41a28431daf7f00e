// The one record every chat message travels in (history pages, the companion's socket messages and the bubbles
// the app builds itself), with the render information of picture messages and a page of history.
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.App.Foundation;

namespace Tavu.App.Chat;

public sealed class Message
{
    /// <summary>The mid every bubble the app builds itself carries until the thread's first page is loaded again.</summary>
    public const string ClientMidPlaceholder = "client_mid_placeholder";

    [JsonPropertyName("mid")] public string Mid { get; set; } = "";
    [JsonPropertyName("thread_id")] public string ThreadId { get; set; } = "";
    [JsonPropertyName("sender_id")] public string SenderId { get; set; } = "";
    [JsonPropertyName("user_id")] public string UserId { get; set; } = "";
    [JsonPropertyName("content")] public string Content { get; set; } = "";
    [JsonPropertyName("message_type")] public string MessageType { get; set; } = "";
    [JsonPropertyName("render_info")] public string RenderInfo { get; set; } = "";
    [JsonPropertyName("sender_type")] public string SenderType { get; set; } = "";
    [JsonPropertyName("timestamp")] public long Timestamp { get; set; }
    [JsonPropertyName("data")] public string Data { get; set; } = "";
    [JsonPropertyName("is_last_message_in_group")] public bool IsLastMessageInGroup { get; set; }
    [JsonPropertyName("suggested_responses")] public List<string> SuggestedResponses { get; set; } = new();

    /// <summary>The render information of <see cref="RenderInfo"/>; null when it is empty or not valid JSON.</summary>
    public Chat.RenderInfo? ReadRenderInfo() => Chat.RenderInfo.TryParse(RenderInfo);

    public override string ToString() => $"Message({Mid}, {SenderType}, {MessageType})";
}

/// <summary>JSON text inside <see cref="Message.RenderInfo"/>.</summary>
public sealed class RenderInfo
{
    [JsonPropertyName("image_url")] public string ImageUrl { get; set; } = "";
    [JsonPropertyName("moment_id")] public int? MomentId { get; set; }
    [JsonPropertyName("has_request_photo_quick_reply")] public bool? HasRequestPhotoQuickReply { get; set; }

    /// <summary>Reads render information; text that is empty, not JSON or not an object gives null.</summary>
    public static RenderInfo? TryParse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return WireJson.Read<RenderInfo>(text); }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    public string ToJson() => WireJson.Write(this);
}

public static class MessageType
{
    public const string TEXT = "text";
    public const string IMAGE = "image";
    public const string VOICE = "voice";
    public const string INSTRUCTION = "instruction";
    public const string THOUGHT = "thought";
    public const string OBSERVATION = "observation";
    public const string ROLEPLAY_MESSAGE = "roleplay_message";
    public const string ROLEPLAY_PLOT = "roleplay_plot";
    public const string ADMIN_MESSAGE = "admin_message";
}

public static class SenderType
{
    public const string HUMAN = "human";
    public const string BOT = "bot";
    public const string SYSTEM = "system";
}

/// <summary>One page of a thread's history, oldest first.</summary>
public sealed class MessageApiResponse
{
    [JsonPropertyName("cursor")] public int Cursor { get; set; }
    [JsonPropertyName("has_more")] public bool HasMore { get; set; }
    [JsonPropertyName("messages")] public List<Message>? Messages { get; set; }
}

public enum UpdateReason { InitialLoad = 0, FetchPreviousMessages = 1, NewMessage = 2 }

/// <summary>The store's one observer (the chat screen).</summary>
public interface IMessageDataObservable
{
    void OnMessagesUpdate(UpdateReason reason);
}

/// <summary>The background of a roleplay chat; the video wins when both are set, the picture is then its fallback.</summary>
public sealed class ThemeConfig
{
    public string background_image_url = "";
    public string background_video_url = "";
}
