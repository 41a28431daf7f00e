// The main scene "MainCharacter": the interaction mode holder, the 3D content (cameras, background, lighting),
// the active companion, and the main scene object that carries the main screen's document, the socket client,
// the inactivity timer, the main scene controller, the scene bootstrap and the chat, moments and level pieces.
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Features;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Voice;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.MainScene;

/// <summary>
/// Assembles the scene in code. Build adds the mode holder, loads the content, adds the character
/// manager and then hands the content to BuildMainObject, which fills one inactive object with
/// components, wires them together and activates it last. The content may be null: the main object
/// is still built, but camera shake, sequences, tuning values and lighting objects stay unset. The
/// screen's document comes from CreateMainScreenDocument and is attached before any other component
/// is added.
/// </summary>
public sealed class MainCharacterScene : Scene
{
    public const string MainObjectName = "UI";
    public const string PanelSettingsPath = "Panel Settings/CharacterScreenPanelSetting";

    protected override void Build()
    {
        new SceneObject(Engine, "GameModeManager").AddComponent<GameModeManager>();
        var content = MainSceneContent.Load(Engine);
        new SceneObject(Engine, "CharacterManager").AddComponent<CharacterManager>();
        BuildMainObject(Engine, content);
    }

    /// <summary>The main scene object, built inactive and then activated, so every component exists before the
    /// first one is created.</summary>
    public static SceneObject BuildMainObject(EngineRuntime engine, MainSceneContent? content)
    {
        var main = new SceneObject(engine, MainObjectName);
        main.SetActive(false);
        main.AddComponent<DocumentHost>().SetDocument(CreateMainScreenDocument(engine));
        var socket = main.AddComponent<SocketClientHost>();
        socket.Client = SocketClientHost.CreateClient(engine);
        main.AddComponent<VADTimer>();
        // Listens only while a call's voice session runs.
        main.AddComponent<StreamingRecognizer>().startOnCreate = false;
        main.AddComponent<HeartBeatIconPulse>();
        main.AddComponent<SpriteSheetAnimator>();
        main.AddComponent<UITapEffect>();
        var game = main.AddComponent<GamePlay>();
        // GamePlay gets the same client instance that the host component holds, so both work over
        // one client; creating a second one here would split them.
        game.io = socket.Client;
        game.camerashakeController = content?.CameraShake;
        if (content is not null)
        {
            game.sequenceAssets = content.Sequences;
            // The tuning is looked up by the class name "GamePlay", so renaming the class also
            // means renaming its key in the scene's JSON. A scene without that key yields the
            // empty tuning.
            game.ApplyReactionTuning(content.Description.TuningFor(nameof(GamePlay)));
        }
        var manager = main.AddComponent<MainCharacterSceneManager>();
        if (content is not null) SetLightingObjects(manager, content);
        main.AddComponent<LevelController>().AssignLayouts(engine.Resources);
        main.AddComponent<MessengerController>();
        main.AddComponent<MomentsController>().AssignLayouts(engine.Resources);
        CharacterSelectorController.AddTo(main, engine.Resources);
        main.SetActive(true);
        return main;
    }

    /// <summary>
    /// Objects are matched to the manager's fields by name: nameof supplies the key, so a renamed
    /// field must be renamed in LightingFields and in the scene's JSON too. A key that is not in
    /// the content leaves its field null.
    /// </summary>
    static void SetLightingObjects(MainCharacterSceneManager m, MainSceneContent content)
    {
        SceneObject? Get(string field) => content.LightingObjects.TryGetValue(field, out var t) ? t.Object : null;
        m.highFidelityGlobalVolume = Get(nameof(m.highFidelityGlobalVolume));
        m.middleFidelityGlobalVolume = Get(nameof(m.middleFidelityGlobalVolume));
        m.lowFidelityGlobalVolume = Get(nameof(m.lowFidelityGlobalVolume));
        m.highFidelityLighting = Get(nameof(m.highFidelityLighting));
        m.middleFidelityLighting = Get(nameof(m.middleFidelityLighting));
        m.lowFidelityLighting = Get(nameof(m.lowFidelityLighting));
        m.lowFidelityBackLighting = Get(nameof(m.lowFidelityBackLighting));
    }

    /// <summary>
    /// Builds the document even when resources are missing. Without a panel settings loader the
    /// panel is null, and without the layout an error is logged and the document comes back without
    /// the layout's elements, so a caller gets a document in both cases.
    /// </summary>
    public static UIDocument CreateMainScreenDocument(EngineRuntime engine)
    {
        var resources = engine.Resources;
        var panel = resources.HasLoader<PanelSettings>() ? resources.Load<PanelSettings>(PanelSettingsPath) : null;
        var document = new UIDocument(panel, GamePlay.MainScreenLayout);
        TavuUIToolkit.AttachStyleSheet(document, resources);
        if (resources.HasLoader<LayoutDocument>() && resources.Load<LayoutDocument>(GamePlay.MainScreenLayout) is { } layout)
            layout.InstantiateInto(document.Root, UISystem.Of(engine).Factories);
        else DevLog.Error($"[MainCharacter] layout '{GamePlay.MainScreenLayout}' is missing");
        return document;
    }
}
