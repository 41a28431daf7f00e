/*
 * These tests check the asset group endpoints over HTTP: the catalog, its hash, the files it lists
 * and the test route that changes its version. Most go through the backend shared by the class and
 * read the catalog first, because a file's address is built from the sha256 found there. Tests
 * that need other state, such as a new version or other options, start a backend of their own and
 * leave the shared one as it was.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Tavu.LocalBackend.AssetGroups;
using Tavu.Tests.Shared;

namespace Tavu.LocalBackend.Tests.AssetGroupsArea;

public class AssetGroupTests(BackendFixture f) : IClassFixture<BackendFixture>
{
    TestBackend B => f.B;

    async Task<JsonArray> GroupsAsync() => (await B.GetAsync("/assets/catalog.json")).Json["groups"]!.AsArray();

    [Fact]
    public async Task Every_file_of_the_catalog_downloads_with_its_size_and_hash()
    {
        var catalog = await B.GetAsync("/assets/catalog.json");
        Assert.Equal(1, (int)catalog.Json["format"]!);
        // The hash is taken over the catalog text exactly as served, not over a parsed copy, so
        // any change of whitespace or key order between the two endpoints fails here.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(catalog.Text))),
            (await B.GetAsync("/assets/catalog.hash")).Text.Trim());

        var groups = catalog.Json["groups"]!.AsArray();
        var small = groups.Single(g => (string)g!["key"]! == "test_small")!;
        Assert.Equal(["test_base"], small["dependencies"]!.AsArray().Select(d => (string)d!));
        Assert.Equal("test_small_notes", (string)small["assets"]![0]!["key"]!);
        // Only groups with the test_ prefix are downloaded. The font group depends on what the
        // machine has installed and has its own test.
        foreach (var g in groups.Where(g => ((string)g!["key"]!).StartsWith("test_", StringComparison.Ordinal)))
            foreach (var file in g!["files"]!.AsArray())
            {
                var sha = (string)file!["sha256"]!;
                var bytes = await B.Http.GetByteArrayAsync(B.Url("/assets/files/" + sha));
                Assert.Equal((long)file["size"]!, bytes.Length);
                Assert.Equal(sha, Convert.ToHexStringLower(SHA256.HashData(bytes)));
            }
    }

    [Fact]
    public async Task A_download_resumes_with_a_range_and_unknown_files_are_not_found()
    {
        var file = (await GroupsAsync()).Single(g => (string)g!["key"]! == "test_small")!["files"]![0]!;
        var sha = (string)file["sha256"]!;
        var size = (long)file["size"]!;
        var whole = await B.Http.GetByteArrayAsync(B.Url("/assets/files/" + sha));

        using var req = new HttpRequestMessage(HttpMethod.Get, B.Url("/assets/files/" + sha));
        // An open-ended range asks for everything from byte 150,000 on, so the file must be longer
        // than that. For a size of 200,000 the expected header is "bytes 150000-199999/200000", as
        // the last position is inclusive.
        req.Headers.Range = new RangeHeaderValue(150_000, null);
        using var resp = await B.Http.SendAsync(req);
        Assert.Equal(HttpStatusCode.PartialContent, resp.StatusCode);
        Assert.Equal($"bytes 150000-{size - 1}/{size}", resp.Content.Headers.ContentRange!.ToString());
        Assert.Equal(whole[150_000..], await resp.Content.ReadAsByteArrayAsync());

        // Three ways to miss: a well-formed hash that no file has, a real hash in upper case,
        // since names match by exact case, and an escaped slash that tries to climb out of the
        // files folder.
        Assert.Equal(HttpStatusCode.NotFound, (await B.GetAsync("/assets/files/" + new string('0', 64))).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await B.GetAsync("/assets/files/" + sha.ToUpperInvariant())).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await B.GetAsync("/assets/files/..%2Fcatalog.json")).Status);
    }

    [Fact]
    public async Task Changing_the_catalog_version_changes_its_hash()
    {
        // The version is changed below, which would disturb other tests of the class on the shared
        // backend.
        await using var b = await TestBackend.StartAsync();
        var before = (await b.GetAsync("/assets/catalog.hash")).Text;
        Assert.Equal("1", (string)(await b.GetAsync("/assets/catalog.json")).Json["version"]!);
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/test/assets/version", new { version = "2" })).Status);
        Assert.NotEqual(before, (await b.GetAsync("/assets/catalog.hash")).Text);
        Assert.Equal("2", (string)(await b.GetAsync("/assets/catalog.json")).Json["version"]!);
        Assert.Equal(HttpStatusCode.BadRequest, (await b.PostAsync("/test/assets/version", new { version = "" })).Status);
    }

    [SkippableFact]
    public async Task The_language_font_group_is_built_from_the_installed_CJK_font()
    {
        // A developer machine without the font skips the test, while CI fails, so the check cannot
        // silently drop out there.
        if (!File.Exists(AssetGroupCatalog.DebianCjkFont))
        {
            if (Requires.UnderCi) throw new InvalidOperationException("fonts-noto-cjk is required under CI");
            Skip.If(true, "fonts-noto-cjk is not installed");
        }
        var font = (await GroupsAsync()).Single(g => (string)g!["key"]! == AssetGroupCatalog.FontGroupKey)!;
        Assert.Equal("Font", (string)font["category"]!);
        var file = font["files"]![0]!;
        Assert.Equal(new FileInfo(AssetGroupCatalog.DebianCjkFont).Length, (long)file["size"]!);
        using var req = new HttpRequestMessage(HttpMethod.Get, B.Url("/assets/files/" + (string)file["sha256"]!));
        // Both ends are inclusive, so 0 to 3 is four bytes: the tag that opens a font collection,
        // read without fetching the whole font.
        req.Headers.Range = new RangeHeaderValue(0, 3);
        using var resp = await B.Http.SendAsync(req);
        Assert.Equal("ttcf", System.Text.Encoding.ASCII.GetString(await resp.Content.ReadAsByteArrayAsync()));

        await using var without = await BackendServer.StartAsync(new BackendOptions { AssetGroups = new AssetGroupOptions { CjkFontPath = "" } });
        var json = JsonNode.Parse(await B.Http.GetStringAsync(without.BaseUrl + "/assets/catalog.json"))!;
        Assert.DoesNotContain(json["groups"]!.AsArray(), g => (string)g!["key"]! == AssetGroupCatalog.FontGroupKey);
    }
}
