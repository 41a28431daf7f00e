// Registers the socket endpoint and its companion with the backend.
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Tavu.LocalBackend.Socket;

namespace Tavu.LocalBackend.Companion;

/// <summary>
/// Wires the companion into the backend in two steps: AddServices registers the shared hub, script,
/// speech and socket server before the app is built, and Map then resolves that socket server to
/// attach it.
/// </summary>
public static class CompanionEndpoint
{
    public static void AddServices(IServiceCollection services, CompanionOptions companion, SocketServerOptions socket)
    {
        services.AddSingleton(companion);
        services.AddSingleton(socket);
        services.AddSingleton(_ => new SpeechSynth(companion.UseSpeechTools));
        services.AddSingleton<CompanionScript>();
        services.AddSingleton<CompanionHub>();
        services.AddSingleton(sp => new SocketServer(sp.GetRequiredService<CompanionHub>(), socket));
    }

    public static void Map(WebApplication app, bool testControl)
    {
        // Must precede the socket server's mapping: without this middleware a request can't be
        // accepted as a WebSocket.
        app.UseWebSockets();
        app.Services.GetRequiredService<SocketServer>().Map(app);
        if (testControl) CompanionControlApi.Map(app);
    }
}
