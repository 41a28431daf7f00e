// Loading: memory cache, then (when asked) the disk, then the network. Decoding, downscaling and disk access run
// off the frame thread; everything that touches the cache or an element runs on it.
using Tavu.Engine.Media;
using Tavu.Engine.Net;
using Tavu.Engine.UI;
using Tavu.Engine.Core;
namespace Tavu.App.Foundation;

public static partial class ImageCache
{
    /// <summary>Shows the picture of <paramref name="url"/> as the background of <paramref name="target"/>. Completes
    /// once the picture is applied, or at once when nothing was found to apply; a failed download leaves the target
    /// as it was.</summary>
    public static async Task LoadImage(string url, Element target, float width = 0, bool useLowResolution = true,
        bool useFallback = false, bool shouldSaveToDisk = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var state = Current;
        var entry = state.Targets.GetValue(target, _ => new Target());
        var generation = ++entry.Generation;

        if (useFallback && EngineRuntime.Current.Resources.Load<Texture>(FallbackResource) is { IsAlive: true } fallback)
            ApplyTexture(target, fallback, width);
        if (!IsFetchable(url)) return;

        var key = url + (useLowResolution ? LowSuffix : HighSuffix);
        if (state.Cache.TryGetValue(key, out var hit) && hit.IsAlive)
        {
            ApplyTexture(target, hit, width);
            return;
        }
        if (!useLowResolution && state.Cache.TryGetValue(url + LowSuffix, out var small) && small.IsAlive)
        {
            ApplyTexture(target, small, width);
            FetchHighResolutionInBackground(url, target, width, shouldSaveToDisk, entry, generation);
            return;
        }
        if (shouldSaveToDisk)
        {
            var fromDisk = await TryReadFromDiskAsync(DiskPathFor(url), useLowResolution);
            if (fromDisk is not null)
            {
                state.Store(key, fromDisk);
                if (IsLatest(entry, generation)) ApplyTexture(target, fromDisk, width);
                return;
            }
        }
        await DownloadAndApplyImage(url, target, width, useLowResolution, shouldSaveToDisk, entry, generation);
    }

    static bool IsLatest(Target entry, int generation) => entry.Generation == generation;

    /// <summary>Makes the target's next load the latest, so a load still under way no longer applies its picture
    /// (a video shown on the element counts as a newer request).</summary>
    public static void SupersedeLoads(Element target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Current.Targets.GetValue(target, _ => new Target()).Generation++;
    }

    static Task DownloadAndApplyImage(string url, Element target, float width, bool useLowResolution, bool shouldSaveToDisk,
        Target entry, int generation) =>
        DownloadImage(url, useLowResolution, url + (useLowResolution ? LowSuffix : HighSuffix), texture =>
        {
            if (IsLatest(entry, generation)) ApplyTexture(target, texture, width);
            return Task.CompletedTask;
        }, shouldSaveToDisk);

    static void FetchHighResolutionInBackground(string url, Element target, float width, bool shouldSaveToDisk, Target entry, int generation)
    {
        async Task Run()
        {
            try
            {
                await DownloadImage(url, false, url + HighSuffix,
                    texture => IsLatest(entry, generation) ? ReplaceTextureSmooth(target, texture, width, entry, generation) : Task.CompletedTask,
                    shouldSaveToDisk);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // A failed background swap leaves the small form on screen.
                _ = e;
            }
        }
        _ = Run();
    }

    sealed class Decoded(Texture texture) { public Texture Texture { get; } = texture; }

    /// <summary>Downloads (no token, no time-out of its own), keeps the raw file when asked, caches the picture
    /// under <paramref name="cacheKey"/> and applies it. A failed download changes nothing.</summary>
    static async Task DownloadImage(string url, bool makeSmall, string cacheKey, Func<Texture, Task> applyMethod, bool persistRawToDisk)
    {
        var state = Current;
        var download = await state.Services.Web.GetDecodedAsync<Decoded>(url,
            (bytes, _) => Task.FromResult<Decoded?>(DecodeForCache(bytes, makeSmall) is { } t ? new Decoded(t) : null));
        if (!download.Response.Succeeded) return;
        if (persistRawToDisk && download.Response.Body.Length > 0)
        {
            var path = DiskPathFor(url);
            var root = state.DiskRoot;
            var body = download.Response.Body;
            await Task.Run(() => WriteToDisk(root, path, body));
        }
        if (download.Value is not { } decoded) return;
        state.Store(cacheKey, decoded.Texture);
        await applyMethod(decoded.Texture);
    }

    static Texture? DecodeForCache(byte[] bytes, bool makeSmall)
    {
        var full = ImageCodec.Decode(bytes);
        if (full is null || !makeSmall) return full;
        var small = OptimizeTexture(full);
        if (!ReferenceEquals(small, full)) full.Release();
        return small;
    }

    static Task<Texture?> TryReadFromDiskAsync(string path, bool makeSmall) => Task.Run(() =>
    {
        try
        {
            if (!File.Exists(path)) return null;
            return DecodeForCache(File.ReadAllBytes(path), makeSmall);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null;
        }
    });

    static void WriteToDisk(string root, string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(root);
            // Whole file or nothing: a reader never sees half a picture.
            var temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Kept in memory anyway; the next download with disk saving tries again.
            _ = e;
        }
    }

    /// <summary>Dims the element to 0.7, swaps in the new picture and brings its own opacity back (8 steps of
    /// 25 ms each way), unless a newer load for the element started meanwhile.</summary>
    static async Task ReplaceTextureSmooth(Element target, Texture texture, float width, Target entry, int generation)
    {
        float own = target.Style.Opacity ?? 1f;
        await AnimateOpacity(target, own, DimmedOpacity);
        if (IsLatest(entry, generation)) ApplyTexture(target, texture, width);
        await AnimateOpacity(target, DimmedOpacity, own);
    }

    static async Task AnimateOpacity(Element element, float from, float to)
    {
        var engine = EngineRuntime.Current;
        for (int i = 1; i <= FadeSteps; i++)
        {
            element.Style.Opacity = from + (to - from) * i / FadeSteps;
            await engine.DelayRealtime(FadeStepSeconds);
        }
        element.Style.Opacity = to;
    }
}
