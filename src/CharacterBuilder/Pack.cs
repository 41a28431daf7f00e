// Packing: every character and clothing part becomes a keyed asset group (one file each), written to a folder
// with a catalog fragment the local backend serves. Output is deterministic, so unchanged files are left alone.
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tavu.Engine.World;

namespace Tavu.CharacterBuilder;

/// <summary>
/// Size and Sha256 describe the bytes given to the writer, the hash as lower-case hex.
/// </summary>
public sealed record PackedFile(string Name, string Path, long Size, string Sha256);

public sealed record PackedGroup(string Key, string Category, string Main, IReadOnlyList<PackedFile> Files);

public static class CharacterPack
{
    public const string CharacterCategory = "Character", ClothCategory = "Cloth", ClipCategory = "Other";
    public const string ClipExtension = ".clip";
    /// <summary>Developer clips for the clip queue, by key.</summary>
    public static readonly string[] DeveloperClips = ["Wave", "Nod", "Special_Action"];
    public const string CatalogFragment = "character-groups.json";

    /// <summary>Builds every group into <paramref name="folder"/> and writes the catalog fragment there.</summary>
    public static IReadOnlyList<PackedGroup> WriteAll(string folder, Definitions? definitions = null)
    {
        // Without definitions given, this searches for the default folder and throws when none is
        // found.
        var defs = definitions ?? Definitions.LoadDefault();
        Directory.CreateDirectory(folder);
        var groups = new List<PackedGroup>();
        // Groups keep the order of the definitions, and the catalog fragment repeats it, so
        // reordering companions changes the fragment's bytes.
        foreach (var c in defs.Companions)
            groups.Add(Write(folder, c.Key, CharacterCategory, c.Key + CharacterFile.Extension, CharacterFormat.Write(CharacterMaker.Make(c))));
        foreach (var (c, part) in defs.ClothingParts())
        {
            // file.Name serves as both group key and file name, so it has to differ for each pair
            // of companion and part.
            var file = CharacterMaker.MakeClothing(c, part);
            groups.Add(Write(folder, file.Name, ClothCategory, file.Name + CharacterFile.Extension, CharacterFormat.Write(file)));
        }
        // The clips are made once, on the first companion's rig, so the definitions need at least
        // one companion.
        var rig = Rig.Build(defs.Companions[0]);
        // Entries that are not JSON objects are dropped; two clips with the same name would make
        // ToDictionary throw.
        var clips = MotionMaker.Clips(rig).OfType<JsonObject>().ToDictionary(x => (string)x["name"]!);
        // Each pair is the published key and the source clip: "Wave" is the clip "hello" under a
        // new name. Keep the keys in step with DeveloperClips.
        foreach (var (key, clip) in new[] { ("Wave", "hello"), ("Nod", "nod"), ("Special_Action", "hold_hand") })
        {
            // The clone takes the new name, so the source clip in the dictionary keeps its own.
            var node = clips[clip].DeepClone().AsObject();
            node["name"] = key;
            groups.Add(Write(folder, key, ClipCategory, key + ClipExtension, System.Text.Encoding.UTF8.GetBytes(node.ToJsonString())));
        }
        var fragment = new JsonObject
        {
            ["groups"] = new JsonArray(groups.Select(g => (JsonNode)new JsonObject
            {
                ["key"] = g.Key, ["category"] = g.Category, ["main"] = g.Main,
                ["files"] = new JsonArray(g.Files.Select(f => (JsonNode)new JsonObject { ["name"] = f.Name, ["size"] = f.Size, ["sha256"] = f.Sha256 }).ToArray()),
            }).ToArray()),
        };
        // Written last, after the files it lists. It holds names, sizes and hashes but no folder
        // path, so the same input gives the same bytes wherever it is built.
        WriteIfChanged(Path.Combine(folder, CatalogFragment), System.Text.Encoding.UTF8.GetBytes(fragment.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        return groups;
    }

    static PackedGroup Write(string folder, string key, string category, string name, byte[] bytes)
    {
        var path = Path.Combine(folder, name);
        WriteIfChanged(path, bytes);
        var file = new PackedFile(name, path, bytes.Length, Convert.ToHexStringLower(SHA256.HashData(bytes)));
        return new PackedGroup(key, category, name, [file]);
    }

    static void WriteIfChanged(string path, byte[] bytes)
    {
        // The order matters: Length throws on a missing file, and comparing lengths first avoids
        // reading a file that must differ.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        // A unique name: two builds may write the same folder at once.
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        File.WriteAllBytes(tmp, bytes);
        // The temporary file lies in the target's folder, so the move is a rename and a reader
        // does not meet a half-written file under the final name.
        File.Move(tmp, path, overwrite: true);
    }
}
