/*
 * Holds an immutable colour and converts it from hex text, with the throwing parser built on the
 * non-throwing one.
 */
using System.Globalization;

namespace Tavu.Engine.UI;

/// <summary>A colour as four floats. Values outside 0..1 are kept as written and clamped only when drawn.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);

    public Color WithAlpha(float a) => this with { A = a };

    public Color Clamped() => new(Math.Clamp(R, 0, 1), Math.Clamp(G, 0, 1), Math.Clamp(B, 0, 1), Math.Clamp(A, 0, 1));

    /// <summary>
    /// t is not clamped, so values outside 0..1 extrapolate; alpha blends separately and does not
    /// weight the other channels.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Reads "#RRGGBB" or "#RRGGBBAA" (the '#' is optional). Returns false for anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        // Every failed parse leaves the caller with all channels at 0, alpha included.
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        // This style accepts bare hex digits, so a sign, a 0x prefix or an inner space fails.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits gain an opaque alpha byte: FF8000 becomes FF8000FF, giving R 1, G 128/255
        // (about 0.502), B 0, A 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Null and empty text also end in the FormatException.
    /// </summary>
    public static Color FromHex(string text) =>
        TryParseHex(text, out var c) ? c : throw new FormatException($"not a #RRGGBB or #RRGGBBAA colour: '{text}'");

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
