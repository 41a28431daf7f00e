/*
 * Drives the main scene against a local backend to check what a companion's character owns and
 * when it is let go. Each test builds its own MainSceneRig, which signs a user up, picks a
 * companion and loads the scene; LoadAndSetUp then loads the character through the manager and
 * hands it to the scene controller. Switching takes two steps in order: Choose stores the new
 * companion and fetches its detail, then StartChatFromCharacterSelector makes the controller
 * change over. Releases are checked through the delivery's instance count, the wardrobe and
 * picture caches, and references taken beforehand.
 */
using Gameplay.Characters;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>The companion switch and the character set-up in the real main scene, on built companions.</summary>
public class CompanionSwitchTests
{
    /// <summary>
    /// Compares by reference, so a second copy of a component or a delegate pointing at another
    /// controller fails even where its values look equal.
    /// </summary>
    [Fact]
    public void The_loaded_character_is_set_up_with_its_components_and_shown()
    {
        using var rig = new MainSceneRig(MainSceneRig.Lirra);
        var character = rig.LoadAndSetUp();
        var game = rig.Game;

        Assert.Same(rig.Manager.currentCharacter, character);
        Assert.True(character.ActiveInHierarchy);
        Assert.Same(game, character.Get<BodyInteractionRelay>()!.gamePlayDelegate);
        Assert.Same(game, character.Get<AnimationEventProxy>()!.gamePlayDelegate);
        Assert.Single(character.GetAll<BodyInteractionRelay>());
        Assert.Same(character.Get<TavuCharacterController>(), game.characterController);
        Assert.Same(game, game.characterController!.gamePlayDelegate);
        Assert.Same(character.Get<AudioSource>(), game.audioSource);
        Assert.Same(character.Get<Animator>(), game.animator);
        Assert.Same(character.Get<EmoteController>(), game.emoter);
        Assert.False(game.eyes!.HeadTracking);
        // The set-up gives the face layer its weight for the mode, which finds the layer.
        Assert.True(game._faceAnimatorLayerIndex >= 0);
        Assert.Equal(game.animator!.GetLayerIndex(GamePlay.FaceLayerName), game._faceAnimatorLayerIndex);
        // The engine-wide search has to land on this character's own blink controller, not on one
        // elsewhere in the scene.
        Assert.Same(character.Get<EyeBlinkController>(), rig.Engine.FindFirst<EyeBlinkController>());
        Assert.NotNull(game.clickIndicatorManager);
        Assert.Same(VirtualCamera.Find(rig.Engine, GamePlay.HalfBodyCameraName), game.camerashakeController!.vcam);
    }

    /// <summary>
    /// References to the old objects are taken before the switch, because afterwards the
    /// controller's own fields are null and could not show that the objects died.
    /// </summary>
    [Fact]
    public void Switching_companions_releases_the_first_character_and_all_it_held_before_the_second_is_set_up()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        var game = rig.Game;
        var first = rig.LoadAndSetUp();
        var delivery = ResourceDownloader.Delivery(rig.App.Services);
        // What the touch and clothing concerns attach: a collider child, a clothing part in the cache.
        var collider = Transform.Create(rig.Engine, "mouth", first.Transform).Object;
        var wardrobe = WardrobeService.Of(rig.Engine);
        // Parented under the character, so the part has to go with it, while its asset also sits
        // in the wardrobe cache that must end empty.
        rig.App.Await(wardrobe.InstantiateAsync("dovran_top_casual", first.Transform), 60);
        rig.App.RunUntil(() => ImageCache.CachedCount > 0, 60);   // the header picture
        var controller = game.characterController!;
        game._cannedGreetingMessage = "Hi, it's Dovran.";
        // The character, the part above, and what the live activity's stored outfit put on at the set-up.
        Assert.Equal(2 + game.clothingManager!.currentClothInstances.Values.Count(p => p is not null), delivery.InstanceCount);

        rig.Choose(MainSceneRig.Lirra);
        var header = game.characterAvatar!.Style.BackgroundImage;
        var switching = game.StartChatFromCharacterSelector("lirra");
        rig.App.Await(switching, 60);

        Assert.False(first.IsAlive);
        Assert.False(collider.IsAlive);
        Assert.False(controller.IsAlive);
        Assert.Null(game.character);
        Assert.Null(game.characterController);
        Assert.Null(game.audioSource);
        // Zero, not one: the switch only clears the old character, and the new one is not loaded
        // until LoadAndSetUp below.
        Assert.Equal(0, delivery.InstanceCount);
        Assert.Equal(0, delivery.LoadedCount);
        Assert.Equal(0, wardrobe.CachedAssetCount);
        // One companion's greeting never opens another's chat (the new companion's own may already have come).
        Assert.NotEqual("Hi, it's Dovran.", game._cannedGreetingMessage);
        Assert.NotEqual(header, game.characterAvatar.Style.BackgroundImage);   // the new companion's picture

        var second = rig.LoadAndSetUp();
        Assert.Equal("lirra", second.Name);
        // No part is added by hand this time, so the character counts 1 and the worn parts make up
        // the rest.
        Assert.Equal(1 + game.clothingManager!.currentClothInstances.Values.Count(p => p is not null), delivery.InstanceCount);
        Assert.Single(rig.Engine.FindAll<TavuCharacterController>());
    }

    /// <summary>
    /// The counterpart of the switch above: here the character is already gone when the switch
    /// comes, so the clothing cache survives it.
    /// </summary>
    [Fact]
    public void Leaving_keeps_the_picture_cache_and_a_switch_without_a_character_keeps_both_caches()
    {
        using var rig = new MainSceneRig(MainSceneRig.Torvin);
        var game = rig.Game;
        // Without a picture in the cache first, the later check that it was kept would have
        // nothing to find.
        rig.App.RunUntil(() => ImageCache.CachedCount > 0, 60);
        var character = rig.LoadAndSetUp();
        var audio = game.audioSource!;

        rig.App.Await(game.HideAndReleaseCharacter());
        Assert.False(character.IsAlive);
        Assert.False(audio.IsAlive);
        Assert.Null(game.character);
        Assert.Null(rig.Manager.currentCharacter);
        Assert.True(ImageCache.CachedCount > 0);

        var wardrobe = WardrobeService.Of(rig.Engine);
        rig.App.Await(wardrobe.PreloadAsync("torvin_top_casual"), 60);
        var pictures = ImageCache.CachedCount;
        rig.Choose(MainSceneRig.Dovran);
        rig.App.Await(game.StartChatFromCharacterSelector("dovran"), 60);
        Assert.True(wardrobe.IsCached("torvin_top_casual"));
        // At least as many, not equal, since the new companion's header picture may have joined
        // the cache.
        Assert.True(ImageCache.CachedCount >= pictures);
    }

    /// <summary>
    /// Skips SetupActiveCharacter, so the manager holds the character but the controller was never
    /// given it; the clean-up must still reach it.
    /// </summary>
    [Fact]
    public void The_call_flow_clean_up_releases_a_loaded_character_that_was_never_set_up()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        rig.App.Await(rig.Manager.LoadCharacter(), 120);
        var loaded = rig.Manager.currentCharacter!;

        rig.App.Await(rig.Game.CleanupLoadedCharacterForCallFlow());
        rig.App.Host.RunFrame();

        Assert.False(loaded.IsAlive);
        Assert.Null(rig.Manager.currentCharacter);
        Assert.Equal(0, ResourceDownloader.Delivery(rig.App.Services).InstanceCount);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so the wait has to surface the set-up's own exception
    /// and not an AggregateException around it.
    /// </summary>
    [Fact]
    public void A_set_up_without_a_loaded_character_or_without_a_body_mesh_fails()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        Assert.Throws<InvalidOperationException>(() => rig.App.Await(rig.Game.SetupActiveCharacter("dovran")));

        rig.App.Await(rig.Manager.LoadCharacter(), 120);
        // Destroyed at once, so the mesh is already missing when the set-up looks for it.
        rig.Manager.currentCharacter!.FindDescendant(GamePlay.BodyMeshName)!.DestroyNow();
        var e = Assert.Throws<InvalidOperationException>(() => rig.App.Await(rig.Game.SetupActiveCharacter("dovran")));
        Assert.Contains(GamePlay.BodyMeshName, e.Message);
    }

    [Fact]
    public void The_view_button_toggles_between_the_full_and_the_half_body_camera()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        var full = VirtualCamera.Find(rig.Engine, GamePlay.FullBodyCameraName)!;
        var half = VirtualCamera.Find(rig.Engine, GamePlay.HalfBodyCameraName)!;
        // Switched off first, so the click also has to turn the half-body camera's object back on.
        half.Owner.SetActive(false);
        var view = rig.Game.viewButton!;
        // Every ancestor is opened too, because an element under a hidden parent gets no layout
        // and so no bounds to tap.
        for (var e = view; e is not null; e = e.Parent) e.Style.Display = Tavu.Engine.UI.DisplayStyle.Flex;   // shown as in a call
        rig.App.Host.RunFrames(2);

        Click(rig, view);
        Assert.True(rig.Game.isFullBodyCam);
        Assert.True(half.Owner.ActiveSelf);
        // The camera with the higher priority wins: 10 against 5 picks the full body, and the
        // second click swaps the numbers.
        Assert.Equal((10, 5), (full.Priority, half.Priority));
        Click(rig, view);
        Assert.False(rig.Game.isFullBodyCam);
        Assert.Equal((5, 10), (full.Priority, half.Priority));
        rig.App.Host.RunFrames(120);
        Assert.True(half.IsLive);

        full.Owner.DestroyNow();
        rig.Game.SwitchToFullBody();                 // without both cameras nothing changes
        Assert.False(rig.Game.isFullBodyCam);
        Assert.Equal(10, half.Priority);
    }

    /// <summary>
    /// Taps the centre of the element's laid-out bounds (X 20 and width 40 give 40), so the element
    /// must be visible and laid out before the call.
    /// </summary>
    static void Click(MainSceneRig rig, Tavu.Engine.UI.Element element)
    {
        var r = element.WorldBound;
        rig.App.Host.Tap(r.X + r.Width / 2, r.Y + r.Height / 2);
        rig.App.Host.RunFrames(2);
    }

    [Fact]
    public void A_directory_update_redraws_the_header_only_for_the_active_companion()
    {
        using var rig = new MainSceneRig(MainSceneRig.Dovran);
        var avatar = rig.Game.characterAvatar!;
        rig.App.RunUntil(() => avatar.Style.BackgroundImage is not null, 60);
        // Clearing the picture makes a redraw visible: it stays null until the header is drawn
        // again.
        avatar.Style.BackgroundImage = null;

        rig.App.Await(TavuDirectoryService.Instance.FetchDetailAsync(MainSceneRig.Lirra), 60);
        // Gives a mistaken redraw for the other companion time to appear before the null check.
        rig.App.Host.RunFrames(30);
        Assert.Null(avatar.Style.BackgroundImage);

        rig.App.Storage.SetString(TavuDirectoryService.DetailCacheKey(MainSceneRig.Dovran), "");   // so the fetch counts as a change
        rig.App.Await(TavuDirectoryService.Instance.FetchDetailAsync(MainSceneRig.Dovran), 60);
        // No assert follows: the picture coming back within the wait is the check.
        rig.App.RunUntil(() => avatar.Style.BackgroundImage is not null, 60);
    }
}
