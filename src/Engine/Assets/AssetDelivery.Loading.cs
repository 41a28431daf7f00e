// Assets: loading and instantiating by key. Modules register a loader per type with the file extensions it
// reads (fonts, meshes, clips...) and, for types that make scene objects, an instantiator. A loaded asset is
// shared by every request for the same key and type and counted; the last release unloads it. Loads download
// what is missing first, so a corrupt cached file is removed and fetched again rather than loaded.
using Tavu.Engine.Core;

namespace Tavu.Engine.Assets;

public sealed partial class AssetDelivery
{
    sealed record Loader(string[] Extensions, Func<string, object?> Load, Action<object>? Unload);

    sealed class Loaded
    {
        public required (string key, Type type) Id;
        public required IReadOnlyList<string> Groups;
        public required Loader Loader;
        public object? Value;
        public int Refs;
        public Task<string?>? Pending;
        public DownloadOperation? Download;
    }

    sealed record Instance((string key, Type type) Id, AssetOperation<SceneObject> Handle);

    readonly Dictionary<Type, Loader> _loaders = new();
    readonly Dictionary<Type, Func<object, SceneObject?, bool, SceneObject?>> _instantiators = new();
    readonly Dictionary<(string, Type), Loaded> _loaded = new();
    readonly Dictionary<SceneObject, Instance> _instances = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, int> _groupRefs = new(StringComparer.Ordinal);

    /// <summary>Registers how to load <typeparamref name="T"/> from a cached file with one of the extensions.
    /// The loader runs on a pool thread with the file's path (so it reads and parses, and touches no engine
    /// object); null means it could not. <paramref name="unload"/>
    /// runs at the last release (by default a disposable asset is disposed).</summary>
    public void RegisterLoader<T>(Func<string, T?> load, Action<T>? unload, params string[] extensions) where T : class
    {
        if (extensions.Length == 0) throw new ArgumentException("a loader needs at least one file extension", nameof(extensions));
        var exts = extensions.Select(e => (e.StartsWith('.') ? e : "." + e).ToLowerInvariant()).ToArray();
        _loaders[typeof(T)] = new Loader(exts, p => load(p), unload is null ? null : o => unload((T)o));
    }

    /// <summary>Registers how to make a scene object from a loaded <typeparamref name="T"/>: under the parent
    /// (or at the root), keeping the prefab's placement as local (false) or as world placement (true).</summary>
    public void RegisterInstantiator<T>(Func<T, SceneObject?, bool, SceneObject?> instantiate) where T : class =>
        _instantiators[typeof(T)] = (o, parent, world) => instantiate((T)o, parent, world);

    /// <summary>Live references (loads and instances) that hold a group, its dependents' included.</summary>
    public int ReferenceCount(string groupKey) => _groupRefs.GetValueOrDefault(groupKey);
    /// <summary>How many distinct assets are loaded.</summary>
    public int LoadedCount => _loaded.Values.Count(l => l.Value is not null);
    /// <summary>Instances made by <see cref="Instantiate"/> and not released yet.</summary>
    public int InstanceCount => _instances.Count;

    /// <summary>Loads the asset of a key as <typeparamref name="T"/> (downloading what is missing first). Release
    /// the handle when done with it.</summary>
    public AssetOperation<T> LoadAsset<T>(string key) where T : class
    {
        var op = new AssetOperation<T>();
        Run(op, async () =>
        {
            var (value, id, error) = await Acquire(key, typeof(T), op);
            if (value is null) { op.Fail(error); return; }
            if (!op.IsValid) { Drop(id); op.Fail("released before it was done"); return; }
            op.SetReleaseAction(() => Drop(id));
            op.Succeed((T)value);
        });
        return op;
    }

    /// <summary>Loads a key and makes a scene object of it through the instantiator registered for its type.
    /// The instance is tracked: <see cref="ReleaseInstance"/> (or releasing the handle) destroys it and lets go
    /// of what it held.</summary>
    public AssetOperation<SceneObject> Instantiate(string key, SceneObject? parent = null, bool inWorldSpace = false)
    {
        var op = new AssetOperation<SceneObject>();
        Run(op, async () =>
        {
            if (await EnsureCatalog() is { } e) { op.Fail(e); return; }
            var entry = Catalog!.FindEntry(key);
            var type = entry is null ? null : _instantiators.Keys.FirstOrDefault(t =>
                _loaders.TryGetValue(t, out var l) && l.Extensions.Contains(entry.File.Extension));
            if (entry is null) { op.Fail("unknown asset key: " + Quote(key)); return; }
            if (type is null) { op.Fail($"asset {Quote(key)} cannot be instantiated: no instantiator reads its kind of file"); return; }
            var (value, id, error) = await Acquire(key, type, op);
            if (value is null) { op.Fail(error); return; }
            SceneObject? made = null;
            string? why = null;
            if (!op.IsValid) why = "released before it was done";
            else if (parent is not null && !parent.IsAlive) why = "the parent was destroyed";
            else
            {
                try { made = _instantiators[type](value, parent, inWorldSpace); }
                catch (Exception x) { DevLog.Exception(x, "asset instantiate"); }
                if (made is null || !made.IsAlive) why = $"asset {Quote(key)} could not be instantiated";
            }
            if (why is not null) { Drop(id); op.Fail(why); return; }
            _instances[made!] = new Instance(id, op);
            op.SetReleaseAction(() => ReleaseInstance(made));
            op.Succeed(made!);
        });
        return op;
    }

    /// <summary>Destroys an instance made by <see cref="Instantiate"/>, drops its references and invalidates its
    /// handle. False (and nothing happens) for null or an object this delivery did not make.</summary>
    public bool ReleaseInstance(SceneObject? instance)
    {
        _engine.CheckThread();
        if (instance is null || !_instances.Remove(instance, out var rec)) return false;
        rec.Handle.Invalidate();
        if (instance.IsAlive) instance.Destroy();
        Drop(rec.Id);
        return true;
    }

    /// <summary>One more reference to a key's asset of a type, loading it when it is not loaded yet.</summary>
    async Task<(object? value, (string, Type) id, string error)> Acquire(string key, Type type, AssetOperation op)
    {
        var id = (key, type);
        if (await EnsureCatalog() is { } e) return (null, id, e);
        var catalog = Catalog!;
        if (catalog.FindEntry(key) is not { } entry || catalog.Closure(key) is not { } closure)
            return (null, id, "unknown asset key: " + Quote(key));
        if (!_loaders.TryGetValue(type, out var loader))
            return (null, id, $"no loader for {type.Name} is registered");
        if (!_loaded.TryGetValue(id, out var loaded))
        {
            if (!loader.Extensions.Contains(entry.File.Extension))
                return (null, id, $"asset {Quote(key)} is not a {type.Name}");
            loaded = new Loaded { Id = id, Groups = closure.Select(g => g.Key).ToList(), Loader = loader };
            loaded.Pending = LoadFresh(loaded, closure, entry);
            _loaded[id] = loaded;
        }
        // Counted before the wait, so a release by another holder meanwhile cannot unload it under this one.
        Hold(loaded);
        op.Progress = () => loaded.Download?.PercentComplete ?? (loaded.Value is null ? 0f : 1f);
        var error = loaded.Pending is { } pending ? await pending : null;
        if (error is null && loaded.Value is not null) return (loaded.Value, id, "");
        Drop(id);
        return (null, id, error ?? $"asset {Quote(key)} could not be loaded");
    }

    async Task<string?> LoadFresh(Loaded loaded, IReadOnlyList<AssetGroup> closure, AssetEntry entry)
    {
        try
        {
            loaded.Download = new DownloadOperation();
            if (await Download(closure, loaded.Download, _shutdown.Token) is { } error) return error;
            var path = _cache.FilePath(entry.GroupKey, entry.File);
            // Checked again right before loading: the file may have been changed since it was fetched.
            if (!await Task.Run(() => _cache.IsComplete(entry.GroupKey, entry.File)))
                return $"asset {Quote(entry.Key)}: the cached file failed its hash check";
            object? value = null;
            // Loaders read and parse files only: a character's meshes took a fifth of a second of the frame.
            try { value = await Task.Run(() => loaded.Loader.Load(path)); }
            catch (Exception x) { DevLog.Exception(x, "asset load"); }
            if (value is null) return $"asset {Quote(entry.Key)} could not be loaded";
            loaded.Value = value;
            return null;
        }
        finally
        {
            loaded.Pending = null;
            loaded.Download = null;
        }
    }

    void Hold(Loaded loaded)
    {
        loaded.Refs++;
        foreach (var g in loaded.Groups) _groupRefs[g] = _groupRefs.GetValueOrDefault(g) + 1;
    }

    void Drop((string, Type) id)
    {
        if (!_loaded.TryGetValue(id, out var loaded)) return;
        loaded.Refs--;
        foreach (var g in loaded.Groups)
            if (_groupRefs.GetValueOrDefault(g) <= 1) _groupRefs.Remove(g); else _groupRefs[g]--;
        if (loaded.Refs > 0) return;
        _loaded.Remove(id);
        if (loaded.Value is not { } value) return;
        loaded.Value = null;
        try
        {
            if (loaded.Loader.Unload is { } unload) unload(value);
            else (value as IDisposable)?.Dispose();
        }
        catch (Exception x) { DevLog.Exception(x, "asset unload"); }
    }
}
