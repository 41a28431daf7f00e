using Tavu.App.Character;
using Tavu.App.Tests.Character.Scene;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Character.Outfits;

/// <summary>Outfits and the live activity in the window: the home screen over the activity's video, the outfit
/// switcher sheet during a call, and the companion in two outfits of the catalog.</summary>
[Collection("scene-window")]
public class OutfitScreenshotTests
{
    [SkippableFact, Trait("kind", "screenshot")]
    public void The_live_activity_behind_the_home_screen()
    {
        Requires.Display();
        Requires.Tool("ffmpeg");
        using var scene = new WindowScene(MainSceneRig.Lirra);
        scene.RunUntil(() => scene.Game.characterAvatar?.Style.BackgroundImage is not null, 60);
        scene.HoldLiveVideo();
        scene.Settle(30);
        Assert.Equal("12:00pm · Out for a walk in the park", scene.Game.activityTextLabel!.Text);
        scene.Shoot("main-screen-live-activity.png");
    }

    [SkippableFact, Trait("kind", "screenshot")]
    public void The_outfit_switcher_sheet_and_the_companion_in_two_outfits()
    {
        Requires.Display();
        using var scene = new WindowScene(MainSceneRig.Lirra);
        var character = scene.SetUpCharacter();
        var sheet = scene.Game.switchOutfitUIController!;
        scene.Game.SwitchToFullBody();
        // The activity's outfit (winter) is worn: taken off first, since casual names neither the hat nor the
        // coat. The sheet frames the outfit chosen last.
        var catalog = scene.Await(OutfitCatalog.GetOutfits(MainSceneRig.Lirra));
        scene.Await(scene.Game.clothingManager!.ChangeSceneAsync(character, catalog.Single(o => o.id == "none")), 60);
        scene.Await(scene.Game.clothingManager!.ChangeSceneAsync(character, catalog.Single(o => o.id == "lirra_casual")), 120);

        sheet.Show();
        scene.Await(sheet.Populating!, 30);
        scene.RunUntil(() => sheet.OutfitCards.Values.All(c => c.Q("outfit-card-thumbnail")!.Style.BackgroundImage is not null
            || c == sheet.OutfitCards["none"]), 30);
        scene.Pose();
        scene.Shoot("main-scene-outfit-switcher.png");
        sheet.Sheet!.Dismiss();
        scene.RunUntil(() => !scene.Game.disableInteraction);
        scene.Pose();
        scene.Shoot("main-scene-lirra-outfit-casual.png");

        scene.Await(scene.Game.clothingManager!.ChangeSceneAsync(character, catalog.Single(o => o.id == "lirra_winter")), 120);
        var background = scene.Engine.FindObject("Background", includeInactive: true)!;
        scene.Pose();
        Assert.NotNull(background.Get<BackgroundPicture>()?.Texture);
        scene.Shoot("main-scene-lirra-outfit-winter.png");
    }
}
