// The app's process-wide services, one set per engine: the resolved settings, the platform layers, the web
// client, the in-process local backend when no backend is configured, and the app's singletons. Keeping them
// on the engine (one engine per frame thread) lets parallel tests each run a whole app.
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using Tavu.Engine.Platform;
using Tavu.LocalBackend;
namespace Tavu.App.Foundation;

public sealed class AppServices : IFrameSystem
{
    public const string BackendFolderName = "backend";

    readonly List<IDisposable> _owned = new();
    BackendServer? _backend;
    Task? _backendStopping;

    AuthManager? _auth;
    LocalStorage? _storage;
    Logger? _logger;
    TavuDirectoryService? _directory;
    FontManager? _fonts;
    ContentReportService? _reports;
    ImageCache.State? _imageCache;
    ImagePickerService.Pickers? _pickers;

    public AppServices(EngineRuntime engine, AppSettings settings, IPreferenceStore preferences, IdentityClient identity,
        CrashReporter crashes, DeviceInfo device, WebClient web)
    {
        Engine = engine;
        Settings = settings;
        Preferences = preferences;
        Identity = identity;
        Crashes = crashes;
        Device = device;
        Web = web;
        BaseURL = settings.BaseUrl;
    }

    public EngineRuntime Engine { get; }
    public AppSettings Settings { get; }
    public IPreferenceStore Preferences { get; }
    public IdentityClient Identity { get; }
    public CrashReporter Crashes { get; }
    public DeviceInfo Device { get; }
    public WebClient Web { get; }
    /// <summary>The local backend this app started, or null when it talks to a configured one.</summary>
    public BackendServer? Backend => _backend;

    /// <summary>The REST client's base address.</summary>
    public string BaseURL { get; set; }

    /// <summary>The screen's sleep time-out in seconds; <see cref="NeverSleep"/> once start-up set it. The desktop
    /// has no screen dimming of its own, so this is the app's record of the choice.</summary>
    public int ScreenSleepTimeout { get; set; } = SystemSetting;
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;

    public AuthManager Auth => _auth ??= new AuthManager(this);
    public LocalStorage Storage => _storage ??= new LocalStorage(this);
    public Logger Logger => _logger ??= new Logger(this);
    public TavuDirectoryService Directory => _directory ??= new TavuDirectoryService();
    public FontManager Fonts => _fonts ??= new FontManager();
    public ContentReportService ContentReports => _reports ??= new ContentReportService();
    internal ImageCache.State ImageCacheState => _imageCache ??= new ImageCache.State(this);
    /// <summary>The gallery and camera the photo picker uses; replaceable (tests fake the pickers).</summary>
    public ImagePickerService.Pickers Pickers { get => _pickers ??= ImagePickerService.Pickers.For(this); set => _pickers = value; }

    // State of the static-looking services (event bus, interaction mode, active companion component).
    internal Dictionary<string, List<Func<Task>>> Events { get; } = new(StringComparer.Ordinal);
    internal GameModeManager? GameMode { get; set; }
    internal Character.CharacterManager? CharacterManager { get; set; }
    internal string? SessionId { get; set; }

    /// <summary>The services of the calling frame thread's engine.</summary>
    public static AppServices Current =>
        EngineRuntime.Current.GetSystem<AppServices>() ?? throw new InvalidOperationException("the app's services are not installed on this engine");

    public static AppServices? Of(EngineRuntime engine) => engine.GetSystem<AppServices>();

    /// <summary>Registers the services with their engine; the engine's shutdown disposes what they own.</summary>
    public AppServices Install(params IDisposable[] owned)
    {
        if (Of(Engine) is { } existing && !ReferenceEquals(existing, this))
            throw new InvalidOperationException("the engine already has app services");
        _owned.AddRange(owned);
        if (Of(Engine) is null)
        {
            Engine.AddSystem(this);
            Engine.Quitting += OnQuitting;
        }
        return this;
    }

    /// <summary>The services of the engine, created on the first call: starts the local backend (off the frame
    /// thread) when <paramref name="configured"/> names no backend, then the platform layers against the resolved
    /// addresses.</summary>
    public static async Task<AppServices> StartAsync(EngineRuntime engine, TavuSettings? configured = null)
    {
        configured ??= new TavuSettings();
        if (Of(engine) is { } ready) return ready;
        var folders = engine.Folders;
        BackendServer? backend = null;
        if (string.IsNullOrWhiteSpace(configured.BackendUrl))
        {
            var dir = Path.Combine(folders.DataDir, BackendFolderName);
            backend = await Task.Run(() => StartBackend(dir, configured));
            DevLog.Info($"[AppServices] local backend at {backend.BaseUrl}");
        }
        if (Of(engine) is { } raced)
        {
            if (backend is not null) Task.Run(() => backend.DisposeAsync().AsTask()).Forget("local backend stop");
            return raced;
        }
        var settings = AppSettings.Resolve(configured, backend?.BaseUrl);
        var platform = new PlatformServices(new PlatformOptions
        {
            DataDir = folders.DataDir,
            IdentityUrl = settings.IdentityUrl,
            CrashUrl = settings.CrashReportUrl,
            Permissions = new PermissionOptions
            {
                Camera = Answer(engine.Settings.DenyCamera),
                Microphone = Answer(engine.Settings.DenyMicrophone),
                Notifications = Answer(engine.Settings.DenyNotifications),
            },
        }, engine.Clock);
        platform.Crashes.Install();
        var web = new WebClient(engine.Dispatcher);
        var services = new AppServices(engine, settings, platform.Preferences, platform.Identity, platform.Crashes, platform.Device, web)
        {
            Platform = platform,
        };
        services._backend = backend;
        return services.Install(web, platform);
    }

    /// <summary>Starts the local backend, also on the local socket server's address when asked; when that
    /// address cannot be taken (a port below 1024 needs rights) it starts without it.</summary>
    static async Task<BackendServer> StartBackend(string dir, TavuSettings configured)
    {
        BackendOptions Options(System.Net.IPEndPoint? local) => new()
        {
            Port = 0, DataDir = dir, CharacterGroupsFolder = Tavu.LocalBackend.Characters.CharacterGroups.FindBuilt(),
            LocalSocketEndpoint = local,
        };
        if (!configured.ServeLocalSocketPort) return await BackendServer.StartAsync(Options(null));
        var address = configured.LocalAddress is { Length: > 0 } a ? a : new NetworkAddresses().GetLocalIPv4();
        if (!System.Net.IPAddress.TryParse(address, out var ip))
        {
            DevLog.Warn($"[AppServices] the local socket address {address} is no IP address; the backend listens on loopback only");
            return await BackendServer.StartAsync(Options(null));
        }
        var endpoint = new System.Net.IPEndPoint(ip, configured.LocalSocketPort);
        try { return await BackendServer.StartAsync(Options(endpoint)); }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
        {
            DevLog.Warn($"[AppServices] the local backend cannot listen on {endpoint}: {e.Message}");
            return await BackendServer.StartAsync(Options(null));
        }
    }

    static PermissionAnswer Answer(bool deny) => deny ? PermissionAnswer.Denied : PermissionAnswer.Granted;

    /// <summary>The platform layers when they were built by <see cref="StartAsync"/>.</summary>
    public PlatformServices? Platform { get; private init; }

    public void OnFrame(FramePhase phase, EngineRuntime engine) { }

    // Stopping the backend at quit lets requests in flight finish (the host's quit wait bounds it).
    void OnQuitting()
    {
        if (_backend is { } b && _backendStopping is null)
        {
            _backendStopping = Task.Run(() => b.DisposeAsync().AsTask());
            Engine.AddQuitWork(_backendStopping);
        }
    }

    public void OnShutdown(EngineRuntime engine)
    {
        engine.Quitting -= OnQuitting;
        for (int i = _owned.Count - 1; i >= 0; i--)
        {
            try { _owned[i].Dispose(); }
            catch (Exception e) { DevLog.Exception(e, "[AppServices] shutdown"); }
        }
        _owned.Clear();
        if (_backend is { } b && _backendStopping is null)
            _backendStopping = Task.Run(() => b.DisposeAsync().AsTask());
        _backendStopping?.Forget("local backend stop");
    }

    /// <summary>Completes once the local backend stopped (at once when there is none).</summary>
    public Task BackendStopped => _backendStopping ?? Task.CompletedTask;
}
