using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Character.Outfits;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

/// <summary>The disclosure toast and the ice-breaker panel over the main screen, in the window under Xvfb, for the
/// demo account marked for the disclosure, with the live activity held on one frame.</summary>
[Collection("scene-window")]
public class OverTheSceneScreenshotTests
{
    [SkippableFact, Trait("kind", "screenshot")]
    public void The_disclosure_toast_and_the_ice_breaker_panel()
    {
        Requires.Display();
        using var scene = new WindowScene(MainSceneRig.Dovran, demoAccount: true, energy: 2400,
            beforeScene: s => s.Storage.SetBool(LSKey.IsNYUser, true));
        var disclosure = NYDisclosureController.Of(scene.Engine);
        scene.RunUntil(() => disclosure.IsStartedForSignedInUser && scene.Game.momentsButtonBadge!.Style.Display == DisplayStyle.Flex, 90);
        scene.HoldLiveVideo();
        // Shown again once the picture stands still, so the shot falls inside the toast's six seconds.
        Assert.True(disclosure.ShowDisclosureToast("3h"));
        scene.Settle(64);
        Assert.Equal(NYDisclosure.For("dovran").ToUpperInvariant(), ToastPresenter.Instance!.Current!.Q<Label>("toast-label")!.Text);
        scene.Shoot("disclosure-toast.png");

        ToastPresenter.Instance.DismissImmediate();
        scene.Await(scene.Game.iceBreakerManager!.AsyncFetchAndShowIceBreaker());
        scene.Settle(64);
        Assert.Equal(DisplayStyle.Flex, scene.Game.Root!.Q("ice-breaker-container")!.Style.Display);
        scene.Shoot("ice-breakers.png");
    }
}
