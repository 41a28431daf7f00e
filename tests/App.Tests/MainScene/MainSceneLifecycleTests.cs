/*
 * Checks that the main scene's controller takes back its event and element subscriptions when
 * disabled, restores them without doubling when enabled again, and leaves none on the two app-wide
 * services once destroyed. The two helpers read private fields by reflection, so the test counts
 * real registrations. The order matters: counts taken right after the start sequence are the
 * baseline for the disabled and re-enabled states.
 */
using System.Reflection;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.MainScene;

public class MainSceneLifecycleTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Takes the length of the element's private callback array as the number of registrations;
    /// renaming that field breaks the lookup at run time, not at build time.
    /// </summary>
    static int Callbacks(Element e) =>
        ((Array)typeof(Element).GetField("_callbacks", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(e)!).Length;

    /// <summary>
    /// Reads the private delegate field behind an event of the same name, where null means no
    /// subscribers and gives 0. The event must be declared on the owner's exact runtime type,
    /// because reflection does not return a base class's private fields. With a target, lambdas
    /// count too when their closure class is nested in the target's type.
    /// </summary>
    static int Handlers(object owner, string eventName, object? target = null)
    {
        var field = owner.GetType().GetField(eventName, BindingFlags.NonPublic | BindingFlags.Instance)!;
        var list = (field.GetValue(owner) as Delegate)?.GetInvocationList() ?? [];
        return target is null ? list.Length : list.Count(d => ReferenceEquals(d.Target, target) || d.Target?.GetType().DeclaringType == target.GetType());
    }

    [Fact]
    public void Disabling_undoes_the_subscriptions_enabling_again_adds_each_once_and_destroying_leaves_nothing()
    {
        using var rig = new MainSceneRig(backend);
        var g = rig.Game;
        var directory = TavuDirectoryService.Instance;
        var modes = GameModeManager.Instance!;
        Element[] headers = [g.characterInfoInternal!, g.viewButton!, g.switchOutfitButton!, g.characterSwitchButton!];
        var enabledCounts = headers.Select(Callbacks).ToArray();
        var rootEnabled = Callbacks(rig.Root);
        Assert.Equal(1, Handlers(directory, nameof(TavuDirectoryService.OnDetailUpdated)));
        Assert.Equal(1, Handlers(modes, nameof(GameModeManager.OnGameModeChanged)));
        Assert.Equal(1, Handlers(g.messageButton!, nameof(Button.Clicked)));

        g.Enabled = false;
        Assert.Equal(0, Handlers(directory, nameof(TavuDirectoryService.OnDetailUpdated)));
        // Compared with the baseline and not with zero, since an element may hold callbacks from
        // elsewhere: each header must lose exactly one and the root two.
        Assert.Equal(enabledCounts.Select(c => c - 1), headers.Select(Callbacks));
        Assert.Equal(rootEnabled - 2, Callbacks(rig.Root));
        // The level gate stopped listening: a level-up shows no modal.
        rig.Modal.Dismiss();
        rig.App.Host.RunSeconds(0.6);
        // Starting from 1 makes the step to 500 a rise whatever score was held before.
        g.affinityManager!.SetAffinityScore(1);
        g.affinityManager.SetAffinityScore(500);
        rig.App.Host.RunFrame();
        Assert.False(rig.Modal.IsShown);

        g.Enabled = true;
        Assert.Equal(1, Handlers(directory, nameof(TavuDirectoryService.OnDetailUpdated)));
        Assert.Equal(enabledCounts, headers.Select(Callbacks));
        Assert.Equal(rootEnabled, Callbacks(rig.Root));
        Assert.Equal(1, Handlers(g.messageButton!, nameof(Button.Clicked)));
        Assert.Equal(1, Handlers(g.callButton!, nameof(Button.Clicked)));

        // Destroyed while enabled, so live subscriptions have to be undone here.
        g.Owner.DestroyNow();
        Assert.Equal(0, Handlers(directory, nameof(TavuDirectoryService.OnDetailUpdated)));
        Assert.Equal(0, Handlers(modes, nameof(GameModeManager.OnGameModeChanged)));
    }
}
