/*
 * Runs speech recognition in a second web application beside the backend's own, with its own
 * service container. AddServices checks the options and registers the shared objects in the main
 * container. StartAsync later takes those same instances from the built provider and hands them to
 * the new host, so it must come after AddServices. It also needs the TimeProvider, TokenService
 * and BackendOptions from that provider. Disposing the returned SpeechServer stops the host.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavu.LocalBackend.Identity;

namespace Tavu.LocalBackend.Speech;

/// <summary>The recogniser's own gRPC host: cleartext HTTP/2 only, on its loopback port, sharing the backend's
/// token service, clock and transcript queue.</summary>
public sealed class SpeechServer : IAsyncDisposable
{
    readonly WebApplication _app;
    public string Host { get; }
    public int Port { get; }

    SpeechServer(WebApplication app, string host, int port) { _app = app; Host = host; Port = port; }

    /// <summary>The backend's side: the queue and the recogniser live in the main container so that the test
    /// control endpoints and the gRPC host see the same ones.</summary>
    public static void AddServices(IServiceCollection services, SpeechOptions options)
    {
        options.Validate();
        services.AddSingleton(options);
        services.AddSingleton<TranscriptQueue>();
        services.AddSingleton(_ => new PocketsphinxRecognizer(options));
    }

    public static void Map(WebApplication app, bool testControl)
    {
        if (testControl) SpeechControlApi.Map(app);
    }

    public static async Task<SpeechServer> StartAsync(IServiceProvider backend, TimeSpan shutdownTimeout)
    {
        var options = backend.GetRequiredService<SpeechOptions>();
        var builder = WebApplication.CreateSlimBuilder();
        BackendLog.Configure(builder.Logging, backend.GetRequiredService<BackendOptions>().DataDir);
        builder.WebHost.UseShutdownTimeout(shutdownTimeout);
        // Without TLS there is no protocol negotiation, so the listener is fixed to HTTP/2, which
        // gRPC needs; offering HTTP/1.1 as well would make cleartext connections fall back to it.
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Parse(options.Host), options.Port, l => l.Protocols = HttpProtocols.Http2));
        builder.Services.AddGrpc(g => g.MaxReceiveMessageSize = 1024 * 1024);
        builder.Services.AddSingleton(options);
        // A container does not dispose objects that were registered as ready instances. Stopping
        // the speech host therefore leaves the clock, token service, queue and recogniser to the
        // backend's container.
        builder.Services.AddSingleton(backend.GetRequiredService<TimeProvider>());
        builder.Services.AddSingleton(backend.GetRequiredService<TokenService>());
        builder.Services.AddSingleton(backend.GetRequiredService<TranscriptQueue>());
        builder.Services.AddSingleton(backend.GetRequiredService<PocketsphinxRecognizer>());
        var app = builder.Build();
        app.MapGrpcService<SpeechService>();
        await app.StartAsync();
        // The port is read back from the server because a configured 0 becomes a real number only
        // once the listener is bound. Reading it before StartAsync would not give the chosen port.
        var addr = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        return new SpeechServer(app, options.Host, addr.Port);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
