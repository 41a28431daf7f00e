using System.Net.Http.Json;
using System.Text.Json;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.UI;
using Tavu.LocalBackend;

namespace Tavu.App.Tests.Chat;

/// <summary>The chat screen on the headless host, against the in-process backend over the real socket.</summary>
public class ChatScreenTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    sealed class ChatRig : IDisposable
    {
        public ChatRig(BackendFixture backend, float energy = 1000)
        {
            Scene = new MainSceneRig(backend, energy);
            App.RunUntil(() => Game.isSocketActive());
        }

        public MainSceneRig Scene { get; }
        public AppHarness App => Scene.App;
        public GamePlay Game => Scene.Game;
        public MessengerController Chat => Scene.Messenger;
        public Element Root => Chat.rootElement!;
        public Element E(string name) => Root.Q(name) ?? throw new InvalidOperationException($"no element '{name}'");
        public string Text(string name) => ((Label)E(name)).Text;
        public bool Shown(string name) => Root.Q(name) is { } e && e.IsVisibleInTree && e.Computed.Display != DisplayStyle.None;

        public void Open()
        {
            Scene.Tap("message-button");
            App.RunUntil(() => Chat.IsShown && Chat.Store.ThreadId is not null);
            Settle();
        }

        /// <summary>Frames for the slide, the deferred scroll and loopback replies.</summary>
        public void Settle(double seconds = 0.8)
        {
            var until = App.Clock.UnscaledTime + seconds;
            App.RunUntil(() => App.Clock.UnscaledTime >= until);
        }

        public void TapIn(Element e)
        {
            App.Host.RunFrame();
            var r = e.WorldBound;
            var c = Chat.Document!.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
            App.Host.PointerDown(c.X, c.Y);
            App.Host.RunFrame();
            App.Host.PointerUp(c.X, c.Y);
            App.Host.RunFrame();
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void Typing_in_the_composer_and_the_send_button_send_the_line()
    {
        using var rig = new ChatRig(backend);
        rig.Open();
        var fr = rig.E("messenger-composer-field").WorldBound;
        var fc = rig.Chat.Document!.PanelToWindow(new((fr.X + fr.XMax) / 2, (fr.Y + fr.YMax) / 2));
        rig.App.Host.Tap(fc.X, fc.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.RunFrame();
        var focused = rig.Chat.Document!.FocusedElement;
        rig.App.Host.Type("Hello there");
        rig.App.Host.RunFrame();
        Assert.True("Hello there" == rig.Chat.textField!.Value, $"focused={focused} main={rig.Scene.Doc.FocusedElement}");
        rig.TapIn(rig.E("messenger-send-button"));
        Assert.Equal("", rig.Chat.textField!.Value);
        Assert.Equal("Hello there", rig.Chat.Store.Messages[^1].Content);
    }
}
