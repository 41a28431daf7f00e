using Tavu.App.Character;
using Tavu.App.MainScene;
using Tavu.App.Tests.Character.Scene;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Outfits;

/// <summary>What the outfit tests share over the real main scene: waiting for the live activity the scene
/// starts with (it stores the activity's outfit), outfits of the built parts and checks of a worn part.</summary>
static class OutfitRig
{
    public static readonly string[] Companions = ["dovran", "torvin", "lirra"];

    public static long IdOf(string key) => Array.IndexOf(Companions, key) + 1;

    /// <summary>The scene with the companion active and the live activity it started with shown.</summary>
    public static MainSceneRig StartScene(long companion, Tavu.App.Tests.Foundation.AppHarness? app = null)
    {
        var rig = new MainSceneRig(companion, app);
        rig.App.RunUntil(() => rig.Game._liveVideoSceneManager is { ClockRuns: true }, 60);
        return rig;
    }

    /// <summary>One built part on every slot (the one weapon is made for Torvin and fits everyone).</summary>
    public static OutfitItemResponse EverySlot(string who) => Outfit("every_slot", "Everything",
        ("Head", $"{who}_hat_beanie"), ("Hair", $"{who}_hair_tied"), ("Top", $"{who}_top_sweater"), ("Bottom", $"{who}_bottom_chinos"),
        ("Shoes", $"{who}_shoes_sneakers"), ("Gloves", $"{who}_gloves_wool"), ("Accessory", $"{who}_scarf_knit"),
        ("Weapon", "torvin_hammer_forge"), ("Cloak", $"{who}_coat_wool"));

    public static OutfitItemResponse Outfit(string id, string name, params (string Slot, string Key)[] parts) => new()
    {
        id = id, name = name,
        parts = parts.Select(p => new OutfitPartResponse { slot = p.Slot, addressable_key = p.Key }).ToList(),
    };

    /// <summary>The part is under the character and drawn by the character's own bones; its skeleton copy is gone.</summary>
    public static void AssertWornOn(SceneObject character, SceneObject? part, string what)
    {
        Assert.True(part is { IsAlive: true }, $"{what}: no part worn");
        Assert.Same(character, part!.Parent);
        Assert.Null(part.FindChild("CC_Base_BoneRoot"));
        var boneRoot = character.FindChild("CC_Base_BoneRoot")!.Transform;
        var mesh = part.GetInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        Assert.All(mesh.Bones, b => Assert.True(b is not null && (b == boneRoot || b.IsChildOf(boneRoot)), $"{what}: a bone not the character's"));
        Assert.True(mesh.RootBone == boneRoot || mesh.RootBone!.IsChildOf(boneRoot), $"{what}: root bone not the character's");
    }

    public static bool DefaultShown(SceneObject character, string name) => character.FindChild(name)!.ActiveSelf;
}
