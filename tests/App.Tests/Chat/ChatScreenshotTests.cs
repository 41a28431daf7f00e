using System.Text.Json.Nodes;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.LocalBackend;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Chat;

/// <summary>The app in its window under Xvfb on a data folder signed in to the demo account: the chat opened from
/// the main screen on the demo history (a system line, text and a picture), and its composer with a line typed
/// over the companion's suggested replies.</summary>
[Collection("scene-window")]
public class ChatScreenshotTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-chat-").FullName;
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [SkippableFact, Trait("kind", "screenshot")]
    public void The_chat_thread_and_its_composer_with_suggested_replies()
    {
        Requires.Display();
        using (var app = new AppHarness("", _dir))
        {
            app.Initialize();
            var result = app.Await(app.Auth.Login(BackendOptions.DefaultDemoEmail, BackendOptions.DefaultDemoPassword), 120);
            Assert.True(result.user is not null, result.errorMessage);
            app.Await(app.Auth.GetUserInfo());
            app.Storage.SetLong(LSKey.SelectedCharacterID, MainSceneRig.Dovran);
            app.Storage.SetFloat(LSKey.EnergyPoints, 2400);
        }
        var thread = Screenshots.PathFor("chat-thread.png");
        var composer = Screenshots.PathFor("chat-composer-suggestions.png");
        var dump = Path.Combine(_dir, "ui.json");
        var script = Path.Combine(_dir, "chat.txt");
        File.WriteAllText(script, string.Join('\n',
            "at 0 wait-name moments-button-badge 90",
            "at 1 tap-name message-button",
            "at 0 wait-name suggested-response-button 20",
            $"at 1 screenshot {thread}",
            "at 1.2 tap-name messenger-composer-field",
            "at 1.4 type Just got home, what about",
            // Away from the field, so no blinking caret is caught.
            "at 2.0 tap-name messenger-header-tavu-name",
            $"at 2.4 screenshot {composer}",
            "at 2.6 quit", ""));
        Assert.Equal(0, Program.Main(["--data-dir", _dir, "--seconds", "120", "--script", script, "--dump-ui", dump]));
        var shown = JsonNode.Parse(File.ReadAllText(dump))!["elements"]!.AsArray()
            .Where(e => e!["visible"]!.GetValue<bool>()).Select(e => e!["name"]!.GetValue<string>()).ToList();
        Assert.Contains("message-image-container", shown);
        Assert.Contains("suggested-response-button", shown);
        Screenshots.Match("chat-thread.png", Screenshots.Window);
        Screenshots.Match("chat-composer-suggestions.png", Screenshots.Window);
    }
}
