// The engine's video service: the frame source every player decodes with (ffmpeg, or the fake one in the
// headless host), resource-path resolution for clips, and the per-frame update of every live player.
// At shutdown every player stops, so no decoder process outlives the engine.
using Tavu.Engine.Core;

namespace Tavu.Engine.Media;

public sealed class VideoSystem : IFrameSystem
{
    public static readonly IReadOnlyList<string> Extensions = [".mp4", ".webm", ".mov", ".mkv", ".m4v"];
    readonly List<VideoPlayback> _players = new();

    public VideoSystem(IVideoFrameSource frameSource, Func<string, string?>? resolveClip = null)
    {
        FrameSource = frameSource;
        ResolveClip = resolveClip ?? DefaultResolve;
    }

    /// <summary>Registers a video system on the engine (ffmpeg unless a source is given); clips are found under
    /// the engine's assets folder unless a resolver is given.</summary>
    public static VideoSystem Install(EngineRuntime engine, IVideoFrameSource? frameSource = null, Func<string, string?>? resolveClip = null) =>
        engine.AddSystem(new VideoSystem(frameSource ?? new FfmpegFrameSource(), resolveClip ?? (p => FindFile(engine.Resources.Root, p))));

    public IVideoFrameSource FrameSource { get; }
    /// <summary>Maps a clip's resource path to a file, or null when there is none.</summary>
    public Func<string, string?> ResolveClip { get; }
    public IReadOnlyList<VideoPlayback> Players => _players;

    public VideoPlayback CreatePlayer()
    {
        var p = new VideoPlayback(this);
        _players.Add(p);
        return p;
    }

    internal void Remove(VideoPlayback p) => _players.Remove(p);

    /// <summary>The file or URL the player decodes; an error text instead when there is none.</summary>
    internal string? ResolveSource(VideoPlayback p, out string? source)
    {
        source = null;
        if (p.Source == VideoSourceMode.Url)
        {
            if (string.IsNullOrWhiteSpace(p.Url)) return "no video URL set";
            if (!Uri.TryCreate(p.Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                return "only http and https video URLs are played";
            source = uri.AbsoluteUri;
            return null;
        }
        if (string.IsNullOrWhiteSpace(p.Clip)) return "no video clip set";
        source = ResolveClip(p.Clip);
        return source is null ? $"video resource not found: {p.Clip}" : null;
    }

    /// <summary>The video file for an extension-less resource path under root, or null.</summary>
    public static string? FindFile(string root, string path) => MediaFiles.Find(root, path, Extensions);

    static string? DefaultResolve(string resourcePath) =>
        MediaFiles.DefaultRoots().Select(r => FindFile(r, resourcePath)).FirstOrDefault(f => f is not null);

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.Update) return;
        var dt = engine.Clock.DeltaTime;
        foreach (var p in _players.ToArray())
        {
            try { p.Update(dt); }
            catch (Exception e) { DevLog.ReportException(e, "video player update"); }
        }
    }

    void IFrameSystem.OnShutdown(EngineRuntime engine)
    {
        foreach (var p in _players.ToArray()) p.Dispose();
    }
}
