// Assets: the cache on disk. One folder per group, named by the SHA-256 of the group key; files inside named
// by their own SHA-256 and a plain extension. Keys and catalog file names never take part in a path, and
// every path is checked to stay inside the cache root before it is touched.
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tavu.Engine.Core;

namespace Tavu.Engine.Assets;

internal sealed class AssetCache
{
    // Files hashed in this process, by path: the length and write time they had then.
    readonly ConcurrentDictionary<string, (long length, DateTime written)> _verified = new(StringComparer.Ordinal);

    public AssetCache(string root)
    {
        Root = Path.GetFullPath(root);
        GroupsDir = Path.Combine(Root, "groups");
    }

    public string Root { get; }
    public string GroupsDir { get; }
    public string CatalogPath => Path.Combine(Root, "catalog.json");

    public static string FolderName(string groupKey) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(groupKey)))[..32];

    public string GroupDir(string groupKey) => Inside(Path.Combine(GroupsDir, FolderName(groupKey)));
    public string FilePath(string groupKey, AssetFileEntry f) => Inside(Path.Combine(GroupDir(groupKey), f.Sha256 + f.Extension));
    public string PartPath(string groupKey, AssetFileEntry f) => Inside(Path.Combine(GroupDir(groupKey), f.Sha256 + ".part"));

    /// <summary>The path itself when it lies inside the cache root; throws otherwise (a bug, never data).</summary>
    string Inside(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidOperationException("an asset cache path left the cache folder");
        return full;
    }

    /// <summary>True when the complete file is present and matches its hash. A file that fails the check is
    /// removed and reported. Hashes off the frame thread only (callers run this in the pool).</summary>
    public bool IsComplete(string groupKey, AssetFileEntry f)
    {
        var path = FilePath(groupKey, f);
        var info = new FileInfo(path);
        if (!info.Exists) { _verified.TryRemove(path, out _); return false; }
        if (_verified.TryGetValue(path, out var v) && v.length == info.Length && v.written == info.LastWriteTimeUtc) return true;
        bool good = info.Length == f.Size && HashFile(path) == f.Sha256;
        if (good) { _verified[path] = (info.Length, info.LastWriteTimeUtc); return true; }
        _verified.TryRemove(path, out _);
        DevLog.Warn($"asset cache: a file of group \"{groupKey}\" failed its hash check and was removed");
        TryDelete(path);
        return false;
    }

    public void MarkVerified(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists) _verified[path] = (info.Length, info.LastWriteTimeUtc);
    }

    /// <summary>Bytes still to fetch for a file: its size less a usable partial download.</summary>
    public long PendingBytes(string groupKey, AssetFileEntry f)
    {
        if (IsComplete(groupKey, f)) return 0;
        var part = new FileInfo(PartPath(groupKey, f));
        return part.Exists && part.Length <= f.Size ? f.Size - part.Length : f.Size;
    }

    /// <summary>Bytes of the group's listed files that are complete on disk (by size; not re-hashed).</summary>
    public long CachedBytes(AssetGroup g) =>
        g.Files.Sum(f => new FileInfo(FilePath(g.Key, f)) is { Exists: true } i && i.Length == f.Size ? f.Size : 0);

    /// <summary>Removes a group's folder. False when something in it could not be removed.</summary>
    public bool DeleteGroup(string groupKey) => DeleteFolder(GroupDir(groupKey));

    /// <summary>Removes every group folder except those named in <paramref name="keep"/>.</summary>
    public bool DeleteAllGroups(IReadOnlySet<string> keepFolders)
    {
        if (!Directory.Exists(GroupsDir)) return true;
        bool ok = true;
        foreach (var dir in Directory.EnumerateDirectories(GroupsDir))
            if (!keepFolders.Contains(Path.GetFileName(dir))) ok &= DeleteFolder(Inside(dir));
        return ok;
    }

    bool DeleteFolder(string dir)
    {
        foreach (var k in _verified.Keys)
            if (k.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal)) _verified.TryRemove(k, out _);
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Warn("asset cache: a group folder could not be removed: " + e.Message);
            return false;
        }
    }

    public static string HashFile(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
        return Convert.ToHexStringLower(SHA256.HashData(fs));
    }

    internal static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
