using Tavu.Engine.Assets;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.Assets;

/// <summary>A headless engine with an asset delivery over a source of the test's, caching into a fresh folder.</summary>
sealed class AssetRig : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "tavu-assets-" + Guid.NewGuid().ToString("N"));

    public AssetRig(IAssetSource? source = null)
    {
        Directory.CreateDirectory(_root);
        Host = new HeadlessHost(new EngineSettings { DataDir = Path.Combine(_root, "data") });
        Source = source as FakeAssetSource ?? new FakeAssetSource();
        Delivery = NewDelivery(source ?? Source);
    }

    public HeadlessHost Host { get; }
    public FakeAssetSource Source { get; }
    public AssetDelivery Delivery { get; private set; }
    public string Root => _root;
    public string CacheRoot => Path.Combine(_root, "data", "cache-of-assets");

    /// <summary>A fresh delivery over the same cache folder, as after a restart of the app.</summary>
    public AssetDelivery NewDelivery(IAssetSource source)
    {
        Delivery = new AssetDelivery(Host.Engine, source, CacheRoot);
        return Delivery;
    }

    /// <summary>Runs frames until the condition holds; the real-time bound only stops a broken test from hanging.</summary>
    public void Until(Func<bool> condition, string what = "the condition")
    {
        var deadline = Environment.TickCount64 + 20000;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("waited in vain for " + what);
            Host.RunFrames(1);
            Thread.Sleep(1);
        }
    }

    public T? Wait<T>(AssetOperation<T> op)
    {
        Until(() => op.IsDone, op.GetType().Name);
        return op.Result;
    }

    /// <summary>Every file under the rig's folder that is not inside the asset cache.</summary>
    public IEnumerable<string> FilesOutsideCache() =>
        Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFullPath(f).StartsWith(CacheRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal));

    public IEnumerable<string> CachedFiles() =>
        Directory.Exists(Path.Combine(CacheRoot, "groups"))
            ? Directory.EnumerateFiles(Path.Combine(CacheRoot, "groups"), "*", SearchOption.AllDirectories)
            : [];

    public static byte[] Bytes(int n, int seed = 1) => Enumerable.Range(0, n).Select(i => (byte)(i * 31 + seed)).ToArray();

    public void Dispose()
    {
        Delivery.Dispose();
        Host.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
