/*
 * These tests check who may call the app endpoints. One theory crosses a table of endpoints with
 * six kinds of bad token and expects 401. Another uses a good token on somebody else's thread and
 * expects 403, and the last ones call endpoints that need no token. Bad tokens are built here,
 * partly with the backend's own token service and key, so that each is wrong in a chosen way. The
 * backend is shared, and the tests that need accounts sign up new ones.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavu.LocalBackend.Tests;

public class AuthTests : IClassFixture<BackendFixture>
{
    readonly TestBackend _b;
    public AuthTests(BackendFixture f) => _b = f.B;

    /// <summary>Every endpoint that takes a token, each with a body that is wrong as well: authentication is answered first.</summary>
    public static TheoryData<string, string, string?> Endpoints => new()
    {
        { "GET", "/api/tavu_app/user_info", null },
        { "POST", "/api/tavu_app/report_energy_consumption", "{oops" },
        { "POST", "/api/tavu_app/reports", "{}" },
        { "POST", "/api/tavu_app/register_push_token", "[]" },
        { "POST", "/api/tavu_app/upload_file", "not multipart" },
        { "GET", "/api/tavu_app/messenger/messages?thread_id=x", null },
        { "GET", "/api/tavu_app/thread_config", null },
        { "POST", "/api/tavu_app/thread_config", "{\"thread_id\":5}" },
        { "GET", "/api/tavu_app/thread_background_catalog?thread_id=1.1", null },
        { "POST", "/api/tavu_app/thread_background_uploads", "{" },
        { "GET", "/api/tavu_app/album/media?thread_id=1.1&limit=abc", null },
        { "POST", "/api/tavu_app/delete_messages", "{\"thread_id\":\"9.9\"}" },
        { "GET", "/api/tavu_app/current_activity?tavu_id=999", null },
        { "GET", "/api/tavu_app/ice_breakers", null },
        { "GET", "/api/tavu_app/outfit_catalog?tavu_id=-1", null },
        { "POST", "/api/tavu_app/update_user_info", "{\"language\":7}" },
        { "POST", "/api/tavu_app/delete_account", "{}" },
        { "GET", "/api/tavu_app/moments/feed?character_id=1&cursor=0", null },
        { "GET", "/api/tavu_app/roleplay_list?tavu_id=1", null },
        { "POST", "/api/tavu_app/create_roleplay", "{}" },
        { "GET", "/api/tavu_app/has_active_roleplay?roleplay_id=1&tavu_id=1", null },
    };

    /// <summary>
    /// Crosses the tables: 21 endpoints times 6 token kinds gives 126 cases. A new row in Endpoints
    /// is therefore tested against all six kinds without further work.
    /// </summary>
    public static IEnumerable<object?[]> EndpointsAndTokens() =>
        from e in Endpoints
        from kind in new[] { "missing", "garbage", "unsigned", "foreign-key", "wrong-audience", "expired" }
        select new object?[] { e[0], e[1], e[2], kind };

    [Theory]
    [MemberData(nameof(EndpointsAndTokens))]
    public async Task Without_a_valid_ID_token_the_answer_is_401(string method, string path, string? body, string kind)
    {
        // Each case has its own user, because the endpoints include delete_account and the last
        // check needs this account to be still there.
        var u = await _b.SignUpAsync();
        // Each kind fails for a different reason: no token, no JWT at all, no signature, a
        // signature by an unknown key, a genuine token meant for speech, and a genuine one that is
        // too old. The clock is the backend's own, so "expired" is measured against the time the
        // server sees.
        var token = kind switch
        {
            "missing" => null,
            "garbage" => "not-a-token",
            "unsigned" => Unsigned(u),
            "foreign-key" => Forged(u, RSA.Create(2048), "tavu", _b.Time.GetUtcNow()),
            "wrong-audience" => ((Identity.TokenService)_b.Server.Services.GetService(typeof(Identity.TokenService))!).IssueSpeechToken(u.LocalId),
            "expired" => Forged(u, null, "tavu", _b.Time.GetUtcNow() - TimeSpan.FromHours(2)),
            _ => throw new ArgumentException(kind),
        };
        // The body goes out as listed, broken or not. A 400 here would mean that the endpoint read
        // the body before it checked the token.
        var r = await _b.SendAsync(new HttpMethod(method), path, token, body);
        Assert.Equal(HttpStatusCode.Unauthorized, r.Status);
        Assert.Equal("unauthorized", (string)r.Json["error"]!);
        // Nothing was done for the caller.
        Assert.Equal(HttpStatusCode.OK, (await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
    }

    /// <summary>
    /// Builds the token by hand as header, payload and signature in base64url. The header says alg
    /// none and the text ends in a dot, so the signature part is present but empty. The claims name
    /// a real user, which leaves the missing signature as the reason to refuse it.
    /// </summary>
    static string Unsigned(TestUser u)
    {
        static string B64(string s) => Base64UrlEncoder.Encode(Encoding.UTF8.GetBytes(s));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        return B64("{\"alg\":\"none\",\"typ\":\"JWT\"}") + "." +
               B64($"{{\"sub\":\"{u.LocalId}\",\"email\":\"{u.Email}\",\"aud\":\"tavu\",\"iss\":\"tavu-local-identity\",\"iat\":{now},\"exp\":{now + 3600},\"gen\":0}}") + ".";
    }

    /// <summary>A token with the right claims, signed by another key (or, with null, an expired one by the same claims and no valid key).</summary>
    string Forged(TestUser u, RSA? key, string audience, DateTimeOffset issued)
    {
        // A null key selects the expired variant; the audience argument is then not used.
        if (key is null)
        {
            // Expired but otherwise genuine: issue through the backend's own service at an earlier time.
            var own = (Identity.TokenService)_b.Server.Services.GetService(typeof(Identity.TokenService))!;
            var jwt = new JsonWebToken(u.IdToken);
            // Uses the backend's real key and the issuer read from the user's own token, with a
            // clock set to the past. Signature and claims are thus genuine, and the 401 has to
            // come from the age of two hours.
            var past = new Identity.TokenService(ExportKey(own), jwt.Issuer, new FixedTime(issued));
            return past.IssueIdToken(u.LocalId, u.Email, 0);
        }
        // With default times off, the handler adds no times from the system clock, and the token
        // carries just those set below.
        var handler = new JsonWebTokenHandler { SetDefaultTimesOnTokenCreation = false };
        // The header carries the key id of the user's real token although another key signs. The
        // id alone therefore gives no ground for refusal, and the signature itself has to be
        // checked. The token is valid for an hour from the issue time, so it is not expired
        // either.
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = "tavu-local-identity",
            Audience = audience,
            Claims = new Dictionary<string, object> { ["sub"] = u.LocalId, ["email"] = u.Email, ["gen"] = 0 },
            IssuedAt = issued.UtcDateTime,
            NotBefore = issued.UtcDateTime,
            Expires = issued.UtcDateTime.AddHours(1),
            SigningCredentials = new SigningCredentials(new RsaSecurityKey(key) { KeyId = new JsonWebToken(u.IdToken).Kid }, SecurityAlgorithms.RsaSha256),
        });
    }

    static RSA ExportKey(Identity.TokenService own)
    {
        var rsa = RSA.Create();
        // Passing true includes the private part, without which the copy could verify but not
        // sign.
        rsa.ImportParameters(own.Key.ExportParameters(true));
        return rsa;
    }

    /// <summary>
    /// A clock that stands still at the given moment, so a token service built on it issues tokens
    /// as of that time.
    /// </summary>
    sealed class FixedTime(DateTimeOffset at) : TimeProvider { public override DateTimeOffset GetUtcNow() => at; }

    [Theory]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={other}.1&cursor=0", null)]
    [InlineData("GET", "/api/tavu_app/thread_config?thread_id={other}.1", null)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"thread_id\":\"{other}.1\",\"media_type\":\"image\",\"media_url\":\"\"}")]
    [InlineData("GET", "/api/tavu_app/thread_background_catalog?thread_id={other}.1", null)]
    [InlineData("POST", "/api/tavu_app/thread_background_uploads", "{\"thread_id\":\"{other}.1\",\"media_type\":\"image\",\"media_url\":\"http://127.0.0.1/x.png\"}")]
    [InlineData("GET", "/api/tavu_app/album/media?thread_id={other}.1&limit=12", null)]
    [InlineData("POST", "/api/tavu_app/delete_messages", "{\"thread_id\":\"{other}.1\"}")]
    public async Task Another_users_thread_is_refused_and_left_untouched(string method, string path, string? body)
    {
        // Both accounts are real and the token is valid, so the 403 can only be about who owns the
        // thread.
        var me = await _b.SignUpAsync();
        var other = await _b.SignUpAsync();
        var chat = (Api.ChatStore)_b.Server.Services.GetService(typeof(Api.ChatStore))!;
        // The message is put straight into the store. It gives the request something to leak or
        // delete, and both are checked below.
        chat.Add($"{other.UserId}.1", other.UserId, "bot", "private words");
        // User ids are known only at run time, while attribute arguments must be constants, hence
        // the placeholder. For id 12, "{other}.1" becomes "12.1".
        path = path.Replace("{other}", other.UserId.ToString());
        body = body?.Replace("{other}", other.UserId.ToString());
        var r = await _b.SendAsync(new HttpMethod(method), path, me.IdToken, body);
        Assert.Equal(HttpStatusCode.Forbidden, r.Status);
        Assert.DoesNotContain("private words", r.Text);
        // Reads the thread again as its owner. Single fails if the message was deleted and also if
        // another one was added.
        var theirs = AppJson.Read<MessageApiResponse>((await _b.GetAsync($"/api/tavu_app/messenger/messages?thread_id={other.UserId}.1&cursor=0", other.IdToken)).Text);
        Assert.Equal("private words", theirs.Messages.Single().Content);
    }

    [Theory]
    [InlineData("/api/tavus")]
    [InlineData("/api/tavus/1")]
    [InlineData("/api/tavu_app/consent_requirements")]
    public async Task Directory_and_consents_need_no_token(string path) =>
        Assert.Equal(HttpStatusCode.OK, (await _b.GetAsync(path)).Status);

    [Fact]
    public async Task Log_event_needs_no_token()
    {
        var r = await _b.PostAsync("/api/tavu_app/log_event", new { event_name = "system/logout", session_id = "ABC234", auth_id = "", user_id = "", payload = "", version = "", os = "", device_model = "" });
        Assert.Equal(HttpStatusCode.OK, r.Status);
    }
}
