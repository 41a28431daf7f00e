// A developer tool that moves a skinned mesh onto another character's skeleton at start: the mesh takes the
// target's bones from "CC_Base_BoneRoot" down, in hierarchy order, and becomes a child of the target.
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.App.Character;

public sealed class TransferSkinnedMesh : Component
{
    public const string RootBoneName = "CC_Base_BoneRoot";
    public const string MissingLine = "=====> Source character, target character, or skinned mesh object is missing.";
    public const string NoRootLine = "Root bone not found in target character.";
    public const string DoneLine = "Successfully transferred skinned mesh to target character.";

    /// <summary>The character whose skeleton receives the mesh (a scene value).</summary>
    public SceneObject? targetCharacter;
    /// <summary>The object that carries the skinned mesh (a scene value).</summary>
    public SceneObject? skinnedMeshObject;

    protected override void OnStart()
    {
        if (!SceneObject.Alive(targetCharacter) || !SceneObject.Alive(skinnedMeshObject)) { DevLog.Error(MissingLine); return; }
        var target = targetCharacter!;
        var meshObject = skinnedMeshObject!;
        if (meshObject.Get<SkinnedMeshRenderer>() is not { } renderer)
        {
            DevLog.Error($"No SkinnedMeshRenderer found on '{meshObject.Name}'.");
            return;
        }
        if (FindRootBone(target) is not { } root) { DevLog.Error(NoRootLine); return; }

        renderer.Bones = GetAllBonesFromRoot(root).ToArray();
        renderer.RootBone = root;
        meshObject.Transform.Position = target.Transform.Position;
        meshObject.Transform.SetParent(target.Transform, worldPositionStays: true);
        DevLog.Info(DoneLine);
    }

    public static Transform? FindRootBone(SceneObject? character) =>
        SceneObject.Alive(character) ? character!.Transform.FindChild(RootBoneName) : null;

    /// <summary>The root and every object below it, depth first in hierarchy order.</summary>
    public static IEnumerable<Transform?> GetAllBonesFromRoot(Transform root) => root.SelfAndDescendants();
}
