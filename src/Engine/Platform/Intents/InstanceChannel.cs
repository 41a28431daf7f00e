// One running app per data folder: a later start hands its arguments to the running one over a Unix socket in
// the data folder and exits. What arrives is data: a JSON array of strings, read up to a size limit.
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform.Intents;

public sealed class InstanceChannel : IDisposable
{
    const int MaxMessage = 64 * 1024;
    readonly Socket _listener;
    readonly string _path;
    readonly CancellationTokenSource _stop = new();

    InstanceChannel(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    /// <summary>The socket's path: in the data folder unless that path is too long for a socket address.</summary>
    public static string SocketPath(string dataDir)
    {
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDir));
        var p = Path.Combine(full, "instance.sock");
        if (Encoding.UTF8.GetByteCount(p) < 100) return p;
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..16].ToLowerInvariant();
        return Path.Combine(Path.GetTempPath(), $"tavu-{hash}.sock");
    }

    /// <summary>True when a running app took the arguments (this start should then exit).</summary>
    public static bool TryHandOff(string dataDir, IReadOnlyList<string> args)
    {
        var path = SocketPath(dataDir);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(JsonSerializer.SerializeToUtf8Bytes(args));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Listens for later starts; their arguments reach <paramref name="target"/> on the frame thread.</summary>
    public static InstanceChannel Listen(string dataDir, SynchronizationContext frame, LaunchIntents target)
    {
        var path = SocketPath(dataDir);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A socket file left by a run that ended without cleaning up; TryHandOff found nobody behind it.
        if (File.Exists(path)) File.Delete(path);
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Bind(new UnixDomainSocketEndPoint(path));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        s.Listen(8);
        var channel = new InstanceChannel(s, path);
        _ = Task.Run(() => channel.AcceptLoop(frame, target));
        return channel;
    }

    async Task AcceptLoop(SynchronizationContext frame, LaunchIntents target)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    var args = await ReadAsync(client).ConfigureAwait(false);
                    if (args is null) return;
                    var parsed = LaunchArguments.Parse(args);
                    frame.Post(_ => target.Receive(parsed), null);
                }
            });
        }
    }

    async Task<string[]?> ReadAsync(Socket client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            while (true)
            {
                var n = await client.ReceiveAsync(chunk, SocketFlags.None, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxMessage) { DevLog.Warn("[Intents] dropped an oversized hand-over from another start"); return null; }
            }
            return JsonSerializer.Deserialize<string[]>(buffer.ToArray()) is { } a && a.All(x => x is not null) ? a : null;
        }
        catch (JsonException) { DevLog.Warn("[Intents] dropped a malformed hand-over from another start"); }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        try { File.Delete(_path); } catch (IOException) { }
    }
}
