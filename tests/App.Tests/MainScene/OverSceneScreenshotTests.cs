using Tavu.App.MainScene;
using Tavu.App.Tests.Character.Outfits;
using Tavu.Tests.Shared;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

/// <summary>What lies over the scene in a call, in the window under Xvfb: the typing bar with a line being typed
/// under the caption of the last one, and the server's modal with the helpline button.</summary>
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
}
