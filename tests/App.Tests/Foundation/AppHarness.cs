using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.Foundation;

/// <summary>One in-memory local backend with test control, shared by the tests of a class.</summary>
public class BackendFixture : IAsyncLifetime
{
    /// <summary>The built companions' asset groups the backend serves; none by default.</summary>
    protected virtual string? CharacterGroupsFolder => null;

    BackendOptions Options() => new()
    {
        EnableTestControl = true,
        PasswordIterations = 100_000,
        CharacterGroupsFolder = CharacterGroupsFolder,
    };

    public BackendServer Backend { get; private set; } = null!;
    public string BaseUrl => Backend.BaseUrl;

    public async Task InitializeAsync() =>
        Backend = await Task.Run(() => BackendServer.StartAsync(Options()));

    /// <summary>Starts the backend on options of the caller's, for fixtures that need another set-up.</summary>
    public async Task StartAsync(BackendOptions options) => Backend = await Task.Run(() => BackendServer.StartAsync(options));

    public async Task DisposeAsync() => await Backend.DisposeAsync();

    /// <summary>Analytics records as the backend stored them, oldest first, whose payload contains the marker.</summary>
    public List<AnalyticsRow> Analytics(string? payloadContains = null, string? sessionId = null) =>
        Backend.Services.GetRequiredService<Database>().Read(s => s.Query(
            "SELECT * FROM analytics WHERE ($m IS NULL OR instr(payload, $m) > 0) AND ($s IS NULL OR session_id = $s) ORDER BY rowid",
            r => new AnalyticsRow(r.Str("event_name"), r.Str("session_id"), r.Str("auth_id"), r.Str("user_id"), r.Str("payload"),
                r.Str("version"), r.Str("os"), r.Str("device_model")),
            ("$m", payloadContains), ("$s", sessionId)));
}

/// <summary>The backend serving the built companions, so a call can load its 3D character.</summary>
public sealed class CharacterBackendFixture : BackendFixture
{
    protected override string? CharacterGroupsFolder => Tavu.LocalBackend.Characters.CharacterGroups.FindBuilt();
}

public sealed record AnalyticsRow(string EventName, string SessionId, string AuthId, string UserId, string Payload,
    string Version, string Os, string DeviceModel);

/// <summary>A whole app on the headless host: its services against a backend, the start-up scenes registered.</summary>
public sealed class AppHarness : IDisposable
{
    readonly string? _ownDir;

    public AppHarness(string backendUrl, string? dataDir = null, Action<TavuSettings>? configure = null,
        Action<EngineSettings>? configureEngine = null)
    {
        if (dataDir is null) dataDir = _ownDir = Directory.CreateTempSubdirectory("tavu-found-").FullName;
        DataDir = dataDir;
        var engineSettings = new EngineSettings { DataDir = dataDir };
        configureEngine?.Invoke(engineSettings);
        var settings = new TavuSettings { BackendUrl = backendUrl };
        configure?.Invoke(settings);
        Host = new HeadlessHost(engineSettings);
        AppStartup.RegisterScenes(Engine);
        // With no backend address this starts the local backend in the data folder.
        Services = Await(AppServices.StartAsync(Engine, settings), 60);
        // Records of this app carry a session id of its own (nothing was logged yet): the logger draws its id from
        // the test clock, the same for apps that log first at the same frame, and tests filter records by it.
        Services.SessionId ??= new string(Random.Shared.GetItems<char>("ABCDEFGHJKLMNPQRSTUVWXYZ23456789", 6));
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Engine => Host.Engine;
    public AppServices Services { get; } = null!;
    public string DataDir { get; }
    public AuthManager Auth => Services.Auth;
    public LocalStorage Storage => Services.Storage;
    public TestClock Clock => Host.TestClock!;

    // The real-time bounds only end a run that went wrong: a loaded machine (the suite runs its classes in
    // parallel) may need many times what a quiet one does.

    /// <summary>Runs frames (with short real pauses, so loopback replies arrive) until the task ends.</summary>
    public T Await<T>(Task<T> task, double realSeconds = 90)
    {
        Run(task, realSeconds);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, double realSeconds = 90)
    {
        Run(task, realSeconds);
        task.GetAwaiter().GetResult();
    }

    void Run(Task task, double realSeconds)
    {
        var sw = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("the task did not end");
            Host.RunFrame();
            if (!task.IsCompleted) Thread.Sleep(1);
        }
    }

    /// <summary>Runs frames until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double realSeconds = 90)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("the condition never held");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Initialize() => Await(Auth.InitializeFirebase());

    public static string NewEmail(string tag) => $"{tag}-{Guid.NewGuid():N}@example.test";
    public const string Password = "secret-pass-1";

    /// <summary>Initialises the session and signs a new account up (registered with the backend).</summary>
    public string SignUpNew(string tag = "user")
    {
        if (!Auth.IsInitialized) Initialize();
        var email = NewEmail(tag);
        var result = Await(Auth.SignUp(email, Password));
        Assert.True(result.user is not null, result.errorMessage);
        return email;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownDir is not null) try { Directory.Delete(_ownDir, true); } catch (IOException) { }
    }
}
