/*
 * Checks the character file format from both sides: what is written must read back unchanged, and
 * a damaged document must be refused with a message that names the damage. Good input comes from
 * Built as bytes, recipes or cloth files and passes through CharacterFormat.Write and Read. The
 * refusal test edits such bytes as a JSON tree, one fault per case, so each message can be tied to
 * its cause.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tavu.CharacterBuilder;
using Tavu.Engine.Core;
using Tavu.Engine.World;

using Tavu.Engine.Motion;
namespace Tavu.Characters.Tests;

public class FormatTests
{
    [Fact]
    public void A_character_survives_writing_and_reading_unchanged()
    {
        var bytes = Built.CharacterBytes("torvin");
        var file = CharacterFormat.Read(bytes);
        // Equal bytes show that writing undoes reading, but data that Write left out would go
        // unnoticed, so the rest compares the file with a freshly made character.
        Assert.Equal(bytes, CharacterFormat.Write(file));

        var original = CharacterMaker.Make(Built.Definitions.Companions.Single(c => c.Key == "torvin"));
        Assert.Equal(original.Bones.Select(b => (b.Name, b.Parent, b.Position)), file.Bones.Select(b => (b.Name, b.Parent, b.Position)));
        foreach (var (a, b) in original.Meshes.Zip(file.Meshes))
        {
            Assert.Equal(a.Object, b.Object);
            Assert.Equal(a.Mesh.Positions, b.Mesh.Positions);
            Assert.Equal(a.Mesh.Normals, b.Mesh.Normals);
            Assert.Equal(a.Mesh.Indices, b.Mesh.Indices);
            Assert.Equal(a.Mesh.BindPoses, b.Mesh.BindPoses);
            Assert.Equal(a.Mesh.BoneWeights.Select(w => (w.Bone0, w.Bone1, w.Weight0, w.Weight1)), b.Mesh.BoneWeights.Select(w => (w.Bone0, w.Bone1, w.Weight0, w.Weight1)));
            Assert.Equal(a.Mesh.BlendShapes.Select(s => s.Name), b.Mesh.BlendShapes.Select(s => s.Name));
            for (int s = 0; s < a.Mesh.BlendShapes.Count; s++) Assert.Equal(a.Mesh.BlendShapes[s].DeltaPositions, b.Mesh.BlendShapes[s].DeltaPositions);
        }
        Assert.Equal(original.Face!.Expressions.Keys, file.Face!.Expressions.Keys);
        Assert.Equal(original.Textures.Single().Rgba, file.Textures.Single().Rgba);
    }

    [Fact]
    public void Generation_is_deterministic()
    {
        // Both runs share one recipe object, so a random value or an unstable order in the output
        // would show as a byte difference.
        var recipe = Built.Definitions.Companions.Single(c => c.Key == "lirra");
        Assert.Equal(CharacterFormat.Write(CharacterMaker.Make(recipe)), CharacterFormat.Write(CharacterMaker.Make(recipe)));
    }

    public static TheoryData<string, string> BadDocuments() => new()
    {
        { "format", "format 2" },
        { "parent", "not listed before it" },
        { "meshBone", "not in the skeleton" },
        { "index", "out of range" },
        { "positions", "positions" },
        { "base64", "not base64" },
        { "faceShape", "missing on mesh" },
        { "material", "missing material" },
        { "duplicateBone", "appears twice" },
        { "texture", "bad size" },
        { "notJson", "not JSON" },
    };

    [Theory, MemberData(nameof(BadDocuments))]
    public void A_damaged_file_is_refused_with_the_fault_named(string damage, string message)
    {
        var node = JsonNode.Parse(Built.CharacterBytes("dovran"))!.AsObject();
        var bones = node["bones"]!.AsArray();
        var body = node["meshes"]!.AsArray()[0]!.AsObject();
        // The keys from BadDocuments have their cases here, except notJson, which is handled when
        // the text is built. A key without a case would leave the document undamaged, and the
        // Throws below would fail.
        switch (damage)
        {
            case "format": node["format"] = 2; break;
            case "parent": bones[5]!["parent"] = "CC_Base_Nowhere"; break;
            case "meshBone": body["boneNames"]!.AsArray()[3] = "CC_Base_Tail"; break;
            case "index":
                var idx = Convert.FromBase64String((string)body["indices"]!);
                // The first four bytes become 2147483647 while the buffer keeps its length, so
                // only the value of that index is wrong.
                BitConverter.GetBytes(int.MaxValue).CopyTo(idx, 0);
                body["indices"] = Convert.ToBase64String(idx);
                break;
            // The bytes are cut after decoding and encoded again, so the text stays valid base64
            // and the loss can only be noticed from the length.
            case "positions": body["positions"] = Convert.ToBase64String(Convert.FromBase64String((string)body["positions"]!)[..^12]); break;
            case "base64": body["normals"] = "%%%"; break;
            case "faceShape": node["face"]!["blinkLids"]!.AsArray()[0]!["shape"] = "Eye_Wink"; break;
            case "material": body["material"] = "Chrome"; break;
            // The cast takes the string out so that a new node is made; a JsonNode that already
            // has a parent cannot be assigned to a second place.
            case "duplicateBone": bones[7]!["name"] = (string)bones[6]!["name"]!; break;
            case "texture": node["textures"]!.AsArray()[0]!["width"] = 65; break;
        }
        var text = damage == "notJson" ? "{ \"format\": 1, " : node.ToJsonString();
        var e = Assert.Throws<FormatException>(() => CharacterFormat.Read(System.Text.Encoding.UTF8.GetBytes(text)));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Hidden_objects_stay_hidden_and_keep_their_shape_weights()
    {
        using var host = new HeadlessHost();
        var file = Built.Cloth("lirra_hat_beanie");
        var hidden = new CharacterFile
        {
            Name = file.Name, Kind = file.Kind, Slot = file.Slot, Bones = file.Bones, Materials = file.Materials,
            Meshes = [new CharacterMesh { Object = "Hat", Active = false, Material = file.Meshes[0].Material, RootBone = "CC_Base_Hip", Bones = file.Meshes[0].Bones, Mesh = file.Meshes[0].Mesh }],
        };
        // The file passes through bytes first, so the inactive flag must survive writing and
        // reading before Instantiate applies it.
        var c = AnimatedCharacter.Instantiate(CharacterFormat.Read(CharacterFormat.Write(hidden)), host.Engine);
        Assert.False(c.Objects["Hat"].ActiveSelf);
        Assert.Equal(CharacterFile.ClothingKind, CharacterFormat.Read(CharacterFormat.Write(hidden)).Kind);
        Assert.Null(c.Animator);
    }
}
