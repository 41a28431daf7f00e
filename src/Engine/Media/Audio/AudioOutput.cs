// Where the mix goes: a raylib audio stream fed from its audio thread, or a silent sink advanced by the
// engine clock (no device: this machine, CI, the headless host). Both report the rate and buffer they use.
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tavu.Engine.Media;

public interface IAudioOutput : IDisposable
{
    string Name { get; }
    int SampleRate { get; }
    int BufferFrames { get; }
    /// <summary>True when a real device plays the mix.</summary>
    bool IsDevice { get; }
    void Start(AudioMixer mixer);
}

/// <summary>Receives each mixed stereo buffer of the silent output (tests read the mix here).</summary>
public delegate void MixedBufferHandler(ReadOnlySpan<float> interleavedStereo);

public sealed class SilentAudioOutput(int sampleRate, int bufferFrames) : IAudioOutput
{
    AudioMixer? _mixer;
    float[] _buffer = new float[bufferFrames * 2];
    double _time;
    long _mixed;

    public string Name => "silent";
    public int SampleRate { get; } = sampleRate;
    public int BufferFrames { get; } = bufferFrames;
    public bool IsDevice => false;

    /// <summary>Called with every buffer mixed (on the thread that advances the output).</summary>
    public MixedBufferHandler? Mixed { get; set; }

    public void Start(AudioMixer mixer) => _mixer = mixer;

    /// <summary>Mixes the frames that fall due in the next seconds, in buffers of at most BufferFrames.</summary>
    public void Advance(double seconds)
    {
        if (_mixer is null || !(seconds > 0)) return;
        _time += seconds;
        var due = (long)Math.Floor(_time * SampleRate + 1e-9) - _mixed;
        while (due > 0)
        {
            var n = (int)Math.Min(due, BufferFrames);
            var span = _buffer.AsSpan(0, n * 2);
            _mixer.Mix(span);
            Mixed?.Invoke(span);
            _mixed += n;
            due -= n;
        }
    }

    public void Dispose() => _mixer = null;
}

/// <summary>The mix played through a raylib audio stream; raylib's audio thread pulls each buffer.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void StreamCallback(void* buffer, uint frames);

    AudioMixer? _mixer;
    AudioStream _stream;
    StreamCallback? _callback; // held so the collector keeps the native thunk alive
    bool _open;

    RaylibAudioOutput(int rate, int frames) { SampleRate = rate; BufferFrames = frames; }

    public string Name => "raylib";
    public int SampleRate { get; }
    public int BufferFrames { get; }
    public bool IsDevice => true;

    public static bool TryCreate(AudioSettings settings, out RaylibAudioOutput? output, out string? error)
    {
        output = null;
        error = null;
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) { error = "raylib could not open an audio device"; return false; }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = e.Message;
            return false;
        }
        output = new RaylibAudioOutput(settings.SampleRate, settings.BufferFrames);
        return true;
    }

    public void Start(AudioMixer mixer)
    {
        _mixer = mixer;
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Raylib.LoadAudioStream((uint)SampleRate, 32, 2);
        _callback = OnStream;
        var fp = (delegate* unmanaged[Cdecl]<void*, uint, void>)Marshal.GetFunctionPointerForDelegate(_callback);
        Raylib.SetAudioStreamCallback(_stream, fp);
        Raylib.PlayAudioStream(_stream);
        _open = true;
    }

    void OnStream(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * 2);
        var m = _mixer;
        if (m is null) { span.Clear(); return; }
        try { m.Mix(span); }
        catch { span.Clear(); } // an exception must not cross into the native audio thread
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        _mixer = null;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
    }
}
