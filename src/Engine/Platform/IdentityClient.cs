// Platform: the identity client. Speaks the identity service's REST protocol (docs/protocols.md): sign-up,
// password sign-in, password-reset e-mail and token refresh. The current user and its refresh token persist
// in an owner-only file of the data folder; ID tokens stay in memory. HTTP work runs off the frame thread;
// every public call resumes on the caller's context (the frame thread), where the client's state changes.
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

public sealed record IdentityUser(string UserId, string Email);

public sealed record IdentityOptions
{
    /// <summary>The service address: its root ("http://127.0.0.1:5000") or its "/identity/v1" base.</summary>
    public required string BaseUrl { get; init; }
    /// <summary>Folder of the persisted current user; null keeps the user in memory only.</summary>
    public string? DataDir { get; init; }
    public string UserFileName { get; init; } = "identity-user.json";
    /// <summary>A cached ID token is refreshed when it has less than this left.</summary>
    public TimeSpan RefreshMargin { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>How long a token refresh may take: start-up waits for it, so it is short.</summary>
    public TimeSpan RefreshTimeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>How long sign-up, sign-in and the reset e-mail may take.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>The largest reply read; the service's replies are a few hundred bytes.</summary>
    public long MaxReplyBytes { get; init; } = 256 * 1024;
}

public sealed class IdentityClient : IDisposable
{
    const string ApiPrefix = "/identity/v1";

    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    readonly IdentityOptions _options;
    readonly IClock _clock;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly string? _userFile;
    readonly string _apiBase;

    Session? _session;
    string? _idToken;
    DateTimeOffset _idTokenExpires;
    Task<string>? _refreshing;
    int _generation;

    public IdentityClient(IdentityOptions options, IClock clock, HttpClient? http = null)
    {
        _options = options;
        _clock = clock;
        _http = http ?? new HttpClient();
        _ownsHttp = http is null;
        _apiBase = ApiBase(options.BaseUrl);
        _userFile = options.DataDir is null ? null : Path.Combine(options.DataDir, options.UserFileName);
        _session = LoadSession();
    }

    /// <summary>The signed-in user, restored from the data folder at construction; null when signed out.</summary>
    public IdentityUser? CurrentUser => _session?.User;

    /// <summary>Answers Available when the service address is usable; this client needs nothing else.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync()
    {
        var ok = Uri.TryCreate(_apiBase, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
        if (!ok) DevLog.Error("[Identity] the identity service address is not an http(s) URL");
        return Task.FromResult(ok ? DependencyStatus.Available : DependencyStatus.UnavailableInvalid);
    }

    /// <summary>Creates the account and signs it in.</summary>
    public async Task<IdentityUser> SignUpAsync(string email, string password, CancellationToken ct = default)
    {
        var reply = await PostAsync<SessionReply>("signUp", new CredentialsBody(email, password), ct);
        return Adopt(reply);
    }

    public async Task<IdentityUser> SignInWithPasswordAsync(string email, string password, CancellationToken ct = default)
    {
        var reply = await PostAsync<SessionReply>("signInWithPassword", new CredentialsBody(email, password), ct);
        return Adopt(reply);
    }

    public async Task SendPasswordResetEmailAsync(string email, CancellationToken ct = default)
    {
        await PostAsync<JsonElement>("sendPasswordReset", new EmailBody(email), ct);
    }

    /// <summary>The current user's ID token: the cached one while it has life left, else (or when
    /// <paramref name="forceRefresh"/>) a new one from the refresh token. Concurrent refreshes share one request.</summary>
    public async Task<string> GetIdTokenAsync(bool forceRefresh = false)
    {
        if (_session is null) throw new InvalidOperationException("no signed-in user");
        if (!forceRefresh && _idToken is not null && _clock.UtcNow + _options.RefreshMargin < _idTokenExpires)
            return _idToken;
        _refreshing ??= RefreshAsync(_session);
        var task = _refreshing;
        try { return await task; }
        finally { if (ReferenceEquals(_refreshing, task)) _refreshing = null; }
    }

    async Task<string> RefreshAsync(Session session)
    {
        var generation = _generation;
        var reply = await PostAsync<SessionReply>("token", new RefreshBody(session.RefreshToken), default);
        // A sign-out or another sign-in while the refresh was in flight wins over its answer.
        if (generation != _generation)
            throw new InvalidOperationException("the signed-in user changed during the token refresh");
        Adopt(reply);
        return _idToken!;
    }

    /// <summary>Forgets the current user here and in the data folder.</summary>
    public void SignOut()
    {
        _generation++;
        _session = null;
        _idToken = null;
        _refreshing = null;
        if (_userFile is null) return;
        try { File.Delete(_userFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Error($"[Identity] could not remove the saved sign-in: {e.Message}");
        }
    }

    IdentityUser Adopt(SessionReply reply)
    {
        if (string.IsNullOrEmpty(reply.LocalId) || string.IsNullOrEmpty(reply.IdToken) || string.IsNullOrEmpty(reply.RefreshToken))
            throw new IdentityException(IdentityErrorCode.Failure, "INVALID_RESPONSE");
        var life = LifeSeconds(reply.ExpiresIn);
        var previous = _session;
        var session = new Session(new IdentityUser(reply.LocalId, reply.Email ?? ""), reply.RefreshToken);
        if (previous is null || previous.User.UserId != session.User.UserId) _generation++;
        _session = session;
        _idToken = reply.IdToken;
        _idTokenExpires = _clock.UtcNow + TimeSpan.FromSeconds(life);
        if (previous != session) SaveSession(session);
        return session.User;
    }

    // The protocol sends the life as a string of digits; a plain number is read as well.
    static long LifeSeconds(JsonElement e)
    {
        long s = 0;
        var ok = e.ValueKind switch
        {
            JsonValueKind.String => long.TryParse(e.GetString(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out s),
            JsonValueKind.Number => e.TryGetInt64(out s),
            _ => false,
        };
        return ok && s > 0 ? s : 3600;
    }

    // The HTTP exchange stays off the frame thread; only its result comes back to the caller's context.
    async Task<T> PostAsync<T>(string route, object body, CancellationToken ct)
    {
        var (status, text) = await SendAsync(route, body, route == "token" ? _options.RefreshTimeout : _options.RequestTimeout, ct);
        if ((int)status is >= 200 and < 300)
        {
            try { return JsonSerializer.Deserialize<T>(text, Json) ?? throw new JsonException("empty reply"); }
            catch (JsonException e) { throw new IdentityException(IdentityErrorCode.Failure, "INVALID_RESPONSE", e); }
        }
        throw ErrorFrom(status, text);
    }

    async Task<(HttpStatusCode, string)> SendAsync(string route, object body, TimeSpan timeout, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(timeout);
        try
        {
            using var content = new StringContent(JsonSerializer.Serialize(body, body.GetType(), Json), System.Text.Encoding.UTF8, "application/json");
            using var req = new HttpRequestMessage(HttpMethod.Post, $"{_apiBase}/{route}") { Content = content };
            using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            var bytes = await Net.ResponseLimits.ReadAsync(resp.Content, _options.MaxReplyBytes, limit.Token).ConfigureAwait(false);
            return (resp.StatusCode, System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (Net.ResponseTooLargeException e)
        {
            DevLog.Warn($"[Identity] {route}: the reply was refused ({e.Message})");
            throw new IdentityException(IdentityErrorCode.Failure, "INVALID_RESPONSE", e);
        }
        catch (HttpRequestException e)
        {
            DevLog.Warn($"[Identity] {route}: the service cannot be reached ({e.Message})");
            throw new IdentityException(IdentityErrorCode.NetworkRequestFailed, "NETWORK_REQUEST_FAILED", e);
        }
        catch (OperationCanceledException e) when (!ct.IsCancellationRequested)
        {
            DevLog.Warn($"[Identity] {route}: the service did not answer within {timeout.TotalSeconds:0.#} s");
            throw new IdentityException(IdentityErrorCode.NetworkRequestFailed, "NETWORK_REQUEST_FAILED", e);
        }
        catch (IOException e)
        {
            throw new IdentityException(IdentityErrorCode.NetworkRequestFailed, "NETWORK_REQUEST_FAILED", e);
        }
    }

    static IdentityException ErrorFrom(HttpStatusCode status, string text)
    {
        try
        {
            var reply = JsonSerializer.Deserialize<ErrorReply>(text, Json);
            if (reply?.Error is { } err)
            {
                var name = err.Message ?? "UNKNOWN";
                var code = err.Code is > 0 and < 100 ? err.Code.Value : IdentityErrorCode.FromName(name);
                return new IdentityException(code, name);
            }
        }
        catch (JsonException) { }
        return status == HttpStatusCode.TooManyRequests
            ? new IdentityException(IdentityErrorCode.TooManyRequests, "TOO_MANY_ATTEMPTS")
            : new IdentityException(IdentityErrorCode.Failure, $"HTTP_{(int)status}");
    }

    static string ApiBase(string baseUrl)
    {
        var b = (baseUrl ?? "").Trim().TrimEnd('/');
        return b.EndsWith(ApiPrefix, StringComparison.OrdinalIgnoreCase) ? b : b + ApiPrefix;
    }

    Session? LoadSession()
    {
        if (_userFile is null || !File.Exists(_userFile)) return null;
        try
        {
            var saved = JsonSerializer.Deserialize<SavedUser>(File.ReadAllBytes(_userFile), Json);
            if (saved is { LocalId.Length: > 0, RefreshToken.Length: > 0 })
            {
                AtomicFile.RestrictToOwner(_userFile);
                return new Session(new IdentityUser(saved.LocalId, saved.Email ?? ""), saved.RefreshToken);
            }
            DevLog.Error("[Identity] the saved sign-in is incomplete; starting signed out");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            DevLog.Error($"[Identity] the saved sign-in cannot be read ({e.GetType().Name}); starting signed out");
        }
        return null;
    }

    void SaveSession(Session s)
    {
        if (_userFile is null) return;
        try
        {
            AtomicFile.Write(_userFile, JsonSerializer.SerializeToUtf8Bytes(new SavedUser(s.User.UserId, s.User.Email, s.RefreshToken), Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Error($"[Identity] could not save the sign-in: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_ownsHttp) _http.Dispose();
    }

    sealed record Session(IdentityUser User, string RefreshToken);
    sealed record CredentialsBody(string Email, string Password);
    sealed record EmailBody(string Email);
    sealed record RefreshBody(string RefreshToken);
    sealed record SessionReply(string? LocalId, string? Email, string? IdToken, string? RefreshToken, JsonElement ExpiresIn);
    sealed record SavedUser(string? LocalId, string? Email, string? RefreshToken);
    sealed record ErrorReply(ErrorBody? Error);
    sealed record ErrorBody(int? Code, string? Message);
}
