// Bearer ID tokens: checked before anything else about a request is looked at.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Identity;

namespace Tavu.LocalBackend.Http;

/// <summary>The signed-in server user of a request.</summary>
public sealed record Caller(long UserId, string AuthId, string Email);

/// <summary>
/// RequireIdToken puts a filter on a route group that resolves the bearer token to a Caller and
/// leaves it in the request's Items; handlers in that group fetch it with the Caller extension.
/// </summary>
public static class Auth
{
    /// <summary>
    /// Key under which the filter stores the Caller and the extension below finds it; Items lives
    /// only as long as one request.
    /// </summary>
    const string CallerKey = "tavu.caller";

    public static RouteGroupBuilder RequireIdToken(this RouteGroupBuilder group)
    {
        group.AddEndpointFilter(async (ctx, next) =>
        {
            var http = ctx.HttpContext;
            var token = BearerToken(http.Request);
            var ids = http.RequestServices.GetRequiredService<IdentityService>();
            // A missing or malformed header arrives here as a null token and ends in the same 401
            // as an expired or revoked one.
            var account = await ids.ValidateIdTokenAsync(token) ?? throw ApiException.Unauthorized();
            var users = http.RequestServices.GetRequiredService<UserStore>();
            // A valid identity account may have no server user. That is a 403, since signing in
            // again would not change it.
            var userId = users.FindUserId(account.LocalId) ?? throw ApiException.Forbidden("the account is not registered with the server");
            http.Items[CallerKey] = new Caller(userId, account.LocalId, account.Email);
            return await next(ctx);
        });
        return group;
    }

    public static string? BearerToken(HttpRequest request)
    {
        var values = request.Headers.Authorization;
        // Exactly one Authorization header is accepted, so there is no choosing between two
        // tokens.
        if (values.Count != 1) return null;
        var h = values[0];
        if (h is null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = h["Bearer ".Length..].Trim();
        return t.Length == 0 ? null : t;
    }

    /// <summary>
    /// Throws 401 when the filter has not run for this request, so a handler mapped outside a
    /// RequireIdToken group cannot get a null Caller.
    /// </summary>
    public static Caller Caller(this HttpContext http) =>
        http.Items[CallerKey] as Caller ?? throw ApiException.Unauthorized();
}
