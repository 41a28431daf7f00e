// Media/Video: video into render textures. A frame source probes a video and opens decoders that deliver
// RGBA frames already scaled to cover the target and centre-cropped (fit-outside). The ffmpeg source runs
// ffmpeg as a child process piping raw frames; the fake source makes numbered frames at once, for the
// headless host and tests. The player (VideoPlayback) paces frames by the engine clock on the frame thread.
namespace Tavu.Engine.Media;

public readonly record struct VideoInfo(int Width, int Height, double FrameRate, long FrameCount, double Duration);

public interface IVideoFrameSource
{
    /// <summary>Reads the video's size, rate and length; may run off the frame thread. Faults with
    /// <see cref="VideoSourceException"/> when the video cannot be read.</summary>
    Task<VideoInfo> ProbeAsync(string source, CancellationToken ct);

    /// <summary>Starts decoding at startFrame into frames of width x height.</summary>
    IVideoDecoder Open(string source, VideoInfo info, long startFrame, int width, int height);
}

public interface IVideoDecoder : IDisposable
{
    /// <summary>The next decoded frame (width x height x 4 bytes), if one is ready; never blocks.</summary>
    bool TryRead(out byte[] rgba);
    /// <summary>Hands a frame's array back for reuse.</summary>
    void Recycle(byte[] rgba);
    /// <summary>True once the last frame was read: no more will come.</summary>
    bool Ended { get; }
    /// <summary>Why decoding failed, once it has.</summary>
    string? Error { get; }
}

public sealed class VideoSourceException(string message) : Exception(message);

/// <summary>Numbered frames made on demand: frame i has red = i mod 256 and green = i / 256 in every pixel.</summary>
public sealed class FakeVideoFrameSource(double frameRate = 30, long frameCount = 90, int width = 64, int height = 64) : IVideoFrameSource
{
    /// <summary>When set, probing fails with this message (an unreachable URL, no ffmpeg).</summary>
    public string? ProbeError { get; set; }
    /// <summary>Decoders opened so far, as (source, startFrame).</summary>
    public List<(string Source, long StartFrame)> Opened { get; } = new();
    public int OpenDecoders => _open;
    int _open;

    public Task<VideoInfo> ProbeAsync(string source, CancellationToken ct) =>
        ProbeError is { } e
            ? Task.FromException<VideoInfo>(new VideoSourceException(e))
            : Task.FromResult(new VideoInfo(width, height, frameRate, frameCount, frameRate > 0 ? frameCount / frameRate : 0));

    public IVideoDecoder Open(string source, VideoInfo info, long startFrame, int w, int h)
    {
        Opened.Add((source, startFrame));
        Interlocked.Increment(ref _open);
        return new Decoder(this, startFrame, frameCount, w, h);
    }

    public static long FrameIndexOf(ReadOnlySpan<byte> rgba) => rgba[0] | rgba[1] << 8;

    sealed class Decoder(FakeVideoFrameSource owner, long next, long count, int w, int h) : IVideoDecoder
    {
        bool _disposed;
        public bool Ended => next >= count;
        public string? Error => null;

        public bool TryRead(out byte[] rgba)
        {
            rgba = [];
            if (_disposed || next >= count) return false;
            rgba = new byte[w * h * 4];
            for (int i = 0; i < rgba.Length; i += 4)
            {
                rgba[i] = (byte)next;
                rgba[i + 1] = (byte)(next >> 8);
                rgba[i + 3] = 255;
            }
            next++;
            return true;
        }

        public void Recycle(byte[] rgba) { }

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Interlocked.Decrement(ref owner._open);
        }
    }
}
