// Chat messages per thread, with cursor paging (cursor = the id of the oldest message of the page).
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Keeps chat messages in the messages table and reads them back as records. Add opens a write and
/// hands over to Insert, which works on a Sql object it is given, so that an insert can share a
/// write with other statements. The row id sets the order: Page and Album both select by falling id
/// below a cursor, and Page then turns its rows oldest first. Map builds the record from a row, and
/// ToWire shapes it for the client, with the picture address inside RenderInfo made public.
/// </summary>
public sealed record ChatMessage(
    long Id, string Mid, string ThreadId, long UserId, string SenderId, string Content, string MessageType,
    string RenderInfo, string SenderType, long Timestamp, string Data, IReadOnlyList<string> SuggestedResponses, bool IsLastMessageInGroup);

/// <summary>
/// An empty page carries cursor 0, which would ask for the newest page again if sent back, so
/// paging must stop on HasMore.
/// </summary>
public sealed record MessagePage(int Cursor, bool HasMore, IReadOnlyList<ChatMessage> Messages);

public sealed class ChatStore(Database db, TimeProvider time, PublicUrls urls)
{
    public const int PageSize = 30;

    /// <summary>Appends a message to a thread (the socket's companion and the tests write through this).</summary>
    public ChatMessage Add(string threadId, long userId, string senderType, string content, string messageType = "text",
        string renderInfo = "", IReadOnlyList<string>? suggestedResponses = null, string? senderId = null)
        => db.Write(s => Insert(s, threadId, userId, senderType, senderId ?? (senderType == "human" ? userId.ToString() : "bot"),
            content, messageType, renderInfo, suggestedResponses ?? []));

    /// <summary>
    /// Call it inside a Write with that write's Sql object. It returns the record built from its
    /// arguments without reading the row again, so a new column must be added to both the SQL and
    /// the record.
    /// </summary>
    internal ChatMessage Insert(Sql s, string threadId, long userId, string senderType, string senderId, string content,
        string messageType, string renderInfo, IReadOnlyList<string> suggested)
    {
        // Gives 32 hex digits without dashes. FindOwned looks messages up by this value, while
        // paging uses the numeric row id.
        var mid = Guid.NewGuid().ToString("N");
        var ts = time.GetUtcNow().ToUnixTimeSeconds();
        s.Exec("INSERT INTO messages(mid,thread_id,user_id,sender_id,content,message_type,render_info,sender_type,timestamp,data,suggested_responses) " +
               "VALUES($m,$th,$u,$si,$c,$mt,$ri,$st,$ts,'',$sr)",
            ("$m", mid), ("$th", threadId), ("$u", userId), ("$si", senderId), ("$c", content), ("$mt", messageType),
            ("$ri", renderInfo), ("$st", senderType), ("$ts", ts), ("$sr", JsonSerializer.Serialize(suggested)));
        // LastId has to come before any other insert on this Sql object. The final true holds
        // because nothing follows a message just appended.
        return new ChatMessage(s.LastId(), mid, threadId, userId, senderId, content, messageType, renderInfo, senderType, ts, "", suggested, true);
    }

    const string Columns = "id,mid,thread_id,user_id,sender_id,content,message_type,render_info,sender_type,timestamp,data,suggested_responses";

    /// <summary>
    /// Needs each column of Columns in the row. Empty suggested_responses text is read as "[]" and
    /// a JSON null gives an empty list. The last flag comes from the query's caller, as it isn't
    /// stored.
    /// </summary>
    static ChatMessage Map(SqliteDataReader r, bool last) => new(
        r.Long("id"), r.Str("mid"), r.Str("thread_id"), r.Long("user_id"), r.Str("sender_id"), r.Str("content"), r.Str("message_type"),
        r.Str("render_info"), r.Str("sender_type"), r.Long("timestamp"), r.Str("data"),
        JsonSerializer.Deserialize<List<string>>(r.Str("suggested_responses") is { Length: > 0 } j ? j : "[]") ?? [], last);

    /// <summary>One page, oldest first: the newest messages for cursor 0, else those older than the cursor.</summary>
    public MessagePage Page(string threadId, long cursor, int pageSize = PageSize) => db.Read(s =>
    {
        // LEAD runs in the inner query, over the whole thread, before cursor and limit cut rows
        // away, so the newest row of an older page still knows its successor. With 1 human, 2 bot,
        // 3 bot and cursor 3, the page holds 2 and 1: message 2 isn't last in its group because 3
        // is also from the bot, but 1 is. A message with no successor counts as last.
        var rows = s.Query(
            $"SELECT * FROM (SELECT {Columns}, LEAD(sender_type) OVER (ORDER BY id) AS next_sender FROM messages WHERE thread_id=$t) " +
            "WHERE ($c=0 OR id<$c) ORDER BY id DESC LIMIT $n",
            r => Map(r, r.StrOrNull("next_sender") is not { } next || next != r.Str("sender_type")),
            ("$t", threadId), ("$c", cursor), ("$n", pageSize));
        // The query sorts newest first so that LIMIT keeps the messages nearest the cursor; after
        // the flip rows[0] is the oldest.
        rows.Reverse();
        if (rows.Count == 0) return new MessagePage(0, false, rows);
        var oldest = rows[0].Id;
        var more = s.Long("SELECT COUNT(*) FROM messages WHERE thread_id=$t AND id<$o", ("$t", threadId), ("$o", oldest)) > 0;
        return new MessagePage((int)oldest, more, rows);
    });

    /// <summary>
    /// Gives null both for an unknown mid and for another user's message. The group flag is a fixed
    /// false, since no neighbouring row is read here.
    /// </summary>
    internal static ChatMessage? FindOwned(Sql s, string mid, long userId) =>
        s.One($"SELECT {Columns} FROM messages WHERE mid=$m AND user_id=$u", r => Map(r, false), ("$m", mid), ("$u", userId));

    /// <summary>
    /// Thread and user must both match. The returned row count becomes Deleted in the reply.
    /// </summary>
    public int ClearThread(string threadId, long userId) =>
        db.Write(s => s.Exec("DELETE FROM messages WHERE thread_id=$t AND user_id=$u", ("$t", threadId), ("$u", userId)));

    public int ClearAll(long userId) => db.Write(s => s.Exec("DELETE FROM messages WHERE user_id=$u", ("$u", userId)));

    public bool HasMessages(string threadId) =>
        db.Read(s => s.Long("SELECT COUNT(*) FROM messages WHERE thread_id=$t", ("$t", threadId))) > 0;

    /// <summary>Pictures the companion sent in a thread, newest first; cursor = the id of the last item of the page before.</summary>
    public (List<(long Id, string Url, long Timestamp)> Items, bool HasMore) Album(string threadId, long? cursor, int limit) => db.Read(s =>
    {
        // A row counts only if the bot sent it as an image and its render_info is valid JSON with
        // a non-empty text image_url. One row beyond the limit is requested to learn whether more
        // exist.
        var rows = s.Query(
            "SELECT id, json_extract(render_info,'$.image_url') AS url, timestamp FROM messages " +
            "WHERE thread_id=$t AND message_type='image' AND sender_type='bot' AND json_valid(render_info) " +
            "AND json_type(render_info,'$.image_url')='text' AND json_extract(render_info,'$.image_url')<>'' " +
            "AND ($c IS NULL OR id<$c) ORDER BY id DESC LIMIT $n",
            r => (r.Long("id"), urls.ToPublic(r.Str("url")), r.Long("timestamp")),
            ("$t", threadId), ("$c", cursor), ("$n", limit + 1));
        // With limit 12 the query asks for 13: a 13th row proves there is more and is dropped. It
        // is the oldest, so the last kept id works as the next cursor.
        var more = rows.Count > limit;
        if (more) rows.RemoveAt(rows.Count - 1);
        return (rows, more);
    });

    /// <summary>The wire form the app's message record reads.</summary>
    public object ToWire(ChatMessage m) => new
    {
        m.Mid,
        m.ThreadId,
        m.SenderId,
        UserId = m.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        m.Content,
        m.MessageType,
        RenderInfo = PublishRenderInfo(m.RenderInfo),
        m.SenderType,
        m.Timestamp,
        m.Data,
        m.IsLastMessageInGroup,
        m.SuggestedResponses,
    };

    /// <summary>
    /// Rewrites only a top-level image_url that starts with a slash. The text search comes first to
    /// spare parsing when no JSON string can begin with one.
    /// </summary>
    string PublishRenderInfo(string renderInfo)
    {
        if (renderInfo.Length == 0 || !renderInfo.Contains("\"/")) return renderInfo;
        try
        {
            if (JsonNode.Parse(renderInfo) is JsonObject o && o["image_url"] is JsonValue v && v.TryGetValue<string>(out var url) && url.StartsWith('/'))
            {
                o["image_url"] = urls.ToPublic(url);
                return o.ToJsonString();
            }
        }
        catch (JsonException) { }
        // Text that fails to parse, or has no such address, goes out as stored, so one odd message
        // doesn't fail the whole page.
        return renderInfo;
    }
}
