/*
 * Checks path-based asset loading against real files in a temporary folder. The constructor builds
 * the folder, then a loader set over it, and xUnit creates a new instance for each test case, so
 * cached objects do not pass from one case to the next. Dispose removes the folder. The tests
 * cover caching, a race between two loads, and paths that must give null.
 */
using SkiaSharp;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class ResourcesTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("tavu-assets-").FullName;
    readonly Resources _res;

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "Images"));
        Directory.CreateDirectory(Path.Combine(_root, "UI"));
        File.WriteAllText(Path.Combine(_root, "UI", "Sheet.tss"), "a {}");
        File.WriteAllText(Path.Combine(_root, "Images", "Broken.png"), "not a png");
        using (var bmp = new SKBitmap(2, 3))
        using (var f = File.Create(Path.Combine(_root, "Images", "Arrow.png")))
            bmp.Encode(SKEncodedImageFormat.Png, 100).SaveTo(f);
        // Written beside the root, not in it, so "../outside" names a file that really exists.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "outside.tss"), "secret");
        _res = new Resources(_root);
        // Decode returns null for unreadable data; the throw turns that into a failing loader,
        // which is the case Broken.png needs.
        _res.RegisterLoader<SKBitmap>(p => SKBitmap.Decode(p) ?? throw new InvalidDataException("bad image"), "png", ".jpg");
        _res.RegisterLoader<string>(File.ReadAllText, "tss");
    }

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void Loads_by_path_without_extension_once_per_path()
    {
        var a = _res.Load<SKBitmap>("Images/Arrow");
        Assert.NotNull(a);
        Assert.Equal(3, a!.Height);
        Assert.Same(a, _res.Load<SKBitmap>("Images/Arrow"));
        Assert.Equal("a {}", _res.Load<string>("UI/Sheet"));
        Assert.True(_res.Exists("Images/Arrow"));
        Assert.True(_res.Exists("UI/Sheet"));
    }

    [Fact]
    public async Task Two_threads_loading_one_path_at_once_get_the_same_object()
    {
        var res = new Resources(_root);
        using var firstStarted = new ManualResetEventSlim();
        using var releaseFirst = new ManualResetEventSlim();
        int calls = 0;
        res.RegisterLoader<object>(_ =>
        {
            // Only the first call blocks. The second returns its own object at once, so the two
            // loads finish in reverse order.
            if (Interlocked.Increment(ref calls) == 1) { firstStarted.Set(); releaseFirst.Wait(); }
            return new object();
        }, "tss");
        // The first load is still parsing when the second one finishes and is cached.
        var slow = Task.Run(() => res.Load<object>("UI/Sheet"));
        firstStarted.Wait();
        var fast = res.Load<object>("UI/Sheet");
        releaseFirst.Set();
        // The slow load made a different object but must return the one cached meanwhile; the next
        // line shows the cache was not overwritten.
        Assert.Same(fast, await slow);
        Assert.Same(fast, res.Load<object>("UI/Sheet"));
    }

    [Theory]
    [InlineData("Images/Missing")]
    [InlineData("UI/Sheet")]            // exists, but no image loader reads .tss
    [InlineData("Images/Broken")]       // the loader throws
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Missing_wrong_kind_failing_or_escaping_paths_load_as_nothing(string path)
    {
        using var cap = DevLog.Capture();
        Assert.Null(_res.Load<SKBitmap>(path));
    }

    [Fact]
    public void Escaping_paths_do_not_exist_and_a_type_without_loader_is_nothing()
    {
        // False because the path leaves the root, not because the file is missing.
        Assert.False(_res.Exists("../outside"));
        Assert.False(_res.Exists("Images/Missing"));
        using var cap = DevLog.Capture();
        Assert.Null(_res.Load<Uri>("Images/Arrow"));
        Assert.True(cap.Contains("no resource loader for Uri"));
    }
}
