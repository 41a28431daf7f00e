// Platform: the preference store. Typed string, float and int values under string keys; a typed read of an
// entry of another type gives that read's default. Frame thread only. The file store saves the whole store
// atomically in the data folder; the memory store is the test seam with the same type rules.
namespace Tavu.Engine.Platform;

public enum PreferenceKind { String, Float, Int }

public readonly record struct PreferenceEntry(string Key, PreferenceKind Kind);

public interface IPreferenceStore
{
    bool HasKey(string key);
    /// <summary>The kind of the entry under <paramref name="key"/>, or null when there is none.</summary>
    PreferenceKind? KindOf(string key);
    string GetString(string key, string defaultValue = "");
    float GetFloat(string key, float defaultValue = 0f);
    int GetInt(string key, int defaultValue = 0);
    void SetString(string key, string value);
    void SetFloat(string key, float value);
    void SetInt(string key, int value);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every value durable. False (with a developer-log error) when it could not; the values stay in memory.</summary>
    bool Save();
    /// <summary>Every key with its kind, in ordinal key order.</summary>
    IReadOnlyList<PreferenceEntry> Entries { get; }
}

/// <summary>The store in memory only; <see cref="FilePreferenceStore"/> adds the file.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    internal readonly record struct Value(PreferenceKind Kind, string? Text, float Float, int Int);

    readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);

    /// <summary>How many times <see cref="Save"/> ran (lets tests see that a writer saved).</summary>
    public int SaveCount { get; private set; }

    internal IReadOnlyDictionary<string, Value> Values => _values;

    public bool HasKey(string key) => _values.ContainsKey(Checked(key));

    public PreferenceKind? KindOf(string key) => _values.TryGetValue(Checked(key), out var v) ? v.Kind : null;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.String ? v.Text! : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(Checked(key), out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _values[Checked(key)] = new Value(PreferenceKind.String, value, 0, 0);
    }

    public void SetFloat(string key, float value) => _values[Checked(key)] = new Value(PreferenceKind.Float, null, value, 0);

    public void SetInt(string key, int value) => _values[Checked(key)] = new Value(PreferenceKind.Int, null, 0, value);

    public void DeleteKey(string key) => _values.Remove(Checked(key));

    public void DeleteAll() => _values.Clear();

    public bool Save()
    {
        SaveCount++;
        return Persist();
    }

    protected virtual bool Persist() => true;

    public IReadOnlyList<PreferenceEntry> Entries =>
        _values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => new PreferenceEntry(p.Key, p.Value.Kind)).ToArray();

    internal void Replace(Dictionary<string, Value> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
    }

    static string Checked(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }
}
