// Wires start-up into an engine: the scenes the first scene leads to, and the Bootstrap component on the
// first scene once it is loaded.
using Tavu.App.Account;
using Tavu.App.MainScene;
using Tavu.Engine.Core;

namespace Tavu.App.Foundation;

public static class AppStartup
{
    /// <summary>Registers the account scenes and "MainCharacter" unless their own scenes already did.</summary>
    public static void RegisterScenes(EngineRuntime engine)
    {
        if (!engine.Scenes.IsRegistered(SceneNames.Login)) engine.Scenes.Register<LoginScene>(SceneNames.Login);
        if (!engine.Scenes.IsRegistered(SceneNames.EmailLoginScene)) engine.Scenes.Register<EmailLoginScene>(SceneNames.EmailLoginScene);
        if (!engine.Scenes.IsRegistered(SceneNames.Onboarding)) engine.Scenes.Register<OnboardingScene>(SceneNames.Onboarding);
        if (!engine.Scenes.IsRegistered(SceneNames.MainCharacter)) engine.Scenes.Register<MainCharacterScene>(SceneNames.MainCharacter);
        engine.Quitting += () => DevLog.Info($"[App] final scene: {engine.Scenes.ActiveName} (data folder {engine.Folders.DataDir})");
    }

    /// <summary>Puts the one Bootstrap on the loaded first scene; its start routine runs on the next frame.</summary>
    public static Bootstrap AddBootstrap(EngineRuntime engine, TavuSettings? settings = null)
    {
        var bootstrap = new SceneObject(engine, "Bootstrap").AddComponent<Bootstrap>();
        if (settings is not null) bootstrap.Settings = settings;
        return bootstrap;
    }
}
