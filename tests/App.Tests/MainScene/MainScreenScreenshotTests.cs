using System.Text.Json;
using System.Text.Json.Nodes;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.LocalBackend;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.MainScene;

/// <summary>The app itself in its window under Xvfb, on a data folder signed in to the demo account: the main
/// screen over the 3D scene, and the same with the low-energy modal after a tap on the call button.</summary>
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
        var shot = Screenshots.PathFor("main-screen.png");
        var dump = Path.Combine(_dir, "ui.json");
        // The moments badge is the start sequence's last drawing; a second more lets the header picture settle.
        var script = Path.Combine(_dir, "main.txt");
        File.WriteAllText(script, $"at 0 wait-name moments-button-badge 90\nat 1 screenshot {shot}\nat 1.2 quit\n");
        Assert.Equal(0, Program.Main(["--data-dir", _dir, "--seconds", "120", "--script", script, "--dump-ui", dump]));
        Assert.Equal("MainCharacter", JsonNode.Parse(File.ReadAllText(dump))!["scene"]!.GetValue<string>());
        var shown = ShownNames(dump);
        foreach (var name in new[] { "call", "message-button", "moments-button", "memory-button", "profile-button", "roleplay-button",
                     "character-switch-button", "energy-ring-progress", "character-avatar" })
            Assert.Contains(name, shown);
        Screenshots.Match("main-screen.png", Screenshots.Window);

        SignIn(energy: 0);
        var lowShot = Screenshots.PathFor("main-screen-low-energy.png");
        File.WriteAllText(script, "at 0 wait-name moments-button-badge 90\nat 1 tap-name call\nat 0 wait-name modal-title 10\n" +
            $"at 1 screenshot {lowShot}\nat 1.2 quit\n");
        Assert.Equal(0, Program.Main(["--data-dir", _dir, "--seconds", "120", "--script", script, "--dump-ui", dump]));
        Assert.Contains("modal-title", ShownNames(dump));
        Screenshots.Match("main-screen-low-energy.png", Screenshots.Window);
    }
}
