// Remote pictures as UI element backgrounds, with a memory cache holding a small (at most 512 px, no alpha) and
// a full form per URL, and an optional disk cache of the downloaded files (named by the SHA-1 of the URL).
//
// Lifetime: the cache holds each texture's first reference and gives it up with Release(), never Destroy(), when
// it clears or replaces an entry; every element the cache put a picture on holds its own lease until the cache
// gives it another picture or the element goes, so a picture still on screen stays drawn after a clear.
// Ordering: each load is the latest request for its target until another one starts, and only the latest may
// apply its picture, so a reused list row never gets the picture of the item it showed before.
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace Tavu.App.Foundation;

public static partial class ImageCache
{
    public const int MAX_TEXTURE_SIZE = 512;
    public const string DiskFolderName = "tavu_image_disk_cache";
    public const string FallbackResource = "Images/app_launch_background";
    public const string LowSuffix = "_low_resolution";
    public const string HighSuffix = "_high_resolution";
    const int FadeSteps = 8;
    const double FadeStepSeconds = 0.025;
    const float DimmedOpacity = 0.7f;

    /// <summary>The per-engine state behind the static operations.</summary>
    internal sealed class State
    {
        readonly AppServices _services;
        string? _diskRoot;

        public State(AppServices services) { _services = services; }

        public readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);
        public readonly ConditionalWeakTable<Element, Target> Targets = new();
        public AppServices Services => _services;
        public string DiskRoot => _diskRoot ??= Path.Combine(_services.Engine.Folders.DataDir, DiskFolderName);

        public void Store(string key, Texture texture)
        {
            if (Cache.TryGetValue(key, out var old) && !ReferenceEquals(old, texture)) old.Release();
            Cache[key] = texture;
        }

        public bool Drop(string key)
        {
            if (!Cache.Remove(key, out var t)) return false;
            t.Release();
            return true;
        }

        /// <summary>Gives up the leases of elements that no longer show the picture the cache put on them.</summary>
        public void Sweep()
        {
            foreach (var (element, target) in Targets)
                if (target.Lease is { } lease && !ReferenceEquals(element.Style.BackgroundImage?.Texture, lease.Texture))
                    target.SetLease(null);
        }
    }

    /// <summary>What the cache knows of one element: its latest request and the lease on the picture it shows.</summary>
    internal sealed class Target
    {
        TextureLease? _lease;
        public int Generation;
        public TextureLease? Lease => _lease;

        public void SetLease(TextureLease? lease)
        {
            var old = Interlocked.Exchange(ref _lease, lease);
            old?.Dispose();
        }

        // An element that is gone no longer keeps its picture alive.
        ~Target() => _lease?.Dispose();
    }

    static State Current => AppServices.Current.ImageCacheState;

    /// <summary>The disk-cache directory.</summary>
    public static string DiskRoot => Current.DiskRoot;

    /// <summary>Number of entries in the memory cache (both forms counted).</summary>
    public static int CachedCount => Current.Cache.Count;

    /// <summary>The cached texture under a cache key (URL + suffix), or null.</summary>
    public static Texture? GetCached(string url, bool lowResolution) =>
        Current.Cache.TryGetValue(url + (lowResolution ? LowSuffix : HighSuffix), out var t) ? t : null;

    public static bool HasCachedVersion(string url)
    {
        var cache = Current.Cache;
        return cache.ContainsKey(url + LowSuffix) || cache.ContainsKey(url + HighSuffix);
    }

    /// <summary>Forgets every picture of the memory cache; elements showing one keep it until they change. The
    /// disk cache is not touched.</summary>
    public static void ClearAllCache()
    {
        var state = Current;
        foreach (var t in state.Cache.Values) t.Release();
        state.Cache.Clear();
        state.Sweep();
    }

    /// <summary>Forgets the full form of one URL (the small form stays); true when there was one.</summary>
    public static bool ClearHighResolutionFromCache(string url)
    {
        var state = Current;
        if (!state.Drop(url + HighSuffix)) return false;
        state.Sweep();
        return true;
    }

    /// <summary>The disk-cache file name of a URL: the SHA-1 of its UTF-8 bytes in lower-case hex.</summary>
    public static string DiskFileName(string url) => Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(url)));

    public static string DiskPathFor(string url) => Path.Combine(DiskRoot, DiskFileName(url));

    /// <summary>Only http and https addresses are fetched; anything else counts as a failed download.</summary>
    public static bool IsFetchable(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>The small form of a texture: the same texture when neither side exceeds 512, else a new opaque
    /// copy with the longer side 512 (the other rounded half to even).</summary>
    public static Texture OptimizeTexture(Texture texture)
    {
        if (texture.Width <= MAX_TEXTURE_SIZE && texture.Height <= MAX_TEXTURE_SIZE) return texture;
        var (w, h) = ImageSizing.FitLongSide(texture.Width, texture.Height, MAX_TEXTURE_SIZE);
        return ImageCodec.Resize(texture, w, h, TextureFormat.RGB24, mipMaps: false) ?? texture;
    }

    /// <summary>Sets the element's inline background; a non-zero width also sizes the element to the picture's aspect.</summary>
    public static void ApplyTexture(Element target, Texture texture, float width)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(texture);
        var state = Current;
        var entry = state.Targets.GetValue(target, _ => new Target());
        if (!ReferenceEquals(entry.Lease?.Texture, texture)) entry.SetLease(texture.Retain());
        target.Style.BackgroundImage = new BackgroundImage(texture);
        if (width != 0 && texture.Width > 0)
        {
            target.Style.Width = Length.Px(width);
            target.Style.Height = Length.Px((float)texture.Height / texture.Width * width);
        }
    }
}
