// Pixel reads and writes. Stored pixels are premultiplied; the arrays handed in and out are not.
using System.Runtime.InteropServices;
using SkiaSharp;

namespace Tavu.Engine.Media;

public partial class Texture
{
    /// <summary>Creates a texture from unpremultiplied pixels (length width x height).</summary>
    public static Texture FromPixels(int width, int height, ReadOnlySpan<Rgba32> pixels,
        TextureFormat format = TextureFormat.RGBA32, RowOrder order = RowOrder.TopDown)
    {
        var t = new Texture(width, height, format);
        t.SetPixels32(pixels, order);
        return t;
    }

    /// <summary>All pixels, unpremultiplied; empty when the texture was freed.</summary>
    public Rgba32[] GetPixels32(RowOrder order = RowOrder.TopDown)
    {
        SyncCpu();
        lock (Gate)
        {
            if (Bitmap is null) return [];
            var result = new Rgba32[_width * _height];
            ReadUnpremul(Bitmap, MemoryMarshal.AsBytes(result.AsSpan()));
            if (order == RowOrder.BottomUp) FlipRows(result, _width, _height);
            return result;
        }
    }

    /// <summary>RGBA bytes, unpremultiplied, tightly packed; empty when the texture was freed.</summary>
    public byte[] GetRgbaBytes(RowOrder order = RowOrder.TopDown) =>
        MemoryMarshal.AsBytes(GetPixels32(order).AsSpan()).ToArray();

    /// <summary>One pixel; (0,0) is the top-left, or the bottom-left with <see cref="RowOrder.BottomUp"/>.
    /// A freed texture reads transparent black.</summary>
    public Rgba32 GetPixel(int x, int y, RowOrder order = RowOrder.TopDown)
    {
        SyncCpu();
        lock (Gate)
        {
            if (Bitmap is null) return default;
            if ((uint)x >= (uint)_width || (uint)y >= (uint)_height) throw new ArgumentOutOfRangeException(nameof(x));
            var c = Bitmap.GetPixel(x, order == RowOrder.BottomUp ? _height - 1 - y : y);
            return new Rgba32(c.Red, c.Green, c.Blue, c.Alpha);
        }
    }

    /// <summary>Replaces every pixel. Returns false (and changes nothing) on a freed texture.</summary>
    public bool SetPixels32(ReadOnlySpan<Rgba32> pixels, RowOrder order = RowOrder.TopDown)
    {
        if (pixels.Length != _width * _height)
            throw new ArgumentException($"expected {_width * _height} pixels, got {pixels.Length}", nameof(pixels));
        return WriteRgba(MemoryMarshal.AsBytes(pixels), _width * 4, order);
    }

    /// <summary>Replaces every pixel from unpremultiplied RGBA bytes with the given row stride (0: tightly packed).
    /// Returns false (and changes nothing) on a freed texture.</summary>
    public bool SetRgbaBytes(ReadOnlySpan<byte> rgba, int stride = 0, RowOrder order = RowOrder.TopDown)
    {
        if (stride == 0) stride = _width * 4;
        if (stride < _width * 4 || rgba.Length < (long)stride * (_height - 1) + _width * 4)
            throw new ArgumentException($"{rgba.Length} bytes at stride {stride} do not cover {_width} x {_height}", nameof(rgba));
        return WriteRgba(rgba, stride, order);
    }

    private protected bool WriteRgba(ReadOnlySpan<byte> rgba, int stride, RowOrder order)
    {
        lock (Gate)
        {
            if (Bitmap is null) return false;
            WriteRgbaLocked(rgba, stride, order);
            AfterCpuWrite();
            MarkChanged();
            return true;
        }
    }

    private protected void WriteRgbaLocked(ReadOnlySpan<byte> rgba, int stride, RowOrder order) =>
        WriteUnpremul(Bitmap!, rgba, stride, order);

    /// <summary>Called under the gate after the CPU pixels were replaced.</summary>
    private protected virtual void AfterCpuWrite() { }

    /// <summary>Runs <paramref name="use"/> on the live bitmap under the texture's lock; default when freed.</summary>
    internal T? WithBitmap<T>(Func<SKBitmap, T> use)
    {
        SyncCpu();
        lock (Gate) return Bitmap is null ? default : use(Bitmap);
    }

    static unsafe void ReadUnpremul(SKBitmap bmp, Span<byte> dst)
    {
        var info = new SKImageInfo(bmp.Width, bmp.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        fixed (byte* p = dst)
        {
            using var pm = bmp.PeekPixels();
            if (!pm.ReadPixels(info, (IntPtr)p, info.RowBytes))
                throw new InvalidOperationException("pixel conversion failed");
        }
    }

    static unsafe void WriteUnpremul(SKBitmap bmp, ReadOnlySpan<byte> src, int stride, RowOrder order)
    {
        int w = bmp.Width, h = bmp.Height, row = w * 4;
        var dstBase = (byte*)bmp.GetPixels();
        int dstStride = bmp.RowBytes;
        bool opaque = bmp.AlphaType == SKAlphaType.Opaque;
        fixed (byte* s = src)
        {
            if (!opaque && order == RowOrder.TopDown)
            {
                // One conversion for the whole picture: Skia premultiplies with SIMD.
                var all = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                using var whole = new SKPixmap(all, (IntPtr)s, stride);
                if (!whole.ReadPixels(bmp.Info, (IntPtr)dstBase, dstStride))
                    throw new InvalidOperationException("pixel conversion failed");
                return;
            }
            for (int y = 0; y < h; y++)
            {
                var srcRow = s + (long)(order == RowOrder.BottomUp ? h - 1 - y : y) * stride;
                var dstRow = dstBase + (long)y * dstStride;
                if (opaque)
                {
                    Buffer.MemoryCopy(srcRow, dstRow, row, row);
                    for (int x = 3; x < row; x += 4) dstRow[x] = 255;
                }
                else
                {
                    var srcInfo = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                    using var pm = new SKPixmap(srcInfo, (IntPtr)srcRow, row);
                    var dstInfo = new SKImageInfo(w, 1, SKColorType.Rgba8888, SKAlphaType.Premul);
                    if (!pm.ReadPixels(dstInfo, (IntPtr)dstRow, dstStride))
                        throw new InvalidOperationException("pixel conversion failed");
                }
            }
        }
    }

    static void FlipRows(Rgba32[] px, int w, int h)
    {
        var span = px.AsSpan();
        var tmp = new Rgba32[w];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = span.Slice(top * w, w);
            var b = span.Slice(bottom * w, w);
            a.CopyTo(tmp);
            b.CopyTo(a);
            tmp.CopyTo(b);
        }
    }
}
