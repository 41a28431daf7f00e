// The engine's one mixer. Outputs pull stereo float buffers from Mix: the raylib stream on its audio thread,
// or the silent output, which this frame system advances by the engine clock's unscaled delta at the start
// of every frame so the same frames mix the same samples on every machine.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public sealed record AudioSettings
{
    /// <summary>Output sample rate; also the capture rate and the recogniser's sample rate.</summary>
    public int SampleRate { get; init; } = 48000;
    /// <summary>Frames per mixer (DSP) buffer; also the capture buffer length.</summary>
    public int BufferFrames { get; init; } = 1024;
    /// <summary>A WAV file played as the microphone instead of a capture device (--mic-file).</summary>
    public string? MicFile { get; init; }

    public static AudioSettings From(EngineSettings settings, string? micFile = null) => new()
    {
        SampleRate = settings.AudioSampleRate,
        BufferFrames = settings.AudioBufferLength,
        MicFile = string.IsNullOrEmpty(micFile) ? null : micFile,
    };
}

public sealed class AudioMixer : IFrameSystem, IDisposable
{
    internal readonly object Gate = new();
    readonly List<AudioChannel> _channels = new();
    readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    float[] _scratch = [];
    long _mixedFrames;
    IAudioOutput _output;

    public AudioMixer(AudioSettings? settings = null, IAudioOutput? output = null)
    {
        Settings = settings ?? new AudioSettings();
        if (Settings.SampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(settings), "sample rate");
        if (Settings.BufferFrames is < 16 or > 16384) throw new ArgumentOutOfRangeException(nameof(settings), "buffer frames");
        Master = new AudioMixerGroup("Master", null, audible: true);
        _groups[Master.Name] = Master;
        _output = output ?? new SilentAudioOutput(Settings.SampleRate, Settings.BufferFrames);
        _output.Start(this);
    }

    /// <summary>A mixer on the engine: the raylib device when asked for and present, else the silent output.</summary>
    public static AudioMixer Install(EngineRuntime engine, AudioSettings? settings = null, bool useDevice = false)
    {
        settings ??= new AudioSettings();
        IAudioOutput? output = null;
        if (useDevice)
        {
            if (RaylibAudioOutput.TryCreate(settings, out var device, out var error)) output = device;
            else DevLog.Warn($"Audio: no output device ({error}); playing silently on the engine clock.");
        }
        return engine.AddSystem(new AudioMixer(settings, output));
    }

    public AudioSettings Settings { get; }
    public IAudioOutput Output => _output;
    public int SampleRate => _output.SampleRate;
    public int BufferFrames => _output.BufferFrames;
    public AudioMixerGroup Master { get; }

    /// <summary>Frames mixed since start-up.</summary>
    public long MixedFrames => Interlocked.Read(ref _mixedFrames);

    public AudioChannel CreateChannel()
    {
        var c = new AudioChannel(this);
        lock (Gate) _channels.Add(c);
        return c;
    }

    internal void Remove(AudioChannel c) { lock (Gate) _channels.Remove(c); }

    public int ChannelCount { get { lock (Gate) return _channels.Count; } }

    /// <summary>Returns the group of that name, creating it under parent (master when null).</summary>
    public AudioMixerGroup GetOrCreateGroup(string name, AudioMixerGroup? parent = null, bool audible = true)
    {
        lock (Gate)
        {
            if (_groups.TryGetValue(name, out var g)) return g;
            g = new AudioMixerGroup(name, parent ?? Master, audible);
            _groups[name] = g;
            return g;
        }
    }

    public AudioMixerGroup? GetGroup(string name) { lock (Gate) return _groups.GetValueOrDefault(name); }

    /// <summary>Groups whose name contains the text (ordinal), in creation order.</summary>
    public IReadOnlyList<AudioMixerGroup> FindGroups(string text)
    {
        lock (Gate) return _groups.Values.Where(g => g.Name.Contains(text, StringComparison.Ordinal)).ToArray();
    }

    /// <summary>Mixes the next frames into an interleaved stereo buffer (any thread; outputs call it).</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        lock (Gate)
        {
            if (_scratch.Length < stereo.Length) _scratch = new float[stereo.Length];
            foreach (var c in _channels) c.MixLocked(stereo, _scratch, _output.SampleRate);
        }
        Interlocked.Add(ref _mixedFrames, stereo.Length / 2);
    }

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase == FramePhase.PreUpdate && _output is SilentAudioOutput silent)
            silent.Advance(engine.Clock.UnscaledDeltaTime);
    }

    void IFrameSystem.OnShutdown(EngineRuntime engine) => Dispose();

    public void Dispose()
    {
        AudioChannel[] all;
        lock (Gate) all = _channels.ToArray();
        foreach (var c in all) c.Dispose();
        _output.Dispose();
    }
}
