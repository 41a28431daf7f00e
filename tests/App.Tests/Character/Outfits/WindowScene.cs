using System.Diagnostics;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Character.Scene;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Characters;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Character.Outfits;

/// <summary>The backend's clock held at one moment, so the current activity it answers is the same on every run.</summary>
sealed class HeldTime(DateTimeOffset now) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => now;
    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
}

/// <summary>The "MainCharacter" scene in the window for a signed-in user, against a local backend whose clock
/// stands at the app's own start time (noon: the afternoon walk in the winter outfit), with ffmpeg video.</summary>
sealed class WindowScene : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-window-scene-").FullName;
    readonly BackendServer _backend;

    public WindowScene(long companion, bool demoAccount = false, float? energy = null, Action<AppServices>? beforeScene = null)
    {
        var clock = new TestClock();
        _backend = Task.Run(() => BackendServer.StartAsync(new BackendOptions
        {
            DataDir = Path.Combine(_dir, "backend"), CharacterGroupsFolder = CharacterGroups.FindBuilt(), Time = new HeldTime(clock.StartUtc),
        })).GetAwaiter().GetResult();
        Host = new WindowHost(new EngineSettings { DataDir = Path.Combine(_dir, "app"), WindowWidth = 432, WindowHeight = 936 }, clock);
        EngineSetup.Install(Host);
        TavuUI.TavuUIToolkit.Install(Engine);
        AppStartup.RegisterScenes(Engine);
        Services = Await(AppServices.StartAsync(Engine, new TavuSettings { BackendUrl = _backend.BaseUrl }), 60);
        Await(Services.Auth.InitializeFirebase());
        var email = demoAccount ? BackendOptions.DefaultDemoEmail : Tavu.App.Tests.Foundation.AppHarness.NewEmail("window");
        var password = demoAccount ? BackendOptions.DefaultDemoPassword : Tavu.App.Tests.Foundation.AppHarness.Password;
        var result = demoAccount ? Await(Services.Auth.Login(email, password), 60) : Await(Services.Auth.SignUp(email, password), 60);
        Assert.True(result.user is not null, result.errorMessage);
        if (demoAccount) Await(Services.Auth.GetUserInfo());
        Services.Storage.SetLong(LSKey.SelectedCharacterID, companion);
        MainSceneRig.HeardGreetings(Services.Storage, clock);
        if (energy is { } e) Services.Storage.SetFloat(LSKey.EnergyPoints, e);
        beforeScene?.Invoke(Services);
        Engine.LoadScene(SceneNames.MainCharacter);
        Host.RunFrame();
        Game = Engine.FindFirst<GamePlay>()!;
        Manager = CharacterManager.Instance!;
    }

    public WindowHost Host { get; }
    public EngineRuntime Engine => Host.Engine;
    public AppServices Services { get; }
    public GamePlay Game { get; }
    public CharacterManager Manager { get; }
    public LiveVideoSceneManager Live => Game._liveVideoSceneManager!;

    /// <summary>Waits for the live activity's video to play, then holds it on one frame, so the picture is the
    /// same on every run however fast ffmpeg decodes.</summary>
    public void HoldLiveVideo(long frame = 12)
    {
        RunUntil(() => Live.VideoPlayer is { IsPlaying: true } p && p.Frame >= frame && Game.Root!.Style.BackgroundImage?.Texture == Live.RenderTexture, 60);
        var player = Live.VideoPlayer!;
        bool seeked = false;
        player.SeekCompleted += _ => seeked = true;
        player.Pause();
        player.Frame = frame;
        RunUntil(() => seeked, 30);
    }

    /// <summary>Loads the active companion and sets it up as a call does: the live activity closed first.</summary>
    public SceneObject SetUpCharacter()
    {
        RunUntil(() => Live.ClockRuns, 60);
        Live.CloseVideoScene();
        Await(Manager.LoadCharacter(), 120);
        Await(Game.SetupActiveCharacter(Manager.GetActiveCharacterAssetName()), 60);
        Game.SwitchToHalfBody();
        // The eyes' own random blinks, and the idle clip's time, would make every shot different.
        Game.eyes!.BlinkEnabled = false;
        Game.animator!.Play("Idle", 0, 0);
        return Game.character!;
    }

    /// <summary>The idle clip from its start and a fixed run of frames, so the pose is the same on every run
    /// however long the parts took to load.</summary>
    public void Pose(int frames = 90)
    {
        Game.animator!.Play("Idle", 0, 0);
        Settle(frames);
    }

    public void Settle(int frames = 90)
    {
        for (int i = 0; i < frames; i++) Host.RunFrame();
    }

    public void Shoot(string name)
    {
        Assert.True(Host.Screenshot(Screenshots.PathFor(name)));
        Screenshots.Match(name, Screenshots.Window);
    }

    public T Await<T>(Task<T> task, double seconds = 30)
    {
        RunUntil(() => task.IsCompleted, seconds);
        return task.GetAwaiter().GetResult();
    }

    public void Await(Task task, double seconds = 30)
    {
        RunUntil(() => task.IsCompleted, seconds);
        task.GetAwaiter().GetResult();
    }

    public void RunUntil(Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the condition never held");
            Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        Task.Run(() => _backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
