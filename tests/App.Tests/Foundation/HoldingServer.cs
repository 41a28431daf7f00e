/*
 * Runs a small HTTP server inside the test process. Loop accepts connections and starts a Handle
 * task for each, which reads the request, records it in Requests, awaits the test's answer
 * function and writes the reply. Because the handlers run side by side, an answer that waits holds
 * back its own reply alone. Dispose stops the listener, which makes the pending accept throw and
 * so ends Loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;

namespace Tavu.App.Tests.Foundation;

/// <summary>A loopback HTTP server whose answers the test computes, each on its own task, so a test can hold one
/// reply back while others go out.</summary>
public sealed class HoldingServer : IDisposable
{
    /// <summary>
    /// Path has no query, and Query keeps its leading question mark, so the two can be joined again
    /// as they are when a request is forwarded.
    /// </summary>
    public sealed record Request(string Method, string Path, string Query, string? Authorization, string? ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
        /// <summary>
        /// Returns the decoded value, or null when the query has no such name.
        /// </summary>
        public string? Param(string name) => System.Web.HttpUtility.ParseQueryString(Query)[name];
    }

    public sealed record Reply(int Status, byte[] Body, string ContentType = "application/json")
    {
        public static Reply Json(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
        public static Reply Bytes(byte[] body, string type = "image/png") => new(200, body, type);
        public static Reply Code(int status) => new(status, []);
    }

    readonly HttpListener _listener = new();
    readonly Func<Request, Task<Reply>> _answer;
    /// <summary>
    /// Handlers add to this from several tasks at once, hence the concurrent queue. A request
    /// enters it once its body is read and before its answer is computed, so a test can wait for a
    /// request that is still held.
    /// </summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    public HoldingServer(Func<Request, Task<Reply>> answer)
    {
        _answer = answer;
        BaseUrl = Tavu.App.Tests.Foundation.ScriptedServer.DeadUrl();
        // HttpListener requires a prefix to end in a slash. BaseUrl stays without one, so that
        // paths can be appended to it.
        _listener.Prefixes.Add(BaseUrl + "/");
        // The listener must be started before Loop runs, because Loop ends as soon as IsListening
        // is false.
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public HoldingServer(Func<Request, Reply> answer) : this(r => Task.FromResult(answer(r))) { }

    public string BaseUrl { get; }

    /// <summary>Passes a request on to another server and gives back its answer, so a test can hold one endpoint
    /// of a real backend while the rest go through.</summary>
    public static async Task<Reply> Forward(HttpClient http, string baseUrl, Request r)
    {
        using var message = new HttpRequestMessage(new HttpMethod(r.Method), baseUrl + r.Path + r.Query);
        // Adding without validation passes the header text on unchanged, even where the client
        // would refuse its form.
        if (r.Authorization is { } auth) message.Headers.TryAddWithoutValidation("Authorization", auth);
        // Content-Type belongs to the content and not to the message, so a request that has a type
        // but no body still gets an empty content object.
        if (r.Body.Length > 0 || r.ContentType is not null)
        {
            message.Content = new ByteArrayContent(r.Body);
            if (r.ContentType is { } type) message.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        using var response = await http.SendAsync(message);
        return new Reply((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(),
            response.Content.Headers.ContentType?.ToString() ?? "application/json");
    }

    public int Count(string path) => Requests.Count(r => r.Path == path);

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            // The handler is not awaited, since waiting for a held reply here would keep later
            // requests from being accepted.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        // An exception, including one from the test's answer function, aborts the connection. The
        // client then sees a broken connection and not an error status.
        try
        {
            using var ms = new MemoryStream();
            await ctx.Request.InputStream.CopyToAsync(ms);
            var req = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.Url.Query,
                ctx.Request.Headers["Authorization"], ctx.Request.ContentType, ms.ToArray());
            if (req.Path == AppSettings.CrashPath) { ctx.Response.StatusCode = 204; ctx.Response.Close(); return; } // other tests' crash reports, see ScriptedServer
            Requests.Enqueue(req);
            var reply = await _answer(req);
            ctx.Response.StatusCode = reply.Status;
            ctx.Response.ContentType = reply.ContentType;
            if (reply.Body.Length > 0)
            {
                ctx.Response.ContentLength64 = reply.Body.Length;
                await ctx.Response.OutputStream.WriteAsync(reply.Body);
            }
            ctx.Response.Close();
        }
        catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }
}
