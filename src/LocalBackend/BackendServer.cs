// The local stand-in for the hosted services, on loopback. Usable in-process (the app, the tests) and alone.
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.AssetGroups;
using Tavu.LocalBackend.Companion;
using Tavu.LocalBackend.Http;
using Tavu.LocalBackend.Identity;
using Tavu.LocalBackend.Media;
using Tavu.LocalBackend.Pages;
using Tavu.LocalBackend.Push;
using Tavu.LocalBackend.Socket;
using Tavu.LocalBackend.Speech;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend;

public sealed class BackendOptions
{
    public const string DefaultDemoEmail = "demo@tavu.local";
    public const string DefaultDemoPassword = "tavu-demo-2026";

    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>Null keeps data in memory.</summary>
    public string? DataDir { get; init; }
    /// <summary>The demo account created at start when missing.</summary>
    public string DemoEmail { get; init; } = DefaultDemoEmail;
    public string DemoPassword { get; init; } = DefaultDemoPassword;
    /// <summary>Serves the /test control endpoints; off unless asked for.</summary>
    public bool EnableTestControl { get; init; }
    /// <summary>The backend's clock (token life, sign-in limits, timestamps); tests replace it.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;
    public int PasswordIterations { get; init; } = PasswordHasher.DefaultIterations;
    public long MaxUploadBytes { get; init; } = 10 * 1024 * 1024;
    /// <summary>How long a stop waits for open requests (long polls, sockets, push streams) before cutting them.</summary>
    public TimeSpan ShutdownTimeout { get; init; } = TimeSpan.FromSeconds(1);
    /// <summary>Text of analytics events kept; past it the oldest go.</summary>
    public long MaxAnalyticsBytes { get; init; } = 16L * 1024 * 1024;
    /// <summary>Mails kept in the outbox; older ones are removed.</summary>
    public int MaxOutboxMails { get; init; } = 200;
    /// <summary>The socket endpoint's transport settings.</summary>
    public SocketServerOptions Socket { get; init; } = new();
    /// <summary>How the companion behind the socket answers.</summary>
    public CompanionOptions Companion { get; init; } = new();
    /// <summary>The speech recogniser's port and behaviour.</summary>
    public SpeechOptions Speech { get; init; } = new();
    /// <summary>Generated pictures and videos.</summary>
    public MediaOptions Media { get; init; } = new();
    /// <summary>The push service's streams.</summary>
    public PushServiceOptions Push { get; init; } = new();
    /// <summary>The keyed asset groups' catalog.</summary>
    public AssetGroupOptions AssetGroups { get; init; } = new();
    /// <summary>A folder of generated character and clothing groups to serve; null serves none.</summary>
    public string? CharacterGroupsFolder { get; init; }
    /// <summary>Host names served besides loopback addresses and "localhost" (a name the machine gives itself).</summary>
    public IReadOnlyList<string> HostNames { get; init; } = [];
    /// <summary>A second address the backend also listens on: where the app's local socket server switch points
    /// (the device's own address and that port). Null listens on loopback only.</summary>
    public System.Net.IPEndPoint? LocalSocketEndpoint { get; init; }
}

public sealed class BackendServer : IAsyncDisposable
{
    public const string DatabaseFileName = "backend.db";

    readonly WebApplication _app;
    readonly SpeechServer _speech;
    public string BaseUrl { get; }
    /// <summary>The speech recogniser's gRPC endpoint (cleartext HTTP/2 on loopback).</summary>
    public string SpeechHost => _speech.Host;
    public int SpeechPort => _speech.Port;
    /// <summary>The backend's services (stores, token service) for code that runs beside it in-process.</summary>
    public IServiceProvider Services => _app.Services;

    BackendServer(WebApplication app, string baseUrl, SpeechServer speech) { _app = app; BaseUrl = baseUrl; _speech = speech; }

    public static async Task<BackendServer> StartAsync(BackendOptions options)
    {
        if (options.DataDir is not null) PrivateFiles.Folder(options.DataDir);
        var builder = WebApplication.CreateSlimBuilder();
        BackendLog.Configure(builder.Logging, options.DataDir);
        // Open sockets and streams are cut rather than waited for: a stop ends within a couple of seconds.
        builder.WebHost.UseShutdownTimeout(options.ShutdownTimeout);
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(System.Net.IPAddress.Loopback, options.Port);
            if (options.LocalSocketEndpoint is { } local) k.Listen(local);
            k.Limits.MaxRequestBodySize = 16 * 1024 * 1024;
        });
        AddServices(builder.Services, options);
        var app = builder.Build();
        Prepare(app.Services, options);
        MapAreas(app, options);
        await app.StartAsync();
        // The base address is the loopback listener's, never the local socket server's.
        var addr = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses
            .First(a => options.LocalSocketEndpoint is not { } local || new Uri(a.Replace("[::]", "127.0.0.1")).Port != local.Port);
        var baseUrl = addr.Replace("[::]", "127.0.0.1").Replace("localhost", "127.0.0.1").TrimEnd('/');
        app.Services.GetRequiredService<PublicUrls>().BaseUrl = baseUrl;
        SpeechServer speech;
        try { speech = await SpeechServer.StartAsync(app.Services, options.ShutdownTimeout); }
        catch
        {
            await app.StopAsync();
            await app.DisposeAsync();
            throw;
        }
        return new BackendServer(app, baseUrl, speech);
    }

    /// <summary>Every service of the backend is registered here.</summary>
    static void AddServices(IServiceCollection services, BackendOptions options)
    {
        var issuer = "tavu-local-identity";
        services.AddSingleton(options);
        services.AddSingleton(options.Time);
        services.AddSingleton<PublicUrls>();
        services.AddSingleton(_ => new Database(options.DataDir is null ? null : Path.Combine(options.DataDir, DatabaseFileName)));
        services.AddSingleton(sp => new TokenService(SigningKeyStore.LoadOrCreate(options.DataDir), issuer, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton(sp => new IdentityService(sp.GetRequiredService<Database>(), sp.GetRequiredService<TokenService>(),
            sp.GetRequiredService<TimeProvider>(), options.PasswordIterations, new Outbox(options.DataDir, options.MaxOutboxMails)));
        services.AddSingleton<UserStore>();
        services.AddSingleton<ChatStore>();
        services.AddSingleton<AnalyticsLog>();
        CompanionEndpoint.AddServices(services, options.Companion, options.Socket);
        SpeechServer.AddServices(services, options.Speech);
        services.AddSingleton<MediaLibrary>();
        services.AddSingleton<CallTokens>();
        services.AddSingleton(new PushService(options.Push));
        var assetGroups = new AssetGroupCatalog(options.AssetGroups);
        if (options.CharacterGroupsFolder is { } characters) Characters.CharacterGroups.Register(assetGroups, characters);
        services.AddSingleton(assetGroups);
    }

    static void Prepare(IServiceProvider sp, BackendOptions options)
    {
        var db = sp.GetRequiredService<Database>();
        Schema.Create(db);
        var media = sp.GetRequiredService<MediaLibrary>();
        sp.GetRequiredService<PublicUrls>().CanServe = media.CanServe;
        Seed.Content(db);
        Seed.DemoAccount(sp.GetRequiredService<IdentityService>(), sp.GetRequiredService<UserStore>(), sp.GetRequiredService<ChatStore>(),
            db, options.DemoEmail, options.DemoPassword);
    }

    /// <summary>Each area maps its own endpoints; later areas (socket, speech, assets, pages, push) plug in here.</summary>
    static void MapAreas(WebApplication app, BackendOptions options)
    {
        app.UseMiddleware<HostCheck>();
        app.UseMiddleware<ErrorMiddleware>();
        app.MapGet("/health", () => Results.Text("ok"));
        IdentityApi.Map(app);
        var api = app.MapGroup("/api/tavu_app").RequireIdToken();
        UserApi.Map(app, api);
        ChatApi.Map(api);
        CompanionApi.Map(app, api);
        UploadApi.Map(app, api, options);
        MediaApi.Map(app);
        TokenExchangeApi.Map(api);
        CallPage.Map(app);
        InfoPages.Map(app);
        AffinityLevelPage.Map(app);
        AccountPages.Map(app);
        PushApi.Map(app);
        if (options.EnableTestControl) PushControlApi.Map(app);
        AssetGroupApi.Map(app, options.EnableTestControl);
        if (options.EnableTestControl) TestControlApi.Map(app);
        CompanionEndpoint.Map(app, options.EnableTestControl);
        SpeechServer.Map(app, options.EnableTestControl);
    }

    public async ValueTask DisposeAsync()
    {
        await _speech.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
