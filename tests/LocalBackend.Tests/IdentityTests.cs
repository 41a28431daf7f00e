/*
 * Checks sign-up, sign-in, token refresh, password reset and the signing key through the backend's
 * HTTP routes, and the password hasher by direct calls. IdentityTests shares one backend through
 * its fixture, so its tests work on newly made accounts to keep out of each other's way.
 * IdentityClockTests starts a backend inside each test, because those tests move the clock, use up
 * the sign-in allowance or restart the server on the same directory. Refusals are compared by HTTP
 * status, numeric code and message together, since a client may depend on any of the three.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Tavu.LocalBackend.Tests;

public class IdentityTests : IClassFixture<BackendFixture>
{
    readonly TestBackend _b;
    public IdentityTests(BackendFixture f) => _b = f.B;

    /// <summary>
    /// Status and code are checked apart because one code can come with two statuses:
    /// INVALID_CREDENTIAL is code 4 with 400 for a broken sign-up body and with 401 for an unknown
    /// refresh token. A reply without an error object fails here with a null reference.
    /// </summary>
    static void AssertError(Reply r, HttpStatusCode status, int code, string name)
    {
        Assert.Equal(status, r.Status);
        Assert.Equal(code, (int)r.Json["error"]!["code"]!);
        Assert.Equal(name, (string)r.Json["error"]!["message"]!);
    }

    [Fact]
    public async Task Sign_up_gives_a_session_with_an_RS256_ID_token_of_one_hour_signed_by_the_published_key()
    {
        var email = _b.NewEmail();
        var r = await _b.PostAsync("/identity/v1/signUp", new { email, password = "secret-pass" });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        var s = r.Json.AsObject();
        // Compares the names in order, so an added, missing or moved property fails.
        Assert.Equal(["localId", "email", "idToken", "refreshToken", "expiresIn"], s.Select(p => p.Key));
        Assert.Equal(email, (string)s["email"]!);
        // The lifetime is seconds written as a string. The cast would throw if the server sent a
        // JSON number.
        Assert.Equal("3600", (string)s["expiresIn"]!);

        // This constructor only parses the token. Nothing is known about the signature until
        // ValidateTokenAsync below.
        var jwt = new JsonWebToken((string)s["idToken"]!);
        Assert.Equal("RS256", jwt.Alg);
        Assert.Equal((string?)s["localId"], jwt.Subject);
        Assert.Equal("tavu", jwt.Audiences.Single());
        Assert.Equal(email, jwt.GetPayloadValue<string>("email")!);
        Assert.False(string.IsNullOrEmpty(jwt.Issuer));
        Assert.Equal(3600, jwt.GetPayloadValue<long>("exp") - jwt.GetPayloadValue<long>("iat"));

        // The token's kid must name the first published key, since that is the key the signature
        // is checked with.
        var jwks = (await _b.GetAsync("/identity/v1/jwks")).Json["keys"]![0]!;
        Assert.Equal(jwt.Kid, (string)jwks["kid"]!);
        var rsa = RSA.Create();
        // The public key is rebuilt from the published modulus and exponent alone, so the check
        // uses nothing that a client couldn't fetch for itself.
        rsa.ImportParameters(new RSAParameters { Modulus = Base64UrlEncoder.DecodeBytes((string)jwks["n"]!), Exponent = Base64UrlEncoder.DecodeBytes((string)jwks["e"]!) });
        // Lifetime is left out of this check: the handler would judge exp by the machine's clock,
        // while TestBackend has a clock of its own that tests can move. The hour was already
        // checked above as exp minus iat.
        var check = await new JsonWebTokenHandler().ValidateTokenAsync(jwt.EncodedToken, new TokenValidationParameters
        {
            IssuerSigningKey = new RsaSecurityKey(rsa), ValidAudience = "tavu", ValidIssuer = jwt.Issuer, ValidateLifetime = false,
        });
        Assert.True(check.IsValid);
    }

    /// <summary>
    /// EXISTING and NEW are markers that the test swaps for real addresses, because attribute
    /// arguments must be constants. The rows also fix how bad input is sorted: a missing password
    /// counts as weak, as "12345" does, while cut-off JSON, an array or a number as the e-mail give
    /// INVALID_CREDENTIAL rather than a server error.
    /// </summary>
    [Theory]
    [InlineData("/identity/v1/signUp", "{\"email\":\"EXISTING\",\"password\":\"secret-pass\"}", 400, 8, "EMAIL_EXISTS")]
    [InlineData("/identity/v1/signUp", "{\"email\":\"not-an-address\",\"password\":\"secret-pass\"}", 400, 11, "INVALID_EMAIL")]
    [InlineData("/identity/v1/signUp", "{\"email\":\"a b@example.com\",\"password\":\"secret-pass\"}", 400, 11, "INVALID_EMAIL")]
    [InlineData("/identity/v1/signUp", "{\"email\":\"NEW\",\"password\":\"12345\"}", 400, 23, "WEAK_PASSWORD")]
    [InlineData("/identity/v1/signUp", "{\"email\":\"NEW\"}", 400, 23, "WEAK_PASSWORD")]
    [InlineData("/identity/v1/signUp", "{\"email\":", 400, 4, "INVALID_CREDENTIAL")]
    [InlineData("/identity/v1/signUp", "[1,2]", 400, 4, "INVALID_CREDENTIAL")]
    [InlineData("/identity/v1/signUp", "{\"email\":5,\"password\":\"secret-pass\"}", 400, 4, "INVALID_CREDENTIAL")]
    [InlineData("/identity/v1/signInWithPassword", "{\"email\":\"NEW\",\"password\":\"secret-pass\"}", 400, 14, "EMAIL_NOT_FOUND")]
    [InlineData("/identity/v1/signInWithPassword", "{\"email\":\"EXISTING\",\"password\":\"wrong-pass\"}", 400, 12, "WRONG_PASSWORD")]
    [InlineData("/identity/v1/signInWithPassword", "{\"email\":\"@@\",\"password\":\"x\"}", 400, 11, "INVALID_EMAIL")]
    [InlineData("/identity/v1/sendPasswordReset", "{\"email\":\"NEW\"}", 400, 14, "EMAIL_NOT_FOUND")]
    [InlineData("/identity/v1/sendPasswordReset", "{\"email\":\"nope\"}", 400, 11, "INVALID_EMAIL")]
    [InlineData("/identity/v1/token", "{\"refreshToken\":\"made-up\"}", 401, 4, "INVALID_CREDENTIAL")]
    [InlineData("/identity/v1/token", "{}", 401, 4, "INVALID_CREDENTIAL")]
    [InlineData("/identity/v1/token", "not json", 401, 4, "INVALID_CREDENTIAL")]
    [InlineData("/identity/v1/lookup", "{\"idToken\":\"a.b.c\"}", 400, 4, "INVALID_CREDENTIAL")]
    public async Task Refusals_answer_with_the_clients_error_codes(string path, string body, int status, int code, string name)
    {
        // Signs up an account for each row, whether or not the row uses it. NEW becomes an address
        // that was never signed up, so a sign-in with it has to end in EMAIL_NOT_FOUND.
        var existing = await _b.SignUpAsync();
        body = body.Replace("EXISTING", existing.Email).Replace("NEW", _b.NewEmail());
        AssertError(await _b.PostAsync(path, body), (HttpStatusCode)status, code, name);
    }

    [Fact]
    public async Task Sign_in_matches_the_email_without_letter_case_and_lookup_names_the_account()
    {
        var u = await _b.SignUpAsync();
        // Two leading spaces and capitals must still find the account, so the server has to
        // normalise the address before it looks it up.
        var r = await _b.PostAsync("/identity/v1/signInWithPassword", new { email = "  " + u.Email.ToUpperInvariant(), password = u.Password });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(u.LocalId, (string)r.Json["localId"]!);
        var look = await _b.PostAsync("/identity/v1/lookup", new { idToken = (string)r.Json["idToken"]! });
        Assert.Equal(HttpStatusCode.OK, look.Status);
        Assert.Equal(u.LocalId, (string)look.Json["localId"]!);
        // Lookup gives the address as it was at sign-up, not in the form typed at sign-in.
        Assert.Equal(u.Email, (string)look.Json["email"]!);
        Assert.False((bool)look.Json["disabled"]!);
    }

    [Fact]
    public async Task A_disabled_account_cannot_sign_in_or_refresh()
    {
        var u = await _b.SignUpAsync();
        // Set on the server's own service rather than over HTTP. The tokens in u were issued
        // earlier and have not expired, so the refusals below come from the account's state.
        _b.Server.Services.GetService<Identity.IdentityService>()!.SetDisabled(u.LocalId, true);
        AssertError(await _b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password }), HttpStatusCode.BadRequest, 5, "USER_DISABLED");
        AssertError(await _b.PostAsync("/identity/v1/token", new { refreshToken = u.RefreshToken }), HttpStatusCode.BadRequest, 5, "USER_DISABLED");
        // The ID token is still within its hour and properly signed, so the API must look at the
        // account as well as the token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
    }

    [Fact]
    public async Task Password_reset_writes_the_outbox_and_the_new_password_revokes_old_refresh_tokens()
    {
        var u = await _b.SignUpAsync();
        var r = await _b.PostAsync("/identity/v1/sendPasswordReset", new { email = u.Email });
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(u.Email, (string)r.Json["email"]!);

        // Single fails unless exactly one message went to this address. The address is escaped
        // because characters such as "+" mean something else in a query string.
        var mail = (await _b.GetAsync("/test/outbox?email=" + Uri.EscapeDataString(u.Email))).Json["messages"]!.AsArray().Single()!;
        Assert.Equal(u.Email, (string)mail["to"]!);
        var code = (string)mail["oobCode"]!;
        Assert.Contains(code, (string)mail["body"]!);

        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/identity/v1/resetPassword", new { oobCode = code, newPassword = "brand-new-pass" })).Status);
        // A code works once. The second try carries a different password, and the last sign-in
        // below shows that it changed nothing: "brand-new-pass" still works.
        AssertError(await _b.PostAsync("/identity/v1/resetPassword", new { oobCode = code, newPassword = "another-pass" }), HttpStatusCode.BadRequest, 4, "INVALID_CREDENTIAL");
        // This refresh token dates from sign-up, before the reset, and the reset alone must have
        // ended it.
        AssertError(await _b.PostAsync("/identity/v1/token", new { refreshToken = u.RefreshToken }), HttpStatusCode.Unauthorized, 4, "INVALID_CREDENTIAL");
        AssertError(await _b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password }), HttpStatusCode.BadRequest, 12, "WRONG_PASSWORD");
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = "brand-new-pass" })).Status);
    }
}

/// <summary>
/// Each test disposes its own backend, even when an assertion fails, so a moved clock or a
/// throttled address never reaches another test.
/// </summary>
public class IdentityClockTests
{
    [Fact]
    public async Task More_than_ten_failed_sign_ins_in_fifteen_minutes_are_throttled_per_email()
    {
        await using var b = await TestBackend.StartAsync();
        var u = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        // Ten wrong passwords still get the ordinary 400. The eleventh attempt has the right
        // password and gets 429 all the same, so the throttle is applied whether or not the
        // password is correct; otherwise guessing could go on until it hit.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.BadRequest, (await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = "wrong" })).Status);
        var throttled = await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, throttled.Status);
        Assert.Equal(13, (int)throttled.Json["error"]!["code"]!);
        Assert.Equal("TOO_MANY_ATTEMPTS", (string)throttled.Json["error"]!["message"]!);
        // Another e-mail is not affected.
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/signInWithPassword", new { email = other.Email, password = other.Password })).Status);

        // One second past the window, so that all ten failures have aged out and none sits on its
        // edge.
        b.Time.Advance(TimeSpan.FromMinutes(15) + TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password })).Status);
    }

    [Fact]
    public async Task An_ID_token_expires_after_one_hour_and_the_refresh_token_gives_a_fresh_one()
    {
        await using var b = await TestBackend.StartAsync();
        var u = await b.SignUpAsync();
        b.Time.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
        // 59 + 1 minutes is exactly the token's 3600 seconds. It is refused at that moment, so it
        // is valid only while the time is before exp, with no grace for clock differences.
        b.Time.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
        // The same expired token gives 400 from lookup but 401 from the API.
        Assert.Equal(HttpStatusCode.BadRequest, (await b.PostAsync("/identity/v1/lookup", new { idToken = u.IdToken })).Status);

        var refreshed = await b.PostAsync("/identity/v1/token", new { refreshToken = u.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        Assert.Equal(u.LocalId, (string)refreshed.Json["localId"]!);
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/api/tavu_app/user_info", (string)refreshed.Json["idToken"]!)).Status);
    }

    [Fact]
    public async Task Test_control_expires_the_ID_tokens_of_one_user_only()
    {
        await using var b = await TestBackend.StartAsync();
        var u = await b.SignUpAsync();
        var other = await b.SignUpAsync();
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/test/expire_tokens", new { email = u.Email })).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/api/tavu_app/user_info", other.IdToken)).Status);
        // The test doesn't move the clock between expiring and refreshing, so the server has to
        // tell the new token from the expired ones without any passage of time to go by.
        var refreshed = await b.PostAsync("/identity/v1/token", new { refreshToken = u.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/api/tavu_app/user_info", (string)refreshed.Json["idToken"]!)).Status);
    }

    [Fact]
    public async Task The_signing_key_is_kept_owner_only_and_survives_a_restart_with_the_accounts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavu-backend-" + Guid.NewGuid().ToString("N"));
        try
        {
            TestUser u;
            // Both servers get this one clock, so the first server's ID token has not expired when
            // the second one reads it.
            var time = new ManualTime();
            // The block disposes the first server before the second opens the same directory. The
            // user is declared outside it so that the tokens outlive that server.
            await using (var b = await TestBackend.StartAsync(dir, time))
                u = await b.SignUpAsync();
            var key = Path.Combine(dir, Identity.SigningKeyStore.FileName);
            Assert.True(File.Exists(key));
            // .NET throws for Unix file modes on Windows. Elsewhere the comparison is exact, so a
            // single group or other bit fails it.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
            await using (var b = await TestBackend.StartAsync(dir, time))
            {
                // The first server signed this token, so it is accepted only if the second one
                // loaded the same key from disk. The matching user_id and the sign-in below show
                // that the account and its password hash were kept too.
                var info = await b.GetAsync("/api/tavu_app/user_info", u.IdToken);
                Assert.Equal(HttpStatusCode.OK, info.Status);
                Assert.Equal(u.UserId, (long)info.Json["user_id"]!);
                Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password })).Status);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public async Task The_test_control_surface_is_off_unless_enabled()
    {
        // Default options leave EnableTestControl unset, and the route must then answer 404 as if
        // it did not exist.
        await using var server = await BackendServer.StartAsync(new BackendOptions());
        using var http = new HttpClient();
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.BaseUrl + "/test/outbox")).StatusCode);
    }
}

public class PasswordHasherTests
{
    [Fact]
    public void Hashes_are_salted_per_user_and_verify_only_the_right_password()
    {
        // One password hashed twice must give two strings, and both must verify, so the salt has
        // to be readable from the stored string.
        var a = Identity.PasswordHasher.Hash("correct horse");
        var b = Identity.PasswordHasher.Hash("correct horse");
        Assert.NotEqual(a, b);
        Assert.True(Identity.PasswordHasher.Verify("correct horse", a));
        Assert.True(Identity.PasswordHasher.Verify("correct horse", b));
        Assert.False(Identity.PasswordHasher.Verify("correct horsE", a));
        // The stored string is split by "$" and its second field is the iteration count:
        // "pbkdf2-sha256$150000$..." gives 150000.
        Assert.True(int.Parse(a.Split('$')[1]) >= 100_000);
    }

    /// <summary>
    /// Each row must give false and not throw. The second equals the password itself, so a plain
    /// comparison can't pass, and the third is well formed but has only 1000 iterations, so a
    /// stored hash can't lower the work below the minimum.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain-text-password")]
    [InlineData("pbkdf2-sha256$1000$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$150000$not base64$AAAA")]
    public void Malformed_or_weakened_stored_hashes_never_verify(string stored) =>
        Assert.False(Identity.PasswordHasher.Verify("plain-text-password", stored));

    /// <summary>
    /// A count of 10,000 throws instead of being raised quietly to the minimum, so a wrong setting
    /// is noticed.
    /// </summary>
    [Fact]
    public void Fewer_than_the_minimum_iterations_are_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Identity.PasswordHasher.Hash("x", 10_000));
}
