/*
 * Serves HTML held in memory from a loopback port, so that two instances give a test two different
 * origins. The constructor binds the port and starts the loop, which looks up each request's path
 * in the page table and answers requests one after another until Dispose closes the listener.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tavu.Engine.Tests.Platform.WebViews;

/// <summary>Serves fixed HTML pages on 127.0.0.1 at a port of its own (one origin).</summary>
sealed class PageServer : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Dictionary<string, string> _pages = new();

    public int Port { get; }
    public string Origin => $"http://127.0.0.1:{Port}";

    public PageServer()
    {
        // Binding to port 0 finds a free port, which is released again so that the listener can
        // take it.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _listener.Prefixes.Add(Origin + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>
    /// The loop reads the table on another thread, hence the lock. Registering a path again
    /// replaces its page.
    /// </summary>
    public void Page(string path, string html) { lock (_pages) _pages[path] = html; }

    async Task Loop()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Closing the listener makes the pending call throw, and the loop returns.
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            string? html;
            lock (_pages) _pages.TryGetValue(ctx.Request.Url!.AbsolutePath, out html);
            ctx.Response.StatusCode = html is null ? 404 : 200;
            ctx.Response.ContentType = "text/html; charset=utf-8";
            var bytes = Encoding.UTF8.GetBytes(html ?? "not found");
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
        }
    }

    public void Dispose() => _listener.Close();
}
