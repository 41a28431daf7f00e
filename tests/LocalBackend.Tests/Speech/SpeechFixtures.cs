// A backend whose speech recogniser runs on loopback, a clock whose timers the tests fire, and audio to stream.
using System.Buffers.Binary;
using Grpc.Core;
using Tavu.Engine.Net;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Speech;
using Tavu.Protos.Speech.V1;

namespace Tavu.LocalBackend.Tests.Speech;

/// <summary>A clock that moves only when told, and fires the timers that fall due when it moves.</summary>
public sealed class StepTime : TimeProvider
{
    /// <summary>
    /// Guards the current time, the timer list and the Due value of the timers. The nested timer
    /// class takes the same lock.
    /// </summary>
    readonly object _gate = new();
    DateTimeOffset _now = new(2026, 3, 10, 9, 30, 0, TimeSpan.Zero);
    readonly List<StepTimer> _timers = [];

    public override DateTimeOffset GetUtcNow() { lock (_gate) return _now; }
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    /// <summary>
    /// The timer enters the list only through Change. The period is not used, so a timer fires once
    /// for each time it is armed.
    /// </summary>
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var t = new StepTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    /// <summary>
    /// Moves the clock, then fires what has fallen due on the caller's thread, so synchronous
    /// callback work is done on return. A timer due exactly now counts: one set for 305 s stays
    /// quiet after Advance(304 s) and fires after one second more.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        List<StepTimer> due;
        lock (_gate)
        {
            _now += by;
            due = _timers.Where(t => t.Due <= _now).ToList();
            // A due timer leaves the list before it fires, so it cannot fire twice, and a callback
            // that re-arms it adds a fresh entry.
            foreach (var t in due) _timers.Remove(t);
        }
        // Fired outside the lock, so a callback that waits for another thread needing the clock
        // does not deadlock. Callbacks see the final time, even if they were due earlier.
        foreach (var t in due) t.Fire();
    }

    sealed class StepTimer(StepTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due;

        /// <summary>
        /// Removing first makes re-arming replace the old due time rather than add a second entry.
        /// An infinite due time leaves the timer disarmed. A zero due time does not fire here but
        /// at the next Advance.
        /// </summary>
        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
                if (dueTime == Timeout.InfiniteTimeSpan) return true;
                Due = owner._now + dueTime;
                owner._timers.Add(this);
            }
            return true;
        }

        public void Fire() => callback(state);
        public void Dispose() { lock (owner._gate) owner._timers.Remove(this); }
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}

/// <summary>
/// Owns a running backend, its hand-moved clock and an HTTP client for the control endpoints. The
/// private constructor makes StartAsync the only way in, so an instance always has a started
/// server.
/// </summary>
public sealed class SpeechBackend : IAsyncDisposable
{
    public const int Rate = 48000;
    public BackendServer Server { get; }
    public StepTime Time { get; }
    public TestBackendHttp Http { get; }

    SpeechBackend(BackendServer server, StepTime time) { Server = server; Time = time; Http = new TestBackendHttp(server.BaseUrl); }

    public static async Task<SpeechBackend> StartAsync(bool pocketsphinx = false)
    {
        var time = new StepTime();
        // The clock goes in through the options, so the one object tests hold in Time drives the
        // server too.
        var server = await BackendServer.StartAsync(new BackendOptions
        {
            EnableTestControl = true,
            Time = time,
            PasswordIterations = Identity.PasswordHasher.MinIterations,
            Speech = new SpeechOptions { UsePocketsphinx = pocketsphinx },
        });
        return new SpeechBackend(server, time);
    }

    /// <summary>
    /// Taken from the running server's own services, so tokens issued here carry the signature that
    /// this server accepts.
    /// </summary>
    public TokenService Tokens => (TokenService)Server.Services.GetService(typeof(TokenService))!;
    public string SpeechToken() => Tokens.IssueSpeechToken("user-" + Guid.NewGuid().ToString("N"));

    /// <summary>A client as the app makes it: the engine's channel factory with the token as bearer credentials.</summary>
    public SpeechClientHandle Client(string? token) =>
        new(GrpcChannelFactory.Create(Server.SpeechHost, Server.SpeechPort, token is null ? null : () => token));

    public Task QueueAsync(params string[] lines) => Http.PostJsonAsync("/test/speech/transcripts", new { lines });

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
    }
}

/// <summary>
/// Sends requests to the backend and returns status and text without judging them, so tests can
/// also assert refusals. PostJsonAsync is the strict variant, which requires a 200.
/// </summary>
public sealed class TestBackendHttp(string baseUrl) : IDisposable
{
    readonly HttpClient _http = new();

    public async Task<(System.Net.HttpStatusCode Status, string Text)> SendAsync(HttpMethod method, string path, object? body = null)
    {
        using var req = new HttpRequestMessage(method, baseUrl + path);
        // A string body is sent unchanged, which lets tests post deliberately wrong JSON; any
        // other object is serialised first.
        if (body is not null)
            req.Content = new StringContent(body as string ?? System.Text.Json.JsonSerializer.Serialize(body), System.Text.Encoding.UTF8, "application/json");
        using var resp = await _http.SendAsync(req);
        return (resp.StatusCode, await resp.Content.ReadAsStringAsync());
    }

    public async Task PostJsonAsync(string path, object body)
    {
        var (status, text) = await SendAsync(HttpMethod.Post, path, body);
        Assert.True(status == System.Net.HttpStatusCode.OK, text);
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>
/// Ties the client to its channel: disposing the handle closes the channel, so a call must be
/// finished before that.
/// </summary>
public sealed class SpeechClientHandle(Grpc.Net.Client.GrpcChannel channel) : IDisposable
{
    public Tavu.Protos.Speech.V1.Speech.SpeechClient Client { get; } = new(channel);
    public void Dispose() => channel.Dispose();
}

/// <summary>Audio the way the app sends it: one config, then chunks of 1024 frames of mono LINEAR16.</summary>
public static class SpeechAudio
{
    /// <summary>
    /// At 48000 Hz one chunk is about 21 ms of audio and 2048 bytes.
    /// </summary>
    public const int ChunkFrames = 1024;

    public static StreamingRecognizeRequest Config(bool interim = true, int rate = SpeechBackend.Rate, string language = "en-US") => new()
    {
        StreamingConfig = new StreamingRecognitionConfig
        {
            Config = new RecognitionConfig
            {
                Encoding = RecognitionConfig.Types.AudioEncoding.Linear16,
                SampleRateHertz = rate,
                LanguageCode = language,
                MaxAlternatives = 1,
            },
            InterimResults = interim,
        },
    };

    /// <summary>
    /// A new array is already zero, which is digital silence. At the default rate, 0.2 s gives 9600
    /// samples.
    /// </summary>
    public static short[] Silence(double seconds, int rate = SpeechBackend.Rate) => new short[(int)Math.Round(seconds * rate)];

    /// <summary>A voiced stand-in: a 220 Hz tone with a few harmonics, well above the detector's threshold.</summary>
    public static short[] Voice(double seconds, int rate = SpeechBackend.Rate)
    {
        var s = new short[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++)
        {
            var t = (double)i / rate;
            // The amplitudes sum to at most 10500, well inside the 16-bit range, so the cast
            // cannot overflow.
            s[i] = (short)(6000 * Math.Sin(2 * Math.PI * 220 * t) + 3000 * Math.Sin(2 * Math.PI * 440 * t) + 1500 * Math.Sin(2 * Math.PI * 660 * t));
        }
        return s;
    }

    public static short[] Join(params short[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Bytes(short[] samples)
    {
        var b = new byte[samples.Length * 2];
        // Writes low byte first whatever the machine's own order, as LINEAR16 requires; the sample
        // 258 becomes the bytes 2 and 1.
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2 * i), samples[i]);
        return b;
    }

    public static IEnumerable<StreamingRecognizeRequest> Chunks(short[] samples, int chunkFrames = ChunkFrames)
    {
        var bytes = Bytes(samples);
        // The last chunk carries what is left: 24000 samples make 23 full chunks and one of 448.
        // An empty array yields no chunk.
        for (int i = 0; i < bytes.Length; i += chunkFrames * 2)
            yield return new StreamingRecognizeRequest { AudioContent = Google.Protobuf.ByteString.CopyFrom(bytes, i, Math.Min(chunkFrames * 2, bytes.Length - i)) };
    }

    public static double Seconds(Google.Protobuf.WellKnownTypes.Duration d) => d.Seconds + d.Nanos / 1e9;

    /// <summary>Streams the requests, half-closes, and reads every response; the error the call ended with, if any.</summary>
    public static async Task<(List<StreamingRecognitionResult> Results, RpcException? Error)> RecognizeAsync(
        Tavu.Protos.Speech.V1.Speech.SpeechClient client, IEnumerable<StreamingRecognizeRequest> requests)
    {
        using var call = client.StreamingRecognize();
        var results = new List<StreamingRecognitionResult>();
        // Reads while the requests are still being written, so results do not pile up unread. The
        // list is returned only after this task has ended, so nobody else touches it meanwhile.
        var reading = Task.Run(async () =>
        {
            await foreach (var r in call.ResponseStream.ReadAllAsync()) results.AddRange(r.Results);
        });
        try
        {
            // If the server ends the call early, a write throws. Both exception types are dropped
            // because the reader below receives the call's real status.
            foreach (var req in requests) await call.RequestStream.WriteAsync(req);
            await call.RequestStream.CompleteAsync();
        }
        catch (RpcException) { }
        catch (InvalidOperationException) { }
        // Results that came before the failure are returned along with the error, so a test can
        // check that a refused stream gave none.
        try { await reading; }
        catch (RpcException e) { return (results, e); }
        return (results, null);
    }
}
