// The companions: directory, current activity, ice breakers, outfits, moments and roleplay scenarios.
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Data.Sqlite;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Serves companion data from the database and lets a user add roleplays. The two directory routes
/// sit on the app itself, the others on the group. Group handlers first resolve the companion id,
/// through Companion for a query value or CompanionFromBody for a body, and an unknown id ends the
/// request as not found. Rows then become reply objects, with Strings and Parts unpacking the JSON
/// columns and PublicUrls converting addresses. Roleplay chats are tied to ChatStore by a thread id
/// made of user, companion and roleplay ids.
/// </summary>
public sealed record OutfitPart(string Slot, string AddressableKey);

public static class CompanionApi
{
    /// <summary>
    /// The feed handler asks for one row more than this to fill HasMore.
    /// </summary>
    public const int MomentsPageSize = 5;
    /// <summary>A play name: the app keeps ten words of any length, so the cap sits well above ten long words.</summary>
    public const int NameMaxLength = 300;

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        app.MapGet("/api/tavus", (Database db, PublicUrls urls) =>
            ApiJson.Ok(db.Read(s => s.Query("SELECT * FROM companions ORDER BY position", r => ListItem(r, urls)))));

        app.MapGet("/api/tavus/{id}", (string id, Database db, PublicUrls urls) =>
        {
            // The id is taken as text so that a malformed one gets this message. NumberStyles.None
            // accepts digits only: "7" passes, while "-7", "+7" and " 7" are refused.
            if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var cid)) throw ApiException.BadRequest("the companion id must be a whole number");
            var detail = db.Read(s => s.One("SELECT * FROM companions WHERE id=$id", r => Detail(r, urls), ("$id", cid)));
            return ApiJson.Ok(detail ?? throw ApiException.NotFound("no such companion"));
        });

        api.MapGet("/current_activity", (HttpContext http, Database db, PublicUrls urls, TimeProvider time) =>
        {
            // Throws for an unknown companion, so an empty list below can only mean a known one
            // without activities.
            var cid = Companion(http.Request, "tavu_id", db);
            var activities = db.Read(s => s.Query("SELECT * FROM activities WHERE companion_id=$c ORDER BY position", r => new
            {
                Activity = r.Str("activity"),
                HomeImageUrl = urls.ToPublic(r.Str("home_image_url")),
                HomeVideoUrl = urls.ToPublicVideo(r.Str("home_video_url"), r.Str("home_image_url")),
                HomeVideoLoopStartingTimeSecond = r.Long("loop_start_second"),
                SceneId = r.Str("scene_id"),
                SceneImageBackgroundUrl = urls.ToPublic(r.Str("scene_image_background_url")),
                SceneOutfitParts = Parts(r.Str("outfit_parts")),
            }, ("$c", cid)));
            // Must stay ahead of the lookup below, which would index into an empty list.
            if (activities.Count == 0) throw ApiException.NotFound("the companion has no current activity");
            // The day is split evenly between the companion's activities, by the local hour.
            var hour = TimeZoneInfo.ConvertTime(time.GetUtcNow(), time.LocalTimeZone).Hour;
            // Integer division maps hours 0 to 23 onto the list, and the index stays below Count.
            // With three activities, hours 0-7 give 0, 8-15 give 1 and 16-23 give 2 (23 * 3 / 24 =
            // 2). With five, the first lasts hours 0-4 and the last 20-23, so shares can differ by
            // an hour. Beyond 24 activities some are skipped.
            return ApiJson.Ok(activities[hour * activities.Count / 24]);
        });

        api.MapGet("/ice_breakers", (HttpContext http, Database db) =>
        {
            // The query key differs by route: character_id here and in the moments feed, tavu_id
            // in the others.
            var cid = Companion(http.Request, "character_id", db);
            var ib = db.Read(s => s.One("SELECT * FROM ice_breakers WHERE companion_id=$c",
                r => new { TavuMessage = r.Str("tavu_message"), SuggestedMessages = Strings(r.Str("suggested_messages")) }, ("$c", cid)));
            return ApiJson.Ok(ib ?? throw ApiException.NotFound("the companion has no ice breakers"));
        });

        api.MapGet("/outfit_catalog", (HttpContext http, Database db, PublicUrls urls) =>
        {
            var cid = Companion(http.Request, "tavu_id", db);
            // SupportedTavus names just the companion asked for, since outfits are stored per
            // companion.
            var items = db.Read(s => s.Query("SELECT * FROM outfits WHERE companion_id=$c ORDER BY position", r => new
            {
                Name = r.Str("name"),
                Id = r.Str("id"),
                PreviewImageUrl = urls.ToPublic(r.Str("preview_image_url")),
                Parts = Parts(r.Str("parts")),
                SupportedTavus = new[] { cid },
                BackgroundImageUrl = urls.ToPublic(r.Str("background_image_url")),
            }, ("$c", cid)));
            return ApiJson.Ok(new { Items = items });
        });

        api.MapGet("/moments/feed", (HttpContext http, Database db, PublicUrls urls, TimeProvider time) =>
        {
            var cid = Companion(http.Request, "character_id", db);
            // Zero means the newest moments; otherwise only ids below the cursor are returned.
            var cursor = Query.Long(http.Request, "cursor", 0, int.MaxValue);
            // Taken once, so that all moments of the page are dated from the same instant.
            var now = time.GetUtcNow();
            // Companion has just found this row, hence the null-forgiving mark. Name and picture
            // are read once here and repeated on each moment.
            var author = db.Read(s => s.One("SELECT name, profile_image FROM companions WHERE id=$c",
                r => new[] { r.Str("name"), r.Str("profile_image") }, ("$c", cid)))!;
            var name = author[0];
            var picture = urls.ToPublic(author[1]);
            var rows = db.Read(s => s.Query(
                "SELECT * FROM moments WHERE companion_id=$c AND ($cur=0 OR id<$cur) ORDER BY id DESC LIMIT $n",
                r =>
                {
                    // A moment is stored by age, not date, so its time moves along with the clock:
                    // with minutes_ago 90, a request at 12:00 shows 10:30 and one at 13:00 shows
                    // 11:30. The unix time and the local display time both derive from this value.
                    var at = now - TimeSpan.FromMinutes(r.Long("minutes_ago"));
                    return new
                    {
                        Id = r.Long("id"),
                        DisplayAuthorName = name,
                        AuthorProfileUrl = picture,
                        Caption = r.Str("caption"),
                        CreatedTimeUnixSecond = at.ToUnixTimeSeconds(),
                        IntendedDisplayLocalTime = TimeZoneInfo.ConvertTime(at, time.LocalTimeZone).ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture),
                        MediaUrls = Strings(r.Str("media_urls")).Select(urls.ToPublic).ToList(),
                        Type = r.Str("type"),
                        SuggestedMessages = Strings(r.Str("suggested_messages")),
                        LikeCount = r.Long("like_count"),
                    };
                }, ("$c", cid), ("$cur", cursor), ("$n", MomentsPageSize + 1)));
            // Six rows mean another page exists; the sixth is dropped and comes first on the next
            // page, as its id is below the cursor sent.
            var more = rows.Count > MomentsPageSize;
            if (more) rows.RemoveAt(rows.Count - 1);
            // The cursor is the oldest id kept. An empty page sends 0, which would restart the
            // feed, so the client has to go by HasMore.
            return ApiJson.Ok(new { Cursor = rows.Count > 0 ? rows[^1].Id : 0, HasMore = more, Items = rows });
        });

        api.MapGet("/roleplay_list", (HttpContext http, Database db, PublicUrls urls, ChatStore chat) =>
        {
            var caller = http.Caller();
            var cid = Companion(http.Request, "tavu_id", db);
            // Roleplays without an owner are shown to all users, owned ones to their owner alone.
            // The IS NULL term sorts as 0 for owned and 1 for shared, so the caller's own come
            // first, each group newest first.
            var list = db.Read(s => s.Query(
                "SELECT * FROM roleplays WHERE companion_id=$c AND (owner_user_id IS NULL OR owner_user_id=$u) ORDER BY owner_user_id IS NULL, id DESC",
                r => Roleplay(r, urls), ("$c", cid), ("$u", caller.UserId)));
            // Roleplay leaves HasMessages false, so it is filled in here with one count query per
            // item. User 5, companion 2 and roleplay 9 give thread "5.2.9"; this form must stay
            // the same as in /has_active_roleplay.
            return ApiJson.Ok(new { Roleplays = list.Select(rp => rp with { HasMessages = chat.HasMessages($"{caller.UserId}.{cid}.{rp.Id}") }) });
        });

        api.MapPost("/create_roleplay", async (HttpContext http, Database db, PublicUrls urls, TimeProvider time) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            // The companion and all texts are checked before the write begins, so a refused
            // request leaves no row behind.
            var cid = CompanionFromBody(b, db);
            var name = b.RequiredNonBlank("name", NameMaxLength).Trim();
            var tavuRole = b.RequiredNonBlank("tavu_role", 1000).Trim();
            var userRole = b.RequiredNonBlank("user_role", 1000).Trim();
            var prologue = b.RequiredNonBlank("prologue", 4000).Trim();
            var opening = b.RequiredNonBlank("opening_remark", 2000).Trim();
            var image = b.Str("background_image", required: false, maxLength: 2048) ?? "";
            // The companion's fallback picture is copied as it stands in the database, already in
            // stored form; only an address from the client needs checking and ToStored. Because it
            // is a copy, a later change to the companion doesn't reach this roleplay.
            image = image.Length == 0
                ? db.Read(s => (string)s.Scalar("SELECT fallback_activity_image_url FROM companions WHERE id=$c", ("$c", cid))!)
                : urls.ToStored(PublicUrls.CheckMediaUrl(image, "background_image"));
            // The prologue is saved twice, as description and as prologue, because the reply has
            // both fields. video_url is written empty.
            var created = db.Write(s =>
            {
                s.Exec("INSERT INTO roleplays(companion_id,owner_user_id,title,image_url,video_url,description,user_role,tavu_role,prologue,tavu_first_message,created_at) " +
                       "VALUES($c,$u,$t,$img,'',$d,$ur,$tr,$p,$o,$now)",
                    ("$c", cid), ("$u", caller.UserId), ("$t", name), ("$img", image), ("$d", prologue), ("$ur", userRole), ("$tr", tavuRole),
                    ("$p", prologue), ("$o", opening), ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
                var id = s.LastId();
                // Reading the new row back through Roleplay gives the reply the same form as a
                // list item. Its HasMessages is false, which fits a roleplay just made.
                return s.One("SELECT * FROM roleplays WHERE id=$id", r => Roleplay(r, urls), ("$id", id))!;
            });
            return ApiJson.Ok(created);
        });

        api.MapGet("/has_active_roleplay", (HttpContext http, Database db, ChatStore chat) =>
        {
            var caller = http.Caller();
            var cid = Companion(http.Request, "tavu_id", db);
            var rid = Query.Long(http.Request, "roleplay_id", 1, 9_999_999);
            // Builds the same id as the list route but passes it through ThreadRef.Parse, then
            // uses the Id that comes back.
            var thread = ThreadRef.Parse($"{caller.UserId}.{cid}.{rid}", caller.UserId, db);
            return ApiJson.Ok(new { HasActiveRoleplay = chat.HasMessages(thread.Id) });
        });
    }

    /// <summary>
    /// Being a record lets the list route copy an item with HasMessages changed.
    /// </summary>
    public sealed record RoleplayItem(long Id, string Title, string ImageUrl, string VideoUrl, string Description, string UserRole,
        string TavuRole, string Prologue, string TavuFirstMessage, bool HasMessages);

    static RoleplayItem Roleplay(SqliteDataReader r, PublicUrls urls) => new(
        r.Long("id"), r.Str("title"), urls.ToPublic(r.Str("image_url")), urls.ToPublic(r.Str("video_url")), r.Str("description"),
        r.Str("user_role"), r.Str("tavu_role"), r.Str("prologue"), r.Str("tavu_first_message"), false);

    /// <summary>
    /// Returns the id only if a companion row has it. Handlers rely on this check and don't test
    /// for a missing companion again.
    /// </summary>
    static long Companion(HttpRequest req, string key, Database db)
    {
        var id = Query.Long(req, key, 0);
        if (db.Read(s => s.Long("SELECT COUNT(*) FROM companions WHERE id=$c", ("$c", id))) == 0) throw ApiException.NotFound("no such companion");
        return id;
    }

    /// <summary>
    /// Takes the id as a JSON number or as text, so 12 and "12" name the same companion.
    /// </summary>
    static long CompanionFromBody(JsonObject b, Database db)
    {
        long id;
        // The kind is tested first because the two forms need different readers; a missing value
        // or any other kind falls to the text branch.
        if (b["tavu_id"] is JsonValue v && v.GetValueKind() == JsonValueKind.Number) id = b.Int("tavu_id", min: 0)!.Value;
        else
        {
            var text = b.RequiredNonBlank("tavu_id", 20);
            // Digits only, as in the directory route: "-3" or "1.5" gives a bad request, not a
            // failed lookup.
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out id)) throw ApiException.BadRequest("'tavu_id' must be a companion id");
        }
        // Applies to both forms and gives the same not-found answer as Companion.
        if (db.Read(s => s.Long("SELECT COUNT(*) FROM companions WHERE id=$c", ("$c", id))) == 0) throw ApiException.NotFound("no such companion");
        return id;
    }

    /// <summary>
    /// The directory's short form of a companion. Columns are read by name, so the query must
    /// return each one used here and in AppConfig.
    /// </summary>
    static object ListItem(SqliteDataReader r, PublicUrls urls) => new
    {
        Id = r.Long("id"),
        CodeName = r.Str("code_name"),
        Name = r.Str("name"),
        ProfileImage = urls.ToPublic(r.Str("profile_image")),
        Gender = r.Str("gender"),
        WebAvatarId = r.Str("web_avatar_id"),
        UnityAddressableKey = r.Str("asset_key"),
        AppConfig = AppConfig(r, urls),
        Version = r.Long("version"),
    };

    /// <summary>
    /// Adds the personal details to what ListItem sends and groups flat columns into Persona and
    /// its Pronouns. A field that both forms share has to be changed in both.
    /// </summary>
    static object Detail(SqliteDataReader r, PublicUrls urls) => new
    {
        Id = r.Long("id"),
        CodeName = r.Str("code_name"),
        Name = r.Str("name"),
        Gender = r.Str("gender"),
        Birthday = r.Str("birthday"),
        Nationality = r.Str("nationality"),
        ProfileImage = urls.ToPublic(r.Str("profile_image")),
        WebAvatarId = r.Str("web_avatar_id"),
        UnityAddressableKey = r.Str("asset_key"),
        AppConfig = AppConfig(r, urls),
        TelegramBotUsername = r.Str("telegram_bot_username"),
        Persona = new
        {
            FullName = r.Str("full_name"),
            Pronouns = new { Subject = r.Str("pronoun_subject"), Object = r.Str("pronoun_object"), Possessive = r.Str("pronoun_possessive") },
            Occupation = r.Str("occupation"),
            Hobbies = r.Str("hobbies"),
            City = r.Str("city"),
        },
        Version = r.Long("version"),
    };

    /// <summary>
    /// The JSON names are fixed by attribute and win over any naming policy, so renaming a C#
    /// property doesn't change what the client receives.
    /// </summary>
    public sealed record AppConfigWire(
        [property: JsonPropertyName("fallback_activity_image_url")] string FallbackActivityImageUrl,
        [property: JsonPropertyName("fallback_scene_2d_video_url")] string FallbackScene2dVideoUrl);

    /// <summary>
    /// ToPublicVideo is given the stored picture address next to the video's, not the public one;
    /// /current_activity passes its pair the same way.
    /// </summary>
    static AppConfigWire AppConfig(SqliteDataReader r, PublicUrls urls) => new(
        urls.ToPublic(r.Str("fallback_activity_image_url")), urls.ToPublicVideo(r.Str("fallback_scene_2d_video_url"), r.Str("fallback_activity_image_url")));

    /// <summary>
    /// A JSON null becomes an empty list, but empty text isn't valid JSON and throws, so a column
    /// with no entries must hold "[]".
    /// </summary>
    static List<string> Strings(string json) => JsonSerializer.Deserialize<List<string>>(json) ?? [];

    /// <summary>
    /// Reads with the ApiJson.Reply options, so the keys in the column must follow the naming those
    /// options set. Null and empty text behave as in Strings.
    /// </summary>
    static List<OutfitPart> Parts(string json) => JsonSerializer.Deserialize<List<OutfitPart>>(json, ApiJson.Reply) ?? [];
}
