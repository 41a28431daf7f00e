/*
 * Exercises the asset delivery's download side against a fake source held in memory: sizes,
 * progress, resuming, hash checks, refused catalogs and refused content addresses. Most tests
 * build a rig, add groups to its source, start an operation on the delivery, wait for it, and then
 * compare its status, error and byte counts with the files in the cache and the requests the
 * source recorded. Switches on the source, such as stepping, breaking, corrupting or failing, are
 * set before the operation they should affect. A restart is played by asking the rig for a second
 * delivery over the same source.
 */
using Tavu.Engine.Assets;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.Assets;

public sealed class AssetDownloadTests
{
    /// <summary>
    /// The two sizes are chosen to be told apart in sums: 11,000 means both files are missing,
    /// 10,000 the font alone and 1,000 the base alone.
    /// </summary>
    static readonly byte[] FontBytes = AssetRig.Bytes(10_000);
    static readonly byte[] BaseBytes = AssetRig.Bytes(1_000, seed: 7);

    /// <summary>
    /// The font group depends on the base group, so asking for the font also counts and fetches
    /// base.bin. The caller owns the rig and has to dispose it.
    /// </summary>
    static AssetRig FontRig()
    {
        var rig = new AssetRig();
        rig.Source.AddGroup("shared_base", "Other", [], ("base.bin", BaseBytes));
        rig.Source.AddGroup("NotoSansSC", "Font", ["shared_base"], ("NotoSansSC.otf", FontBytes));
        return rig;
    }

    [Fact]
    public void Download_reports_progress_chunk_by_chunk_and_then_the_key_is_cached()
    {
        using var rig = FontRig();
        var d = rig.Delivery;
        Assert.Equal(11_000, rig.Wait(d.GetDownloadSize("NotoSansSC")));
        Assert.Equal(1_000, rig.Wait(d.GetDownloadSize("shared_base")));

        // Stepping holds the source back until a chunk is allowed, which is what makes the zero
        // below and each later count observable instead of a race.
        rig.Source.Stepped = true;
        rig.Source.ChunkSize = 4000;
        var op = d.DownloadDependencies("NotoSansSC");
        rig.Until(() => op.TotalBytes == 11_000, "the total");
        Assert.Equal(0, op.DownloadedBytes);
        // Chunks end at file boundaries. The 10,000-byte font arrives as 4,000, 4,000 and 2,000,
        // and the 1,000 bytes of the base follow as a chunk of their own, so the group's own file
        // comes before that of its dependency.
        foreach (var expected in new long[] { 4_000, 8_000, 10_000, 11_000 })
        {
            rig.Source.Allow(1);
            rig.Until(() => op.DownloadedBytes == expected, $"{expected} bytes");
            // The last chunk is left out because the operation may or may not have finished by the
            // time its count is seen; the wait after the loop settles that.
            if (expected < 11_000) Assert.False(op.IsDone);
            Assert.Equal((float)expected / 11_000, op.PercentComplete, 3);
        }
        rig.Wait(op);
        Assert.Equal(AssetStatus.Succeeded, op.Status);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.PercentComplete);
        op.Release();
        // A second release of the same handle has to be harmless, and the handle stays invalid
        // afterwards.
        op.Release();
        Assert.False(op.IsValid);

        rig.Source.Stepped = false;
        Assert.Equal(0, rig.Wait(d.GetDownloadSize("NotoSansSC")));
        // One file for the font and one for the base; a leftover .part file would mean a finished
        // download was not moved to its final name.
        Assert.Equal(2, rig.CachedFiles().Count());
        Assert.DoesNotContain(rig.CachedFiles(), f => f.EndsWith(".part"));

        // A restarted app finds the cache and fetches nothing.
        var requests = rig.Source.FileRequests.Count;
        var again = rig.NewDelivery(rig.Source).DownloadDependencies("NotoSansSC");
        rig.Wait(again);
        Assert.Equal(AssetStatus.Succeeded, again.Status);
        // Nothing is missing, so the total is zero and the operation still counts as succeeded.
        Assert.Equal(0, again.TotalBytes);
        Assert.Equal(requests, rig.Source.FileRequests.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_broken_download_resumes_from_what_arrived(bool sourceHonoursRanges)
    {
        using var rig = FontRig();
        // Fetching the base beforehand leaves the font as the one missing file, so the byte counts
        // below belong to it alone.
        rig.Wait(rig.Delivery.DownloadDependencies("shared_base"));
        rig.Source.HonourRanges = sourceHonoursRanges;
        rig.Source.BreakAfterBytes = 6_000;

        var first = rig.Delivery.DownloadDependencies("NotoSansSC");
        rig.Wait(first);
        Assert.Equal(AssetStatus.Failed, first.Status);
        Assert.Contains("closed", first.Error);
        // 10,000 less the 6,000 that arrived before the break: a partial file already lowers the
        // reported size.
        Assert.Equal(4_000, rig.Wait(rig.Delivery.GetDownloadSize("NotoSansSC")));

        var second = rig.Delivery.DownloadDependencies("NotoSansSC");
        rig.Wait(second);
        Assert.Equal(AssetStatus.Succeeded, second.Status);
        // Total and progress cover what was still missing, not the whole file, and they do so even
        // when the source ignores the offset it was asked for.
        Assert.Equal(4_000, second.TotalBytes);
        Assert.Equal(4_000, second.DownloadedBytes);
        // The request carries the offset 6,000 in both cases. Comparing the whole file afterwards
        // shows that the pieces were joined at the right place, without repeated or skipped bytes.
        Assert.Equal(("NotoSansSC.otf", 6_000L), rig.Source.FileRequests.Last());
        var file = Assert.Single(rig.CachedFiles(), f => f.EndsWith(".otf"));
        Assert.Equal(FontBytes, File.ReadAllBytes(file));
    }

    [Fact]
    public void Releasing_a_running_download_stops_it_and_keeps_what_arrived()
    {
        using var rig = FontRig();
        rig.Source.Stepped = true;
        rig.Source.ChunkSize = 2_500;
        var op = rig.Delivery.DownloadDependencies("NotoSansSC");
        rig.Source.Allow(2);
        rig.Until(() => op.DownloadedBytes == 5_000, "two chunks");
        // The release comes while the source is holding back the third chunk, so the download
        // cannot finish by itself first. A stopped operation ends as failed.
        op.Release();
        rig.Until(() => op.IsDone, "the stop");
        Assert.Equal(AssetStatus.Failed, op.Status);
        rig.Source.Stepped = false;
        // 5,000 bytes of the font are still missing, plus the 1,000 of the base that was never
        // reached.
        Assert.Equal(6_000, rig.Wait(rig.Delivery.GetDownloadSize("NotoSansSC")));
    }

    [Fact]
    public void A_file_served_corrupt_fails_the_download_and_is_never_kept_or_loaded()
    {
        using var rig = FontRig();
        int loads = 0;
        // The counter shows whether a loader ever saw the corrupt bytes; it has to stay at zero
        // through the load attempt below.
        rig.Delivery.RegisterLoader<byte[]>(p => { loads++; return File.ReadAllBytes(p); }, null, ".otf", ".bin");
        rig.Source.Corrupt["NotoSansSC.otf"] = true;
        using var log = DevLog.Capture();

        var op = rig.Delivery.DownloadDependencies("NotoSansSC");
        rig.Wait(op);
        Assert.Equal(AssetStatus.Failed, op.Status);
        Assert.Contains("hash check", op.Error);
        // The partial file has to go as well, since resuming from bytes that failed the check
        // could not give a good file.
        Assert.DoesNotContain(rig.CachedFiles(), f => f.EndsWith(".otf") || f.EndsWith(".part"));
        Assert.Contains(log.Lines, l => l.Text.Contains("failed its hash check"));

        // The source still serves the file corrupt, so the load's own fetch fails too. It must
        // give back the reference it took, which the count of zero confirms.
        var load = rig.Delivery.LoadAsset<byte[]>("NotoSansSC");
        rig.Wait(load);
        Assert.Equal(AssetStatus.Failed, load.Status);
        Assert.Null(load.Result);
        Assert.Equal(0, loads);
        Assert.Equal(0, rig.Delivery.ReferenceCount("NotoSansSC"));
    }

    [Fact]
    public void A_cached_file_damaged_on_disk_is_removed_reported_and_fetched_again_before_loading()
    {
        using var rig = FontRig();
        rig.Wait(rig.Delivery.DownloadDependencies("NotoSansSC"));
        var file = Assert.Single(rig.CachedFiles(), f => f.EndsWith(".otf"));
        // The bytes are cloned because the array is shared by the tests of this class. Flipping
        // one bit keeps the length at 10,000, so a size comparison cannot notice the damage and
        // the hash has to.
        var damaged = (byte[])FontBytes.Clone();
        damaged[10] ^= 1;
        File.WriteAllBytes(file, damaged);

        // A new process has no memory of the earlier check.
        var d = rig.NewDelivery(rig.Source);
        var loaded = new List<byte[]>();
        d.RegisterLoader<byte[]>(p => { var b = File.ReadAllBytes(p); loaded.Add(b); return b; }, null, ".otf");
        using var log = DevLog.Capture();
        // Asking for the size is enough to trigger the check: the damaged font counts as missing
        // in full, while the intact base adds nothing.
        Assert.Equal(10_000, rig.Wait(d.GetDownloadSize("NotoSansSC")));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains("failed its hash check"));
        Assert.False(File.Exists(file));

        var load = d.LoadAsset<byte[]>("NotoSansSC");
        Assert.Equal(FontBytes, rig.Wait(load));
        // A single loader call, with the good bytes, proves that the damaged copy was not handed
        // to the loader.
        Assert.Equal(FontBytes, Assert.Single(loaded));
    }

    /// <summary>
    /// This is a property evaluated on access, so it can use Sha3 although that field is declared
    /// further down. As a static field in this place it would be filled before Sha3 had a value.
    /// </summary>
    public static TheoryData<string, string> HostileCatalogs => new()
    {
        { "climbing file name", CatalogWith("../../../escape.txt", 3, Sha3) },
        { "absolute file name", CatalogWith("/tmp/escape.txt", 3, Sha3) },
        { "file name with a folder", CatalogWith("sub/escape.txt", 3, Sha3) },
        { "backslash file name", CatalogWith("..\\..\\escape.txt", 3, Sha3) },
        { "dot-dot file name", CatalogWith("..", 3, Sha3) },
        { "hash that climbs", CatalogWith("a.txt", 3, "../../../../../../../../../../../../../../../../../../escape") },
        { "negative size", CatalogWith("a.txt", -1, Sha3) },
    };

    /// <summary>
    /// Has to stay above Sha3, because static fields are initialised in the order they are written.
    /// </summary>
    static readonly byte[] Three = [1, 2, 3];
    static readonly string Sha3 = FakeAssetSource.Sha(Three);

    /// <summary>
    /// Pairs the bad entry with a good group, so that a test can tell refusing one group from
    /// rejecting the whole catalog.
    /// </summary>
    static string CatalogWith(string name, long size, string sha) =>
        System.Text.Json.JsonSerializer.Serialize(new
        {
            format = 1,
            groups = new object[]
            {
                new { key = "evil", files = new[] { new { name, size, sha256 = sha } } },
                new { key = "fine", files = new[] { new { name = "ok.txt", size = 3L, sha256 = Sha3 } } },
            },
        });

    [Theory]
    [MemberData(nameof(HostileCatalogs))]
    public void A_catalog_entry_that_tries_to_leave_the_cache_is_refused_and_the_rest_still_works(string what, string catalog)
    {
        using var rig = new AssetRig();
        // Gives the source the bytes of ok.txt to serve. The catalog it would publish for this
        // group is replaced by the override, which lists the same hash under "fine".
        rig.Source.AddGroup("carrier", "Other", [], ("ok.txt", Three));
        rig.Source.CatalogOverride = catalog;

        var evil = rig.Delivery.DownloadDependencies("evil");
        rig.Wait(evil);
        Assert.Equal(AssetStatus.Failed, evil.Status);
        // The group is dropped when the catalog is read, so its key is as unknown as one that was
        // never listed, and no request for its file goes out.
        Assert.Contains("unknown asset key", evil.Error);

        var fine = rig.Delivery.DownloadDependencies("fine");
        rig.Wait(fine);
        Assert.True(fine.Status == AssetStatus.Succeeded, what + ": " + fine.Error);
        Assert.Empty(rig.FilesOutsideCache());
        Assert.DoesNotContain(rig.Source.FileRequests, r => r.name != "ok.txt");
    }

    [Theory]
    [InlineData("../../../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("..")]
    [InlineData("a/../../b")]
    public void Keys_are_data_never_paths(string key)
    {
        using var rig = new AssetRig();
        rig.Source.AddGroup(key, "Other", [], ("x.bin", Three));
        // The key is looked up as plain text and the download succeeds like any other, leaving one
        // file inside the cache.
        var op = rig.Delivery.DownloadDependencies(key);
        rig.Wait(op);
        Assert.Equal(AssetStatus.Succeeded, op.Status);
        Assert.Empty(rig.FilesOutsideCache());
        Assert.Single(rig.CachedFiles());

        var unlisted = rig.Delivery.GetDownloadSize(key + "/more");
        rig.Wait(unlisted);
        Assert.Equal(AssetStatus.Failed, unlisted.Status);
    }

    [Fact]
    public void Unlisted_keys_are_refused_without_touching_the_source()
    {
        using var rig = FontRig();
        // With a loader registered, the load below cannot fail for lack of one, which leaves the
        // key as the reason.
        rig.Delivery.RegisterLoader<byte[]>(File.ReadAllBytes, null, ".otf");
        var ops = new AssetOperation[]
        {
            rig.Delivery.GetDownloadSize("NotoSansJP"),
            rig.Delivery.DownloadDependencies("NotoSansJP"),
            rig.Delivery.LoadAsset<byte[]>("NotoSansJP"),
            rig.Delivery.Instantiate("NotoSansJP"),
            rig.Delivery.ClearDependencyCache("NotoSansJP"),
        };
        rig.Until(() => ops.All(o => o.IsDone));
        Assert.All(ops, o => Assert.Equal(AssetStatus.Failed, o.Status));
        Assert.All(ops, o => Assert.Contains("unknown asset key", o.Error));
        Assert.Empty(rig.Source.FileRequests);
    }

    [Fact]
    public void A_failing_source_fails_requests_with_its_message_and_a_later_try_succeeds()
    {
        using var rig = FontRig();
        rig.Source.CatalogFailure = "HTTP 503 Service Unavailable";
        var size = rig.Delivery.GetDownloadSize("NotoSansSC");
        rig.Wait(size);
        Assert.Equal(AssetStatus.Failed, size.Status);
        Assert.Contains("503", size.Error);

        // The earlier failure must not be remembered: this request gets past the catalog and fails
        // at the file instead, which the 404 shows.
        rig.Source.CatalogFailure = null;
        rig.Source.FileFailure = "HTTP 404 Not Found";
        var download = rig.Delivery.DownloadDependencies("NotoSansSC");
        rig.Wait(download);
        Assert.Equal(AssetStatus.Failed, download.Status);
        Assert.Contains("404", download.Error);

        rig.Source.FileFailure = null;
        var retry = rig.Delivery.DownloadDependencies("NotoSansSC");
        rig.Wait(retry);
        Assert.Equal(AssetStatus.Succeeded, retry.Status);
    }

    [Theory]
    [InlineData("")]
    [InlineData("http://203.0.113.9/assets/")]
    [InlineData("ftp://127.0.0.1/assets/")]
    [InlineData("not a url")]
    public void Content_addresses_must_be_https_or_loopback_http(string address)
    {
        // The check returns a message for a refused address and null for an accepted one.
        Assert.NotNull(HttpAssetSource.CheckAddress(address));
        using var host = new HeadlessHost(new EngineSettings { DataDir = Path.Combine(Path.GetTempPath(), "tavu-assets-" + Guid.NewGuid().ToString("N")) });
        // Installing with a bad address does not throw; the refusal surfaces as the error of each
        // operation instead.
        var d = AssetDelivery.Install(host.Engine, new AssetDeliveryOptions { ContentAddress = address });
        var op = d.GetDownloadSize("any");
        var deadline = Environment.TickCount64 + 20000;
        // The deadline keeps a stuck operation from hanging the run; the status check below then
        // fails the test.
        while (!op.IsDone && Environment.TickCount64 < deadline) { host.RunFrames(1); Thread.Sleep(1); }
        Assert.Equal(AssetStatus.Failed, op.Status);
        Assert.Contains("content address", op.Error);
        // Clean-up is best effort: the host is disposed only at the end of the method, and a file
        // still held open must not fail the test.
        try { Directory.Delete(host.Engine.Folders.DataDir, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("https://cdn.example.org/assets")]
    [InlineData("http://127.0.0.1:5000/assets/")]
    [InlineData("http://[::1]:5000/")]
    public void Https_and_loopback_http_are_accepted(string address) => Assert.Null(HttpAssetSource.CheckAddress(address));
}
