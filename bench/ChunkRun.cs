using System.Diagnostics;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Bench;

/// <summary>A spoken chunk through the app's path, from its MP3 bytes handed to the audio manager to the first
/// sample of it mixed, for 3 s and 20 s chunks. Frames run at 60 Hz on real time, as in the app, and the mix
/// is polled in small buffers so the audio device's period does not hide the path's own latency. The path as
/// it was before streaming playback (file written with a frame between pieces, read back, decoded whole
/// within 60 frames, then played) runs in the same process, interleaved, for a side-by-side figure.
/// Run: dotnet run -c Release --project bench -- chunks [--runs N]</summary>
public static class ChunkRun
{
    const int PollFrames = 64;

    public static int Run(string[] args)
    {
        int runs = 15;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--runs") runs = int.Parse(args[i + 1]);
        using var host = new HeadlessHost();
        var engine = host.Engine;
        var mixer = engine.AddSystem(new AudioMixer(new AudioSettings(), new PolledOutput()));
        var manager = AudioManager.Of(engine);
        foreach (var seconds in new[] { 3, 20 })
        {
            var mp3 = Mp3Tone.Make(seconds);
            var paths = new (string Name, Func<byte[], Task<AudioSource?>> Play)[]
            {
                ("old path", b => OldPath(manager, engine, b)),
                ("app path", b => manager.PlayAudioFromBytesStreaming(b, 1, false)),
            };
            var figures = paths.ToDictionary(p => p.Name, _ => new List<double>());
            for (int r = -2; r < runs; r++) // two warm-up rounds
                foreach (var (name, play) in paths)
                {
                    var ms = FirstSampleMs(host, mixer, manager, mp3, play);
                    if (r >= 0) figures[name].Add(ms);
                }
            foreach (var (name, list) in figures)
            {
                list.Sort();
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"{seconds,2} s chunk ({mp3.Length} bytes), {name}: bytes to first mixed sample median {list[list.Count / 2]:0.00} ms, max {list[^1]:0.00} ms over {list.Count} runs"));
            }
        }
        return 0;
    }

    static double FirstSampleMs(HeadlessHost host, AudioMixer mixer, AudioManager manager, byte[] mp3, Func<byte[], Task<AudioSource?>> play)
    {
        var buffer = new float[PollFrames * 2];
        manager.Stop();
        long period = Stopwatch.Frequency / 60;
        long t0 = Stopwatch.GetTimestamp(), nextFrame = t0 + period;
        var task = play(mp3);
        double ms = double.NaN;
        while (true)
        {
            mixer.Mix(buffer);
            var source = manager.audioSource!;
            if (source.IsPlaying && source.TimeSamples > 0) { ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; break; }
            if (task.IsCompleted && task.Result is null) throw new InvalidOperationException("the chunk did not play");
            if (Stopwatch.GetTimestamp() >= nextFrame) { host.RunFrame(); nextFrame += period; }
            else Thread.SpinWait(50);
            if (Stopwatch.GetElapsedTime(t0).TotalSeconds > 10) throw new TimeoutException("no sample mixed");
        }
        while (!task.IsCompleted) { host.RunFrame(); Thread.Sleep(1); }
        manager.Stop();
        return ms;
    }

    /// <summary>The chunk path as it stood before: every step awaited in turn, frame waits included.</summary>
    static async Task<AudioSource?> OldPath(AudioManager manager, EngineRuntime engine, byte[] bytes)
    {
        var path = AudioFileNames.NextPath(engine);
        try
        {
            await manager.WriteAudioBytesAsync(bytes, path);
            var request = await LocalClipRequest.SendAsync("file://" + path);
            if (request.Clip is not { } clip) return null;
            for (int waits = 0; clip.IsLoading && waits < 60; waits++) await engine.NextFrame();
            return clip.LoadState == AudioClipLoadState.Failed ? null : manager.PlayClip(clip, 1, false);
        }
        finally { try { File.Delete(path); } catch (IOException) { } }
    }

    /// <summary>An output that mixes only when the run asks.</summary>
    sealed class PolledOutput : IAudioOutput
    {
        public string Name => "polled";
        public int SampleRate => 48000;
        public int BufferFrames => PollFrames;
        public bool IsDevice => false;
        public void Start(AudioMixer mixer) { }
        public void Dispose() { }
    }
}

/// <summary>A mono 24 kHz tone of the given length as MP3 (lame), about what the companion's voice sends.</summary>
public static class Mp3Tone
{
    public static byte[] Make(int seconds)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tavu-audio-bench");
        Directory.CreateDirectory(dir);
        var wav = Path.Combine(dir, $"reply{seconds}.wav");
        var mp3 = Path.Combine(dir, $"reply{seconds}.mp3");
        const int rate = 24000;
        using (var w = new BinaryWriter(File.Create(wav)))
        {
            var n = rate * seconds;
            w.Write("RIFF"u8); w.Write(36 + n * 2); w.Write("WAVE"u8); w.Write("fmt "u8); w.Write(16);
            w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(n * 2);
            for (int i = 0; i < n; i++) w.Write((short)(8000 * Math.Sin(2 * Math.PI * 220 * i / rate)));
        }
        var p = Process.Start(new ProcessStartInfo("lame", ["--quiet", "-b", "64", wav, mp3]))!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("lame failed");
        return File.ReadAllBytes(mp3);
    }
}
