// Test control for the recogniser: queue the exact transcripts the next utterances give, read or clear them.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.Speech;

/// <summary>
/// These endpoints work on the one TranscriptQueue that the gRPC recogniser also holds, so a POST
/// here decides the words of the coming utterances. SpeechServer.Map adds them only when test
/// control is switched on.
/// </summary>
public static class SpeechControlApi
{
    public static void Map(WebApplication app)
    {
        var g = app.MapGroup("/test/speech/transcripts");

        g.MapPost("", async (HttpRequest req, TranscriptQueue queue) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var lines = b.StrArray("lines", maxItems: TranscriptQueue.MaxLines, maxLength: 2000)!;
            // One blank line refuses the whole request, before anything is queued.
            if (lines.Any(string.IsNullOrWhiteSpace)) throw ApiException.BadRequest("'lines' must not hold blank lines");
            int queued;
            // Enqueue takes a batch whole or not at all: with 998 lines waiting, 3 more would make
            // 1001, so it throws and none is added.
            try { queued = queue.Enqueue(lines.Select(l => l.Trim())); }
            catch (InvalidOperationException e) { throw ApiException.BadRequest(e.Message); }
            return Results.Json(new { queued }, ApiJson.Exact);
        });

        // Snapshot copies the list under the queue's lock, so reading it uses up no lines.
        g.MapGet("", (TranscriptQueue queue) => Results.Json(new { lines = queue.Snapshot() }, ApiJson.Exact));

        g.MapDelete("", (TranscriptQueue queue) =>
        {
            queue.Clear();
            return Results.Json(new { queued = 0 }, ApiJson.Exact);
        });
    }
}
