// Chat history, clearing, the thread album, thread configuration and wallpapers.
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Registers the chat routes on the group it is given and keeps no state; the database, stores and
/// clock reach each handler as parameters. A handler first finds the caller, then passes the
/// client's thread id and the caller's user id to ThreadRef.Parse, and only the Id of that result
/// goes into a query. Message paging, clearing and the album are left to ChatStore, while
/// wallpapers are read and written here with SQL. Media addresses pass through CheckMediaUrl and
/// ToStored before they are saved and through ToPublic before they are sent.
/// </summary>
public static class ChatApi
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapGet("/messenger/messages", (HttpContext http, Database db, ChatStore chat) =>
        {
            var caller = http.Caller();
            var thread = ThreadRef.Parse(Query.Required(http.Request, "thread_id", 64), caller.UserId, db);
            // Zero asks ChatStore.Page for the newest messages. The upper bound matches the int in
            // which MessagePage sends the cursor back.
            var cursor = Query.Long(http.Request, "cursor", 0, int.MaxValue);
            var page = chat.Page(thread.Id, cursor);
            return ApiJson.Ok(new { page.Cursor, page.HasMore, Messages = page.Messages.Select(chat.ToWire) });
        });

        api.MapPost("/delete_messages", async (HttpContext http, Database db, ChatStore chat) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request, allowEmpty: true);
            // Only null selects the clear-all branch below, so a change that turned a bad id into
            // null would wipe all the caller's threads.
            var threadId = b.Str("thread_id", required: false, maxLength: 64);
            // {} clears every thread of the user; a thread id clears that thread only.
            var deleted = threadId is null
                ? chat.ClearAll(caller.UserId)
                : chat.ClearThread(ThreadRef.Parse(threadId, caller.UserId, db).Id, caller.UserId);
            return ApiJson.Ok(new { Deleted = deleted });
        });

        api.MapGet("/album/media", (HttpContext http, Database db, ChatStore chat) =>
        {
            var caller = http.Caller();
            var thread = ThreadRef.Parse(Query.Required(http.Request, "thread_id", 64), caller.UserId, db);
            // Without a limit the page holds 12 items; the cast loses nothing because the range
            // asked for ends at 100.
            var limit = (int)(Query.OptionalLong(http.Request, "limit", 1, 100) ?? 12);
            // Here a missing cursor, not 0, means the first page, since Album tests for NULL.
            var cursor = Query.OptionalLong(http.Request, "cursor", 1, long.MaxValue);
            // When more is true the list holds at least one item, because limit is 1 or higher, so
            // items[^1] below has something to read.
            var (items, more) = chat.Album(thread.Id, cursor, limit);
            return ApiJson.Ok(new
            {
                ThreadId = thread.Id,
                Items = items.Select(i => new
                {
                    i.Id,
                    MediaUrls = new[] { i.Url },
                    ThumbnailUrls = new[] { i.Url },
                    MediaType = "image",
                    Description = "",
                    AspectRatio = "9:16",
                    CreatedAt = DateTimeOffset.FromUnixTimeSeconds(i.Timestamp).ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture),
                }),
                HasMore = more,
                NextCursor = more ? items[^1].Id.ToString(CultureInfo.InvariantCulture) : "",
            });
        });

        api.MapGet("/thread_config", (HttpContext http, Database db, PublicUrls urls) =>
        {
            var caller = http.Caller();
            var thread = ThreadRef.Parse(Query.Required(http.Request, "thread_id", 64), caller.UserId, db);
            return ApiJson.Ok(ConfigReply(db, urls, thread));
        });

        api.MapPost("/thread_config", async (HttpContext http, Database db, PublicUrls urls) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            var thread = ThreadRef.Parse(b.Str("thread_id", maxLength: 64), caller.UserId, db);
            // Checked before the address is looked at, so a wrong media_type is refused even when
            // the request only clears the background.
            var type = MediaType(b.Str("media_type", required: false, maxLength: 16));
            var url = b.Str("media_url", required: false, maxLength: 2048) ?? "";
            // An absent or empty address removes the row, and ConfigReply then answers with its
            // default.
            if (url.Length == 0)
                db.Write(s => s.Exec("DELETE FROM thread_configs WHERE thread_id=$t", ("$t", thread.Id)));
            else
            {
                var stored = urls.ToStored(PublicUrls.CheckMediaUrl(url, "media_url"));
                // One row per thread: a second save replaces type and address in place and leaves
                // the user_id of the first insert as it was.
                db.Write(s => s.Exec(
                    "INSERT INTO thread_configs(thread_id,user_id,media_type,media_url) VALUES($t,$u,$ty,$url) " +
                    "ON CONFLICT(thread_id) DO UPDATE SET media_type=$ty, media_url=$url",
                    ("$t", thread.Id), ("$u", caller.UserId), ("$ty", type), ("$url", stored)));
            }
            // Reads the row back after the write, so the reply has the same shape and content as
            // the GET route.
            return ApiJson.Ok(ConfigReply(db, urls, thread));
        });

        api.MapGet("/thread_background_catalog", (HttpContext http, Database db, PublicUrls urls) =>
        {
            var caller = http.Caller();
            var thread = ThreadRef.Parse(Query.Required(http.Request, "thread_id", 64), caller.UserId, db);
            // The default entry comes first and has an empty address; posting that address to
            // /thread_config deletes the saved background. The cast on null is needed because an
            // anonymous type can't infer a property type from a bare null.
            var items = new List<object> { new { Source = "default", MediaType = "image", MediaUrl = "", Key = "default", UploadId = (int?)null } };
            db.Read(s =>
            {
                // The lambda adds to the outer list, so the order of these two queries is the
                // order the client sees: catalog by id, then uploads.
                items.AddRange(s.Query("SELECT key,media_type,media_url FROM wallpapers ORDER BY id",
                    r => (object)new { Source = "catalog", MediaType = r.Str("media_type"), MediaUrl = urls.ToPublic(r.Str("media_url")), Key = r.Str("key"), UploadId = (int?)null }));
                // Uploads must match both thread and user, newest first. The prefix turns row 7
                // into the key "upload_7", and UploadId carries the plain number.
                items.AddRange(s.Query("SELECT id,media_type,media_url FROM wallpaper_uploads WHERE thread_id=$t AND user_id=$u ORDER BY id DESC",
                    r => (object)new { Source = "upload", MediaType = r.Str("media_type"), MediaUrl = urls.ToPublic(r.Str("media_url")), Key = "upload_" + r.Long("id"), UploadId = (int?)r.Long("id") },
                    ("$t", thread.Id), ("$u", caller.UserId)));
                return 0;
            });
            return ApiJson.Ok(new { Items = items });
        });

        api.MapPost("/thread_background_uploads", async (HttpContext http, Database db, PublicUrls urls, TimeProvider time) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            var thread = ThreadRef.Parse(b.Str("thread_id", maxLength: 64), caller.UserId, db);
            var type = MediaType(b.Str("media_type", required: false, maxLength: 16));
            var url = urls.ToStored(PublicUrls.CheckMediaUrl(b.RequiredNonBlank("media_url", 2048), "media_url"));
            // Insert and LastId share one Write and one Sql object, so the id read is that of this
            // row. Nothing here touches thread_configs: the upload joins the catalog, and showing
            // it takes a separate POST to /thread_config.
            var id = db.Write(s =>
            {
                s.Exec("INSERT INTO wallpaper_uploads(user_id,thread_id,media_type,media_url,created_at) VALUES($u,$t,$ty,$url,$now)",
                    ("$u", caller.UserId), ("$t", thread.Id), ("$ty", type), ("$url", url), ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
                return s.LastId();
            });
            return ApiJson.Ok(new { Id = id, MediaType = type, MediaUrl = urls.ToPublic(url) });
        });
    }

    /// <summary>
    /// Missing and empty both count as image. The match is case-sensitive, so "Video" is refused
    /// with a bad request.
    /// </summary>
    static string MediaType(string? t) => t switch
    {
        null or "" or "image" => "image",
        "video" => "video",
        _ => throw ApiException.BadRequest("'media_type' must be image or video"),
    };

    /// <summary>
    /// Both /thread_config routes answer through this. The array holds type, then stored address; a
    /// thread without a row gets "image" and an empty address.
    /// </summary>
    static object ConfigReply(Database db, PublicUrls urls, ThreadRef thread)
    {
        var bg = db.Read(s => s.One("SELECT media_type,media_url FROM thread_configs WHERE thread_id=$t",
            r => new[] { r.Str("media_type"), r.Str("media_url") }, ("$t", thread.Id))) ?? ["image", ""];
        return new { ThreadId = thread.Id, ThreadConfig = new { Background = new { MediaType = bg[0], MediaUrl = urls.ToPublic(bg[1]) } } };
    }
}
