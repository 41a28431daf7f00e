/*
 * Starts the headless app as a child process on a temporary data directory, waits until its output
 * reports the Boot scene, sends it signal 15, and requires exit code 0 and a "quitting" line.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tavu.App.Tests;

public partial class SignalTests
{
    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int sig);

    [Fact]
    public async Task Sigterm_runs_the_quit_sequence_and_the_process_exits_cleanly()
    {
        var data = Directory.CreateTempSubdirectory("tavu-sig-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tavu.App.dll"), "--headless", "--seconds", "120", "--data-dir", data })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var loaded = new TaskCompletionSource();
            var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
            // The handler runs on other threads than the test, hence the concurrent queue and
            // TrySetResult. Null data marks the end of the stream.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lines.Enqueue(e.Data);
                if (e.Data.Contains("scene 'Boot' loaded")) loaded.TrySetResult();
            };
            p.BeginOutputReadLine();
            // Nobody reads the error lines, but a redirected pipe that is not drained can fill up
            // and block the child.
            p.BeginErrorReadLine();
            Assert.True(await Task.WhenAny(loaded.Task, Task.Delay(TimeSpan.FromSeconds(60))) == loaded.Task, "the app did not start");
            Assert.Equal(0, kill(p.Id, 15));
            if (!p.WaitForExit(TimeSpan.FromSeconds(60))) { p.Kill(); Assert.Fail("the app did not quit on SIGTERM"); }
            // The wait with a timeout can return before the last output lines are delivered; this
            // one also waits for the end of the streams, so the queue is complete when searched.
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            Assert.Contains(lines, l => l.Contains("quitting"));
        }
        finally { Directory.Delete(data, true); }
    }
}
