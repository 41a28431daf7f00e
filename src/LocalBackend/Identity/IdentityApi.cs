// The identity service's REST protocol under /identity/v1 (docs/protocols.md).
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.Identity;

/// <summary>
/// Maps HTTP calls onto IdentityService and TokenService. ReadAsync and Str turn each ApiException
/// into an IdentityException, so malformed input also gets the nested error shape of this protocol.
/// Replies use ApiJson.Exact, because the anonymous types already spell the camelCase keys.
/// </summary>
public static class IdentityApi
{
    public const string Prefix = "/identity/v1";

    public static void Map(WebApplication app)
    {
        // No token filter is put on this group: the calls here serve clients that have no ID token
        // yet, and lookup takes its token from the body.
        var g = app.MapGroup(Prefix);
        g.MapPost("/signUp", async (HttpRequest req, IdentityService ids) =>
        {
            var b = await ReadAsync(req);
            return SessionReply(ids.SignUp(Str(b, "email"), Str(b, "password")));
        });
        g.MapPost("/signInWithPassword", async (HttpRequest req, IdentityService ids) =>
        {
            var b = await ReadAsync(req);
            return SessionReply(ids.SignIn(Str(b, "email"), Str(b, "password")));
        });
        g.MapPost("/sendPasswordReset", async (HttpRequest req, IdentityService ids) =>
        {
            var b = await ReadAsync(req);
            return Results.Json(new { email = ids.SendPasswordReset(Str(b, "email")) }, ApiJson.Exact);
        });
        g.MapPost("/resetPassword", async (HttpRequest req, IdentityService ids) =>
        {
            var b = await ReadAsync(req);
            return Results.Json(new { email = ids.ResetPassword(Str(b, "oobCode"), Str(b, "newPassword")) }, ApiJson.Exact);
        });
        // Reads the body itself because ReadAsync and Str answer 400, while here an unreadable
        // body or token must give the same 401 as an unknown token.
        g.MapPost("/token", async (HttpRequest req, IdentityService ids) =>
        {
            JsonObject b;
            try { b = await Body.ReadObjectAsync(req); }
            catch (ApiException) { throw IdentityException.InvalidCredential(401); }
            string? token;
            // A missing token stays null and is refused inside Refresh, also with 401. The limit
            // of 256 matches the one Refresh applies.
            try { token = b.Str("refreshToken", required: false, maxLength: 256); }
            catch (ApiException) { throw IdentityException.InvalidCredential(401); }
            return SessionReply(ids.Refresh(token));
        });
        g.MapPost("/lookup", async (HttpRequest req, IdentityService ids) =>
        {
            var b = await ReadAsync(req);
            // An ID token may be up to 8192 characters long, against 2048 for the other fields
            // read through Str.
            var account = await ids.ValidateIdTokenAsync(Str(b, "idToken", 8192));
            // The service returns null for any token it does not accept, and the reply is a 400
            // that does not say which check failed.
            if (account is null) throw IdentityException.InvalidCredential();
            return Results.Json(new { localId = account.LocalId, email = account.Email, disabled = account.Disabled }, ApiJson.Exact);
        });
        g.MapGet("/jwks", (TokenService tokens) => Results.Json(tokens.Jwks(), ApiJson.Exact));
    }

    /// <summary>
    /// Folds each body error, whether size, content type or syntax, into INVALID_CREDENTIAL with
    /// status 400, so the 413 and 415 of Body do not show under this prefix.
    /// </summary>
    static async Task<JsonObject> ReadAsync(HttpRequest req)
    {
        try { return await Body.ReadObjectAsync(req); }
        catch (ApiException) { throw IdentityException.InvalidCredential(); }
    }

    /// <summary>A missing string reads as null (the operation then refuses it with its own code); a wrong type is a malformed body.</summary>
    static string? Str(JsonObject b, string key, int maxLength = 2048)
    {
        // With required set to false, the ApiException caught here means a value that is not a
        // string or is over maxLength.
        try { return b.Str(key, required: false, maxLength: maxLength); }
        catch (ApiException) { throw IdentityException.InvalidCredential(); }
    }

    /// <summary>
    /// Shared by the three calls that return a session, so sign-up, sign-in and refresh answer with
    /// the same five keys.
    /// </summary>
    static IResult SessionReply(Session s) => Results.Json(new
    {
        localId = s.LocalId,
        email = s.Email,
        idToken = s.IdToken,
        refreshToken = s.RefreshToken,
        expiresIn = s.ExpiresIn,
    }, ApiJson.Exact);
}
