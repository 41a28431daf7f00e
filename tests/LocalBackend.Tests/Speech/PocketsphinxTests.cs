/*
 * Runs the real recogniser end to end: espeak-ng speaks a sentence, sox converts it to the stream
 * format, and the samples go through a backend started with pocketsphinx on. An English stream
 * must give exactly one final with some text and a plausible end time. A French one must give
 * nothing. The audio files live in a temporary directory that is removed whatever the outcome.
 */
using System.Diagnostics;
using Tavu.Tests.Shared;
using static Tavu.LocalBackend.Tests.Speech.SpeechAudio;

namespace Tavu.LocalBackend.Tests.Speech;

/// <summary>pocketsphinx hears synthetic speech badly, so only a non-empty final is asserted.</summary>
public class PocketsphinxTests
{
    [SkippableTheory]
    [InlineData("en-US", true)]
    [InlineData("fr-FR", false)] // the installed model is US English: no guesses in other languages
    public async Task An_espeak_utterance_streamed_at_48_kHz_gives_a_non_empty_final_result(string language, bool heard)
    {
        // The tools are looked up before the directory is created, so a missing one leaves nothing
        // behind to remove.
        var espeak = Requires.Tool("espeak-ng");
        var sox = Requires.Tool("sox");
        Requires.Tool("pocketsphinx_continuous");
        var dir = Directory.CreateTempSubdirectory("tavu-speech-test-").FullName;
        try
        {
            var wav = Path.Combine(dir, "say.wav");
            var raw = Path.Combine(dir, "say.raw");
            await Run(espeak, "-v", "en-us", "-s", "150", "-w", wav, "hello how are you today");
            // Raw output has no header, so the file can be read straight into samples. Rate,
            // channel count and width must match what Config announces, or the speech would be
            // heard at the wrong speed.
            await Run(sox, wav, "-r", SpeechBackend.Rate.ToString(), "-c", "1", "-b", "16", "-e", "signed-integer", "-t", "raw", raw);
            var bytes = await File.ReadAllBytesAsync(raw);
            var speech = new short[bytes.Length / 2];
            // BlockCopy counts bytes, not elements, hence the factor of two.
            Buffer.BlockCopy(bytes, 0, speech, 0, speech.Length * 2);

            await using var b = await SpeechBackend.StartAsync(pocketsphinx: true);
            using var c = b.Client(b.SpeechToken());
            // The second of silence at the end lets the utterance close by itself, before the
            // stream is half-closed.
            var (results, error) = await RecognizeAsync(c.Client, Chunks(Join(Silence(0.5), speech, Silence(1.0))).Prepend(Config(language: language)));
            Assert.Null(error);
            if (!heard) { Assert.Empty(results); return; }
            var final = Assert.Single(results, r => r.IsFinal);
            Assert.False(string.IsNullOrWhiteSpace(final.Alternatives.Single().Transcript));
            // The voice cannot end before the leading 0.5 s of silence or after the spoken
            // samples; the extra 0.01 s allows for rounding to detector frames.
            Assert.InRange(Seconds(final.ResultEndTime), 0.5, 0.5 + speech.Length / (double)SpeechBackend.Rate + 0.01);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    static async Task Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the tool runs, because a full one would block it and
        // WaitForExitAsync would not return. The stderr text is kept for the failure message.
        var err = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"{Path.GetFileName(tool)} failed: {await err}");
    }
}
