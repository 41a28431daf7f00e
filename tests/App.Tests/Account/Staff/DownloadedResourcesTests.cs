/*
 * Checks the staff screen that lists downloadable asset groups, shows what each still has to fetch
 * and clears their cache. Create puts a FakeAssetSource with three groups behind an AssetDelivery
 * installed in the rig's engine, so downloads and clears change what the rows say. The tests open
 * the internal menu, push the screen and wait for IsLoading to fall before reading rows. A clear
 * goes through a confirmation modal, then a toast, then a rebuilt list.
 */
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Account.Staff;

public class DownloadedResourcesTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    const int MB = 1048576;

    [Theory]
    [InlineData(5L * MB, "Other · pending 5.0 MB")]
    [InlineData(MB * 3 / 2, "Other · pending 1.5 MB")]
    [InlineData(0L, "Other · cached")]
    [InlineData(-1L, "Other · cached")]
    public void A_row_tells_what_is_left_to_fetch(long pending, string subtitle) =>
        Assert.Equal(subtitle, DownloadedResourcesController.Describe(new ResourceDownloader.CacheInfo("x", "Other", pending)));

    /// <summary>
    /// The caller owns the returned rig and has to dispose it. The delivery is installed before a
    /// screen is opened, since the screen reads its groups through it.
    /// </summary>
    static (ProfileRig rig, FakeAssetSource source, AssetDelivery delivery) Create(BackendFixture backend)
    {
        var rig = StaffRig.Create(backend);
        var source = new FakeAssetSource();
        // Added in the reverse of key order, so a list that merely kept the source's order would
        // fail the sorting check.
        source.AddGroup("park_hangout", "Scene", [], ("p.bin", new byte[3 * MB]));
        source.AddGroup("dovran_v3", "Character", [], ("d.bin", new byte[5 * MB]));
        source.AddGroup("Alpha", "Other", [], ("a.bin", new byte[2 * MB]));
        var delivery = AssetDelivery.Install(rig.App.Engine, new AssetDelivery(rig.App.Engine, source, Path.Combine(rig.App.DataDir, "asset-cache")));
        return (rig, source, delivery);
    }

    /// <summary>
    /// Needs the group to be in the view, which is not so while the list loads; callers wait for
    /// the rebuild first.
    /// </summary>
    static List<(string, string)> Rows(ProfileRig rig) =>
        rig.Q<UISettingListGroup>("resources-group").Items.Select(i => (i.Title!, i.Subtitle!)).ToList();

    static void Confirm(ProfileRig rig, string expectedTitle)
    {
        // The modal appears on the frame after the tap, so one frame is run before it is looked
        // for.
        rig.App.Host.RunFrame();
        Assert.True(rig.Modal.IsShown);
        // The modal is searched from the document root because it does not belong to the pushed
        // screen's view.
        Assert.Contains(expectedTitle, rig.Doc.Root.Q<Label>("modal-title")!.Text);
        rig.Tap(rig.Doc.Root.Q("modal-primary-button")!);
    }

    [Fact]
    public void Groups_are_listed_in_key_order_and_one_or_all_are_cleared_after_a_confirmation()
    {
        var (rig, _, delivery) = Create(backend);
        using var _ = rig;
        // Fetches one group in advance, so the list shows a cached row next to two pending ones.
        rig.App.Await(delivery.DownloadDependencies("Alpha").Task);
        rig.OpenMenu();
        var screen = rig.Push<DownloadedResourcesController>("downloaded-resources-row");
        Assert.Equal("Downloaded Resources", screen.Title);
        rig.App.RunUntil(() => !screen.IsLoading);
        Assert.Equal([("Alpha", "Other · cached"), ("dovran_v3", "Character · pending 5.0 MB"), ("park_hangout", "Scene · pending 3.0 MB")], Rows(rig));

        rig.Tap("resource-Alpha");
        // Read before Confirm, which taps the primary button and so closes the modal.
        Assert.Equal("Next use will re-download from the CDN. Use this to test fresh-install flows.", rig.Doc.Root.Q<Label>("modal-body")!.Text);
        Confirm(rig, "Alpha");
        rig.App.RunUntil(() => StaffRig.Toast() == "Cleared Alpha. Restart the app to fully reload.");
        // The list is rebuilt after a clear. The null check comes before Rows because the group is
        // absent from the view during the rebuild; Alpha then needs its 2.0 MB again.
        rig.App.RunUntil(() => !screen.IsLoading && rig.Top.View.Q("resources-group") is not null && Rows(rig)[0].Item2 == "Other · pending 2.0 MB");

        // Puts a second group in the cache, so that clear-all has something to remove and row 1
        // can be seen going back to pending 5.0 MB.
        rig.App.Await(delivery.DownloadDependencies("dovran_v3").Task);
        rig.Tap("clear-all-button");
        Confirm(rig, "Clear ALL bundle cache?");
        rig.App.RunUntil(() => StaffRig.Toast() == "Cleared all bundle cache. Restart the app.");
        rig.App.RunUntil(() => !screen.IsLoading && rig.Top.View.Q("resources-group") is not null
            && Rows(rig)[1] == ("dovran_v3", "Character · pending 5.0 MB"));
    }

    [Fact]
    public void Without_a_catalog_the_screen_says_no_groups_were_found_and_a_rebuild_during_a_rebuild_is_dropped()
    {
        var (rig, source, _) = Create(backend);
        using var _ = rig;
        // Must be set before the push, because opening the screen starts the first load.
        source.CatalogFailure = "catalog down";
        rig.OpenMenu();
        var screen = rig.Push<DownloadedResourcesController>("downloaded-resources-row");
        rig.App.RunUntil(() => !screen.IsLoading);
        Assert.Equal("No downloadable asset groups were found.", screen.ListContainer.Q<Label>("resources-status")!.Text);

        source.CatalogFailure = null;
        var first = screen.RebuildListAsync();
        // The loading text is there as soon as the call returns, with no frame run in between.
        Assert.Equal("Loading…", screen.ListContainer.Q<Label>("resources-status")!.Text);
        var dropped = screen.RebuildListAsync();
        // The second call returns a finished task while the first is still running, so it was
        // dropped and not queued.
        Assert.True(dropped.IsCompleted);
        Assert.False(first.IsCompleted);
        rig.App.Await(first);
        // Three rows and not six: the dropped call added nothing to the list.
        Assert.Equal(3, Rows(rig).Count);
    }

    [Fact]
    public void Clearing_all_while_a_group_downloads_says_the_bundles_may_be_in_use()
    {
        var (rig, source, delivery) = Create(backend);
        using var _ = rig;
        rig.OpenMenu();
        var screen = rig.Push<DownloadedResourcesController>("downloaded-resources-row");
        rig.App.RunUntil(() => !screen.IsLoading);
        // Makes the source hold the download back, so the group is still in use when the clear is
        // confirmed.
        source.Stepped = true;
        var download = delivery.DownloadDependencies("dovran_v3");
        rig.Tap("clear-all-button");
        Confirm(rig, "Clear ALL bundle cache?");
        rig.App.RunUntil(() => StaffRig.Toast() == DownloadedResourcesController.ClearAllCall + " returned false (bundles may be in use).");
        // Lets the held download run to its end, so it can be awaited and its handle released
        // before the rig is disposed.
        source.Allow(10_000);
        rig.App.Await(download.Task);
        download.Release();
    }
}
