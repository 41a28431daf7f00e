// The backend started alone, as its own program: it stops on SIGTERM, picks a free speech port by default,
// and turns a port in use into one line and exit status 2.
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Tavu.LocalBackend.Tests;

public sealed partial class StandaloneTests : IDisposable
{
    /// <summary>
    /// The random suffix gives each test its own folder, as xUnit builds a new instance of the
    /// class per test.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tavu-alone-" + Guid.NewGuid().ToString("N"));
    readonly List<Process> _started = new();

    public void Dispose()
    {
        // A test that fails midway leaves its backends running, so those still alive are killed
        // with their children before the data folder is deleted.
        foreach (var p in _started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Process.Kill ends a process on Unix without letting it clean up, so a polite stop signal has
    /// to go through libc. It returns 0 on success.
    /// </summary>
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    const int SIGTERM = 15;

    /// <summary>
    /// FirstLine holds null if the output closed before a line came. Errors completes only once the
    /// error stream has closed, so it is the whole text.
    /// </summary>
    sealed record Run(Process Process, Task<string?> FirstLine, Task<string> Errors);

    Run Start(params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Tavu.LocalBackend.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Continuations run asynchronously so that the waiting test code does not run on the
        // thread that reads the output.
        var first = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        var errorsDone = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var p = new Process { StartInfo = psi };
        // Only the first call takes effect, so later lines are dropped. The closing event carries
        // null, which becomes the result if no line came before it.
        p.OutputDataReceived += (_, e) => first.TrySetResult(e.Data);
        p.ErrorDataReceived += (_, e) =>
        {
            // Null data marks the end of the stream, when the collected text is complete.
            if (e.Data is null) errorsDone.TrySetResult(errors.ToString());
            else lock (errors) errors.AppendLine(e.Data);
        };
        p.Start();
        // Both streams are read all the time; a child that fills an unread pipe would block.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Added only after Start has succeeded, since Dispose asks for HasExited, which throws for
        // a process that never started.
        _started.Add(p);
        return new Run(p, first.Task, errorsDone.Task);
    }

    static async Task<string> FirstLineAsync(Run r)
    {
        var line = await r.FirstLine.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.False(line is null, "the backend ended before it listened");
        return line!;
    }

    static (string Url, int SpeechPort) Listening(string line)
    {
        // A line ending in "speech on localhost:5001" gives port 5001. The speech host may hold no
        // colon, or the match fails and the whole line is shown as the reason.
        var m = System.Text.RegularExpressions.Regex.Match(line, @"listening on (\S+), speech on [^:]+:(\d+)");
        Assert.True(m.Success, line);
        return (m.Groups[1].Value.TrimEnd(','), int.Parse(m.Groups[2].Value));
    }

    [SkippableFact]
    public async Task SIGTERM_stops_both_hosts_and_ends_the_program()
    {
        Skip.If(OperatingSystem.IsWindows());
        var run = Start("--port", "0", "--data-dir", _dir);
        var p = run.Process;
        var (url, speechPort) = Listening(await FirstLineAsync(run));

        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(url + "/health"));
        // An open long poll must not hold the stop back.
        var open = await http.GetStringAsync(url + "/socket.io/?EIO=4&transport=polling");
        // The first character is the Engine.IO packet type, not JSON, so it is cut off before
        // parsing.
        var sid = System.Text.Json.JsonDocument.Parse(open[1..]).RootElement.GetProperty("sid").GetString();
        // Not awaited here: the request has to be pending when the signal arrives, and its failure
        // is checked after the exit.
        var held = http.GetStringAsync(url + "/socket.io/?EIO=4&transport=polling&sid=" + sid);

        Assert.Equal(0, kill(p.Id, SIGTERM));

        // If the program outlives these ten seconds, the wait is cancelled and the test fails by
        // exception.
        using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
            await p.WaitForExitAsync(limit.Token);
        Assert.Equal(0, p.ExitCode);
        await Assert.ThrowsAnyAsync<Exception>(() => held);
        Assert.False(Listens(new Uri(url).Port));
        Assert.False(Listens(speechPort));
    }

    [SkippableFact]
    public async Task Two_backends_get_their_own_speech_ports_and_a_taken_one_is_one_clear_line()
    {
        Skip.If(OperatingSystem.IsWindows());
        var a = Start("--port", "0", "--data-dir", Path.Combine(_dir, "a"));
        var b = Start("--port", "0", "--data-dir", Path.Combine(_dir, "b"));
        var (_, speechA) = Listening(await FirstLineAsync(a));
        var (_, speechB) = Listening(await FirstLineAsync(b));
        // Neither start names a speech port, so two equal numbers would mean a fixed default.
        Assert.NotEqual(speechA, speechB);

        foreach (var flag in new[] { "--speech-port", "--port" })
        {
            // In the second round --port appears twice, 0 and then the taken port, so the test
            // relies on the later value winning.
            var taken = Start("--port", "0", flag, speechA.ToString(), "--data-dir", Path.Combine(_dir, "c"));
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            var err = await taken.Errors.WaitAsync(limit.Token);
            await taken.Process.WaitForExitAsync(limit.Token);
            Assert.Equal(2, taken.Process.ExitCode);
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // A stack trace or a second message would add lines and fail here.
            Assert.Single(lines);
            Assert.Contains("address already in use", lines[0], StringComparison.OrdinalIgnoreCase);
            Assert.Contains(speechA.ToString(), lines[0]);
        }
    }

    /// <summary>
    /// Tells by a real connection attempt; a refused one, like any other socket error, counts as
    /// not listening.
    /// </summary>
    static bool Listens(int port)
    {
        using var c = new TcpClient();
        try { c.Connect(IPAddress.Loopback, port); return true; }
        catch (SocketException) { return false; }
    }
}
