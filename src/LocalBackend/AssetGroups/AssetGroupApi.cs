// The content address of the asset groups: /assets/catalog.json, /assets/catalog.hash, /assets/files/{sha256}.
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tavu.LocalBackend.Http;

namespace Tavu.LocalBackend.AssetGroups;

public static partial class AssetGroupApi
{
    public const string Base = "/assets";

    /// <summary>
    /// Lower case only, matching the form in which AssetFile writes its hashes.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{64}$")]
    private static partial Regex Sha();

    public static void Map(WebApplication app, bool testControl)
    {
        app.MapGet(Base + "/catalog.json", (AssetGroupCatalog c) => Results.Bytes(c.CatalogJson(), "application/json"));
        // Hashes the same bytes that catalog.json serves, so a client can compare this short text
        // to learn whether its copy is current.
        app.MapGet(Base + "/catalog.hash", (AssetGroupCatalog c) => Results.Text(Convert.ToHexStringLower(SHA256.HashData(c.CatalogJson())), "text/plain"));
        app.MapGet(Base + "/files/{sha}", (string sha, AssetGroupCatalog c) =>
        {
            // A malformed name never reaches the catalog and gets the same 404 as an unknown hash.
            var f = Sha().IsMatch(sha) ? c.FileByHash(sha) : null;
            if (f is null) return Results.Json(new { error = "not_found", message = "no such file" }, ApiJson.Exact, statusCode: 404);
            // An AssetFile has either Bytes or DiskPath, so DiskPath is set when Bytes is null.
            // Range support lets a client resume a broken download.
            return f.Bytes is not null
                ? Results.Bytes(f.Bytes, "application/octet-stream", enableRangeProcessing: true)
                : Results.File(f.DiskPath!, "application/octet-stream", enableRangeProcessing: true);
        });
        if (testControl)
            app.MapPost("/test/assets/version", async (HttpRequest req, AssetGroupCatalog c) =>
            {
                var b = await Body.ReadObjectAsync(req);
                // Setting Version drops the cached catalog, so the next catalog.json and
                // catalog.hash both change.
                c.Version = b.RequiredNonBlank("version", 64);
                return Results.Json(new { version = c.Version }, ApiJson.Exact);
            });
    }
}
