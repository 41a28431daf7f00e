// Test control of the companion (off unless asked for): script a thread's next replies and events, push an
// event now, expire a token with its notice, set energy with its update.
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Identity;

namespace Tavu.LocalBackend.Companion;

/// <summary>
/// Lets a test steer the companion over plain HTTP while an app is connected to it. Each route
/// reads a JSON object and resolves its account through Find, then either hands replies and events
/// to the CompanionScript or acts on the account and emits to its open sessions. Events to be
/// scripted and events to be pushed now pass the same Event check, so both take the same shape.
/// CompanionEndpoint maps these routes only when test control is on.
/// </summary>
public static class CompanionControlApi
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/test/companion");

        // The account only has to exist: the script is keyed by thread id alone. The whole body is
        // checked before Add, so a bad event queues nothing.
        g.MapPost("/script", async (HttpRequest req, IdentityService ids, CompanionScript script) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var account = Find(ids, b);
            var thread = b.Str("threadId", maxLength: 64)!;
            var replies = b.StrArray("replies", required: false, maxItems: 64, maxLength: 4000) ?? [];
            var events = Events(b["events"]);
            script.Add(thread, replies, events);
            return Results.Json(new { localId = account.LocalId, threadId = thread, replies = replies.Count, events = events.Count }, ApiJson.Exact);
        });

        // One body object both names the account and is the event, with "name" and "args" beside
        // "email" or "localId". With no open session the call still succeeds and reports 0
        // connections.
        g.MapPost("/emit", async (HttpRequest req, IdentityService ids, CompanionHub hub) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var account = Find(ids, b);
            var e = Event(b);
            var sent = 0;
            foreach (var s in hub.SessionsOf(account.LocalId)) { CompanionHub.Send(s, e); sent++; }
            return Results.Json(new { localId = account.LocalId, connections = sent }, ApiJson.Exact);
        });

        g.MapPost("/expire_token", async (HttpRequest req, IdentityService ids, CompanionHub hub) =>
        {
            var account = Find(ids, await Body.ReadObjectAsync(req));
            // Expiry comes first, so a client that reacts to its notice at once does so after the
            // tokens were expired.
            ids.ExpireIdTokens(account.LocalId);
            var sent = 0;
            foreach (var s in hub.SessionsOf(account.LocalId)) { CompanionHub.TokenExpired(s); sent++; }
            return Results.Json(new { localId = account.LocalId, connections = sent }, ApiJson.Exact);
        });

        g.MapPost("/energy", async (HttpRequest req, IdentityService ids, UserStore users, CompanionHub hub) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var account = Find(ids, b);
            var userId = users.FindUserId(account.LocalId) ?? throw ApiException.NotFound("the account is not registered");
            users.SetEnergy(userId, b.Int("energyPoints", min: 0, max: (long)UserStore.MaxEnergy)!.Value);
            // Read back from the store, so the sessions and the caller get the stored value rather
            // than the requested one.
            var energy = (float)users.Energy(userId);
            foreach (var s in hub.SessionsOf(account.LocalId)) s.Connection.Emit("energy_update", new { energy_points = energy });
            return Results.Json(new { localId = account.LocalId, energyPoints = energy }, ApiJson.Exact);
        });
    }

    /// <summary>
    /// "localId" wins when both are given, and an unknown one does not fall back to "email".
    /// Neither is a bad request; no match is not found.
    /// </summary>
    static Account Find(IdentityService ids, JsonObject b)
    {
        var email = b.Str("email", required: false, maxLength: 254);
        var localId = b.Str("localId", required: false, maxLength: 128);
        return (localId is not null ? ids.FindAccount(localId) : email is not null ? ids.FindAccountByEmail(email) : throw ApiException.BadRequest("give 'email' or 'localId'"))
            ?? throw ApiException.NotFound("no such account");
    }

    static List<ScriptedEvent> Events(JsonNode? node)
    {
        if (node is null) return [];
        if (node is not JsonArray a || a.Count > 64) throw ApiException.BadRequest("'events' must be an array of at most 64 events");
        return a.Select(e => e is JsonObject o ? Event(o) : throw ApiException.BadRequest("each event is an object")).ToList();
    }

    static ScriptedEvent Event(JsonObject o)
    {
        var name = o.Str("name", maxLength: 64)!;
        if (name.Length == 0) throw ApiException.BadRequest("'name' is empty");
        // A missing or null "args" means no arguments; a ninth argument refuses the event.
        var args = o["args"] switch
        {
            null => [],
            JsonArray arr when arr.Count <= 8 => arr.Select(x => JsonSerializer.SerializeToElement(x)).ToArray(),
            _ => throw ApiException.BadRequest("'args' must be an array of at most 8 arguments"),
        };
        // The decoded bytes are dropped and the text is kept; this only makes a malformed argument
        // fail the request here. "base64:AAEC" passes as three bytes, while "base64:abc" is
        // refused for its length.
        foreach (var a in args)
        {
            if (a.ValueKind != JsonValueKind.String || a.GetString() is not { } t || !t.StartsWith("base64:", StringComparison.Ordinal)) continue;
            try { Convert.FromBase64String(t["base64:".Length..]); }
            catch (FormatException) { throw ApiException.BadRequest("a 'base64:' argument is not base64"); }
        }
        return new ScriptedEvent(name, args);
    }
}
