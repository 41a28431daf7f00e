/*
 * Runs the asset delivery through a real HTTP connection, with a small loopback web server
 * standing in front of a fake source. The server publishes the source's catalog, catalog hash and
 * files under one path, notes each request before it is answered, and can cut one file answer
 * short. Each test fills the server's content, points an HTTP source at its address and hands that
 * source to a rig, then checks operations and recorded requests. The server must be built first,
 * as its address exists only once it is listening.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavu.Engine.Assets;

namespace Tavu.Engine.Tests.Assets;

/// <summary>A content address on 127.0.0.1 serving a fake source's catalog and files, with ranges, and able to
/// drop the connection part-way through the next file.</summary>
public sealed class AssetHttpServer : IDisposable
{
    readonly WebApplication _app;

    public FakeAssetSource Content { get; } = new();
    /// <summary>
    /// A concurrent queue, because request handlers add to it on server threads while the test
    /// reads it.
    /// </summary>
    public ConcurrentQueue<(string path, string? range)> Requests { get; } = new();
    /// <summary>When set, the next file answer sends this many bytes and then drops the connection.</summary>
    public int? DropNextAfter { get; set; }
    public string Url { get; }

    public AssetHttpServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so parallel runs do not collide; the real
        // number is read back after the start.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Use(async (ctx, next) =>
        {
            // Recorded before the route runs, so requests that end in a 404 or a dropped
            // connection are in the list too. The range is null when the client sent none.
            Requests.Enqueue((ctx.Request.Path.Value ?? "", ctx.Request.Headers.Range.Count > 0 ? ctx.Request.Headers.Range.ToString() : null));
            await next(ctx);
        });
        _app.MapGet("/cdn/catalog.json", async () => Results.Bytes(await Content.GetCatalogAsync(default), "application/json"));
        // The answer ends in a line break, so a client comparing it with a bare hash has to trim
        // it.
        _app.MapGet("/cdn/catalog.hash", async () => Results.Text(await Content.GetCatalogHashAsync(default) + "\n"));
        _app.MapGet("/cdn/files/{sha}", async (string sha, HttpContext ctx) =>
        {
            var data = Find(sha);
            if (data is null) { ctx.Response.StatusCode = 404; return; }
            if (DropNextAfter is { } cut)
            {
                // Cleared before sending, so the cut applies to one answer and the retry is served
                // whole.
                DropNextAfter = null;
                // The full length is promised and fewer bytes follow, which lets the client see
                // the body as incomplete. Without the flush the abort could discard bytes still
                // waiting in the buffer.
                ctx.Response.ContentLength = data.Length;
                await ctx.Response.Body.WriteAsync(data.AsMemory(0, cut));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            }
            // Range processing is what answers "bytes=N-" with the rest of the file; without it a
            // resuming client would get the body from its beginning.
            await Results.Bytes(data, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(ctx);
        });
        // A constructor cannot await, so it blocks here; the bound address can be read only after
        // the start has completed.
        _app.StartAsync().GetAwaiter().GetResult();
        var port = new Uri(_app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First()).Port;
        Url = $"http://127.0.0.1:{port}/cdn/";
    }

    byte[]? Find(string sha)
    {
        // Files are found by hash, so the name and size in this entry are fillers. A faulted task
        // means the hash is unknown and becomes null, which the route turns into a 404; reading
        // its result would throw instead.
        var stream = Content.OpenFileAsync(new AssetFileEntry("x", 0, sha), 0, CancellationToken.None);
        if (stream.IsFaulted) return null;
        using var s = stream.Result;
        using var ms = new MemoryStream();
        s.Body.CopyTo(ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

public sealed class AssetHttpTests
{
    static readonly byte[] Body = AssetRig.Bytes(300_000, seed: 3);

    [Fact]
    public void Over_http_a_dropped_download_resumes_with_a_range_and_completes_hash_checked()
    {
        using var server = new AssetHttpServer();
        server.Content.AddGroup("dovran", "Character", [], ("dovran.glb", Body));
        using var source = new HttpAssetSource(server.Url);
        using var rig = new AssetRig(source);
        var d = rig.Delivery;

        Assert.Equal(300_000, rig.Wait(d.GetDownloadSize("dovran")));
        server.DropNextAfter = 120_000;
        var first = d.DownloadDependencies("dovran");
        rig.Wait(first);
        Assert.Equal(AssetStatus.Failed, first.Status);
        Assert.NotNull(first.Error);
        var resumeAt = 300_000 - rig.Wait(d.GetDownloadSize("dovran"));
        // A range rather than exactly 120,000, since the client may not have read all the sent
        // bytes when the connection was aborted.
        Assert.InRange(resumeAt, 1, 120_000);

        var second = d.DownloadDependencies("dovran");
        rig.Wait(second);
        Assert.True(second.Status == AssetStatus.Succeeded, second.Error);
        // If 100,000 bytes were kept, for example, the second download totals 200,000 and asks for
        // "bytes=100000-".
        Assert.Equal(300_000 - resumeAt, second.TotalBytes);
        Assert.Equal(second.TotalBytes, second.DownloadedBytes);
        var sha = FakeAssetSource.Sha(Body);
        Assert.Contains(server.Requests, r => r.path == "/cdn/files/" + sha && r.range == $"bytes={resumeAt}-");
        Assert.Equal(Body, File.ReadAllBytes(Assert.Single(rig.CachedFiles())));
        Assert.Equal(0, rig.Wait(d.GetDownloadSize("dovran")));
        // Only the content address's own paths were asked for.
        Assert.All(server.Requests, r => Assert.Matches("^/cdn/(catalog\\.json|files/[0-9a-f]{64})$", r.path));
    }

    [Fact]
    public void Over_http_a_missing_file_fails_with_the_status_and_a_changed_catalog_is_found()
    {
        using var server = new AssetHttpServer();
        server.Content.AddGroup("NotoSansSC", "Font", [], ("NotoSansSC.otf", Body));
        // A catalog that lists a file the server does not have.
        var lost = AssetRig.Bytes(10, seed: 9);
        server.Content.CatalogOverride = System.Text.Json.JsonSerializer.Serialize(new
        {
            groups = new[] { new { key = "NotoSansSC", files = new[] { new { name = "NotoSansSC.otf", size = 10L, sha256 = FakeAssetSource.Sha(lost) } } } },
        });
        using var source = new HttpAssetSource(server.Url);
        using var rig = new AssetRig(source);
        var d = rig.Delivery;
        var fetch = d.DownloadDependencies("NotoSansSC");
        rig.Wait(fetch);
        Assert.Equal(AssetStatus.Failed, fetch.Status);
        Assert.Contains("404", fetch.Error);

        // The server goes back to the catalog built from its real content, which differs from the
        // one the delivery has in use.
        server.Content.CatalogOverride = null;
        var check = d.CheckForCatalogUpdates();
        Assert.Equal(["remote"], rig.Wait(check)!);
        // The update has to be applied before the next download, which would otherwise still ask
        // for the lost file. The total of 300,000 instead of 10 shows the new entry is used.
        Assert.Equal(["remote"], rig.Wait(d.UpdateCatalogs(check.Result))!);
        var again = d.DownloadDependencies("NotoSansSC");
        rig.Wait(again);
        Assert.True(again.Status == AssetStatus.Succeeded, again.Error);
        Assert.Equal(300_000, again.TotalBytes);
    }
}
