using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tavu.Engine.Tests.Net;

/// <summary>A Kestrel server on 127.0.0.1 (HTTP/1.1 on one port, cleartext HTTP/2 on another) with the few routes the HTTP and gRPC
/// tests need. Every request it saw is kept with the headers that matter.</summary>
public sealed class WebTestServer : IDisposable
{
    readonly WebApplication _app;

    public string Url { get; }
    public int Port { get; }
    public int Http2Port { get; }

    public WebTestServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Cleartext HTTP/2 needs an endpoint of its own (prior knowledge: no upgrade from HTTP/1.1).
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http1);
            k.Listen(IPAddress.Loopback, 0, o => o.Protocols = HttpProtocols.Http2);
        });
        _app = builder.Build();
        Map(_app);
        _app.StartAsync().GetAwaiter().GetResult();
        var ports = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .Select(a => new Uri(a).Port).ToArray();
        Port = ports[0];
        Http2Port = ports[1];
        Url = $"http://127.0.0.1:{Port}";
    }

    static void Map(WebApplication app)
    {
        // Describes the request as JSON: method, path and query, the headers tests look at, the body text.
        app.Map("/echo", async (HttpContext ctx) =>
        {
            using var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            var headers = ctx.Request.Headers;
            return Results.Json(new Dictionary<string, object?>
            {
                ["method"] = ctx.Request.Method,
                ["target"] = ctx.Request.Path + ctx.Request.QueryString,
                ["authorization"] = headers.ContainsKey("Authorization") ? headers.Authorization.ToString() : null,
                ["content_type"] = ctx.Request.ContentType,
                ["custom"] = headers.TryGetValue("X-Custom", out var c) ? c.ToString() : null,
                ["body"] = body,
            });
        });
        app.MapGet("/status/{code:int}", (int code, HttpContext ctx) =>
        {
            ctx.Response.StatusCode = code;
            return code is 204 or 304 ? Task.CompletedTask : ctx.Response.WriteAsync($"body {code}");
        });
        app.MapGet("/redirect", () => Results.Redirect("/echo?from=redirect"));
        app.MapPost("/upload", async (HttpContext ctx) =>
        {
            var form = await ctx.Request.ReadFormAsync();
            var f = form.Files.Single();
            using var ms = new MemoryStream();
            await f.CopyToAsync(ms);
            return Results.Json(new
            {
                field = f.Name,
                file = f.FileName,
                type = f.ContentType,
                length = ms.Length,
                sum = ms.ToArray().Sum(b => (long)b),
                multipart = ctx.Request.ContentType!.StartsWith("multipart/form-data; boundary=", StringComparison.Ordinal),
            });
        });
        app.MapGet("/bytes/{n:int}", (int n) => Results.Bytes(Enumerable.Range(0, n).Select(i => (byte)(i * 7)).ToArray(), "application/octet-stream"));
        app.MapGet("/picture", () =>
        {
            using var bmp = new SkiaSharp.SKBitmap(6, 4);
            bmp.Erase(SkiaSharp.SKColors.OrangeRed);
            using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
            return Results.Bytes(data.ToArray(), "image/png");
        });
        // A long body, with its length declared or sent chunked (then only reading tells how long it is).
        app.MapGet("/long/{n:long}", async (long n, bool? chunked, HttpContext ctx) =>
        {
            ctx.Response.ContentType = "application/json";
            if (chunked != true) ctx.Response.ContentLength = n;
            var block = new byte[64 * 1024];
            Array.Fill(block, (byte)' ');
            try
            {
                for (long sent = 0; sent < n; sent += block.Length)
                    await ctx.Response.Body.WriteAsync(block.AsMemory(0, (int)Math.Min(block.Length, n - sent)), ctx.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        // Never answers until the client gives up.
        app.MapGet("/hang", async (HttpContext ctx) =>
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
        });
        MapGrpcEcho(app);
    }

    /// <summary>A unary gRPC method written by hand (no generated code): it answers with the authorization
    /// metadata it received and the protocol the call came over, as a UTF-8 message.</summary>
    static void MapGrpcEcho(WebApplication app)
    {
        app.MapPost("/test.Echo/Who", async (HttpContext ctx) =>
        {
            await ctx.Request.Body.CopyToAsync(Stream.Null);
            var text = JsonSerializer.Serialize(new
            {
                authorization = ctx.Request.Headers.Authorization.ToString(),
                protocol = ctx.Request.Protocol,
                scheme = ctx.Request.Scheme,
            });
            var payload = Encoding.UTF8.GetBytes(text);
            ctx.Response.ContentType = "application/grpc";
            var frame = new byte[5 + payload.Length];
            frame[0] = 0;
            frame[1] = (byte)(payload.Length >> 24);
            frame[2] = (byte)(payload.Length >> 16);
            frame[3] = (byte)(payload.Length >> 8);
            frame[4] = (byte)payload.Length;
            payload.CopyTo(frame, 5);
            await ctx.Response.Body.WriteAsync(frame);
            ctx.Response.AppendTrailer("grpc-status", "0");
        });
    }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
