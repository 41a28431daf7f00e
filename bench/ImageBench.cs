/*
 * Compares ways of getting from JPEG bytes to a smaller picture, and times encoding. Setup makes
 * one synthetic image, encodes it, and keeps both the bytes and a decoded texture. The decode
 * benchmarks start from the bytes, while resize and encode reuse the texture, so their figures
 * leave decoding out.
 */
using BenchmarkDotNet.Attributes;
using Tavu.Engine.Media;

namespace Tavu.Bench;

/// <summary>Decode and resize of a 1024 x 1024 JPEG, as remote pictures and picked photos go through them.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class ImageBench
{
    byte[] _jpeg = [];
    Texture? _decoded;

    [GlobalSetup]
    public void Setup()
    {
        // Photo-like content: smooth gradients plus noise, so the JPEG is not trivially small.
        var rnd = new Random(3);
        var px = new Rgba32[1024 * 1024];
        for (int y = 0; y < 1024; y++)
        for (int x = 0; x < 1024; x++)
        {
            int n = rnd.Next(-24, 25);
            // At x = 1023 with noise 24 the red value is 255 + 24 = 279, which Clamp holds at 255;
            // a bare byte cast would wrap it to 23.
            px[y * 1024 + x] = new Rgba32(Clamp(x / 4 + n), Clamp(y / 4 + n), Clamp((x + y) / 8 + n));
        }
        using var src = Texture.FromPixels(1024, 1024, px);
        _jpeg = ImageCodec.EncodeJpeg(src, 85);
        _decoded = ImageCodec.Decode(_jpeg);
    }

    static byte Clamp(int v) => (byte)Math.Clamp(v, 0, 255);

    [Benchmark(Baseline = true)]
    public int Decode_full()
    {
        using var t = ImageCodec.Decode(_jpeg)!;
        return t.Width;
    }

    [Benchmark]
    public int Decode_limited_to_512()
    {
        using var t = ImageCodec.Decode(_jpeg, new ImageDecodeOptions { MaxSize = 512 })!;
        return t.Width;
    }

    [Benchmark]
    public int Decode_then_resize_to_512_rgb24()
    {
        using var t = ImageCodec.Decode(_jpeg)!;
        using var small = ImageCodec.Resize(t, 512, 512, TextureFormat.RGB24)!;
        return small.Width;
    }

    [Benchmark]
    public int Resize_decoded_to_512()
    {
        using var small = ImageCodec.Resize(_decoded!, 512, 512)!;
        return small.Width;
    }

    [Benchmark]
    public int Encode_jpeg_q75() => ImageCodec.EncodeJpeg(_decoded!, 75).Length;

    /// <summary>
    /// The texture lives across all iterations, so it is released here and not in the benchmarks.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _decoded?.Destroy();
}
