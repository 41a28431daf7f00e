/*
 * Starts one Node process on demand and hands out its address. Start takes the lock, launches the
 * process if there is none, and otherwise returns the known port. Dispose takes the same lock,
 * stops the process and clears the field.
 */
using System.Diagnostics;
using System.Text.Json;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Net;

/// <summary>The socket.io test server (socket-test-server.js) run by Node on a free loopback port, started
/// by the first test that asks for it and stopped with the fixture.</summary>
public sealed class SocketTestServer : IDisposable
{
    /// <summary>
    /// Guards _process and _port together, so concurrent callers cannot launch two servers.
    /// </summary>
    readonly object _gate = new();
    Process? _process;
    int _port;

    public Uri Start()
    {
        var node = Requires.Tool("node");
        lock (_gate)
        {
            if (_process is null) Launch(node);
            return new Uri($"http://127.0.0.1:{_port}");
        }
    }

    void Launch(string node)
    {
        var root = Repo.Root;
        var modules = Environment.GetEnvironmentVariable("TAVU_NODE_MODULES");
        if (string.IsNullOrEmpty(modules)) modules = Path.Combine(root, ".ci", "node_modules");
        if (!Directory.Exists(Path.Combine(modules, "socket.io")))
        {
            var why = $"the npm package socket.io is not installed in {modules} (./test installs it)";
            // Under CI a missing package is an error, so these tests cannot silently drop out
            // there.
            if (Requires.UnderCi) throw new InvalidOperationException(why);
            Skip.If(true, why);
        }
        var psi = new ProcessStartInfo(node)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(root, "tests", "Engine.Tests", "Net", "socket-test-server.js"));
        psi.Environment["NODE_PATH"] = modules;
        var p = Process.Start(psi) ?? throw new InvalidOperationException("node did not start");
        p.ErrorDataReceived += (_, _) => { };
        // Drains standard error, since a full pipe would block Node.
        p.BeginErrorReadLine();
        // The script's first output line is its ready signal and carries the port as JSON.
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult()
            ?? throw new InvalidOperationException("the socket test server ended before it was ready");
        _port = JsonDocument.Parse(line).RootElement.GetProperty("port").GetInt32();
        // Assigned last, so after a failed launch the next Start tries again.
        _process = p;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_process is null) return;
            // End of input is the request to stop; after five seconds the process tree is killed.
            try { _process.StandardInput.Close(); } catch (IOException) { }
            if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
            _process.Dispose();
            _process = null;
        }
    }
}
