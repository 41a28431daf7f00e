using System.Text.Json;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.App.Tests.MainScene;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Features.Roleplay;

/// <summary>The main scene signed in as the demo account, with the roleplay stack opened by its button.</summary>
sealed class RoleplayRig : IDisposable
{
    public RoleplayRig(BackendFixture backend, long companion = MainSceneRig.Dovran) =>
        Scene = new MainSceneRig(backend, energy: 1000, companion: companion);

    public MainSceneRig Scene { get; }
    public AppHarness App => Scene.App;
    public UINavigationController Nav => Scene.Game.OpenStack!;
    public UIViewController Top => Nav.TopViewController!;

    /// <summary>Opens the list from the main screen's button and waits for its load and the stack's slide.</summary>
    public RoleplayController OpenList()
    {
        Scene.Tap("roleplay-button");
        var list = Assert.IsType<RoleplayController>(Nav.RootViewController);
        App.Await(list.ListLoad!);
        Settle();
        return list;
    }

    /// <summary>Closes the chat and waits until its sliding screen no longer covers the main screen's buttons.</summary>
    public void CloseChat()
    {
        Scene.Messenger.HideMessengerScreen();
        var b = Scene.E("roleplay-button").WorldBound;
        var window = Scene.Doc.PanelToWindow(new((b.X + b.XMax) / 2, (b.Y + b.YMax) / 2));
        var chat = Scene.Messenger.Document!;
        App.RunUntil(() => chat.Pick(chat.WindowToPanel(window)) is null);
    }

    public void Settle(double seconds = 0.6) => App.Host.RunSeconds(seconds);

    public void Tap(Element e)
    {
        if (e.Parent?.GetFirstAncestorOrSelf<ScrollView>() is { } scroll)
        {
            scroll.ScrollTo(e);
            App.Host.RunFrame();
        }
        var r = e.WorldBound;
        var c = Scene.Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        App.Host.PointerDown(c.X, c.Y);
        App.Host.RunFrame();
        App.Host.PointerUp(c.X, c.Y);
        App.Host.RunFrame();
    }

    public T Q<T>(string name) where T : Element => Top.View.Q<T>(name) ?? throw new InvalidOperationException("no element " + name);

    /// <summary>The scenarios the backend lists for the active companion, in its order.</summary>
    public List<RoleplayItemData> ServerList()
    {
        var (ok, text) = App.Await(HTTPRequest.Get(RoleplayController.RoleplayListEndpoint,
            new Dictionary<string, string> { ["tavu_id"] = App.Storage.GetLong(LSKey.SelectedCharacterID).ToString() }));
        Assert.True(ok, text);
        return WireJson.Read<GetRoleplayListResponse>(text!)!.Roleplays!;
    }

    /// <summary>A scenario of the demo account's own, so no other test has chatted in its thread.</summary>
    public RoleplayItemData CreateOnServer(string title, string background = "")
    {
        var (ok, item) = App.Await(HTTPRequest.Post<RoleplayItemData>(CreateRoleplayController.CreateRoleplayEndpoint, new CreateRoleplayRequest
        {
            tavu_id = "1", name = title, tavu_role = "A lighthouse keeper", user_role = "A sailor", prologue = "A storm rolls in.",
            background_image = background, opening_remark = "Come in, quick, before the door blows shut!",
        }));
        Assert.True(ok);
        return item!;
    }

    /// <summary>The texts of a thread's newest page, as the backend keeps them.</summary>
    public List<string> ThreadTexts(string threadId)
    {
        var (ok, text) = App.Await(HTTPRequest.Get("/api/tavu_app/messenger/messages",
            new Dictionary<string, string> { ["thread_id"] = threadId, ["cursor"] = "0" }));
        Assert.True(ok, text);
        return JsonDocument.Parse(text!).RootElement.GetProperty("messages").EnumerateArray()
            .Select(m => m.TryGetProperty("content", out var t) ? t.GetString() ?? "" : "").ToList();
    }

    public void Dispose() => Scene.Dispose();
}
