/*
 * These tests send wrong requests and check that the answer is a clear client error with no side
 * effect. They cover bad values, malformed JSON bytes, wrong content types and foreign Host
 * headers. The usual path is to sign up a new user, send the request through the shared backend,
 * check status and error body, then read the account back to see that it did not change. Tables at
 * class level cross the JSON endpoints with the malformed bodies, so an endpoint added there gets
 * all of them.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tavu.LocalBackend.Tests;

public class BadInputTests : IClassFixture<BackendFixture>
{
    readonly TestBackend _b;
    public BadInputTests(BackendFixture f) => _b = f.B;

    // {me} is the caller's server user id.
    [Theory]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"language\":", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "[\"language\"]", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"language\":7}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"language\":\"klingon\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"birthday\":\"31/02/1990\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"is_private_mode_enabled\":\"yes\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"profile_picture_url\":\"file:///etc/passwd\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"accepted_consents\":[\"sell_my_soul\"]}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{\"name\":\"Ok\",\"accepted_consents\":\"my_ai_processing\"}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "{}", 400)]
    [InlineData("POST", "/api/tavu_app/update_user_info", "BIG", 413)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{}", 400)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{\"stt_processing_time_second\":\"10\"}", 400)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{\"stt_processing_time_second\":-5}", 400)]
    [InlineData("POST", "/api/tavu_app/report_energy_consumption", "{\"stt_processing_time_second\":1.5}", 400)]
    [InlineData("POST", "/api/tavu_app/reports", "{\"target_type\":\"image_message\",\"target_id\":\"no-such-mid\",\"description\":\"\",\"category\":\"\"}", 404)]
    [InlineData("POST", "/api/tavu_app/reports", "{\"target_type\":\"weather\",\"target_id\":\"1\",\"description\":\"\",\"category\":\"\"}", 400)]
    [InlineData("POST", "/api/tavu_app/register_push_token", "{\"device_id\":\"d\",\"device_type\":\"FRIDGE\",\"token\":\"t\"}", 400)]
    [InlineData("POST", "/api/tavu_app/register_push_token", "{\"device_id\":\"d\",\"device_type\":\"ANDROID\"}", 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1&cursor=-1", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1&cursor=abc", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.99&cursor=0", null, 404)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}.1.777&cursor=0", null, 404)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id={me}&cursor=0", null, 400)]
    [InlineData("GET", "/api/tavu_app/messenger/messages?thread_id='%20OR%201=1&cursor=0", null, 400)]
    [InlineData("GET", "/api/tavu_app/album/media?thread_id={me}.1&limit=0", null, 400)]
    [InlineData("GET", "/api/tavu_app/thread_config", null, 400)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"thread_id\":\"{me}.1\",\"media_type\":\"gif\",\"media_url\":\"http://127.0.0.1/a.gif\"}", 400)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"thread_id\":\"{me}.1\",\"media_type\":\"image\",\"media_url\":\"javascript:alert(1)\"}", 400)]
    [InlineData("POST", "/api/tavu_app/thread_config", "{\"media_type\":\"image\",\"media_url\":\"\"}", 400)]
    [InlineData("POST", "/api/tavu_app/thread_background_uploads", "{\"thread_id\":\"{me}.1\",\"media_type\":\"image\",\"media_url\":\"\"}", 400)]
    [InlineData("POST", "/api/tavu_app/delete_messages", "{\"thread_id\":\"{me}.42\"}", 404)]
    [InlineData("POST", "/api/tavu_app/delete_messages", "{\"thread_id\":17}", 400)]
    [InlineData("GET", "/api/tavu_app/current_activity?tavu_id=42", null, 404)]
    [InlineData("GET", "/api/tavu_app/current_activity", null, 400)]
    [InlineData("GET", "/api/tavu_app/ice_breakers?character_id=x", null, 400)]
    [InlineData("GET", "/api/tavu_app/outfit_catalog?tavu_id=42", null, 404)]
    [InlineData("GET", "/api/tavu_app/moments/feed?character_id=1", null, 400)]
    [InlineData("GET", "/api/tavu_app/has_active_roleplay?roleplay_id=1.5&tavu_id=1", null, 400)]
    [InlineData("POST", "/api/tavu_app/create_roleplay", "{\"tavu_id\":\"1\",\"name\":\" \",\"tavu_role\":\"a\",\"user_role\":\"b\",\"prologue\":\"c\",\"background_image\":\"\",\"opening_remark\":\"d\"}", 400)]
    [InlineData("POST", "/api/tavu_app/create_roleplay", "{\"tavu_id\":\"42\",\"name\":\"n\",\"tavu_role\":\"a\",\"user_role\":\"b\",\"prologue\":\"c\",\"background_image\":\"\",\"opening_remark\":\"d\"}", 404)]
    [InlineData("POST", "/api/tavu_app/create_roleplay", "{\"tavu_id\":\"1\",\"name\":\"n\",\"tavu_role\":\"a\",\"user_role\":\"b\",\"prologue\":\"c\",\"background_image\":\"ftp://x/y.png\",\"opening_remark\":\"d\"}", 400)]
    [InlineData("GET", "/api/tavus/abc", null, 400)]
    [InlineData("GET", "/api/tavus/42", null, 404)]
    [InlineData("POST", "/api/auth/signup", "{\"email\":\"a@b.co\"}", 400)]
    [InlineData("POST", "/api/tavu_app/log_event", "{\"session_id\":\"x\"}", 400)]
    public async Task Bad_requests_get_a_JSON_error_and_change_nothing(string method, string path, string? body, int status)
    {
        // A new user for each row gives a known start: an untouched profile, full energy and an
        // empty thread. The checks at the end rely on that.
        var u = await _b.SignUpAsync();
        // Taken before the request, to be compared as a whole afterwards.
        var before = await _b.GetAsync("/api/tavu_app/user_info", u.IdToken);
        // Seeds the caller's own thread, the one many rows address, so that a refused request that
        // still deletes or adds messages is noticed.
        Chat().Add($"{u.UserId}.1", u.UserId, "bot", "still here");
        // Fills in the caller's id. For id 17, "{me}.1" becomes "17.1", a thread of the caller,
        // and "{me}.99" becomes "17.99", which is expected to be unknown.
        path = path.Replace("{me}", u.UserId.ToString());
        // BIG stands for a body too long to write in an attribute. It has 70 * 1024 = 71,680
        // letters plus 11 characters of JSON around them, 71,691 bytes in all. The JSON is well
        // formed, so the 413 is about size alone.
        if (body == "BIG") body = "{\"name\":\"" + new string('x', 70 * 1024) + "\"}";
        body = body?.Replace("{me}", u.UserId.ToString());

        var r = await _b.SendAsync(new HttpMethod(method), path, u.IdToken, body);
        Assert.Equal((HttpStatusCode)status, r.Status);
        Assert.Equal("application/json", r.ContentType);
        // Every refusal must carry a readable message, also those that might be answered before
        // the endpoint's own code runs, such as the one for size.
        Assert.False(string.IsNullOrEmpty((string?)r.Json["message"]));

        // Comparing the full text catches a change in any field. This matters for rows that pair a
        // valid name with one bad value: the name must not be saved on its own.
        Assert.Equal(before.Text, (await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Text);
        var page = AppJson.Read<MessageApiResponse>((await _b.GetAsync($"/api/tavu_app/messenger/messages?thread_id={u.UserId}.1&cursor=0", u.IdToken)).Text);
        Assert.Equal("still here", page.Messages.Single().Content);
        // Reporting zero seconds is used as a way to read the balance, as it should cost nothing.
        // A balance of 4000 shows that refused reports, such as -5 or 1.5 seconds, neither took
        // nor added energy.
        var energy = AppJson.Read<ReportEnergyConsumptionResponse>((await _b.PostAsync("/api/tavu_app/report_energy_consumption", new { stt_processing_time_second = 0 }, u.IdToken)).Text);
        Assert.Equal(4000f, energy.energy_points);
    }

    // Every JSON endpoint, with the status its refusals of a malformed body use.
    static readonly (string Path, int Status)[] JsonEndpoints =
    [
        ("/api/auth/signup", 400), ("/api/tavu_app/log_event", 400), ("/api/tavu_app/update_user_info", 400),
        ("/api/tavu_app/delete_account", 400), ("/api/tavu_app/report_energy_consumption", 400), ("/api/tavu_app/register_push_token", 400),
        ("/api/tavu_app/reports", 400), ("/api/tavu_app/create_roleplay", 400), ("/api/tavu_app/delete_messages", 400),
        ("/api/tavu_app/thread_config", 400), ("/api/tavu_app/thread_background_uploads", 400),
        ("/identity/v1/signUp", 400), ("/identity/v1/signInWithPassword", 400), ("/identity/v1/sendPasswordReset", 400),
        ("/identity/v1/resetPassword", 400), ("/identity/v1/token", 401), ("/identity/v1/lookup", 400), ("/push/v1/register", 400),
        ("/test/expire_tokens", 400), ("/test/energy", 400), ("/test/companion/script", 400), ("/test/companion/emit", 400),
        ("/test/companion/expire_token", 400), ("/test/companion/energy", 400), ("/test/assets/version", 400), ("/test/push", 400),
        ("/test/speech/transcripts", 400),
    ];

    // The keys most endpoints read, so a lazy reader would trip over them too.
    static readonly (string Name, byte[] Body)[] MalformedBodies =
    [
        ("duplicate keys", Encoding.UTF8.GetBytes("{\"email\":\"a@b.co\",\"email\":\"c@d.co\",\"name\":\"x\",\"name\":\"y\"}")),
        ("lone surrogate", Encoding.UTF8.GetBytes("{\"email\":\"\\ud800@b.co\",\"name\":\"\\udc00\",\"event_name\":\"\\ud83d\"}")),
        ("invalid UTF-8", [.. "{\"email\":\""u8, 0xC3, 0x28, .. "@b.co\",\"name\":\""u8, 0xFF, .. "\",\"event_name\":\""u8, 0xED, 0xA0, 0x80, .. "\"}"u8]),
    ];

    /// <summary>
    /// Pairs each of the 27 endpoints with each of the 3 bodies, 81 cases. Rows carry the name of
    /// the body and not its bytes, which keeps test names readable; the test looks the bytes up
    /// again, so names must be unique.
    /// </summary>
    public static TheoryData<string, int, string> MalformedJson()
    {
        var data = new TheoryData<string, int, string>();
        foreach (var (path, status) in JsonEndpoints)
            foreach (var (name, _) in MalformedBodies) data.Add(path, status, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(MalformedJson))]
    public async Task Malformed_JSON_bodies_get_a_client_error_on_every_endpoint(string path, int status, string body)
    {
        // A new account for each case, since delete_account is among the endpoints and must not
        // affect the others.
        var u = await _b.SignUpAsync();
        // The body is sent as raw bytes because a string could not carry invalid UTF-8: encoding
        // it would replace the broken parts.
        var content = new ByteArrayContent(MalformedBodies.Single(b => b.Name == body).Body);
        // Without the JSON type the request could be refused for its content type, and the body
        // would never be parsed.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var r = await _b.SendAsync(HttpMethod.Post, path, u.IdToken, content: content);
        // The status comes from the table because it is not the same everywhere:
        // /identity/v1/token answers 401, the other endpoints 400.
        Assert.Equal((HttpStatusCode)status, r.Status);
        Assert.Equal("application/json", r.ContentType);
        // The two families shape errors differently. Identity endpoints nest an object with a
        // numeric code under "error", while the rest give a text in "message", which must name one
        // of the two known causes.
        if (path.StartsWith("/identity/")) Assert.Equal(4, (int)r.Json["error"]!["code"]!);
        else Assert.Matches("repeats a key|not valid UTF-8", (string)r.Json["message"]!);
        // The account is still there (delete_account read the body before acting).
        Assert.Equal(HttpStatusCode.OK, (await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Status);
    }

    [Theory]
    [InlineData("application/json", 200)]
    [InlineData("application/json; charset=utf-8", 200)]
    [InlineData("Application/JSON", 200)]
    [InlineData("application/merge-patch+json", 200)]
    [InlineData("text/plain", 415)]
    [InlineData("text/plain; charset=utf-8", 415)]
    [InlineData("application/x-www-form-urlencoded", 415)]
    [InlineData("multipart/form-data; boundary=x", 415)]
    [InlineData("text/json", 415)]
    [InlineData(null, 415)]
    public async Task JSON_is_read_only_when_sent_as_JSON(string? contentType, int status)
    {
        var u = await _b.SignUpAsync();
        // The body is the same good JSON in every row, so only the header decides. Letter case, a
        // charset parameter and a +json suffix are accepted; text/json is not, though it looks
        // close.
        var content = new ByteArrayContent("{\"name\":\"Renamed\"}"u8.ToArray());
        // Added without validation so that the header goes out as written. Null leaves it out
        // altogether, as ByteArrayContent sets no type of its own.
        if (contentType is not null) content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        var r = await _b.SendAsync(HttpMethod.Post, "/api/tavu_app/update_user_info", u.IdToken, content: content);
        Assert.Equal((HttpStatusCode)status, r.Status);
        var name = (string?)(await _b.GetAsync("/api/tavu_app/user_info", u.IdToken)).Json["name"];
        // A new account has an empty name, so a refused request must leave it empty. This shows
        // that a 415 was not sent after the change had been made.
        Assert.Equal(status == 200 ? "Renamed" : "", name);
    }

    [Fact]
    public async Task Cross_site_simple_posts_do_not_count_as_sign_in_failures()
    {
        var u = await _b.SignUpAsync();
        // Two more attempts than the limit, so that if they counted as failures the account would
        // be locked by the end.
        for (int i = 0; i < Identity.IdentityService.MaxFailedSignIns + 2; i++)
        {
            // A browser lets any site post text/plain without asking the server first. The body is
            // a proper sign-in with a wrong password, and only its type is unfit. If such posts
            // counted, a foreign page could lock a user out.
            var wrong = new StringContent($"{{\"email\":\"{u.Email}\",\"password\":\"wrong-{i}\"}}", Encoding.UTF8, "text/plain");
            Assert.Equal(HttpStatusCode.BadRequest, (await _b.SendAsync(HttpMethod.Post, "/identity/v1/signInWithPassword", content: wrong)).Status);
        }
        // The right password sent as JSON still works, which proves that none of the attempts
        // above was counted.
        Assert.Equal(HttpStatusCode.OK, (await _b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password })).Status);
    }

    [Theory]
    [InlineData("127.0.0.1", 200)]
    [InlineData("localhost", 200)]
    [InlineData("LOCALHOST.", 200)]
    [InlineData("[::1]", 200)]
    [InlineData("127.5.6.7", 200)]
    [InlineData("evil.example", 400)]
    [InlineData("127.0.0.1.evil.example", 400)]
    [InlineData("localhost.evil.example", 400)]
    [InlineData("192.168.1.20", 400)]
    [InlineData("backend.test", 400)]
    public async Task Only_loopback_host_names_are_served(string host, int status)
    {
        // The real port is kept in the header, so that only the name differs between rows.
        var port = new Uri(_b.Server.BaseUrl).Port;
        // A health check, an API route and the socket.io handshake: the host check has to stand in
        // front of all three, not just the API.
        foreach (var path in new[] { "/health", "/api/tavus", "/socket.io/?EIO=4&transport=polling" })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, _b.Url(path));
            // Changes the header only; the connection still goes to the backend's own address.
            // This is what a browser sends when a foreign name has been made to resolve to
            // loopback.
            req.Headers.Host = $"{host}:{port}";
            using var resp = await _b.Http.SendAsync(req);
            Assert.Equal((HttpStatusCode)status, resp.StatusCode);
        }
    }

    [Fact]
    public async Task A_configured_host_name_is_served()
    {
        // Host names are given at start, so this needs a server of its own.
        await using var server = await BackendServer.StartAsync(new BackendOptions { HostNames = ["backend.test"], PasswordIterations = Identity.PasswordHasher.MinIterations });
        using var http = new HttpClient();
        // The second name shows that configuring one host adds that host and does not turn the
        // check off.
        foreach (var (host, status) in new[] { ("backend.test", HttpStatusCode.OK), ("other.test", HttpStatusCode.BadRequest) })
        {
            using var req = new HttpRequestMessage(HttpMethod.Get, server.BaseUrl + "/health");
            // Sent without a port this time, so a bare name must be matched as well.
            req.Headers.Host = host;
            Assert.Equal(status, (await http.SendAsync(req)).StatusCode);
        }
    }

    /// <summary>
    /// Takes the store from the running server's services, so a test can place a message from the
    /// bot without a request.
    /// </summary>
    Api.ChatStore Chat() => (Api.ChatStore)_b.Server.Services.GetService(typeof(Api.ChatStore))!;
}
