/*
 * Checks who may open a recognition stream and how long it may stay open. One theory builds a bad
 * token of each kind, streams clear speech with it and expects an Unauthenticated error with no
 * results. The other test keeps a valid stream open, moves the backend's clock by hand to just
 * before and then onto the limit, and expects OutOfRange. Audio and calls come from the
 * SpeechAudio helpers.
 */
using System.Security.Cryptography;
using Grpc.Core;
using Tavu.LocalBackend.Identity;
using static Tavu.LocalBackend.Tests.Speech.SpeechAudio;

namespace Tavu.LocalBackend.Tests.Speech;

/// <summary>The access token and the stream limit; each test has its own backend since both move the clock.</summary>
public class AccessTests
{
    public static TheoryData<string> Refused => ["missing", "forged", "expired", "id token", "garbage"];

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task Streams_without_a_valid_speech_token_are_refused_before_any_result(string kind)
    {
        await using var b = await SpeechBackend.StartAsync();
        // A waiting line makes the empty result meaningful: had the stream been accepted, the
        // speech below would have produced this text.
        await b.QueueAsync("should not be heard");
        string? token = kind switch
        {
            "missing" => null,
            "forged" => Forged(b),
            "expired" => b.SpeechToken(),
            "id token" => b.Tokens.IssueIdToken("user-1", "a@b.co", 0),
            _ => "not.a.jwt",
        };
        // The token was issued before the clock moves. Advancing by exactly its lifetime also pins
        // the boundary: at that instant it already counts as expired.
        if (kind == "expired") b.Time.Advance(TokenService.SpeechTokenLife);
        using var c = b.Client(token);
        var (results, error) = await RecognizeAsync(c.Client, Chunks(Join(Silence(0.2), Voice(0.8), Silence(1))).Prepend(Config()));
        Assert.Empty(results);
        Assert.Equal(StatusCode.Unauthenticated, error?.StatusCode);
        // The error text must not repeat the token, since error details tend to end up in logs.
        Assert.DoesNotContain(token ?? "-", error!.Status.Detail);
    }

    /// <summary>Same issuer and claims, signed with another key.</summary>
    static string Forged(SpeechBackend b)
    {
        // Sharing the issuer and clock leaves the signing key as the difference, so a refusal must
        // come from the signature check.
        using var other = new TokenService(RSA.Create(2048), b.Tokens.Issuer, b.Time);
        return other.IssueSpeechToken("user-1");
    }

    [Fact]
    public async Task A_stream_is_answered_until_its_limit_and_then_ended_out_of_range_even_when_idle()
    {
        await using var b = await SpeechBackend.StartAsync();
        await b.QueueAsync("before the limit", "just before it");
        using var c = b.Client(b.SpeechToken());
        using var call = c.Client.StreamingRecognize();
        await call.RequestStream.WriteAsync(Config(false));
        async Task<string> Utterance()
        {
            // The 0.8 s of trailing silence is longer than the 0.6 s that closes an utterance, so
            // the final arrives while the request stream is still open.
            foreach (var r in Chunks(Join(Silence(0.2), Voice(0.6), Silence(0.8)))) await call.RequestStream.WriteAsync(r);
            Assert.True(await call.ResponseStream.MoveNext());
            return call.ResponseStream.Current.Results.Single().Alternatives.Single().Transcript;
        }

        Assert.Equal("before the limit", await Utterance());
        // 304 of the 305 seconds have passed here, so the stream must still answer; the single
        // second added later reaches the limit.
        b.Time.Advance(TimeSpan.FromSeconds(304));
        Assert.Equal("just before it", await Utterance());
        // Nothing more is sent: the limit alone ends the stream.
        b.Time.Advance(TimeSpan.FromSeconds(1));
        var e = await Assert.ThrowsAsync<RpcException>(async () => await call.ResponseStream.MoveNext());
        Assert.Equal(StatusCode.OutOfRange, e.StatusCode);
        Assert.Contains("305 seconds", e.Status.Detail);
    }
}
