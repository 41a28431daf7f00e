// Asset groups fetched on demand: one group downloaded under a full-screen progress overlay, every key of the
// catalog listed with what is still to fetch, and one group's downloaded copy cleared. The overlay state lives
// on the engine (one overlay at a time); progress is polled once a frame.
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using TavuUI;
namespace Tavu.App.Foundation;

public static partial class ResourceDownloader
{
    public const string ContentPath = "/assets";

    public sealed record CacheInfo(string Key, string Category, long PendingBytes);

    static AppServices Services => AppServices.Current;

    /// <summary>The engine's asset delivery; installed on first use against the content address of the settings
    /// (the backend's "/assets" when none is set).</summary>
    public static AssetDelivery Delivery(AppServices services)
    {
        var engine = services.Engine;
        if (engine.GetSystem<AssetDelivery>() is { } d) return d;
        var address = services.Settings.AssetContentUrl is { Length: > 0 } configured ? configured : services.BaseURL.TrimEnd('/') + ContentPath;
        return AssetDelivery.Install(engine, new AssetDeliveryOptions { ContentAddress = address });
    }

    public static async Task<long> GetPendingBytesAsync(string key) => (await QuerySize(Delivery(Services), key)).bytes;

    static async Task<(bool ok, long bytes)> QuerySize(AssetDelivery delivery, string key)
    {
        var op = delivery.GetDownloadSize(key);
        try
        {
            await op;
            return op.Status == AssetStatus.Succeeded ? (true, op.Result) : (false, 0);
        }
        finally { op.Release(); }
    }

    /// <summary>True when the group is on the device, already or after the download; false when it failed.</summary>
    public static async Task<bool> EnsureDownloadedAsync(string key, string label)
    {
        var services = Services;
        var delivery = Delivery(services);
        var engine = services.Engine;
        // A failed size query is no proof the group is here: the download then decides.
        var (known, pending) = await QuerySize(delivery, key);
        if (known && pending == 0) return true;

        DownloadOperation? op = null;
        var view = ShowOverlay(engine);
        try
        {
            services.Logger.LogStr(LoggerEvent.asset_download_start, key);
            op = delivery.DownloadDependencies(key);
            while (!op.IsDone)
            {
                view?.SetProgress(op.PercentComplete, label, op.DownloadedBytes, op.TotalBytes);
                await engine.NextFrame();
            }
            if (op.Status == AssetStatus.Succeeded)
            {
                services.Logger.LogStr(LoggerEvent.asset_download_complete, key);
                return true;
            }
            services.Logger.LogStr(LoggerEvent.asset_download_failed, "key=" + key + " err=" + (op.Error ?? ""));
            return false;
        }
        finally
        {
            if (op is { IsValid: true }) op.Release();
            DismissOverlay(engine);
        }
    }

    /// <summary>Every text key of the catalog once, with its category and bytes still to fetch, in ordinal order.</summary>
    public static async Task<List<CacheInfo>> ListCachedAsync()
    {
        var services = Services;
        var delivery = Delivery(services);
        var init = delivery.Initialize();
        try { await init; }
        finally { init.Release(); }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var rows = new List<CacheInfo>();
        foreach (var locator in delivery.Locators)
        {
            if (locator.Keys is null) continue;
            foreach (var key in locator.Keys)
            {
                if (string.IsNullOrEmpty(key) || !seen.Add(key)) continue;
                var (_, pending) = await QuerySize(delivery, key);
                rows.Add(new CacheInfo(key, Categorize(key), pending));
            }
        }
        rows.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return rows;
    }

    public static async Task ClearAsync(string key)
    {
        var services = Services;
        services.Fonts.UnloadByAssetKey(key);
        var op = Delivery(services).ClearDependencyCache(key);
        try
        {
            await op;
            if (op.Status == AssetStatus.Failed) DevLog.Warn($"[ResourceDownloader] clearing '{key}': {op.Error}");
        }
        finally { if (op.IsValid) op.Release(); }
        services.Logger.LogStr(LoggerEvent.asset_cache_cleared, key);
    }

    static readonly string[] CharacterKeys = ["dovran", "dovran_v3", "lirra", "torvin", "selvine"];

    internal static string Categorize(string key)
    {
        if (FontManager.Registry.Any(f => f.AssetKey == key)) return "Font";
        if (CharacterKeys.Contains(key, StringComparer.Ordinal)) return "Character";
        if (key.Contains("outfit", StringComparison.Ordinal) || key.Contains("cloth", StringComparison.Ordinal)) return "Cloth";
        if (key.Contains("scene", StringComparison.Ordinal) || key.Contains("hangout", StringComparison.Ordinal)) return "Scene";
        return "Other";
    }
}
