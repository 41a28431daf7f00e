// Platform: the preference store kept in one JSON file of the data folder. Keys live inside the file, never
// in file names. Loaded once when opened; every Save rewrites the whole file atomically, owner-only.
using System.Globalization;
using System.Text.Json;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

/// <summary>
/// Keeps string, int and float preferences in memory through the base class and mirrors them to
/// JSON on disk. Opening goes through OpenFile, which builds the store and then runs Load, where
/// Parse turns the bytes into a dictionary that Replace hands to the base class. In the other
/// direction, Persist passes the base class's Values to Serialize and reports success as a bool.
/// Serialize and Parse must stay in step: a kind or field changed in one needs the same change in
/// the other.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string DefaultFileName = "preferences.json";
    /// <summary>
    /// Serialize writes this number and Parse accepts no other, so raising it makes Load set
    /// existing files aside and start empty unless Parse also learns the old version.
    /// </summary>
    const int FormatVersion = 1;

    public string FilePath { get; }

    FilePreferenceStore(string path) { FilePath = path; }

    /// <summary>Opens the store in <paramref name="dataDir"/>. A file that cannot be read is kept aside
    /// (as "….broken") and the store starts empty.</summary>
    public static FilePreferenceStore Open(string dataDir, string fileName = DefaultFileName) =>
        OpenFile(Path.Combine(dataDir, fileName));

    public static FilePreferenceStore OpenFile(string path)
    {
        // The path is made absolute here, so a later change of the working directory cannot
        // redirect saves.
        var store = new FilePreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    void Load()
    {
        // A missing file is the normal first start: the store stays empty and nothing is logged.
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            // Parse builds the complete dictionary before Replace runs, so an entry that fails
            // halfway leaves no partly loaded store.
            Replace(Parse(bytes));
            AtomicFile.RestrictToOwner(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            var aside = AtomicFile.SetAside(FilePath);
            DevLog.Error(aside is null
                ? $"[PreferenceStore] cannot read {FilePath} ({e.Message}); starting with an empty store"
                : $"[PreferenceStore] cannot read {FilePath} ({e.Message}); kept it as {aside} and started an empty store");
        }
    }

    /// <summary>
    /// An I/O or access failure is logged and returned as false; other exceptions reach the caller.
    /// </summary>
    protected override bool Persist()
    {
        try
        {
            AtomicFile.Write(FilePath, Serialize(Values));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Error($"[PreferenceStore] save to {FilePath} failed: {e.Message}");
            return false;
        }
    }

    // {"version":1,"entries":{"key":{"type":"string"|"float"|"int","value":…}}}
    internal static byte[] Serialize(IReadOnlyDictionary<string, Value> values)
    {
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes its buffer into the stream;
        // calling ToArray before that could return truncated JSON.
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("entries");
            // Ordinal order makes the output depend only on the contents, not on insertion order
            // or culture.
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PreferenceKind.String:
                        w.WriteString("type", "string");
                        w.WriteString("value", v.Text);
                        break;
                    case PreferenceKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", v.Int);
                        break;
                    // Any kind other than String or Int is written as a float.
                    default:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinities: those go as their invariant names.
                        if (float.IsFinite(v.Float)) w.WriteNumber("value", v.Float);
                        else w.WriteString("value", v.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    internal static Dictionary<string, Value> Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("entries", out var entries)
            || entries.ValueKind != JsonValueKind.Object)
            throw new FormatException("not a preference store");
        if (!root.TryGetProperty("version", out var ver) || !ver.TryGetInt32(out var version) || version != FormatVersion)
            throw new FormatException("unknown store version");
        var result = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var p in entries.EnumerateObject())
        {
            var e = p.Value;
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) || !e.TryGetProperty("value", out var value))
                throw new FormatException($"malformed entry '{p.Name}'");
            // One malformed entry rejects the whole file: an "int" of 3.5 or 3000000000 fails
            // TryGetInt32 and falls through to the throw. For a repeated key, the last entry wins.
            result[p.Name] = type.GetString() switch
            {
                "string" when value.ValueKind == JsonValueKind.String => new Value(PreferenceKind.String, value.GetString(), 0, 0),
                "int" when value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i) => new Value(PreferenceKind.Int, null, 0, i),
                "float" => new Value(PreferenceKind.Float, null, ReadFloat(value), 0),
                _ => throw new FormatException($"malformed entry '{p.Name}'"),
            };
        }
        return result;
    }

    static float ReadFloat(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out var f)) return f;
        // Text is accepted only for non-finite values, mirroring Serialize: "NaN" is read, while
        // "1.5" parses but is finite and so ends in the exception.
        if (value.ValueKind == JsonValueKind.String
            && float.TryParse(value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f) && !float.IsFinite(f))
            return f;
        throw new FormatException("malformed float");
    }
}
