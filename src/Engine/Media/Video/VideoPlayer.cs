// The video player component: a video playback on a scene object. Disabling or destroying it stops the
// playback, which ends its decoder process. Events arrive on the frame thread.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public sealed class VideoPlayer : Component
{
    VideoPlayback? _playback;

    /// <summary>The engine's video system; when the host set none up, one is installed: the fake frame source
    /// without a window (exact, instant frames), ffmpeg with one.</summary>
    public static VideoSystem SystemOf(EngineRuntime engine)
    {
        if (engine.GetSystem<VideoSystem>() is { } v) return v;
        IVideoFrameSource source = engine.Screen.HasWindow
            ? new FfmpegFrameSource(string.IsNullOrEmpty(engine.Settings.FfmpegPath) ? null : engine.Settings.FfmpegPath)
            : new FakeVideoFrameSource();
        return VideoSystem.Install(engine, source);
    }

    public VideoPlayback Playback => _playback ??= Create();

    VideoPlayback Create()
    {
        var p = SystemOf(Engine).CreatePlayer();
        p.PrepareCompleted += _ => PrepareCompleted?.Invoke(this);
        p.LoopPointReached += _ => LoopPointReached?.Invoke(this);
        p.SeekCompleted += _ => SeekCompleted?.Invoke(this);
        p.ErrorReceived += (_, e) => ErrorReceived?.Invoke(this, e);
        return p;
    }

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? SeekCompleted;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Plays when enabled. Off by default.</summary>
    public bool PlayOnAwake { get; set; }

    public VideoSourceMode Source { get => Playback.Source; set => Playback.Source = value; }
    public string? Clip { get => Playback.Clip; set => Playback.Clip = value; }
    public string? Url { get => Playback.Url; set => Playback.Url = value; }
    public RenderTexture? TargetTexture { get => Playback.TargetTexture; set => Playback.TargetTexture = value; }
    public bool IsLooping { get => Playback.IsLooping; set => Playback.IsLooping = value; }
    public bool IsPrepared => _playback?.IsPrepared == true;
    public bool IsPlaying => _playback?.IsPlaying == true;
    public bool IsPaused => _playback?.IsPaused == true;
    public double Time { get => Playback.Time; set => Playback.Time = value; }
    public long Frame { get => Playback.Frame; set => Playback.Frame = value; }
    public double FrameRate => Playback.FrameRate;
    public long FrameCount => Playback.FrameCount;
    public double Length => Playback.Length;

    public void Prepare() { if (IsActiveAndEnabled) Playback.Prepare(); }
    public void Play() { if (IsActiveAndEnabled) Playback.Play(); }
    public void Pause() => _playback?.Pause();
    public void Stop() => _playback?.Stop();

    protected override void OnCreate() => _ = Playback;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Playback.Play();
    }

    protected override void OnDisable() => _playback?.Stop();

    protected override void OnDestroy() => _playback?.Dispose();
}
