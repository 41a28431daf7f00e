/*
 * Checks that clothing parts are loaded once, shared between instances and given back completely.
 * The tests drive WardrobeService and compare its own counts with those of the delivery layer
 * below it, because a reference left behind would show only there. Loads run as tasks that advance
 * while the rig awaits them, so a call that isn't awaited is still in flight when the next line
 * runs. A frame is run after a release or clear before checking that instances are gone.
 */
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>The clothing cache over the built clothing parts, served by the app's own local backend.</summary>
public class WardrobeCacheTests
{
    const string Top = "lirra_top_casual", Coat = "lirra_coat_wool";

    [Fact]
    public void A_part_loads_once_for_many_instances_and_a_clear_frees_everything_so_the_next_request_loads_again()
    {
        using var rig = new CompanionRig();
        var wardrobe = WardrobeService.Of(rig.Engine);
        var delivery = ResourceDownloader.Delivery(rig.App.Services);
        var wearer = Transform.Create(rig.Engine, "Wearer");

        var first = rig.App.Await(wardrobe.PreloadAsync(Top), 60)!;
        Assert.Equal("clothing", first.Kind);
        Assert.Same(first, rig.App.Await(wardrobe.PreloadAsync(Top)));          // a hit: served from the cache
        // Both ways of instantiating draw on the same cached part, so the counts below show one
        // asset and two instances.
        var a = rig.App.Await(wardrobe.InstantiateForCharacterAsync("lirra", Top, OutfitSlot.Top, wearer))!;
        var b = rig.App.Await(wardrobe.InstantiateAsync(Top, wearer))!;
        Assert.NotSame(a, b);
        Assert.Same(wearer, a.Transform.Parent);
        Assert.Equal(1, wardrobe.CachedAssetCount);
        Assert.Equal(2, wardrobe.LiveInstanceCount);
        Assert.Equal(2, delivery.InstanceCount);

        wardrobe.ReleaseInstance(a);
        // Releasing null is accepted and changes no count: one live instance remains after both
        // calls.
        wardrobe.ReleaseInstance(null);
        rig.App.Host.RunFrame();
        Assert.False(a.IsAlive);
        Assert.True(b.IsAlive);
        Assert.Equal(1, wardrobe.LiveInstanceCount);

        using (var log = DevLog.Capture())
        {
            // The clear also destroys b, which nobody released, and drops the cache's own hold on
            // the asset. That is why the delivery counts below all reach zero.
            wardrobe.ClearClothingCache();
            Assert.Contains(WardrobeService.ClearedLine, log.Texts);
        }
        rig.App.Host.RunFrame();
        Assert.False(b.IsAlive);
        Assert.Equal(0, wardrobe.CachedAssetCount);
        Assert.Equal(0, delivery.InstanceCount);
        Assert.Equal(0, delivery.LoadedCount);
        Assert.Equal(0, delivery.ReferenceCount(Top));

        var again = rig.App.Await(wardrobe.PreloadAsync(Top))!;                  // a miss again: loaded anew
        Assert.NotSame(first, again);
        Assert.True(wardrobe.IsCached(Top));
    }

    [Fact]
    public void Loads_of_one_key_at_once_share_a_request_and_work_in_flight_during_a_clear_gives_back_what_it_got()
    {
        using var rig = new CompanionRig();
        var wardrobe = WardrobeService.Of(rig.Engine);
        var delivery = ResourceDownloader.Delivery(rig.App.Services);
        var wearer = Transform.Create(rig.Engine, "Wearer");

        // Neither call is awaited first, so the second finds the load still running and gets the
        // same task back.
        var one = wardrobe.PreloadAsync(Coat);
        var two = wardrobe.PreloadAsync(Coat);
        Assert.Same(one, two);
        rig.App.Await(one, 60);

        // Top isn't cached yet, while Coat is, so the clear meets both a finished entry and a load
        // in flight. The late request ends with null, and what it fetched is handed back instead
        // of refilling the cleared cache.
        var late = wardrobe.InstantiateAsync(Top, wearer);
        wardrobe.ClearClothingCache();
        Assert.Null(rig.App.Await(late, 60));
        rig.App.Host.RunFrame();
        Assert.Equal(0, delivery.InstanceCount);
        Assert.Equal(0, delivery.LoadedCount);
        Assert.Equal(0, wardrobe.CachedAssetCount);
    }

    /// <summary>
    /// The second key ends in the name of a real part, but the relative path in front must not lead
    /// to it. Both keys end in null and a log line, not in an exception.
    /// </summary>
    [Theory]
    [InlineData("no_such_part")]
    [InlineData("../lirra_top_casual")]
    public void A_key_that_cannot_be_loaded_gives_nothing_caches_nothing_and_says_so(string key)
    {
        using var rig = new CompanionRig();
        var wardrobe = WardrobeService.Of(rig.Engine);
        using var log = DevLog.Capture();

        Assert.Null(rig.App.Await(wardrobe.PreloadAsync(key), 60));
        Assert.Null(rig.App.Await(wardrobe.InstantiateAsync(key, Transform.Create(rig.Engine, "Wearer"))));

        Assert.Contains(WardrobeService.LoadFailedPrefix + key, log.Texts);
        Assert.Equal(0, wardrobe.CachedAssetCount);
        Assert.Equal(0, wardrobe.LiveInstanceCount);
    }
}
