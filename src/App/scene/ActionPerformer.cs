// The server's actions on the loaded 3D character. The only one is "change_cloth", which shows or hides the
// character's cloth part.
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.MainScene;

/// <summary>The argument of "action".</summary>
public sealed class ActionSocketPayload
{
    public string? name;
    public ActionArguments arguments;
}

public record struct ActionArguments
{
    public int? cloth_id { get; init; }
}

public sealed class ActionPerformer
{
    public const string ChangeCloth = "change_cloth";
    public const string ClothChildName = "Cloth";

    readonly Animator? _animator;
    readonly SceneObject character;
    readonly EmoteController? emoter;

    public ActionPerformer(Animator? animator, SceneObject character, EmoteController? emoter)
    {
        _animator = animator;
        this.character = character;
        this.emoter = emoter;
    }

    /// <summary>Carries out a known action; any other name is ignored.</summary>
    public void Perform(ActionSocketPayload action)
    {
        if (string.Equals(action.name, ChangeCloth, StringComparison.Ordinal)) changeCloth(action);
    }

    /// <summary>Shows the cloth part for a cloth id other than 0 and hides it for 0; no id, no change.</summary>
    public void changeCloth(ActionSocketPayload action)
    {
        var cloth = character.IsAlive ? character.Transform.FindChild(ClothChildName)?.Owner : null;
        if (cloth is null || action.arguments.cloth_id is not { } id) return;
        cloth.SetActive(id != 0);
    }
}
