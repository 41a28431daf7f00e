// Each companion's colours, which every generated picture of that companion is drawn from.
using System.Security.Cryptography;
using System.Text;
using SkiaSharp;

namespace Tavu.LocalBackend.Media;

public sealed record Palette(SKColor Top, SKColor Bottom, SKColor Accent, SKColor Light)
{
    static readonly Dictionary<string, Palette> Known = new(StringComparer.Ordinal)
    {
        ["dovran"] = new(new SKColor(0xF2, 0xA6, 0x5A), new SKColor(0x2E, 0x6F, 0x73), new SKColor(0xC8, 0x55, 0x2B), new SKColor(0xFF, 0xE8, 0xC2)),
        ["torvin"] = new(new SKColor(0x5B, 0x7D, 0xA8), new SKColor(0x1E, 0x24, 0x33), new SKColor(0xD9, 0x6B, 0x2B), new SKColor(0xDC, 0xE6, 0xF2)),
        ["lirra"] = new(new SKColor(0xF4, 0xA7, 0xC0), new SKColor(0x5A, 0x3D, 0x8C), new SKColor(0xE0, 0x4F, 0x8A), new SKColor(0xFF, 0xE4, 0xF0)),
    };

    /// <summary>The companion's own colours; others get stable colours from their code.</summary>
    public static Palette For(string code)
    {
        if (Known.TryGetValue(code, out var p)) return p;
        var h = SHA256.HashData(Encoding.UTF8.GetBytes(code));
        return new(SKColor.FromHsl(h[0] * 360f / 256, 60, 65), SKColor.FromHsl(h[1] * 360f / 256, 45, 25),
            SKColor.FromHsl(h[2] * 360f / 256, 70, 50), SKColor.FromHsl(h[3] * 360f / 256, 80, 90));
    }
}
