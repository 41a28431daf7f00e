/*
 * Follows packed character groups from the folder they are written to, through the local backend,
 * into the engine. One test takes the full route: pack, serve over loopback, download through
 * AssetDelivery, read as CharacterFile and dress one character with another's clothing file. The
 * other stops at registration: it damages one entry of the packed folder and checks that this
 * group alone is left out of the catalog, with a warning.
 */
using System.Text.Json.Nodes;
using Tavu.CharacterBuilder;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.World;
using Tavu.Engine.Motion;
using Tavu.LocalBackend;
using Tavu.LocalBackend.AssetGroups;
using Tavu.LocalBackend.Characters;

namespace Tavu.Characters.Tests;

/// <summary>The packed groups served by the local backend and delivered to the engine over loopback.</summary>
public sealed class BackendTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so groups, data and cache are not shared between tests.
    /// </summary>
    readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tavu-chars-");

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_companion_and_a_clothing_part_download_load_and_dress_over_loopback()
    {
        var groups = Path.Combine(_dir.FullName, "groups");
        CharacterPack.WriteAll(groups, Built.Definitions);
        await using var server = await BackendServer.StartAsync(new BackendOptions { CharacterGroupsFolder = groups, AssetGroups = new AssetGroupOptions { CjkFontPath = "" } });
        using var source = new HttpAssetSource(server.BaseUrl + AssetGroupApi.Base);
        using var host = new HeadlessHost(new EngineSettings { DataDir = Path.Combine(_dir.FullName, "data") });
        using var delivery = new AssetDelivery(host.Engine, source, Path.Combine(_dir.FullName, "cache"));
        // The loader must be registered before the first LoadAsset, because it ties the file
        // extension to the reader that turns downloaded bytes into a CharacterFile.
        delivery.RegisterLoader<CharacterFile>(CharacterFormat.Read, null, CharacterFile.Extension);

        // Delivery makes progress as the host runs frames, so blocking on the operation would
        // hang. This pumps one frame at a time for up to 30 s, then reports the operation's own
        // error if it failed.
        T? Wait<T>(AssetOperation<T> op)
        {
            var deadline = Environment.TickCount64 + 30000;
            while (!op.IsDone)
            {
                if (Environment.TickCount64 > deadline) throw new TimeoutException("asset operation never finished");
                host.RunFrames(1);
                Thread.Sleep(1);
            }
            Assert.True(op.Status == AssetStatus.Succeeded, op.Error);
            return op.Result;
        }

        Assert.True(Wait(delivery.GetDownloadSize("torvin")) > 100_000);
        var torvin = Wait(delivery.LoadAsset<CharacterFile>("torvin"))!;
        var hat = Wait(delivery.LoadAsset<CharacterFile>("torvin_hat_beanie"))!;
        var wearer = AnimatedCharacter.Instantiate(torvin, host.Engine);
        var results = CharacterFormat.Dress(wearer, AnimatedCharacter.Instantiate(hat, host.Engine));
        // An empty unmapped list means that each bone the hat is skinned to was found on the
        // wearer by name, even after the trip through packing and download.
        Assert.Empty(results.Single().Unmapped);
        Assert.Equal("Head", hat.Slot);
    }

    [Theory]
    [InlineData("../outside.tchar", "refused")]
    [InlineData("missing.tchar", "missing")]
    [InlineData("changed", "changed since")]
    public void Registration_skips_entries_it_cannot_trust(string name, string warning)
    {
        var groups = Path.Combine(_dir.FullName, "groups");
        CharacterPack.WriteAll(groups, Built.Definitions);
        var fragmentPath = Path.Combine(groups, CharacterGroups.FragmentName);
        var fragment = JsonNode.Parse(File.ReadAllText(fragmentPath))!;
        var first = fragment["groups"]!.AsArray()[0]!;
        var file = first["files"]!.AsArray()[0]!;
        // The "changed" case leaves the listing alone and adds one byte to the file, so the file
        // no longer agrees with what was recorded at packing. The other two cases keep the file
        // and change the name listed for it.
        if (name == "changed") File.AppendAllText(Path.Combine(groups, (string)file["name"]!), " ");
        else file["name"] = name;
        File.WriteAllText(fragmentPath, fragment.ToJsonString());

        var warnings = new List<string>();
        var catalog = new AssetGroupCatalog(new AssetGroupOptions { CjkFontPath = "" });
        int n = CharacterGroups.Register(catalog, groups, warnings.Add);
        // Registration goes on past the bad entry and returns how many groups it accepted: all but
        // one.
        Assert.Equal(fragment["groups"]!.AsArray().Count - 1, n);
        Assert.Contains(warnings, w => w.Contains(warning) && w.Contains((string)first["key"]!));
        var listed = AssetCatalog.Parse(catalog.CatalogJson());
        Assert.Null(listed.FindGroup((string)first["key"]!));
        // A group further on is still there, so the skip did not cost its neighbours. This relies
        // on the damaged first group not being this one.
        Assert.NotNull(listed.FindGroup("lirra_coat_wool"));
    }
}
