namespace Tavu.Engine.UI.Text;

/// <summary>Everything a text layout depends on; also its cache key.</summary>
public readonly record struct TextRequest(
    string Text,
    string? FontPath,
    float FontSize,
    FontStyle FontStyle,
    Color Color,
    bool Wrap,
    float MaxWidth,
    float MaxHeight,
    bool Ellipsis,
    TextAnchor Align,
    bool Rich,
    bool KeepMissingGlyphs = false,
    int Version = 0)
{
    /// <summary>The text-related values of a computed style (max width and height left open).</summary>
    public static TextRequest From(string text, ComputedStyle s, bool rich) => new(
        text, s.Font?.Path, s.FontSize > 0 ? s.FontSize : 12, s.FontStyle, s.Color,
        s.WhiteSpace == WhiteSpace.Normal, float.NaN, float.NaN, s.TextOverflow == TextOverflow.Ellipsis, s.TextAlign, rich);
}
