using System.Runtime.InteropServices;

namespace Tavu.Engine.Media;

/// <summary>Pixel layout of a texture. RGB24 textures are opaque: their alpha always reads 255.</summary>
public enum TextureFormat { RGBA32, RGB24 }

public enum FilterMode { Point, Bilinear, Trilinear }

public enum WrapMode { Clamp, Repeat }

/// <summary>Row order of pixel arrays handed in or out. Skia and image files are top-down; callers
/// written against a bottom-left origin ask for <see cref="BottomUp"/> (row 0 is the bottom row).</summary>
public enum RowOrder { TopDown, BottomUp }

/// <summary>One unpremultiplied 8-bit RGBA pixel, laid out as the bytes R, G, B, A.</summary>
[StructLayout(LayoutKind.Sequential)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>From components in 0..1 (clamped, rounded).</summary>
    public static Rgba32 FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    static byte ToByte(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.AwayFromZero);

    public override string ToString() => $"#{R:x2}{G:x2}{B:x2}{A:x2}";
}
