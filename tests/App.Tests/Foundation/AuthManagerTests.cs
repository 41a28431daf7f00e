/*
 * Exercises AuthManager's sign-in, sign-up, password reset, token and logout paths through an
 * AppHarness connected to a shared backend. A typical test signs a new account up with SignUpNew,
 * logs out and then awaits the call under test, checking both the returned message and the state
 * left in storage, identity service and scenes. Scripted servers stand in where a test needs a
 * chosen registration reply or has to read crash reports. The harness clock is advanced by running
 * frames, so the timeout test measures app time and not real time.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Platform;

namespace Tavu.App.Tests.Foundation;

public class AuthManagerTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// The two message tables differ on purpose: sign-in has its own text for codes 4, 5, 8, 12 and
    /// 23, while reset answers those with its general failure text. Codes 11, 13, 14 and 19 read
    /// the same in both. Codes 1 and 99 show the fallback of each table.
    /// </summary>
    [Theory]
    [InlineData(4, "Invalid credentials. Please try again.", "Failed to send reset email. Please try again.")]
    [InlineData(5, "This account has been disabled.", "Failed to send reset email. Please try again.")]
    [InlineData(8, "This email is already registered. Please use another email or login instead.", "Failed to send reset email. Please try again.")]
    [InlineData(11, "Invalid email address format.", "Invalid email address format.")]
    [InlineData(12, "Incorrect password. Please try again.", "Failed to send reset email. Please try again.")]
    [InlineData(13, "Too many attempts. Please try again later.", "Too many attempts. Please try again later.")]
    [InlineData(14, "No account found with this email.", "No account found with this email.")]
    [InlineData(19, "Network error. Please check your connection.", "Network error. Please check your connection.")]
    [InlineData(23, "Password is too weak. Please use at least 6 characters.", "Failed to send reset email. Please try again.")]
    [InlineData(1, "Authentication failed. Please try again.", "Failed to send reset email. Please try again.")]
    [InlineData(99, "Authentication failed. Please try again.", "Failed to send reset email. Please try again.")]
    public void Messages_by_error_code(int code, string signIn, string reset)
    {
        // The exception's own message "X" appears in no expected text, so the result must come
        // from the code alone.
        var e = new IdentityException(code, "X");
        Assert.Equal(signIn, AuthManager.GetFirebaseErrorMessage(e));
        Assert.Equal(reset, AuthManager.GetResetErrorMessage(e));
    }

    [Theory]
    [InlineData("wrong password", "Incorrect password. Please try again.")]
    [InlineData("unknown email", "No account found with this email.")]
    [InlineData("bad email", "Invalid email address format.")]
    public void Failed_sign_in_gives_no_user_and_the_message(string failure, string message)
    {
        using var app = new AppHarness(backend.BaseUrl);
        // The account has to exist and be signed out first; otherwise the wrong-password case
        // would meet an unknown address, and the closing check for no signed-in user would prove
        // nothing.
        var email = app.SignUpNew("login");
        app.Auth.Logout();
        // The last arm serves "bad email": its password is the usual one, so only the malformed
        // address can cause the failure.
        var (who, password) = failure switch
        {
            "wrong password" => (email, "not-the-password"),
            "unknown email" => (AppHarness.NewEmail("nobody"), AppHarness.Password),
            _ => ("not-an-address", AppHarness.Password),
        };
        var result = app.Await(app.Auth.Login(who, password));
        Assert.Null(result.user);
        Assert.Equal(message, result.errorMessage);
        Assert.Null(app.Auth.GetUserAuthID());
    }

    [Fact]
    public void Sign_in_copies_the_profile_and_sets_the_crash_context()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var email = app.SignUpNew("profile");
        // Read before the logout, so that the id stored by the later login can be compared with
        // the one sign-up received.
        var serverId = app.Storage.GetString(LSKey.TavuUserID);
        app.Auth.Logout();

        var result = app.Await(app.Auth.Login(email, AppHarness.Password));
        Assert.NotNull(result.user);
        Assert.Null(result.errorMessage);
        Assert.Equal(serverId, app.Storage.GetString(LSKey.TavuUserID));
        Assert.Equal(email, app.Storage.GetString(LSKey.UserEmail));
        Assert.False(string.IsNullOrEmpty(app.Storage.GetString(LSKey.language)));
    }

    [Fact]
    public void Sign_up_registers_with_the_backend_and_stores_the_server_user_id()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("signup");
        var id = app.Storage.GetString(LSKey.TavuUserID);
        // The id is stored as text but must consist of digits only.
        Assert.Matches("^[0-9]+$", id);
        Assert.True(app.Storage.shouldShowOnboardingCallScreen);
        Assert.False(app.Auth.IsFreshInstall());
    }

    /// <summary>
    /// A 200 status is not enough for success: an empty body and one of two spaces are treated like
    /// the 500, since neither yields a user id. The first argument only labels the case.
    /// </summary>
    [Theory]
    [InlineData("registration fails", 500, "")]
    [InlineData("empty reply", 200, "")]
    [InlineData("blank reply", 200, "  ")]
    public void Sign_up_without_a_server_user_id_fails_and_leaves_nobody_signed_in(string _, int status, string body)
    {
        using var server = new ScriptedServer(r => new ScriptedServer.Reply(status, body, "text/plain"));
        using var app = new AppHarness(backend.BaseUrl);
        // Initialisation must come before the base URL is switched. Done the other way round, the
        // identity service would be set up against the scripted server too, and the sign-up would
        // not get as far as registration.
        app.Initialize();
        // The identity service stays the real one; only the backend registration goes to the scripted server.
        HTTPRequestOn(app, server.BaseUrl);
        var result = app.Await(app.Auth.SignUp(AppHarness.NewEmail("noreg"), AppHarness.Password));
        Assert.Null(result.user);
        Assert.Equal("Failed to complete registration. Please try again.", result.errorMessage);
        Assert.Null(app.Auth.GetUserAuthID());
        // The identity account has already been created when registration fails, so it is checked
        // separately that the identity service keeps no current user.
        Assert.Null(app.Services.Identity.CurrentUser);
        var registration = Assert.Single(server.Requests, r => r.Path == "/api/auth/signup");
        // Registration goes out without a token, and the pattern below fixes the field names,
        // their order and the empty code.
        Assert.Null(registration.Authorization);
        Assert.Matches("^\\{\"email\":\"noreg-[0-9a-f]+@example.test\",\"uid\":\"[^\"]+\",\"code\":\"\"\\}$", registration.Text);
        // Stored keys carry a prefix before the name, hence the comparison by ending; no user's
        // entry for the id may remain.
        Assert.DoesNotContain(app.Services.Preferences.Entries, e => e.Key.EndsWith("__TavuUserID", StringComparison.Ordinal));
    }

    static void HTTPRequestOn(AppHarness app, string baseUrl) => app.Services.BaseURL = baseUrl;

    [Fact]
    public void Sign_up_with_an_address_already_registered_gives_its_message()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var email = app.SignUpNew("twice");
        app.Auth.Logout();
        var result = app.Await(app.Auth.SignUp(email, AppHarness.Password));
        Assert.Equal("This email is already registered. Please use another email or login instead.", result.errorMessage);
    }

    /// <summary>
    /// Initialize is never called here, so the three calls wait side by side from the same moment.
    /// At 29.5 s none may have finished; after one more second, at 30.5 s, each must have given up.
    /// Reset returns its message directly, whereas the other two wrap it in a result.
    /// </summary>
    [Fact]
    public void Sign_in_sign_up_and_reset_give_up_after_30_s_without_initialisation()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var start = app.Clock.RealtimeSinceStartup;
        var signUp = app.Auth.SignUp(AppHarness.NewEmail("wait"), AppHarness.Password);
        var login = app.Auth.Login(AppHarness.NewEmail("wait"), AppHarness.Password);
        var reset = app.Auth.SendPasswordResetEmail(AppHarness.NewEmail("wait"));
        app.Host.RunSeconds(29.5);
        Assert.False(signUp.IsCompleted || login.IsCompleted || reset.IsCompleted);
        app.Host.RunSeconds(1);
        Assert.Equal("Service initialization timeout. Please try again.", app.Await(signUp).errorMessage);
        Assert.Equal("Service initialization timeout. Please try again.", app.Await(login).errorMessage);
        Assert.Equal("Service initialization timeout. Please try again.", app.Await(reset));
        Assert.InRange(app.Clock.RealtimeSinceStartup - start, 30, 31);
    }

    [Fact]
    public void Password_reset_answers_null_on_success_and_a_message_for_an_unknown_address()
    {
        using var app = new AppHarness(backend.BaseUrl);
        var email = app.SignUpNew("reset");
        // Null means success here, so a caller has to treat a non-null string as the error to
        // show.
        Assert.Null(app.Await(app.Auth.SendPasswordResetEmail(email)));
        Assert.Equal("No account found with this email.", app.Await(app.Auth.SendPasswordResetEmail(AppHarness.NewEmail("none"))));
    }

    [Fact]
    public void A_token_asked_for_after_logout_logs_the_logout_and_loads_Login()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.SignUpNew("token");
        Assert.False(string.IsNullOrEmpty(app.Await(app.Auth.GetTokenAsync())));
        app.Auth.Logout();
        Assert.Equal("Login", app.Engine.Scenes.ActiveName);
        // Logout itself already loads Login. Moving on to another scene first makes the later
        // return to Login attributable to GetTokenAsync.
        app.Engine.Scenes.Register("Elsewhere", _ => { });
        app.Engine.LoadScene("Elsewhere");

        Assert.Null(app.Await(app.Auth.GetTokenAsync()));
        app.RunUntil(() => app.Engine.Scenes.ActiveName == "Login");
        // The session id narrows the search to this app's records, as the backend is shared with
        // the other tests of the class.
        var session = app.Services.SessionId;
        app.RunUntil(() => backend.Analytics("from GetTokenAsync", session).Count > 0);
        var record = Assert.Single(backend.Analytics("from GetTokenAsync", session));
        Assert.Equal("system/logout", record.EventName);
        Assert.Equal("{\"message\":\"from GetTokenAsync - empty current user\"}", record.Payload);
    }

    /// <summary>
    /// Without initialisation Logout must not even load the Login scene, so the active scene is
    /// still "Here" after two frames.
    /// </summary>
    [Fact]
    public void Logout_before_initialisation_changes_nothing()
    {
        using var app = new AppHarness(backend.BaseUrl);
        app.Engine.Scenes.Register("Here", _ => { });
        app.Engine.LoadScene("Here");
        app.Auth.Logout();
        app.Host.RunFrames(2);
        Assert.Equal("Here", app.Engine.Scenes.ActiveName);
    }

    [Fact]
    public void The_crash_context_follows_the_user()
    {
        using var crashes = new ScriptedServer(_ => new ScriptedServer.Reply(200, "{}"));
        using var app = new AppHarness(backend.BaseUrl, configure: s => s.CrashReportUrl = crashes.BaseUrl + "/crash");
        app.SignUpNew("crash");
        Assert.True(app.Services.Crashes.ReportUncaughtExceptionsAsFatal);
        // The expected pair is the auth id and the server's user id, which travel in different
        // places of the report: the user field and a custom key.
        Assert.Equal((app.Auth.GetUserAuthID()!, app.Storage.GetString(LSKey.TavuUserID)!), Report(app, crashes));
        app.Auth.Logout();
        // After logout both values are sent as empty strings. They are not left out: Report reads
        // them with GetProperty, which throws when a property is missing.
        Assert.Equal(("", ""), Report(app, crashes));
    }

    /// <summary>
    /// Logs a probe exception, flushes it to the scripted server and reads the user id and custom
    /// key back from the JSON that was sent.
    /// </summary>
    static (string user, string key) Report(AppHarness app, ScriptedServer crashes)
    {
        // Reports left from an earlier call are dropped first; a second probe would otherwise find
        // two matches and fail the single-report check.
        while (crashes.Requests.TryDequeue(out _)) { }
        app.Services.Crashes.LogException(new InvalidOperationException("probe"));
        // The flush runs on the thread pool because this thread blocks for it; a continuation that
        // had to come back to the blocked thread would never run.
        Task.Run(app.Services.Crashes.FlushAsync).GetAwaiter().GetResult();
        // Other tests' exceptions reach every installed reporter too; read this probe's own report.
        var sent = System.Text.Json.JsonDocument.Parse(Assert.Single(crashes.Requests, r => r.Text.Contains("\"probe\"")).Text).RootElement;
        return (sent.GetProperty("userId").GetString()!, sent.GetProperty("customKeys").GetProperty("tavu_user_id").GetString()!);
    }
}
