/*
 * Supplies the audio tests with a mixer that needs no sound device, along with generated signals,
 * WAV images and measuring helpers. AudioRig joins a test clock, an engine and a mixer: each Frame
 * call advances the clock and runs the mixing phase, and while Record is on the output's buffers
 * are kept for Left to read. AudioFixtures holds stateless helpers that build input or estimate
 * the pitch of a signal.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Audio;

/// <summary>An engine on a test clock with a mixer on the silent output; Frame() runs one frame's mixing.</summary>
internal sealed class AudioRig : IDisposable
{
    public readonly TestClock Clock = new();
    public readonly EngineRuntime Engine;
    public readonly AudioMixer Mixer;
    public readonly List<float[]> Buffers = new();

    public AudioRig(AudioSettings? settings = null)
    {
        Engine = new EngineRuntime(Clock);
        Mixer = AudioMixer.Install(Engine, settings);
        ((SilentAudioOutput)Mixer.Output).Mixed = b => { if (Record) Buffers.Add(b.ToArray()); };
    }

    /// <summary>
    /// Off at first, so frames run before a test turns it on leave nothing in Buffers.
    /// </summary>
    public bool Record { get; set; }

    public void Frame(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            // The clock moves first so that the mixer sees the new frame's time. Only the
            // PreUpdate phase is run.
            Clock.BeginFrame();
            Engine.RunSystems(FramePhase.PreUpdate);
        }
    }

    /// <summary>Left-channel samples of every recorded buffer, in order.</summary>
    public float[] Left() => Buffers.SelectMany(b => Enumerable.Range(0, b.Length / 2).Select(i => b[2 * i])).ToArray();

    public void Dispose() => Engine.ShutdownSystems();
}

internal static class AudioFixtures
{
    public static AudioClip Constant(float value, double seconds, int rate = 48000, int channels = 1, string name = "c")
    {
        // Length is counted in frames, one sample per channel: 0.5 s at 48000 Hz is 24000 frames,
        // or 48000 floats in stereo.
        var frames = (int)Math.Round(seconds * rate);
        var s = new float[frames * channels];
        Array.Fill(s, value);
        return AudioClip.Create(name, s, channels, rate);
    }

    public static float[] Sine(double hz, double seconds, int rate, float amplitude = 0.5f)
    {
        var n = (int)Math.Round(seconds * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        return s;
    }

    /// <summary>A 16-bit PCM WAV file image of interleaved samples.</summary>
    public static byte[] Wav16(float[] interleaved, int channels, int rate)
    {
        var data = new byte[interleaved.Length * 2];
        // Clamping comes before the cast because a value above 1 would not fit a short: 2.0
        // becomes 32767 and -2.0 becomes -32768.
        for (int i = 0; i < interleaved.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)Math.Clamp(Math.Round(interleaved[i] * 32767), -32768, 32767));
        return WavImage(data, format: 1, bits: 16, channels, rate);
    }

    public static byte[] WavImage(byte[] data, int format, int bits, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own 8-byte start, so it is the other 36 header bytes plus
        // the data. The u8 literals write bare bytes, where a string would get a length prefix.
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 48000 Hz gives 192000 and 4.
        // The short casts matter, as an int would write four bytes into a two-byte field.
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Runs a tool to completion; fails the test with its error output when it fails.</summary>
    public static void Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the tool runs; otherwise a full pipe could block it until
        // the timeout.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException($"{tool} did not finish"); }
        Assert.True(p.ExitCode == 0, $"{tool} failed: {err.Result}");
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "tavu-audio-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Frequency estimated from rising zero crossings.</summary>
    public static double ZeroCrossingHz(ReadOnlySpan<float> s, int rate)
    {
        int first = -1, last = -1, count = 0;
        for (int i = 1; i < s.Length; i++)
            if (s[i - 1] < 0 && s[i] >= 0)
            {
                // The first crossing only marks the start, so count is the number of whole periods
                // between first and last.
                if (first < 0) first = i; else count++;
                last = i;
            }
        // Crossings at 48, 96 and 144 at 48000 Hz give 2 * 48000 / 96 = 1000. With fewer than two
        // crossings there is no period to measure and the result is 0.
        return count == 0 ? 0 : count * rate / (double)(last - first);
    }
}
