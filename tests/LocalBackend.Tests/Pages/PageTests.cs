/*
 * Checks the backend's web pages over plain HTTP: who may exchange an ID token for a call link's
 * custom token, how long that link opens the call page, how values from the address are written
 * into it, and which screen the other paths show. CustomTokenAsync is the usual way in: it trades
 * a signed-up user's ID token for the custom token, which then goes into the ct parameter. The
 * tests share one backend and its clock through the fixture, so they sign up their own users.
 */
using System.Net;
using System.Text.Json.Nodes;
using Tavu.LocalBackend.Pages;

namespace Tavu.LocalBackend.Tests.PagesArea;

public class PageTests(BackendFixture f) : IClassFixture<BackendFixture>
{
    TestBackend B => f.B;

    /// <summary>
    /// The reply must hold custom_token and nothing else; an extra field would fail here, in the
    /// tests that use this helper.
    /// </summary>
    async Task<string> CustomTokenAsync(TestUser user)
    {
        var r = await B.SendAsync(HttpMethod.Post, "/api/tavu_app/exchange_token", user.IdToken);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        Assert.Equal(["custom_token"], r.Json.AsObject().Select(p => p.Key));
        return (string)r.Json["custom_token"]!;
    }

    /// <summary>
    /// A token that doesn't prove a live sign-in gives 401. A valid one whose user never registered
    /// with the app gives 403, because the caller is known but not admitted.
    /// </summary>
    [Theory]
    [InlineData("none", HttpStatusCode.Unauthorized)]
    [InlineData("garbage", HttpStatusCode.Unauthorized)]
    [InlineData("expired", HttpStatusCode.Unauthorized)]
    [InlineData("custom-token", HttpStatusCode.Unauthorized)]
    [InlineData("unregistered", HttpStatusCode.Forbidden)]
    [InlineData("valid", HttpStatusCode.OK)]
    public async Task The_token_exchange_takes_only_a_live_ID_token_of_a_registered_user(string kind, HttpStatusCode expected)
    {
        string? bearer;
        switch (kind)
        {
            case "none": bearer = null; break;
            case "garbage": bearer = "not.a.token"; break;
            case "expired":
                // The token is taken at sign-up and made stale through the test endpoint, so it is
                // well formed and differs from the valid case only in having expired.
                var u = await B.SignUpAsync();
                Assert.Equal(HttpStatusCode.OK, (await B.PostAsync("/test/expire_tokens", new { localId = u.LocalId })).Status);
                bearer = u.IdToken;
                break;
            // The product of one exchange can't be used as the bearer of the next, so a call link
            // can't renew itself.
            case "custom-token": bearer = await CustomTokenAsync(await B.SignUpAsync()); break;
            case "unregistered":
                // Signs up with the identity service alone, skipping the further registration that
                // makes a user known to the app.
                var s = await B.PostAsync("/identity/v1/signUp", new { email = B.NewEmail(), password = "secret-pass" });
                bearer = (string)s.Json["idToken"]!;
                break;
            default: bearer = (await B.SignUpAsync()).IdToken; break;
        }
        var r = await B.SendAsync(HttpMethod.Post, "/api/tavu_app/exchange_token", bearer);
        Assert.Equal(expected, r.Status);
        // The anchors demand exactly 43 characters of the URL-safe alphabet, so a token containing
        // dots or padding fails.
        if (expected == HttpStatusCode.OK) Assert.Matches("^[A-Za-z0-9_-]{43}$", (string)r.Json["custom_token"]!);
    }

    [Fact]
    public async Task The_call_page_opens_with_a_custom_token_until_it_expires()
    {
        var user = await B.SignUpAsync();
        var ct = await CustomTokenAsync(user);
        // Tier and entrypoint travel from the query into data attributes, where the page's script
        // can read them. The companion's name and picture come from the number in the path.
        var page = await B.GetAsync($"/call/3?ct={Uri.EscapeDataString(ct)}&from=tavu_app&entrypoint=call_button&tier=low");
        Assert.Equal(HttpStatusCode.OK, page.Status);
        Assert.Equal("text/html", page.ContentType);
        Assert.Contains("data-state=\"call\"", page.Text);
        Assert.Contains("Lirra", page.Text);
        Assert.Contains("data-tier=\"low\"", page.Text);
        Assert.Contains("data-entrypoint=\"call_button\"", page.Text);
        Assert.Contains("/media/companions/lirra/profile.png", page.Text);

        // The ID token itself is no custom token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await B.GetAsync($"/call/3?ct={Uri.EscapeDataString(user.IdToken)}")).Status);
        // Without ct the page is refused as well, although companion 3 exists.
        Assert.Equal(HttpStatusCode.Unauthorized, (await B.GetAsync("/call/3")).Status);

        // Moves the shared clock one second past the token's life, so no real waiting is needed.
        // The clock isn't set back, so tests that run later in this class start from the advanced
        // time and need tokens made after it.
        B.Time.Advance(CallTokens.Life + TimeSpan.FromSeconds(1));
        var late = await B.GetAsync($"/call/3?ct={Uri.EscapeDataString(ct)}");
        Assert.Equal(HttpStatusCode.Unauthorized, late.Status);
        Assert.Contains("This call link has expired", late.Text);
        // The refusal page must not name the companion to someone whose link is no longer valid.
        Assert.DoesNotContain("Lirra", late.Text);
    }

    [Fact]
    public async Task Values_from_the_address_are_encoded_and_the_page_runs_only_its_own_script()
    {
        var ct = await CustomTokenAsync(await B.SignUpAsync());
        // The entrypoint decodes to a quote and bracket followed by a script element, which would
        // break out of the attribute if written raw. The request uses the HTTP client directly
        // because the headers are checked below.
        using var resp = await B.Http.GetAsync(B.Url($"/call/1?ct={Uri.EscapeDataString(ct)}&entrypoint=%22%3E%3Cscript%3Ealert(1)%3C%2Fscript%3E&tier=%3Cb%3E"));
        var text = await resp.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script>alert", text);
        Assert.Contains("data-entrypoint=\"&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;\"", text);
        // The unknown tier <b> isn't echoed: the page falls back to high.
        Assert.Contains("data-tier=\"high\"", text);
        // Single fails if the header is missing or sent twice. Scripts run by nonce, and the
        // policy must not also allow inline code, or an injected script could run.
        var csp = resp.Headers.GetValues("Content-Security-Policy").Single();
        Assert.Contains("script-src 'nonce-", csp);
        Assert.DoesNotContain("unsafe-inline", csp);
        // The address carries the token, so it must not reach other sites as a referrer.
        Assert.Equal("no-referrer", resp.Headers.GetValues("Referrer-Policy").Single());
    }

    /// <summary>
    /// These paths are open without a token. Companion numbers that don't exist (0, 99) and text
    /// that is no number get 404, but still as an HTML page with a message to the reader.
    /// </summary>
    [Theory]
    [InlineData("/call/", HttpStatusCode.OK, "Open the call from the app")]
    [InlineData("/call", HttpStatusCode.OK, "Open the call from the app")]
    [InlineData("/call/0", HttpStatusCode.NotFound, "There is no one to call here")]
    [InlineData("/call/99", HttpStatusCode.NotFound, "There is no one to call here")]
    [InlineData("/call/abc", HttpStatusCode.NotFound, "There is no one to call here")]
    [InlineData("/features/video-chat", HttpStatusCode.OK, "3D Video Chat")]
    [InlineData("/features/create-a-roleplay", HttpStatusCode.OK, "Create Roleplay")]
    [InlineData("/features/nothing", HttpStatusCode.NotFound, "Page not found")]
    [InlineData("/pages/help", HttpStatusCode.OK, "Frequently asked questions")]
    [InlineData("/pages/helpline", HttpStatusCode.OK, "emergency number")]
    [InlineData("/pages/terms", HttpStatusCode.OK, "Terms of Service")]
    [InlineData("/pages/privacy", HttpStatusCode.OK, "Privacy Policy")]
    [InlineData("/pages/license", HttpStatusCode.OK, "End-User License Agreement")]
    [InlineData("/pages/data-collection", HttpStatusCode.OK, "Why we ask")]
    public async Task Pages_answer_with_their_screen(string path, HttpStatusCode status, string shows)
    {
        var r = await B.GetAsync(path);
        Assert.Equal(status, r.Status);
        Assert.Equal("text/html", r.ContentType);
        Assert.Contains(shows, r.Text);
    }

    [Fact]
    public void Every_feature_of_the_feature_table_has_a_page()
    {
        // A fixed list checked against the table's keys: removing or renaming one of these
        // features fails and names its path, while a feature added to the table has to be added
        // here to be covered.
        foreach (var path in new[] { "text-chat", "moments", "video-chat", "private-photos", "skinship", "roleplay", "create-a-roleplay", "3d-interaction", "change-scene" })
            Assert.True(InfoPages.Features.ContainsKey(path), path);
    }
}
