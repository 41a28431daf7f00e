// Spoken audio: espeak-ng to WAV and lame to MP3 when both are installed, else silent frames of the same length.
using System.Diagnostics;
using System.Text;

namespace Tavu.LocalBackend.Companion;

/// <summary>
/// Picks real or silent audio for each request, so callers get MP3 bytes either way and need not
/// know which tools are installed.
/// </summary>
public sealed class SpeechSynth
{
    /// <summary>
    /// Null when the tools are switched off or this one was not found.
    /// </summary>
    readonly string? _espeak;
    readonly string? _lame;
    // Two tool runs at once, shared fairly between the connections that ask.
    readonly FairGate _parallel = new(2);

    /// <summary>
    /// PATH is searched once, here; a tool installed later is seen only by a new instance.
    /// </summary>
    public SpeechSynth(bool useTools)
    {
        if (!useTools) return;
        _espeak = FindOnPath("espeak-ng");
        _lame = FindOnPath("lame");
    }

    /// <summary>
    /// Both are needed: the first tool writes only WAV, and callers send MP3.
    /// </summary>
    public bool UsesTools => _espeak is not null && _lame is not null;

    /// <summary>Rough speaking time of a text, for the silent fallback.</summary>
    public static TimeSpan EstimatedLength(string text) => TimeSpan.FromSeconds(Math.Clamp(text.Length * 0.065, 0.5, 30));

    /// <param name="owner">Who asks (a connection): slots are shared fairly between owners.</param>
    public async Task<byte[]> SpeakAsync(string text, string language, string owner, CancellationToken ct = default)
    {
        if (UsesTools)
        {
            // A failed tool, an empty file or the time limit in RunAsync ends in silence. Only a
            // cancellation asked for by the caller's own token gets out as an exception.
            try
            {
                var mp3 = await RunToolsAsync(text, Voice(language), owner, ct);
                if (mp3 is { Length: > 0 }) return mp3;
            }
            catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested) { }
        }
        // For example, 100 characters give 6.5 seconds, which is 249 frames or 103833 bytes.
        return SilentMp3.For(EstimatedLength(text));
    }

    async Task<byte[]?> RunToolsAsync(string text, string voice, string owner, CancellationToken ct)
    {
        // One slot covers both tools, and it is released after the finally block has removed the
        // directory.
        using var slot = await _parallel.EnterAsync(owner, ct);
        // The file names inside are fixed, so a directory of its own keeps two simultaneous runs
        // apart.
        var dir = Path.Combine(Path.GetTempPath(), "tavu-speech-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var wav = Path.Combine(dir, "s.wav");
            var mp3 = Path.Combine(dir, "s.mp3");
            // The text goes through stdin, never through a command line.
            if (!await RunAsync(_espeak!, ["-v", voice, "-s", "165", "-w", wav, "--stdin"], text, ct)) return null;
            if (!await RunAsync(_lame!, ["--quiet", "-b", "64", wav, mp3], null, ct)) return null;
            return await File.ReadAllBytesAsync(mp3, ct);
        }
        finally
        {
            // A failed delete is ignored so that audio already read is still returned.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// True only when the tool started and exited with code 0.
    /// </summary>
    static async Task<bool> RunAsync(string tool, string[] args, string? stdin, CancellationToken ct)
    {
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardInputEncoding = new UTF8Encoding(false),
        };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p is null) return false;
        // Both outputs are read from the start; otherwise a tool that fills a pipe would block and
        // not exit.
        var drainOut = p.StandardOutput.ReadToEndAsync(ct);
        var drainErr = p.StandardError.ReadToEndAsync(ct);
        if (stdin is not null) await p.StandardInput.WriteAsync(stdin);
        // Closing sends end of input, which a tool reading stdin waits for.
        p.StandardInput.Close();
        // Cancels on the caller's token or after 20 seconds, counted from here; either way the
        // process tree is killed and the exception passed on.
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeSpan.FromSeconds(20));
        try { await p.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw;
        }
        await Task.WhenAll(drainOut, drainErr);
        return p.ExitCode == 0;
    }

    /// <summary>
    /// Case is ignored, and an unlisted language is read with the English voice.
    /// </summary>
    static string Voice(string language) => language.ToLowerInvariant() switch
    {
        "chinese" => "cmn",
        "spanish" => "es",
        "french" => "fr",
        "german" => "de",
        "japanese" => "ja",
        "korean" => "ko",
        "portuguese" => "pt",
        "italian" => "it",
        _ => "en",
    };

    /// <summary>
    /// Splits PATH on ':' in the Unix way; the first directory holding the name wins, and null
    /// means none does.
    /// </summary>
    static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, tool);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
