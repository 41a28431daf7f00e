// The microphone: devices listed by a capture backend (OpenAL Soft, or a WAV file played in real time),
// one capture per device running on its own thread. Each capture writes into a looping clip and hands every
// buffer to a callback on that thread; the callback may touch only thread-safe state.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

/// <summary>Called on the capture thread with one buffer of interleaved samples. The array is reused for
/// the next buffer, and the callback may overwrite it.</summary>
public delegate void CaptureBufferHandler(float[] data, int channels);

public sealed class CaptureUnavailableException(string message) : Exception(message);

public interface ICaptureBackend
{
    string Name { get; }
    /// <summary>Why no device can be opened at all (library missing); null when the backend works.</summary>
    string? UnavailableReason { get; }
    IReadOnlyList<string> ListDevices();
    /// <summary>Opens and starts the device. Throws <see cref="CaptureUnavailableException"/> when it cannot.</summary>
    ICaptureStream Open(string device, int sampleRate, int bufferFrames);
}

public interface ICaptureStream : IDisposable
{
    int Channels { get; }
    /// <summary>Fills one whole buffer (bufferFrames x Channels), waiting as long as capture takes; false when
    /// cancelled or when the device failed.</summary>
    bool Read(float[] buffer, CancellationToken ct);
}

public sealed class Microphone : IFrameSystem, IDisposable
{
    readonly ICaptureBackend _backend;
    readonly Dictionary<string, MicrophoneCapture> _captures = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public Microphone(ICaptureBackend backend, int bufferFrames = 1024)
    {
        _backend = backend;
        BufferFrames = bufferFrames;
    }

    /// <summary>The WAV-file device when settings name a file, else OpenAL Soft; registered on the engine.</summary>
    public static Microphone Install(EngineRuntime engine, AudioSettings settings)
    {
        ICaptureBackend backend = string.IsNullOrEmpty(settings.MicFile)
            ? new OpenAlCaptureBackend()
            : new WavFileCaptureBackend(settings.MicFile, () => engine.Clock.RealtimeSinceStartup);
        return engine.AddSystem(new Microphone(backend, settings.BufferFrames));
    }

    /// <summary>The engine's microphone, installed from the engine settings when the host set none up.</summary>
    public static Microphone Of(EngineRuntime engine) =>
        engine.GetSystem<Microphone>() ?? Install(engine, AudioSettings.From(engine.Settings));

    public ICaptureBackend Backend => _backend;
    public int BufferFrames { get; }

    public IReadOnlyList<string> Devices
    {
        get
        {
            try { return _backend.UnavailableReason is null ? _backend.ListDevices() : []; }
            catch (Exception e) { DevLog.Warn($"Microphone: listing devices failed: {e.Message}"); return []; }
        }
    }

    /// <summary>Why the microphone cannot be used, or null.</summary>
    public string? UnavailableReason => _backend.UnavailableReason ?? (Devices.Count == 0 ? "no capture device" : null);

    /// <summary>Starts capture on the device (the first one when null, empty or unknown) into a clip of
    /// lengthSeconds at frequency. Null, with the reason in error and the developer log, when no device opens:
    /// callers treat that as a refused permission. onBuffer, when given, sees every buffer from the first.</summary>
    public MicrophoneCapture? Start(string? device, bool loop, int lengthSeconds, int frequency, out string? error,
        CaptureBufferHandler? onBuffer = null)
    {
        error = null;
        if (lengthSeconds < 1 || lengthSeconds > 3600) { error = "clip length must be 1 to 3600 seconds"; return null; }
        if (frequency is < 8000 or > 192000) { error = "unsupported capture rate " + frequency; return null; }
        var devices = Devices;
        if (devices.Count == 0)
        {
            error = _backend.UnavailableReason ?? "no capture device";
            DevLog.Warn($"Microphone unavailable ({_backend.Name}): {error}");
            return null;
        }
        var name = !string.IsNullOrEmpty(device) && devices.Contains(device) ? device : devices[0];
        lock (_gate)
        {
            if (_captures.TryGetValue(name, out var running) && running.IsRecording) { error = $"{name} is already recording"; return null; }
        }
        ICaptureStream stream;
        try { stream = _backend.Open(name, frequency, BufferFrames); }
        catch (CaptureUnavailableException e)
        {
            error = e.Message;
            DevLog.Warn($"Microphone unavailable ({_backend.Name}): {error}");
            return null;
        }
        var capture = new MicrophoneCapture(name, stream, frequency, BufferFrames, loop, lengthSeconds) { OnBuffer = onBuffer };
        lock (_gate) _captures[name] = capture;
        capture.Begin();
        return capture;
    }

    public MicrophoneCapture? Get(string? device)
    {
        lock (_gate)
        {
            if (!string.IsNullOrEmpty(device)) return _captures.GetValueOrDefault(device);
            return _captures.Values.FirstOrDefault(c => c.IsRecording);
        }
    }

    public bool IsRecording(string? device) => Get(device)?.IsRecording == true;

    /// <summary>Frame index in the capture clip that will be written next; 0 when not recording.</summary>
    public int GetPosition(string? device) => Get(device)?.Position ?? 0;

    /// <summary>Ends capture on the device; the thread closes it without the caller waiting.</summary>
    public void End(string? device)
    {
        MicrophoneCapture? c;
        lock (_gate)
        {
            c = Get(device);
            if (c is not null) _captures.Remove(c.Device);
        }
        c?.Stop();
    }

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }
    void IFrameSystem.OnShutdown(EngineRuntime engine) => Dispose();

    public void Dispose()
    {
        MicrophoneCapture[] all;
        lock (_gate) { all = _captures.Values.ToArray(); _captures.Clear(); }
        foreach (var c in all) c.Stop();
    }
}

/// <summary>One running capture: a thread reading buffers from the device into a clip and the callback.</summary>
public sealed class MicrophoneCapture : IDisposable
{
    readonly ICaptureStream _stream;
    readonly CancellationTokenSource _cts = new();
    readonly Thread _thread;
    volatile int _position;
    volatile bool _recording = true;
    volatile CaptureBufferHandler? _handler;
    long _buffers;

    internal MicrophoneCapture(string device, ICaptureStream stream, int rate, int bufferFrames, bool loop, int lengthSeconds)
    {
        Device = device;
        _stream = stream;
        SampleRate = rate;
        BufferFrames = bufferFrames;
        Loop = loop;
        Channels = stream.Channels;
        Clip = AudioClip.CreateEmpty("Microphone", rate * lengthSeconds, Channels, rate);
        _thread = new Thread(Run) { IsBackground = true, Name = "audio-capture" };
    }

    public string Device { get; }
    /// <summary>The looping clip the capture writes into (length x rate frames).</summary>
    public AudioClip Clip { get; }
    public int SampleRate { get; }
    public int BufferFrames { get; }
    public int Channels { get; }
    public bool Loop { get; }
    public bool IsRecording => _recording;
    public int Position => _position;
    /// <summary>Buffers delivered so far.</summary>
    public long BuffersDelivered => Interlocked.Read(ref _buffers);
    /// <summary>Set when the device failed or the callback threw; the capture has stopped then.</summary>
    public string? Error { get; private set; }

    /// <summary>The buffer callback, run on the capture thread. Replaceable while recording.</summary>
    public CaptureBufferHandler? OnBuffer
    {
        get => _handler;
        set => _handler = value;
    }

    internal void Begin() => _thread.Start();

    void Run()
    {
        var buf = new float[BufferFrames * Channels];
        var ring = Clip.Pcm.Samples;
        var ringFrames = Clip.Samples;
        var ct = _cts.Token;
        try
        {
            while (!ct.IsCancellationRequested)
            {
                if (!_stream.Read(buf, ct)) break;
                var pos = _position;
                var n = Loop ? BufferFrames : Math.Min(BufferFrames, ringFrames - pos);
                for (int f = 0; f < n; f++)
                {
                    var dst = (pos + f) % ringFrames * Channels;
                    for (int c = 0; c < Channels; c++) ring[dst + c] = buf[f * Channels + c];
                }
                _position = (pos + n) % ringFrames;
                Interlocked.Increment(ref _buffers);
                _handler?.Invoke(buf, Channels);
                if (!Loop && pos + n >= ringFrames) break;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Error = e.Message;
            DevLog.Error($"Microphone capture on {Device} stopped: {e.Message}");
        }
        finally
        {
            _recording = false;
            try { _stream.Dispose(); } catch (Exception e) { DevLog.Warn($"Microphone: closing {Device} failed: {e.Message}"); }
        }
    }

    /// <summary>Asks the capture thread to stop; it closes the device itself, so the caller never waits.</summary>
    public void Stop()
    {
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>Waits for the capture thread to end (tests and shutdown only, never the frame thread).</summary>
    public bool WaitForExit(TimeSpan timeout) => !_thread.IsAlive || _thread.Join(timeout);

    public void Dispose() => Stop();
}
