using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Tavu.App.Foundation;
using Tavu.App.MainScene;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.LocalBackend.Api;
using Tavu.LocalBackend.Identity;
using TavuUI;

namespace Tavu.App.Tests.MainScene;

public class DisclosureTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    const string DovranDisclosure = "DOVRAN IS A COMPUTER PROGRAM AND NOT A HUMAN BEING. IT IS UNABLE TO FEEL HUMAN EMOTION.";
    const double Hour = 3600;

    /// <summary>A server account of its own, so its analytics records are told apart from other tests' by its
    /// auth id; flagged accounts carry the backend's "is_ny_user".</summary>
    internal static (string Email, string Password) NewAccount(BackendFixture backend, bool flagged)
    {
        var email = AppHarness.NewEmail(flagged ? "ny" : "plain");
        var services = backend.Backend.Services;
        var localId = services.GetRequiredService<IdentityService>().EnsureAccount(email, AppHarness.Password);
        var users = services.GetRequiredService<UserStore>();
        var userId = users.Register(localId, email, "Sam", "english");
        if (flagged) users.Update(userId, [("is_ny_user", 1L)], null);
        return (email, AppHarness.Password);
    }

    /// <summary>The main scene for one account, with every toast that came on screen, frame by frame.</summary>
    sealed class Scene : IDisposable
    {
        readonly BackendFixture _backend;
        Element? _lastToast;

        public Scene(BackendFixture backend, bool flagged)
        {
            _backend = backend;
            // Toasts are watched from the app's first frame on: the first session's toast may come while the
            // rig still runs the start sequence, and a five-minute step of Advance would end it unseen.
            Rig = new MainSceneRig(backend, account: NewAccount(backend, flagged), onApp: app => app.Engine.AddSystem(new ToastWatch(this)));
            AuthIds.Add(Rig.Tag);
            AuthIds.Add(App.Auth.GetUserAuthID()!);
            Game = Rig.Game;
            Run(() => Game.isSocketActive() && Game.google_auth_token is not null);
        }

        public MainSceneRig Rig { get; }
        public AppHarness App => Rig.App;
        public GamePlay Game { get; private set; }
        public NYDisclosureController Controller => NYDisclosureController.Of(App.Engine);
        public HashSet<string> AuthIds { get; } = [];
        public List<string> Toasts { get; } = [];
        public long Stored => App.Storage.GetLong(LSKey.LastNYDisclosureShownUnixMs);
        public long Now => App.Clock.UnixMilliseconds();

        void Observe(EngineRuntime engine)
        {
            // The shared toast outlives an app on this thread: only toasts on this app's screen count.
            var toast = ToastPresenter.Instance?.Current;
            if (ReferenceEquals(toast, _lastToast)) return;
            _lastToast = toast;
            if (toast?.Panel is { } panel && ReferenceEquals(panel, engine.FindFirst<GamePlay>()?.Root?.Panel)) Toasts.Add(toast.Q<Label>("toast-label")!.Text);
        }

        /// <summary>Looks at the toast in every phase of every frame, whoever runs it: a toast shown in one
        /// phase is still there in the next, before a long step of the clock can end it.</summary>
        sealed class ToastWatch(Scene scene) : IFrameSystem
        {
            public void OnFrame(FramePhase phase, EngineRuntime engine) => scene.Observe(engine);
        }

        void Frame() => App.Host.RunFrame();

        public void Run(Func<bool> condition)
        {
            var until = DateTime.UtcNow.AddSeconds(90);
            while (!condition())
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the condition never held");
                Frame();
                Thread.Sleep(1);
            }
        }

        /// <summary>Moves the scaled clock (and wall time with it) in steps of five minutes.</summary>
        public void Advance(double seconds)
        {
            var clock = App.Clock;
            var target = clock.Time + seconds;
            var step = clock.Step;
            clock.Step = 300;
            try { while (clock.Time < target) Frame(); }
            finally { clock.Step = step; }
        }

        /// <summary>A trip to the background while only wall time goes on.</summary>
        public void BackgroundFor(double seconds)
        {
            App.Host.SetFocused(false);
            Frame();
            App.Clock.AdvanceReal(seconds);
            App.Host.SetFocused(true);
            Frame();
        }

        /// <summary>The triggers of this scene's disclosure records, once a marker sent after them arrived.</summary>
        public List<string> Logged()
        {
            var marker = "m-" + Guid.NewGuid().ToString("N");
            App.Services.Logger.LogStr(LoggerEvent.error_message, marker);
            Run(() => _backend.Analytics(marker).Count == 1);
            return _backend.Analytics()
                .Where(r => r.EventName == LoggerEvent.ny_disclosure_shown && AuthIds.Contains(r.AuthId))
                .Select(r => JsonDocument.Parse(r.Payload).RootElement)
                .Select(p => p.GetProperty("character").GetString() + "/" + p.GetProperty("trigger").GetString())
                .ToList();
        }

        /// <summary>Logs out, signs another account in and enters the main scene again in the same process.</summary>
        public void SwitchAccount(bool flagged)
        {
            var (email, password) = NewAccount(_backend, flagged);
            App.Auth.Logout();
            Run(() => App.Engine.Scenes.ActiveName == SceneNames.Login);
            var signIn = App.Await(App.Auth.Login(email, password));
            Assert.True(signIn.user is not null, signIn.errorMessage);
            App.Await(App.Auth.GetUserInfo());
            App.Storage.SetLong(LSKey.SelectedCharacterID, MainSceneRig.Dovran);
            App.Storage.SetFloat(LSKey.EnergyPoints, 1000);
            AuthIds.Clear();
            AuthIds.Add(App.Auth.GetUserAuthID()!);
            Assert.True(App.Await(App.Engine.LoadScene(SceneNames.MainCharacter)));
            Game = App.Engine.FindFirst<GamePlay>()!;
            Run(() => Game.StartSequence is { IsCompleted: true } && Game.isSocketActive() && Game.google_auth_token is not null);
        }

        public void Dispose() => Rig.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_authenticated_session_shows_the_disclosure_once_and_only_to_flagged_users(bool flagged)
    {
        using var scene = new Scene(backend, flagged);
        if (flagged)
        {
            Assert.Equal([DovranDisclosure], scene.Toasts);
            var label = ToastPresenter.Instance!.Current!.Q<Label>("toast-label")!;
            Assert.Equal((16f, FontStyle.Bold), (label.Style.FontSize!.Value, label.Style.FontStyle!.Value));
            // The log keeps the key as the directory gives it; the toast upper-cases.
            Assert.Equal(["dovran/cold-start"], scene.Logged());
            Assert.InRange(scene.Now - scene.Stored, 0, 60_000);
            Assert.True(scene.Controller.ReminderRuns);
        }
        else
        {
            Assert.Empty(scene.Toasts);
            Assert.Empty(scene.Logged());
            Assert.Equal(0, scene.Stored);
        }

        // A second "authenticated" in the process (a new session context) shows nothing again.
        scene.Game.google_auth_token = null;
        scene.App.Await(scene.Game.SetupSocketSessionContext(isRetry: false));
        scene.Run(() => scene.Game.google_auth_token is not null);
        Assert.Equal(flagged ? 1 : 0, scene.Toasts.Count);

        // Three hours later an unflagged user still sees nothing, on return or from the reminder.
        scene.BackgroundFor(3 * Hour);
        scene.Advance(3 * Hour + 300);
        Assert.Equal(flagged ? ["dovran/cold-start", "dovran/resume", "dovran/3h"] : [], scene.Logged());
        Assert.Equal(flagged ? 3 : 0, scene.Toasts.Count);
    }

    [Theory]
    [InlineData(179, false)]
    [InlineData(180, true)]
    public void A_return_to_the_foreground_shows_it_again_only_three_hours_after_the_last_showing(int minutesAway, bool shown)
    {
        using var scene = new Scene(backend, flagged: true);
        var first = scene.Stored;
        scene.BackgroundFor(minutesAway * 60);
        Assert.Equal(shown ? ["dovran/cold-start", "dovran/resume"] : ["dovran/cold-start"], scene.Logged());
        Assert.Equal(shown ? 2 : 1, scene.Toasts.Count);
        if (shown) Assert.InRange(scene.Now - scene.Stored, 0, 60_000);
        else Assert.Equal(first, scene.Stored);
    }

    [Fact]
    public void The_reminder_comes_every_three_hours_of_running_time_counted_again_from_a_showing_on_return()
    {
        using var scene = new Scene(backend, flagged: true);
        scene.Advance(2 * Hour);
        Assert.Equal(["dovran/cold-start"], scene.Logged());

        // One more hour away: the return shows it, and the three hours start again from there.
        scene.BackgroundFor(Hour);
        var resumed = scene.Stored;
        Assert.Equal(["dovran/cold-start", "dovran/resume"], scene.Logged());
        scene.Advance(1.5 * Hour);
        Assert.Equal(2, scene.Logged().Count);
        scene.Advance(1.5 * Hour + 300);
        Assert.Equal(["dovran/cold-start", "dovran/resume", "dovran/3h"], scene.Logged());
        Assert.Equal([DovranDisclosure, DovranDisclosure, DovranDisclosure], scene.Toasts);
        Assert.InRange(scene.Stored - resumed, (long)(3 * Hour * 1000), (long)(3 * Hour * 1000) + 600_000);
    }

    [Fact]
    public void An_account_change_in_the_process_follows_the_signed_in_accounts_own_flag()
    {
        using var scene = new Scene(backend, flagged: true);
        Assert.Equal(["dovran/cold-start"], scene.Logged());

        // An unflagged account after it: neither the running reminder nor a late return shows it anything.
        scene.SwitchAccount(flagged: false);
        scene.Advance(3 * Hour + 300);
        scene.BackgroundFor(3 * Hour);
        Assert.Empty(scene.Logged());
        Assert.Equal(0, scene.Stored);
        Assert.Single(scene.Toasts);

        // A flagged account in the same process gets its own first showing.
        scene.SwitchAccount(flagged: true);
        Assert.Equal(["dovran/cold-start"], scene.Logged());
        Assert.Equal([DovranDisclosure, DovranDisclosure], scene.Toasts);
        Assert.InRange(scene.Now - scene.Stored, 0, 60_000);
    }

    [Fact]
    public void Outside_the_main_scene_nothing_is_counted_as_shown_and_the_text_names_the_companion()
    {
        using var scene = new Scene(backend, flagged: true);
        var first = scene.Stored;
        ToastPresenter.Instance!.DismissImmediate();
        // The main screen's root leaves: the shared toast is gone, so the reminder only waits.
        scene.App.Await(scene.App.Engine.LoadScene(SceneNames.Login));
        Assert.Null(ToastPresenter.Instance);
        Assert.False(scene.Controller.ShowDisclosureToast("3h"));
        scene.Advance(3 * Hour + 300);
        Assert.Equal(["dovran/cold-start"], scene.Logged());
        Assert.Equal(first, scene.Stored);

        Assert.Equal("THE AI COMPANION IS A COMPUTER PROGRAM AND NOT A HUMAN BEING. IT IS UNABLE TO FEEL HUMAN EMOTION.", NYDisclosure.For(""));
        Assert.Equal(NYDisclosure.Default, NYDisclosure.For(null));
        Assert.Equal("lirra IS A COMPUTER PROGRAM AND NOT A HUMAN BEING. IT IS UNABLE TO FEEL HUMAN EMOTION.", NYDisclosure.For("lirra"));
    }
}
