using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Character.Outfits;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

/// <summary>What lies over the scene, in the window under Xvfb: in a call the typing bar with a line being typed
/// under the caption of the last one and the server's modal with the helpline button; over the main screen the
/// disclosure toast and the ice-breaker panel for the demo account marked for the disclosure, with the live
/// activity held on one frame.</summary>
[Collection("scene-window")]
public class OverSceneScreenshotTests
{
    [SkippableFact, Trait("kind", "screenshot")]
    public void The_typing_bar_over_the_scene_in_a_call_and_the_server_modal()
    {
        Requires.Display();
        using var scene = new WindowScene(MainSceneRig.Dovran);
        scene.SetUpCharacter();
        var game = scene.Game;
        game.updateButtonsToCallState();
        var bar = game.keyboardInputController!;
        bar.OpenKeyboard();
        Assert.True(game.isFullBodyCam);
        game.SetDisplayText("How was your day?");
        bar.inputField!.Value = "Tell me about the park";
        bar.inputField.SelectRange(bar.inputField.Value.Length, bar.inputField.Value.Length);
        // The heart beats on from its own start: the same phase in every picture.
        HeartBeatIconPulse.Find(scene.Engine)?.StartHeartbeat();
        scene.Pose();
        Assert.True(bar.inputField.IsFocused);
        scene.Shoot("typing-bar.png");

        bar.CloseKeyboard();
        game.SetDisplayText("");
        QuickCommunication.ShowModal(new ShowModalEventData
        {
            title = "You are <b>not alone</b>",
            body = "If things feel heavy right now, people at a helpline are ready to listen, any time of day.",
            primary_button_text = "Find a helpline", primary_button_id = QuickCommunication.SuicidalSupportButtonId,
            secondary_button_text = "Not now", secondary_button_id = "dismiss",
            modal_type = "wellbeing_check",
        });
        HeartBeatIconPulse.Find(scene.Engine)?.StartHeartbeat();
        scene.Pose();
        Assert.True(ModalPresenter.Instance!.IsShown);
        scene.Shoot("server-modal.png");
    }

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
