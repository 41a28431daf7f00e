/*
 * Exercises the speech service over a real gRPC channel, with text taken from a queue that tests
 * fill through the HTTP control endpoint. A test clears the queue, adds lines, streams synthetic
 * audio and compares the results with the times at which the voice was placed. The backend and its
 * queue are shared by the whole class, so clearing must come before queueing. Other tests cover
 * malformed streams, the protocol of the speech port and the control endpoint's input checks.
 */
using System.Net;
using Grpc.Core;
using static Tavu.LocalBackend.Tests.Speech.SpeechAudio;

namespace Tavu.LocalBackend.Tests.Speech;

/// <summary>
/// Starts one backend for the class. xUnit awaits InitializeAsync before it creates a test class
/// instance, so B is set by the time the tests copy it.
/// </summary>
public sealed class SpeechBackendFixture : IAsyncLifetime
{
    public SpeechBackend B { get; private set; } = null!;
    public async Task InitializeAsync() => B = await SpeechBackend.StartAsync();
    public async Task DisposeAsync() => await B.DisposeAsync();
}

/// <summary>Results from the scripted queue over real gRPC, as the app's client sees them.</summary>
public class RecognitionTests(SpeechBackendFixture f) : IClassFixture<SpeechBackendFixture>
{
    readonly SpeechBackend B = f.B;

    /// <summary>
    /// Clears the shared queue first, so lines left by an earlier test cannot answer this audio.
    /// Use it when no text is expected; a line queued beforehand would be lost.
    /// </summary>
    async Task<(List<Protos.Speech.V1.StreamingRecognitionResult> Results, RpcException? Error)> Stream(short[] audio, bool interim = true)
    {
        await B.Http.SendAsync(HttpMethod.Delete, "/test/speech/transcripts");
        return await Run(audio, interim);
    }

    /// <summary>
    /// Leaves the queue as it is, for tests that have just filled it. Each call opens its own
    /// channel with a token for a new random user.
    /// </summary>
    async Task<(List<Protos.Speech.V1.StreamingRecognitionResult> Results, RpcException? Error)> Run(short[] audio, bool interim = true)
    {
        using var c = B.Client(B.SpeechToken());
        return await RecognizeAsync(c.Client, Chunks(audio).Prepend(Config(interim)));
    }

    [Fact]
    public async Task A_queued_line_comes_as_growing_interim_results_then_one_final_with_end_times()
    {
        await B.Http.SendAsync(HttpMethod.Delete, "/test/speech/transcripts");
        await B.QueueAsync("hello there how are you");
        var (results, error) = await Run(Join(Silence(0.5), Voice(1.5), Silence(1.0)));
        Assert.Null(error);

        var interim = results.Where(r => !r.IsFinal).ToList();
        // Each interim repeats the whole text so far plus one word. The 1.5 s of voice leaves room
        // for five steps of 250 ms, so all five words appear before the final.
        Assert.Equal(["hello", "hello there", "hello there how", "hello there how are", "hello there how are you"],
            interim.Select(r => r.Alternatives.Single().Transcript));
        // One more word per 250 ms of speech, which began at 0.5 s.
        Assert.Equal([0.75, 1.0, 1.25, 1.5, 1.75], interim.Select(r => Seconds(r.ResultEndTime)));
        Assert.All(interim, r => Assert.InRange(r.Stability, 0.01f, 0.9f));
        // Pairs each interim with its successor, so stability must rise strictly, not merely stay
        // level.
        Assert.True(interim.Zip(interim.Skip(1)).All(p => p.First.Stability < p.Second.Stability));

        var final = Assert.Single(results, r => r.IsFinal);
        Assert.Same(results[^1], final);
        Assert.Equal("hello there how are you", final.Alternatives.Single().Transcript);
        // 0.5 s of silence plus 1.5 s of voice: the end time marks the end of the voice, not the
        // later moment when silence closed the utterance.
        Assert.Equal(2.0, Seconds(final.ResultEndTime));
    }

    [Fact]
    public async Task Without_interim_results_only_finals_come_one_per_utterance_in_queue_order()
    {
        await B.Http.SendAsync(HttpMethod.Delete, "/test/speech/transcripts");
        await B.QueueAsync("first words", "second words");
        // The 1.0 s pause exceeds the 600 ms that close an utterance, so the voice splits in two.
        // The first ends at 0.3 + 0.8 = 1.1 s, the second at 1.1 + 1.0 + 0.5 = 2.6 s.
        var (results, error) = await Run(Join(Silence(0.3), Voice(0.8), Silence(1.0), Voice(0.5), Silence(0.8)), interim: false);
        Assert.Null(error);
        Assert.All(results, r => Assert.True(r.IsFinal));
        Assert.Equal(["first words", "second words"], results.Select(r => r.Alternatives.Single().Transcript));
        // Rounded because adding seconds and nanoseconds as doubles can leave a tiny error that
        // exact equality would reject.
        Assert.Equal([1.1, 2.6], results.Select(r => Math.Round(Seconds(r.ResultEndTime), 6)));
    }

    [Fact]
    public async Task Silence_and_short_clicks_give_no_result_and_leave_the_queue_alone()
    {
        await B.Http.SendAsync(HttpMethod.Delete, "/test/speech/transcripts");
        await B.QueueAsync("never heard");
        // 30 ms bursts are shorter than what opens an utterance.
        var (results, error) = await Run(Join(Silence(1.0), Voice(0.03), Silence(0.5), Voice(0.03), Silence(1.0)));
        Assert.Null(error);
        Assert.Empty(results);
        // An empty result alone would not show that the line was kept, so the queue itself is read
        // back. A click that took a line would shift the text of later utterances.
        var (_, text) = await B.Http.SendAsync(HttpMethod.Get, "/test/speech/transcripts");
        Assert.Contains("never heard", text);
    }

    [Fact]
    public async Task Half_closing_during_speech_still_gives_the_final_and_chunks_of_any_size_are_joined()
    {
        await B.Http.SendAsync(HttpMethod.Delete, "/test/speech/transcripts");
        await B.QueueAsync("cut short");
        using var c = B.Client(B.SpeechToken());
        // 333 frames of 2 bytes plus odd splits: samples must straddle requests intact.
        var bytes = Bytes(Join(Silence(0.2), Voice(0.7)));
        var requests = new List<Protos.Speech.V1.StreamingRecognizeRequest> { Config(false) };
        // 667 is odd, so the first request ends in the middle of sample 333 and the next begins
        // with its other byte. Dropping or realigning that byte would turn the following audio
        // into noise.
        for (int i = 0; i < bytes.Length; i += 667)
            requests.Add(new() { AudioContent = Google.Protobuf.ByteString.CopyFrom(bytes, i, Math.Min(667, bytes.Length - i)) });
        // The audio stops while the voice is still sounding, so no silence closes the utterance.
        // The half-close must end it, at 0.2 + 0.7 = 0.9 s.
        var (results, error) = await RecognizeAsync(c.Client, requests);
        Assert.Null(error);
        var final = Assert.Single(results);
        Assert.True(final.IsFinal);
        Assert.Equal("cut short", final.Alternatives.Single().Transcript);
        Assert.Equal(0.9, Math.Round(Seconds(final.ResultEndTime), 6));
    }

    [Fact]
    public async Task With_the_queue_empty_and_no_recogniser_speech_gives_no_result()
    {
        // This fixture starts its backend with pocketsphinx off, so with the queue cleared there
        // is no source of text. The stream must still end without an error.
        var (results, error) = await Stream(Join(Silence(0.2), Voice(0.8), Silence(1.0)));
        Assert.Null(error);
        Assert.Empty(results);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the rest valid, so the refusal points to that rule. In
    /// the last row the first config is acceptable and the repeat is what must be refused.
    /// </summary>
    public static TheoryData<string, Protos.Speech.V1.StreamingRecognizeRequest[]> BadStreams => new()
    {
        { "audio first", [new() { AudioContent = Google.Protobuf.ByteString.CopyFrom(new byte[64]) }] },
        { "no recognition config", [new() { StreamingConfig = new() { InterimResults = true } }] },
        { "flac", [WithConfig(c => c.Encoding = Protos.Speech.V1.RecognitionConfig.Types.AudioEncoding.Flac)] },
        { "no sample rate", [WithConfig(c => c.SampleRateHertz = 0)] },
        { "rate too high", [WithConfig(c => c.SampleRateHertz = 96000)] },
        { "no language", [WithConfig(c => c.LanguageCode = "")] },
        { "second config", [Config(), Config()] },
    };

    /// <summary>
    /// Config() builds a new message on each call, so changing it here does not affect other rows.
    /// </summary>
    static Protos.Speech.V1.StreamingRecognizeRequest WithConfig(Action<Protos.Speech.V1.RecognitionConfig> change)
    {
        var r = Config();
        change(r.StreamingConfig.Config);
        return r;
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public async Task Malformed_streams_are_refused_as_invalid_arguments(string why, Protos.Speech.V1.StreamingRecognizeRequest[] requests)
    {
        using var c = B.Client(B.SpeechToken());
        var (results, error) = await RecognizeAsync(c.Client, requests);
        Assert.Empty(results);
        Assert.True(error?.StatusCode == StatusCode.InvalidArgument, $"{why}: {error?.Status}");
    }

    [Fact]
    public async Task The_speech_port_speaks_http2_only()
    {
        using var http = new HttpClient();
        // The exact version policy keeps the client on HTTP/1.1. The port is expected to answer
        // such a request with a readable 400.
        var req = new HttpRequestMessage(HttpMethod.Get, $"http://{B.Server.SpeechHost}:{B.Server.SpeechPort}/")
        {
            Version = HttpVersion.Version11,
            VersionPolicy = HttpVersionPolicy.RequestVersionExact,
        };
        using var resp = await http.SendAsync(req);
        Assert.Equal(HttpStatusCode.BadRequest, resp.StatusCode);
        Assert.Contains("HTTP/2 only", await resp.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The bodies are, in order: a string instead of a list, a list with a blank line, a list with
    /// a number, and no list at all.
    /// </summary>
    [Theory]
    [InlineData("""{"lines":"one"}""")]
    [InlineData("""{"lines":["ok","  "]}""")]
    [InlineData("""{"lines":[1]}""")]
    [InlineData("""{}""")]
    public async Task The_control_endpoint_refuses_bad_lines_and_queues_nothing(string body)
    {
        await B.Http.SendAsync(HttpMethod.Delete, "/test/speech/transcripts");
        var (status, _) = await B.Http.SendAsync(HttpMethod.Post, "/test/speech/transcripts", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
        var (_, text) = await B.Http.SendAsync(HttpMethod.Get, "/test/speech/transcripts");
        // For the list holding "ok" and a blank this shows that a refusal is all or nothing: the
        // good line must not stay queued either.
        Assert.Equal("""{"lines":[]}""", text);
    }
}
