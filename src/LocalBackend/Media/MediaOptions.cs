namespace Tavu.LocalBackend.Media;

public sealed class MediaOptions
{
    /// <summary>Where generated pictures and videos are kept; null uses the data folder, or a folder of this run.</summary>
    public string? CacheDir { get; init; }
    /// <summary>The cache's size limit: past it the oldest files go (they are made again when asked for).</summary>
    public long MaxCacheBytes { get; init; } = 64L * 1024 * 1024;
    /// <summary>The ffmpeg program; null searches PATH, empty turns videos off (replies then name the still pictures).</summary>
    public string? FfmpegPath { get; init; }
    public int VideoWidth { get; init; } = 360;
    public int VideoHeight { get; init; } = 640;
    public int VideoFps { get; init; } = 15;
    /// <summary>Long enough to pass the activities' loop start (2 s).</summary>
    public double VideoSeconds { get; init; } = 4;
}
