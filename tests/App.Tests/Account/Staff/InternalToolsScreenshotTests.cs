using System.Text.Json.Nodes;
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.Core;
using Tavu.LocalBackend;
using Tavu.Tests.Shared;
using Tavu.App.Tests.Character.Outfits;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.Account.Staff;

/// <summary>Pictures of the internal tools: the menu and the stored-value editor over the pastel wallpaper,
/// and the inspector's panel over the main scene in the window.</summary>
public class InternalToolsScreenshotTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    static void Save(ProfileRig rig, string name)
    {
        rig.Settle(0.3);
        Assert.True(rig.App.Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Raster);
    }

    [Fact, Trait("kind", "screenshot")]
    public void The_menu_the_stored_values_and_an_editor()
    {
        using var rig = StaffRig.Create(backend, s => s.LocalAddress = "127.0.0.1");
        rig.Storage.SetBool(LSKey.UseLocalSocketServer, true);
        rig.Storage.SetString(LSKey.WebChatHostOverride, "https://tunnel.example.com");
        rig.Storage.SetString(LSKey.UserName, "Mika");
        rig.Storage.SetString(LSKey.language, "english");
        rig.Storage.SetString(LSKey.UserEmail, "mika@tavu.local");
        rig.Storage.SetFloat(LSKey.EnergyPoints, 3650);
        rig.OpenMenu();
        Save(rig, "internal-tools-menu.png");

        rig.Push<StoredValuesBrowserController>("stored-values-row");
        Save(rig, "internal-stored-values.png");

        rig.Push<StoredValueEditorController>("value-" + LSKey.UserName);
        Save(rig, "internal-stored-value-editor.png");
    }
}

/// <summary>The app in its window under Xvfb, signed in to the demo account as a staff account: the inspector
/// switched on from the internal tools, the tools closed, and the panel over the main scene.</summary>
[Collection("scene-window")]
public class InspectorWindowScreenshotTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-inspector-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableFact, Trait("kind", "screenshot")]
    public void The_inspector_over_the_main_scene()
    {
        Requires.Display();
        string userId;
        using (var app = new AppHarness("", _dir))
        {
            app.Initialize();
            var result = app.Await(app.Auth.Login(BackendOptions.DefaultDemoEmail, BackendOptions.DefaultDemoPassword), 120);
            Assert.True(result.user is not null, result.errorMessage);
            app.Await(app.Auth.GetUserInfo());
            app.Storage.SetLong(LSKey.SelectedCharacterID, MainSceneRig.Dovran);
            app.Storage.SetFloat(LSKey.EnergyPoints, 2400);
            userId = app.Storage.GetString(LSKey.TavuUserID)!;
        }
        var dump = Path.Combine(_dir, "ui.json");
        var script = Path.Combine(_dir, "inspector.txt");
        // The first switch of the menu is the inspector's; the panel's figures come half a second after it shows.
        File.WriteAllText(script, "at 0 wait-name moments-button-badge 90\nat 1 tap-name profile-button\n" +
            "at 0 wait-name internal-settings-row 10\nat 0.6 tap-name internal-settings-row\nat 0 wait-name inspector-row 10\n" +
            "at 0.6 tap-name toggle-track\nat 1 tap-name back-button\nat 1.2 tap-name close-button\n" +
            "at 2.2 quit\n");
        // A flag, not the process environment, which apps other tests start at the same time would read too.
        Assert.Equal(0, Program.Main(["--data-dir", _dir, "--seconds", "120", "--script", script, "--dump-ui", dump,
            "--setting", $"{nameof(TavuSettings.InternalAccountIds)}={userId}"]));
        var shown = JsonNode.Parse(File.ReadAllText(dump))!["elements"]!.AsArray()
            .Where(e => e!["visible"]!.GetValue<bool>()).Select(e => e!["text"]?.GetValue<string>() ?? "").ToList();
        Assert.Contains(shown, t => t.StartsWith("FPS: ", StringComparison.Ordinal) && t != "FPS: --");
        Assert.Contains(shown, t => t.StartsWith("Memory: ", StringComparison.Ordinal) && t.EndsWith(" MB", StringComparison.Ordinal));
        Assert.Null(JsonNode.Parse(File.ReadAllText(dump))!["elements"]!.AsArray().FirstOrDefault(e => e!["name"]?.GetValue<string>() == "internal-tools-screen"));
        // The picture is taken in-process: the app's own run shows the live activity's moving video and the
        // wall-clock time behind the panel. Here the backend's clock stands still and the video holds one frame.
        using var scene = new WindowScene(MainSceneRig.Dovran, demoAccount: true, energy: 2400);
        scene.RunUntil(() => scene.Game.momentsButtonBadge!.Style.Display == DisplayStyle.Flex, 90);
        scene.HoldLiveVideo();
        var inspector = RuntimeInspector.Instance;
        inspector.MemoryBytes = () => 25_795_379;
        inspector.Show();
        scene.Settle(64);
        scene.Shoot("internal-inspector-main-scene.png");
    }
}
