// The text settings of panels: the default font and the ordered fallback list read from panel settings.
namespace Tavu.Engine.UI;

public sealed class PanelTextSettings : FallbackList<FontDefinition>
{
    public FontDefinition? DefaultFont { get; set; }

    public IReadOnlyList<FontDefinition> FallbackFonts => Items;

    public bool ContainsFallback(FontDefinition font) => Contains(font);

    public void AddFallback(FontDefinition font) => Append(font);

    public void InsertFallback(int index, FontDefinition font) => Insert(index, font);

    public bool RemoveFallback(FontDefinition font) => Remove(font);
}
