using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

/// <summary>The server's modal and its actions on the character, sent by the in-process backend over the real
/// socket to the main scene on the headless host.</summary>
public class ServerActionTests(CharacterBackendFixture backend) : IClassFixture<CharacterBackendFixture>
{
    const string Helpline = QuickCommunication.SuicidalSupportButtonId;

    // Every case: the labels and ids the server sends, the button pressed, whether the helpline page opens.
    public static TheoryData<string?, string?, string?, string?, string, bool> Buttons => new()
    {
        { "Find help", Helpline, "Not now", "dismiss", "modal-primary-button", true },
        { "Find help", Helpline, "Not now", "dismiss", "modal-secondary-button", false },
        { "Got it", "ok", null, null, "modal-primary-button", false },
        { null, null, "Talk to someone", Helpline, "modal-secondary-button", true },
        { "Find help", Helpline, "Not now", "dismiss", "modal-close", false },
        { null, null, null, null, "modal-close", false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_server_modal_shows_its_texts_and_buttons_and_each_button_closes_it(
        string? primary, string? primaryId, string? secondary, string? secondaryId, string pressed, bool opensHelpline)
    {
        using var scene = new MainSceneRig(backend);
        var host = new FakeWebViewHost();
        WebPresenter.Use(scene.Engine, host);
        // The server's dialog takes the place of one already shown.
        scene.Game.showLowEnergyModal();
        Assert.True(scene.Modal.IsShown);

        scene.Emit("show_modal", new
        {
            title = "Are you <b>okay</b>?", body = "We are here for you.", modal_type = "wellbeing",
            primary_button_text = primary, primary_button_id = primaryId,
            secondary_button_text = secondary, secondary_button_id = secondaryId,
        });
        scene.App.RunUntil(() => scene.Text("modal-body") == "We are here for you.");
        Assert.Equal(ModalPresenter.ToPinkTags("Are you <b>okay</b>?"), scene.Text("modal-title"));
        Assert.Equal(primary is not null, scene.Displayed("modal-primary-button"));
        Assert.Equal(secondary is not null, scene.Displayed("modal-secondary-button"));
        scene.App.Host.RunFrames(40);

        scene.Tap(pressed);
        Assert.False(scene.Modal.IsShown);
        Assert.Equal(opensHelpline ? 1 : 0, host.Opened.Count);
        if (opensHelpline) Assert.Equal(scene.App.Services.Settings.HelplinePageUrl, host.Opened[0].Url);
    }

    // The helpline setting as configured, and the page the button opens (null: none).
    public static TheoryData<string, string?> HelplinePages => new()
    {
        { "https://help.example.org/lines?lang=en", "https://help.example.org/lines?lang=en" },
        // Not a web page: the view is not opened with it.
        { "wss://127.0.0.1:9/helpline", null },
        // Refused by the settings, which keep the backend's own page.
        { "file:///etc/passwd", "{backend}/pages/helpline" },
        { "javascript:alert(1)", "{backend}/pages/helpline" },
    };

    [Theory]
    [MemberData(nameof(HelplinePages))]
    public void The_helpline_button_opens_only_a_web_page(string configured, string? opened)
    {
        using var scene = new MainSceneRig(backend, configure: s => s.HelplinePageUrl = configured);
        var host = new FakeWebViewHost();
        WebPresenter.Use(scene.Engine, host);
        QuickCommunication.ShowModal(new ShowModalEventData { title = "t", body = "b", primary_button_text = "Find help", primary_button_id = Helpline });
        scene.App.Host.RunFrames(40);
        scene.Tap("modal-primary-button");
        Assert.False(scene.Modal.IsShown);
        Assert.Equal(opened?.Replace("{backend}", backend.BaseUrl.TrimEnd('/')), host.Opened.SingleOrDefault()?.Url);
    }

    [Fact]
    public void Change_cloth_shows_and_hides_the_cloth_part_of_the_set_up_character_only()
    {
        using var scene = new MainSceneRig(backend);
        var game = scene.Game;
        int barrier = 0;
        // The socket keeps the order: once an energy sent after an action shows, the action has been handled.
        void Send(object? action)
        {
            scene.Emit("action", action);
            float energy = 1000 + ++barrier;
            scene.Emit("energy_update", new { energy_points = energy });
            scene.App.RunUntil(() => game.energy_points == energy);
        }
        object Cloth(int? id, string name = ActionPerformer.ChangeCloth) => new { name, arguments = new { cloth_id = id } };

        // No character set up: the action is logged and does nothing.
        Send(Cloth(3));
        Assert.Equal(1, scene.Count(LoggerEvent.error_parsing_character_action_payload));

        var manager = CharacterManager.Instance!;
        scene.App.Await(manager.LoadCharacter(), 120);
        scene.App.Await(game.SetupActiveCharacter(manager.GetActiveCharacterAssetName()), 60);
        var character = game.character!;
        var cloth = character.FindChild(ActionPerformer.ClothChildName)!;
        Assert.NotNull(game.actionPerformer);

        // Each action with the cloth part's state it leaves, and whether it counts as a failure.
        var cases = new (object? Action, bool? Shown, bool Logged)[]
        {
            (Cloth(0), false, false),
            (Cloth(null), false, false),
            (Cloth(3), true, false),
            (Cloth(0, "wave"), true, false),
            (new { name = ActionPerformer.ChangeCloth }, true, false),
            (Cloth(-1), true, false),
            (Cloth(0), false, false),
            ("lots", false, true),
            (new { name = ActionPerformer.ChangeCloth, arguments = new { cloth_id = "3" } }, false, true),
            (null, false, true),
        };
        int logged = 1;
        foreach (var (action, shown, failure) in cases)
        {
            Send(action);
            if (failure) logged++;
            Assert.Equal(shown, cloth.ActiveSelf);
            Assert.Equal(logged, scene.Count(LoggerEvent.error_parsing_character_action_payload));
        }
        Assert.True(character.ActiveSelf);

        // Released with the call's clean-up: the performer goes with it and an action is only logged.
        scene.App.Await(game.CleanupLoadedCharacterForCallFlow());
        Assert.Null(game.actionPerformer);
        Send(Cloth(3));
        Assert.Equal(logged + 1, scene.Count(LoggerEvent.error_parsing_character_action_payload));
    }
}
