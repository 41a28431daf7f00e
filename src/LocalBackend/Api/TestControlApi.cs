// Test control (off unless asked for): read the outbox, expire a user's ID tokens, set energy.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Identity;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Adds routes under /test that let a test inspect and change backend state over HTTP. The two POST
/// routes name an account by localId or email and go through Find, which turns a missing selector
/// into a bad request and an unknown account into not found. Identity data comes from
/// IdentityService and energy from UserStore, so /energy also has to translate the identity id into
/// a server user id.
/// </summary>
public static class TestControlApi
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/test");

        g.MapGet("/outbox", (HttpRequest req, IdentityService ids) =>
        {
            var mails = ids.Outbox(Query.Optional(req, "email", 254));
            return Results.Json(new
            {
                messages = mails.Select(m => new { id = m.Id, to = m.To, subject = m.Subject, body = m.Body, kind = m.Kind, oobCode = m.Code, createdAt = m.CreatedAt }),
            }, ApiJson.Exact);
        });

        g.MapPost("/expire_tokens", async (HttpRequest req, IdentityService ids) =>
        {
            var account = await AccountOf(req, ids);
            ids.ExpireIdTokens(account.LocalId);
            return Results.Json(new { localId = account.LocalId, expired = true }, ApiJson.Exact);
        });

        g.MapPost("/energy", async (HttpRequest req, IdentityService ids, UserStore users) =>
        {
            // Reads the body here instead of calling AccountOf, because energyPoints comes from
            // the same object.
            var b = await Body.ReadObjectAsync(req);
            var account = Find(ids, b.Str("email", required: false, maxLength: 254), b.Str("localId", required: false, maxLength: 128));
            // An identity account can exist before signup has created its server user; that case
            // ends as not found.
            var userId = users.FindUserId(account.LocalId) ?? throw ApiException.NotFound("the account is not registered");
            var energy = b.Int("energyPoints", min: 0, max: (long)UserStore.MaxEnergy)!.Value;
            users.SetEnergy(userId, energy);
            // Reports the energy read back from the store, not the number sent.
            return Results.Json(new { localId = account.LocalId, energyPoints = users.Energy(userId) }, ApiJson.Exact);
        });
    }

    static async Task<Account> AccountOf(HttpRequest req, IdentityService ids)
    {
        var b = await Body.ReadObjectAsync(req);
        return Find(ids, b.Str("email", required: false, maxLength: 254), b.Str("localId", required: false, maxLength: 128));
    }

    /// <summary>
    /// localId wins when both are given; email is then ignored.
    /// </summary>
    static Account Find(IdentityService ids, string? email, string? localId) =>
        (localId is not null ? ids.FindAccount(localId) : email is not null ? ids.FindAccountByEmail(email) : throw ApiException.BadRequest("give 'email' or 'localId'"))
        ?? throw ApiException.NotFound("no such account");
}
