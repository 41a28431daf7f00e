// The keyed asset groups this backend serves: a catalog in the engine's asset-delivery format, and files
// addressed by their SHA-256 only. Other areas register their groups here; the version can change at run time.
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tavu.LocalBackend.AssetGroups;

/// <summary>
/// Holds the groups of downloadable files and describes them in one JSON catalog. AssetGroupCatalog
/// registers an optional font group and two test groups when constructed, and Register can add more
/// later. CatalogJson lists each file with its size and SHA-256, and FileByHash finds a file by
/// that hash. Groups, version and cached JSON are shared between requests and guarded by one lock;
/// a change to the groups or the version clears the cache.
/// </summary>
public sealed class AssetGroupOptions
{
    /// <summary>The CJK font for the "NotoSansSC" group; null uses Debian's fonts-noto-cjk, empty leaves the group out.</summary>
    public string? CjkFontPath { get; init; }
    public string CatalogVersion { get; init; } = "1";
}

/// <summary>One file of a group: bytes in memory or a file on disk.</summary>
public sealed class AssetFile
{
    /// <summary>
    /// Hash and size are worked out together on first use and then kept. A disk file must therefore
    /// not change while it is registered, or the catalog would no longer describe it.
    /// </summary>
    readonly Lazy<(string Sha, long Size)> _id;
    public string Name { get; }
    public string? DiskPath { get; }
    public byte[]? Bytes { get; }

    /// <summary>
    /// Private, so that FromBytes and FromDisk are the ways in and exactly one of path and bytes is
    /// set.
    /// </summary>
    AssetFile(string name, string? path, byte[]? bytes)
    {
        Name = name; DiskPath = path; Bytes = bytes;
        _id = new(() =>
        {
            if (Bytes is not null) return (Convert.ToHexStringLower(SHA256.HashData(Bytes)), Bytes.Length);
            // Hashes the file as a stream, so a large font isn't loaded into memory whole.
            using var s = File.OpenRead(DiskPath!);
            return (Convert.ToHexStringLower(SHA256.HashData(s)), s.Length);
        });
    }

    public static AssetFile FromBytes(string name, byte[] bytes) => new(name, null, bytes);
    public static AssetFile FromDisk(string name, string path) => new(name, path, null);

    public string Sha256 => _id.Value.Sha;
    public long Size => _id.Value.Size;
}

/// <summary>
/// Dependencies hold keys of other groups, while Main and the File in Assets hold names from this
/// group's Files, as TestGroups shows.
/// </summary>
public sealed record AssetGroup(string Key, string Category, IReadOnlyList<AssetFile> Files,
    IReadOnlyList<string>? Dependencies = null, string? Main = null, IReadOnlyList<(string Key, string File)>? Assets = null);

public sealed class AssetGroupCatalog
{
    public const string FontGroupKey = "NotoSansSC";
    public const string DebianCjkFont = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    readonly object _gate = new();
    readonly Dictionary<string, AssetGroup> _groups = new(StringComparer.Ordinal);
    string _version;
    /// <summary>
    /// Cached catalog bytes; null means the next CatalogJson call must rebuild them.
    /// </summary>
    byte[]? _json;

    public AssetGroupCatalog(AssetGroupOptions options)
    {
        _version = options.CatalogVersion;
        var font = options.CjkFontPath ?? DebianCjkFont;
        // A font that isn't installed leaves the group out without an error. The served name keeps
        // the real extension: a path ending in .otf gives "NotoSansCJK-Regular.otf".
        if (font.Length > 0 && File.Exists(font))
            Register(new AssetGroup(FontGroupKey, "Font", [AssetFile.FromDisk("NotoSansCJK-Regular" + Path.GetExtension(font), font)]));
        foreach (var g in TestGroups()) Register(g);
    }

    /// <summary>A small group with a dependency, for checks of downloads, ranges and hashes.</summary>
    public static IEnumerable<AssetGroup> TestGroups()
    {
        var blob = new byte[200_000];
        // The fixed seed gives the same blob on each run, so its hash stays stable too.
        new Random(17).NextBytes(blob);
        yield return new AssetGroup("test_base", "Other", [AssetFile.FromBytes("base.bin", Encoding.UTF8.GetBytes("base group of the test assets\n"))]);
        yield return new AssetGroup("test_small", "Other", [AssetFile.FromBytes("blob.bin", blob), AssetFile.FromBytes("notes.txt", Encoding.UTF8.GetBytes("hello from the test group\n"))],
            Dependencies: ["test_base"], Main: "blob.bin", Assets: [("test_small_notes", "notes.txt")]);
    }

    public void Register(AssetGroup group)
    {
        if (string.IsNullOrEmpty(group.Key) || group.Files.Count == 0) throw new ArgumentException("a group needs a key and files");
        // A group with an existing key replaces the old one. The cache is cleared under the same
        // lock, so no reader gets the old catalog after the change.
        lock (_gate) { _groups[group.Key] = group; _json = null; }
    }

    public string Version
    {
        get { lock (_gate) return _version; }
        set { lock (_gate) { _version = value; _json = null; } }
    }

    /// <summary>
    /// Returns the cached array itself, so callers must not modify it. The first build can be slow,
    /// because reading Size and Sha256 hashes the files while the lock is held.
    /// </summary>
    public byte[] CatalogJson()
    {
        lock (_gate)
        {
            if (_json is not null) return _json;
            var groups = new JsonArray();
            // Sorting by key makes the bytes, and so the catalog hash, independent of the order of
            // registration.
            foreach (var g in _groups.Values.OrderBy(g => g.Key, StringComparer.Ordinal))
            {
                var o = new JsonObject
                {
                    ["key"] = g.Key,
                    ["category"] = g.Category,
                    ["files"] = new JsonArray(g.Files.Select(f => (JsonNode)new JsonObject { ["name"] = f.Name, ["size"] = f.Size, ["sha256"] = f.Sha256 }).ToArray()),
                };
                // Optional parts are left out when null or empty, not written as null or [].
                if (g.Dependencies is { Count: > 0 }) o["dependencies"] = new JsonArray(g.Dependencies.Select(d => (JsonNode)JsonValue.Create(d)!).ToArray());
                if (g.Main is not null) o["main"] = g.Main;
                if (g.Assets is { Count: > 0 }) o["assets"] = new JsonArray(g.Assets.Select(a => (JsonNode)new JsonObject { ["key"] = a.Key, ["file"] = a.File }).ToArray());
                groups.Add(o);
            }
            var doc = new JsonObject { ["format"] = 1, ["id"] = "remote", ["version"] = _version, ["groups"] = groups };
            return _json = JsonSerializer.SerializeToUtf8Bytes(doc);
        }
    }

    /// <summary>The file with this hash in any registered group, or null.</summary>
    public AssetFile? FileByHash(string sha256)
    {
        // Scans the files in turn, hashing those not hashed yet. If two files have the same
        // content, either one will do, as their bytes are equal.
        lock (_gate)
            return _groups.Values.SelectMany(g => g.Files).FirstOrDefault(f => f.Sha256 == sha256);
    }
}
