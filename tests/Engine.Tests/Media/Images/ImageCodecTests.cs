/*
 * Covers turning encoded pictures into Textures and back, along with the sizing arithmetic used to
 * shrink and place them. Most tests draw a small picture, encode it, decode it and compare:
 * exactly for PNG, and by MeanError for lossy formats or resampled results. Undecodable input must
 * produce null and not an exception, whether it comes as bytes, from a file or through the async
 * call. Textures are disposable, so the tests hold most of them in using declarations.
 */
using SkiaSharp;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Images;

public class ImageCodecTests
{
    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha()
    {
        using var src = ImageFixtures.Ramp(40, 30);
        var bytes = ImageCodec.EncodePng(src);
        // 0x89 is the first byte of the PNG signature, which shows the format without relying on
        // the decoder under test.
        Assert.Equal(0x89, bytes[0]);
        using var back = ImageCodec.Decode(bytes);
        Assert.NotNull(back);
        Assert.Equal((40, 30), (back.Width, back.Height));
        Assert.Equal(src.GetPixels32(), back.GetPixels32());
    }

    [Fact]
    public void Jpeg_round_trip_is_close_and_quality_changes_size()
    {
        using var src = ImageFixtures.Ramp(64, 48);
        var q75 = ImageCodec.EncodeJpeg(src, 75);
        // FF D8 is the marker that opens a JPEG stream.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, q75[..2]);
        using var back = ImageCodec.Decode(q75);
        Assert.NotNull(back);
        Assert.Equal((64, 48), (back.Width, back.Height));
        Assert.True(MeanError(src, back) < 4, $"mean error {MeanError(src, back)}");

        Assert.True(ImageCodec.EncodeJpeg(src, 10).Length < ImageCodec.EncodeJpeg(src, 95).Length);
        Assert.NotEmpty(ImageCodec.EncodeJpeg(src, 150));     // out-of-range quality is clamped, not an error
    }

    [Theory]
    [InlineData(SKEncodedImageFormat.Png)]
    [InlineData(SKEncodedImageFormat.Jpeg)]
    [InlineData(SKEncodedImageFormat.Webp)]
    public void Decodes_the_formats_pictures_arrive_in(SKEncodedImageFormat format)
    {
        using var src = ImageFixtures.Ramp(20, 10);
        using var t = ImageCodec.Decode(ImageFixtures.Encode(src, format));
        Assert.NotNull(t);
        Assert.Equal((20, 10), (t.Width, t.Height));
        // The limit is looser than for the larger JPEG above, as one bound has to serve both
        // lossless and lossy formats on a picture of 20 by 10.
        Assert.True(MeanError(src, t) < 8);
    }

    [Fact]
    public void Gif_gives_its_first_frame()
    {
        using var t = ImageCodec.Decode(ImageFixtures.TwoFrameGif());
        Assert.NotNull(t);
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.All(t.GetPixels32(), p => Assert.Equal(new Rgba32(255, 0, 0), p));
    }

    public static TheoryData<string, byte[]> BadInputs()
    {
        using var src = ImageFixtures.Ramp(64, 64);
        var png = ImageCodec.EncodePng(src);
        var jpg = ImageCodec.EncodeJpeg(src, 80);
        var garbage = new byte[500];
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        new Random(7).NextBytes(garbage);
        // 33 bytes are the 8-byte signature plus the whole 25-byte IHDR chunk. The decoder thus
        // reads a valid 64 by 64 size before it meets the noise.
        var pngHeaderThenNoise = png[..33].Concat(garbage).ToArray();
        return new TheoryData<string, byte[]>
        {
            { "empty", [] },
            { "noise", garbage },
            { "text", "<html>not found</html>"u8.ToArray() },
            { "png cut in half", png[..(png.Length / 2)] },
            { "png signature only", png[..8] },
            { "png header then noise", pngHeaderThenNoise },
            { "jpeg cut in half", jpg[..(jpg.Length / 2)] },
            { "gif cut short", ImageFixtures.TwoFrameGif()[..30] },
        };
    }

    /// <summary>
    /// Pictures cut in half matter most here: a decoder may have filled some rows by then, yet the
    /// result must be null and not a partly drawn texture. The second call sets MaxSize below 64 so
    /// that the shrinking path is held to the same rule.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_gives_nothing_and_never_throws(string what, byte[] bytes)
    {
        Assert.True(ImageCodec.Decode(bytes) is null, what);
        Assert.True(ImageCodec.Decode(bytes, new ImageDecodeOptions { MaxSize = 16 }) is null, what);
    }

    /// <summary>
    /// At 4 bytes a pixel these would take 14.4 GB and 1.6 GB. The first also has 3.6 billion
    /// pixels, more than a signed 32-bit count can hold, while the second's 400 million still fit.
    /// </summary>
    [Theory]
    [InlineData(60000, 60000)]
    [InlineData(20000, 20000)]
    public void Pictures_claiming_huge_sizes_are_refused_before_allocating(int w, int h) =>
        Assert.Null(ImageCodec.Decode(ImageFixtures.PngHeaderOnly(w, h)));

    [Fact]
    public void Files_that_are_missing_or_not_files_give_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-img-");
        try
        {
            Assert.Null(ImageCodec.DecodeFile(Path.Combine(dir.FullName, "missing.png")));
            // An existing directory passed as a file must give null, just like a missing path.
            Assert.Null(ImageCodec.DecodeFile(dir.FullName));
            Assert.Null(ImageCodec.Decode((byte[]?)null));
            var good = Path.Combine(dir.FullName, "ok");      // no extension: the content decides
            File.WriteAllBytes(good, ImageCodec.EncodePng(ImageFixtures.Ramp(3, 5)));
            using var t = ImageCodec.DecodeFile(good);
            Assert.Equal((3, 5), (t!.Width, t.Height));
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// The long side becomes max and the other is scaled and rounded: 300 by 900 at 512 gives
    /// 170.67, so 171. A picture already within the limit keeps its size, as 100 by 50 does; it is
    /// not enlarged.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 512, 512, 384)]
    [InlineData(300, 900, 512, 171, 512)]
    [InlineData(1024, 513, 512, 512, 256)]   // 256.5 goes to the even neighbour
    [InlineData(512, 512, 512, 512, 512)]
    [InlineData(4000, 3000, 1024, 1024, 768)]
    [InlineData(3000, 4000, 1024, 768, 1024)]
    [InlineData(100, 50, 1024, 100, 50)]
    public void Long_side_limit_keeps_aspect(int w, int h, int max, int ew, int eh) =>
        Assert.Equal((ew, eh), ImageSizing.FitLongSide(w, h, max));

    /// <summary>
    /// Cover scales by the larger of the two ratios and lets the rest hang over, so 200 by 100 in a
    /// 100 square keeps scale 1 and starts at -50. Fit takes the smaller ratio, 0.5, which leaves
    /// 25 free above and below. When the proportions match, both edges land exactly on the target.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 100, 100, true, -50, 0, 150, 100)]
    [InlineData(200, 100, 100, 100, false, 0, 25, 100, 75)]
    [InlineData(704, 1248, 352, 624, true, 0, 0, 352, 624)]
    [InlineData(100, 400, 200, 200, true, 0, -300, 200, 500)]
    public void Cover_and_fit_rectangles_centre_the_picture(int sw, int sh, float dw, float dh, bool cover,
        float l, float t, float r, float b)
    {
        var rect = cover ? ImageSizing.CoverRect(sw, sh, dw, dh) : ImageSizing.FitRect(sw, sh, dw, dh);
        Assert.Equal(new SKRect(l, t, r, b), rect);
    }

    [Fact]
    public void Decode_with_a_size_limit_shrinks_large_pictures_only()
    {
        using var big = ImageFixtures.Ramp(1600, 1200);
        var jpg = ImageCodec.EncodeJpeg(big, 90);
        using var limited = ImageCodec.Decode(jpg, new ImageDecodeOptions { MaxSize = 1024 });
        Assert.Equal((1024, 768), (limited!.Width, limited.Height));
        // Decoding with a limit may take another route than decoding and then resizing, so the two
        // are compared for closeness, not equality.
        Assert.True(MeanError(ImageCodec.Resize(big, 1024, 768)!, limited) < 4);

        using var small = ImageCodec.Decode(ImageCodec.EncodePng(ImageFixtures.Ramp(30, 20)), new ImageDecodeOptions { MaxSize = 1024 });
        Assert.Equal((30, 20), (small!.Width, small.Height));
    }

    [Fact]
    public void Resize_makes_a_new_texture_and_rgb24_drops_alpha()
    {
        var px = new Rgba32[64 * 32];
        // The left half is red and the right half blue, both with alpha 200, so the sides and the
        // alpha can be checked separately. The pixels sampled below lie away from the seam at x =
        // 8, where the filter blends the colours.
        for (int i = 0; i < px.Length; i++) px[i] = i % 64 < 32 ? new Rgba32(255, 0, 0, 200) : new Rgba32(0, 0, 255, 200);
        using var src = Texture.FromPixels(64, 32, px);

        using var rgba = ImageCodec.Resize(src, 16, 8)!;
        Assert.Equal((16, 8, TextureFormat.RGBA32), (rgba.Width, rgba.Height, rgba.Format));
        var left = rgba.GetPixel(2, 4);
        Assert.Equal((255, 0, 200), (left.R, left.B, left.A));

        using var rgb = ImageCodec.Resize(src, 16, 8, TextureFormat.RGB24)!;
        Assert.All(rgb.GetPixels32(), p => Assert.Equal(255, p.A));
        // Blue 255 at alpha 200 over black is 255 * 200 / 255 = 200, so dropping alpha darkens the
        // colour instead of leaving it at 255.
        Assert.Equal(new Rgba32(0, 0, 200), rgb.GetPixel(13, 4));    // composited over black
        // Resizing must leave the source texture usable, since the caller still owns it.
        Assert.True(src.IsAlive);
        Assert.Equal(64, src.Width);
    }

    /// <summary>
    /// The sizes include a ratio that is not whole, 60 to 7. Picking single pixels would fail on 64
    /// to 32, where every second pixel in both directions has the same colour.
    /// </summary>
    [Theory]
    [InlineData(64, 16)]
    [InlineData(64, 32)]
    [InlineData(60, 7)]
    public void Strong_reductions_average_instead_of_aliasing(int size, int target)
    {
        // A one-pixel black and white checkerboard must shrink to even grey, not to a moire of black and white.
        var px = new Rgba32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            px[y * size + x] = (x + y) % 2 == 0 ? new Rgba32(0, 0, 0) : new Rgba32(255, 255, 255);
        using var src = Texture.FromPixels(size, size, px);
        using var small = ImageCodec.Resize(src, target, target)!;
        // An even mix of 0 and 255 is 127.5; the wide band allows for filters that weight a few
        // pixels unevenly.
        Assert.All(small.GetPixels32(), p => Assert.InRange((int)p.G, 90, 165));
    }

    [Fact]
    public async Task Decoding_off_the_frame_thread_hands_back_a_texture()
    {
        var bytes = ImageCodec.EncodePng(ImageFixtures.Ramp(10, 10));
        using var t = await ImageCodec.DecodeAsync(bytes, new ImageDecodeOptions { Name = "avatar" });
        Assert.Equal("avatar", t!.Name);
        Assert.Null(await ImageCodec.DecodeAsync([1, 2, 3]));
    }

    /// <summary>
    /// Mean absolute difference per byte over the RGBA data, alpha included, from 0 for equal
    /// pictures to 255. One channel off by 40 in a single pixel gives 40 / 4 = 10. The length check
    /// comes first because the loop indexes both arrays by the length of the first.
    /// </summary>
    internal static double MeanError(Texture a, Texture b)
    {
        var pa = a.GetRgbaBytes();
        var pb = b.GetRgbaBytes();
        Assert.Equal(pa.Length, pb.Length);
        double sum = 0;
        for (int i = 0; i < pa.Length; i++) sum += Math.Abs(pa[i] - pb[i]);
        return sum / pa.Length;
    }
}
