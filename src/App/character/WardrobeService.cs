// The clothing asset cache: parts loaded once by asset key through keyed asset delivery and kept for reuse,
// instances made of them for the character, and everything freed at once when the character goes away. One
// per app (kept on the engine). Concurrent loads of one key share one request, and work still in flight when
// the cache is cleared gives back what it got, so a clear always covers every load and instance made.
using Tavu.App.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class WardrobeService : IFrameSystem
{
    public const string ClearedLine = "[WardrobeService] Cleared all clothing asset caches and handles";
    public const string LoadFailedPrefix = "加载衣服失败：";

    readonly EngineRuntime _engine;
    readonly Dictionary<string, CharacterFile> _assetCache = new(StringComparer.Ordinal);
    readonly Dictionary<string, AssetOperation<CharacterFile>> _handleCache = new(StringComparer.Ordinal);
    readonly List<AssetOperation<SceneObject>> _instanceHandles = new();
    readonly Dictionary<string, Task<CharacterFile?>> _loading = new(StringComparer.Ordinal);
    // Advanced by every clear: a load or instantiation that began before it does not fill the emptied cache.
    int _generation;

    WardrobeService(EngineRuntime engine) => _engine = engine;

    /// <summary>The service of the frame thread's app, created on first use.</summary>
    public static WardrobeService Instance => Of(EngineRuntime.Current);

    public static WardrobeService Of(EngineRuntime engine) =>
        engine.GetSystem<WardrobeService>() ?? engine.AddSystem(new WardrobeService(engine));

    /// <summary>Loaded clothing assets by key.</summary>
    public int CachedAssetCount => _assetCache.Count;
    /// <summary>Instance handles made since the last clear that are still valid.</summary>
    public int LiveInstanceCount => _instanceHandles.Count(h => h.IsValid);
    public bool IsCached(string addressKey) => _assetCache.ContainsKey(addressKey);

    AssetDelivery Delivery()
    {
        var delivery = AppServices.Of(_engine) is { } services ? ResourceDownloader.Delivery(services) : AssetDelivery.Of(_engine);
        CharacterAssets.Register(delivery, _engine);
        return delivery;
    }

    /// <summary>The clothing asset of a key, loaded once and then served from the cache; null when it cannot be loaded.</summary>
    public Task<CharacterFile?> PreloadAsync(string addressKey)
    {
        if (_assetCache.TryGetValue(addressKey, out var cached)) return Task.FromResult<CharacterFile?>(cached);
        if (_loading.TryGetValue(addressKey, out var pending)) return pending;
        var task = Load(addressKey);
        if (!task.IsCompleted) _loading[addressKey] = task;
        return task;
    }

    async Task<CharacterFile?> Load(string addressKey)
    {
        var generation = _generation;
        var op = Delivery().LoadAsset<CharacterFile>(addressKey);
        await op;
        if (generation == _generation) _loading.Remove(addressKey);
        if (op.Status != AssetStatus.Succeeded || op.Result is null)
        {
            op.Release();
            DevLog.Error(LoadFailedPrefix + addressKey);
            return null;
        }
        if (generation != _generation)
        {
            op.Release();
            return op.Result;
        }
        if (_handleCache.Remove(addressKey, out var older) && !ReferenceEquals(older, op)) older.Release();
        _assetCache[addressKey] = op.Result;
        _handleCache[addressKey] = op;
        return op.Result;
    }

    /// <summary>A new instance of a clothing part under <paramref name="parent"/>, or null. The character name and
    /// the slot are not used.</summary>
    public Task<SceneObject?> InstantiateForCharacterAsync(string characterName, string addressKey, OutfitSlot slot, Transform? parent) =>
        InstantiateAsync(addressKey, parent);

    public async Task<SceneObject?> InstantiateAsync(string addressKey, Transform? parent)
    {
        var generation = _generation;
        await PreloadAsync(addressKey);
        if (generation != _generation) return null;
        var op = Delivery().Instantiate(addressKey, parent?.Object, inWorldSpace: false);
        await op;
        if (generation != _generation)
        {
            // The character this was for went away meanwhile.
            op.Release();
            return null;
        }
        if (op.Status == AssetStatus.Succeeded && op.Result is { IsAlive: true } instance)
        {
            _instanceHandles.Add(op);
            return instance;
        }
        op.Release();
        return null;
    }

    /// <summary>Frees one instance (destroying it); nothing for null.</summary>
    public void ReleaseInstance(SceneObject? instance)
    {
        if (instance is null) return;
        if (!Delivery().ReleaseInstance(instance) && instance.IsAlive) instance.Destroy();
        _instanceHandles.RemoveAll(h => !h.IsValid);
    }

    /// <summary>Frees every instance handle and every loaded asset and empties the caches.</summary>
    public void ClearClothingCache()
    {
        _generation++;
        foreach (var h in _instanceHandles)
            if (h.IsValid) h.Release();
        _instanceHandles.Clear();
        foreach (var h in _handleCache.Values)
            if (h.IsValid) h.Release();
        _handleCache.Clear();
        _assetCache.Clear();
        _loading.Clear();
        DevLog.Info(ClearedLine);
    }

    void IFrameSystem.OnFrame(FramePhase phase, EngineRuntime engine) { }
}
