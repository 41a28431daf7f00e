// Content reports to the backend's moderation. A reported chat picture also leaves the open chat, and the
// administrator's answer, when the backend sends one, is appended there.
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.App.Chat;

namespace Tavu.App.Foundation;

/// <summary>What is reported.</summary>
public sealed class ReportContext
{
    /// <summary>
    /// Accepts any values; SubmitReport is where a null or empty type or id is turned down.
    /// </summary>
    public ReportContext(string targetType, string targetId)
    {
        TargetType = targetType;
        TargetId = targetId;
    }

    public string TargetType { get; }
    /// <summary>
    /// For IMAGE_MESSAGE this is the message's mid, by which the picture is removed from the open
    /// chat.
    /// </summary>
    public string TargetId { get; }
}

/// <summary>
/// These values go to the backend unchanged as target_type. IMAGE_MESSAGE is also compared in
/// ApplyLocalSideEffect, the only type with an effect on the open chat.
/// </summary>
public static class ContentReportTargetType
{
    public const string IMAGE_MESSAGE = "image_message";
    public const string TAVU_MESSAGE = "tavu_message";
    public const string ROLEPLAY = "roleplay";
    public const string MOMENT = "moment";
}

/// <summary>The report body; fields in wire order.</summary>
public sealed class SubmitContentReportRequest
{
    public string target_type = "";
    public string target_id = "";
    public string description = "";
    public string category = "";
}

public sealed class SubmitContentReportResponse
{
    /// <summary>
    /// Stays 0 when the reply has no report_id.
    /// </summary>
    [JsonPropertyName("report_id")] public long ReportId { get; set; }
    [JsonPropertyName("admin_message")] public Message? AdminMessage { get; set; }
}

public enum ContentReportSubmitOutcome { Success = 0, AlreadyReported = 1, Failed = 2 }

public sealed class ContentReportSubmitResult
{
    public ContentReportSubmitOutcome Outcome { get; init; }
    /// <summary>
    /// 0 on a failure, and also on a success whose reply was empty or unreadable, so judge the
    /// result by Outcome.
    /// </summary>
    public long ReportId { get; init; }
    public Message? AdminMessage { get; init; }
}

public sealed class ContentReportService
{
    public const string ReportsEndpoint = "/api/tavu_app/reports";

    /// <summary>
    /// Null while no chat screen has set it; reports are still sent then, but nothing changes
    /// locally.
    /// </summary>
    MessageDataService? _messageDataService;

    internal ContentReportService() { }

    public static ContentReportService Instance => AppServices.Current.ContentReports;

    /// <summary>The open chat's store; the chat screen sets it when it starts and clears it when it is destroyed.</summary>
    public void SetMessageDataService(MessageDataService? dataService) => _messageDataService = dataService;

    public MessageDataService? MessageDataService => _messageDataService;

    public async Task<ContentReportSubmitResult> SubmitReport(ReportContext? context, string? description = null, string? category = null)
    {
        // An incomplete context fails here without a request being sent.
        if (context is null || string.IsNullOrEmpty(context.TargetType) || string.IsNullOrEmpty(context.TargetId))
            return new ContentReportSubmitResult { Outcome = ContentReportSubmitOutcome.Failed };
        var request = new SubmitContentReportRequest
        {
            target_type = context.TargetType,
            target_id = context.TargetId,
            description = description ?? "",
            category = category ?? "",
        };
        // Asks for plain text so that parsing is left to Read, where a malformed reply yields null
        // instead of turning a sent report into a failure.
        var (ok, reply) = await HTTPRequest.Post(ReportsEndpoint, request, true, typeof(string));
        if (!ok) return new ContentReportSubmitResult { Outcome = ContentReportSubmitOutcome.Failed };
        var response = Read(reply as string);
        var result = new ContentReportSubmitResult
        {
            Outcome = ContentReportSubmitOutcome.Success,
            ReportId = response?.ReportId ?? 0,
            AdminMessage = response?.AdminMessage,
        };
        // Reached only after the request succeeded, so a failed report leaves the picture in the
        // chat.
        ApplyLocalSideEffect(context, result);
        return result;
    }

    // An empty or unreadable reply still means the report was sent.
    static SubmitContentReportResponse? Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return WireJson.Read<SubmitContentReportResponse>(text); }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException) { return null; }
    }

    /// <summary>
    /// The store is looked up after the reply has arrived: if the chat screen cleared it in the
    /// meantime, nothing is changed. For other target types an administrator's message is not added
    /// to the chat but is still in the returned result.
    /// </summary>
    void ApplyLocalSideEffect(ReportContext context, ContentReportSubmitResult result)
    {
        if (_messageDataService is not { } store || context.TargetType != ContentReportTargetType.IMAGE_MESSAGE) return;
        // The picture goes first, then the answer is added. For example, a report on mid "42"
        // removes message "42" and, if admin_message was sent, adds that message; without one the
        // chat only loses the picture.
        store.RemoveMessageByMid(context.TargetId);
        if (result.AdminMessage is { } admin) store.AddMessage(admin);
    }
}
