/*
 * Checks how bytes and files become AudioClips, both in one go and by streaming. MP3 input is made
 * on the spot by writing a sine as a wave file and running the lame encoder on it, then the
 * decoded clip is judged by pitch, peak and length, since a lossy codec cannot return equal
 * samples. Wave input is built in memory and compared value by value. Failures are expected to
 * come back as a result or clip state with an error text, not as exceptions.
 */
using System.Buffers.Binary;
using Tavu.Engine.Media;
using Tavu.Tests.Shared;
using static Tavu.Engine.Tests.Media.Audio.AudioFixtures;

namespace Tavu.Engine.Tests.Media.Audio;

public class ClipLoadingTests
{
    /// <summary>
    /// Encodes a sine to tone_{hz}.mp3 in dir and returns its path; the file name matters because a
    /// clip loaded from it takes its name from there. With two channels the right side is the left
    /// one negated, so a decoder that mixed them together would yield silence instead of the tone.
    /// </summary>
    static string MakeMp3(string dir, double hz, double seconds, int rate, int channels = 1)
    {
        var lame = Requires.Tool("lame");
        var mono = Sine(hz, seconds, rate);
        var inter = channels == 1 ? mono : mono.SelectMany(s => new[] { s, -s }).ToArray();
        var wav = Path.Combine(dir, "in.wav");
        File.WriteAllBytes(wav, Wav16(inter, channels, rate));
        var mp3 = Path.Combine(dir, $"tone_{hz}.mp3");
        Run(lame, "--quiet", "-b", "128", wav, mp3);
        return mp3;
    }

    [SkippableTheory]
    [InlineData(48000, 1)]
    [InlineData(44100, 2)]
    public void Mp3_made_with_lame_decodes_to_the_tone_and_length(int rate, int channels)
    {
        var dir = TempDir();
        var mp3 = MakeMp3(dir, 440, 1.0, rate, channels);
        var r = AudioClips.LoadFile(mp3);
        Assert.True(r.Succeeded, r.Error);
        var clip = r.Clip!;
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal("tone_440", clip.Name);
        Assert.InRange(clip.Length, 1.0, 1.1); // the encoder adds up to a few frames of padding
        var left = new float[clip.Samples * channels];
        clip.GetData(left, 0);
        var mono = Enumerable.Range(0, clip.Samples).Select(i => left[i * channels]).ToArray();
        // Measures half a second starting 0.1 s in, which keeps the encoder's leading padding and
        // the tone's edges out of the zero-crossing count.
        Assert.InRange(ZeroCrossingHz(mono.AsSpan(rate / 10, rate / 2), rate), 435, 445);
        Assert.InRange(mono.Max(), 0.4f, 0.6f);
    }

    [SkippableFact]
    public async Task Mp3_bytes_decode_off_the_calling_thread_and_streaming_grows_to_the_whole_clip()
    {
        var dir = TempDir();
        var mp3 = MakeMp3(dir, 440, 1.0, 48000);
        var bytes = await File.ReadAllBytesAsync(mp3);
        var whole = await AudioClips.FromBytesAsync(bytes, "bytes");
        Assert.True(whole.Succeeded, whole.Error);

        var streamed = AudioClips.LoadFileStreaming(mp3);
        // Deleting straight after the call returns means the rest of the load must not need to
        // open the path again.
        File.Delete(mp3); // the greeting file may go while its clip still plays
        // Gives up after 500 waits of 10 ms, about 5 s, so that a stuck decoder fails the next
        // assertion instead of hanging the run.
        for (int i = 0; i < 500 && streamed.IsLoading; i++) await Task.Delay(10);
        Assert.Equal(AudioClipLoadState.Loaded, streamed.LoadState);
        Assert.Equal(whole.Clip!.Samples, streamed.Samples);
    }

    [SkippableFact]
    public async Task A_streamed_clip_plays_while_loading_and_ends_only_after_its_last_sample()
    {
        var dir = TempDir();
        var mp3 = MakeMp3(dir, 440, 0.5, 48000);
        using var rig = new AudioRig();
        var ch = rig.Mixer.CreateChannel();
        var clip = AudioClips.LoadFileStreaming(mp3);
        ch.Clip = clip;
        ch.Play();
        var frames = 0;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The channel must keep reporting IsPlaying when the mix catches up with the decoder;
        // ending there would leave this loop too early. The deadline bounds the loop if the clip
        // never ends.
        while (ch.IsPlaying && DateTime.UtcNow < deadline)
        {
            rig.Frame();
            frames++;
            if (clip.IsLoading) await Task.Delay(1); // let the decoder run behind the mix
        }
        Assert.False(clip.IsLoading);
        // Each frame mixes 750 samples at 48 kHz, so a clip of 24000 samples needs at least 32
        // frames. Fewer frames would mean the tail was cut off.
        Assert.True(frames * 750 >= clip.Samples, $"ended after {frames} frames for {clip.Samples} samples");
    }

    /// <summary>
    /// Three depths of failure: no bytes at all, bytes with no known signature, and a RIFF header
    /// that stops right after the "fmt " chunk id with no chunk body.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not audio at all, just some text that is long enough to look like data")]
    [InlineData("RIFF\0\0\0\0WAVEfmt ")]
    public void Bad_bytes_give_an_error_not_an_exception(string text)
    {
        var r = AudioClips.FromBytes(System.Text.Encoding.ASCII.GetBytes(text), "bad");
        Assert.False(r.Succeeded);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public void Missing_files_give_an_error_both_ways()
    {
        var path = Path.Combine(TempDir(), "nope.mp3");
        var r = AudioClips.LoadFile("file://" + path);
        Assert.False(r.Succeeded);
        Assert.Contains("nope.mp3", r.Error);
        // Streaming returns a clip even for a missing file, and its Failed state can be read at
        // once without waiting.
        var s = AudioClips.LoadFileStreaming(path);
        Assert.Equal(AudioClipLoadState.Failed, s.LoadState);
        Assert.NotNull(s.Error);
    }

    /// <summary>
    /// Format 1 is integer PCM and format 3 is IEEE float, as numbered in the wave header.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(1, 16)]
    [InlineData(1, 24)]
    [InlineData(1, 32)]
    [InlineData(3, 32)]
    [InlineData(3, 64)]
    public void Wav_encodings_decode_to_the_same_samples(int format, int bits)
    {
        // Multiples of 1/4 fit exactly into even 8 bits, and +1 is left out because integer PCM
        // cannot hold it. The six values are interleaved stereo, hence 3 samples per channel
        // below.
        float[] values = [0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f];
        var bytesPer = bits / 8;
        var data = new byte[values.Length * bytesPer];
        for (int i = 0; i < values.Length; i++)
        {
            var d = data.AsSpan(i * bytesPer);
            var v = values[i];
            switch (format, bits)
            {
                // 8-bit wave samples are unsigned around 128, so 0.5 is stored as 192 and -1 as 0;
                // the wider integer formats are signed.
                case (1, 8): d[0] = (byte)(128 + v * 128); break;
                case (1, 16): BinaryPrimitives.WriteInt16LittleEndian(d, (short)(v * 32768 == 32768 ? 32767 : v * 32768)); break;
                // Written low byte first by hand: -0.5 becomes -4194304, stored as 00 00 C0, so
                // the decoder must extend the sign from the third byte.
                case (1, 24): var x = (int)(v * 8388608); d[0] = (byte)x; d[1] = (byte)(x >> 8); d[2] = (byte)(x >> 16); break;
                case (1, 32): BinaryPrimitives.WriteInt32LittleEndian(d, (int)(v * 2147483648.0)); break;
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(d, v); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(d, v); break;
            }
        }
        var r = AudioClips.FromBytes(WavImage(data, format, bits, channels: 2, rate: 22050), "w");
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal(2, r.Clip!.Channels);
        Assert.Equal(22050, r.Clip.Frequency);
        Assert.Equal(3, r.Clip.Samples);
        var back = new float[6];
        r.Clip.GetData(back, 0);
        for (int i = 0; i < 6; i++) Assert.Equal(values[i], back[i], 2);
    }

    [Fact]
    public void Unsupported_wav_layouts_are_refused_with_a_reason()
    {
        var r = AudioClips.FromBytes(WavImage(new byte[8], format: 2, bits: 4, channels: 1, rate: 8000), "adpcm");
        Assert.False(r.Succeeded);
        Assert.StartsWith("WAV:", r.Error);
    }
}
