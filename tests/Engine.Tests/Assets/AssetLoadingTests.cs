/*
 * Covers what happens to assets after the download: loading, sharing, instancing, reference
 * counts, clearing the cache and changing the catalog. A nested rig fills the source with two
 * characters that depend on one base group, and registers a loader, an unloader and an
 * instantiator that leave traces the tests can read. Loads and instances both hold references on a
 * group and its dependencies, and the last release unloads the asset. Byte counts in the
 * assertions are the lengths of the short texts used as file content.
 */
using Tavu.Engine.Assets;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.Assets;

public sealed class AssetLoadingTests
{
    /// <summary>What a loader made of a file, and whether it was unloaded.</summary>
    sealed class Model(string text)
    {
        public string Text { get; } = text;
        public bool Unloaded { get; set; }
    }

    sealed class Rig : IDisposable
    {
        public readonly AssetRig R = new();
        /// <summary>
        /// One entry per loader call, in order, so its count tells a shared asset from one loaded
        /// again.
        /// </summary>
        public readonly List<Model> Loaded = new();

        public Rig()
        {
            R.Source.AddGroup("rig_base", "Other", [], ("rig.glb", "skeleton"u8.ToArray()));
            // The group has 11 + 10 = 21 bytes in two files. Its own key loads the first file,
            // while the extra key "dovran_outfit_top" leads to the second.
            R.Source.AddGroup("dovran", "Character", ["rig_base"], [("dovran.glb", "dovran body"u8.ToArray()),
                ("top.glb", "dovran top"u8.ToArray())], [("dovran_outfit_top", "top.glb")]);
            R.Source.AddGroup("lirra", "Character", ["rig_base"], ("lirra.glb", "lirra body"u8.ToArray()));
            R.Delivery.RegisterLoader<Model>(p =>
            {
                var m = new Model(File.ReadAllText(p));
                Loaded.Add(m);
                return m;
            }, m => m.Unloaded = true, ".glb");
            // The world-space flag is written into the object's name, which lets a test see that
            // it was passed through.
            R.Delivery.RegisterInstantiator<Model>((m, parent, world) =>
                new SceneObject(m.Text + (world ? " (world)" : ""), parent));
        }

        public AssetDelivery D => R.Delivery;
        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void Loads_of_one_key_share_one_asset_and_the_last_release_unloads_it()
    {
        using var rig = new Rig();
        var a = rig.D.LoadAsset<Model>("dovran");
        var b = rig.D.LoadAsset<Model>("dovran");
        var first = rig.R.Wait(a);
        Assert.Same(first, rig.R.Wait(b));
        Assert.Equal("dovran body", first!.Text);
        Assert.Single(rig.Loaded);
        Assert.Equal(2, rig.D.ReferenceCount("dovran"));
        // The dependency is counted once for each load of the group, so it cannot be unloaded or
        // cleared while a dependent is in use.
        Assert.Equal(2, rig.D.ReferenceCount("rig_base"));

        a.Release();
        // Releasing a handle twice gives back one reference, not two; otherwise the asset would be
        // unloaded while the second handle still uses it.
        a.Release();
        Assert.False(first.Unloaded);
        Assert.Equal(1, rig.D.ReferenceCount("dovran"));

        b.Release();
        // Unloading happens within the release itself, with no frame run in between.
        Assert.True(first.Unloaded);
        Assert.Equal(0, rig.D.ReferenceCount("dovran"));
        Assert.Equal(0, rig.D.ReferenceCount("rig_base"));
        Assert.Equal(0, rig.D.LoadedCount);

        // Loaded again after the unload: a new asset from the cached file, without a new download.
        var requests = rig.R.Source.FileRequests.Count;
        var c = rig.D.LoadAsset<Model>("dovran");
        // Unloading drops the object but leaves the cached file, so the loader runs again while
        // the source sees no new request.
        Assert.NotSame(first, rig.R.Wait(c));
        Assert.Equal(2, rig.Loaded.Count);
        Assert.Equal(requests, rig.R.Source.FileRequests.Count);
    }

    [Fact]
    public void Asset_keys_load_their_file_of_the_group()
    {
        using var rig = new Rig();
        var top = rig.D.LoadAsset<Model>("dovran_outfit_top");
        Assert.Equal("dovran top", rig.R.Wait(top)!.Text);
        // The count is kept for the group, so loading through an asset key raises that of
        // "dovran".
        Assert.Equal(1, rig.D.ReferenceCount("dovran"));
        Assert.Contains(rig.D.Locators.Single().Keys, k => k == "dovran_outfit_top");
    }

    [Fact]
    public void A_key_of_another_kind_or_without_a_loader_fails_cleanly()
    {
        using var rig = new Rig();
        var wrongType = rig.D.LoadAsset<string>("dovran");
        rig.R.Wait(wrongType);
        Assert.Equal(AssetStatus.Failed, wrongType.Status);
        Assert.Contains("no loader", wrongType.Error);
        // A failed load must not keep a reference, or the group could never be cleared.
        Assert.Equal(0, rig.D.ReferenceCount("dovran"));
    }

    [Fact]
    public void Instances_are_tracked_and_releasing_one_destroys_it_and_invalidates_its_handle()
    {
        using var rig = new Rig();
        var parent = new SceneObject("Stage");
        var h1 = rig.D.Instantiate("dovran", parent);
        var h2 = rig.D.Instantiate("dovran", null, inWorldSpace: true);
        var one = rig.R.Wait(h1)!;
        var two = rig.R.Wait(h2)!;
        Assert.Same(parent, one.Parent);
        Assert.Equal("dovran body", one.Name);
        Assert.Equal("dovran body (world)", two.Name);
        // Both instances are made from one loaded model, yet each holds its own reference on the
        // group and its base.
        Assert.Single(rig.Loaded);
        Assert.Equal(2, rig.D.InstanceCount);
        Assert.Equal(2, rig.D.ReferenceCount("rig_base"));

        Assert.True(rig.D.ReleaseInstance(one));
        Assert.False(h1.IsValid);
        // The handle was already invalidated through its instance, so this release must not take a
        // second reference away.
        h1.Release();
        // False is the answer for an instance already released, for null and for an object the
        // delivery did not make.
        Assert.False(rig.D.ReleaseInstance(one));
        Assert.False(rig.D.ReleaseInstance(null));
        Assert.False(rig.D.ReleaseInstance(new SceneObject("not ours")));
        // The object is checked after a frame has run, whereas the instance count and the handle
        // follow the release itself.
        rig.R.Host.RunFrames(1);
        Assert.False(one.IsAlive);
        Assert.Equal(1, rig.D.InstanceCount);
        Assert.False(rig.Loaded[0].Unloaded);

        // Releasing the handle releases its instance as well.
        h2.Release();
        rig.R.Host.RunFrames(1);
        Assert.False(two.IsAlive);
        Assert.Equal(0, rig.D.InstanceCount);
        Assert.True(rig.Loaded[0].Unloaded);
        Assert.Equal(0, rig.D.ReferenceCount("dovran"));
    }

    [Fact]
    public void An_instance_whose_parent_went_away_meanwhile_is_not_made()
    {
        using var rig = new Rig();
        var parent = new SceneObject("Stage");
        var h = rig.D.Instantiate("lirra", parent);
        // The parent goes after the request but before it completes. The operation then fails and
        // returns its reference, instead of making an object without its intended parent.
        parent.DestroyNow();
        rig.R.Wait(h);
        Assert.Equal(AssetStatus.Failed, h.Status);
        Assert.Equal(0, rig.D.InstanceCount);
        Assert.Equal(0, rig.D.ReferenceCount("lirra"));
    }

    [Fact]
    public void Clearing_keeps_groups_in_use_and_removes_them_once_released()
    {
        using var rig = new Rig();
        var load = rig.D.LoadAsset<Model>("dovran");
        rig.R.Wait(load);
        rig.R.Wait(rig.D.DownloadDependencies("lirra"));

        var busy = rig.D.ClearDependencyCache("dovran");
        Assert.False(rig.R.Wait(busy));
        Assert.Contains("in use", busy.Error);
        // Still zero bytes to fetch, so the refused clearing removed nothing.
        Assert.Equal(0, rig.R.Wait(rig.D.GetDownloadSize("dovran")));

        var all = rig.D.ClearAllCache();
        Assert.False(rig.R.Wait(all));
        Assert.Equal(AssetStatus.Failed, all.Status);
        // A clear that reports failure can still have done part of its work: the unused group is
        // gone although "dovran" kept the overall result false.
        Assert.True(rig.R.Wait(rig.D.GetDownloadSize("lirra")) > 0);

        load.Release();
        var clear = rig.D.ClearDependencyCache("dovran");
        Assert.True(rig.R.Wait(clear));
        // 21 bytes of the group's own plus 8 of its base: clearing a key clears its dependencies
        // too, once nothing holds them.
        Assert.Equal(21 + 8, rig.R.Wait(rig.D.GetDownloadSize("dovran")));
        Assert.True(rig.R.Wait(rig.D.ClearAllCache()));
        Assert.Empty(rig.R.CachedFiles());
    }

    [Fact]
    public void The_listing_gives_every_group_with_its_cached_and_pending_bytes()
    {
        using var rig = new Rig();
        rig.R.Wait(rig.D.DownloadDependencies("lirra"));
        var rows = rig.R.Wait(rig.D.ListGroups())!;
        // Rows follow the order in which the groups were added to the source.
        Assert.Equal(["rig_base", "dovran", "lirra"], rows.Select(r => r.Key));
        var byKey = rows.ToDictionary(r => r.Key);
        Assert.Equal(new CachedGroup("rig_base", "Other", 8, 8, 0), byKey["rig_base"]);
        Assert.Equal(new CachedGroup("lirra", "Character", 10, 10, 0), byKey["lirra"]);
        // The numbers are total, cached and pending bytes. A row counts the group's own files, so
        // the base is not included here, unlike in the download size.
        Assert.Equal(new CachedGroup("dovran", "Character", 21, 0, 21), byKey["dovran"]);
    }

    [Fact]
    public void A_catalog_update_is_found_applied_and_survives_a_restart()
    {
        using var rig = new Rig();
        rig.R.Wait(rig.D.DownloadDependencies("lirra"));
        Assert.Empty(rig.R.Wait(rig.D.CheckForCatalogUpdates())!);

        // Adding a group under an existing key replaces it, and the new text changes the file's
        // hash and therefore the catalog.
        rig.R.Source.AddGroup("lirra", "Character", ["rig_base"], ("lirra.glb", "lirra body v2"u8.ToArray()));
        var check = rig.D.CheckForCatalogUpdates();
        Assert.Equal(["remote"], rig.R.Wait(check)!);
        // Until the update is applied the catalog in use stays as it was.
        Assert.Equal(0, rig.R.Wait(rig.D.GetDownloadSize("lirra")));

        var update = rig.D.UpdateCatalogs(check.Result);
        Assert.Equal(["remote"], rig.R.Wait(update)!);
        // "lirra body v2" has 13 bytes; the base is unchanged and still cached, so it adds
        // nothing.
        Assert.Equal(13, rig.R.Wait(rig.D.GetDownloadSize("lirra")));
        Assert.Empty(rig.R.Wait(rig.D.CheckForCatalogUpdates())!);

        // A catalog id other than "remote" is refused instead of being ignored.
        var unknown = rig.D.UpdateCatalogs(["elsewhere"]);
        rig.R.Wait(unknown);
        Assert.Equal(AssetStatus.Failed, unknown.Status);

        // A restarted app reads the updated catalog from its cache, without asking the source for one.
        var catalogRequests = rig.R.Source.CatalogRequests;
        // Loaders belong to a delivery, so the new one needs its own. The v2 file was never
        // downloaded, so this load fetches it, guided by the cached catalog.
        var d = rig.R.NewDelivery(rig.R.Source);
        d.RegisterLoader<Model>(p => new Model(File.ReadAllText(p)), null, ".glb");
        Assert.Equal("lirra body v2", rig.R.Wait(d.LoadAsset<Model>("lirra"))!.Text);
        Assert.Equal(catalogRequests, rig.R.Source.CatalogRequests);
    }

    [Fact]
    public void A_failed_update_check_keeps_the_catalog_in_use()
    {
        using var rig = new Rig();
        // A catalog has to be in use before the source starts failing, otherwise there would be
        // nothing to keep.
        rig.R.Wait(rig.D.Initialize());
        rig.R.Source.CatalogFailure = "connection refused";
        var check = rig.D.CheckForCatalogUpdates();
        rig.R.Wait(check);
        Assert.Equal(AssetStatus.Failed, check.Status);
        Assert.Contains("connection refused", check.Error);
        Assert.NotNull(rig.D.Catalog);
        Assert.Equal(3, rig.D.Catalog!.Groups.Count);
    }
}
