/*
 * Checks how ResourceDownloader sorts asset keys into categories, lists what is left to fetch and
 * downloads a group with progress display and analytics. The tests that touch assets build an
 * AssetRig, add groups to its in-memory source and drive the app's frames through Await or
 * RunUntil, because the downloads advance only while frames run. The backend fixture is shared by
 * the tests of the class, so analytics are read through the rig, which filters them by its own
 * tag. Groups and failures have to be set on the source before the call under test starts.
 */
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Tests.Foundation;

public class AssetGroupTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Pairs of rows pin the precedence and the letter case. "outfit_scene" holds both a cloth and
    /// a scene word and comes out as Cloth, so cloth is tested before scene; "Scene_room" and
    /// "Outfit_x" fall to Other because of their capital. "dovran_v2" is Other although "dovran_v3"
    /// is a Character, so the name prefix alone does not decide.
    /// </summary>
    [Theory]
    [InlineData("NotoSansSC", "Font")]
    [InlineData("dovran_v3", "Character")]
    [InlineData("selvine", "Character")]
    [InlineData("dovran_v2", "Other")]
    [InlineData("selvine_outfit_red", "Cloth")]
    [InlineData("beach_cloth", "Cloth")]
    [InlineData("outfit_scene", "Cloth")]
    [InlineData("park_hangout", "Scene")]
    [InlineData("mainscene", "Scene")]
    [InlineData("Scene_room", "Other")]
    [InlineData("Outfit_x", "Other")]
    public void Keys_fall_into_categories_first_match_wins_case_sensitively(string key, string category) =>
        Assert.Equal(category, ResourceDownloader.Categorize(key));

    [Fact]
    public void The_list_holds_every_key_once_in_ordinal_order_with_what_is_left_to_fetch()
    {
        using var rig = new AssetRig(backend);
        rig.Source.AddGroup("zeta_hangout", "Scene", [], ("z.bin", new byte[300]));
        // The second key, "dovran_outfit_top", points at a single file of 70 bytes inside this
        // group, yet the list is expected to report 500 + 70 = 570 for it, the same as for the
        // group's own key.
        rig.Source.AddGroup("dovran_v3", "Character", [], [("d.bin", new byte[500]), ("top.bin", new byte[70])],
            [("dovran_outfit_top", "top.bin")]);
        rig.Source.AddGroup("Alpha", "Other", [], ("a.bin", new byte[40]));
        // Fetching Alpha first makes its row read 0 instead of 40: a finished group stays in the
        // list with nothing pending.
        rig.App.Await(rig.Delivery.DownloadDependencies("Alpha").Task);

        var rows = rig.App.Await(ResourceDownloader.ListCachedAsync());
        Assert.Equal(
            [new("Alpha", "Other", 0), new("dovran_outfit_top", "Cloth", 570), new("dovran_v3", "Character", 570), new("zeta_hangout", "Scene", 300)],
            rows);
    }

    [Fact]
    public void A_download_shows_its_progress_on_the_front_document_and_records_start_and_end()
    {
        using var rig = new AssetRig(backend);
        var front = rig.Document(1000, "front");
        var back = rig.Document(5, "back");
        // base has 1500 bytes and pack 2500, so 4000 are to be fetched, and pack's dependency
        // counts towards its download. Stepping holds the transfer until Allow is called, which
        // gives the test time to look at the overlay.
        rig.Source.ChunkSize = 1000;
        rig.Source.Stepped = true;
        rig.Source.AddGroup("base", "Other", [], ("b.bin", new byte[1500]));
        rig.Source.AddGroup("pack", "Other", ["base"], ("p.bin", new byte[2500]));

        var task = ResourceDownloader.EnsureDownloadedAsync("pack", "Test pack");
        // The task is deliberately not awaited yet: it cannot finish while the source is held, so
        // frames are run only until the overlay exists.
        rig.App.RunUntil(() => ResourceDownloader.ActiveView(rig.Engine) is not null);
        var view = ResourceDownloader.ActiveView(rig.Engine)!;
        // The overlay belongs to the document with the higher sorting order (1000 against 5) and
        // is its last child.
        Assert.Same(front.Root, view.Parent);
        Assert.Same(view, front.Root.Children[^1]);
        Assert.Empty(back.Root.Children);

        // Two steps are enough to move the percentage off "0%" but not to complete the 4000 bytes,
        // so the labels can be read in mid-transfer.
        rig.Source.Allow(2);
        rig.App.RunUntil(() => view.PercentLabel.Text != "0%");
        Assert.Equal("Downloading Test pack", view.ActionLabel.Text);
        Assert.NotEqual("", view.BytesLabel.Text);
        Assert.False(task.IsCompleted);

        rig.Source.Allow(100);
        Assert.True(rig.App.Await(task));
        Assert.Null(ResourceDownloader.ActiveView(rig.Engine));
        Assert.Null(view.Parent);
        Assert.Equal(0, rig.App.Await(ResourceDownloader.GetPendingBytesAsync("pack")));

        // On the device already: true with no overlay, no transfer and no record.
        int requests = rig.Source.FileRequests.Count;
        Assert.True(rig.App.Await(ResourceDownloader.EnsureDownloadedAsync("pack", "Test pack")));
        Assert.Equal(requests, rig.Source.FileRequests.Count);
        Assert.Empty(front.Root.Children);

        // Both calls are covered by this exact list of two rows: the second one, answered from the
        // device, must not add another pair. Sorting is needed because records can arrive in
        // either order.
        var rows = rig.SettledRows("system/asset_download/start", "system/asset_download/complete");
        Assert.Equal([("system/asset_download/complete", "{\"message\":\"pack\"}"), ("system/asset_download/start", "{\"message\":\"pack\"}")],
            rows.Select(r => (r.EventName, r.Payload)).Order());
    }

    [Fact]
    public void A_failed_download_answers_false_removes_the_overlay_and_records_the_error()
    {
        using var rig = new AssetRig(backend);
        var front = rig.Document(1000, "front");
        rig.Source.AddGroup("pack", "Other", [], ("p.bin", new byte[2500]));
        rig.Source.FileFailure = "server gone";

        Assert.False(rig.App.Await(ResourceDownloader.EnsureDownloadedAsync("pack", "Test pack")));
        Assert.Null(ResourceDownloader.ActiveView(rig.Engine));
        Assert.Empty(front.Root.Children);
        var rows = rig.SettledRows("system/asset_download/start", "system/asset_download/failed");
        Assert.Single(rows, r => r.EventName == "system/asset_download/start");
        var failed = Assert.Single(rows, r => r.EventName == "system/asset_download/failed");
        // Only the start of the payload is compared, so the error text after "err=" may vary.
        Assert.StartsWith("{\"message\":\"key=pack err=", failed.Payload);
        Assert.DoesNotContain(rows, r => r.EventName == "system/asset_download/complete");
    }

    [Fact]
    public void A_failed_size_query_does_not_count_as_present_and_without_UI_the_download_runs_bare()
    {
        using var rig = new AssetRig(backend);
        using var log = DevLog.Capture();
        rig.Source.AddGroup("pack", "Other", [], ("p.bin", new byte[100]));
        // With the catalog unreachable the pending size reads 0, the same number as for a group
        // already present. EnsureDownloadedAsync must still answer false, so a zero from
        // GetPendingBytesAsync alone does not prove that the assets are there.
        rig.Source.CatalogFailure = "catalog unreachable";

        Assert.Equal(0, rig.App.Await(ResourceDownloader.GetPendingBytesAsync("pack")));
        Assert.False(rig.App.Await(ResourceDownloader.EnsureDownloadedAsync("pack", "Test pack")));
        // The rig has no UI document here, so there is nothing to attach an overlay to; the
        // download is attempted all the same and the log says so.
        Assert.Contains(log.Texts, t => t.Contains("without progress display", StringComparison.Ordinal));
        var rows = rig.SettledRows("system/asset_download/start", "system/asset_download/failed");
        Assert.Equal(["system/asset_download/failed", "system/asset_download/start"], rows.Select(r => r.EventName).Order());
    }
}
