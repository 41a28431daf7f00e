using System.Diagnostics;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.App.Tests.Voice.Audio;

/// <summary>A headless engine on the test clock with the silent mixer and a private assets folder holding
/// constant-level WAV stand-ins for the manager's clips (heartbeat at 0.4, kisses at 0.5).</summary>
internal sealed class AudioRig : IDisposable
{
    public const float HeartLevel = 0.4f, KissLevel = 0.5f;

    public AudioRig(bool withClips = true)
    {
        Host = new HeadlessHost();
        Assets = Directory.CreateTempSubdirectory("tavu-audio-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(Assets, "Audio"));
        if (withClips)
        {
            WriteWav(Path.Combine(Assets, "Audio", "HeartBeat2.wav"), HeartLevel, 2.0);
            for (int i = 1; i <= 4; i++) WriteWav(Path.Combine(Assets, "Audio", $"kissing{i}.wav"), KissLevel, 0.5);
        }
        var resources = new Resources(Assets);
        AudioResources.Register(resources);
        Engine.Resources = resources;
        Mixer = AudioMixer.Install(Engine);
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Engine => Host.Engine;
    public TestClock Clock => Host.TestClock!;
    public AudioMixer Mixer { get; }
    public string Assets { get; }
    public string CacheDir => Engine.Folders.CacheDir;

    public AudioManager Manager => AudioManager.Of(Engine);

    public void Frames(int n = 1) => Host.RunFrames(n);

    /// <summary>Runs frames, with short real pauses for file and decoding work, until the task ends.</summary>
    public T Await<T>(Task<T> task)
    {
        var sw = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("the task did not end");
            Host.RunFrame();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
        return task.GetAwaiter().GetResult();
    }

    /// <summary>Waits in real time, without running frames, until a worker finished decoding the clip.</summary>
    public static void WaitDecoded(AudioClip clip)
    {
        var sw = Stopwatch.StartNew();
        while (clip.IsLoading)
        {
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("the clip did not finish loading");
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the engine clock's real time reaches the given value.</summary>
    public void RunUntilRealtime(double t)
    {
        while (Clock.RealtimeSinceStartup < t) Host.RunFrame();
    }

    public static AudioClip Constant(string name, float level, double seconds = 1, int rate = 48000) =>
        AudioClip.Create(name, Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), 1, rate);

    /// <summary>A mono 16-bit WAV file at a constant level.</summary>
    public static void WriteWav(string path, float level, double seconds, int rate = 48000)
    {
        var frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2);
        w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        var s = (short)Math.Round(level * short.MaxValue);
        for (int i = 0; i < frames; i++) w.Write(s);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Assets, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Hands out the given indices in order, so random picks are known.</summary>
internal sealed class ScriptedRandom(params int[] picks) : Random
{
    readonly Queue<int> _picks = new(picks);
    public override int Next(int maxValue) => _picks.Dequeue();
}
