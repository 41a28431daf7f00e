/*
 * Checks RenderTexture from the CPU side: its defaults, how uploaded frames are placed, and how it
 * behaves once freed or written from another thread. Tests build raw RGBA frames with a shared
 * helper, pass them to UploadFrame, then read the result through GetPixel or by drawing onto a
 * Skia surface. No window is opened here, so the class needs no place in the "window" collection.
 */
using SkiaSharp;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Images;

public class RenderTextureTests
{
    static byte[] Frame(int w, int h, Func<int, int, Rgba32> color)
    {
        // Tightly packed RGBA, first row first, with no padding. For w = 8, pixel (5, 1) starts at
        // byte (1 * 8 + 5) * 4 = 52.
        var b = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            var c = color(x, y);
            var o = (y * w + x) * 4;
            (b[o], b[o + 1], b[o + 2], b[o + 3]) = (c.R, c.G, c.B, c.A);
        }
        return b;
    }

    [Fact]
    public void Defaults_are_an_opaque_black_target_without_depth()
    {
        using var rt = new RenderTexture(704, 1248);
        Assert.Equal((704, 1248, TextureFormat.RGB24, 0), (rt.Width, rt.Height, rt.Format, rt.DepthBits));
        Assert.Equal(new Rgba32(0, 0, 0), rt.GetPixel(100, 100));
        Assert.Equal(FilterMode.Bilinear, rt.FilterMode);
        Assert.Equal(WrapMode.Clamp, rt.WrapMode);
    }

    /// <summary>
    /// Only buffer row 0 is red. Read top-down it lands at y = 0, so the top red value is 255; read
    /// bottom-up it becomes the last row and the top is green, with red 0.
    /// </summary>
    [Theory]
    [InlineData(RowOrder.TopDown, 255)]
    [InlineData(RowOrder.BottomUp, 0)]
    public void Frames_of_the_target_size_are_copied(RowOrder order, byte topRed)
    {
        using var rt = new RenderTexture(8, 4);
        var v = rt.Version;
        Assert.True(rt.UploadFrame(Frame(8, 4, (x, y) => y == 0 ? new Rgba32(255, 0, 0) : new Rgba32(0, 255, 0)), 8, 4, order: order));
        Assert.NotEqual(v, rt.Version);
        Assert.Equal(topRed, rt.GetPixel(5, 0).R);
    }

    [Fact]
    public void Frames_of_another_size_cover_the_target_and_crop_the_overflow()
    {
        // Height already fits at scale 1, so 100 surplus columns go, 50 from each side. Target
        // columns 2 and 97 are source columns 52 and 147, both green.
        using var rt = new RenderTexture(100, 100);
        // 200 x 100: red | green | blue in thirds; the centred crop shows only the middle 100 columns.
        var frame = Frame(200, 100, (x, _) => x < 50 ? new Rgba32(255, 0, 0) : x < 150 ? new Rgba32(0, 255, 0) : new Rgba32(0, 0, 255));
        Assert.True(rt.UploadFrame(frame, 200, 100));
        Assert.Equal(new Rgba32(0, 255, 0), rt.GetPixel(2, 50));
        Assert.Equal(new Rgba32(0, 255, 0), rt.GetPixel(97, 50));
    }

    [Fact]
    public void Discard_clears_and_a_freed_target_ignores_frames()
    {
        var rt = new RenderTexture(4, 4);
        rt.UploadFrame(Frame(4, 4, (_, _) => new Rgba32(9, 9, 9)), 4, 4);
        rt.DiscardContents();
        Assert.Equal(new Rgba32(0, 0, 0), rt.GetPixel(1, 1));

        var shownBy = rt.Retain();
        rt.Release();
        rt.Destroy();
        // Both the same-size and the resizing upload must refuse a freed target, although a lease
        // is still held.
        Assert.False(rt.UploadFrame(Frame(4, 4, (_, _) => new Rgba32(1, 1, 1)), 4, 4));
        Assert.False(rt.UploadFrame(Frame(2, 2, (_, _) => new Rgba32(1, 1, 1)), 2, 2));
        rt.DiscardContents();
        Assert.Equal(0, rt.Width);
        using var surface = SKSurface.Create(new SKImageInfo(4, 4));
        Assert.False(rt.Draw(surface.Canvas, new SKRect(0, 0, 4, 4)));
        shownBy.Dispose();
    }

    [Fact]
    public async Task Frames_uploaded_from_a_decoder_thread_show_whole_on_draw()
    {
        using var rt = new RenderTexture(32, 32);
        using var surface = SKSurface.Create(new SKImageInfo(32, 32, SKColorType.Rgba8888, SKAlphaType.Premul));
        var red = Frame(32, 32, (_, _) => new Rgba32(255, 0, 0));
        var blue = Frame(32, 32, (_, _) => new Rgba32(0, 0, 255));
        var writer = Task.Run(() => { for (int i = 0; i < 300; i++) rt.UploadFrame(i % 2 == 0 ? red : blue, 32, 32); });
        while (!writer.IsCompleted)
        {
            rt.Draw(surface.Canvas, new SKRect(0, 0, 32, 32));
            using var img = surface.Snapshot();
            using var bmp = SKBitmap.FromImage(img);
            // Never half of one frame and half of the other.
            Assert.Equal(bmp.GetPixel(0, 0), bmp.GetPixel(31, 31));
        }
        // Awaiting rethrows any exception from the uploads, which would otherwise go unnoticed.
        await writer;
    }
}
