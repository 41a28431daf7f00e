using SkiaSharp;
using Tavu.Engine.Media;

namespace Tavu.Engine.Tests.Media.Images;

/// <summary>Small pictures made in code, so no binary fixtures live in the repository.</summary>
static class ImageFixtures
{
    /// <summary>A smooth colour ramp (compresses well and survives JPEG closely).</summary>
    public static Texture Ramp(int w, int h, byte alpha = 255)
    {
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            px[y * w + x] = new Rgba32((byte)(x * 255 / Math.Max(1, w - 1)), (byte)(y * 255 / Math.Max(1, h - 1)), 128, alpha);
        return Texture.FromPixels(w, h, px);
    }

    public static byte[] Encode(Texture t, SKEncodedImageFormat format, int quality = 90)
    {
        using var bmp = new SKBitmap(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(t.GetRgbaBytes(), 0, bmp.GetPixels(), t.Width * t.Height * 4);
        using var data = bmp.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>A two-frame 2 x 2 GIF: the first frame red, the second blue. Each code is preceded by a clear
    /// code, so the LZW stream stays at 3-bit codes and needs no dictionary.</summary>
    public static byte[] TwoFrameGif()
    {
        var o = new List<byte>();
        o.AddRange("GIF89a"u8.ToArray());
        o.AddRange([2, 0, 2, 0, 0xF1, 0, 0]);                       // 2 x 2, global table of 4 colours
        o.AddRange([255, 0, 0, 0, 0, 255, 0, 255, 0, 255, 255, 255]); // red, blue, green, white
        o.AddRange([0x21, 0xFF, 11]); o.AddRange("NETSCAPE2.0"u8.ToArray()); o.AddRange([3, 1, 0, 0, 0]);
        foreach (var index in new[] { 0, 1 })
        {
            o.AddRange([0x21, 0xF9, 4, 0x04, 10, 0, 0, 0]);          // graphic control: 0.1 s, keep frame
            o.AddRange([0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0]);           // image descriptor, full frame
            o.Add(2);                                                // LZW minimum code size
            var codes = new List<int>();
            for (int i = 0; i < 4; i++) { codes.Add(4); codes.Add(index); }
            codes.Add(5);
            var bits = new List<byte>();
            int acc = 0, n = 0;
            foreach (var c in codes)
            {
                acc |= c << n; n += 3;
                while (n >= 8) { bits.Add((byte)acc); acc >>= 8; n -= 8; }
            }
            if (n > 0) bits.Add((byte)acc);
            o.Add((byte)bits.Count); o.AddRange(bits); o.Add(0);
        }
        o.Add(0x3B);
        return o.ToArray();
    }

    /// <summary>A PNG whose header claims the given size, followed by a tiny image data chunk and the end.</summary>
    public static byte[] PngHeaderOnly(int w, int h)
    {
        var o = new List<byte>([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        void Chunk(string type, byte[] body)
        {
            o.AddRange(BigEndian(body.Length));
            var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(body).ToArray();
            o.AddRange(typed);
            o.AddRange(BigEndian((int)Crc32(typed)));
        }
        Chunk("IHDR", [.. BigEndian(w), .. BigEndian(h), 8, 6, 0, 0, 0]);
        Chunk("IDAT", [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01]);
        Chunk("IEND", []);
        return o.ToArray();
    }

    static byte[] BigEndian(int v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }
}
