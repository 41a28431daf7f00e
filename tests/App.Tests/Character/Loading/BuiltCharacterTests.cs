/*
 * Loads the default companion through CharacterManager from the app's own backend and then
 * releases it. After the load, the character must be inactive, wired to the controller and fitted
 * with look-at bones while the look-at itself is still off. After the release, the delivery must
 * hold neither an instance nor a reference.
 */
using Tavu.App.Character;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;

namespace Tavu.App.Tests.Character.Loading;

/// <summary>The built companions as the app's own local backend serves them, over loopback.</summary>
public class BuiltCharacterTests
{
    [Fact]
    public void The_default_companion_downloads_loads_with_its_rig_prepared_and_is_released_again()
    {
        using var app = new AppHarness("");
        var main = new SceneObject(app.Engine, "Main");
        var controller = main.AddComponent<GamePlay>();
        // The controller is needed only as the target the relay points to; disabled, it does not
        // run its own logic during the test.
        controller.Enabled = false;
        var manager = main.AddComponent<CharacterManager>();
        var progress = new List<float>();

        app.Await(manager.LoadCharacter(progress.Add), 120);

        var character = manager.currentCharacter!;
        Assert.NotEmpty(progress);
        Assert.DoesNotContain("(Clone)", character.Name);
        Assert.False(character.ActiveSelf);
        Assert.NotNull(character.Get<Animator>());
        Assert.Same(controller, character.Get<BodyInteractionRelay>()!.gamePlayDelegate);
        var ik = character.Get<LookAtIK>()!;
        Assert.Equal(CharacterManager.SpineBoneNames, ik.SpineBones);
        Assert.Equal(CharacterManager.EyeBoneNames, ik.EyeBones);
        Assert.False(ik.Enabled);

        var delivery = AssetDelivery.Of(app.Engine);
        manager.ReleaseActiveCharacter();
        // The release is checked after a frame has run, which gives the engine the chance to
        // finish destroying the object.
        app.Host.RunFrame();
        Assert.False(character.IsAlive);
        Assert.Equal(0, delivery.InstanceCount);
        Assert.Equal(0, delivery.ReferenceCount(manager.defaultCharacterAssetName));
    }
}
