// Test control (off unless asked for): POST /test/push sends a notification to every device whose token
// the user registered with "register_push_token"; a tap on it carries {"action", "payload"}.
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Push;

/// <summary>
/// Sends a test notification to the registered devices of one account. The handler resolves the
/// account, then its user id, reads that user's device tokens from the database and queues a
/// message for each with PushService.Send; open streams in PushApi carry it on. The answer lists
/// just the devices whose token the push service still knew.
/// </summary>
public static class PushControlApi
{
    public const string ClickAction = "TAVU_NOTIFICATION_CLICK";

    public static void Map(WebApplication app)
    {
        app.MapPost("/test/push", async (HttpRequest req, IdentityService ids, Api.UserStore users, Database db, PushService push) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var email = b.Str("email", required: false, maxLength: 254);
            var localId = b.Str("localId", required: false, maxLength: 128);
            // When both are given, localId wins and the email is not looked at; giving neither is
            // a bad request, while a failed lookup is a 404.
            var account = (localId is not null ? ids.FindAccount(localId) : email is not null ? ids.FindAccountByEmail(email)
                : throw ApiException.BadRequest("give 'email' or 'localId'")) ?? throw ApiException.NotFound("no such account");
            var userId = users.FindUserId(account.LocalId) ?? throw ApiException.NotFound("the account is not registered");
            var action = b.RequiredNonBlank("action", 64);
            var payload = b.Str("payload", required: false, maxLength: 4096) ?? "";
            var title = b.Str("title", required: false, maxLength: 200);
            var text = b.Str("body", required: false, maxLength: 1000);
            // Data values must be strings, so action and payload are packed as JSON text under one
            // key, and the receiver has to parse that value again.
            var data = new Dictionary<string, string>
            {
                ["data"] = JsonSerializer.Serialize(new { action, payload }),
            };

            var devices = db.Read(s => s.Query("SELECT device_id, token FROM push_tokens WHERE user_id=$u ORDER BY device_id",
                r => (Device: r.Str("device_id"), Token: r.Str("token")), ("$u", userId)));
            var sent = new List<object>();
            foreach (var (device, token) in devices)
            {
                // The message contains its own id, which Send assigns under the device's lock,
                // hence the callback; null means the token was replaced or evicted.
                var id = push.Send(token, n => PushApi.Message(n, title, text, ClickAction, data));
                if (id is not null) sent.Add(new { deviceId = device, messageId = id.Value.ToString(System.Globalization.CultureInfo.InvariantCulture) });
            }
            return Results.Json(new { localId = account.LocalId, sent }, ApiJson.Exact);
        });
    }
}
