using Tavu.Tests.Shared;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Tavu.LocalBackend;

namespace Tavu.Engine.Tests.Platform;

public sealed class IdentityBackend : IAsyncLifetime
{
    public BackendServer Server { get; private set; } = null!;
    public async Task InitializeAsync() => Server = await BackendServer.StartAsync(new BackendOptions { EnableTestControl = true });
    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Passes requests to the real network stack and notes which identity routes were called.</summary>
sealed class RouteRecorder() : DelegatingHandler(new SocketsHttpHandler())
{
    public ConcurrentQueue<string> Routes { get; } = new();

    /// <summary>While set, requests wait for it: calls meant to overlap really do, however the threads are scheduled.</summary>
    public TaskCompletionSource? Gate { get; set; }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        Routes.Enqueue(request.RequestUri!.Segments[^1]);
        if (Gate is { } gate) await gate.Task.WaitAsync(ct);
        return await base.SendAsync(request, ct);
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class IdentityClientTests(IdentityBackend backend) : IClassFixture<IdentityBackend>
{
    const string Password = "secret-pass-1";

    static string NewEmail() => $"u{Guid.NewGuid():N}@tavu.local";

    IdentityClient Client(string? dataDir = null, IClock? clock = null, HttpClient? http = null, string? baseUrl = null) =>
        new(new IdentityOptions { BaseUrl = baseUrl ?? backend.Server.BaseUrl, DataDir = dataDir }, clock ?? new TestClock(), http);

    static JsonElement JwtPayload(string jwt)
    {
        var part = jwt.Split('.')[1].Replace('-', '+').Replace('_', '/');
        part = part.PadRight(part.Length + (4 - part.Length % 4) % 4, '=');
        return JsonDocument.Parse(Convert.FromBase64String(part)).RootElement.Clone();
    }

    static async Task<int> CodeOf(Func<Task> call) => (await Assert.ThrowsAsync<IdentityException>(call)).ErrorCode;

    static string ClosedPortUrl()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return $"http://127.0.0.1:{port}";
    }

    [Fact]
    public async Task Sign_up_signs_in_and_the_user_survives_a_restart_in_an_owner_only_file()
    {
        using var dir = new TempDir();
        var email = NewEmail();
        using var c = Client(dir.Path);
        Assert.Equal(DependencyStatus.Available, await c.CheckDependenciesAsync());

        var user = await c.SignUpAsync(email, Password);
        Assert.Equal(email, user.Email);
        Assert.Equal(user, c.CurrentUser);
        var token = await c.GetIdTokenAsync();
        var claims = JwtPayload(token);
        Assert.Equal(user.UserId, claims.GetProperty("sub").GetString());
        Assert.Equal("tavu", claims.GetProperty("aud").GetString());

        var file = dir.File("identity-user.json");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        var saved = File.ReadAllText(file);
        Assert.Contains(user.UserId, saved);
        Assert.DoesNotContain(token, saved);

        // A new start restores the user and gets a fresh ID token from the saved refresh token.
        using var again = Client(dir.Path);
        Assert.Equal(user, again.CurrentUser);
        Assert.Equal(user.UserId, JwtPayload(await again.GetIdTokenAsync()).GetProperty("sub").GetString());
    }

    [Fact]
    public async Task The_id_token_is_cached_until_it_nears_expiry_or_a_refresh_is_forced()
    {
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        using var dir = new TempDir();
        var clock = new TestClock();
        var recorder = new RouteRecorder();
        using var http = new HttpClient(recorder);
        using var c = Client(dir.Path, clock, http);
        var email = NewEmail();
        await c.SignUpAsync(email, Password);
        c.SignOut();
        await c.SignInWithPasswordAsync(email, Password);

        var first = await c.GetIdTokenAsync();
        Assert.Equal(first, await c.GetIdTokenAsync());
        Assert.Equal(["signUp", "signInWithPassword"], recorder.Routes);

        var forced = await c.GetIdTokenAsync(forceRefresh: true);
        Assert.Equal(user(forced), c.CurrentUser!.UserId);
        Assert.Equal("token", recorder.Routes.Last());

        // Two forced fetches at once share one refresh.
        var gate = recorder.Gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var a = c.GetIdTokenAsync(true);
        var b = c.GetIdTokenAsync(true);
        recorder.Gate = null;
        gate.SetResult();
        Assert.Equal(await a, await b);
        Assert.Equal(4, recorder.Routes.Count);

        // Less than the refresh margin left: an ordinary fetch refreshes.
        clock.AdvanceReal(3600 - 60);
        await c.GetIdTokenAsync();
        Assert.Equal(5, recorder.Routes.Count);

        // Nothing of the flow put a token into the developer log.
        var refreshToken = JsonDocument.Parse(File.ReadAllText(dir.File("identity-user.json"))).RootElement.GetProperty("refreshToken").GetString()!;
        Assert.DoesNotContain(log.Texts, t => t.Contains(refreshToken) || t.Contains(first) || t.Contains(forced));

        static string user(string jwt) => JwtPayload(jwt).GetProperty("sub").GetString()!;
    }

    [Theory]
    [InlineData("sign-in wrong password", IdentityErrorCode.WrongPassword)]
    [InlineData("sign-in unknown e-mail", IdentityErrorCode.UserNotFound)]
    [InlineData("sign-up e-mail in use", IdentityErrorCode.EmailAlreadyInUse)]
    [InlineData("sign-up invalid e-mail", IdentityErrorCode.InvalidEmail)]
    [InlineData("sign-up weak password", IdentityErrorCode.WeakPassword)]
    [InlineData("reset unknown e-mail", IdentityErrorCode.UserNotFound)]
    [InlineData("reset invalid e-mail", IdentityErrorCode.InvalidEmail)]
    public async Task Service_errors_carry_the_client_error_codes(string scenario, int expected)
    {
        var existing = NewEmail();
        using (var seed = Client()) await seed.SignUpAsync(existing, Password);
        using var c = Client();

        var code = await CodeOf(scenario switch
        {
            "sign-in wrong password" => () => c.SignInWithPasswordAsync(existing, "not-the-password"),
            "sign-in unknown e-mail" => () => c.SignInWithPasswordAsync(NewEmail(), Password),
            "sign-up e-mail in use" => () => c.SignUpAsync(existing, Password),
            "sign-up invalid e-mail" => () => c.SignUpAsync("not-an-address", Password),
            "sign-up weak password" => () => c.SignUpAsync(NewEmail(), "12345"),
            "reset unknown e-mail" => () => c.SendPasswordResetEmailAsync(NewEmail()),
            _ => () => c.SendPasswordResetEmailAsync("not an address"),
        });

        Assert.Equal(expected, code);
        Assert.Null(c.CurrentUser);
    }

    [Fact]
    public async Task Repeated_wrong_passwords_are_throttled()
    {
        var email = NewEmail();
        using var c = Client();
        await c.SignUpAsync(email, Password);
        c.SignOut();

        var codes = new List<int>();
        for (int i = 0; i < 12; i++) codes.Add(await CodeOf(() => c.SignInWithPasswordAsync(email, "wrong-password")));

        Assert.All(codes.Take(10), code => Assert.Equal(IdentityErrorCode.WrongPassword, code));
        Assert.Equal(IdentityErrorCode.TooManyRequests, codes[^1]);
    }

    [Fact]
    public async Task Password_reset_for_an_account_writes_the_mail()
    {
        var email = NewEmail();
        using var c = Client();
        await c.SignUpAsync(email, Password);
        await c.SendPasswordResetEmailAsync(email);

        using var http = new HttpClient();
        var outbox = JsonDocument.Parse(await http.GetStringAsync($"{backend.Server.BaseUrl}/test/outbox?email={Uri.EscapeDataString(email)}"));
        Assert.Contains(outbox.RootElement.GetProperty("messages").EnumerateArray(), m => m.GetProperty("to").GetString() == email);
    }

    [Fact]
    public async Task A_forced_refresh_replaces_an_id_token_the_service_expired()
    {
        var email = NewEmail();
        using var c = Client();
        await c.SignUpAsync(email, Password);
        var old = await c.GetIdTokenAsync();
        using var http = new HttpClient();
        Assert.True(await Lookup(http, old));

        using (var expire = await http.PostAsync($"{backend.Server.BaseUrl}/test/expire_tokens", Json(new { email })))
            expire.EnsureSuccessStatusCode();
        Assert.False(await Lookup(http, old));

        var fresh = await c.GetIdTokenAsync(forceRefresh: true);
        Assert.True(await Lookup(http, fresh));
        Assert.Equal(fresh, await c.GetIdTokenAsync());
    }

    static StringContent Json(object body) => new(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    async Task<bool> Lookup(HttpClient http, string idToken)
    {
        using var resp = await http.PostAsync($"{backend.Server.BaseUrl}/identity/v1/lookup", Json(new { idToken }));
        return resp.IsSuccessStatusCode;
    }

    [Fact]
    public async Task An_unreachable_service_is_a_network_failure_and_keeps_the_saved_user()
    {
        using var dir = new TempDir();
        using (var online = Client(dir.Path)) await online.SignUpAsync(NewEmail(), Password);
        using var c = Client(dir.Path, baseUrl: ClosedPortUrl());
        var user = c.CurrentUser;
        Assert.NotNull(user);

        Assert.Equal(IdentityErrorCode.NetworkRequestFailed, await CodeOf(() => c.SignInWithPasswordAsync(NewEmail(), Password)));
        Assert.Equal(IdentityErrorCode.NetworkRequestFailed, await CodeOf(() => c.SignUpAsync(NewEmail(), Password)));
        Assert.Equal(IdentityErrorCode.NetworkRequestFailed, await CodeOf(() => c.SendPasswordResetEmailAsync(NewEmail())));
        Assert.Equal(IdentityErrorCode.NetworkRequestFailed, await CodeOf(() => c.GetIdTokenAsync()));
        Assert.Equal(user, c.CurrentUser);
    }

    [Fact]
    public async Task A_refused_refresh_token_is_an_invalid_credential()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("identity-user.json"), """{"localId":"someone","email":"a@tavu.local","refreshToken":"not-a-real-token"}""");
        using var c = Client(dir.Path);
        Assert.NotNull(c.CurrentUser);

        Assert.Equal(IdentityErrorCode.InvalidCredential, await CodeOf(() => c.GetIdTokenAsync()));
        Assert.Equal(IdentityErrorCode.InvalidCredential, await CodeOf(() => c.GetIdTokenAsync(forceRefresh: true)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("{}")]
    [InlineData("""{"localId":"x","email":"e"}""")]
    public void An_unreadable_saved_sign_in_starts_signed_out(string content)
    {
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        using var dir = new TempDir();
        File.WriteAllText(dir.File("identity-user.json"), content);
        using var c = Client(dir.Path);
        Assert.Null(c.CurrentUser);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("[Identity] the saved sign-in", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Sign_out_forgets_the_user_here_and_on_disk()
    {
        using var dir = new TempDir();
        var email = NewEmail();
        using var c = Client(dir.Path);
        await c.SignUpAsync(email, Password);

        c.SignOut();
        Assert.Null(c.CurrentUser);
        Assert.False(File.Exists(dir.File("identity-user.json")));
        await Assert.ThrowsAsync<InvalidOperationException>(() => c.GetIdTokenAsync());
        using (var restarted = Client(dir.Path)) Assert.Null(restarted.CurrentUser);

        var back = await c.SignInWithPasswordAsync(email, Password);
        Assert.Equal(email, back.Email);
        using (var restarted = Client(dir.Path)) Assert.Equal(back, restarted.CurrentUser);
    }

    [Fact]
    public void Completions_resume_on_the_frame_thread()
    {
        var baseUrl = backend.Server.BaseUrl.TrimEnd('/') + "/identity/v1";
        var seen = FrameThread.Run(async d =>
        {
            var frame = Thread.CurrentThread;
            var threads = new List<bool>();
            using var c = Client(baseUrl: baseUrl);
            await c.SignUpAsync(NewEmail(), Password);
            threads.Add(Thread.CurrentThread == frame);
            await c.GetIdTokenAsync(forceRefresh: true);
            threads.Add(Thread.CurrentThread == frame);
            try { await c.SignInWithPasswordAsync(NewEmail(), Password); }
            catch (IdentityException) { threads.Add(Thread.CurrentThread == frame); }
            return threads;
        });
        Assert.Equal([true, true, true], seen);
    }
}
