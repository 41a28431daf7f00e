// A clip library: a data asset listing animation clips by key, each a keyed-asset reference, preloaded in
// parallel through keyed delivery. Loads may finish off the frame thread, so each store takes the cache's lock;
// look-ups are meant for after IsReady.
using Tavu.App.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;

namespace Tavu.App.Character;

/// <summary>A keyed-asset reference restricted to animation clips, made from the asset's id (its key).</summary>
public sealed class AssetReferenceAnimationClip(string assetGuid)
{
    public string AssetGUID { get; } = assetGuid ?? "";

    public bool RuntimeKeyIsValid() => !string.IsNullOrWhiteSpace(AssetGUID);
}

public sealed class AnimationLibrarySO
{
    public const string ClipExtension = ".clip";

    public sealed class AnimEntry
    {
        public string key = "";
        public AssetReferenceAnimationClip? assetRef;
    }

    /// <summary>The listed clips (set where the library is made).</summary>
    public List<AnimEntry> animations = new();

    readonly Dictionary<string, AnimationClip> _clipCache = new(StringComparer.Ordinal);
    readonly List<AssetOperation<AnimationClip>> _loadingHandles = new();

    /// <summary>Where the clips load from; the app's delivery when not set.</summary>
    public AssetDelivery? Delivery { get; set; }

    public bool IsReady { get; private set; }

    public int CachedCount { get { lock (_clipCache) return _clipCache.Count; } }

    /// <summary>Lets a delivery read clip files (motion clip JSON); registering again is harmless.</summary>
    public static void RegisterClipLoader(AssetDelivery delivery) =>
        delivery.RegisterLoader(path => AnimationClip.FromJson(File.ReadAllText(path)), null, ClipExtension);

    public async Task LoadAllAnimations()
    {
        IsReady = false;
        var delivery = Delivery ?? ResourceDownloader.Delivery(AppServices.Current);
        RegisterClipLoader(delivery);
        var stores = new List<Task>();
        foreach (var entry in animations)
        {
            if (entry?.assetRef is not { } reference || !reference.RuntimeKeyIsValid()) continue;
            var handle = delivery.LoadAsset<AnimationClip>(reference.AssetGUID);
            _loadingHandles.Add(handle);
            var key = entry.key;
            stores.Add(handle.Task.ContinueWith(t =>
            {
                if (t.Status != TaskStatus.RanToCompletion || handle.Status != AssetStatus.Succeeded || t.CompletedResult() is not { } clip) return;
                lock (_clipCache) _clipCache[key] = clip;
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
        }
        await Task.WhenAll(stores);
        IsReady = true;
        DevLog.Info($"[AnimationLibrary] {CachedCount} clips cached");
    }

    /// <summary>The clip loaded under the key; none for a key that is not loaded.</summary>
    public AnimationClip? GetClip(string? key) => key is not null && _clipCache.TryGetValue(key, out var clip) ? clip : null;

    public void ReleaseAll()
    {
        foreach (var handle in _loadingHandles) handle.Release();
        lock (_clipCache) _clipCache.Clear();
        _loadingHandles.Clear();
        IsReady = false;
    }
}
