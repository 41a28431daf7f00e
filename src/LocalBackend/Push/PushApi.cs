// The push service's endpoints under /push: device registration and the server-sent event stream.
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.Push;

/// <summary>
/// Maps two endpoints onto the shared PushService: a POST that trades a device id for a token, and
/// a GET that holds its response open and relays that device's messages. The stream handler opens a
/// channel with the bearer token, writes what arrives on it as server-sent events, and reports
/// written events back through Delivered. It closes the channel on the way out, however the loop
/// ends. Message builds the JSON that PushControlApi has PushService.Send queue, and that JSON
/// becomes an event's data line.
/// </summary>
public static class PushApi
{
    public const string Base = "/push";

    public static void Map(WebApplication app)
    {
        app.MapPost(Base + "/v1/register", async (HttpRequest req, PushService push) =>
        {
            var b = await Body.ReadObjectAsync(req);
            var device = b.RequiredNonBlank("deviceId", 128);
            return Results.Json(new { token = push.Register(device) }, ApiJson.Exact);
        });

        app.MapGet(Base + "/v1/stream", async (HttpContext http, PushService push, Microsoft.Extensions.Hosting.IHostApplicationLifetime life) =>
        {
            var token = Auth.BearerToken(http.Request);
            // NumberStyles.None accepts digits only, so a missing header, "-5" or " 7" gives null,
            // and Open then resumes after the last delivered message.
            long? last = long.TryParse(http.Request.Headers["Last-Event-ID"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var l) ? l : null;
            var stream = token is null ? null : push.Open(token, last);
            if (stream is null)
            {
                http.Response.StatusCode = StatusCodes.Status401Unauthorized;
                await http.Response.WriteAsJsonAsync(new { error = "unauthorized", message = "unknown device token" });
                return;
            }
            // Open streams end when the backend stops, or stopping would wait for them.
            using var both = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, life.ApplicationStopping);
            var cancel = both.Token;
            try
            {
                http.Response.ContentType = "text/event-stream";
                http.Response.Headers.CacheControl = "no-store";
                // A line starting with a colon is a comment to event-stream clients; flushing it
                // sends the headers at once, before any message exists.
                await http.Response.WriteAsync(":ok\n\n", cancel);
                await http.Response.Body.FlushAsync(cancel);
                var reader = stream.Reader;
                while (!cancel.IsCancellationRequested)
                {
                    // Made anew for each wait: it fires on the keep-alive interval or on a real
                    // cancel, and the filter on the catch below tells the two apart.
                    using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
                    idle.CancelAfter(push.KeepAlive);
                    bool more;
                    try { more = await reader.WaitToReadAsync(idle.Token); }
                    catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                    {
                        await http.Response.WriteAsync(":\n\n", cancel);
                        await http.Response.Body.FlushAsync(cancel);
                        continue;
                    }
                    // False means the channel was completed, as Register and eviction do, and is
                    // empty; ending the response makes the device come back.
                    if (!more) break;
                    while (reader.TryRead(out var e))
                    {
                        var text = new StringBuilder()
                            .Append("id: ").Append(e.Id.ToString(CultureInfo.InvariantCulture)).Append('\n')
                            .Append("event: ").Append(e.Event).Append('\n')
                            .Append("data: ").Append(e.Json).Append("\n\n").ToString();
                        await http.Response.WriteAsync(text, cancel);
                        await http.Response.Body.FlushAsync(cancel);
                        // Only after the flush, so a message whose write failed stays unmarked and
                        // is replayed from the backlog.
                        push.Delivered(token!, e.Id);
                    }
                }
            }
            catch (OperationCanceledException) { }
            catch (IOException) { }
            finally { push.Close(token!, stream); }
        });
    }

    /// <summary>The wire form of one push; "data" values are strings.</summary>
    public static string Message(long id, string? title, string? body, string? clickAction, IReadOnlyDictionary<string, string> data) =>
        JsonSerializer.Serialize(new Dictionary<string, object?>
        {
            ["messageId"] = id.ToString(CultureInfo.InvariantCulture),
            ["notification"] = title is null && body is null ? null : new { title = title ?? "", body = body ?? "" },
            ["clickAction"] = clickAction,
            ["data"] = data,
        }, new JsonSerializerOptions { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull });
}
