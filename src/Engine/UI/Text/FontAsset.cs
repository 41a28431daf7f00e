// UI text: fonts, the shared fallback chain, run cutting (emoji and per-glyph fallback), the small rich-text
// tag set, and text layout through RichTextKit for measuring labels and drawing them.
using SkiaSharp;

namespace Tavu.Engine.UI.Text;

/// <summary>A loaded font face, known by the resource path it was asked for.</summary>
public sealed class FontAsset
{
    public FontAsset(string path, SKTypeface typeface, bool isColorEmoji = false)
    {
        Path = path;
        Typeface = typeface;
        IsColorEmoji = isColorEmoji;
    }

    public string Path { get; }
    public SKTypeface Typeface { get; }
    public bool IsColorEmoji { get; }

    public bool HasGlyph(int codePoint) => Typeface.GetGlyph(codePoint) != 0;

    public override string ToString() => $"Font '{Path}' ({Typeface.FamilyName})";
}
