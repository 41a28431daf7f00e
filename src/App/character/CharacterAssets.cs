// Character files (.tchar) through keyed asset delivery: one loader shared by characters and clothing parts,
// and an instantiator that builds the scene objects. Each instance keeps what the build made for it on its
// root, so releasing the instance also frees its own textures.
using System.Numerics;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;
namespace Tavu.App.Character;

public static class CharacterAssets
{
    /// <summary>Registers the character file loader and instantiator with a delivery (again is harmless).
    /// <paramref name="behaviours"/> is the table the state machine's behaviour names resolve through.</summary>
    public static void Register(AssetDelivery delivery, EngineRuntime engine, StateBehaviourTypes? behaviours = null)
    {
        delivery.RegisterLoader<CharacterFile>(CharacterFormat.Read, null, CharacterFile.Extension);
        delivery.RegisterInstantiator<CharacterFile>((file, parent, inWorldSpace) => Make(file, engine, parent, inWorldSpace, behaviours));
    }

    static SceneObject Make(CharacterFile file, EngineRuntime engine, SceneObject? parent, bool inWorldSpace,
        StateBehaviourTypes? behaviours)
    {
        var built = AnimatedCharacter.Instantiate(file, engine, parent?.Transform, behaviours);
        if (inWorldSpace && parent is not null)
        {
            built.Root.Position = Vector3.Zero;
            built.Root.Rotation = Quaternion.Identity;
        }
        built.Root.Object.AddComponent<LoadedCharacter>().Instance = built;
        // A whole character blinks through its eye shader; clothing parts have no eyes.
        if (built.EyeMaterial is { } eye) EyeBlinkController.AddTo(built.Root.Object, eye);
        return built.Root.Object;
    }
}

/// <summary>What the instantiation built for one character or clothing instance, kept on its root.</summary>
public sealed class LoadedCharacter : Component
{
    public CharacterInstance? Instance { get; internal set; }

    protected override void OnDestroy()
    {
        if (Instance is null) return;
        foreach (var t in Instance.Textures) t.Dispose();
        Instance = null;
    }
}
