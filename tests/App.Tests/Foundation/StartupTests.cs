/*
 * Follows app start-up from the first scene to the one it settles in: Login without a usable
 * session, MainCharacter with one. Start drives Bootstrap inside a harness, and the tests vary the
 * stored session and the identity service before calling it. A restart is played by two harnesses,
 * one after the other, on the same data folder. Failures are also checked through the analytics
 * records that reach the backend, picked out by session id. The last test runs Program.Main
 * itself, with the scene read from its log.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.LocalBackend;

namespace Tavu.App.Tests.Foundation;

public class StartupTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>Runs start-up from a first scene holding Bootstrap and gives the scene it ends in.</summary>
    static string Start(AppHarness app)
    {
        // Bootstrap needs an active scene to be added to, so an empty one is registered and loaded
        // first.
        app.Engine.Scenes.Register("First", _ => { });
        app.Engine.LoadScene("First");
        AppStartup.AddBootstrap(app.Engine);
        // Waiting for either destination lets a wrong choice fail at the caller's comparison, with
        // the scene's name, instead of as a time-out.
        app.RunUntil(() => app.Engine.Scenes.ActiveName is "Login" or "MainCharacter");
        return app.Engine.Scenes.ActiveName!;
    }

    [Fact]
    public void Signed_out_start_up_logs_the_failed_session_and_loads_Login()
    {
        using var app = new AppHarness(backend.BaseUrl);
        Assert.Equal("Login", Start(app));
        // Inactive objects are searched too, so an overlay that was merely hidden would fail the
        // test.
        Assert.Null(app.Engine.FindObject(Bootstrap.OverlayObjectName, includeInactive: true));
        Assert.Equal(AppServices.NeverSleep, app.Services.ScreenSleepTimeout);
        // The login screen's own record can come first, in a batch of its own.
        app.RunUntil(() => backend.Analytics(sessionId: app.Services.SessionId).Any(r => r.EventName == "system/logout"));
        // The fixture's backend is shared by the tests in this class, so records are narrowed to
        // this app's session. Single also proves that the logout is reported once.
        var record = Assert.Single(backend.Analytics(sessionId: app.Services.SessionId), r => r.EventName == "system/logout");
        Assert.Equal("{\"message\":\"authentication_failed\"}", record.Payload);
        // Nobody is signed in, so the record carries no auth or user id; version, system and
        // device are expected to be empty as well.
        Assert.Equal(("", "", "", "", ""), (record.AuthId, record.UserId, record.Version, record.Os, record.DeviceModel));
    }

    [Fact]
    public void A_signed_in_user_with_a_valid_token_goes_to_MainCharacter()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("valid");
        Assert.Equal("MainCharacter", Start(app));
        Assert.Null(app.Engine.FindObject(Bootstrap.OverlayObjectName, includeInactive: true));
        Assert.NotNull(GameModeManager.Instance);
    }

    [Fact]
    public void A_restored_user_whose_token_must_be_refreshed_goes_to_MainCharacter()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-found-").FullName;
        try
        {
            // The braceless using disposes the first harness at the end of this line, before the
            // second opens the same folder. What passes between them is what the first left on
            // disk.
            using (var first = new AppHarness(backend.BaseUrl, dir)) first.SignUpNew("refresh");
            using var second = new AppHarness(backend.BaseUrl, dir);
            Assert.Equal("MainCharacter", Start(second));
            Assert.NotNull(second.Auth.GetUserAuthID());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_restored_user_whose_refresh_fails_goes_to_Login()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-found-").FullName;
        try
        {
            string email;
            using (var first = new AppHarness(backend.BaseUrl, dir)) email = first.SignUpNew("revoked");
            // Resetting the password on the backend makes the session saved in the folder
            // unusable, so the second app finds a user but cannot refresh the token.
            BackendCalls.ResetPassword(backend.BaseUrl, email, "another-pass-2");
            using var second = new AppHarness(backend.BaseUrl, dir);
            Assert.Equal("Login", Start(second));
            var session = second.Services.SessionId;
            second.RunUntil(() => backend.Analytics(sessionId: session).Any(r => r.EventName == "system/logout"));
            // The names are read once, after the logout record has arrived. Both error events must
            // therefore reach the backend no later than the logout.
            var names = backend.Analytics(sessionId: session).Select(r => r.EventName).ToList();
            Assert.Contains("error/auth/check_token/failed", names);
            Assert.Contains("error/auth/token_refresh/refresh_failed", names);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_silent_identity_service_holds_start_up_only_for_the_refresh_time_outs()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-found-").FullName;
        // Takes connections and never answers.
        var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // The accepted clients are kept referenced so that they stay open. A collected client
        // could close its socket, and the app would then see a quick failure instead of silence.
        var held = new List<System.Net.Sockets.TcpClient>();
        // The loop has no exit of its own: stopping the listener makes the pending accept throw,
        // and the empty catch ends the task.
        var accepting = Task.Run(async () =>
        {
            try { while (true) held.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception) { }
        });
        try
        {
            // Sign-up uses the normal identity address; only the second app is pointed at the
            // silent listener, so only its token refresh hangs.
            using (var first = new AppHarness(backend.BaseUrl, dir)) first.SignUpNew("silent");
            var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)silent.LocalEndpoint).Port}";
            using var second = new AppHarness(backend.BaseUrl, dir, s => s.IdentityUrl = url);
            // Start waits at most 30 s (the client's default time-out would hold it 200 s).
            Assert.Equal("Login", Start(second));
            var session = second.Services.SessionId;
            second.RunUntil(() => backend.Analytics(sessionId: session).Any(r => r.EventName == "system/logout"));
            var names = backend.Analytics(sessionId: session).Select(r => r.EventName).ToList();
            Assert.Contains("error/auth/check_token/failed", names);
            Assert.Contains("error/auth/token_refresh/refresh_failed", names);
        }
        finally
        {
            // The second harness is declared inside the try, so it is already disposed when this
            // runs and the folder can be deleted.
            silent.Stop();
            foreach (var c in held) c.Dispose();
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public async Task StartupAcrossRuns()
    {
        var dir = Directory.CreateTempSubdirectory("tavu-runs-").FullName;
        try
        {
            // Three runs share one folder: the first finds no session and ends in Login, the
            // harness then logs in with the demo account, and the last run must find that session.
            Assert.Equal("Login", RunApp(dir));

            using (var app = new AppHarness("", dir))
            {
                // This harness runs its own backend in the process rather than using the
                // fixture's, and logs in to the demo account there.
                Assert.NotNull(app.Services.Backend);
                app.Initialize();
                var result = app.Await(app.Auth.Login(BackendOptions.DefaultDemoEmail, BackendOptions.DefaultDemoPassword));
                Assert.Null(result.errorMessage);
                Assert.False(string.IsNullOrEmpty(app.Storage.GetString(LSKey.TavuUserID)));
                // The host is disposed by hand so that the backend's stop can be awaited before
                // the next run opens the same folder. If it takes over 20 seconds, WaitAsync
                // throws and the test fails.
                app.Host.Dispose();
                await app.Services.BackendStopped.WaitAsync(TimeSpan.FromSeconds(20));
            }

            Assert.Equal("MainCharacter", RunApp(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    // Long enough for the in-process backend and the session check to finish on a loaded machine.
    static string RunApp(string dir)
    {
        using var log = DevLog.Capture();
        Assert.Equal(0, Program.Main(["--headless", "--seconds", "10", "--data-dir", dir]));
        // The capture can hold lines from other apps in the process, so the full folder path picks
        // out this run's line.
        var marker = $"(data folder {Path.GetFullPath(dir)})";
        var line = Assert.Single(log.Texts, t => t.StartsWith("[App] final scene: ", StringComparison.Ordinal) && t.EndsWith(marker, StringComparison.Ordinal));
        // Cuts the prefix off the front, and the marker with the space before it off the end:
        // "[App] final scene: Login (data folder /tmp/x)" gives "Login".
        return line["[App] final scene: ".Length..^(marker.Length + 1)];
    }
}
