using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>A whole app whose own local backend serves the built companions, with the main scene controller
/// and the character manager on one object.</summary>
sealed class CompanionRig : IDisposable
{
    public CompanionRig()
    {
        App = new AppHarness("");
        // The main scene always has a signed-in user: without one the controller's start would sign out.
        App.SignUpNew("companion");
        Main = new SceneObject(Engine, "Main");
        Controller = Main.AddComponent<GamePlay>();
        Manager = Main.AddComponent<CharacterManager>();
    }

    public AppHarness App { get; }
    public EngineRuntime Engine => App.Engine;
    public SceneObject Main { get; }
    public GamePlay Controller { get; }
    public CharacterManager Manager { get; }

    /// <summary>Makes a companion with that asset key active, through the directory's cached list.</summary>
    public void Companion(long id, string key)
    {
        App.Storage.SetString(TavuDirectoryService.ListCacheKey, $"[{{\"id\":{id},\"name\":\"{key}\",\"unity_addressable_key\":\"{key}\"}}]");
        App.Storage.SetLong(LSKey.SelectedCharacterID, id);
    }

    /// <summary>Loads the active companion's built character and shows it.</summary>
    public SceneObject Load(long id, string key)
    {
        Companion(id, key);
        App.Await(Manager.LoadCharacter(), 120);
        var character = Manager.currentCharacter!;
        character.SetActive(true);
        return character;
    }

    public void Seconds(double seconds) => App.Host.RunSeconds(seconds);

    public void Dispose() => App.Dispose();
}
