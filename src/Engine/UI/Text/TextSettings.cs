namespace Tavu.Engine.UI.Text;

/// <summary>The shared text settings: one ordered fallback list looked up, glyph by glyph, after a label's own
/// font. Language fonts are inserted at the front at run time; the emoji font sits at the end. Every change
/// bumps <see cref="Version"/>, which the layout caches key on, so labels are shaped again.</summary>
public sealed class TextSettings
{
    readonly List<FontAsset> _fallbacks = new();

    public IReadOnlyList<FontAsset> Fallbacks => _fallbacks;

    public int Version { get; private set; }

    /// <summary>Raised after every change of the list.</summary>
    public event Action? Changed;

    public bool Contains(FontAsset font) => _fallbacks.Contains(font);

    public void Append(FontAsset font) => Insert(_fallbacks.Count, font);

    public void Insert(int index, FontAsset font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (_fallbacks.Contains(font)) return;
        _fallbacks.Insert(Math.Clamp(index, 0, _fallbacks.Count), font);
        Bump();
    }

    public bool Remove(FontAsset font)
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
