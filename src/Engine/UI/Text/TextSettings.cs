namespace Tavu.Engine.UI.Text;

/// <summary>The shared text settings: one ordered fallback list looked up, glyph by glyph, after a label's own
/// font. Language fonts are inserted at the front at run time; the emoji font sits at the end.</summary>
public sealed class TextSettings : FallbackList<FontAsset>
{
    public IReadOnlyList<FontAsset> Fallbacks => Items;
}
