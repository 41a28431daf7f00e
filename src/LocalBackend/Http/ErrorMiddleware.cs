// Every refusal leaves as a JSON error; nothing half-done is kept since each write is one transaction.
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tavu.LocalBackend.Identity;

namespace Tavu.LocalBackend.Http;

/// <summary>
/// Wraps the rest of the pipeline, so it has to be registered ahead of whatever it should cover.
/// The specific catches must stay above the general one, which turns the remainder into a logged
/// 500.
/// </summary>
public sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> log)
{
    public async Task InvokeAsync(HttpContext ctx)
    {
        try
        {
            await next(ctx);
        }
        catch (IdentityException e)
        {
            // Identity errors nest code and name inside "error", whereas the other replies here
            // put a plain string there. Clients of the two protocols parse different shapes.
            await WriteAsync(ctx, e.Status, new { error = new { code = e.Code, message = e.Name } });
        }
        catch (ApiException e)
        {
            await WriteAsync(ctx, e.Status, new { error = e.Error, message = e.Message });
        }
        catch (BadHttpRequestException e)
        {
            // Only 413 is kept; other statuses the server attaches to a bad request are reported
            // as 400.
            var status = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? 413 : 400;
            await WriteAsync(ctx, status, new { error = status == 413 ? "payload_too_large" : "bad_request", message = e.Message });
        }
        catch (InvalidDataException e) // multipart limits
        {
            await WriteAsync(ctx, 413, new { error = "payload_too_large", message = e.Message });
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // The exception goes to the log alone; the client gets a fixed text.
            log.LogError(e, "Unhandled error on {Path}", ctx.Request.Path.Value);
            await WriteAsync(ctx, 500, new { error = "internal_error", message = "the request could not be completed" });
        }
    }

    static async Task WriteAsync(HttpContext ctx, int status, object body)
    {
        // Once the headers are out, the status cannot change and Clear would throw, so a failure
        // in mid-reply is left as it is.
        if (ctx.Response.HasStarted) return;
        ctx.Response.Clear();
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "application/json";
        await ctx.Response.WriteAsync(JsonSerializer.Serialize(body, ApiJson.Exact));
    }
}
