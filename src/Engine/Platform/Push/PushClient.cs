// Platform: the push messaging client. The desktop stand-in registers the device with the push service (its
// address is a setting), keeps an event stream open to it and shows pushes through the desktop notification
// service when there is one. Token and message events reach their handlers on the frame thread.
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.Push;

public sealed record PushOptions
{
    /// <summary>The push service's address; empty means no push service.</summary>
    public string? PushUrl { get; init; }
    /// <summary>The install's id, sent when registering.</summary>
    public required string DeviceId { get; init; }
    /// <summary>The desktop notification program; empty shows nothing.</summary>
    public string? NotifyCommand { get; init; } = "notify-send";
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetry { get; init; } = TimeSpan.FromSeconds(30);
}

public enum PushDependencyStatus { Available, UnavailableNoAddress, UnavailableBadAddress }

/// <summary>One push: the shown notification's texts, its tap action and the data pairs.</summary>
public sealed record PushMessage(string MessageId, string? Title, string? Body, string? ClickAction, IReadOnlyDictionary<string, string> Data);

/// <summary>
/// Start runs a background loop that registers for a token and then reads the event stream,
/// reconnecting with growing delays. Events are parsed on pool threads and posted to the frame
/// context. Subscribe before calling Start, since an event with no handler when its post runs is
/// lost. GetTokenAsync also works without Start and shares the same registration step.
/// </summary>
public sealed class PushClient : IDisposable
{
    readonly PushOptions _options;
    readonly SynchronizationContext _frame;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Lets one registration run at a time, because the loop and GetTokenAsync can both ask for a
    /// token.
    /// </summary>
    readonly SemaphoreSlim _register = new(1, 1);
    Task _loop = Task.CompletedTask;
    /// <summary>
    /// Volatile because the loop writes it while other threads read it without a lock. The last
    /// event id needs no such care, as only the loop's own calls touch it.
    /// </summary>
    volatile string? _token;
    string? _lastEventId;
    volatile bool _connected;

    public PushClient(PushOptions options, SynchronizationContext frame, HttpClient? http = null)
    {
        _options = options;
        _frame = frame;
        _ownsHttp = http is null;
        // The client made here has no timeout, so its waits end by cancellation or a failed
        // connection. A client passed in keeps its own timeout and is not disposed here.
        _http = http ?? new HttpClient { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Each token the service gives (at registration and when it changes it).</summary>
    public event Action<string>? TokenReceived;
    /// <summary>Each push that arrives.</summary>
    public event Action<PushMessage>? MessageReceived;

    public string? Token => _token;
    public bool IsConnected => _connected;

    /// <summary>
    /// The trailing slash matters when the address has a path: /push/ plus v1/register gives
    /// /push/v1/register, while /push would lose its last segment and give /v1/register. A missing
    /// address leaves only "/", which fails the scheme check and gives null.
    /// </summary>
    Uri? Base => Uri.TryCreate(_options.PushUrl?.Trim().TrimEnd('/') + "/", UriKind.Absolute, out var u)
        && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) ? u : null;

    /// <summary>
    /// Judges the configured address only; the service is not contacted, so Available does not mean
    /// it is reachable.
    /// </summary>
    public Task<PushDependencyStatus> CheckDependenciesAsync() => Task.FromResult(
        string.IsNullOrWhiteSpace(_options.PushUrl) ? PushDependencyStatus.UnavailableNoAddress
        : Base is null ? PushDependencyStatus.UnavailableBadAddress : PushDependencyStatus.Available);

    /// <summary>Starts the connection; it reconnects after drops until disposed.</summary>
    public void Start()
    {
        // The loop field starts as a completed task, so the first call passes; calls made while
        // the loop runs do nothing.
        if (!_loop.IsCompleted || Base is null) return;
        _loop = Task.Run(() => RunAsync(_stop.Token));
    }

    /// <summary>The current token, registering first when there is none; null when the service gives none.</summary>
    public async Task<string?> GetTokenAsync()
    {
        if (_token is { } t) return t;
        if (Base is null) return null;
        try { return await RegisterAsync(_stop.Token).ConfigureAwait(false); }
        catch (Exception e) when (e is HttpRequestException or JsonException or OperationCanceledException or NotSupportedException)
        {
            DevLog.Warn($"[Push] no token from the push service: {e.Message}");
            return null;
        }
    }

    async Task<string?> RegisterAsync(CancellationToken cancel)
    {
        await _register.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            // Checked again after the wait, since the previous holder may have just registered;
            // without this a second request would be sent.
            if (_token is { } existing) return existing;
            using var r = await _http.PostAsJsonAsync(new Uri(Base!, "v1/register"), new RegisterRequest(_options.DeviceId), cancel).ConfigureAwait(false);
            r.EnsureSuccessStatusCode();
            var reply = await r.Content.ReadFromJsonAsync<RegisterReply>(cancel).ConfigureAwait(false);
            // An empty reply raises no event and stores nothing, so a later call registers again.
            if (string.IsNullOrEmpty(reply?.Token)) return null;
            SetToken(reply.Token);
            return reply.Token;
        }
        finally { _register.Release(); }
    }

    void SetToken(string token)
    {
        // Stored before the event is posted, so the new token is in place before handlers are told
        // of it.
        _token = token;
        Post(() => TokenReceived?.Invoke(token));
    }

    async Task RunAsync(CancellationToken cancel)
    {
        var delay = _options.FirstRetry;
        bool warned = false;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                var token = await RegisterAsync(cancel).ConfigureAwait(false);
                // Only a stream read through to its end resets the delay and the warning; an
                // exception or a refused token leaves both as they are.
                if (token is not null && await StreamAsync(token, cancel).ConfigureAwait(false))
                {
                    delay = _options.FirstRetry;
                    warned = false;
                }
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or JsonException or OperationCanceledException or NotSupportedException)
            {
                // Only the first failure in a row is logged. A cancellation that reaches this
                // handler did not come from Dispose, for example a timeout of a passed-in client,
                // and is retried like a network error.
                if (!warned) DevLog.Warn($"[Push] the push service is unreachable, retrying: {e.Message}");
                warned = true;
            }
            finally { _connected = false; }
            try { await Task.Delay(delay, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            // With the default options the waits are 1, 2, 4, 8, 16 and then 30 seconds, as the
            // doubled 32 is capped.
            delay = TimeSpan.FromTicks(Math.Min(delay.Ticks * 2, _options.MaxRetry.Ticks));
        }
    }

    /// <summary>Reads the event stream until it ends; true when it was open.</summary>
    async Task<bool> StreamAsync(string token, CancellationToken cancel)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, new Uri(Base!, "v1/stream"));
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        req.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        if (_lastEventId is { } last) req.Headers.Add("Last-Event-ID", last);
        // Returns once the headers arrive; the default would wait for the whole body, which an
        // open stream does not finish.
        using var resp = await _http.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (resp.StatusCode == HttpStatusCode.Unauthorized)
        {
            // The service no longer knows this token: register again for a new one.
            _token = null;
            // False keeps the retry delay growing, so a service that refuses each new token is not
            // asked in a tight loop.
            return false;
        }
        resp.EnsureSuccessStatusCode();
        _connected = true;
        using var reader = new StreamReader(await resp.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false));
        string? evt = null, id = null;
        var data = new System.Text.StringBuilder();
        // Fields collect until a blank line ends the event: "event: token", "data: {...}" and a
        // blank line dispatch one token event. An event cut off before its blank line is dropped.
        while (await reader.ReadLineAsync(cancel).ConfigureAwait(false) is { } line)
        {
            if (line.Length == 0)
            {
                if (data.Length > 0) Dispatch(evt ?? "message", id, data.ToString());
                evt = id = null;
                data.Clear();
                continue;
            }
            // A line starting with a colon is a comment in the event stream format, often sent as
            // a keep-alive.
            if (line[0] == ':') continue;
            var colon = line.IndexOf(':');
            var field = colon < 0 ? line : line[..colon];
            var value = colon < 0 ? "" : line[(colon + 1)..].TrimStart(' ');
            switch (field)
            {
                case "event": evt = value; break;
                case "id": id = value; break;
                case "data": if (data.Length > 0) data.Append('\n'); data.Append(value); break;
            }
            // The limit is 262144 characters, tested after each line. The exception ends this
            // stream, and RunAsync reconnects after its delay.
            if (data.Length > 256 * 1024) throw new IOException("an oversized push event");
        }
        return true;
    }

    /// <summary>
    /// Runs on the stream's thread. Event names other than these two are ignored, and malformed
    /// JSON costs only that event, not the connection.
    /// </summary>
    void Dispatch(string evt, string? id, string json)
    {
        try
        {
            switch (evt)
            {
                case "token":
                    var t = JsonSerializer.Deserialize<RegisterReply>(json);
                    if (!string.IsNullOrEmpty(t?.Token)) SetToken(t.Token);
                    break;
                case "message":
                    var w = JsonSerializer.Deserialize<WireMessage>(json);
                    if (w is null) return;
                    // The id comes from the message itself, else from the stream's id field, else
                    // it is empty.
                    var message = new PushMessage(w.MessageId ?? id ?? "", w.Notification?.Title, w.Notification?.Body, w.ClickAction,
                        w.Data ?? new Dictionary<string, string>());
                    // Set only after the message has parsed, so a malformed one does not move the
                    // point sent as Last-Event-ID on the next connect.
                    if (id is not null) _lastEventId = id;
                    Notify(message);
                    Post(() => MessageReceived?.Invoke(message));
                    break;
            }
        }
        catch (JsonException) { DevLog.Warn($"[Push] ignored a malformed \"{evt}\" event"); }
    }

    void Notify(PushMessage m)
    {
        // A push with neither title nor body shows nothing but still reaches the message handlers.
        if (string.IsNullOrWhiteSpace(_options.NotifyCommand) || (m.Title is null && m.Body is null)) return;
        var psi = new System.Diagnostics.ProcessStartInfo(_options.NotifyCommand) { UseShellExecute = false };
        psi.ArgumentList.Add("--app-name=Tavu");
        // Ends the options, so a title or body starting with a dash is read as text.
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(m.Title ?? "");
        if (m.Body is not null) psi.ArgumentList.Add(m.Body);
        // Disposing releases only the process handle; the program runs on and is not waited for.
        try { using var p = System.Diagnostics.Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            DevLog.Debug($"[Push] no desktop notification service: {e.Message}");
        }
    }

    void Post(Action a) => _frame.Post(_ =>
    {
        // Tested when the posted action runs, so events still queued at Dispose do not reach
        // handlers.
        if (_stop.IsCancellationRequested) return;
        try { a(); }
        catch (Exception e) { DevLog.Exception(e, "[Push] event handler"); }
    }, null);

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        // Cancelled before the client is disposed, so the loop sees a stop and not a failure to
        // retry. The loop is not awaited and may still be ending when Dispose returns.
        _stop.Cancel();
        if (_ownsHttp) _http.Dispose();
    }

    /// <summary>
    /// The JSON names are fixed here because Dispatch uses the default serializer options, which
    /// match names by case: "clickAction" would not fill ClickAction.
    /// </summary>
    sealed record RegisterRequest([property: JsonPropertyName("deviceId")] string DeviceId);
    sealed record RegisterReply([property: JsonPropertyName("token")] string? Token);
    sealed record WireNotification(
        [property: JsonPropertyName("title")] string? Title, [property: JsonPropertyName("body")] string? Body);
    sealed record WireMessage(
        [property: JsonPropertyName("messageId")] string? MessageId,
        [property: JsonPropertyName("notification")] WireNotification? Notification,
        [property: JsonPropertyName("clickAction")] string? ClickAction,
        [property: JsonPropertyName("data")] Dictionary<string, string>? Data);
}
