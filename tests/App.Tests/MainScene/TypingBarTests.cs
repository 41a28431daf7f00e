using System.Text.Json;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.MainScene;

/// <summary>The typing bar in a running call on the headless host, against the in-process backend over the real
/// socket: what it does to the microphone and the camera, what a typed line sends and what answers it.</summary>
public class TypingBarTests(CharacterBackendFixture backend) : IClassFixture<CharacterBackendFixture>
{
    static CallRig CallWithFirstReplyHeard(BackendFixture backend)
    {
        var rig = new CallRig(backend);
        rig.StartCall();
        rig.RunPacedUntil(() => !rig.Game.waitingServerResponseFromOnboardingCallPage);
        // The options sheet has slid away: nothing lies over the call controls.
        rig.Scene.App.RunUntil(() => rig.Scene.Root.Q("bottom-sheet-overlay") is null);
        return rig;
    }

    static KeyboardInputController Bar(CallRig rig) => rig.Game.keyboardInputController!;

    [Fact]
    public void Closing_the_bar_gives_back_the_microphone_as_it_was_and_the_end_of_a_call_leaves_it_alone()
    {
        using var rig = CallWithFirstReplyHeard(backend);
        var game = rig.Game;
        var bar = Bar(rig);
        var scene = rig.Scene;

        foreach (var mutedBefore in new[] { false, true, false })
        {
            if (game.isMuted != mutedBefore) scene.Tap("mute-button");
            Assert.Equal(mutedBefore, game.isMuted);
            game.SwitchToHalfBody();

            scene.Tap("keyboard-button");
            Assert.True(scene.Displayed(KeyboardInputController.ContainerName));
            Assert.True(bar.inputField!.IsFocused);
            Assert.True(game.isMuted);
            Assert.True(game.isFullBodyCam);
            // Opening twice changes nothing: closing still gives back the state from before the first opening.
            bar.OpenKeyboard();

            scene.Tap(KeyboardInputController.CloseButtonName);
            Assert.False(scene.Displayed(KeyboardInputController.ContainerName));
            Assert.False(bar.inputField.IsFocused);
            Assert.Equal(mutedBefore, game.isMuted);
            Assert.Equal(mutedBefore ? "" : GamePlay.ListeningCaption, scene.Text("display-text"));
            Assert.False(game.isFullBodyCam);
        }
        Assert.Equal(3, scene.Count(LoggerEvent.keyboard_button_clicked));

        // A call ended with the bar open (the bar covers the call button: the silence timer, say) hides the bar
        // and starts no listening on the way out.
        scene.Tap("keyboard-button");
        Assert.True(game.isMuted);
        scene.App.Await(game.ExitCallState());
        Assert.Null(game.character);
        Assert.False(bar.isKeyboardOpen);
        Assert.False(scene.Displayed(KeyboardInputController.ContainerName));
        Assert.True(game.isMuted);
        Assert.False(rig.Voice.IsListening);
    }

    [Fact]
    public void A_typed_line_goes_out_as_a_spoken_turn_shows_as_the_caption_and_is_answered_aloud()
    {
        using var wire = new Wire(backend);
        using var rig = CallWithFirstReplyHeard(backend);
        wire.Follow(rig.Scene.App.Auth.GetUserAuthID()!);
        var game = rig.Game;
        var bar = Bar(rig);
        var scene = rig.Scene;
        rig.RunPacedUntil(() => !game.IsReplyQueueRunning && game.audioFileQueue.Count == 0);
        scene.Tap("keyboard-button");
        var field = bar.inputField!;
        Assert.Equal(KeyboardInputController.Placeholder, field.PlaceholderText);
        List<JsonElement> Typed() => wire.Of("message").Where(m => !m.GetProperty("is_body_interaction").GetBoolean()).ToList();

        // Blanks send nothing and stay in the field.
        scene.App.Host.Type("   ");
        scene.App.Host.RunFrame();
        scene.Tap(KeyboardInputController.SendButtonName);
        Assert.Equal("   ", field.Value);
        Assert.True(field.IsFocused);

        // A press elsewhere on the screen leaves the focus in the field.
        scene.App.Host.PointerDown(8, 8);
        scene.App.Host.RunFrame();
        scene.App.Host.PointerUp(8, 8);
        scene.App.Host.RunFrames(2);
        Assert.True(field.IsFocused);

        var played = game.LastReplyTimings.ChunksPlayed;
        scene.App.Host.Type(" how was your day?  ");
        scene.App.Host.RunFrame();
        scene.Tap(KeyboardInputController.SendButtonName);
        Assert.Equal("", field.Value);
        Assert.True(field.IsFocused);
        Assert.Equal("how was your day?", scene.Text("display-text"));
        scene.App.RunUntil(() => Typed().Count == 1);
        var sent = Typed().Single();
        Assert.Equal(["message", "client_mid", "is_body_interaction", "body_part_name", "action"], sent.EnumerateObject().Select(p => p.Name));
        Assert.Equal("how was your day?", sent.GetProperty("message").GetString());
        Assert.StartsWith(scene.UserId + ".", sent.GetProperty("client_mid").GetString());
        Assert.Equal(JsonValueKind.Null, sent.GetProperty("body_part_name").ValueKind);
        Assert.Equal(JsonValueKind.Null, sent.GetProperty("action").ValueKind);

        // The companion answers aloud while the microphone stays muted under the bar.
        rig.RunPacedUntil(() => game.LastReplyTimings.ChunksPlayed > played);
        Assert.True(game.isMuted);
        Assert.False(rig.Voice.IsListening);
        Assert.True(bar.isKeyboardOpen);
    }

    [Fact]
    public void The_bar_follows_the_keyboard_and_keeps_the_caption_above_itself()
    {
        using var rig = CallWithFirstReplyHeard(backend);
        var bar = Bar(rig);
        var scene = rig.Scene;
        var caption = scene.E("display-text-container");
        var container = scene.E(KeyboardInputController.ContainerName);
        int keyboard = 0;
        bar.KeyboardHeightSource = () => keyboard;
        scene.Tap("keyboard-button");
        scene.App.Host.RunFrames(2);
        var screen = scene.Doc.ScreenSize.Y;
        var rootHeight = scene.Root.LayoutRect.Height;
        Assert.Equal(rootHeight, container.LayoutRect.YMax, 0.5f);

        // Pixels of the screen become units of the root: a keyboard of half the screen lifts the bar by half the root.
        keyboard = (int)(screen / 2);
        scene.App.Host.RunFrames(2);
        var lifted = keyboard / screen * rootHeight;
        Assert.Equal(lifted, container.Style.Bottom!.Value.Value, 0.01f);
        Assert.Equal(lifted, caption.Style.MarginBottom!.Value.Value, 0.01f);
        Assert.Equal(rootHeight - lifted, container.LayoutRect.YMax, 0.5f);

        // Lifted over the body, the bar keeps its presses from the character behind it.
        int touches = 0;
        rig.Game.OnRaycastHit += (_, _, _) => touches++;
        foreach (var name in new[] { KeyboardInputController.InputFieldName, KeyboardInputController.SendButtonName, KeyboardInputController.ContainerName })
        {
            scene.Tap(name);
            scene.App.Host.RunFrames(20);
        }
        Assert.Equal(0, touches);

        // The keyboard hides while the bar stays open: the bar drops to the bottom with the caption just above it.
        keyboard = 0;
        scene.App.Host.RunFrames(2);
        Assert.Equal(0, container.Style.Bottom!.Value.Value);
        Assert.Equal(container.LayoutRect.Height, caption.Style.MarginBottom!.Value.Value, 0.01f);

        // Closing gives the caption its first laid-out margin; a keyboard of the same height lifts the bar again.
        keyboard = (int)(screen / 2);
        scene.App.Host.RunFrames(2);
        scene.Tap(KeyboardInputController.CloseButtonName);
        Assert.Equal(0, caption.Style.MarginBottom!.Value.Value);
        Assert.Equal(0, container.Style.Bottom!.Value.Value);
        scene.Tap("keyboard-button");
        scene.App.Host.RunFrames(2);
        Assert.Equal(lifted, container.Style.Bottom!.Value.Value, 0.01f);
    }
}
