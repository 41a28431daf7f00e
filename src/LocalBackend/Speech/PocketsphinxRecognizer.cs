/*
 * Runs the speech tool once per utterance and returns its output as one line of text.
 * RecognizeAsync waits for a free slot, writes the samples as a WAV file, starts the process and
 * reads its output under a time limit. The slots and the temporary folder are shared by concurrent
 * calls and end with Dispose.
 */
using System.Diagnostics;

namespace Tavu.LocalBackend.Speech;

/// <summary>Recognises one utterance at a time with Debian's pocketsphinx, run as a child process on a 16 kHz
/// mono WAV file in a private temporary folder.</summary>
public sealed class PocketsphinxRecognizer : IDisposable
{
    public const int Rate = 16000;
    const string Tool = "pocketsphinx_continuous";

    readonly string? _tool;
    readonly string _modelDir;
    readonly TimeSpan _timeout;
    /// <summary>
    /// Half the processors, at least one: 8 allow four runs at once, 1 allows one.
    /// </summary>
    readonly SemaphoreSlim _slots = new(Math.Max(1, Environment.ProcessorCount / 2));
    /// <summary>
    /// Created at first use, so Dispose must check whether it exists before deleting it.
    /// </summary>
    readonly Lazy<string> _workDir = new(() => Directory.CreateTempSubdirectory("tavu-speech-").FullName);

    public PocketsphinxRecognizer(SpeechOptions o)
    {
        // Null when switched off or not found; Available and RecognizeAsync both go by this.
        _tool = o.UsePocketsphinx ? FindOnPath(Tool) : null;
        _modelDir = o.PocketsphinxModelDir;
        _timeout = o.RecognitionTimeout;
    }

    public bool Available => _tool is not null;

    /// <summary>The model is US English; other languages get no result rather than English guesses.</summary>
    public bool Supports(string languageCode) =>
        Available && languageCode.StartsWith("en", StringComparison.OrdinalIgnoreCase);

    /// <returns>The words heard, or null when nothing was recognised or the run failed.</returns>
    public async Task<string?> RecognizeAsync(short[] samples, int rate, CancellationToken ct)
    {
        if (_tool is null || samples.Length == 0) return null;
        // A fresh name per call keeps concurrent runs from overwriting each other's audio.
        var wav = Path.Combine(_workDir.Value, Guid.NewGuid().ToString("N") + ".wav");
        // Outside the try: a cancelled wait took no slot, so the finally must not release one.
        await _slots.WaitAsync(ct);
        try
        {
            await File.WriteAllBytesAsync(wav, Pcm16.Wav(Pcm16.Resample(samples, rate, Rate), Rate), ct);
            var psi = new ProcessStartInfo(_tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var a in Arguments(wav)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("pocketsphinx did not start");
            p.StandardInput.Close();
            // Both pipes are read while the process runs, since a full pipe would block it and it
            // would never exit.
            var stdout = p.StandardOutput.ReadToEndAsync(ct);
            var stderr = p.StandardError.ReadToEndAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(_timeout);
            // The linked token fires for the caller's cancellation or the time limit. Either way
            // the process is killed, but only the caller's cancellation is rethrown; a timeout
            // gives null.
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                if (ct.IsCancellationRequested) throw;
                Console.Error.WriteLine("speech: pocketsphinx timed out");
                return null;
            }
            var text = await stdout;
            await stderr;
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine($"speech: pocketsphinx exited with {p.ExitCode}");
                return null;
            }
            // "hello\n\nworld\n" becomes "hello world"; blank output becomes null.
            var words = string.Join(' ', text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
            return words.Length == 0 ? null : words;
        }
        finally
        {
            _slots.Release();
            try { File.Delete(wav); } catch (IOException) { }
        }
    }

    IEnumerable<string> Arguments(string wav)
    {
        yield return "-infile"; yield return wav;
        yield return "-logfn"; yield return "/dev/null";
        var hmm = Path.Combine(_modelDir, "en-us");
        var lm = Path.Combine(_modelDir, "en-us.lm.bin");
        var dict = Path.Combine(_modelDir, "cmudict-en-us.dict");
        // The three model paths are passed together or not at all.
        if (Directory.Exists(hmm) && File.Exists(lm) && File.Exists(dict))
        {
            yield return "-hmm"; yield return hmm;
            yield return "-lm"; yield return lm;
            yield return "-dict"; yield return dict;
        }
    }

    /// <summary>
    /// The first match in PATH order wins, and only the file's existence is checked.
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

    public void Dispose()
    {
        _slots.Dispose();
        if (_workDir.IsValueCreated)
            try { Directory.Delete(_workDir.Value, recursive: true); } catch (IOException) { }
    }
}
