/*
 * Serves HTTP on a free loopback port, so that a test can script the replies and then inspect what
 * the app sent. The constructor picks the port, starts the listener and runs the loop on the
 * thread pool. The loop takes one request at a time, records it, asks the test's delegate for a
 * reply and sends it. Requests sit in concurrent queues because the loop fills them while the test
 * thread reads them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavu.App.Tests.Foundation;

/// <summary>A loopback HTTP server that records each request and answers as the test says.</summary>
public sealed class ScriptedServer : IDisposable
{
    public sealed record Request(string Method, string RawUrl, string Path, string? Authorization, string? ContentType, byte[] Body)
    {
        public string Text => Encoding.UTF8.GetString(Body);
    }

    public sealed record Reply(int Status, string Body = "", string ContentType = "application/json");

    readonly HttpListener _listener = new();
    readonly Func<Request, Reply> _answer;
    public ConcurrentQueue<Request> Requests { get; } = new();
    public ConcurrentQueue<Request> CrashReports { get; } = new();

    public ScriptedServer(Func<Request, Reply> answer)
    {
        _answer = answer;
        // HttpListener needs a definite port in its prefix, so a socket bound to port 0 gets a
        // free one from the system and releases it for the listener.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public string BaseUrl { get; }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this pending wait throw, which is how Dispose ends the
            // loop.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            try
            {
                using var ms = new MemoryStream();
                await ctx.Request.InputStream.CopyToAsync(ms);
                // The request is queued before the reply goes out, so a test that has received its
                // answer will find the request recorded.
                var req = new Request(ctx.Request.HttpMethod, ctx.Request.RawUrl ?? "", ctx.Request.Url!.AbsolutePath,
                    ctx.Request.Headers["Authorization"], ctx.Request.ContentType, ms.ToArray());
                // Every app in the test process reports other tests' logged exceptions to its crash address,
                // which defaults to this server: keep those apart so tests see only their own requests.
                if (req.Path == AppSettings.CrashPath) CrashReports.Enqueue(req);
                else Requests.Enqueue(req);
                // Crash reports get an answer from the delegate too. If the delegate throws, the
                // catch below aborts this connection and the loop goes on to the next request.
                var reply = _answer(req);
                ctx.Response.StatusCode = reply.Status;
                ctx.Response.ContentType = reply.ContentType;
                var bytes = Encoding.UTF8.GetBytes(reply.Body);
                // Statuses 204 and 304 must not carry a body, so any text in the reply is dropped
                // for them.
                if (bytes.Length > 0 && reply.Status is not (204 or 304))
                {
                    ctx.Response.ContentLength64 = bytes.Length;
                    await ctx.Response.OutputStream.WriteAsync(bytes);
                }
                ctx.Response.Close();
            }
            catch (Exception) { try { ctx.Response.Abort(); } catch (Exception) { } }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
    }

    /// <summary>An address where nothing listens.</summary>
    public static string DeadUrl()
    {
        // The system hands out a free port, and stopping the probe leaves nobody listening there,
        // so a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }
}
