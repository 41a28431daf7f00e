// One ordered fallback list of fonts, looked up glyph by glyph. Every change bumps Version, which shaping and
// measurement caches key on, so text is shaped again.
namespace Tavu.Engine.UI;

public class FallbackList<T> where T : class
{
    readonly List<T> _items = new();

    protected IReadOnlyList<T> Items => _items;

    /// <summary>Changes every time the list changes.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change of the list.</summary>
    public event Action? Changed;

    public bool Contains(T font) => _items.Contains(font);

    public void Append(T font) => Insert(_items.Count, font);

    public void Insert(int index, T font)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (_items.Contains(font)) return;
        _items.Insert(Math.Clamp(index, 0, _items.Count), font);
        Bump();
    }

    public bool Remove(T font)
    {
        if (!_items.Remove(font)) return false;
        Bump();
        return true;
    }

    void Bump()
    {
        Version++;
        Changed?.Invoke();
    }
}
