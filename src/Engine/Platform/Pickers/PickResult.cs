// Platform: picking photos. The gallery is a desktop file dialog (zenity or kdialog), the camera one frame of
// the first video device through ffmpeg. Both answer once, on the frame thread: the picked file, cancelled,
// permission denied or busy. Other programs get their values as argument-list elements, never via a shell.
using System.Diagnostics;
using System.Text;

namespace Tavu.Engine.Platform.Pickers;

public enum PickStatus { Picked, Cancelled, PermissionDenied, Busy }

/// <summary>The outcome of a pick; <see cref="Path"/> is the picture file when <see cref="Status"/> is Picked.</summary>
public sealed record PickResult(PickStatus Status, string? Path = null)
{
    public static readonly PickResult Cancelled = new(PickStatus.Cancelled);
    public static readonly PickResult PermissionDenied = new(PickStatus.PermissionDenied);
    public static readonly PickResult Busy = new(PickStatus.Busy);
}

static class ChildProcess
{
    public sealed record Outcome(int ExitCode, string Stdout, string Stderr, bool TimedOut);

    public static async Task<Outcome> RunAsync(string program, IEnumerable<string> args, TimeSpan? limit = null)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true,
            StandardOutputEncoding = Encoding.UTF8, StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"{program} did not start");
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = limit is { } l ? new CancellationTokenSource(l) : new CancellationTokenSource();
        bool timedOut = false;
        try { await p.WaitForExitAsync(cts.Token).ConfigureAwait(false); }
        catch (OperationCanceledException)
        {
            timedOut = true;
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            await p.WaitForExitAsync().ConfigureAwait(false);
        }
        return new Outcome(p.ExitCode, await stdout.ConfigureAwait(false), await stderr.ConfigureAwait(false), timedOut);
    }

    public static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = System.IO.Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
