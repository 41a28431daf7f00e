// A real backend on loopback per test class, with a clock the tests move, and helpers that speak to it.
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavu.LocalBackend.Tests;

/// <summary>
/// Stands still until Advance is called, so expiry can be tested to the tick. Only the wall clock
/// and the time zone are replaced: timers made through this provider still run on real time.
/// </summary>
public sealed class ManualTime : TimeProvider
{
    DateTimeOffset _now = new(2026, 3, 10, 9, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// The lock is needed because server threads read the time while a test moves it, and a
    /// DateTimeOffset is too wide to be read in one step.
    /// </summary>
    public override DateTimeOffset GetUtcNow() { lock (this) return _now; }
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    public void Advance(TimeSpan by) { lock (this) _now += by; }
}

/// <summary>
/// LocalId is the identity service's name for the account, UserId the number the server gave it at
/// registration.
/// </summary>
public sealed record TestUser(string Email, string Password, string LocalId, long UserId, string IdToken, string RefreshToken);

/// <summary>
/// The answer copied out of the response, so it stays readable after that is disposed. Json parses
/// Text anew at each call and throws if it is not JSON.
/// </summary>
public sealed record Reply(HttpStatusCode Status, string Text, string? ContentType)
{
    public JsonNode Json => JsonNode.Parse(Text)!;
}

/// <summary>
/// Built only through StartAsync, so an instance always has a started server. The tests and the
/// server share one clock: Time.Advance moves what the server sees.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public BackendServer Server { get; }
    public ManualTime Time { get; }
    public HttpClient Http { get; } = new();
    int _counter;

    TestBackend(BackendServer server, ManualTime time) { Server = server; Time = time; }

    /// <summary>
    /// The path must begin with a slash, as nothing is put between it and the base address.
    /// </summary>
    public string Url(string path) => Server.BaseUrl + path;

    /// <summary>
    /// Pass a data folder or a clock to share it with another backend; without a clock a fresh one
    /// starts at the fixed time.
    /// </summary>
    public static async Task<TestBackend> StartAsync(string? dataDir = null, ManualTime? time = null, Tavu.LocalBackend.Media.MediaOptions? media = null)
    {
        time ??= new ManualTime();
        // The lowest permitted iteration count keeps the many sign-ups of the tests quick.
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            DataDir = dataDir,
            EnableTestControl = true,
            Time = time,
            PasswordIterations = Identity.PasswordHasher.MinIterations,
            Media = media ?? new(),
        });
        return new TestBackend(server, time);
    }

    /// <summary>
    /// An error status comes back in the Reply instead of throwing, so tests can check refusals.
    /// </summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, string? token = null, string? json = null, HttpContent? content = null)
    {
        using var req = new HttpRequestMessage(method, Url(path));
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // Content wins if json is given too, and is disposed with the request, so a caller cannot
        // send it twice.
        if (content is not null) req.Content = content;
        using var resp = await Http.SendAsync(req);
        return new Reply(resp.StatusCode, await resp.Content.ReadAsStringAsync(), resp.Content.Headers.ContentType?.MediaType);
    }

    public Task<Reply> GetAsync(string path, string? token = null) => SendAsync(HttpMethod.Get, path, token);
    public Task<Reply> PostAsync(string path, string json, string? token = null) => SendAsync(HttpMethod.Post, path, token, json);
    /// <summary>
    /// Property names become the JSON keys as written. A string argument picks the overload above
    /// and is sent as it is, not serialised.
    /// </summary>
    public Task<Reply> PostAsync(string path, object body, string? token = null) => SendAsync(HttpMethod.Post, path, token, JsonSerializer.Serialize(body));

    /// <summary>
    /// The counter tells addresses of one backend apart, the GUID those of different backends or of
    /// runs on a kept data folder.
    /// </summary>
    public string NewEmail() => $"user{Interlocked.Increment(ref _counter)}.{Guid.NewGuid():N}@example.com";

    /// <summary>Signs up with the identity service and registers with the server, as the app's sign-up does.</summary>
    public async Task<TestUser> SignUpAsync(string password = "secret-pass")
    {
        var email = NewEmail();
        var s = await PostAsync("/identity/v1/signUp", new { email, password });
        Assert.Equal(HttpStatusCode.OK, s.Status);
        var session = s.Json;
        var localId = (string)session["localId"]!;
        // The uid ties the server's user to the identity account made just before, so the order of
        // the two calls matters.
        var reg = await PostAsync("/api/auth/signup", new { email, uid = localId, code = "" });
        Assert.Equal(HttpStatusCode.OK, reg.Status);
        // The registration answers with the bare number as its body, hence the parse of the raw
        // text.
        return new TestUser(email, password, localId, long.Parse(reg.Text), (string)session["idToken"]!, (string)session["refreshToken"]!);
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>Reads JSON the way the app's general reader does: names matched without letter case, missing keys default, others ignored.</summary>
public static class AppJson
{
    /// <summary>
    /// IncludeFields lets public fields be filled too, which the serializer skips by default.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true, IncludeFields = true };
    public static T Read<T>(string text) => JsonSerializer.Deserialize<T>(text, Options)!;
}
