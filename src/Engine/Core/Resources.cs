// Core: resources by path under assets/. A path is given without its extension ("Images/Arrow");
// modules register a loader per type with the file extensions it reads. A missing resource, a wrong kind,
// a path leaving the assets folder or a failing loader all give null, never an exception. Each path and type
// loads once and the same object is handed out afterwards.
namespace Tavu.Engine.Core;

public sealed class Resources
{
    readonly Dictionary<Type, (string[] extensions, Func<string, object?> load)> _loaders = new();
    readonly Dictionary<(Type, string), object?> _cache = new();

    public Resources(string root) { Root = Path.GetFullPath(root); }

    /// <summary>The assets folder.</summary>
    public string Root { get; }

    /// <summary>Registers how to load <typeparamref name="T"/> from a file with one of the extensions
    /// (with or without the dot, tried in order). The loader gets the full file path.</summary>
    public void RegisterLoader<T>(Func<string, T?> load, params string[] extensions) where T : class
    {
        if (extensions.Length == 0) throw new ArgumentException("a loader needs at least one file extension", nameof(extensions));
        var exts = extensions.Select(e => e.StartsWith('.') ? e : "." + e).ToArray();
        lock (_loaders) _loaders[typeof(T)] = (exts, p => load(p));
    }

    public bool HasLoader<T>() { lock (_loaders) return _loaders.ContainsKey(typeof(T)); }

    /// <summary>True when a file exists at the path with any extension, without loading it.</summary>
    public bool Exists(string path)
    {
        if (Resolve(path) is not { } full) return false;
        var dir = Path.GetDirectoryName(full)!;
        var stem = Path.GetFileName(full);
        if (File.Exists(full)) return true;
        if (!Directory.Exists(dir)) return false;
        return Directory.EnumerateFiles(dir, stem + ".*").Any(f => Path.GetFileNameWithoutExtension(f) == stem);
    }

    /// <summary>The file a typed load would read, or null.</summary>
    public string? FindFile<T>(string path)
    {
        if (Resolve(path) is not { } full) return null;
        (string[] extensions, Func<string, object?> load) entry;
        lock (_loaders) if (!_loaders.TryGetValue(typeof(T), out entry)) return null;
        if (Path.HasExtension(full) && entry.extensions.Contains(Path.GetExtension(full), StringComparer.OrdinalIgnoreCase) && File.Exists(full))
            return full;
        foreach (var ext in entry.extensions)
            if (File.Exists(full + ext)) return full + ext;
        return null;
    }

    /// <summary>Loads (or finds cached) the resource; safe from any thread when the loader is.</summary>
    public T? Load<T>(string path) where T : class
    {
        var key = (typeof(T), Normalise(path));
        lock (_cache) if (_cache.TryGetValue(key, out var hit)) return hit as T;
        T? result = null;
        (string[] extensions, Func<string, object?> load) entry;
        bool known;
        lock (_loaders) known = _loaders.TryGetValue(typeof(T), out entry);
        if (!known)
            DevLog.Warn($"no resource loader for {typeof(T).Name} (asked for '{path}')");
        else if (FindFile<T>(path) is { } file)
        {
            try { result = entry.load(file) as T; }
            catch (Exception e) { DevLog.Error($"resource '{path}' could not be loaded as {typeof(T).Name}: {e.Message}"); }
        }
        // Missing files are not remembered, so a resource that appears later (a download) can still load. A load
        // another thread finished first (a preload) is the one everybody gets.
        if (result is not null)
            lock (_cache)
            {
                if (_cache.TryGetValue(key, out var first) && first is T earlier) return earlier;
                _cache[key] = result;
            }
        return result;
    }

    static string Normalise(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>The full path for a resource path, or null when it is empty, absolute or leaves the assets folder.</summary>
    string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var rel = Normalise(path);
        if (Path.IsPathRooted(rel) || rel.Split('/').Any(s => s == "..")) return null;
        var full = Path.GetFullPath(Path.Combine(Root, rel));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}

public sealed partial class EngineRuntime
{
    Resources? _resources;

    /// <summary>Resources under the assets folder beside the program (replaceable for tests).</summary>
    public Resources Resources
    {
        get => _resources ??= new Resources(Path.Combine(AppContext.BaseDirectory, "assets"));
        set => _resources = value;
    }
}
