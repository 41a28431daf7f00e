// Requests that need no sign-in cannot grow the backend without bound: each kind stays within its limit and
// keeps serving real users.
using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Tavu.LocalBackend.Media;
using Tavu.LocalBackend.Push;
using Tavu.LocalBackend.Socket;

namespace Tavu.LocalBackend.Tests;

/// <summary>
/// xUnit makes a new instance for each test and awaits InitializeAsync before it and DisposeAsync
/// after it, so each test floods a server of its own and the counts it reads hold nothing from
/// another test.
/// </summary>
public sealed class GrowthTests : IAsyncLifetime
{
    /// <summary>
    /// Small limits let a short loop run well past them: 120 registrations against 40 devices, 80
    /// handshakes against 20 pending places.
    /// </summary>
    const int Devices = 40, PendingConnects = 20;
    const long CacheBytes = 300_000, AnalyticsBytes = 64 * 1024;
    BackendServer _server = null!;
    readonly HttpClient _http = new();

    public async Task InitializeAsync() => _server = await BackendServer.StartAsync(new BackendOptions
    {
        EnableTestControl = true,
        PasswordIterations = Identity.PasswordHasher.MinIterations,
        Push = new PushServiceOptions { MaxDevices = Devices },
        Media = new MediaOptions { MaxCacheBytes = CacheBytes, FfmpegPath = "" },
        MaxAnalyticsBytes = AnalyticsBytes,
        Socket = new SocketServerOptions { MaxPendingConnects = PendingConnects },
    });

    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
    }

    /// <summary>
    /// Reads the running server's own container, for counters that the HTTP replies don't carry. A
    /// type that isn't registered comes back as null, and for a class the cast lets that through,
    /// so the failure shows at its first use.
    /// </summary>
    T Service<T>() => (T)_server.Services.GetService(typeof(T))!;

    /// <summary>
    /// The status is asserted here, so each call in a flood also proves that the registration was
    /// not refused.
    /// </summary>
    async Task<string> RegisterAsync(string device)
    {
        var r = await _http.PostAsJsonAsync(_server.BaseUrl + "/push/v1/register", new { deviceId = device });
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        return (string)JsonNode.Parse(await r.Content.ReadAsStringAsync())!["token"]!;
    }

    async Task<HttpStatusCode> StreamStatusAsync(string token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, _server.BaseUrl + "/push/v1/stream");
        req.Headers.Authorization = new("Bearer", token);
        // Returns once the headers are in. Waiting for the whole body could hang, since a stream
        // may stay open; disposing the response lets go of it.
        using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead);
        return resp.StatusCode;
    }

    [Fact]
    public async Task A_full_device_table_evicts_the_device_used_least_lately_and_never_refuses_an_install()
    {
        var first = await RegisterAsync("real-phone");
        // With 120 new ids after it, "real-phone" is the entry unused for longest. The count must
        // then be exactly 40: fewer would mean that more was evicted than needed.
        for (int i = 0; i < Devices * 3; i++) await RegisterAsync($"flood-{i}");
        Assert.Equal(Devices, Service<PushService>().DeviceCount);
        // The evicted device learns it at its next stream, registers again and is served.
        Assert.Equal(HttpStatusCode.Unauthorized, await StreamStatusAsync(first));
        var again = await RegisterAsync("real-phone");
        Assert.Equal(HttpStatusCode.OK, await StreamStatusAsync(again));
    }

    [Fact]
    public async Task Generated_pictures_keep_the_cache_within_its_limit()
    {
        var media = Service<MediaLibrary>();
        for (int i = 0; i < 60; i++)
        {
            var r = await _http.GetAsync($"{_server.BaseUrl}/media/companions/dovran/generated/snapshot_{i:x8}.png");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            // Checked after each picture, because a check after the loop would miss a cache that
            // went over its limit for a while.
            Assert.True(media.CacheBytes <= CacheBytes, $"{media.CacheBytes} bytes after {i + 1} pictures");
        }
        // Rules out a cache that keeps within its limit by storing nothing.
        Assert.True(media.CacheBytes > 0);
        // An evicted picture is made again, the same.
        var a = await _http.GetByteArrayAsync($"{_server.BaseUrl}/media/companions/dovran/generated/snapshot_{0:x8}.png");
        // The 0 in the braces is a constant, so both requests name snapshot_00000000.png, the
        // loop's first picture.
        var b = await _http.GetByteArrayAsync($"{_server.BaseUrl}/media/companions/dovran/generated/snapshot_{0:x8}.png");
        Assert.Equal(a, b);
    }

    [Fact]
    public async Task Analytics_events_keep_within_their_limit_newest_kept()
    {
        var log = Service<Api.AnalyticsLog>();
        // The 200 payloads alone come to 200,000 characters, about three times the limit of 65,536
        // bytes.
        var payload = new string('p', 1000);
        for (int i = 0; i < 200; i++)
        {
            var r = await _http.PostAsJsonAsync(_server.BaseUrl + "/api/tavu_app/log_event", new { event_name = $"e{i}", payload });
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        // The lower bound of 32,768 fails a log that drops far more than it must to get back under
        // the limit.
        Assert.InRange(log.Bytes, AnalyticsBytes / 2, AnalyticsBytes);
        var db = Service<Storage.Database>();
        Assert.Equal(1, db.Read(s => s.Long("SELECT COUNT(*) FROM analytics WHERE event_name='e199'")));
        Assert.Equal(0, db.Read(s => s.Long("SELECT COUNT(*) FROM analytics WHERE event_name='e0'")));
    }

    [Fact]
    public async Task Handshakes_that_never_connect_are_bounded_and_a_real_client_still_connects()
    {
        var sockets = Service<SocketServer>();
        for (int i = 0; i < PendingConnects * 4; i++)
            Assert.StartsWith("0{", await _http.GetStringAsync(_server.BaseUrl + "/socket.io/?EIO=4&transport=polling"));
        // The lower bound of 1 shows that the flood is really being counted. Each handshake before
        // this had to be answered with "0{", an Engine.IO open packet, even past the limit.
        Assert.InRange(sockets.PendingConnects, 1, PendingConnects);
        Assert.InRange(sockets.ConnectionCount, 1, PendingConnects);

        var user = await Socket.CompanionBackend.SignUpAsync(_server.BaseUrl, _http);
        await using var client = await Socket.RawSocket.ConnectAsync(new Uri(_server.BaseUrl), user.IdToken);
        Assert.Equal("authenticated", (await client.NextEventAsync())?.Name);
    }
}
