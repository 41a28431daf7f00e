using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tavu.Engine.Tests.Platform;

/// <summary>A tiny HTTP endpoint on 127.0.0.1 that keeps every JSON body posted to it.</summary>
sealed class LoopbackSink : IDisposable
{
    readonly HttpListener _listener;
    readonly BlockingCollection<JsonElement> _bodies = new();

    public string Url { get; }

    public LoopbackSink()
    {
        // A free port can be taken by another process between the probe and the listener's start: try another.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Url = $"http://127.0.0.1:{port}/crash/";
            var listener = new HttpListener();
            listener.Prefixes.Add(Url);
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { listener.Close(); }
        }
        _ = Task.Run(Loop);
    }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            using (var doc = await JsonDocument.ParseAsync(ctx.Request.InputStream)) _bodies.Add(doc.RootElement.Clone());
            ctx.Response.StatusCode = 204;
            ctx.Response.Close();
        }
    }

    /// <summary>The next body whose field matches, waiting up to a few seconds for it.</summary>
    public JsonElement Next(Func<JsonElement, bool> match)
    {
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            var body = _bodies.Take(cts.Token);
            if (match(body)) return body;
        }
    }

    public void Dispose()
    {
        _listener.Close();
        _bodies.Dispose();
    }
}
