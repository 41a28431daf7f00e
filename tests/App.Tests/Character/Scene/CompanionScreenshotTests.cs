using System.Diagnostics;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.App.Tests.Character.Outfits;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Characters;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Character.Scene;

/// <summary>The main screen in the window with each seeded companion standing in the scene, set up as a call
/// sets it up, seen from the half-body camera; the companions follow each other through the companion switch.
/// The backend's clock stands at the app's start (noon), so each wears the same activity's outfit on every run.</summary>
[Collection("scene-window")]
public class CompanionScreenshotTests
{
    [SkippableFact, Trait("kind", "screenshot")]
    public void Each_seeded_companion_stands_in_the_main_scene_from_the_half_body_camera()
    {
        Requires.Display();
        var dir = Directory.CreateTempSubdirectory("tavu-companions-").FullName;
        try
        {
            var clock = new TestClock();
            var backend = Task.Run(() => BackendServer.StartAsync(new BackendOptions
            {
                DataDir = Path.Combine(dir, "backend"), CharacterGroupsFolder = CharacterGroups.FindBuilt(), Time = new HeldTime(clock.StartUtc),
            })).GetAwaiter().GetResult();
            using var stop = new BackendStop(backend);
            using var host = new WindowHost(new EngineSettings { DataDir = dir, WindowWidth = 432, WindowHeight = 936 }, clock);
            var engine = host.Engine;
            EngineSetup.Install(host);
            TavuUI.TavuUIToolkit.Install(engine);
            AppStartup.RegisterScenes(engine);
            var services = Await(host, AppServices.StartAsync(engine, new TavuSettings { BackendUrl = backend.BaseUrl }), 60);
            Await(host, services.Auth.InitializeFirebase());
            Assert.NotNull(Await(host, services.Auth.SignUp(AppHarness.NewEmail("shots"), AppHarness.Password)).user);
            services.Storage.SetLong(LSKey.SelectedCharacterID, MainSceneRig.Dovran);
            MainSceneRig.HeardGreetings(services.Storage, clock);
            engine.LoadScene(SceneNames.MainCharacter);
            host.RunFrame();
            var game = engine.FindFirst<GamePlay>()!;
            var manager = CharacterManager.Instance!;

            foreach (var (id, key) in new[] { (MainSceneRig.Dovran, "dovran"), (MainSceneRig.Torvin, "torvin"), (MainSceneRig.Lirra, "lirra") })
            {
                if (manager.GetActiveCharacterId() != id)
                {
                    services.Storage.SetLong(LSKey.SelectedCharacterID, id);
                    Await(host, TavuDirectoryService.Instance.EnsureDetailAsync(id), 60);
                    Await(host, game.StartChatFromCharacterSelector(key), 60);
                }
                RunUntil(host, () => game.characterAvatar?.Style.BackgroundImage is not null);
                // A call closes the live activity before it loads the character.
                RunUntil(host, () => game._liveVideoSceneManager!.ClockRuns, 60);
                game._liveVideoSceneManager!.CloseVideoScene();
                Await(host, manager.LoadCharacter(), 120);
                Await(host, game.SetupActiveCharacter(manager.GetActiveCharacterAssetName()), 60);
                Assert.Equal(key, game.character!.Name);
                game.SwitchToHalfBody();
                // The eyes' own random blinks, and the idle clip's time (it ran while the download finished),
                // would make every shot different.
                game.eyes!.BlinkEnabled = false;
                game.animator!.Play("Idle", 0, 0);
                for (int i = 0; i < 90; i++) host.RunFrame();
                Assert.True(VirtualCamera.Find(engine, GamePlay.HalfBodyCameraName)!.IsLive);
                // The window's frames run on real time: start the clip again so the shot holds one pose however
                // long those frames took.
                game.animator!.Play("Idle", 0, 0);
                host.RunFrame();

                var name = $"main-scene-{key}-half-body.png";
                Assert.True(host.Screenshot(Screenshots.PathFor(name)));
                Screenshots.Match(name, Screenshots.Window);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    sealed class BackendStop(BackendServer backend) : IDisposable
    {
        public void Dispose() => Task.Run(() => backend.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    static T Await<T>(Host host, Task<T> task, double seconds = 30)
    {
        RunUntil(host, () => task.IsCompleted, seconds);
        return task.GetAwaiter().GetResult();
    }

    static void Await(Host host, Task task, double seconds = 30)
    {
        RunUntil(host, () => task.IsCompleted, seconds);
        task.GetAwaiter().GetResult();
    }

    static void RunUntil(Host host, Func<bool> condition, double seconds = 30)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("the condition never held");
            host.RunFrame();
            Thread.Sleep(1);
        }
    }
}
