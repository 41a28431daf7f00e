using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.Features.Affinity;

/// <summary>A signed-in app with the active companion in the directory cache, the shared modal on a phone-sized
/// document, a fake web view host and a main scene controller.</summary>
sealed class AffinityRig : IDisposable
{
    public const long Companion = 7;
    public const string CompanionName = "Aino";

    public AffinityRig(string baseUrl, string? gender = "male", int? storedScore = null)
    {
        App = new AppHarness(baseUrl);
        App.SignUpNew("affinity");
        App.Storage.SetLong(LSKey.SelectedCharacterID, Companion);
        App.Storage.SetString(TavuDirectoryService.ListCacheKey,
            JsonSerializer.Serialize(new[] { new { id = Companion, name = CompanionName, gender } }));
        if (storedScore is { } s) App.Storage.SetInt(LSKey.AffinityScore, s);

        EngineSetup.Install(App.Engine, window: false);
        TavuUIToolkit.Install(App.Engine);
        var ui = UISystem.Of(App.Engine);
        Doc = ui.CreateDocument("affinity", 0, new PanelSettings { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(432, 936) });
        TavuUIToolkit.AttachStyleSheet(Doc, App.Engine.Resources);
        ModalPresenter.Initialize(Doc.Root);
        WebPresenter.Use(App.Engine, WebHost);

        Characters = new SceneObject(App.Engine, "Character").AddComponent<CharacterManager>();
        // The controller's object stays inactive: its openers run on the rig's document, its start sequence does not.
        var ui2 = new SceneObject(App.Engine, Name);
        ui2.SetActive(false);
        ui2.AddComponent<DocumentHost>().SetDocument(Doc);
        Game = ui2.AddComponent<GamePlay>();
        Levels = ui2.AddComponent<LevelController>();
        Moments = new SceneObject(App.Engine, "Moments").AddComponent<MomentsController>();
        App.Host.RunFrame();
    }

    /// <summary>The controller object's name, which the developer-log lines of its operations end with.</summary>
    public string Name { get; } = "UI-" + Guid.NewGuid().ToString("N");
    public AppHarness App { get; }
    public UIDocument Doc { get; }
    public FakeWebViewHost WebHost { get; } = new();
    public CharacterManager Characters { get; }
    public GamePlay Game { get; }
    public LevelController Levels { get; }
    public MomentsController Moments { get; }
    public ModalPresenter Modal => ModalPresenter.Instance!;

    public string Text(string name) => ((Label)Doc.Root.Q(name)!).Text;
    public bool Displayed(string name) => Doc.Root.Q(name)!.Style.Display != DisplayStyle.None;

    public void Tap(string name)
    {
        var r = Doc.Root.Q(name)!.WorldBound;
        var c = Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        App.Host.PointerDown(c.X, c.Y);
        App.Host.RunFrame();
        App.Host.PointerUp(c.X, c.Y);
        App.Host.RunFrame();
    }

    public void Dispose() => App.Dispose();
}
