/*
 * Serves each recognition stream with two loops joined by a channel. StreamingRecognize reads
 * requests, feeds the audio to a RecognitionSession and queues the result tasks it gets back,
 * while WriteAllAsync awaits those tasks in order and sends them, so waiting for a result does not
 * hold up reading. The token is checked first, then Open checks the configuration, then audio
 * follows. When the client finishes, the session is finished and its last results are sent; at the
 * time limit, queued results are sent before the error status; on a failure the writer is
 * cancelled.
 */
using System.Threading.Channels;
using Grpc.Core;
using Tavu.LocalBackend.Identity;
using Tavu.Protos.Speech.V1;

namespace Tavu.LocalBackend.Speech;

/// <summary>The streaming recogniser: bearer speech token, one config request, then audio; results while audio
/// flows; OUT_OF_RANGE once the stream has been open for the limit.</summary>
public sealed class SpeechService(TokenService tokens, TimeProvider time, SpeechOptions options, TranscriptQueue queue,
    PocketsphinxRecognizer recognizer) : Tavu.Protos.Speech.V1.Speech.SpeechBase
{
    public const int MinSampleRate = 8000, MaxSampleRate = 48000;

    public override async Task StreamingRecognize(IAsyncStreamReader<StreamingRecognizeRequest> requests,
        IServerStreamWriter<StreamingRecognizeResponse> responses, ServerCallContext context)
    {
        if (await tokens.ValidateAsync(BearerToken(context.RequestHeaders), TokenService.SpeechAudience) is null)
            throw new RpcException(new Status(StatusCode.Unauthenticated, "a valid speech access token is required"));

        var opened = time.GetUtcNow();
        var callEnd = context.CancellationToken;
        // Only reading listens to this source, which fires at the limit as well as at the end of
        // the call. The session and the writer follow the call alone, so results still in progress
        // at the limit can be completed and sent.
        using var stop = CancellationTokenSource.CreateLinkedTokenSource(callEnd);
        var limitReached = 0;
        // The flag is set before the cancel, so the exception filter below already sees OverLimit
        // as true when MoveNext is interrupted.
        using var timer = time.CreateTimer(_ => { Volatile.Write(ref limitReached, 1); Cancel(stop); }, null,
            options.StreamLimit, Timeout.InfiniteTimeSpan);
        // Either sign is enough. The clock covers a timer callback that runs late, and an age of
        // exactly StreamLimit already counts as over.
        bool OverLimit() => Volatile.Read(ref limitReached) == 1 || time.GetUtcNow() - opened >= options.StreamLimit;

        // The channel is unbounded, so TryWrite succeeds as long as the channel is open and its
        // result needs no check. The single reader and writer hold because only this method queues
        // and only WriteAllAsync takes.
        var pending = Channel.CreateUnbounded<Task<StreamingRecognizeResponse?>>(new() { SingleReader = true, SingleWriter = true });
        using var writerStop = CancellationTokenSource.CreateLinkedTokenSource(callEnd);
        var writer = WriteAllAsync(pending.Reader, responses, writerStop.Token);
        var batch = new List<Task<StreamingRecognizeResponse?>>();
        try
        {
            RecognitionSession? session = null;
            try
            {
                while (await requests.MoveNext(stop.Token))
                {
                    if (OverLimit()) break;
                    var req = requests.Current;
                    // The list is reused; without this, tasks of the previous request would be
                    // queued a second time.
                    batch.Clear();
                    if (session is null)
                    {
                        if (req.StreamingRequestCase != StreamingRecognizeRequest.StreamingRequestOneofCase.StreamingConfig)
                            throw Invalid("the first request must carry streaming_config");
                        session = Open(req.StreamingConfig, callEnd);
                        continue;
                    }
                    if (req.StreamingRequestCase != StreamingRecognizeRequest.StreamingRequestOneofCase.AudioContent)
                        throw Invalid("only the first request may carry streaming_config; later ones carry audio_content");
                    session.Feed(req.AudioContent.Span, batch);
                    foreach (var t in batch) pending.Writer.TryWrite(t);
                }
            }
            catch (OperationCanceledException) when (!callEnd.IsCancellationRequested && OverLimit()) { }

            // This is also tested after the client closed the stream itself, so one that ends past
            // the limit still gets OUT_OF_RANGE and skips Finish.
            if (OverLimit())
            {
                // What was already heard is still answered; the rest is for the client's next stream.
                pending.Writer.TryComplete();
                // If a result task or a write failed, that exception surfaces here and takes the
                // place of the limit status.
                await writer;
                throw new RpcException(new Status(StatusCode.OutOfRange,
                    $"Exceeded maximum allowed stream duration of {(int)options.StreamLimit.TotalSeconds} seconds."));
            }
            // The session is null when the client closed the stream without sending a request; the
            // call then ends normally with no results.
            if (session is not null)
            {
                batch.Clear();
                session.Finish(batch);
                foreach (var t in batch) pending.Writer.TryWrite(t);
            }
            // Completing the channel is what ends the writer's loop; without it the await below
            // would never return.
            pending.Writer.TryComplete();
            await writer;
        }
        finally
        {
            // A call that ends with an error must not be written to after the handler returns.
            if (pending.Writer.TryComplete() || !writer.IsCompleted)
            {
                Cancel(writerStop);
                // Waiting makes sure no write is still running when the handler returns. The
                // writer's own exception is dropped so that the first error reaches the client.
                try { await writer; } catch (Exception) { }
            }
        }
    }

    RecognitionSession Open(StreamingRecognitionConfig streaming, CancellationToken ct)
    {
        var c = streaming.Config ?? throw Invalid("streaming_config.config is required");
        if (c.Encoding != RecognitionConfig.Types.AudioEncoding.Linear16)
            throw Invalid($"encoding {c.Encoding} is not supported here; send LINEAR16");
        // Both bounds are accepted: 8000 passes and 7999 does not. An unset rate arrives as 0 and
        // is refused.
        if (c.SampleRateHertz is < MinSampleRate or > MaxSampleRate)
            throw Invalid($"sample_rate_hertz must be between {MinSampleRate} and {MaxSampleRate}");
        if (string.IsNullOrWhiteSpace(c.LanguageCode) || c.LanguageCode.Length > 64)
            throw Invalid("language_code is required");
        if (c.MaxAlternatives is < 0 or > 30) throw Invalid("max_alternatives must be between 0 and 30");
        return new RecognitionSession(c, streaming.InterimResults, options, queue, recognizer, ct);
    }

    static async Task WriteAllAsync(ChannelReader<Task<StreamingRecognizeResponse?>> pending,
        IServerStreamWriter<StreamingRecognizeResponse> responses, CancellationToken ct)
    {
        await foreach (var t in pending.ReadAllAsync(ct))
        {
            // Results leave in the order they were queued, not the order they finish: if the first
            // task takes two seconds and the second none, the second waits. A null result sends
            // nothing, and a failed task ends the loop.
            var r = await t;
            if (r is not null) await responses.WriteAsync(r, ct);
        }
    }

    static void Cancel(CancellationTokenSource cts)
    {
        // The limit timer's callback may still be running when the call has ended and its source
        // is disposed; there is nothing left to cancel then.
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    static RpcException Invalid(string message) => new(new Status(StatusCode.InvalidArgument, message));

    static string? BearerToken(Metadata headers)
    {
        var h = headers.GetValue("authorization");
        // The scheme matches in any letter case, so "bearer abc" gives "abc". A missing header,
        // another scheme or a blank token gives null.
        if (h is null || !h.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var t = h["Bearer ".Length..].Trim();
        return t.Length == 0 ? null : t;
    }
}
