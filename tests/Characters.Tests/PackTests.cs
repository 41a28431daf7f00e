/*
 * Runs the pack writer into temporary folders and checks its output against its own records and
 * the engine's readers. One test compares the returned groups with the files on disk, the parsed
 * catalog and a second run; the other feeds in faulty definitions and expects a refusal. Each run
 * has its own folder and deletes it in a finally block, so a failed assertion leaves nothing
 * behind.
 */
using System.Security.Cryptography;
using Tavu.CharacterBuilder;
using Tavu.Engine.Assets;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Characters.Tests;

public class PackTests
{
    [Fact]
    public void Packing_writes_every_group_with_a_catalog_the_engine_accepts()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-pack-");
        try
        {
            var groups = CharacterPack.WriteAll(dir.FullName, Built.Definitions);
            var keys = groups.Select(g => g.Key).ToHashSet();
            foreach (var k in new[] { "dovran", "dovran_v3", "torvin", "lirra", "selvine", "Wave", "Nod", "Special_Action", "lirra_coat_wool" }) Assert.Contains(k, keys);
            foreach (var g in groups)
                foreach (var f in g.Files)
                {
                    var bytes = File.ReadAllBytes(f.Path);
                    Assert.Equal(f.Size, bytes.Length);
                    // The hash is compared as text, so the recorded Sha256 must be lower-case hex.
                    Assert.Equal(f.Sha256, Convert.ToHexStringLower(SHA256.HashData(bytes)));
                }
            var catalog = AssetCatalog.Parse(File.ReadAllBytes(Path.Combine(dir.FullName, CharacterPack.CatalogFragment)));
            Assert.Equal(groups.Count, catalog.Groups.Count);
            Assert.Equal("Character", catalog.FindGroup("lirra")!.Category);
            Assert.Equal("Cloth", catalog.FindGroup("torvin_hammer_forge")!.Category);
            Assert.Equal(".tchar", catalog.FindGroup("dovran")!.Files.Single().Extension);

            // Files read back; a second run leaves them as they were.
            var stamp = File.GetLastWriteTimeUtc(groups[0].Files[0].Path);
            Assert.Equal("torvin", CharacterFormat.Read(Path.Combine(dir.FullName, "torvin.tchar")).Name);
            Assert.Equal("Wave", AnimationClip.FromJson(File.ReadAllText(Path.Combine(dir.FullName, "Wave.clip"))).Name);
            // The stamp was read before this call, so rewriting the file, even with equal bytes,
            // would move it and fail the check.
            CharacterPack.WriteAll(dir.FullName, Built.Definitions);
            Assert.Equal(stamp, File.GetLastWriteTimeUtc(groups[0].Files[0].Path));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("""{ "companions": [ { "key": "Bad Key" } ] }""", "lower-case")]
    [InlineData("""{ "companions": [ { "key": "ok", "skin": "pink" } ] }""", "#rrggbb")]
    [InlineData("""{ "companions": [ { "key": "ok", "wings": 2 } ] }""", "wings")]
    public void Bad_definitions_are_refused(string companions, string message)
    {
        var dir = Directory.CreateTempSubdirectory("tavu-defs-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "companions.json"), companions);
            // The clothing file holds empty lists, so that the fault under test lies in the
            // companions file.
            File.WriteAllText(Path.Combine(dir.FullName, "clothing.json"), """{ "parts": [], "for": [] }""");
            // Load is evaluated before WriteAll starts, yet inside the lambda, so a refusal from
            // either is caught. ThrowsAny also takes derived exception types, which the next line
            // narrows to the two accepted families.
            var e = Assert.ThrowsAny<Exception>(() => CharacterPack.WriteAll(Path.Combine(dir.FullName, "out"), Definitions.Load(dir.FullName)));
            Assert.True(e is FormatException or System.Text.Json.JsonException, e.GetType().Name);
            Assert.Contains(message, e.Message);
        }
        finally { dir.Delete(recursive: true); }
    }
}
