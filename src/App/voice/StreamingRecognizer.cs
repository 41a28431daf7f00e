// Microphone capture streamed to the speech recogniser over gRPC. Capture buffers arrive on the capture
// thread; there they are converted to 16-bit PCM and queued for the stream's one writer task. Everything else
// (the stream routine, its response loop, the limit timer and every event) runs on the frame thread.
using System.Threading.Channels;
using Google.Protobuf;
using Grpc.Core;
using Grpc.Net.Client;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Net;
using Tavu.Engine.Platform;
using Tavu.Protos.Speech.V1;

namespace Tavu.App.Voice;

public sealed partial class StreamingRecognizer : Component
{
    public const double NormalizedFloatTo16BitConversionFactor = 32767.5;
    public const int StreamingLimit = 290000;
    public const float MicInitializationTimeout = 1.0f;
    public const string MixerGroupName = "MuteMicrophone";

    // Scene settings: read when the component starts.
    public bool startOnCreate = true;
    public bool returnInterimResults = true;
    public bool enableDebugLogging;

    public event Action? onStartListening;
    public event Action? onStopListening;
    public TranscriptionEvent onFinalResult = new();
    public TranscriptionEvent onInterimResult = new();

    bool _initialized;
    volatile bool _listening;
    volatile bool _pause;
    bool _restart;
    bool _newStreamOnRestart;
    bool _newStream;
    string? _microphoneName;
    AudioSource? _audioSource;
    CancellationTokenSource? _cancellationTokenSource;
    byte[] _buffer = [];
    AsyncDuplexStreamingCall<StreamingRecognizeRequest, StreamingRecognizeResponse>? _streamingCall;
    Speech.SpeechClient? _Client;
    // Held only so that it is never written to a log: the bearer token every stream opened from now on sends.
    string? _accessToken;
    List<ByteString> _audioInput = new();
    List<ByteString> _lastAudioInput = new();
    int _resultEndTime;
    int _isFinalEndTime;
    int _finalRequestEndTime;
    double _bridgingOffset;

    public string languageLocale = "en-US";

    // Guards the lists, the current stream's queue and the listening switch between the capture thread and
    // the frame thread, so a late buffer of a stopped capture never reaches the next stream.
    readonly object _audioGate = new();
    StreamSession? _session;
    int _generation;
    double _chunkMs;
    Task? _routine;
    // From a start until its stream's stop sequence has ended; one stream at a time.
    bool _streamActive;
    bool _stopping;
    bool _startAfterStop;
    bool _nextIsRestart;
    bool _destroyed;
    MicrophoneCapture? _capture;

    /// <summary>How long a stream may run before it is replaced; tests shorten it.</summary>
    internal double StreamingLimitSeconds { get; set; } = StreamingLimit / 1000.0;

    internal bool IsInitialized => _initialized;
    internal bool IsPaused => _pause;
    internal int AudioInputCount { get { lock (_audioGate) return _audioInput.Count; } }
    internal int LastAudioInputCount { get { lock (_audioGate) return _lastAudioInput.Count; } }
    internal int ResultEndTime => _resultEndTime;
    internal int IsFinalEndTime => _isFinalEndTime;
    internal int FinalRequestEndTime => _finalRequestEndTime;
    internal double BridgingOffset => _bridgingOffset;
    /// <summary>True from a start until its stream's stop sequence has ended.</summary>
    internal bool IsStreamRunning => _streamActive;
    /// <summary>The end of the current stream's routine (tests wait on it).</summary>
    internal Task StreamRoutine => _routine ?? Task.CompletedTask;

    public string? microphoneName
    {
        get => _microphoneName;
        set
        {
            if (value == _microphoneName) return;
            _microphoneName = value;
            if (_listening && _initialized && IsAlive) Restart();
        }
    }

    public bool IsListening() => _listening;

    public void SetLanguageLocal(string locale) => languageLocale = locale;

    /// <summary>The access token for every stream opened until the next call; restarts reuse it.</summary>
    public void SetCredential(string token) => _accessToken = token;

    protected override void OnStart()
    {
        var mixer = AudioSource.MixerOf(Engine);
        var mic = Microphone.Of(Engine);
        _buffer = new byte[2 * mic.BufferFrames];
        _chunkMs = mic.BufferFrames * 1000.0 / mixer.SampleRate;
        _audioSource = Owner.GetOrAdd<AudioSource>();
        // The capture plays into a group that never reaches the speakers.
        var groups = mixer.FindGroups(MixerGroupName);
        _audioSource.Output = groups.Count > 0 ? groups[0] : mixer.GetOrCreateGroup(MixerGroupName, audible: false);
        _initialized = true;
        if (startOnCreate) RequestMicrophoneAuthorizationAndStartListening();
    }

    public void StartListening()
    {
        if (!_initialized) return;
        // A start from the session is never a restart, even when a restart's reopening came to nothing.
        _nextIsRestart = false;
        RequestMicrophoneAuthorizationAndStartListening();
    }

    public void RequestMicrophoneAuthorizationAndStartListening()
    {
        var permissions = AppServices.Of(Engine)?.Platform?.Permissions;
        if (permissions is null || permissions.IsGranted(Permission.Microphone))
        {
            InitializeMicrophoneAndBeginStream();
            return;
        }
        permissions.Request(Permission.Microphone, new PermissionCallbacks(
            Granted: _ => OnMicrophonePermissionGranted(),
            Denied: _ => OnMicrophonePermissionDenied(),
            DeniedDontAskAgain: _ => OnMicrophonePermissionDeniedAndDontAskAgain()));
    }

    void OnMicrophonePermissionGranted()
    {
        if (IsAlive) InitializeMicrophoneAndBeginStream();
    }

    void OnMicrophonePermissionDenied() { }
    void OnMicrophonePermissionDeniedAndDontAskAgain() { }

    public void InitializeMicrophoneAndBeginStream()
    {
        if (!_initialized || _destroyed) return;
        if (_streamActive)
        {
            // One stream at a time: a start during a stop opens the next stream once that stop has ended.
            if (_stopping) _startAfterStop = true;
            return;
        }
        Debug("Starting...");
        var (host, port) = Endpoint() ?? throw new InvalidOperationException("no speech recogniser address is configured");
        var mic = Microphone.Of(Engine);
        var devices = mic.Devices;
        if (devices.Count == 0) throw new InvalidOperationException("no microphone: " + (mic.UnavailableReason ?? "no capture device"));
        if (string.IsNullOrEmpty(_microphoneName) || !devices.Contains(_microphoneName)) _microphoneName = devices[0];

        var restart = _nextIsRestart;
        _nextIsRestart = false;
        int gen;
        lock (_audioGate) gen = ++_generation;
        var rate = AudioSource.MixerOf(Engine).SampleRate;
        var capture = mic.Start(_microphoneName, loop: true, lengthSeconds: 1, rate, out var error,
            (data, channels) => OnAudioFilterRead(data, channels, gen));
        if (capture is null) throw new InvalidOperationException("the microphone did not start: " + error);
        _capture = capture;
        _audioSource!.Clip = capture.Clip;
        _audioSource.Loop = true;
        _streamActive = true;
        _audioSource.Play();
        if (_pause) _audioSource.Pause();
        _routine = StreamingMicRecognizeAsync(host, port, restart, capture);
        _routine.Forget("speech stream");
    }

    /// <summary>Ends the current stream; its stop sequence runs on the frame thread after this returns.</summary>
    public void StopListening()
    {
        // A stop from the session wins over a limit restart whose stop sequence is running.
        _restart = false;
        _newStreamOnRestart = false;
        _startAfterStop = false;
        StopStream();
    }

    public void Restart()
    {
        if (!_initialized) return;
        _restart = true;
        StopStream();
    }

    void StopStream()
    {
        if (!_initialized || _cancellationTokenSource is not { } cts) return;
        try { cts.Cancel(); }
        catch (ObjectDisposedException) { return; }
        // From here a start waits for this stream's stop sequence.
        if (_streamActive) _stopping = true;
        Debug("Stopped.");
    }

    public void Pause()
    {
        _audioSource?.Pause();
        Thread.MemoryBarrier();
        _pause = true;
    }

    public void Resume()
    {
        _pause = false;
        Thread.MemoryBarrier();
        var src = _audioSource;
        if (src is null) return;
        var clipLength = src.Clip?.Samples ?? 0;
        if (clipLength > 0)
        {
            // One buffer behind the live capture, so what was captured during the pause is skipped.
            var pos = Microphone.Of(Engine).GetPosition(_microphoneName);
            var dsp = AudioSource.MixerOf(Engine).BufferFrames;
            src.TimeSamples = (((pos - dsp) % clipLength) + clipLength) % clipLength;
        }
        src.UnPause();
    }

    protected override void OnDestroy()
    {
        _destroyed = true;
        if (!_initialized) return;
        Microphone.Of(Engine).End(_capture?.Device ?? _microphoneName);
        _audioSource?.Stop();
        var cts = _cancellationTokenSource;
        _cancellationTokenSource = null;
        if (cts is not null)
        {
            // Cancelling lets the stream routine half-close the call and close its channel.
            try { cts.Cancel(); } catch (ObjectDisposedException) { }
        }
    }

    (string Host, int Port)? Endpoint()
    {
        var services = AppServices.Of(Engine);
        var s = services?.Settings;
        if (s is not null && !string.IsNullOrWhiteSpace(s.SpeechHost) && s.SpeechPort > 0) return (s.SpeechHost, s.SpeechPort);
        if (services?.Backend is { } b) return (b.SpeechHost, b.SpeechPort);
        return null;
    }

    void Debug(string text)
    {
        if (enableDebugLogging) DevLog.Info("[StreamingRecognizer] " + text);
    }

    static void Log(string text) => DevLog.Info("[StreamingRecognizer] " + text);
}
