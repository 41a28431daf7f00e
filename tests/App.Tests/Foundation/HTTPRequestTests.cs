/*
 * Checks the HTTP layer from JSON text to finished calls. WireJson writes request bodies from
 * public fields and maps typed replies by exact key, while HTTPRequest.ParseResponse is a more
 * lenient reader that ignores case. Get, Post and UploadFile run against a ScriptedServer, which
 * records what was sent, and report the outcome as a success flag with a value instead of
 * throwing. The token tests sign up on the real backend first, because the bearer header needs a
 * signed-in user.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Reply = Tavu.App.Tests.Foundation.ScriptedServer.Reply;

namespace Tavu.App.Tests.Foundation;

public class HTTPRequestTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    // The JSON reader fills the fields by reflection; their initialisers only say so to the compiler.
    sealed class Sample
    {
        public string? name = null;
        public int count;
        public float ratio;
        public bool on;
        public Inner? inner = null;
        /// <summary>
        /// Arrays are written out, but the dictionary and the property below are not: neither
        /// appears in the expected JSON.
        /// </summary>
        public int[] list = [1, 2];
        public Dictionary<string, string> map = new() { ["k"] = "v" };
        public string Property { get; set; } = "not written";
    }

    sealed class Inner
    {
        /// <summary>
        /// A null string is written as "", so a new Inner becomes {"title":"","big":0} both as a
        /// nested value and as a request body.
        /// </summary>
        public string? title = null;
        public long big = 0;
    }

    sealed class EnergyReply
    {
        /// <summary>
        /// The default of -1 tells a missing key from a sent zero.
        /// </summary>
        public float energy_points = -1;
        public Inner? inner = null;
    }

    [Fact]
    public void Request_bodies_write_public_fields_in_order_with_unset_strings_as_empty()
    {
        var json = WireJson.WriteRecord(new Sample { count = 3, ratio = 0.5f, on = true });
        // The unset inner object is written with its defaults and not as null, and the map and the
        // property are left out.
        Assert.Equal("{\"name\":\"\",\"count\":3,\"ratio\":0.5,\"on\":true,\"inner\":{\"title\":\"\",\"big\":0},\"list\":[1,2]}", json);
        Assert.Equal("{}", WireJson.WriteRecord(new object()));
    }

    /// <summary>
    /// ENERGY_POINTS differs from the field name in case alone, so it is skipped and the default of
    /// -1 stays. The large number lies one above 2^53, but the case compares just the title beside
    /// it.
    /// </summary>
    [Theory]
    [InlineData("{\"energy_points\":1234.5}", 1234.5f, null)]
    [InlineData("{\"ENERGY_POINTS\":7,\"other\":1}", -1f, null)]
    [InlineData("{\"inner\":{\"title\":\"t\",\"big\":9007199254740993}}", -1f, "t")]
    [InlineData("{}", -1f, null)]
    public void Typed_replies_match_keys_exactly_and_leave_missing_fields_at_their_defaults(string text, float energy, string? title)
    {
        var reply = (EnergyReply)WireJson.MapReply(typeof(EnergyReply), text);
        Assert.Equal(energy, reply.energy_points);
        Assert.Equal(title, reply.inner?.title);
    }

    /// <summary>
    /// The four texts are an array, a bare string, a word in a number field and a cut-off object.
    /// Any exception type will do, so callers shouldn't depend on a particular one.
    /// </summary>
    [Theory]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{\"energy_points\":\"many\"}")]
    [InlineData("{")]
    public void Typed_replies_of_another_shape_fail_to_map(string text) =>
        Assert.ThrowsAny<Exception>(() => WireJson.MapReply(typeof(EnergyReply), text));

    [Fact]
    public void The_general_reader_ignores_case_and_unknown_keys_and_reads_null_as_absent()
    {
        // Unlike the typed mapping above, this reader accepts USER_ID for user_id. The unknown
        // array is skipped and the null name reads as null.
        var info = HTTPRequest.ParseResponse<AuthManager.UserInfo>("{\"USER_ID\":42,\"Language\":\"english\",\"extra\":[1],\"name\":null}");
        Assert.Equal((42, "english", (string?)null), (info!.user_id, info.language, info.name));
        Assert.Null(HTTPRequest.ParseResponse<TavuDetail>("null"));
        // Blank text is refused as a bad argument, while malformed JSON gives an
        // InvalidOperationException that keeps the JsonException inside. The word null is neither:
        // it gives a null result.
        var blank = Assert.Throws<ArgumentException>(() => HTTPRequest.ParseResponse<TavuDetail>("   "));
        Assert.Equal("response", blank.ParamName);
        Assert.StartsWith("Response cannot be null or empty.", blank.Message);
        var broken = Assert.Throws<InvalidOperationException>(() => HTTPRequest.ParseResponse<TavuDetail>("{"));
        Assert.Equal("Failed to parse the response.", broken.Message);
        Assert.IsAssignableFrom<System.Text.Json.JsonException>(broken.InnerException);
    }

    /// <summary>
    /// The second case shows that keys are encoded too, that a space becomes %20 and not a plus
    /// sign, that é becomes its two UTF-8 bytes %C3%A9, and that ~ stays as it is.
    /// </summary>
    [Theory]
    [InlineData("/api/tavu_app/ice_breakers", "character_id", "7", "/api/tavu_app/ice_breakers?character_id=7")]
    [InlineData("/q", "k y", "a b&c=d/é~", "/q?k%20y=a%20b%26c%3Dd%2F%C3%A9~")]
    public void Get_appends_the_percent_encoded_query(string path, string key, string value, string expected)
    {
        using var server = new ScriptedServer(_ => new Reply(200, "ok"));
        using var app = new AppHarness(server.BaseUrl);
        var (ok, text) = app.Await(HTTPRequest.Get(path, new Dictionary<string, string> { [key] = value }, withAuth: false));
        Assert.Equal((true, "ok"), (ok, text));
        Assert.Equal(expected, Assert.Single(server.Requests).RawUrl);
    }

    [Fact]
    public void Get_with_an_empty_query_map_adds_no_question_mark()
    {
        using var server = new ScriptedServer(_ => new Reply(200, "ok"));
        using var app = new AppHarness(server.BaseUrl);
        app.Await(HTTPRequest.Get("/plain", new Dictionary<string, string>(), withAuth: false));
        Assert.Equal("/plain", Assert.Single(server.Requests).RawUrl);
    }

    /// <summary>
    /// A 304 counts as a failure for Get but still returns its empty text, whereas 404 and 500
    /// return null. Callers should test the flag and not the text.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"a\":1}", true, "{\"a\":1}", null)]
    [InlineData(204, "", true, "", null)]
    [InlineData(304, "", false, "", "Request failed with status code 304: ")]
    [InlineData(404, "{\"error\":\"not_found\"}", false, null, "Request failed: HTTP/1.1 404")]
    [InlineData(500, "boom", false, null, "Request failed: HTTP/1.1 500")]
    public void Get_results_by_status(int status, string body, bool ok, string? text, string? logged)
    {
        var path = "/status-" + Guid.NewGuid().ToString("N");
        using var server = new ScriptedServer(_ => new Reply(status, body));
        using var app = new AppHarness(server.BaseUrl);
        using var log = DevLog.Capture(app.Engine);
        var result = app.Await(HTTPRequest.Get(path, null, withAuth: false));
        Assert.Equal((ok, text), result);
        // For a success, only error lines that mention this status count, so another request's
        // failure in the log does not upset the check.
        if (logged is null) Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Request failed", StringComparison.Ordinal) && l.Text.Contains(status.ToString()));
        else Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void Failed_connections_are_results_for_every_operation()
    {
        // Nothing listens at this address, so the connection itself fails. Get, Post and
        // UploadFile must turn that into a false result and not let an exception through.
        using var app = new AppHarness(ScriptedServer.DeadUrl());
        Assert.Equal((false, (string?)null), app.Await(HTTPRequest.Get("/x", null, withAuth: false)));
        Assert.Equal((false, (object?)null), app.Await(HTTPRequest.Post("/x", new Inner(), withAuth: false, responseType: typeof(string))));
        Assert.Equal((false, (string?)null), app.Await(HTTPRequest.UploadFile([1, 2], "a.png")));
    }

    [Fact]
    public void Post_results_follow_the_response_type_and_any_status_below_400_succeeds()
    {
        using var server = new ScriptedServer(r => r.Path switch
        {
            "/moved" => new Reply(304),
            "/bad" => new Reply(422, "{\"error\":\"bad_request\"}"),
            "/list" => new Reply(200, "[1,2]"),
            _ => new Reply(200, "{\"energy_points\":12.5}"),
        });
        using var app = new AppHarness(server.BaseUrl);
        // Without a response type the reply body is dropped, so null beside true is a success.
        // With typeof(string) the raw text comes back, and with a record type the mapped object.
        Assert.Equal((true, (object?)null), app.Await(HTTPRequest.Post("/e", new Inner(), withAuth: false)));
        Assert.Equal((true, (object?)"{\"energy_points\":12.5}"), app.Await(HTTPRequest.Post("/e", new Inner(), false, typeof(string))));
        var (ok, record) = app.Await(HTTPRequest.Post<EnergyReply>("/e", new Inner(), false));
        Assert.True(ok);
        Assert.Equal(12.5f, record!.energy_points);
        // Post accepts a 304, which Get reports as a failure.
        Assert.Equal((true, (object?)null), app.Await(HTTPRequest.Post("/moved", new Inner(), false)));
        Assert.Equal((false, (object?)null), app.Await(HTTPRequest.Post("/bad", new Inner(), false, typeof(string))));
        // The status is 200, but an array can't be mapped to EnergyReply. That makes the whole
        // call a failed result, with no exception for the caller.
        Assert.Equal((false, (object?)null), app.Await(HTTPRequest.Post("/list", new Inner(), false, typeof(EnergyReply))));
        var posted = server.Requests.First();
        Assert.Equal("application/json", posted.ContentType?.Split(';')[0]);
        Assert.Equal("{\"title\":\"\",\"big\":0}", posted.Text);
    }

    [Fact]
    public void The_bearer_header_carries_the_users_id_token_and_only_when_asked()
    {
        using var server = new ScriptedServer(_ => new Reply(200, "{}"));
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("bearer");
        var token = app.Await(app.Auth.GetTokenAsync());
        // The account and its token come from the real backend. BaseURL moves to the scripted
        // server afterwards, so that the headers of the following calls can be inspected there.
        app.Services.BaseURL = server.BaseUrl;

        app.Await(HTTPRequest.Get("/with"));
        // Leaving withAuth out sends the header, but passing null explicitly does not; null here
        // acts like false.
        app.Await(HTTPRequest.Get("/absent", null, withAuth: null));
        app.Await(HTTPRequest.Post("/without", new Inner(), withAuth: false));
        app.Await(HTTPRequest.UploadFile([0xFF, 0xD8], "image_1.jpg"));
        // ToDictionary throws on a repeated key, so this also checks that no path was requested
        // twice.
        var byPath = server.Requests.ToDictionary(r => r.Path);
        Assert.Equal("Bearer " + token, byPath["/with"].Authorization);
        Assert.Null(byPath["/absent"].Authorization);
        Assert.Null(byPath["/without"].Authorization);
        var upload = byPath["/api/tavu_app/upload_file"];
        Assert.Equal("Bearer " + token, upload.Authorization);
        Assert.StartsWith("multipart/form-data; boundary=", upload.ContentType);
        // Quotes are removed first, so the check holds whether or not the multipart writer puts
        // them around the names.
        Assert.Contains("name=files; filename=image_1.jpg", upload.Text.Replace("\"", ""));
        Assert.Contains("Content-Type: image/png", upload.Text);
    }

    [Fact]
    public void Without_a_signed_in_user_the_header_is_sent_without_a_token()
    {
        using var server = new ScriptedServer(_ => new Reply(401, "{}"));
        using var app = new AppHarness(server.BaseUrl);
        Assert.Equal((false, (object?)null), app.Await(HTTPRequest.Post("/needs-token", new Inner())));
        // The header is still sent, with the scheme and no token after it. Trim makes the check
        // independent of a trailing space.
        Assert.Equal("Bearer", Assert.Single(server.Requests, r => r.Path == "/needs-token").Authorization?.Trim());
    }

    [Fact]
    public void Real_backend_calls_pass_with_the_token_and_fail_without()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("real");
        var (ok, text) = app.Await(HTTPRequest.Get(AuthManager.UserInfoEndpoint));
        Assert.True(ok);
        Assert.Contains("\"user_id\"", text);
        // The same endpoint that has just answered gives a failed result without the header, so
        // the success above was due to the token.
        Assert.Equal((false, (string?)null), app.Await(HTTPRequest.Get(AuthManager.UserInfoEndpoint, null, withAuth: false)));
    }
}
