// The text settings of panels: the default font and one ordered fallback list, looked up glyph by glyph by
// the text module. A change bumps the version so that shaping and measurement caches know to start over.
namespace Tavu.Engine.UI;

public sealed class PanelTextSettings
{
    readonly List<FontDefinition> _fallbacks = new();

    public FontDefinition? DefaultFont { get; set; }

    public IReadOnlyList<FontDefinition> FallbackFonts => _fallbacks;

    /// <summary>Changes every time the fallback list changes.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after the fallback list changed.</summary>
    public event Action? Changed;

    public bool ContainsFallback(FontDefinition font) => _fallbacks.Contains(font);

    public void AddFallback(FontDefinition font) => InsertFallback(_fallbacks.Count, font);

    public void InsertFallback(int index, FontDefinition font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (_fallbacks.Contains(font)) return;
        _fallbacks.Insert(Math.Clamp(index, 0, _fallbacks.Count), font);
        Bump();
    }

    public bool RemoveFallback(FontDefinition font)
    {
        if (!_fallbacks.Remove(font)) return false;
        Bump();
        return true;
    }

    void Bump()
    {
        Version++;
        Changed?.Invoke();
    }
}
