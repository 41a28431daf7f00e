// A render texture is a texture that something draws into every frame: the video player (CPU frames piped
// from the decoder) or a 3D camera (a raylib RenderTexture2D in the window host). It is a Texture, so UI
// elements show it and lease it like any other picture.
//
// Why the CPU copy stays the master for the UI: the UI is one Skia layer composited over the 3D world, so a
// target drawn by raylib at an element's rectangle would cover whatever the UI draws above that element
// (headers, buttons). Instead the UI always draws the CPU pixels through Skia. Video frames land there
// directly (no GPU round trip). A camera that renders on the GPU marks the target as GPU-newer; the first CPU
// read after that (a UI draw, a screenshot, GetPixels) reads the pixels back once, on the window host's
// frame thread. The headless host has no GPU side, so only the CPU path exists there.
using SkiaSharp;

namespace Tavu.Engine.Media;

public sealed class RenderTexture : Texture
{
    volatile bool _gpuNewer;

    /// <summary>A target of the given size; RGB24 by default (opaque, as video frames are).</summary>
    public RenderTexture(int width, int height, TextureFormat format = TextureFormat.RGB24, int depthBits = 0)
        : base(width, height, format)
    {
        DepthBits = depthBits;
    }

    /// <summary>Depth buffer bits the GPU side gives the target (0: none).</summary>
    public int DepthBits { get; }

    /// <summary>True while the GPU copy holds pixels the CPU copy has not read back yet.</summary>
    internal bool GpuNewer => _gpuNewer;

    /// <summary>Clears the contents (black, or transparent for RGBA32). Does nothing once freed.</summary>
    public void DiscardContents()
    {
        lock (Gate)
        {
            if (Bitmap is null) return;
            Bitmap.Erase(Format == TextureFormat.RGB24 ? SKColors.Black : SKColors.Transparent);
            _gpuNewer = false;
            MarkChanged();
        }
    }

    /// <summary>Writes one frame of unpremultiplied RGBA bytes. A frame of another size is scaled to cover the
    /// target and centre-cropped (fit-outside). Safe from any thread; false once the target is freed.</summary>
    public bool UploadFrame(ReadOnlySpan<byte> rgba, int width, int height, int stride = 0, RowOrder order = RowOrder.TopDown)
    {
        if (width == base.Width && height == base.Height || IsReleased)
            return IsAlive && SetRgbaBytes(rgba, stride, order);
        CheckSize(width, height);
        if (stride == 0) stride = width * 4;
        if (stride < width * 4 || rgba.Length < (long)stride * (height - 1) + width * 4)
            throw new ArgumentException($"{rgba.Length} bytes at stride {stride} do not cover {width} x {height}", nameof(rgba));
        using var frame = new Texture(width, height, TextureFormat.RGBA32);
        frame.SetRgbaBytes(rgba, stride, order);
        return DrawCovering(frame);
    }

    bool DrawCovering(Texture frame)
    {
        lock (Gate)
        {
            if (Bitmap is null) return false;
            var dest = ImageSizing.CoverRect(frame.Width, frame.Height, Bitmap.Width, Bitmap.Height);
            using (var canvas = new SKCanvas(Bitmap))
            {
                canvas.Clear(SKColors.Black);
                frame.Draw(canvas, dest);
            }
            AfterCpuWrite();
            MarkChanged();
            return true;
        }
    }

    private protected override void AfterCpuWrite() => _gpuNewer = false;

    /// <summary>The GPU side rendered into the target; the next CPU read pulls those pixels back.</summary>
    internal void MarkGpuWritten()
    {
        if (IsReleased) return;
        _gpuNewer = true;
        MarkChanged();
    }

    /// <summary>Stores pixels read back from the GPU without marking the CPU copy as newer.</summary>
    internal void StoreReadBack(ReadOnlySpan<byte> rgba, RowOrder order)
    {
        lock (Gate)
        {
            if (Bitmap is null) return;
            WriteRgbaLocked(rgba, Bitmap.Width * 4, order);
            _gpuNewer = false;
            MarkChanged();
        }
    }

    private protected override void SyncCpu()
    {
        if (_gpuNewer && GpuSlot is IGpuRenderTarget target) target.TryReadBack(this);
    }

    public override string ToString() => "Render" + base.ToString();
}

/// <summary>The GPU side of a render texture.</summary>
internal interface IGpuRenderTarget : IGpuTextureSlot
{
    /// <summary>Reads the GPU pixels into the CPU copy when called on the GPU side's thread; otherwise does nothing.</summary>
    void TryReadBack(RenderTexture target);
}
