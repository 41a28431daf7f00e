/*
 * Checks that generated clothing fits the generated companions: the expected parts exist, each
 * part's bones are found on each companion, and a worn part moves with its wearer. Dressing goes
 * through CharacterFormat.Dress, which points the part's renderer at the wearer's bones, removes
 * the part's own skeleton and hangs the part under the wearer. The last test then deforms the mesh
 * to show that the new binding has the right effect on its position.
 */
using System.Numerics;
using Tavu.CharacterBuilder;
using Tavu.Engine.Core;
using Tavu.Engine.World;

using Tavu.Engine.Motion;
namespace Tavu.Characters.Tests;

public class ClothingTests
{
    // The outfit catalog and live activities of the local backend name these parts.
    static readonly string[] SeededSuffixes = ["top_casual", "bottom_jeans", "shoes_sneakers", "top_sweater", "bottom_chinos", "coat_wool", "hat_beanie"];
    /// <summary>
    /// The comparison covers both directions: a slot without parts fails, and so does a part with a
    /// slot not listed here.
    /// </summary>
    static readonly string[] Slots = ["Head", "Hair", "Top", "Bottom", "Shoes", "Gloves", "Accessory", "Weapon", "Cloak"];

    [Fact]
    public void Every_seeded_part_exists_for_every_seeded_companion_and_every_slot_has_parts()
    {
        var keys = Built.ClothingKeys.ToHashSet();
        foreach (var who in new[] { "dovran", "torvin", "lirra" })
            foreach (var s in SeededSuffixes) Assert.Contains($"{who}_{s}", keys);
        var slots = Built.ClothingKeys.Select(k => Built.Cloth(k).Slot).ToHashSet();
        Assert.Equal(Slots.Order(), slots.Order()!);
    }

    [Fact]
    public void Every_part_binds_to_every_companion_without_missing_bones()
    {
        // Writing and reading once more puts the bones through the file format a second time, so a
        // loss in either direction would show up as an unmapped bone.
        var parts = Built.ClothingKeys.Select(k => CharacterFormat.Read(CharacterFormat.Write(Built.Cloth(k)))).ToList();
        foreach (var key in Built.CharacterKeys)
        {
            using var host = new HeadlessHost();
            // One wearer puts on all the parts in turn, so later parts are bound to a companion
            // that is already dressed.
            var wearer = AnimatedCharacter.Instantiate(Built.Character(key), host.Engine);
            foreach (var part in parts)
            {
                Assert.Equal(CharacterFile.ClothingKind, part.Kind);
                var cloth = AnimatedCharacter.Instantiate(part, host.Engine);
                Assert.Equal("CC_Base_BoneRoot", cloth.BoneRoot.Name);
                var results = CharacterFormat.Dress(wearer, cloth);
                foreach (var r in results)
                {
                    Assert.True(r.Unmapped.Count == 0, $"{part.Name} on {key}: {string.Join(", ", r.Unmapped)}");
                    Assert.True(r.RootMapped);
                }
                var renderer = cloth.Renderers.Values.Single();
                // A bone left pointing into the part's own skeleton would have the right name but
                // would not move with the wearer. The check therefore goes by place in the
                // hierarchy; the wearer's root bone is allowed separately.
                Assert.All(renderer.Bones, b => Assert.True(b is not null && b.IsChildOf(wearer.BoneRoot) || b == wearer.BoneRoot, $"{part.Name}: bone not the wearer's"));
                Assert.False(cloth.BoneRoot.IsAlive);
                Assert.Same(wearer.Root, cloth.Root.Parent);
            }
        }
    }

    [Fact]
    public void A_dressed_part_follows_the_wearers_bones()
    {
        using var host = new HeadlessHost();
        var wearer = AnimatedCharacter.Instantiate(Built.Character("torvin"), host.Engine);
        var hat = AnimatedCharacter.Instantiate(Built.Cloth("torvin_hat_beanie"), host.Engine);
        CharacterFormat.Dress(wearer, hat);
        var r = hat.Renderers.Values.Single();
        // WorldBounds reflects the latest Deform, so it has to be called again after the head
        // turns.
        r.Deform();
        var before = r.WorldBounds.Center;
        var head = wearer.Bones["CC_Base_Head"];
        // Within a millimetre of where it was made: rebinding kept the fit.
        Assert.True(Vector3.Distance(before, r.SharedMesh!.Bounds.Center) < 0.001f);
        head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        r.Deform();
        var after = r.WorldBounds.Center;
        // Turns the hat's offset from the head by the same 0.5 rad and adds the head position
        // back. This treats the local turn as a world turn, so it relies on the head's axes lining
        // up with the world's at rest.
        var expected = Vector3.Transform(before - head.Position, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f)) + head.Position;
        // A centimetre is allowed because the box is aligned to the axes: the centre of a turned
        // mesh's box is not exactly the turned centre of the old box.
        Assert.True(Vector3.Distance(after, expected) < 0.01f, $"hat at {after}, head expects {expected}");
    }
}
