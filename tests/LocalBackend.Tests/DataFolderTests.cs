// What the backend keeps on disk: owner-only files, the throttle across restarts, one signing key for
// backends started together, and reset codes that live only in the mail.
using System.Net;
using Microsoft.Data.Sqlite;

namespace Tavu.LocalBackend.Tests;

/// <summary>
/// Each test starts its own backends on a private temporary folder and does not use the shared
/// fixture, because what is tested is the state left on disk between, during and after runs. xUnit
/// creates a new instance for each test, so no two tests share a folder.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// Only a path at this point; the folder is made by the test or by the backend it starts.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tavu-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Pooled connections keep the database file open after a backend has stopped, and on
        // Windows an open file cannot be deleted.
        SqliteConnection.ClearAllPools();
        // A skipped test never creates the folder.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// 0x1FF keeps the nine read, write and execute bits and drops setuid, setgid and sticky, which
    /// would upset an exact comparison. Octal 1755, for example, becomes 755.
    /// </summary>
    static UnixFileMode Rights(string path) => File.GetUnixFileMode(path) & (UnixFileMode)0x1FF;

    [SkippableFact]
    public async Task A_start_on_an_existing_open_folder_leaves_it_and_every_file_owner_only()
    {
        Skip.If(OperatingSystem.IsWindows());
        // Octal 644, and 755 for the folder with the execute bits added: readable by everybody,
        // the state that the start has to tighten.
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        Directory.CreateDirectory(_dir, open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        var stray = Path.Combine(_dir, "notes.txt");
        File.WriteAllText(stray, "left by someone");
        // Set explicitly, because the rights of a newly written file depend on the umask of the
        // process.
        File.SetUnixFileMode(stray, open);

        await using (var b = await TestBackend.StartAsync(_dir))
        {
            var u = await b.SignUpAsync();
            // This request and the next make the backend write a mail and a picture, so the scan
            // below also covers files created after the start.
            Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/sendPasswordReset", new { email = u.Email })).Status);
            Assert.Equal(HttpStatusCode.OK, (await b.GetAsync("/media/companions/dovran/generated/selfie_x.png")).Status);
            // Errors leave a trace in the data folder.
            var logs = (Microsoft.Extensions.Logging.ILoggerFactory)b.Server.Services.GetService(typeof(Microsoft.Extensions.Logging.ILoggerFactory))!;
            Microsoft.Extensions.Logging.LoggerExtensions.LogError(logs.CreateLogger("probe"), "a probe error");
            Assert.Contains("a probe error", File.ReadAllText(Path.Combine(_dir, BackendLog.FileName)));
            Assert.Equal(PrivateFolder, Rights(_dir));
            var files = Directory.GetFiles(_dir, "*", SearchOption.AllDirectories);
            // These three checks make sure that the kinds of file in question exist. Without them
            // the check on all files could pass with little to look at.
            Assert.Contains(files, f => f.EndsWith(BackendServer.DatabaseFileName));
            Assert.Contains(files, f => f.EndsWith(".png"));
            Assert.Contains(files, f => f.Contains($"{Path.DirectorySeparatorChar}{Identity.Outbox.FolderName}{Path.DirectorySeparatorChar}"));
            Assert.All(files, f => Assert.True(Rights(f) == PrivateFile, $"{f}: {Rights(f)}"));
            Assert.All(Directory.GetDirectories(_dir, "*", SearchOption.AllDirectories), d => Assert.Equal(PrivateFolder, Rights(d)));
        }
    }

    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// Octal 700, against 600 for files: a folder needs the execute bit to be entered.
    /// </summary>
    const UnixFileMode PrivateFolder = PrivateFile | UnixFileMode.UserExecute;

    [Fact]
    public async Task Reset_codes_are_nowhere_in_the_database_and_only_the_newest_one_works()
    {
        string first, second;
        await using (var b = await TestBackend.StartAsync(_dir))
        {
            var u = await b.SignUpAsync();
            first = await ResetCodeAsync(b, u.Email);
            second = await ResetCodeAsync(b, u.Email);
            Assert.NotEqual(first, second);
            // The first code is tried while the second is still unused, so it is refused because a
            // newer one exists.
            var stale = await b.PostAsync("/identity/v1/resetPassword", new { oobCode = first, newPassword = "another-pass" });
            Assert.Equal(HttpStatusCode.BadRequest, stale.Status);
            // Mails are limited per account; the refusal is the identity service's throttle.
            for (int i = 2; i < Identity.IdentityService.MaxResetMails; i++) await ResetCodeAsync(b, u.Email);
            // The loop above starts at 2 because two mails have already gone out. With a limit of
            // 5 it would send three more, and this request would be the sixth.
            var more = await b.PostAsync("/identity/v1/sendPasswordReset", new { email = u.Email });
            Assert.Equal(HttpStatusCode.TooManyRequests, more.Status);
            Assert.Equal(13, (int)more.Json["error"]!["code"]!);
        }
        // The backend has stopped, but pooled connections may still hold the files that are read
        // next.
        SqliteConnection.ClearAllPools();
        var db = File.ReadAllBytes(Path.Combine(_dir, BackendServer.DatabaseFileName));
        // SQLite in WAL mode puts new writes into this side file first, so a code could be there
        // and not yet in the main file. It may be gone after a clean close, hence the check that
        // it exists.
        var wal = Path.Combine(_dir, BackendServer.DatabaseFileName + "-wal");
        var all = File.Exists(wal) ? [.. db, .. File.ReadAllBytes(wal)] : db;
        // ASCII gives one character per byte and turns other bytes into question marks, so plain
        // text inside the binary file stays searchable.
        var text = System.Text.Encoding.ASCII.GetString(all);
        Assert.DoesNotContain(first, text);
        Assert.DoesNotContain(second, text);
    }

    static async Task<string> ResetCodeAsync(TestBackend b, string email)
    {
        Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/sendPasswordReset", new { email })).Status);
        var mails = (await b.GetAsync("/test/outbox?email=" + Uri.EscapeDataString(email))).Json["messages"]!.AsArray();
        // The last mail is taken as the newest, which matters once an address has several.
        return (string)mails[^1]!["oobCode"]!;
    }

    [Fact]
    public async Task The_sign_in_throttle_survives_a_restart()
    {
        // Both backends get the same manual clock, so no time passes during the restart and the
        // failures cannot simply run out.
        var time = new ManualTime();
        TestUser u;
        await using (var b = await TestBackend.StartAsync(_dir, time))
        {
            u = await b.SignUpAsync();
            for (int i = 0; i < Identity.IdentityService.MaxFailedSignIns; i++)
                await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = "wrong-pass" });
        }
        await using (var b = await TestBackend.StartAsync(_dir, time))
        {
            // The password is right, so the 429 can only come from the failures that the first
            // backend recorded.
            var r = await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password });
            Assert.Equal(HttpStatusCode.TooManyRequests, r.Status);
            // Moving the clock by the whole window ends the block without waiting, and the same
            // sign-in then succeeds.
            time.Advance(Identity.IdentityService.FailureWindow);
            Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/signInWithPassword", new { email = u.Email, password = u.Password })).Status);
        }
    }

    [Fact]
    public async Task Backends_started_together_on_a_fresh_folder_share_one_signing_key()
    {
        // Each round uses a fresh folder. A race over creating the key may not show in a single
        // try, so it is given four.
        for (int round = 0; round < 4; round++)
        {
            var dir = Path.Combine(_dir, "round" + round);
            // Task.Run puts each start on a pool thread, so that their synchronous parts can
            // overlap too. Calling StartAsync directly would run those one after the other.
            var starts = Enumerable.Range(0, 3).Select(_ => Task.Run(() => TestBackend.StartAsync(dir))).ToArray();
            var backends = await Task.WhenAll(starts);
            try
            {
                var u = await backends[0].SignUpAsync();
                // A token of one is accepted by the others: the same key signs for all.
                foreach (var b in backends)
                    Assert.Equal(HttpStatusCode.OK, (await b.PostAsync("/identity/v1/lookup", new { idToken = u.IdToken })).Status);
            }
            finally { foreach (var b in backends) await b.DisposeAsync(); }
            // Checked after all three have stopped: exactly one file may bear the key's name, with
            // no second key or half-written copy beside it.
            Assert.Single(Directory.GetFiles(dir), f => f.Contains(Identity.SigningKeyStore.FileName));
        }
    }
}
