/*
 * Checks WebClient and QueryString against a local HTTP server shared through the class fixture.
 * The server's echo route returns the method, target, headers and body it received as JSON, and
 * the tests compare these with what they asked for. Requests run inside FrameLoop.Run, so the
 * tests can also check that awaits resume on the frame thread. Together they separate the kinds of
 * outcome: an HTTP status, a failure without a status, a cancelled or faulted task, and a response
 * whose decoding gave nothing.
 */
using Tavu.Tests.Shared;
using System.Text.Json;
using Tavu.Engine.Media;
using Tavu.Engine.Net;

namespace Tavu.Engine.Tests.Net;

public sealed class WebClientTests(WebTestServer server) : IClassFixture<WebTestServer>
{
    /// <summary>
    /// The JsonDocument is left undisposed because the returned element reads from its memory and
    /// would be unusable afterwards.
    /// </summary>
    static JsonElement Json(WebResponse r) => JsonDocument.Parse(r.Text).RootElement;

    /// <summary>
    /// Each row is a flat list of alternating names and values with the expected string. A space
    /// becomes %20 and not a plus sign, and other text is escaped per UTF-8 byte: Ä gives %C3%84
    /// and 日 gives %E6%97%A5.
    /// </summary>
    public static TheoryData<string[], string> QueryCases => new()
    {
        { [], "" },
        { ["character_id", "7"], "?character_id=7" },
        { ["q", "a b&c=d"], "?q=a%20b%26c%3Dd" },
        { ["z", "1", "a", "2"], "?z=1&a=2" },
        { ["name", "Ääkkönen 日本"], "?name=%C3%84%C3%A4kk%C3%B6nen%20%E6%97%A5%E6%9C%AC" },
        { ["keep", "-._~AZaz09", "esc", "!*'()/?#+"], "?keep=-._~AZaz09&esc=%21%2A%27%28%29%2F%3F%23%2B" },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void Query_strings_encode_the_unreserved_set_only_and_keep_the_order(string[] flat, string expected)
    {
        // Turns z, 1, a, 2 into the pairs (z, 1) and (a, 2). A row must have an even number of
        // entries, or p[1] is out of range. An empty row gives no pairs and so no question mark.
        var pairs = flat.Chunk(2).Select(p => KeyValuePair.Create(p[0], p[1]));
        Assert.Equal(expected, QueryString.Build(pairs));
    }

    [Fact]
    public void Get_sends_the_headers_and_completes_on_the_frame_thread()
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            // Build supplies the leading question mark itself, so its result is appended directly
            // to the path.
            var r = await web.GetAsync(server.Url + "/echo" + QueryString.Build([new("q", "a b")]),
                [new("Authorization", "Bearer tok"), new("X-Custom", "yes")]);
            Assert.Same(engine.Dispatcher.FrameThread, Thread.CurrentThread);
            Assert.True(r.Succeeded);
            Assert.Equal(200, r.StatusCode);
            var echo = Json(r);
            Assert.Equal("GET", echo.GetProperty("method").GetString());
            // The server reports the target as received, which shows that the escapes were neither
            // decoded nor escaped twice on the way.
            Assert.Equal("/echo?q=a%20b", echo.GetProperty("target").GetString());
            Assert.Equal("Bearer tok", echo.GetProperty("authorization").GetString());
            Assert.Equal("yes", echo.GetProperty("custom").GetString());
        });
    }

    /// <summary>
    /// A 304 counts as success with no error, like the 2xx rows. For 404 and 500 the error is the
    /// status line, while the body is still delivered. HTTP allows no body with 204 or 304, hence
    /// the empty strings.
    /// </summary>
    public static TheoryData<int, bool, string, string?> StatusCases => new()
    {
        { 200, true, "body 200", null },
        { 204, true, "", null },
        { 304, true, "", null },
        { 404, false, "body 404", "HTTP/1.1 404 Not Found" },
        { 500, false, "body 500", "HTTP/1.1 500 Internal Server Error" },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Status_and_body_are_reported_as_they_came(int status, bool succeeded, string body, string? error)
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            var r = await web.GetAsync($"{server.Url}/status/{status}");
            Assert.Equal(status, r.StatusCode);
            Assert.Equal(succeeded, r.Succeeded);
            // Holds for 404 and 500 as well: the server answered, so these are failures of status
            // and not of the network.
            Assert.False(r.IsNetworkError);
            Assert.Equal(body, r.Text);
            Assert.Equal(error, r.Error);
        });
    }

    [Fact]
    public void Redirects_are_followed()
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            var r = await web.GetAsync(server.Url + "/redirect");
            Assert.Equal(200, r.StatusCode);
            // The target seen is that of the second request, so the caller gets the final response
            // and not the redirect.
            Assert.Equal("/echo?from=redirect", Json(r).GetProperty("target").GetString());
        });
    }

    [Fact]
    public void Post_sends_the_raw_utf8_body_with_its_content_type_and_no_authorization_unless_given()
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            // Holds accented letters and a character outside the basic plane, so a wrong encoding
            // or a re-escaped body would break the exact comparison below.
            const string body = """{"message":"hyvää päivää 👋","n":null}""";
            var r = await web.PostAsync(server.Url + "/echo", body, [new("Content-Type", "application/json")]);
            Assert.Same(engine.Dispatcher.FrameThread, Thread.CurrentThread);
            var echo = Json(r);
            Assert.Equal("POST", echo.GetProperty("method").GetString());
            // An exact match, so a charset suffix added to the content type would fail.
            Assert.Equal("application/json", echo.GetProperty("content_type").GetString());
            Assert.Equal(body, echo.GetProperty("body").GetString());
            Assert.Equal(JsonValueKind.Null, echo.GetProperty("authorization").ValueKind);

            // A custom method with an empty body and the headers the call page's request uses.
            var put = await web.SendAsync("put", server.Url + "/echo", [],
                [new("Authorization", "Bearer t2"), new("Content-Type", "application/json")]);
            var e2 = Json(put);
            Assert.Equal("PUT", e2.GetProperty("method").GetString());
            Assert.Equal("Bearer t2", e2.GetProperty("authorization").GetString());
            Assert.Equal("application/json", e2.GetProperty("content_type").GetString());
            Assert.Equal("", e2.GetProperty("body").GetString());
        });
    }

    [Fact]
    public void Upload_sends_one_file_part_as_multipart_form_data()
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            // The cast keeps the low eight bits, so the values run from 0 to 255 and start over:
            // index 256 holds 0 again. At 70,000 bytes the file contains every byte value,
            // including ones that are not valid text.
            var data = Enumerable.Range(0, 70_000).Select(i => (byte)i).ToArray();
            var r = await web.UploadAsync(server.Url + "/upload", new MultipartFile("files", "photo 1.jpg", "image/jpeg", data),
                [new("Authorization", "Bearer up")]);
            Assert.True(r.Succeeded, r.ToString());
            var echo = Json(r);
            Assert.Equal("files", echo.GetProperty("field").GetString());
            Assert.Equal("photo 1.jpg", echo.GetProperty("file").GetString());
            Assert.Equal("image/jpeg", echo.GetProperty("type").GetString());
            Assert.Equal(data.Length, echo.GetProperty("length").GetInt64());
            // Compared along with the length to catch altered bytes without echoing the file. The
            // sum is taken as long on both sides.
            Assert.Equal(data.Sum(b => (long)b), echo.GetProperty("sum").GetInt64());
            Assert.True(echo.GetProperty("multipart").GetBoolean());
        });
    }

    [Fact]
    public void A_refused_connection_and_a_time_out_are_failures_without_a_status()
    {
        // Binds to a port chosen by the system and releases it, which leaves an address that
        // refuses connections.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        var port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            var refused = await web.GetAsync($"http://127.0.0.1:{port}/x");
            // Failures of this sort are returned as a response with an error text, so the await
            // itself does not throw.
            Assert.True(refused.IsNetworkError);
            Assert.False(refused.Succeeded);
            Assert.False(string.IsNullOrEmpty(refused.Error));
            Assert.False(refused.TimedOut);

            // The route does not answer in time, so the short limit decides. TimedOut is what sets
            // this apart from the refused connection above.
            var slow = await web.GetAsync(server.Url + "/hang", timeout: TimeSpan.FromMilliseconds(200));
            Assert.True(slow.TimedOut);
            Assert.Equal(0, slow.StatusCode);
            Assert.Equal("Request timeout", slow.Error);

            using var cancel = new CancellationTokenSource();
            // Not awaited yet, so the request is pending when the token is cancelled. Unlike a
            // time-out, which yields a response, cancellation by the caller throws.
            var pending = web.GetAsync(server.Url + "/hang", cancel: cancel.Token);
            cancel.Cancel();
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => pending);
        });
    }

    // Each kind of content has its cap; longer bodies fail clearly, declared or not, and are not read to their end.
    [Theory]
    [InlineData("json", 1000, false, true)]
    [InlineData("json", ResponseLimits.Json, false, true)]
    [InlineData("json", ResponseLimits.Json + 1, false, false)]
    [InlineData("json", ResponseLimits.Json + 1, true, false)]
    [InlineData("json", 400L << 20, true, false)]
    [InlineData("picture", ResponseLimits.Json + 1, false, true)]
    [InlineData("picture", ResponseLimits.Picture + 1, true, false)]
    [InlineData("clip", ResponseLimits.Picture + 1, true, true)]
    [InlineData("clip", 400L << 20, false, false)]
    public void Responses_longer_than_their_kind_allows_fail_with_a_clear_error(string kind, long length, bool chunked, bool fits)
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            var url = $"{server.Url}/long/{length}?chunked={(chunked ? "true" : "false")}";
            // The kind picks the call whose limit applies: GetDecodedAsync with its default,
            // GetAsync with an explicit maxBytes, or GetAsync with its default. The same length
            // can thus end differently: ResponseLimits.Json + 1 fails as json but fits as a
            // picture.
            var r = kind switch
            {
                "picture" => (await web.GetDecodedAsync(url, (b, _) => Task.FromResult<byte[]?>(b))).Response,
                "clip" => await web.GetAsync(url, maxBytes: ResponseLimits.Clip),
                _ => await web.GetAsync(url),
            };
            Assert.Equal(fits, r.Succeeded);
            if (fits) Assert.Equal(length, r.Body.Length);
            else
            {
                // A body over the limit is dropped whole, so a caller cannot mistake a truncated
                // one for the real content.
                Assert.Empty(r.Body);
                Assert.Contains("larger than the limit", r.Error);
            }
        });
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("/relative/path")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void A_request_that_cannot_be_built_fails_the_task(string url)
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            // Called without await so that an exception thrown directly by GetAsync would surface
            // here. The error must travel in the task, which has to end as faulted and not as
            // cancelled.
            var task = web.GetAsync(url);
            await Assert.ThrowsAnyAsync<Exception>(() => task);
            Assert.True(task.IsFaulted);
        });
    }

    [Fact]
    public void A_decoded_download_runs_the_decoder_off_the_frame_thread_and_completes_on_it()
    {
        FrameLoop.Run(async engine =>
        {
            using var web = new WebClient();
            var frame = engine.Dispatcher.FrameThread;
            // Written by the decoder and read only after the await, so the two accesses cannot
            // overlap.
            Thread? decodedOn = null;
            var picture = await web.GetDecodedAsync(server.Url + "/picture", (bytes, ct) =>
            {
                decodedOn = Thread.CurrentThread;
                return ImageCodec.DecodeAsync(bytes, null, ct);
            }, timeout: TimeSpan.FromSeconds(30));
            Assert.Same(frame, Thread.CurrentThread);
            Assert.NotSame(frame, decodedOn);
            Assert.True(picture.Succeeded);
            // The caller owns the decoded texture and disposes it.
            using (var texture = picture.Value!)
            {
                Assert.Equal(6, texture.Width);
                Assert.Equal(4, texture.Height);
            }

            // Bytes that are no picture give no value; a failed status never reaches the decoder.
            var notPicture = await web.GetDecodedAsync(server.Url + "/bytes/100", (b, ct) => ImageCodec.DecodeAsync(b, null, ct));
            // The response and the decoded result succeed separately: the download went well here,
            // yet the overall Succeeded is false because there is no value.
            Assert.True(notPicture.Response.Succeeded);
            Assert.Null(notPicture.Value);
            Assert.False(notPicture.Succeeded);

            var called = false;
            var missing = await web.GetDecodedAsync<Texture>(server.Url + "/status/404", (b, ct) => { called = true; return Task.FromResult<Texture?>(null); });
            Assert.False(called);
            Assert.Equal(404, missing.Response.StatusCode);

            // An exception in the decoder ends as a null value and does not reach the awaiting
            // caller.
            var throwing = await web.GetDecodedAsync<string>(server.Url + "/bytes/10", (b, ct) => throw new InvalidDataException("bad"));
            Assert.Null(throwing.Value);
        });
    }
}
