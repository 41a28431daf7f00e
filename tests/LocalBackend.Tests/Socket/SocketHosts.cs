// The hosts the socket tests talk to: the real backend with a quick companion, and a bare socket endpoint
// that echoes, for protocol cases the app's events do not cover (binary arguments from the client).
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavu.LocalBackend.Companion;
using Tavu.LocalBackend.Socket;
using Tavu.Tests.Shared;

namespace Tavu.LocalBackend.Tests.Socket;

/// <summary>
/// The identity of one registered account, carried between test helpers: the app's numeric user id
/// beside the identity service's id and tokens. The tokens are those issued at sign-up and stay
/// fixed in the record.
/// </summary>
public sealed record SocketUser(string Email, string LocalId, long UserId, string IdToken, string RefreshToken)
{
    /// <summary>
    /// The thread id is the user id and the companion number joined by a dot, so user 12 with the
    /// default companion gives "12.1".
    /// </summary>
    public string Thread(long companion = 1) => $"{UserId}.{companion}";
}

/// <summary>A backend whose companion answers at once and adds no chance extras.</summary>
public class CompanionBackend : IAsyncLifetime
{
    /// <summary>
    /// Null until InitializeAsync has run, so the members that read the base address work only
    /// after that.
    /// </summary>
    public BackendServer Server { get; private set; } = null!;
    public ManualTime Time { get; } = new();
    public HttpClient Http { get; } = new();

    /// <summary>
    /// Builds a new object on each read, so one host's options are not shared with another's. The
    /// three chances are zero so that a test can count replies without random extras among them,
    /// and the seed is fixed.
    /// </summary>
    public static CompanionOptions Quick => new()
    {
        ReplyDelayMin = TimeSpan.FromMilliseconds(5),
        ReplyDelayMax = TimeSpan.FromMilliseconds(20),
        ExpressionChance = 0,
        ActionChance = 0,
        AffinityChance = 0,
        WatchInterval = TimeSpan.FromMilliseconds(50),
        Seed = 7,
    };

    /// <summary>
    /// Read while InitializeAsync builds the backend options, so an override must be ready before
    /// the server starts and has no effect later.
    /// </summary>
    protected virtual CompanionOptions Companion => Quick;
    /// <summary>
    /// The cap lies below the 1,100,000 characters that the oversize scenario of conformance.js
    /// sends in one event, so such a message exceeds it.
    /// </summary>
    protected virtual SocketServerOptions Socket => new() { MaxPayload = 1_000_000 };

    public async Task InitializeAsync()
    {
        // The server gets the same ManualTime object that tests reach through Time, which is how
        // they move its clock. The minimum hash iterations keep the many sign-ups cheap.
        Server = await BackendServer.StartAsync(new BackendOptions
        {
            EnableTestControl = true,
            Time = Time,
            PasswordIterations = Identity.PasswordHasher.MinIterations,
            Companion = Companion,
            Socket = Socket,
        });
    }

    public Uri Url => new(Server.BaseUrl);

    public Task<SocketUser> SignUpAsync() => SignUpAsync(Server.BaseUrl, Http);

    /// <summary>A new account registered with the server of any backend.</summary>
    public static async Task<SocketUser> SignUpAsync(string baseUrl, HttpClient http)
    {
        // A random GUID in the address keeps accounts apart when several tests sign up on one
        // shared backend.
        var email = $"sock.{Guid.NewGuid():N}@example.com";
        var up = await http.PostAsJsonAsync(baseUrl + "/identity/v1/signUp", new { email, password = "secret-pass" });
        up.EnsureSuccessStatusCode();
        var s = JsonNode.Parse(await up.Content.ReadAsStringAsync())!;
        var localId = (string)s["localId"]!;
        // Sign-up takes two steps: the identity service creates the account, then the app's API
        // registers that localId as uid. The second answer is a bare number, which is parsed as
        // the user id, so the order cannot be swapped.
        var reg = await http.PostAsJsonAsync(baseUrl + "/api/auth/signup", new { email, uid = localId, code = "" });
        reg.EnsureSuccessStatusCode();
        return new SocketUser(email, localId, long.Parse(await reg.Content.ReadAsStringAsync()), (string)s["idToken"]!, (string)s["refreshToken"]!);
    }

    /// <summary>
    /// Trades the refresh token for a new id token. The record keeps its old IdToken, so a caller
    /// must use the returned value, for instance after moving the clock past the old token's life.
    /// </summary>
    public async Task<string> FreshTokenAsync(SocketUser u) => (string)(await Post("/identity/v1/token", new { refreshToken = u.RefreshToken }))["idToken"]!;

    public async Task<JsonNode> Post(string path, object body, string? token = null)
    {
        // Builds the request by hand because the bearer header belongs to this one call. Setting
        // it on the shared HttpClient would carry one user's token into another user's requests.
        using var req = new HttpRequestMessage(HttpMethod.Post, Server.BaseUrl + path) { Content = JsonContent.Create(body) };
        if (token is not null) req.Headers.Authorization = new("Bearer", token);
        using var resp = await Http.SendAsync(req);
        var text = await resp.Content.ReadAsStringAsync();
        // The body is read before the status is checked, so a failing test shows the server's own
        // explanation next to the path and code.
        Assert.True(resp.StatusCode == HttpStatusCode.OK, $"{path}: {(int)resp.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    /// <summary>
    /// Reads the stored thread over HTTP from cursor 0, independent of what a socket delivered. It
    /// uses the sign-up token, so it fails once that token is no longer accepted.
    /// </summary>
    public async Task<JsonArray> MessagesAsync(SocketUser u, long companion = 1)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, $"{Server.BaseUrl}/api/tavu_app/messenger/messages?thread_id={u.Thread(companion)}&cursor=0");
        req.Headers.Authorization = new("Bearer", u.IdToken);
        using var resp = await Http.SendAsync(req);
        resp.EnsureSuccessStatusCode();
        return (JsonArray)JsonNode.Parse(await resp.Content.ReadAsStringAsync())!["messages"]!;
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>A bare socket endpoint: "echo" sends its arguments back, "ping" answers "pong", the token
/// "not-a-token" is refused.</summary>
public class EchoHost : IAsyncLifetime
{
    sealed class Echo : ISocketHandler
    {
        /// <summary>
        /// The kind is tested first because TryGetProperty throws on anything but a JSON object.
        /// Missing auth or an object without a token is therefore accepted, and only the one agreed
        /// token is refused.
        /// </summary>
        public Task<ConnectResult> ConnectAsync(SocketConnection c, JsonElement auth) => Task.FromResult(
            auth.ValueKind == JsonValueKind.Object && auth.TryGetProperty("token", out var t) && t.GetString() == "not-a-token"
                ? ConnectResult.Refuse("unauthorized") : ConnectResult.Accept());
        public void Connected(SocketConnection c) { }
        public Task EventAsync(SocketConnection c, SocketMessage m)
        {
            if (m.Name == "ping") c.Emit("pong", m.Text(0));
            if (m.Name == "drop") c.Drop();
            // Bytes is tried first for each argument and Json is used where it gives null, so
            // binary arguments go back as binary and the rest as JSON. The cast to object gives
            // both results a common type; order and count are kept.
            if (m.Name == "echo") c.Emit("echo", Enumerable.Range(0, m.Count).Select(i => m.Bytes(i) ?? (object)m.Json(i)).ToArray());
            return Task.CompletedTask;
        }
        public void Disconnected(SocketConnection c, string reason) { }
    }

    /// <summary>
    /// Used for both the ping interval and the ping timeout. It is read in InitializeAsync, so a
    /// subclass changes the heartbeat by overriding it.
    /// </summary>
    protected virtual TimeSpan Ping => TimeSpan.FromSeconds(25);
    WebApplication _app = null!;
    public Uri Url { get; private set; } = null!;
    public SocketServer Socket { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so several hosts can run side by side without
        // clashing.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        Socket = new SocketServer(new Echo(), new SocketServerOptions
        {
            PingInterval = Ping,
            PingTimeout = Ping,
        });
        // The WebSocket middleware must come before the mapped endpoint; otherwise requests reach
        // the endpoint without upgrade support.
        _app.UseWebSockets();
        Socket.Map(_app);
        await _app.StartAsync();
        // The address can be read only after StartAsync, when port 0 has been replaced by the port
        // actually bound.
        Url = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>Runs the conformance script under Node with the npm packages of .ci.</summary>
public static class NodeClient
{
    public static async Task<JsonElement> RunAsync(string scenario, Uri url, string token, string transports)
    {
        var node = Requires.Tool("node");
        var root = Repo.Root;
        var modules = Environment.GetEnvironmentVariable("TAVU_NODE_MODULES");
        // The environment variable wins when set; otherwise the packages are looked for under .ci
        // in the repository.
        if (string.IsNullOrEmpty(modules)) modules = Path.Combine(root, ".ci", "node_modules");
        if (!Directory.Exists(Path.Combine(modules, "socket.io-client")))
        {
            var why = $"the npm package socket.io-client is not installed in {modules} (./test installs it)";
            // Under CI a missing package is an error, so the conformance tests cannot drop out
            // unnoticed; elsewhere the test is skipped.
            if (Requires.UnderCi) throw new InvalidOperationException(why);
            Skip.If(true, why);
        }
        var psi = new ProcessStartInfo(node) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(root, "tests", "LocalBackend.Tests", "Socket", "conformance.js"));
        // Uri.ToString ends a bare host address with a slash, which is trimmed before the script
        // gets it. The four arguments must keep the order in which conformance.js unpacks them.
        foreach (var a in new[] { scenario, url.ToString().TrimEnd('/'), token, transports }) psi.ArgumentList.Add(a);
        psi.Environment["NODE_PATH"] = modules;
        using var p = Process.Start(psi)!;
        // Reading stderr starts before the wait on stdout, since a full stderr pipe would block
        // Node and the expected line would never come.
        var stderr = p.StandardError.ReadToEndAsync();
        // The script prints a single line at its end, so 60 seconds bounds the whole scenario. If
        // Node exits without output the line is null, and the assertion below reports stderr.
        var line = await p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(string.IsNullOrEmpty(line), "no output from the conformance script: " + await stderr);
        var result = JsonDocument.Parse(line!).RootElement.Clone();
        // The script exits with code 0 even when a scenario throws and puts the error under
        // "failure", so this check, not the exit code, detects it.
        Assert.False(result.TryGetProperty("failure", out var f), $"{scenario}/{transports}: {f}");
        return result;
    }
}

/// <summary>An echo host with a heartbeat short enough to see a silent client dropped.</summary>
public sealed class FastPingEchoHost : EchoHost
{
    /// <summary>
    /// With interval and timeout both at 400 ms, a silent client should be gone after roughly 800
    /// ms instead of 50 seconds.
    /// </summary>
    protected override TimeSpan Ping => TimeSpan.FromMilliseconds(400);
}
