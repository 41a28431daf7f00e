/*
 * Tests the signal steps beneath recognition without a server: cutting audio into utterances,
 * resampling, and turning sample positions into times. The cutter is fed synthetic voice, silence
 * and noise, and its cuts are compared with the sample positions where the voice was placed. The
 * resampler is judged by measurable properties of a pure tone, not by exact samples.
 */
using Tavu.LocalBackend.Speech;
using static Tavu.LocalBackend.Tests.Speech.SpeechAudio;

namespace Tavu.LocalBackend.Tests.Speech;

public class DetectorTests
{
    /// <summary>
    /// Drops the Speaking cuts, so callers see just the Started and Ended pairs. With flush off, an
    /// utterance still open at the end has a Started cut but no Ended one.
    /// </summary>
    static List<Cut> CutAll(short[] audio, SpeechOptions? o = null, int rate = 16000, bool flush = true)
    {
        var cutter = new UtteranceCutter(rate, o ?? new SpeechOptions());
        var cuts = new List<Cut>();
        // Odd-sized pushes: frames must not depend on how the stream was split.
        for (int i = 0; i < audio.Length; i += 777) cutter.Push(audio.AsSpan(i, Math.Min(777, audio.Length - i)), cuts);
        if (flush) cutter.Flush(cuts);
        return cuts.Where(c => c.Kind != CutKind.Speaking).ToList();
    }

    [Fact]
    public void Utterances_are_cut_at_their_voice_with_pre_roll_kept_and_quiet_noise_ignored()
    {
        var rate = 16000;
        var noise = new short[rate];
        var rng = new Random(7);
        // The fixed seed gives the same noise in each run. The noise has to stay below the
        // detector's threshold, or a third utterance would appear.
        for (int i = 0; i < noise.Length; i++) noise[i] = (short)rng.Next(-150, 150); // about -50 dBFS
        var cuts = CutAll(Join(noise, Voice(0.5, rate), Silence(1, rate), Voice(0.3, rate), Silence(0.7, rate)), rate: rate);

        Assert.Equal([CutKind.Started, CutKind.Ended, CutKind.Started, CutKind.Ended], cuts.Select(c => c.Kind));
        // Positions count samples from the start of the stream. One second of noise puts the first
        // voice at 16000 to 24000; another second of silence puts the second at 40000 to 44800.
        // Start and End mark the voice alone, although the audio also holds the pre-roll and
        // closing silence.
        Assert.Equal((rate, rate * 3 / 2), (cuts[1].Start, cuts[1].End));
        Assert.Equal((rate * 5 / 2, rate * 28 / 10), (cuts[3].Start, cuts[3].End));
        // 200 ms of pre-roll, the voice, and the 600 ms of silence that closed it.
        Assert.Equal(rate * (0.2 + 0.5 + 0.6), cuts[1].Audio!.Length, 1.0);
    }

    [Fact]
    public void An_utterance_longer_than_the_maximum_is_cut_into_parts_and_flush_ends_an_open_one()
    {
        var o = new SpeechOptions { MaxUtterance = TimeSpan.FromSeconds(1) };
        // 2.5 s with a maximum of 1 s gives three parts, and a Started and an Ended for each makes
        // 6 cuts. Only the flush ends the third part, so without it two Ended cuts remain.
        var cuts = CutAll(Voice(2.5, 16000), o);
        Assert.Equal(6, cuts.Count);
        Assert.All(cuts.Where(c => c.Kind == CutKind.Ended), c => Assert.InRange(c.End - c.Start, 1, 16000));
        // Unflushed, the last part is still open.
        Assert.Equal(2, CutAll(Voice(2.5, 16000), o, flush: false).Count(c => c.Kind == CutKind.Ended));
    }

    [Theory]
    [InlineData(48000, 16000)]
    [InlineData(44100, 16000)]
    [InlineData(8000, 16000)]
    [InlineData(16000, 16000)]
    public void Resampling_keeps_length_level_and_pitch(int from, int to)
    {
        var tone = new short[from];
        for (int i = 0; i < tone.Length; i++) tone[i] = (short)(10000 * Math.Sin(2 * Math.PI * 440 * i / from));
        var output = Pcm16.Resample(tone, from, to);
        Assert.Equal(to, output.Length);
        // 440 Hz has 880 zero crossings a second, whatever the rate.
        var crossings = output.Zip(output.Skip(1)).Count(p => (p.First < 0) != (p.Second < 0));
        // The margin of 10 around 880 allows for edge effects, yet a tone played at the wrong
        // speed, such as 48000 Hz data read as 16000, would fall far outside.
        Assert.InRange(crossings, 870, 890);
        var rms = Math.Sqrt(output.Average(s => (double)s * s));
        // A sine of amplitude 10000 has an RMS of about 7071, so the range is roughly 6364 to
        // 7212: some filter loss is accepted, but hardly any gain.
        Assert.InRange(rms, 10000 / Math.Sqrt(2) * 0.9, 10000 / Math.Sqrt(2) * 1.02);
    }

    [Theory]
    [InlineData(48000, 144240, 3, 5_000_000)]
    [InlineData(16000, 0, 0, 0)]
    [InlineData(44100, 44099, 0, 999_977_324)]
    public void End_times_are_exact_seconds_and_nanoseconds(int rate, long sample, long seconds, int nanos)
    {
        // 144240 samples at 48000 Hz are 3.005 s, hence 3 s and 5,000,000 ns. One sample short of
        // a second at 44100 Hz must stay at 0 s with nanoseconds below one billion.
        var d = RecognitionSession.EndTime(sample, rate);
        Assert.Equal((seconds, nanos), (d.Seconds, d.Nanos));
    }
}
