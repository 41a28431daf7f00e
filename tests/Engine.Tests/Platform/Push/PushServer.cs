/*
 * Runs a small HTTP server on loopback for push tests. The constructor picks a port and starts the
 * accept loop, which gives each request a task of its own running Handle. A register request
 * records the device id and takes the next queued token; a stream request holds its response open
 * and relays the text that Send puts into the current channel. The test and the handlers share
 * state through the concurrent collections and that channel, and Drop or Dispose ends an open
 * stream.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;

namespace Tavu.Engine.Tests.Platform.Push;

/// <summary>A push service on 127.0.0.1: hands out tokens in order and keeps one event stream open at a time.</summary>
sealed class PushServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly ConcurrentQueue<string> _tokens = new();
    /// <summary>
    /// A null item marks the end of the stream. The channel is unbounded, so text sent before a
    /// client connects waits there until a stream reads it.
    /// </summary>
    Channel<string?> _stream = Channel.CreateUnbounded<string?>();

    public string Url { get; }
    public ConcurrentQueue<string> Registrations { get; } = new();
    /// <summary>(Authorization, Last-Event-ID) of each stream request that was accepted.</summary>
    public ConcurrentQueue<(string? Auth, string? LastId)> Streams { get; } = new();
    /// <summary>
    /// Keys are bare tokens without the "Bearer " prefix. Presence of the key decides, so an entry
    /// with the value false refuses too.
    /// </summary>
    public ConcurrentDictionary<string, bool> Refused { get; } = new();

    public PushServer(params string[] tokens)
    {
        foreach (var t in tokens) _tokens.Enqueue(t);
        // Port 0 lets the system pick a free port. The listener prefix needs a real number, so the
        // probe learns one and gives it up before the listener binds it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/push";
        _listener.Prefixes.Add(Url + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    public void Send(string sse) => _stream.Writer.TryWrite(sse);
    /// <summary>Ends the open stream, as a dropped connection would.</summary>
    public void Drop() => _stream.Writer.TryWrite(null);

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes this pending call throw, which is how the loop ends.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, because a stream request stays in Handle until it is ended and would
            // hold up the requests after it.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            switch (ctx.Request.Url!.AbsolutePath)
            {
                case "/push/v1/register":
                    using (var doc = await JsonDocument.ParseAsync(ctx.Request.InputStream))
                        Registrations.Enqueue(doc.RootElement.GetProperty("deviceId").GetString()!);
                    // Once the constructor's tokens are used up, the reply is still a success but
                    // carries an empty token.
                    var token = _tokens.TryDequeue(out var t) ? t : "";
                    var body = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { token }));
                    res.ContentType = "application/json";
                    await res.OutputStream.WriteAsync(body);
                    res.Close();
                    return;
                case "/push/v1/stream":
                    var auth = ctx.Request.Headers["Authorization"];
                    // The slice drops the seven characters of "Bearer ", so "Bearer abc" looks up
                    // "abc". A refused request is not recorded in Streams.
                    if (auth is not null && Refused.ContainsKey(auth["Bearer ".Length..])) { res.StatusCode = 401; res.Close(); return; }
                    res.ContentType = "text/event-stream";
                    res.SendChunked = true;
                    await res.OutputStream.FlushAsync();
                    var channel = _stream;
                    Streams.Enqueue((auth, ctx.Request.Headers["Last-Event-ID"]));
                    await foreach (var chunk in channel.Reader.ReadAllAsync())
                    {
                        if (chunk is null) break;
                        await res.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(chunk));
                        await res.OutputStream.FlushAsync();
                    }
                    // Text left unread behind the null goes away with the old channel, so the next
                    // stream starts empty.
                    _stream = Channel.CreateUnbounded<string?>();
                    // Abort cuts the connection without finishing the chunked body, so the client
                    // sees a break and not a normal end.
                    res.Abort();
                    return;
                default:
                    res.StatusCode = 404;
                    res.Close();
                    return;
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        _stream.Writer.TryComplete();
        _listener.Close();
    }
}
