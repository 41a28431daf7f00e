/*
 * Runs the app's own Program.Main on a script and judges the run by its exit code and by the scene
 * named in the UI dump written at its end. Run is the path the tests share; afterwards most of
 * them open the run's backend database or other output to see what was really stored. xUnit
 * creates the class anew for each test, so each has its own _dir, and the database path used in a
 * test must match the data folder that Run passed to the app.
 */
using System.Text.Json;
using Tavu.LocalBackend;
using Tavu.LocalBackend.Storage;

namespace Tavu.App.Tests.Account;

/// <summary>The committed journeys under tests/scripts/, run as the command line runs them: the whole app,
/// headless, on a fresh data folder with its own local backend.</summary>
public sealed class ScriptJourneyTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-journey-").FullName;
    /// <summary>
    /// A file still held open raises IOException; the folder is then left behind rather than
    /// failing a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Tavu.slnx. The tests
    /// therefore have to run from somewhere beneath the repository.
    /// </summary>
    static string Repo()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tavu.slnx"))) dir = dir.Parent;
        return dir!.FullName;
    }

    (int Code, string Scene) Run(string script, bool failing = false)
    {
        var dump = Path.Combine(_dir, "end.json");
        int code = Program.Main(["--headless", "--data-dir", Path.Combine(_dir, "data"), "--script", script, "--dump-ui", dump, "--seconds", "240"]);
        // A failed run names the script line that timed out in its log; show it rather than only the exit code.
        var log = Path.Combine(_dir, "data", "logs", "dev.log");
        // With failing set, a non-zero code is the expected result and goes back to the caller.
        // Otherwise the assertion stops here, before the dump is read.
        if (code != 0 && !failing && File.Exists(log))
            Assert.Fail(string.Join("\n", File.ReadLines(log).Where(l => l.Contains("script line", StringComparison.Ordinal))));
        // The dump is also read after an expected failure, so the app has to write it even when a
        // script times out.
        using var json = JsonDocument.Parse(File.ReadAllText(dump));
        return (code, json.RootElement.GetProperty("scene").GetString()!);
    }

    [Fact]
    public void The_sign_up_script_signs_up_answers_onboarding_and_ends_in_the_main_scene()
    {
        Assert.Equal((0, "MainCharacter"), Run(Path.Combine(Repo(), "tests", "scripts", "sign-up.txt")));
        using var db = new Database(Path.Combine(_dir, "data", "backend", BackendServer.DatabaseFileName));
        // Single makes the test fail both when no user was created and when the address was
        // registered twice.
        var user = db.Read(s => s.Query("SELECT name, birthday, gender, language, relationship, accepted_consents FROM users WHERE email='new.friend@tavu.local'",
            r => (r.Str("name"), r.Str("birthday"), r.Str("gender"), r.Str("language"), r.Str("relationship"), r.Str("accepted_consents")))).Single();
        // The accepted consents are stored as JSON text in one column, so their order and spacing
        // count in this comparison.
        Assert.Equal(("Mika", "1990-07-05", "female", "english", "friend", """["my_data_transfer","my_ai_processing"]"""), user);
    }

    [Fact]
    public void The_sign_in_script_signs_the_demo_account_in() =>
        Assert.Equal((0, "MainCharacter"), Run(Path.Combine(Repo(), "tests", "scripts", "sign-in.txt")));

    [SkippableFact]
    public void The_profile_script_switches_to_chinese_with_its_font_group_and_logs_out()
    {
        // A missing font skips the test on a developer's machine but fails it under CI, where a
        // skip could hide that the language switch went untested.
        if (!File.Exists(Tavu.LocalBackend.AssetGroups.AssetGroupCatalog.DebianCjkFont))
        {
            if (Tavu.Tests.Shared.Requires.UnderCi) throw new InvalidOperationException("fonts-noto-cjk is required under CI");
            Skip.If(true, "fonts-noto-cjk is not installed");
        }
        // The script logs out at its end, so the expected scene is Login and not MainCharacter.
        Assert.Equal((0, "Login"), Run(Path.Combine(Repo(), "tests", "scripts", "profile-language.txt")));
        using var db = new Database(Path.Combine(_dir, "data", "backend", BackendServer.DatabaseFileName));
        var user = db.Read(s => s.Query("SELECT name, language FROM users WHERE email='xiaomi@tavu.local'", r => (r.Str("name"), r.Str("language")))).Single();
        Assert.Equal(("小米", "chinese"), user);
        // Exactly one font collection in the asset folder, at whatever depth, shows that the
        // Chinese font group was delivered once.
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "data", "assets"), "*.ttc", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_chat_script_opens_the_chat_sends_a_line_shows_the_reply_and_closes_the_chat()
    {
        var data = Path.Combine(_dir, "data");
        Assert.Equal((0, "MainCharacter"), Run(Path.Combine(Repo(), "tests", "scripts", "chat.txt")));

        // Shown elements top to bottom (recycled list rows sit in the tree in no particular order).
        static List<(string Name, string Text)> Shown(string dump)
        {
            using var json = JsonDocument.Parse(File.ReadAllText(dump));
            return json.RootElement.GetProperty("elements").EnumerateArray()
                .Where(e => e.GetProperty("visible").GetBoolean())
                .OrderBy(e => e.TryGetProperty("rect", out var r) ? r.GetProperty("y").GetDouble() : 0)
                .Select(e => (e.GetProperty("name").GetString() ?? "", e.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : ""))
                .ToList();
        }
        // These dumps are read relative to the working directory and not from _dir, so they lie
        // outside the folder that Dispose removes.
        var reply = Shown(Path.Combine("artifacts", "scripts", "chat-reply.json"));
        var lines = reply.Where(e => e.Name == "message-content").Select(e => e.Text).ToList();
        // The last two messages are the sent line and then its reply. The reply's wording is not
        // fixed, so it is only required not to be blank.
        Assert.Equal("How was your day?", lines[^2]);
        Assert.False(string.IsNullOrWhiteSpace(lines[^1]));
        Assert.Contains(reply, e => e.Name == "suggested-response-button");
        using var db = new Database(Path.Combine(data, "backend", BackendServer.DatabaseFileName));
        var stored = db.Read(s => s.Query("SELECT sender_type, content FROM messages ORDER BY id DESC LIMIT 2",
            r => (r.Str("sender_type"), r.Str("content"))));
        // The query returns the newest row first, so the bot's reply comes before the human's
        // line, the reverse of the screen. Its content must equal the text that was shown.
        Assert.Equal([("bot", lines[^1]), ("human", "How was your day?")], stored);
        Assert.DoesNotContain(Shown(Path.Combine("artifacts", "scripts", "chat-closed.json")), e => e.Name == "messenger-screen");
    }

    [Fact]
    public void A_wait_that_times_out_ends_the_run_with_status_1()
    {
        var script = Path.Combine(_dir, "wait.txt");
        // The first wait allows 90 seconds for the login screen to come up. The second looks for
        // an element that does not exist and gives up after 0.5, which is what makes the status 1
        // while the scene is still Login.
        File.WriteAllText(script, "at 0 wait-name loginWithEmail 90\nat 0 wait-name no-such-element 0.5\nat 0 quit\n");
        Assert.Equal((1, "Login"), Run(script, failing: true));
    }
}
