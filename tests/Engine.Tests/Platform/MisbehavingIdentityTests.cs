/*
 * Checks that a token refresh ends with a clear error when the identity service hangs or sends far
 * too much. The fixture runs a real Kestrel server on a loopback port, and the first segment of
 * the request path chooses the misbehaviour. The test puts that segment into BaseUrl, starts from
 * a saved sign-in and asks IdentityClient for a token. It then checks the error code, the inner
 * cause and that the user is still signed in.
 */
using Tavu.Engine.Core;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavu.Engine.Platform;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.Platform;

/// <summary>An identity service that misbehaves on every route: it never answers, or answers without end.</summary>
public sealed class MisbehavingIdentity : IAsyncLifetime
{
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before it runs the tests that use this fixture.
    /// </summary>
    WebApplication _app = null!;
    public string Url { get; private set; } = "";

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync
        // and is read back from the server's features.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.MapPost("/{behaviour}/identity/v1/{route}", async (string behaviour, HttpContext ctx) =>
        {
            try
            {
                // Holds the request open until the client gives up. The abort then cancels the
                // delay, and the catch below ends the handler quietly.
                if (behaviour == "silent") await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                // An endless JSON string: 400 MiB if the client read it all.
                ctx.Response.ContentType = "application/json";
                // 400L << 20 is 419,430,400 bytes, the same as 6400 blocks of 65,536. With the
                // length in the header a client can refuse before it reads the body; in the
                // endless case the size shows only as the data comes in.
                if (behaviour == "declared") ctx.Response.ContentLength = 400L << 20;
                await ctx.Response.WriteAsync("{\"localId\":\"", ctx.RequestAborted);
                var block = new string('x', 64 * 1024);
                for (int i = 0; i < 6400; i++) await ctx.Response.WriteAsync(block, ctx.RequestAborted);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException) { }
        });
        await _app.StartAsync();
        Url = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class MisbehavingIdentityTests(MisbehavingIdentity server) : IClassFixture<MisbehavingIdentity>
{
    [Theory]
    [InlineData("silent", IdentityErrorCode.NetworkRequestFailed, "NETWORK_REQUEST_FAILED")]
    [InlineData("endless", IdentityErrorCode.Failure, "INVALID_RESPONSE")]
    [InlineData("declared", IdentityErrorCode.Failure, "INVALID_RESPONSE")]
    public async Task A_refresh_against_a_misbehaving_service_fails_soon_with_a_clear_error(string behaviour, int code, string name)
    {
        using var dir = new TempDir();
        // A saved sign-in, as a start-up finds it.
        File.WriteAllText(dir.File("identity-user.json"), "{\"localId\":\"u1\",\"email\":\"a@b.co\",\"refreshToken\":\"r1\"}");
        // The silent case has to run into its time-out, so 500 ms keeps it quick. The others get
        // 30 s, which leaves room for the size cap to end the reading first.
        var options = new IdentityOptions { BaseUrl = $"{server.Url}/{behaviour}", DataDir = dir.Path, RefreshTimeout = TimeSpan.FromMilliseconds(behaviour == "silent" ? 500 : 30_000) };
        using var client = new IdentityClient(options, new TestClock());
        DevLog.ConsoleEnabled = false;
        // The saved file holds a refresh token but no ID token, so this call has to go to the
        // service.
        var e = await Assert.ThrowsAsync<IdentityException>(() => client.GetIdTokenAsync());
        Assert.Equal((code, name), (e.ErrorCode, e.ErrorName));
        // The refresh's own time-out ended the wait, or the size cap the reading.
        if (behaviour == "silent") Assert.IsAssignableFrom<OperationCanceledException>(e.InnerException);
        else Assert.Contains("larger than the limit", Assert.IsType<Tavu.Engine.Net.ResponseTooLargeException>(e.InnerException).Message);
        // The saved sign-in stays for a later try.
        Assert.NotNull(client.CurrentUser);
    }
}
