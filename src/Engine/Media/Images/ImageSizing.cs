// Size rules shared by decoding, the low-resolution cache copies and fit-outside targets.
using SkiaSharp;

namespace Tavu.Engine.Media;

public static class ImageSizing
{
    /// <summary>The size with the longer side limited to <paramref name="maxSide"/>, aspect kept; unchanged when
    /// neither side exceeds it. The derived side is aspect-scaled in single precision and rounded half to even,
    /// so 1024 x 513 at 512 gives 512 x 256 and 300 x 900 gives 171 x 512.</summary>
    public static (int Width, int Height) FitLongSide(int width, int height, int maxSide)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "size must be positive");
        if (maxSide <= 0) throw new ArgumentOutOfRangeException(nameof(maxSide), "limit must be positive");
        if (width <= maxSide && height <= maxSide) return (width, height);
        float aspect = (float)height / width;
        if (height < width)
            return (maxSide, Math.Max(1, (int)MathF.Round(aspect * maxSide, MidpointRounding.ToEven)));
        return (Math.Max(1, (int)MathF.Round(maxSide / aspect, MidpointRounding.ToEven)), maxSide);
    }

    /// <summary>Where a <paramref name="srcW"/> x <paramref name="srcH"/> picture goes to cover a target of
    /// the given size, centred, overflow cropped (fit-outside / scale-and-crop).</summary>
    public static SKRect CoverRect(int srcW, int srcH, float dstW, float dstH)
    {
        float scale = Math.Max(dstW / srcW, dstH / srcH);
        float w = srcW * scale, h = srcH * scale;
        float x = (dstW - w) / 2, y = (dstH - h) / 2;
        return new SKRect(x, y, x + w, y + h);
    }

    /// <summary>Where the picture goes to fit inside the target whole, centred, aspect kept (scale-to-fit).</summary>
    public static SKRect FitRect(int srcW, int srcH, float dstW, float dstH)
    {
        float scale = Math.Min(dstW / srcW, dstH / srcH);
        float w = srcW * scale, h = srcH * scale;
        float x = (dstW - w) / 2, y = (dstH - h) / 2;
        return new SKRect(x, y, x + w, y + h);
    }
}
