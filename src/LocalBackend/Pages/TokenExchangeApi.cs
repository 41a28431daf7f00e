// POST /api/tavu_app/exchange_token: the caller's ID token (bearer, checked by the API group) for a custom
// token that opens the call page. The body is empty and not read.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.Pages;

public static class TokenExchangeApi
{
    public static void Map(RouteGroupBuilder api)
    {
        api.MapPost("/exchange_token", (HttpContext http, CallTokens tokens) =>
        {
            var caller = http.Caller();
            return Results.Json(new { custom_token = tokens.Issue(caller.AuthId, caller.UserId) }, ApiJson.Exact);
        });
    }
}
