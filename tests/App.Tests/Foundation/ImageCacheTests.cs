/*
 * Checks the image cache from download to display. Picture serves solid-colour PNGs whose size and
 * colour are spelled in the URL, so a test can tell from the texture on an element which load put
 * it there, and the server's request list shows when the cache was bypassed. The cache keeps a
 * low-resolution and a full form per URL, can save downloads to disk, and frees a texture only
 * when neither the cache nor an element needs it. Most waiting goes through the harness, because
 * fades and late downloads advance as frames run.
 */
using System.Security.Cryptography;
using System.Text;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Reply = Tavu.App.Tests.Foundation.HoldingServer.Reply;

namespace Tavu.App.Tests.Foundation;

public class ImageCacheTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The disk tests compare saved files with the output of this method, so encoding the same
    /// pixels has to give the same bytes.
    /// </summary>
    static byte[] Png(int w, int h, Rgba32 colour)
    {
        using var t = Texture.FromPixels(w, h, Enumerable.Repeat(colour, w * h).ToArray());
        return ImageCodec.EncodePng(t);
    }

    /// <summary>
    /// HalfGreen has an alpha of 128, so a conversion that drops transparency shows up as 255.
    /// </summary>
    static readonly Rgba32 Red = new(255, 0, 0), Blue = new(0, 0, 255), HalfGreen = new(0, 255, 0, 128);

    /// <summary>Serves "/{w}x{h}/{name}.png" as a picture of that size (red, or half-transparent green for "alpha").</summary>
    static Reply Picture(HoldingServer.Request r)
    {
        // "/1024x768/alpha.png" splits into "1024x768" and "alpha.png", and the first part into
        // width and height. "/404/none.png" has no x in its first part, so it gets a 404.
        var parts = r.Path.Trim('/').Split('/');
        if (parts.Length < 2 || parts[0].Split('x') is not [var w, var h]) return Reply.Code(404);
        return Reply.Bytes(Png(int.Parse(w), int.Parse(h), parts[1].StartsWith("alpha") ? HalfGreen : parts[1].StartsWith("blue") ? Blue : Red));
    }

    static Texture? Shown(Element e) => e.Style.BackgroundImage?.Texture;

    /// <summary>
    /// The longer side is brought down to 512 and the other follows: 300x900 gives 300 * 512 / 900
    /// = 170.67, so 171, and 1024x513 gives 256.5, which ends as 256. Pictures that already fit
    /// keep their size.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 512, 384)]
    [InlineData(300, 900, 171, 512)]
    [InlineData(1024, 513, 512, 256)]
    [InlineData(512, 512, 512, 512)]
    [InlineData(40, 20, 40, 20)]
    public void Low_resolution_loads_cache_a_small_opaque_form_and_full_loads_the_picture_as_it_is(int w, int h, int lowW, int lowH)
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/{w}x{h}/alpha.png";
        var low = new Element();
        var full = new Element();

        app.Await(ImageCache.LoadImage(url, low));
        var small = ImageCache.GetCached(url, lowResolution: true)!;
        Assert.Equal((lowW, lowH), (small.Width, small.Height));
        Assert.Same(small, Shown(low));
        // Only a resized picture loses its alpha channel: it becomes RGB24 and reads as opaque.
        // One that fits within 512 keeps its format and its alpha of 128.
        bool resized = w > 512 || h > 512;
        Assert.Equal(resized ? TextureFormat.RGB24 : TextureFormat.RGBA32, small.Format);
        Assert.Equal(resized ? 255 : 128, small.GetPixel(0, 0).A);
        Assert.Null(ImageCache.GetCached(url, lowResolution: false));

        app.Await(ImageCache.LoadImage(url, full, useLowResolution: false));
        // The full load returns with the small form on the element. The full picture arrives
        // later, so the test has to run frames until it is cached.
        Assert.Same(small, Shown(full));
        app.RunUntil(() => ImageCache.GetCached(url, lowResolution: false) is not null);
        var big = ImageCache.GetCached(url, lowResolution: false)!;
        Assert.Equal((w, h), (big.Width, big.Height));
        // The two forms are separate entries under one URL, and each was downloaded for itself,
        // hence two entries and two requests.
        Assert.Equal(2, ImageCache.CachedCount);
        Assert.Equal(2, server.Requests.Count);
        Assert.Null(low.Style.Width);
    }

    [Fact]
    public void A_low_resolution_load_never_uses_the_full_form_and_cached_entries_need_no_request()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/800x600/red.png";
        var e = new Element();
        Assert.False(ImageCache.HasCachedVersion(url));

        app.Await(ImageCache.LoadImage(url, e, useLowResolution: false));
        Assert.True(ImageCache.HasCachedVersion(url));
        // The full form is already cached, yet this load asks the server again and does not shrink
        // what is there. The 800 pixel picture comes out 512 wide.
        app.Await(ImageCache.LoadImage(url, e));
        Assert.Equal(2, server.Requests.Count);
        Assert.Equal(512, Shown(e)!.Width);

        app.Await(ImageCache.LoadImage(url, e));
        app.Await(ImageCache.LoadImage(url, new Element(), useLowResolution: false));
        Assert.Equal(2, server.Requests.Count);

        // The result says whether a full form was removed: false for an unknown URL, true once,
        // then false again. The low-resolution form is untouched, so the URL still counts as
        // cached.
        Assert.False(ImageCache.ClearHighResolutionFromCache(server.BaseUrl + "/other.png"));
        Assert.True(ImageCache.ClearHighResolutionFromCache(url));
        Assert.False(ImageCache.ClearHighResolutionFromCache(url));
        Assert.True(ImageCache.HasCachedVersion(url));
        Assert.NotNull(ImageCache.GetCached(url, lowResolution: true));
    }

    [Fact]
    public void A_width_sizes_the_element_to_the_pictures_aspect()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var e = new Element();
        app.Await(ImageCache.LoadImage($"{server.BaseUrl}/400x300/red.png", e, width: 200));
        // The height follows from the picture: 200 * 300 / 400 = 150.
        Assert.Equal((Length.Px(200), Length.Px(150)), (e.Style.Width, e.Style.Height));
    }

    /// <summary>
    /// One path answers with a 404, the other with status 200 and bytes that are no picture. Both
    /// have to end as a failed load without an exception.
    /// </summary>
    [Theory]
    [InlineData("/404/none.png")]
    [InlineData("/1x1/broken")]
    public void A_failed_download_leaves_the_target_as_it_was_and_caches_nothing(string path)
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(r => r.Path == "/1x1/broken" ? Reply.Bytes(Encoding.UTF8.GetBytes("not a picture")) : Picture(r));
        var e = new Element();
        app.Await(ImageCache.LoadImage($"{server.BaseUrl}/10x10/red.png", e));
        // The element already shows a picture, so the test can tell leaving the target alone from
        // clearing it.
        var before = Shown(e);

        app.Await(ImageCache.LoadImage(server.BaseUrl + path, e));
        Assert.Same(before, Shown(e));
        Assert.False(ImageCache.HasCachedVersion(server.BaseUrl + path));

        // A failure is not remembered, so asking again sends a second request.
        app.Await(ImageCache.LoadImage(server.BaseUrl + path, e));
        Assert.Equal(2, server.Requests.Count(r => r.Path == path));
    }

    /// <summary>
    /// The third address names the same resource that serves as the fallback below, yet it is still
    /// treated as a failed load and not looked up as a resource.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/p.png")]
    [InlineData("Images/app_launch_background")]
    [InlineData("")]
    public void Addresses_other_than_http_are_failed_loads_that_still_show_the_fallback(string url)
    {
        using var app = new AppHarness(backend.BaseUrl);
        var assets = Directory.CreateTempSubdirectory("tavu-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(assets, "Images"));
        // The 4x8 blue picture takes the place of the fallback, so its size identifies it on the
        // element.
        File.WriteAllBytes(Path.Combine(assets, "Images", "app_launch_background.png"), Png(4, 8, Blue));
        app.Engine.Resources = new Resources(assets);
        TextureResources.Register(app.Engine.Resources);
        var e = new Element();

        app.Await(ImageCache.LoadImage(url, e, width: 10, useFallback: true, shouldSaveToDisk: true));

        Assert.Equal((4, 8), (Shown(e)!.Width, Shown(e)!.Height));
        // A width of 10 applies to the fallback as well: 10 * 8 / 4 = 20. The fallback is neither
        // counted as a cached image nor saved to disk, although saving was asked for.
        Assert.Equal(Length.Px(20), e.Style.Height);
        Assert.Equal(0, ImageCache.CachedCount);
        Assert.False(Directory.Exists(ImageCache.DiskRoot));
    }

    [Fact]
    public void The_latest_load_for_a_target_wins_even_when_an_earlier_one_ends_later()
    {
        using var app = new AppHarness(backend.BaseUrl);
        // Holds back the replies for paths that contain "slow", which covers both slow.png and
        // slow2.png, until the test releases them.
        var hold = new TaskCompletionSource();
        using var server = new HoldingServer(async r =>
        {
            if (r.Path.Contains("slow")) await hold.Task;
            return Picture(r);
        });
        var row = new Element();
        var other = new Element();
        var slow = ImageCache.LoadImage($"{server.BaseUrl}/10x10/slow.png", row);
        var slowElsewhere = ImageCache.LoadImage($"{server.BaseUrl}/10x10/slow2.png", other);
        // Both slow requests must have reached the server before the newer load starts, or the
        // loads would not really overlap.
        app.RunUntil(() => server.Requests.Count == 2);
        app.Await(ImageCache.LoadImage($"{server.BaseUrl}/20x20/blue.png", row));
        hold.SetResult();
        app.Await(slow);
        app.Await(slowElsewhere);

        // Which load is the latest is decided per element. The row keeps its newer 20 pixel
        // picture, while the other element, whose slow load was its latest, still gets that
        // picture.
        Assert.Equal(20, Shown(row)!.Width);
        Assert.Equal(10, Shown(other)!.Width);
        // The late picture is still cached for whoever asks for it next.
        Assert.True(ImageCache.HasCachedVersion($"{server.BaseUrl}/10x10/slow.png"));
    }

    [Fact]
    public void A_full_load_shows_the_small_form_at_once_then_fades_the_full_picture_in()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/1024x768/red.png";
        var e = new Element();
        app.Await(ImageCache.LoadImage(url, e));
        var small = Shown(e);
        // A value other than 1 shows that the fade returns to the element's own opacity and not to
        // full opacity.
        e.Style.Opacity = 0.9f;

        var load = ImageCache.LoadImage(url, e, useLowResolution: false);
        // The small form is in the cache, so the task is complete on return. The download and the
        // fade go on after it.
        Assert.True(load.IsCompleted);
        Assert.Same(small, Shown(e));

        var seen = new List<(float opacity, bool full)>();
        app.RunUntil(() =>
        {
            var o = e.Style.Opacity ?? 1f;
            // Notes a sample only when the opacity has changed, together with the form shown at
            // that moment, so frames spent waiting for the download add nothing.
            if (seen.Count == 0 || MathF.Abs(seen[^1].opacity - o) > 1e-6f) seen.Add((o, Shown(e)!.Width == 1024));
            return Shown(e)!.Width == 1024 && MathF.Abs(o - 0.9f) < 1e-6f && seen.Count > 1;
        });

        // Eight steps of 0.025 lead from 0.9 down to 0.7 and eight more lead back up. With the
        // starting value that makes 1 + 8 + 8 = 17 samples.
        var expectedDown = Enumerable.Range(1, 8).Select(i => 0.9f + (0.7f - 0.9f) * i / 8);
        var expectedUp = Enumerable.Range(1, 8).Select(i => 0.7f + (0.9f - 0.7f) * i / 8);
        var expected = new[] { 0.9f }.Concat(expectedDown).Concat(expectedUp).ToArray();
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], seen[i].opacity, 5);
        // The first nine samples are the start and the way down, so the lowest point still shows
        // the small form. The swap is seen from the first step up, at 0.725.
        Assert.All(seen.Take(9), s => Assert.False(s.full));
        Assert.All(seen.Skip(9), s => Assert.True(s.full));
    }

    [Fact]
    public void A_newer_load_during_the_fade_keeps_its_own_picture()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/1024x768/red.png";
        var e = new Element();
        app.Await(ImageCache.LoadImage(url, e));
        _ = ImageCache.LoadImage(url, e, useLowResolution: false);
        // Waits until the fade has visibly begun, so that the next load lands in the middle of it.
        app.RunUntil(() => e.Style.Opacity is < 1f);
        app.Await(ImageCache.LoadImage($"{server.BaseUrl}/30x30/blue.png", e));
        app.RunUntil(() => e.Style.Opacity is 1f);
        // The extra frames give the interrupted fade time to put its own picture on the element,
        // which it must not do.
        app.Host.RunFrames(30);
        Assert.Equal(30, Shown(e)!.Width);
    }

    [Fact]
    public void Clearing_the_cache_keeps_pictures_on_screen_until_their_elements_change()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var avatar = new Element();
        var button = new Element();
        var url = $"{server.BaseUrl}/64x64/red.png";
        app.Await(ImageCache.LoadImage(url, avatar));
        app.Await(ImageCache.LoadImage(url, button));
        var picture = Shown(avatar)!;
        // The element is created inside a helper and not here, so that no local of this test keeps
        // it alive.
        LoadOnAnElementThatGoes(app, $"{server.BaseUrl}/64x64/blue.png");
        var unshown = ImageCache.GetCached($"{server.BaseUrl}/64x64/blue.png", false)!;

        ImageCache.ClearAllCache();
        Assert.Equal(0, ImageCache.CachedCount);
        Assert.False(ImageCache.HasCachedVersion(url));
        Assert.True(picture.IsAlive);
        // The cache has let go of the blue picture, but its element has not been collected yet, so
        // the picture must not be freed at this point.
        Assert.True(unshown.IsAlive);
        Assert.Equal(Red, picture.GetPixel(3, 3));

        // The element that showed the blue picture is gone: collecting it frees the picture.
        for (int i = 0; i < 5 && unshown.IsAlive; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(unshown.IsAlive);

        // Two elements share the red picture. When the avatar moves on, the button still shows it,
        // so it stays alive until the button's background is cleared as well.
        app.Await(ImageCache.LoadImage($"{server.BaseUrl}/8x8/blue.png", avatar));
        Assert.True(picture.IsAlive);
        button.Style.BackgroundImage = null;
        ImageCache.ClearAllCache();
        Assert.False(picture.IsAlive);
        // The second clearing frees the red picture, which no element shows any more, but not the
        // one the avatar still displays.
        Assert.True(Shown(avatar)!.IsAlive);
        // Keeps the button reachable up to here, so the red picture is freed because its style was
        // cleared and not because the element itself was collected.
        GC.KeepAlive(button);
    }

    /// <summary>
    /// Without inlining, the new element lives in this method's own frame and can be collected once
    /// the method has returned.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void LoadOnAnElementThatGoes(AppHarness app, string url) =>
        app.Await(ImageCache.LoadImage(url, new Element(), useLowResolution: false));

    [Fact]
    public void Replacing_the_full_form_keeps_the_shown_one_until_its_element_changes()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/16x16/red.png";
        var viewer = new Element();
        app.Await(ImageCache.LoadImage(url, viewer, useLowResolution: false));
        var first = Shown(viewer)!;
        Assert.True(ImageCache.ClearHighResolutionFromCache(url));
        // Loads for another element, which fills the empty full slot with a new texture while the
        // viewer still shows the old one.
        app.Await(ImageCache.LoadImage(url, new Element(), useLowResolution: false));
        Assert.True(first.IsAlive);
        // The viewer now takes the new texture from the cache. That drops the last use of the old
        // one, which is freed at once without the cache being cleared.
        app.Await(ImageCache.LoadImage(url, viewer, useLowResolution: false));
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Disk_saving_keeps_the_download_under_the_sha1_of_its_url_and_a_second_start_reads_it_without_a_request()
    {
        var dataDir = Directory.CreateTempSubdirectory("tavu-img-").FullName;
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/700x350/red.png?v=1";
        // The name is the SHA-1 of the whole URL, query included, as 40 lower-case hex digits. A
        // different ?v= value therefore gives a different file.
        var name = Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(url))).ToLowerInvariant();
        Assert.Equal(name, ImageCache.DiskFileName(url));
        Assert.Matches("^[0-9a-f]{40}$", name);

        using (var first = new AppHarness(backend.BaseUrl, dataDir))
        {
            first.Await(ImageCache.LoadImage($"{server.BaseUrl}/10x10/red.png", new Element()));
            // A load that does not ask for saving must not even create the folder.
            Assert.False(Directory.Exists(ImageCache.DiskRoot));
            first.Await(ImageCache.LoadImage(url, new Element(), shouldSaveToDisk: true));
            Assert.Equal(Path.Combine(dataDir, "tavu_image_disk_cache", name), ImageCache.DiskPathFor(url));
            // The load was a low-resolution one, yet the file holds the 700x350 download as it
            // came. That is why the second start can build either form from it.
            Assert.Equal(Png(700, 350, Red), File.ReadAllBytes(ImageCache.DiskPathFor(url)));
            Assert.Single(Directory.GetFiles(ImageCache.DiskRoot));
        }
        Assert.Equal(2, server.Requests.Count);

        // The same data folder under a new harness plays the part of a restart: memory is empty
        // and only the file remains.
        using (var second = new AppHarness(backend.BaseUrl, dataDir))
        {
            Assert.False(ImageCache.HasCachedVersion(url));
            var full = new Element();
            second.Await(ImageCache.LoadImage(url, full, useLowResolution: false, shouldSaveToDisk: true));
            Assert.Equal(700, Shown(full)!.Width);
            var e = new Element();
            second.Await(ImageCache.LoadImage(url, e, shouldSaveToDisk: true));
            // Made from the file, with no request: 350 * 512 / 700 = 256.
            Assert.Equal((512, 256), (Shown(e)!.Width, Shown(e)!.Height));
            // Without disk saving the file is not consulted.
            ImageCache.ClearAllCache();
            second.Await(ImageCache.LoadImage(url, new Element()));
        }
        // Two requests came from the first start, and the third is the load without disk saving.
        // The two loads that read the file added none.
        Assert.Equal(3, server.Requests.Count);
        Directory.Delete(dataDir, true);
    }

    [Fact]
    public void A_bad_disk_file_is_a_miss_and_the_next_saving_download_replaces_it()
    {
        using var app = new AppHarness(backend.BaseUrl);
        using var server = new HoldingServer(Picture);
        var url = $"{server.BaseUrl}/30x20/red.png";
        Directory.CreateDirectory(ImageCache.DiskRoot);
        // The file sits where the cache looks for this URL but can't be decoded, so the load has
        // to go on to the server and overwrite it.
        File.WriteAllText(ImageCache.DiskPathFor(url), "garbage");
        var e = new Element();

        app.Await(ImageCache.LoadImage(url, e, shouldSaveToDisk: true));
        Assert.Equal(30, Shown(e)!.Width);
        Assert.Single(server.Requests);
        Assert.Equal(Png(30, 20, Red), File.ReadAllBytes(ImageCache.DiskPathFor(url)));
    }

    [Fact]
    public void A_missing_target_faults_the_load()
    {
        using var app = new AppHarness(backend.BaseUrl);
        // The call itself does not throw: the missing target is reported through the returned
        // task, so a caller that ignores the task would not notice it.
        var load = ImageCache.LoadImage("https://127.0.0.1/x.png", null!);
        // Observed here, so it is not reported as an unobserved task failure elsewhere.
        Assert.IsType<ArgumentNullException>(load.Exception?.InnerException);
    }
}
