using Tavu.App.Features;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.App.Tests.Foundation;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Features.Roleplay;

/// <summary>Pictures of the roleplay stack over the main scene, compared with docs/screenshots/.</summary>
public class RoleplayScreenshotTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static void Save(RoleplayRig rig, string name)
    {
        rig.Settle(0.4);
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Raster);
    }

    [Fact, Trait("kind", "screenshot")]
    public void The_list_a_preview_and_the_create_form()
    {
        using var rig = new RoleplayRig(backend);
        // The headless host draws no 3D scene; the pastel wallpaper stands in behind the blur, as on the profile's pictures.
        // The live activity behind (its video and line) changes with the backend's hour, so it is closed and hidden.
        rig.Scene.Game._liveVideoSceneManager!.CloseVideoScene();
        rig.Scene.Game.activityTextContainer!.Style.Display = DisplayStyle.None;
        rig.Scene.Root.Style.BackgroundImage = rig.App.Engine.Resources.Load<Texture>("Images/wallpaper");
        rig.Scene.Root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        var list = rig.OpenList();
        var cards = list.Grid.Children.Skip(1).Select(c => (TavuUI.Roleplay.UIRoleplayCard)c.Children.Single()).ToList();
        rig.App.RunUntil(() => cards.All(c => c.ImageContainer.Style.BackgroundImage is { IsNone: false }));
        Save(rig, "roleplay-list.png");

        rig.Tap(cards[0]);
        rig.Settle();
        var detail = (RoleplayDetailController)rig.Top;
        rig.App.Await(detail.ButtonCheck!);
        rig.App.RunUntil(() => detail.BackgroundImage.Style.BackgroundImage is { IsNone: false });
        Save(rig, "roleplay-preview.png");
        rig.Tap(detail.ActionButton);
        rig.App.RunUntil(() => detail.CurrentStep == RoleplayDetailController.FlowStep.TavuRole && !detail.IsTransitioning);
        Save(rig, "roleplay-preview-role.png");
        rig.Nav.PopViewController();
        rig.Settle();

        list.OnCreateRoleplayClicked();
        rig.Settle();
        Save(rig, "roleplay-create-form.png");
    }
}
