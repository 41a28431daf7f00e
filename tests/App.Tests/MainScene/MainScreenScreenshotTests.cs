using System.Text.Json;
using System.Text.Json.Nodes;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.LocalBackend;
using Tavu.App.Tests.Character.Outfits;
using Tavu.Engine.UI;
using TavuUI;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.MainScene;

/// <summary>The app itself in its window under Xvfb, on a data folder signed in to the demo account: the main
/// screen over the live activity, and the same with the low-energy modal after a tap on the call button. The
/// pictures are taken in-process against a backend whose clock stands still, with the activity's video held on
/// one frame: the app's own run shows the hour's activity at the wall-clock time.</summary>
[Collection("scene-window")]
public class MainScreenScreenshotTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-main-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>Signs the demo account in on the data folder's own backend, with Dovran chosen.</summary>
    void SignIn(float energy)
    {
        using var app = new AppHarness("", _dir);
        app.Initialize();
        var result = app.Await(app.Auth.Login(BackendOptions.DefaultDemoEmail, BackendOptions.DefaultDemoPassword), 120);
        Assert.True(result.user is not null, result.errorMessage);
        app.Await(app.Auth.GetUserInfo());
        app.Storage.SetLong(LSKey.SelectedCharacterID, MainSceneRig.Dovran);
        app.Storage.SetFloat(LSKey.EnergyPoints, energy);
    }

    static List<string> ShownNames(string dump) =>
        JsonNode.Parse(File.ReadAllText(dump))!["elements"]!.AsArray()
            .Where(e => e!["visible"]!.GetValue<bool>() && e["name"] is { } n && n.GetValue<string>() != "")
            .Select(e => e!["name"]!.GetValue<string>()).ToList();

    [SkippableFact, Trait("kind", "screenshot")]
    public void The_main_screen_over_the_scene_and_its_low_energy_modal()
    {
        Requires.Display();
        SignIn(energy: 2400);
        var dump = Path.Combine(_dir, "ui.json");
        // The moments badge is the start sequence's last drawing; a second more lets the header picture settle.
        var script = Path.Combine(_dir, "main.txt");
        File.WriteAllText(script, "at 0 wait-name moments-button-badge 90\nat 1.2 quit\n");
        Assert.Equal(0, Program.Main(["--data-dir", _dir, "--seconds", "120", "--script", script, "--dump-ui", dump]));
        Assert.Equal("MainCharacter", JsonNode.Parse(File.ReadAllText(dump))!["scene"]!.GetValue<string>());
        var shown = ShownNames(dump);
        foreach (var name in new[] { "call", "message-button", "moments-button", "memory-button", "profile-button", "roleplay-button",
                     "character-switch-button", "energy-ring-progress", "character-avatar" })
            Assert.Contains(name, shown);
        Assert.Contains("activity-text", shown);
        using (var scene = new WindowScene(MainSceneRig.Dovran, demoAccount: true, energy: 2400))
        {
            scene.RunUntil(() => scene.Game.momentsButtonBadge!.Style.Display == DisplayStyle.Flex, 90);
            scene.HoldLiveVideo();
            scene.Settle(64);
            scene.Shoot("main-screen.png");
        }

        SignIn(energy: 0);
        File.WriteAllText(script, "at 0 wait-name moments-button-badge 90\nat 1 tap-name call\nat 0 wait-name modal-title 10\nat 1.2 quit\n");
        Assert.Equal(0, Program.Main(["--data-dir", _dir, "--seconds", "120", "--script", script, "--dump-ui", dump]));
        Assert.Contains("modal-title", ShownNames(dump));
        using (var scene = new WindowScene(MainSceneRig.Dovran, demoAccount: true, energy: 0))
        {
            scene.RunUntil(() => scene.Game.momentsButtonBadge!.Style.Display == DisplayStyle.Flex, 90);
            scene.HoldLiveVideo();
            scene.Await(scene.Game.OnCallButtonClicked());
            scene.Settle(64);
            Assert.True(ModalPresenter.Instance!.IsShown);
            scene.Shoot("main-screen-low-energy.png");
        }
    }
}
