// What travels on the main connection besides the connection's own events: the records sent and received,
// the client message id, the chat's sends, spoken turns, the topic request of a call, the greeting rule and the
// handlers of chat messages, typing lines, unread counts and energy.
using System.Globalization;
using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using TavuUI;

namespace Tavu.App.MainScene;

public sealed class MessageEventPayload
{
    public string? message;
    public string? client_mid;
    public bool is_body_interaction;
    public string? body_part_name;
    public string? action;
}

public sealed class SendUserMessageEventPayload
{
    public string? message;
    public string? client_mid;
    public string? entry_point;
    public string? context;
    public string? thread_id;
    public AttachmentPayload[]? attachments;
}

public sealed class AttachmentPayload
{
    public string? type;
    public string? url;
}

public sealed class SendTavuMessageEventPayload
{
    public string? message;
    public string? client_mid;
    public string? thread_id;
}

public sealed class FindTopicEventPayload
{
    public const string AppStart = "app_start";
    public string? triggerType;
}

public sealed class TriggerGreetingPayload
{
    public long tavu_id;
}

public static class BotActionType
{
    public const string WALL_SLAM = "WALL_SLAM";
}

public sealed class BotActionPayload
{
    public string? action_type;
}

public sealed class ReceiveTavuMessageEventPayload
{
    public string? payload;
}

public sealed class ShowActivityIndicatorEventData
{
    public string? activity_type;
    public string? message;
}

public sealed class AffinityUpdateEventData
{
    public float affinity_score;
}

public static class UserMessageEntryPoint
{
    public const string QuickReplyRequestPhoto = "quick_reply_request_photo";
    public const string QuickReply = "quick_reply";
    public const string MomentSuggestedMessage = "moment_suggested_message";
    public const string MomentMessageButton = "moment_message_button";
    public const string IceBreaker = "ice_breaker";
    public const string SelfieRequest = "selfie_request";
}

public partial class GamePlay
{
    public const long GreetingIntervalSeconds = 10800;
    public const string TelegramLinkText = "Tap 'Connect Telegram' to start chatting with Dovran and sync your conversations and memories between Telegram and Tavu Chat.";

    public sealed class SocketAuthData { public string? google_auth_token; }
    public sealed class EnergyUpdateEventData { public float energy_points; }
    public sealed class UnreadMessageCountUpdateEventData { public int unread_message_count; }
    public sealed class TelegramLinkCodeResponse { public string? code { get; set; } }

    public string? link_telegram_code;

    // The millisecond part of the last id made on this frame thread: ids never repeat, even within one millisecond.
    [ThreadStatic] static long _lastClientMidMs;

    /// <summary>The stored server user id, ".", and the Unix milliseconds, strictly increasing within the process.</summary>
    public static string GenerateClientMid()
    {
        var services = AppServices.Current;
        var now = services.Engine.Clock.UnixMilliseconds();
        var ms = now > _lastClientMidMs ? now : _lastClientMidMs + 1;
        _lastClientMidMs = ms;
        var user = services.Storage.GetString(LSKey.TavuUserID) ?? "";
        return user + "." + ms.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A chat message of the chat screen; absent texts go as "", an absent thread or attachment list as null.</summary>
    public void SendUserMessage(string? threadId, string? message, string? entry_point, string? context, AttachmentPayload[]? attachments)
    {
        io?.Emit("send_user_message", new SendUserMessageEventPayload
        {
            message = message ?? "",
            client_mid = GenerateClientMid(),
            entry_point = entry_point ?? "",
            context = context ?? "",
            thread_id = threadId,
            attachments = attachments,
        });
    }

    /// <summary>An opening line written for the companion; an absent message goes as null.</summary>
    public void SendTavuMessage(string? threadId, string? message)
    {
        io?.Emit("send_tavu_message", new SendTavuMessageEventPayload
        {
            message = message,
            client_mid = GenerateClientMid(),
            thread_id = threadId,
        });
    }

    /// <summary>A spoken turn; at 0 energy the low-energy modal instead.</summary>
    public void Respond(string? transcription)
    {
        if (energy_points <= 0)
        {
            showLowEnergyModal();
            return;
        }
        var mid = GenerateClientMid();
        io?.Emit("message", new MessageEventPayload { message = transcription, client_mid = mid, is_body_interaction = false });
        Logger.Instance.Log(LoggerEvent.client_submit_user_message, new ClientMidPayload { client_mid = mid });
    }

    sealed class ClientMidPayload { public string? client_mid; }

    public void findTopicToChat(string triggerType) =>
        io?.Emit("find_topic", new FindTopicEventPayload { triggerType = triggerType });

    public void findOrScheduleTopicToChat(string triggerType)
    {
        if (isSocketActive()) findTopicToChat(triggerType);
        else findTopicToChatOnConnectionSuccess = true;
    }

    /// <summary>Asks for a greeting at most once every three hours per companion.</summary>
    public void TriggerGreeting()
    {
        var companion = CharacterManager.Instance?.GetActiveCharacterId() ?? LocalStorage.Instance.GetLong(LSKey.SelectedCharacterID);
        var key = LSKey.GetLastGreetingTimeKey(companion.ToString(CultureInfo.InvariantCulture));
        var last = LocalStorage.Instance.GetLong(key);
        var now = Clock.UnixSeconds();
        if (now - last < GreetingIntervalSeconds) return;
        io?.Emit("trigger_greeting", new TriggerGreetingPayload { tavu_id = companion });
        LocalStorage.Instance.SetLong(key, now);
    }

    public string getLinkTelegramMessage(string? code) => TelegramLinkText;

    void OnReceiveTavuMessage(SocketEvent e)
    {
        if (e.Count == 0) return;
        try
        {
            var payload = e.Get<ReceiveTavuMessageEventPayload>(0, WireJson.Reader);
            var message = WireJson.Read<Message>(payload?.payload ?? throw new JsonException("the event has no payload"))
                ?? throw new JsonException("the payload is null");
            (messengerController ?? throw new InvalidOperationException("no chat in this scene")).onReceiveTavuMessage(message);
        }
        catch (Exception ex)
        {
            Logger.Instance.LogException(LoggerEvent.error_parsing_received_tavu_message, ex);
        }
    }

    void OnShowActivityIndicator(SocketEvent e)
    {
        if (e.Count == 0) return;
        messengerController?.showActivityIndicator(ReadOrWarn<ShowActivityIndicatorEventData>(e)?.message);
    }

    void OnUnreadMessageCountUpdate(SocketEvent e)
    {
        if (e.Count == 0) return;
        if (ReadOrWarn<UnreadMessageCountUpdateEventData>(e) is { } data) SetMessengerUnreadBadge(data.unread_message_count);
    }

    void OnEnergyUpdate(SocketEvent e)
    {
        if (e.Count == 0) return;
        if (ReadOrWarn<EnergyUpdateEventData>(e) is not { } data) return;
        energy_points = data.energy_points;
        // Stored too, so a later reload of the store does not fall back to an older value.
        LocalStorage.Instance.SetFloat(LSKey.EnergyPoints, energy_points);
        EnergyRingHelper.UpdateEnergyRing(energyRing, energy_points, 4000);
    }

    /// <summary>The first argument as a record; a payload that does not fit is logged and gives null.</summary>
    static T? ReadOrWarn<T>(SocketEvent e) where T : class
    {
        try { return e.Get<T>(0, WireJson.Reader); }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or NotSupportedException)
        {
            DevLog.Warn($"[socket] \"{e.Name}\" ignored: {ex.Message}");
            return null;
        }
    }

    // Spoken replies, greetings and expressions; server actions and modals.
    partial void OnResponse(SocketEvent e);
    partial void OnHandleGreeting(SocketEvent e);
    partial void OnExpression(string? expression);
    partial void OnAction(SocketEvent e);
    partial void OnShowModal(SocketEvent e);
}
