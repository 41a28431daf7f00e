// Placeholder pictures for the seed media addresses, so a fresh backend shows something instead of broken images.
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tavu.LocalBackend.Api;

/// <summary>
/// Answers GET /media/ requests with a PNG drawn on the fly; no file is read, the path serves as
/// the seed. Map filters the path, then Placeholder hashes it, fills raw scanlines with a gradient,
/// compresses them and assembles the PNG through Chunk. Chunk relies on WriteBE for big-endian
/// integers and on Crc32 for the checksum. The same path gives the same pixels, and no state is
/// kept between requests.
/// </summary>
public static class MediaApi
{
    public const int Size = 256;

    public static void Map(WebApplication app)
    {
        app.MapGet("/media/{**path}", (string path) =>
        {
            if (path.Length > 200 || path.Contains("..") || !path.EndsWith(".png", StringComparison.Ordinal)
                || !path.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '_' or '-' or '.'))
                return Results.Json(new { error = "not_found", message = "no such media" }, Http.ApiJson.Exact, statusCode: 404);
            return Results.Bytes(Placeholder(path), "image/png");
        });
    }

    /// <summary>A vertical two-colour gradient whose colours follow from the path.</summary>
    public static byte[] Placeholder(string key)
    {
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        // Each row is one filter byte plus 3 bytes per pixel: 1 + 256 * 3 = 769 bytes, 196,864 in
        // all.
        var raw = new byte[Size * (1 + Size * 3)];
        for (var y = 0; y < Size; y++)
        {
            var row = y * (1 + Size * 3);
            raw[row] = 0; // filter: none
            // Hash bytes 0-2 colour the top and bytes 3-5 the bottom. The weights add up to Size,
            // so the result stays within 0-255.
            for (var x = 0; x < Size; x++)
                for (var ch = 0; ch < 3; ch++)
                    raw[row + 1 + x * 3 + ch] = (byte)((h[ch] * (Size - y) + h[ch + 3] * y) / Size);
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, Size); WriteBE(ihdr, 4, Size);
        ihdr[8] = 8; ihdr[9] = 2; // 8-bit RGB
        Chunk(png, "IHDR", ihdr);
        using (var z = new MemoryStream())
        {
            // Disposing zs writes the final compressed data and checksum, so it must close before
            // z.ToArray().
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT", z.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBE(head, 0, data.Length);
        Encoding.ASCII.GetBytes(type, 0, 4, head, 4);
        s.Write(head);
        s.Write(data);
        // The PNG checksum covers the type and the data, but not the length field.
        var crc = Crc32(head.AsSpan(4, 4), data);
        var tail = new byte[4];
        WriteBE(tail, 0, (int)crc);
        s.Write(tail);
    }

    static void WriteBE(byte[] b, int at, int v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    static uint Crc32(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        var c = 0xFFFFFFFFu;
        foreach (var span in new[] { a.ToArray(), b.ToArray() })
            foreach (var x in span)
            {
                c ^= x;
                for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
