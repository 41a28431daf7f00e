// Decoding, resizing and encoding through Skia. Bad, empty or truncated input gives null (never an exception
// to the caller); the work is CPU-only, so it may run off the frame thread and the texture is handed over.
using SkiaSharp;

namespace Tavu.Engine.Media;

public sealed record ImageDecodeOptions
{
    /// <summary>Longer side limit in pixels (aspect kept, <see cref="ImageSizing.FitLongSide"/>); 0 keeps the file's size.</summary>
    public int MaxSize { get; init; }
    public TextureFormat Format { get; init; } = TextureFormat.RGBA32;
    public FilterMode Filter { get; init; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; init; } = WrapMode.Clamp;
    public bool MipMaps { get; init; }
    public string Name { get; init; } = "";

    public static ImageDecodeOptions Default { get; } = new();
}

public static class ImageCodec
{
    /// <summary>Largest picture decoded at all (about a 48-megapixel photo); bigger files are refused rather than
    /// allocating gigabytes for a picture that arrived over the network.</summary>
    public const long MaxDecodePixels = 50_000_000;

    /// <summary>Decodes PNG, JPEG, WebP, BMP or GIF (first frame). Null when the bytes are not a complete picture.</summary>
    public static Texture? Decode(ReadOnlySpan<byte> data, ImageDecodeOptions? options = null)
    {
        if (data.IsEmpty) return null;
        options ??= ImageDecodeOptions.Default;
        try
        {
            using var skData = SKData.CreateCopy(data);
            using var codec = SKCodec.Create(skData);
            if (codec is null) return null;
            var full = codec.Info;
            if (full.Width <= 0 || full.Height <= 0 || full.Width > Texture.MaxSide * 4 || full.Height > Texture.MaxSide * 4)
                return null;
            var (tw, th) = options.MaxSize > 0 ? ImageSizing.FitLongSide(full.Width, full.Height, options.MaxSize) : (full.Width, full.Height);
            if (tw > Texture.MaxSide || th > Texture.MaxSide) return null;

            // JPEG decoders scale by 1/2, 1/4, 1/8 almost for free; decode at the smallest such size that still
            // covers the target, then resize the rest of the way.
            var decodeSize = new SKSizeI(full.Width, full.Height);
            if (tw < full.Width)
            {
                var scaled = codec.GetScaledDimensions((float)tw / full.Width);
                if (scaled.Width >= tw && scaled.Height >= th) decodeSize = scaled;
            }
            if ((long)decodeSize.Width * decodeSize.Height > MaxDecodePixels) return null;
            var info = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            var bmp = new SKBitmap(info);
            if (bmp.GetPixels() == IntPtr.Zero) { bmp.Dispose(); return null; }
            var result = codec.GetPixels(info, bmp.GetPixels());
            if (result != SKCodecResult.Success)
            {
                bmp.Dispose();
                return null;
            }
            return Finish(bmp, tw, th, options);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    public static Texture? Decode(byte[]? data, ImageDecodeOptions? options = null) =>
        data is null ? null : Decode(data.AsSpan(), options);

    /// <summary>Decodes a file; null when it is missing, unreadable or not a picture.</summary>
    public static Texture? DecodeFile(string path, ImageDecodeOptions? options = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return Decode(bytes, options);
    }

    /// <summary>Decodes on the thread pool. Awaited on the frame thread, the continuation returns there.</summary>
    public static Task<Texture?> DecodeAsync(byte[] data, ImageDecodeOptions? options = null, CancellationToken cancel = default) =>
        Task.Run(() => Decode(data, options), cancel);

    public static Task<Texture?> DecodeFileAsync(string path, ImageDecodeOptions? options = null, CancellationToken cancel = default) =>
        Task.Run(() => DecodeFile(path, options), cancel);

    /// <summary>A new texture of the given size with the source's picture; null when the source was freed.
    /// An RGB24 result drops alpha (transparent areas become black).</summary>
    public static Texture? Resize(Texture source, int width, int height, TextureFormat? format = null, bool mipMaps = false)
    {
        Texture.CheckSize(width, height);
        var fmt = format ?? source.Format;
        var scaled = source.WithBitmap(src => Scale(src, width, height, fmt));
        if (scaled is null) return null;
        return new DecodedTexture(scaled, fmt, mipMaps)
        {
            Name = source.Name, FilterMode = source.FilterMode, WrapMode = source.WrapMode,
        };
    }

    /// <summary>JPEG bytes at <paramref name="quality"/> (0..100, clamped); empty when the texture is freed or encoding fails.</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality = 75) =>
        Encode(texture, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 0, 100));

    /// <summary>PNG bytes; empty when the texture is freed or encoding fails.</summary>
    public static byte[] EncodePng(Texture texture) => Encode(texture, SKEncodedImageFormat.Png, 100);

    static byte[] Encode(Texture texture, SKEncodedImageFormat format, int quality)
    {
        try
        {
            return texture.WithBitmap(bmp =>
            {
                using var data = bmp.Encode(format, quality);
                return data?.ToArray();
            }) ?? [];
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return [];
        }
    }

    static Texture Finish(SKBitmap decoded, int width, int height, ImageDecodeOptions o)
    {
        var bmp = decoded;
        if (decoded.Width != width || decoded.Height != height || o.Format == TextureFormat.RGB24)
        {
            bmp = Scale(decoded, width, height, o.Format);
            decoded.Dispose();
        }
        return new DecodedTexture(bmp, o.Format, o.MipMaps) { Name = o.Name, FilterMode = o.Filter, WrapMode = o.Wrap };
    }

    static SKBitmap Scale(SKBitmap src, int width, int height, TextureFormat format)
    {
        // Halve with bilinear sampling (an exact 2 x 2 average at that ratio) while the picture is still at least
        // twice the target, so strong reductions do not alias; the last step uses a cubic filter.
        var current = src;
        try
        {
            while (current.Width >= width * 2 && current.Height >= height * 2 && (current.Width > width || current.Height > height))
            {
                var half = Draw(current, current.Width / 2, current.Height / 2, TextureFormat.RGBA32, new SKSamplingOptions(SKFilterMode.Linear));
                if (!ReferenceEquals(current, src)) current.Dispose();
                current = half;
            }
            if (current.Width == width && current.Height == height && format == TextureFormat.RGBA32 && !ReferenceEquals(current, src))
                return current;
            bool sameSize = current.Width == width && current.Height == height;
            var result = Draw(current, width, height, format,
                sameSize ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKCubicResampler.Mitchell));
            if (!ReferenceEquals(current, src)) current.Dispose();
            return result;
        }
        catch
        {
            if (!ReferenceEquals(current, src)) current.Dispose();
            throw;
        }
    }

    static SKBitmap Draw(SKBitmap src, int width, int height, TextureFormat format, SKSamplingOptions sampling)
    {
        var dst = new SKBitmap(Texture.InfoFor(width, height, format));
        if (dst.GetPixels() == IntPtr.Zero)
        {
            dst.Dispose();
            throw new OutOfMemoryException($"cannot allocate a {width} x {height} texture");
        }
        using var canvas = new SKCanvas(dst);
        canvas.Clear(SKColors.Black);
        using var srcPixels = src.PeekPixels();
        using var image = SKImage.FromPixels(srcPixels);
        using var paint = new SKPaint { BlendMode = format == TextureFormat.RGB24 ? SKBlendMode.SrcOver : SKBlendMode.Src };
        canvas.DrawImage(image, new SKRect(0, 0, width, height), sampling, paint);
        return dst;
    }

    sealed class DecodedTexture(SKBitmap bitmap, TextureFormat format, bool mipMaps) : Texture(bitmap, format, mipMaps);
}
