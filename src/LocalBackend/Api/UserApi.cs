// Registration, profile, consents, energy, push tokens, analytics and content reports.
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Maps the account-side HTTP routes: signup, profile, consents, energy, push tokens, events and
/// reports. Routes on app work without a caller, while those on the api group take the user from
/// http.Caller() and never from the body. Handlers validate the JSON body first, then write through
/// UserStore or directly through Database. Profile replies go through Info, which turns the stored
/// picture address into a public one. Signup has to come first, as it creates the user row that the
/// profile and energy routes work on.
/// </summary>
public static class UserApi
{
    public static readonly string[] Languages = ["english", "chinese", "japanese", "german", "spanish", "italian"];
    /// <summary>
    /// Of these, image_message alone changes the chat; the others just record a report.
    /// </summary>
    static readonly string[] ReportTargets = ["image_message", "tavu_message", "roleplay", "moment"];

    public static void Map(WebApplication app, RouteGroupBuilder api)
    {
        // No token: the identity account proves itself by its id and e-mail instead.
        app.MapPost("/api/auth/signup", async (HttpRequest req, IdentityService ids, UserStore users) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var email = b.Str("email", maxLength: 254)!;
            var uid = b.RequiredNonBlank("uid", 128);
            b.Str("code", required: false, maxLength: 128);
            var account = ids.FindAccount(uid);
            // Both failures share one message, so the reply doesn't tell which part was wrong. The
            // e-mail is compared without outer spaces or case.
            if (account is null || !string.Equals(account.Email, email.Trim(), StringComparison.OrdinalIgnoreCase))
                throw ApiException.BadRequest("no identity account with this id and e-mail");
            if (account.Disabled) throw ApiException.Forbidden("the account is disabled");
            // Register returns the existing id for a known account, so a repeated signup gives the
            // same answer.
            var id = users.Register(account.LocalId, account.Email);
            // The reply is the bare decimal id as plain text, not JSON.
            return Results.Text(id.ToString(CultureInfo.InvariantCulture), "text/plain");
        });

        app.MapGet("/api/tavu_app/consent_requirements", (Database db) =>
            ApiJson.Ok(new { RequiredConsents = db.Read(s => s.Query("SELECT key FROM consents WHERE required=1 ORDER BY key", r => r.Str("key"))) }));

        app.MapPost("/api/tavu_app/log_event", async (HttpRequest req, AnalyticsLog log) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var name = b.RequiredNonBlank("event_name", 200);
            // Turns an absent optional field into an empty string, so the event holds no nulls.
            string F(string k, int max) => b.Str(k, required: false, maxLength: max) ?? "";
            log.Add(new AnalyticsEvent(name, F("session_id", 64), F("auth_id", 128), F("user_id", 64), F("payload", 16 * 1024),
                F("version", 64), F("os", 256), F("device_model", 256)));
            return ApiJson.Empty();
        });

        api.MapGet("/user_info", (HttpContext http, UserStore users) => ApiJson.Ok(Info(users, http.RequestServices.Urls(), http.Caller().UserId)));

        api.MapPost("/update_user_info", async (HttpContext http, UserStore users, Database db) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            // Pairs of column name and value. UserStore.Update puts the column name straight into
            // the SQL text, so it must be a literal from this handler and never come from the
            // request.
            var changes = new List<(string, object)>();
            // Null means the field is absent and the column stays as it is. An empty string is a
            // change and clears the column.
            void Text(string key, string column, int max)
            {
                var v = b.Str(key, required: false, maxLength: max);
                if (v is not null) changes.Add((column, v));
            }
            Text("name", "name", 100);
            Text("gender", "gender", 64);
            Text("relationship", "relationship", 64);
            Text("locale", "locale", 35);
            Text("timezone_id", "timezone_id", 100);
            Text("timezone_standard_name", "timezone_standard_name", 100);
            Text("timezone_base_utc_offset", "timezone_base_utc_offset", 16);
            // The JSON key is camelCase here, unlike its neighbours, so key and column differ.
            Text("characterGenderPreference", "character_gender_preference", 64);
            if (b.Str("birthday", required: false, maxLength: 10) is { } birthday)
            {
                // An empty birthday clears the value. Otherwise it must be a real calendar date:
                // "2024-02-30" has the right shape but is refused.
                if (birthday.Length > 0 && !DateOnly.TryParseExact(birthday, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
                    throw ApiException.BadRequest("'birthday' must be a date written yyyy-MM-dd");
                changes.Add(("birthday", birthday));
            }
            if (b.Str("language", required: false, maxLength: 32) is { } language)
            {
                // The match is exact, so "English" and the empty string are refused; a language
                // can be changed but not cleared.
                if (!Languages.Contains(language)) throw ApiException.BadRequest("'language' is not a known language");
                changes.Add(("language", language));
            }
            // Empty removes the picture. Other values are checked and then converted to the stored
            // form, which Info reverses when the profile is sent.
            if (b.Str("profile_picture_url", required: false, maxLength: 2048) is { } picture)
                changes.Add(("profile_picture_url", picture.Length == 0 ? "" : http.RequestServices.Urls().ToStored(PublicUrls.CheckMediaUrl(picture, "profile_picture_url"))));
            // The flag is stored as the integer 1 or 0.
            if (b.Bool("is_private_mode_enabled", required: false) is { } priv)
                changes.Add(("is_private_mode_enabled", priv ? 1 : 0));
            var consents = b.StrArray("accepted_consents", required: false, maxItems: 16, maxLength: 64);
            if (consents is not null)
            {
                // Consents are checked before Update runs, so one unknown key rejects the request
                // with no profile field written.
                var known = db.Read(s => s.Query("SELECT key FROM consents", r => r.Str("key")));
                if (consents.FirstOrDefault(c => !known.Contains(c)) is { } unknown) throw ApiException.BadRequest($"'{unknown}' is not a known consent");
            }
            // An empty consents list still counts as given, so a body with just that passes and
            // leaves the accepted set as it was.
            if (changes.Count == 0 && consents is null) throw ApiException.BadRequest("the body names no profile field");
            // Consents are merged into those already accepted: with ["a"] stored, sending ["b"]
            // gives ["a","b"]. This route can't withdraw one.
            users.Update(caller.UserId, changes, consents);
            // Reads the user again, so the reply shows the stored state after the update.
            return ApiJson.Ok(Info(users, http.RequestServices.Urls(), caller.UserId));
        });

        api.MapPost("/delete_account", async (HttpContext http, UserStore users) =>
        {
            var caller = http.Caller();
            await Body.ReadObjectAsync(http.Request, allowEmpty: true);
            // Needs both ids: UserId selects the server user row and AuthId the identity account.
            users.DeleteAccount(caller.UserId, caller.AuthId);
            return ApiJson.Empty();
        });

        api.MapPost("/report_energy_consumption", async (HttpContext http, UserStore users) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            // One second costs one point, and a single report covers at most a day (86,400
            // seconds). With 10 points left, reporting 25 seconds leaves 0.
            var seconds = b.Int("stt_processing_time_second", min: 0, max: 24 * 3600)!.Value;
            return ApiJson.Ok(new { EnergyPoints = users.SpendEnergy(caller.UserId, seconds) });
        });

        api.MapPost("/register_push_token", async (HttpContext http, Database db, TimeProvider time) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            var device = b.RequiredNonBlank("device_id", 128);
            var type = b.RequiredNonBlank("device_type", 16);
            if (type is not ("ANDROID" or "IOS" or "DESKTOP")) throw ApiException.BadRequest("'device_type' must be ANDROID, IOS or DESKTOP");
            var token = b.RequiredNonBlank("token", 4096);
            // One row is kept per user and device. A second registration from the same device
            // replaces its type, token and time instead of adding a row.
            db.Write(s => s.Exec(
                "INSERT INTO push_tokens(user_id,device_id,device_type,token,updated_at) VALUES($u,$d,$ty,$tok,$t) " +
                "ON CONFLICT(user_id,device_id) DO UPDATE SET device_type=$ty, token=$tok, updated_at=$t",
                ("$u", caller.UserId), ("$d", device), ("$ty", type), ("$tok", token), ("$t", time.GetUtcNow().ToUnixTimeSeconds())));
            return ApiJson.Empty();
        });

        api.MapPost("/reports", async (HttpContext http, Database db, ChatStore chat, TimeProvider time) =>
        {
            var caller = http.Caller();
            var b = await Body.ReadObjectAsync(http.Request);
            var type = b.RequiredNonBlank("target_type", 32);
            if (!ReportTargets.Contains(type)) throw ApiException.BadRequest("'target_type' is not a known target");
            var target = b.RequiredNonBlank("target_id", 128);
            var description = b.Str("description", required: false, maxLength: 2000) ?? "";
            var category = b.Str("category", required: false, maxLength: 64) ?? "";
            ChatMessage? admin = null;
            // Removing the picture, adding the notice and recording the report share one Write
            // call, which returns the new report id. The notice leaves the lambda through admin.
            long reportId = db.Write(s =>
            {
                if (type == "image_message")
                {
                    // The lookup includes the caller's id, so nobody can remove a picture from
                    // another user's chat. The check throws before anything is changed.
                    var msg = ChatStore.FindOwned(s, target, caller.UserId);
                    if (msg is null || msg.MessageType != "image") throw ApiException.NotFound("no such image message");
                    // The reported picture leaves the thread; the notice that replaces it stays in the history.
                    s.Exec("DELETE FROM messages WHERE mid=$m", ("$m", target));
                    // The message row is already deleted; its thread id comes from msg, loaded
                    // before the delete.
                    admin = chat.Insert(s, msg.ThreadId, caller.UserId, "system", "system",
                        "Thanks for your report. The image has been removed from this chat.", "admin_message", "", []);
                }
                s.Exec("INSERT INTO reports(user_id,target_type,target_id,description,category,created_at) VALUES($u,$ty,$id,$d,$c,$t)",
                    ("$u", caller.UserId), ("$ty", type), ("$id", target), ("$d", description), ("$c", category), ("$t", time.GetUtcNow().ToUnixTimeSeconds()));
                // Must directly follow the report insert, because the chat notice was inserted
                // earlier in the same session.
                return s.LastId();
            });
            // AdminMessage appears in the reply just when a picture was replaced, so the client
            // can show the notice at once.
            return admin is null
                ? ApiJson.Ok(new { ReportId = reportId })
                : ApiJson.Ok(new { ReportId = reportId, AdminMessage = chat.ToWire(admin) });
        });
    }

    /// <summary>
    /// A caller whose user row is gone, for example after deleting the account, gets unauthorized
    /// instead of an empty profile.
    /// </summary>
    static UserInfo Info(UserStore users, PublicUrls urls, long userId)
    {
        var u = users.Get(userId) ?? throw ApiException.Unauthorized();
        return u with { ProfilePictureUrl = urls.ToPublic(u.ProfilePictureUrl) };
    }

    public static PublicUrls Urls(this IServiceProvider sp) => (PublicUrls)sp.GetService(typeof(PublicUrls))!;
}
