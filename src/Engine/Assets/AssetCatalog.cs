// Assets: the catalog of keyed asset groups (format in README.md). Parsing is strict about what could
// misdirect the cache (hashes, sizes, names) and lenient about the rest: a malformed group is dropped with a
// warning so one bad entry does not take every other group down with it.
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavu.Engine.Core;

namespace Tavu.Engine.Assets;

/// <summary>One file of a group as the catalog lists it. <see cref="Name"/> is data: it never becomes a path.</summary>
public sealed record AssetFileEntry(string Name, long Size, string Sha256)
{
    /// <summary>The name's extension when it is a plain one (".glb", ".otf"), else "". Loaders are chosen by it.</summary>
    public string Extension { get; } = SafeExtension(Name);

    static string SafeExtension(string name)
    {
        var dot = name.LastIndexOf('.');
        if (dot <= 0 || dot == name.Length - 1) return "";
        var ext = name[dot..];
        return AssetCatalog.PlainExtension.IsMatch(ext) ? ext.ToLowerInvariant() : "";
    }
}

/// <summary>A key that loads one file of a group (the group's own key loads its main file).</summary>
public sealed record AssetEntry(string Key, string GroupKey, AssetFileEntry File);

public sealed class AssetGroup
{
    internal AssetGroup(string key, string category, IReadOnlyList<string> dependencies, IReadOnlyList<AssetFileEntry> files)
    {
        Key = key;
        Category = category;
        Dependencies = dependencies;
        Files = files;
    }

    public string Key { get; }
    /// <summary>Free text ("Font", "Character", ...); "" when the catalog gives none.</summary>
    public string Category { get; }
    /// <summary>Keys of the groups this one needs, as listed (all of them are in the catalog).</summary>
    public IReadOnlyList<string> Dependencies { get; }
    public IReadOnlyList<AssetFileEntry> Files { get; }
    public long TotalBytes => Files.Sum(f => f.Size);
}

/// <summary>A parsed, checked catalog. Keys map to locations only through it.</summary>
public sealed partial class AssetCatalog
{
    internal static readonly Regex PlainExtension = ExtensionRegex();
    static readonly Regex Hex64 = HexRegex();

    readonly Dictionary<string, AssetGroup> _groups;
    readonly Dictionary<string, AssetEntry> _entries;

    AssetCatalog(string id, string hash, List<AssetGroup> groups, Dictionary<string, AssetEntry> entries)
    {
        Id = id;
        Hash = hash;
        Groups = groups;
        _groups = groups.ToDictionary(g => g.Key, StringComparer.Ordinal);
        _entries = entries;
    }

    public string Id { get; }
    /// <summary>Lower-case hex SHA-256 of the catalog's bytes.</summary>
    public string Hash { get; }
    /// <summary>Groups in catalog order.</summary>
    public IReadOnlyList<AssetGroup> Groups { get; }
    /// <summary>Every key that loads something: group keys first, then the extra asset keys, in catalog order.</summary>
    public IEnumerable<string> Keys => Groups.Select(g => g.Key).Concat(_entries.Keys.Where(k => !_groups.ContainsKey(k)));

    public AssetGroup? FindGroup(string? key) => key is not null && _groups.TryGetValue(key, out var g) ? g : null;

    /// <summary>The file a key loads, or null for a key the catalog does not list.</summary>
    public AssetEntry? FindEntry(string? key) => key is not null && _entries.TryGetValue(key, out var e) ? e : null;

    /// <summary>The group of a key (a group key or an asset key) and, depth first, every group it depends on;
    /// each once, the key's own group first. Null for an unlisted key.</summary>
    public IReadOnlyList<AssetGroup>? Closure(string? key)
    {
        var root = FindGroup(key) ?? FindGroup(FindEntry(key)?.GroupKey);
        if (root is null) return null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var order = new List<AssetGroup>();
        var stack = new Stack<AssetGroup>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var g = stack.Pop();
            if (!seen.Add(g.Key)) continue;
            order.Add(g);
            for (int i = g.Dependencies.Count - 1; i >= 0; i--)
                if (FindGroup(g.Dependencies[i]) is { } d && !seen.Contains(d.Key)) stack.Push(d);
        }
        return order;
    }

    public static string HashOf(ReadOnlySpan<byte> bytes) =>
        Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>Parses catalog JSON. Throws <see cref="FormatException"/> when the document itself is unusable;
    /// single bad groups or assets are dropped and logged.</summary>
    public static AssetCatalog Parse(byte[] json, string defaultId = "remote")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException("the asset catalog is not valid JSON: " + e.Message, e); }
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("the asset catalog is not a JSON object");
        if (root.TryGetProperty("format", out var fmt) && (fmt.ValueKind != JsonValueKind.Number || !fmt.TryGetInt32(out var f) || f != 1))
            throw new FormatException("unsupported asset catalog format");
        var id = root.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String && idEl.GetString() is { Length: > 0 } s
            ? s : defaultId;
        if (!root.TryGetProperty("groups", out var groupsEl) || groupsEl.ValueKind != JsonValueKind.Array)
            throw new FormatException("the asset catalog has no \"groups\" array");

        var parsed = new List<(AssetGroup group, List<(string key, string file)> assets)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in groupsEl.EnumerateArray())
        {
            var (group, assets, error) = ParseGroup(g);
            if (group is null) { DevLog.Warn($"asset catalog '{id}': group skipped: {error}"); continue; }
            if (!keys.Add(group.Key)) { DevLog.Warn($"asset catalog '{id}': group skipped: key listed twice"); continue; }
            parsed.Add((group, assets));
        }

        // Dependencies must name listed groups, else loading the group could never be complete.
        bool changed = true;
        while (changed)
        {
            changed = false;
            var listed = parsed.Select(p => p.group.Key).ToHashSet(StringComparer.Ordinal);
            var broken = parsed.FindIndex(p => p.group.Dependencies.Any(d => !listed.Contains(d)));
            if (broken < 0) break;
            DevLog.Warn($"asset catalog '{id}': group \"{parsed[broken].group.Key}\" skipped: it depends on an unlisted group");
            parsed.RemoveAt(broken);
            changed = true;
        }

        var entries = new Dictionary<string, AssetEntry>(StringComparer.Ordinal);
        foreach (var (group, _) in parsed)
            if (group.Files.Count > 0) entries[group.Key] = new AssetEntry(group.Key, group.Key, group.Files[0]);
        foreach (var (group, assets) in parsed)
            foreach (var (key, file) in assets)
            {
                var target = group.Files.FirstOrDefault(x => x.Name == file);
                if (target is null || keys.Contains(key) || entries.ContainsKey(key))
                {
                    DevLog.Warn($"asset catalog '{id}': asset of group \"{group.Key}\" skipped: unknown file or key listed twice");
                    continue;
                }
                entries[key] = new AssetEntry(key, group.Key, target);
            }
        return new AssetCatalog(id, HashOf(json), parsed.Select(p => p.group).ToList(), entries);
    }

    static (AssetGroup?, List<(string, string)>, string) ParseGroup(JsonElement g)
    {
        var assets = new List<(string, string)>();
        if (g.ValueKind != JsonValueKind.Object) return (null, assets, "not an object");
        if (Str(g, "key") is not { Length: > 0 } key) return (null, assets, "no key");
        var category = Str(g, "category") ?? "";
        var deps = new List<string>();
        if (g.TryGetProperty("dependencies", out var d))
        {
            if (d.ValueKind != JsonValueKind.Array) return (null, assets, "dependencies is not an array");
            foreach (var x in d.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.String || x.GetString() is not { Length: > 0 } dk) return (null, assets, "a dependency is not a key");
                if (dk != key && !deps.Contains(dk)) deps.Add(dk);
            }
        }
        if (!g.TryGetProperty("files", out var filesEl) || filesEl.ValueKind != JsonValueKind.Array)
            return (null, assets, "no files array");
        var files = new List<AssetFileEntry>();
        foreach (var f in filesEl.EnumerateArray())
        {
            if (f.ValueKind != JsonValueKind.Object) return (null, assets, "a file is not an object");
            var name = Str(f, "name");
            if (!IsPlainName(name)) return (null, assets, "a file name is not a plain file name");
            if (!f.TryGetProperty("size", out var sz) || sz.ValueKind != JsonValueKind.Number || !sz.TryGetInt64(out var size) || size < 0)
                return (null, assets, "a file has no valid size");
            if (Str(f, "sha256") is not { } sha || !Hex64.IsMatch(sha)) return (null, assets, "a file has no valid sha256");
            if (files.Any(x => x.Name == name)) return (null, assets, "a file name is listed twice");
            files.Add(new AssetFileEntry(name!, size, sha.ToLowerInvariant()));
        }
        if (Str(g, "main") is { } main)
        {
            var i = files.FindIndex(x => x.Name == main);
            if (i < 0) return (null, assets, "main names no file of the group");
            if (i > 0) { var m = files[i]; files.RemoveAt(i); files.Insert(0, m); }
        }
        if (g.TryGetProperty("assets", out var a))
        {
            if (a.ValueKind != JsonValueKind.Array) return (null, assets, "assets is not an array");
            foreach (var x in a.EnumerateArray())
                if (x.ValueKind == JsonValueKind.Object && Str(x, "key") is { Length: > 0 } ak && Str(x, "file") is { } af)
                    assets.Add((ak, af));
                else return (null, assets, "an asset has no key or file");
        }
        return (new AssetGroup(key, category, deps, files), assets, "");
    }

    /// <summary>A name the catalog may give a file: no folders, no climbing, no control characters.</summary>
    internal static bool IsPlainName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name.Length <= 255 && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0 && !name.Any(char.IsControl) && !Path.IsPathRooted(name);

    static string? Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    [GeneratedRegex("^\\.[A-Za-z0-9]{1,10}$")]
    private static partial Regex ExtensionRegex();
    [GeneratedRegex("^[0-9a-fA-F]{64}$")]
    private static partial Regex HexRegex();
}
