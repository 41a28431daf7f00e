/*
 * Checks how Texture stores and returns pixels: alpha round trips, row order, the RGB24 format,
 * strides, size checks and drawing through Skia. Each test writes known colours by one route and
 * reads them back by another, so a mix-up of rows, channels or padding shows as a wrong value.
 * Reads count rows from the top unless RowOrder.BottomUp is passed.
 */
using SkiaSharp;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Images;

public class TexturePixelTests
{
    [Theory]
    [InlineData(255, 0, 0, 255)]
    [InlineData(12, 200, 77, 255)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(255, 255, 255, 128)]
    [InlineData(0, 0, 0, 230)]
    public void Pixels_round_trip_unpremultiplied(byte r, byte g, byte b, byte a)
    {
        var c = new Rgba32(r, g, b, a);
        using var t = Texture.FromPixels(3, 2, Enumerable.Repeat(c, 6).ToArray());
        // Alpha must come back exactly. The colour bounds below are computed as int, so for 0 and
        // 255 they become -1 and 256 instead of wrapping.
        var back = t.GetPixel(2, 1);
        Assert.Equal(a, back.A);
        // Stored premultiplied: partly transparent colours may move by one step.
        Assert.InRange(back.R, r - 1, r + 1);
        Assert.InRange(back.G, g - 1, g + 1);
        Assert.InRange(back.B, b - 1, b + 1);
    }

    [Fact]
    public void Bottom_up_rows_put_row_zero_at_the_bottom()
    {
        // Red encodes the column and green the row, so each pixel names its source: (30, 0, 0) is
        // column 3 of row 0, and (0, 200, 0) is column 0 of row 2.
        const int w = 4, h = 3;
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            px[y * w + x] = new Rgba32((byte)(x * 10), (byte)(y * 100), 0);

        using var t = Texture.FromPixels(w, h, px, order: RowOrder.BottomUp);
        Assert.Equal(new Rgba32(30, 0, 0), t.GetPixel(3, h - 1));                 // bottom row, top-down coordinates
        Assert.Equal(new Rgba32(30, 0, 0), t.GetPixel(3, 0, RowOrder.BottomUp));
        Assert.Equal(new Rgba32(0, 200, 0), t.GetPixel(0, 0));
        Assert.Equal(px, t.GetPixels32(RowOrder.BottomUp));
        // Reversing the whole array flips rows and columns; reversing each chunk of w again
        // restores the column order, leaving only the rows flipped.
        Assert.Equal(px.Reverse().Chunk(w).SelectMany(r => r.Reverse()).ToArray(), t.GetPixels32());
    }

    [Fact]
    public void Rgb24_reads_opaque_whatever_alpha_was_written()
    {
        // An alpha of 7 would nearly wipe out the colours if they were premultiplied by it, so
        // their exact return shows it is ignored.
        using var t = Texture.FromPixels(2, 2, Enumerable.Repeat(new Rgba32(10, 20, 30, 7), 4).ToArray(), TextureFormat.RGB24);
        Assert.All(t.GetPixels32(), p => Assert.Equal(new Rgba32(10, 20, 30, 255), p));
    }

    [Fact]
    public void Raw_bytes_with_a_stride_skip_the_padding()
    {
        // Each row has 8 bytes of pixels and 4 of padding. Pixel (1, 1) sits at 12 + 4 = 16 with
        // red 1 + 1 + 2 = 4, while the bytes read back are packed into 16.
        const int w = 2, h = 2, stride = 12;
        var bytes = new byte[stride * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var o = y * stride + x * 4;
            bytes[o] = (byte)(1 + x + y * w); bytes[o + 3] = 255;
        }
        using var t = new Texture(w, h);
        var v = t.Version;
        Assert.True(t.SetRgbaBytes(bytes, stride));
        Assert.NotEqual(v, t.Version);
        Assert.Equal(new byte[] { 1, 0, 0, 255, 2, 0, 0, 255, 3, 0, 0, 255, 4, 0, 0, 255 }, t.GetRgbaBytes());
    }

    [Fact]
    public void Wrong_amounts_of_pixels_are_refused_and_change_nothing()
    {
        using var t = Texture.FromPixels(2, 2, Enumerable.Repeat(new Rgba32(9, 9, 9), 4).ToArray());
        // A 2 x 2 texture takes exactly 4 pixels or 16 bytes, so both calls fall one short; x = 2
        // is one past the last column.
        Assert.Throws<ArgumentException>(() => t.SetPixels32(new Rgba32[3]));
        Assert.Throws<ArgumentException>(() => t.SetRgbaBytes(new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(2, 0));
        Assert.Equal(new Rgba32(9, 9, 9), t.GetPixel(1, 1));
    }

    [Fact]
    public void Draw_shows_the_current_pixels_through_skia()
    {
        using var t = Texture.FromPixels(2, 1, [new Rgba32(255, 0, 0), new Rgba32(0, 0, 255)]);
        // Point sampling keeps the enlarged edge hard: each texel fills a 2 x 2 block, so columns
        // 0 and 3 hold pure red and pure blue instead of a blend.
        t.FilterMode = FilterMode.Point;
        using var surface = SKSurface.Create(new SKImageInfo(4, 2, SKColorType.Rgba8888, SKAlphaType.Premul));

        Assert.True(t.Draw(surface.Canvas, new SKRect(0, 0, 4, 2)));
        Assert.Equal((SKColors.Red, SKColors.Blue), (Read(surface, 0, 1), Read(surface, 3, 0)));

        // A later write must show on the next draw (the Skia image is rebuilt for the new version).
        t.SetPixels32([new Rgba32(0, 255, 0), new Rgba32(0, 255, 0)]);
        t.Draw(surface.Canvas, new SKRect(0, 0, 4, 2));
        Assert.Equal(SKColors.Lime, Read(surface, 0, 0));
    }

    static SKColor Read(SKSurface s, int x, int y)
    {
        using var img = s.Snapshot();
        using var bmp = SKBitmap.FromImage(img);
        return bmp.GetPixel(x, y);
    }
}
