/*
 * Times an audio mixer in two ways. Setup leaves eight looping channels playing on one mixer,
 * which the mixing benchmark drives by calling Mix directly. A second mixer with a single channel
 * serves the two MP3 benchmarks, which await a whole clip or take a streaming one and then share
 * the same polling loop. All mixes write to one buffer.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Tavu.Engine.Media;

namespace Tavu.Bench;

/// <summary>The mixer's cost per second of output with 8 sources (resampled stereo clips, volume ramps,
/// one-shots), and the time from MP3 bytes handed over to the first sample mixed.</summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 8)]
public class AudioBench
{
    AudioMixer _mixer = null!;
    readonly float[] _buffer = new float[1024 * 2];
    byte[] _mp3 = [];
    AudioMixer _playMixer = null!;
    AudioChannel _player = null!;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(new AudioSettings());
        for (int i = 0; i < 8; i++)
        {
            var ch = _mixer.CreateChannel();
            var rate = i % 2 == 0 ? 44100 : 48000;
            var s = new float[rate * 2];
            // Samples are interleaved: frame f fills 2f and 2f + 1, the second channel being the
            // first negated.
            for (int f = 0; f < rate; f++) { s[2 * f] = MathF.Sin(f * 0.05f * (i + 1)); s[2 * f + 1] = -s[2 * f]; }
            ch.Clip = AudioClip.Create("tone" + i, s, 2, rate);
            ch.Loop = true;
            ch.Volume = 0.5f + i * 0.05f;
            ch.Play();
            if (i % 4 == 0) ch.PlayOneShot(AudioClip.Create("shot", new float[rate * 20], 1, rate), 0.5f);
        }
        _mp3 = Mp3Tone.Make(3);
        _playMixer = new AudioMixer(new AudioSettings());
        _player = _playMixer.CreateChannel();
    }

    /// <summary>47 buffers of 1024 frames: one second of 48 kHz output.</summary>
    [Benchmark]
    public float Mix_one_second_8_sources()
    {
        // 47 x 1024 = 48128 frames, just over the 48000 of a full second.
        for (int i = 0; i < 47; i++) _mixer.Mix(_buffer);
        return _buffer[0];
    }

    [Benchmark]
    public async Task<int> Mp3_bytes_to_first_sample_whole_decode()
    {
        var r = await AudioClips.FromBytesAsync(_mp3, "reply");
        return PlayUntilFirstSample(r.Clip!);
    }

    [Benchmark]
    public int Mp3_bytes_to_first_sample_streamed()
    {
        var clip = AudioClips.FromBytesStreaming(_mp3, "reply");
        return PlayUntilFirstSample(clip);
    }

    int PlayUntilFirstSample(AudioClip clip)
    {
        _player.Clip = clip;
        _player.Play();
        var spins = 0;
        while (true)
        {
            _playMixer.Mix(_buffer);
            // Only a positive peak ends the loop, so the clip must hold some sound; spins counts
            // the mixes that came before it.
            if (_player.Peak > 0) break;
            spins++;
            Thread.SpinWait(20);
        }
        _player.Stop();
        return spins;
    }
}
