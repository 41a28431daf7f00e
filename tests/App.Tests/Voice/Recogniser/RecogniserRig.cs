using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Tests.Foundation;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Speech;

namespace Tavu.App.Tests.Voice.Recogniser;

/// <summary>A sound file for the file microphone: (seconds, amplitude) stretches of a 440 Hz tone, 0 for silence.</summary>
static class ToneFile
{
    public const int Rate = 48000;

    public static string Write(string dir, params (double Seconds, double Amplitude)[] parts)
    {
        var samples = new List<short>();
        foreach (var (secs, amp) in parts)
        {
            var n = (int)(secs * Rate);
            for (int i = 0; i < n; i++) samples.Add((short)(amp * 32767 * Math.Sin(2 * Math.PI * 440 * i / Rate)));
        }
        var path = Path.Combine(dir, "mic.wav");
        using var w = new BinaryWriter(File.Create(path));
        var bytes = samples.Count * 2;
        w.Write("RIFF"u8); w.Write(36 + bytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(Rate); w.Write(Rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(bytes);
        foreach (var s in samples) w.Write(s);
        return path;
    }
}

/// <summary>An app on the headless host with the file microphone and a recogniser on a UI object, talking to
/// the fixture backend's recogniser over loopback gRPC.</summary>
sealed class RecogniserRig : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-stt-").FullName;
    public readonly AppHarness App;
    public readonly StreamingRecognizer Recognizer;
    public readonly Microphone Mic;
    public readonly TranscriptQueue Queue;
    public readonly List<string> Finals = new(), Interims = new();
    public int Starts, Stops;
    public readonly string WavPath;

    public RecogniserRig(BackendFixture backend, (double, double)[] tone, Action<EngineSettings>? configureEngine = null,
        bool continuous = false)
    {
        var wav = WavPath = ToneFile.Write(_dir, tone);
        App = new AppHarness(backend.BaseUrl, configure: s =>
        {
            s.SpeechHost = "127.0.0.1";
            s.SpeechPort = backend.Backend.SpeechPort;
        }, configureEngine: configureEngine);
        Func<double> realtime = () => App.Engine.Clock.RealtimeSinceStartup;
        ICaptureBackend device = continuous ? new RoomBackend(wav, realtime) : new WavFileCaptureBackend(wav, realtime);
        Mic = App.Engine.AddSystem(new Microphone(device, 1024));
        Queue = backend.Backend.Services.GetRequiredService<TranscriptQueue>();
        var ui = new SceneObject(App.Engine, "UI");
        Recognizer = ui.AddComponent<StreamingRecognizer>();
        Recognizer.startOnCreate = false;
        Recognizer.onFinalResult.AddListener(Finals.Add);
        Recognizer.onInterimResult.AddListener(Interims.Add);
        Recognizer.onStartListening += () => Starts++;
        Recognizer.onStopListening += () => Stops++;
        App.Host.RunFrame();
        Assert.True(Recognizer.IsInitialized);
    }

    public static string TokenFrom(BackendFixture backend) =>
        backend.Backend.Services.GetRequiredService<TokenService>().IssueSpeechToken("stt-user-" + Guid.NewGuid().ToString("N"));

    /// <summary>Runs frames no faster than the test clock's step in real time, so the clock never outruns the
    /// loopback round trips and the microphone file's speech falls inside the streams as it would live.</summary>
    public void RunPacedUntil(Func<bool> condition, double realSeconds = 60)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("the condition never held");
            App.Host.RunFrame();
            Thread.Sleep(15);
        }
    }

    public void RunPacedFrames(int n)
    {
        for (int i = 0; i < n; i++) { App.Host.RunFrame(); Thread.Sleep(15); }
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) { App.Host.RunFrame(); Thread.Sleep(1); }
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>A microphone in a room: the file plays once on the clock from the first open, and a capture opened
/// later hears the room from that moment on (the file device starts its file again at every open).</summary>
sealed class RoomBackend(string path, Func<double> realtime) : ICaptureBackend
{
    readonly WavFileCaptureBackend _file = new(path, realtime);
    float[]? _samples;
    double _start = double.NaN;

    public string Name => "room";
    public string? UnavailableReason => _file.UnavailableReason;
    public IReadOnlyList<string> ListDevices() => ["Room"];

    public ICaptureStream Open(string device, int sampleRate, int bufferFrames)
    {
        lock (this)
        {
            if (_samples is null)
            {
                var clip = AudioClips.LoadFile(path).Clip!;
                _samples = new float[clip.Samples * clip.Channels];
                clip.GetData(_samples, 0);
                _start = realtime();
            }
        }
        var from = (long)Math.Ceiling((realtime() - _start) * sampleRate / bufferFrames) * bufferFrames;
        return new Stream(_samples, _start, from, sampleRate, bufferFrames, realtime);
    }

    sealed class Stream(float[] samples, double start, long next, int rate, int frames, Func<double> realtime) : ICaptureStream
    {
        public int Channels => 1;

        public bool Read(float[] buffer, CancellationToken ct)
        {
            while (realtime() < start + (next + frames) / (double)rate)
            {
                if (ct.IsCancellationRequested) return false;
                ct.WaitHandle.WaitOne(2);
            }
            if (ct.IsCancellationRequested) return false;
            Array.Clear(buffer);
            var n = (int)Math.Clamp(samples.Length - next, 0, frames);
            if (n > 0) samples.AsSpan((int)next, n).CopyTo(buffer);
            next += frames;
            return true;
        }

        public void Dispose() { }
    }
}
