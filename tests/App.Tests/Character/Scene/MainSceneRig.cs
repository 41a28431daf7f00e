using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>The real "MainCharacter" scene for a signed-up user, its companion's detail fetched from the app's
/// own local backend, which serves the built companions.</summary>
sealed class MainSceneRig : IDisposable
{
    public const long Dovran = 1, Torvin = 2, Lirra = 3;

    public MainSceneRig(long companion = Dovran, AppHarness? app = null)
    {
        App = app ?? new AppHarness("");
        EngineSetup.Install(App.Engine, window: false);
        TavuUI.TavuUIToolkit.Install(App.Engine);
        App.SignUpNew("main");
        App.Storage.SetLong(LSKey.SelectedCharacterID, companion);
        HeardGreetings(App.Storage, App.Engine.Clock);
        App.Engine.LoadScene(SceneNames.MainCharacter);
        App.Host.RunFrames(2);
        Game = App.Engine.FindFirst<GamePlay>() ?? throw new InvalidOperationException("no main scene controller");
        Manager = CharacterManager.Instance ?? throw new InvalidOperationException("no character manager");
        App.RunUntil(() => Manager.GetActiveCharacterAssetName().Length > 0, 60);
    }

    /// <summary>Greetings heard just now: none is asked for, so no greeting's audio and text run into what a
    /// test looks at.</summary>
    public static void HeardGreetings(LocalStorage storage, IClock clock)
    {
        foreach (var id in new[] { Dovran, Torvin, Lirra })
            storage.SetLong(LSKey.GetLastGreetingTimeKey(id.ToString(System.Globalization.CultureInfo.InvariantCulture)), clock.UnixSeconds());
    }

    public AppHarness App { get; }
    public EngineRuntime Engine => App.Engine;
    public GamePlay Game { get; }
    public CharacterManager Manager { get; }

    /// <summary>Loads the active companion's character and sets it up, as a call does.</summary>
    public SceneObject LoadAndSetUp()
    {
        App.Await(Manager.LoadCharacter(), 120);
        App.Await(Game.SetupActiveCharacter(Manager.GetActiveCharacterAssetName()), 60);
        return Game.character!;
    }

    /// <summary>Stores another companion as active and has its detail, as the selector leaves it.</summary>
    public void Choose(long companion)
    {
        App.Storage.SetLong(LSKey.SelectedCharacterID, companion);
        App.Await(TavuDirectoryService.Instance.EnsureDetailAsync(companion), 60);
    }

    public void Dispose() => App.Dispose();
}
