// One video player's state on the frame thread: prepare (probe off the thread, then the first frame),
// play paced by the engine clock, pause, stop, seek by time or frame, looping, and the events, all raised from
// Update on the frame thread. The video player component is a thin shell over it.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public enum VideoSourceMode { Clip, Url }

public sealed class VideoPlayback : IDisposable
{
    enum Phase { Idle, Probing, Opening, Ready, Seeking, Ended, Failed }

    readonly VideoSystem _system;
    Phase _phase = Phase.Idle;
    Task<VideoInfo>? _probe;
    CancellationTokenSource? _probeCts;
    IVideoDecoder? _decoder;
    VideoInfo _info;
    string? _resolved;
    bool _playRequested, _playing, _disposed;
    long _frame = -1, _pendingSeek = -1;
    double _time;
    byte[]? _shown;

    internal VideoPlayback(VideoSystem system) { _system = system; }

    public VideoSourceMode Source { get; set; } = VideoSourceMode.Clip;
    /// <summary>A resource path of a video ("Videos/x") played in clip mode.</summary>
    public string? Clip { get; set; }
    /// <summary>An http or https address played in URL mode.</summary>
    public string? Url { get; set; }
    public RenderTexture? TargetTexture { get; set; }
    public bool IsLooping { get; set; }

    public bool IsPrepared => _phase is Phase.Ready or Phase.Seeking or Phase.Ended;
    public bool IsPlaying => _playing && _phase is Phase.Ready or Phase.Seeking;
    public bool IsPaused => IsPrepared && !_playing;
    public double FrameRate => _info.FrameRate;
    public long FrameCount => _info.FrameCount;
    public double Length => _info.Duration;
    public int Width => _info.Width;
    public int Height => _info.Height;
    public string? LastError { get; private set; }

    public event Action<VideoPlayback>? PrepareCompleted;
    public event Action<VideoPlayback>? LoopPointReached;
    public event Action<VideoPlayback>? SeekCompleted;
    public event Action<VideoPlayback, string>? ErrorReceived;

    /// <summary>Playback position in seconds. Setting it seeks (to the frame at that time).</summary>
    public double Time
    {
        get => IsPrepared ? _time : (_pendingSeek > 0 && _info.FrameRate > 0 ? _pendingSeek / _info.FrameRate : 0);
        set
        {
            if (double.IsNaN(value)) return;
            var fps = _info.FrameRate > 0 ? _info.FrameRate : 0;
            if (fps <= 0 && IsPrepared) { SeekTo(0, Math.Max(0, value)); return; }
            Frame = fps > 0 ? (long)Math.Floor(Math.Max(0, value) * fps + 1e-9) : 0;
        }
    }

    /// <summary>Index of the frame shown. Setting it seeks; SeekCompleted follows once that frame is decoded.</summary>
    public long Frame
    {
        get => IsPrepared ? Math.Max(0, _frame) : Math.Max(0, _pendingSeek);
        set
        {
            var f = Math.Max(0, value);
            if (_info.FrameCount > 0) f = Math.Min(f, _info.FrameCount - 1);
            if (_phase == Phase.Opening) { OpenDecoder(f); return; } // still preparing: start there instead
            if (!IsPrepared) { _pendingSeek = f; return; }
            SeekTo(f, _info.FrameRate > 0 ? f / _info.FrameRate : 0);
        }
    }

    /// <summary>Starts preparing: PrepareCompleted follows once the first frame is decoded.</summary>
    public void Prepare()
    {
        if (_disposed || _phase is Phase.Probing or Phase.Opening || IsPrepared) return;
        string? source;
        var error = _system.ResolveSource(this, out source);
        if (error is not null) { _pendingError = error; _phase = Phase.Probing; return; } // raised on the next Update
        _resolved = source;
        _probeCts = new CancellationTokenSource();
        _phase = Phase.Probing;
        var ct = _probeCts.Token;
        try { _probe = _system.FrameSource.ProbeAsync(source!, ct); }
        catch (Exception e) { _probe = Task.FromException<VideoInfo>(e); }
    }

    /// <summary>Plays, preparing first when needed.</summary>
    public void Play()
    {
        if (_disposed) return;
        _playRequested = true;
        if (_phase is Phase.Idle or Phase.Failed) { _phase = Phase.Idle; Prepare(); return; }
        if (_phase == Phase.Ended) { SeekTo(0, 0); }
        if (IsPrepared) _playing = true;
    }

    public void Pause()
    {
        _playRequested = false;
        _playing = false;
    }

    /// <summary>Stops and releases the decoder (its process ends); the next Play prepares again from 0.</summary>
    public void Stop()
    {
        _probeCts?.Cancel();
        _probeCts = null;
        _probe = null;
        _pendingError = null;
        CloseDecoder();
        _phase = Phase.Idle;
        _playing = _playRequested = false;
        _frame = -1;
        _pendingSeek = -1;
        _time = 0;
    }

    internal bool HasDecoder => _decoder is not null;
    internal IVideoDecoder? Decoder => _decoder;

    /// <summary>Advances by the frame's delta (engine clock) and raises due events.</summary>
    public void Update(double dt)
    {
        if (_disposed) return;
        switch (_phase)
        {
            case Phase.Probing: UpdateProbe(); break;
            case Phase.Opening: if (TakeFirstFrame(out var start)) OnPrepared(start); break;
            case Phase.Seeking: if (TakeFirstFrame(out var at)) OnSeeked(at); break;
            case Phase.Ready: if (_playing) Advance(dt); break;
        }
    }

    string? _pendingError;

    void UpdateProbe()
    {
        if (_pendingError is { } pending) { _pendingError = null; Fail(pending); return; }
        if (_probe is not { IsCompleted: true } probe) return;
        _probe = null;
        if (!probe.IsCompletedSuccessfully)
        {
            var msg = probe.Exception?.InnerException?.Message ?? "preparation cancelled";
            Fail(msg);
            return;
        }
        _info = probe.CompletedResult();
        var start = Math.Max(0, _pendingSeek);
        _pendingSeek = -1;
        if (!OpenDecoder(start)) return;
        _phase = Phase.Opening;
        _openFrame = start;
        if (TakeFirstFrame(out var f)) OnPrepared(f);
    }

    long _openFrame;
    int _frameW, _frameH;

    bool OpenDecoder(long start)
    {
        CloseDecoder();
        var (w, h) = TargetTexture is { IsAlive: true } t ? (t.Width, t.Height) : (_info.Width, _info.Height);
        try { _decoder = _system.FrameSource.Open(_resolved!, _info, start, w, h); (_frameW, _frameH) = (w, h); }
        catch (VideoSourceException e) { Fail(e.Message); return false; }
        _openFrame = start;
        return true;
    }

    bool TakeFirstFrame(out long frame)
    {
        frame = _openFrame;
        if (_decoder is null) return false;
        if (_decoder.TryRead(out var rgba)) { Show(rgba); return true; }
        if (_decoder.Ended)
        {
            // Nothing decoded: a broken stream, or a seek past the end.
            Fail(_decoder.Error ?? "the video has no frames");
        }
        return false;
    }

    void OnPrepared(long frame)
    {
        _frame = frame;
        _time = _info.FrameRate > 0 ? frame / _info.FrameRate : 0;
        _phase = Phase.Ready;
        _playing = _playRequested;
        PrepareCompleted?.Invoke(this);
    }

    void OnSeeked(long frame)
    {
        _frame = frame;
        _time = _seekTime;
        _phase = Phase.Ready;
        SeekCompleted?.Invoke(this);
    }

    double _seekTime;

    void SeekTo(long frame, double time)
    {
        if (!OpenDecoder(frame)) return;
        _seekTime = time;
        _phase = Phase.Seeking; // completes in a later Update, never inside the caller's setter
    }

    void Advance(double dt)
    {
        var fps = _info.FrameRate > 0 ? _info.FrameRate : 25;
        _time += dt;
        var due = (long)Math.Floor(_time * fps + 1e-9);
        byte[]? latest = null;
        while (_frame < due)
        {
            if (_decoder is not null && _decoder.TryRead(out var rgba))
            {
                if (latest is not null) _decoder.Recycle(latest);
                latest = rgba;
                _frame++;
                continue;
            }
            if (_decoder is null || _decoder.Ended)
            {
                if (latest is not null) Show(latest);
                if (_decoder?.Error is { } err) { Fail(err); return; }
                ReachEnd();
                return;
            }
            // The decoder is behind: hold the clock at the frame shown rather than skip ahead.
            _time = Math.Min(_time, (_frame + 1) / fps);
            break;
        }
        if (latest is not null) Show(latest);
    }

    void ReachEnd()
    {
        if (IsLooping)
        {
            LoopPointReached?.Invoke(this);
            if (_phase != Phase.Ready || _disposed) return; // a handler stopped or re-seeked it
            if (!OpenDecoder(0)) return;
            _frame = -1;
            _time = 0;
            return;
        }
        _playing = false;
        _playRequested = false;
        _phase = Phase.Ended;
        LoopPointReached?.Invoke(this);
    }

    void Show(byte[] rgba)
    {
        // Frames keep the size the decoder was opened with; a target resized since then scales them to cover.
        if (TargetTexture is { IsAlive: true } t && rgba.Length == _frameW * _frameH * 4)
            t.UploadFrame(rgba, _frameW, _frameH);
        if (_shown is not null && !ReferenceEquals(_shown, rgba)) _decoder?.Recycle(_shown);
        _shown = rgba;
    }

    void Fail(string message)
    {
        CloseDecoder();
        _phase = Phase.Failed;
        _playing = false;
        LastError = message;
        DevLog.Warn($"Video: {message}");
        ErrorReceived?.Invoke(this, message);
    }

    void CloseDecoder()
    {
        _decoder?.Dispose();
        _decoder = null;
        _shown = null;
    }

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        Stop();
        _disposed = true;
        _system.Remove(this);
    }
}
