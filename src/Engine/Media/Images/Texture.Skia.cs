// Drawing through Skia. The UI layer calls Draw each frame; it draws nothing once the texture is freed.
using SkiaSharp;

namespace Tavu.Engine.Media;

public partial class Texture
{
    SKImage? _image;
    long _imageVersion = -1;

    public SKSamplingOptions Sampling => FilterMode switch
    {
        FilterMode.Point => new SKSamplingOptions(SKFilterMode.Nearest),
        FilterMode.Trilinear => new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear),
        _ => new SKSamplingOptions(SKFilterMode.Linear),
    };

    /// <summary>Draws the whole texture into <paramref name="dest"/>. Returns false when nothing was drawn (freed).</summary>
    public bool Draw(SKCanvas canvas, SKRect dest, SKPaint? paint = null) =>
        Draw(canvas, new SKRect(0, 0, _width, _height), dest, paint);

    /// <summary>Draws the <paramref name="source"/> part (texture pixels, top-left origin) into <paramref name="dest"/>.</summary>
    public bool Draw(SKCanvas canvas, SKRect source, SKRect dest, SKPaint? paint = null)
    {
        SyncCpu();
        // Held across the draw so that a free or a frame upload from another thread cannot pull the image away mid-draw.
        lock (Gate)
        {
            var image = ImageLocked();
            if (image is null) return false;
            canvas.DrawImage(image, source, dest, Sampling, paint);
            return true;
        }
    }

    /// <summary>A Skia image of the current pixels, or null when freed. Use it within the current frame on the
    /// frame thread and do not dispose or keep it: it is replaced when the pixels change and disposed on free.</summary>
    public SKImage? GetImage()
    {
        SyncCpu();
        lock (Gate) return ImageLocked();
    }

    SKImage? ImageLocked()
    {
        if (Bitmap is null) return null;
        var v = Version;
        if (_image is null || _imageVersion != v)
        {
            _image?.Dispose();
            using var pm = Bitmap.PeekPixels();
            _image = SKImage.FromPixelCopy(pm);
            _imageVersion = v;
        }
        return _image;
    }

    void DisposeImageCache()
    {
        _image?.Dispose();
        _image = null;
    }
}
