/*
 * Runs the app's entry point in process and checks its exit code, log lines, frame statistics and
 * screenshot files, then tests the command-line parser and the way parsed flags reach the
 * settings. xUnit makes a new ProgramTests for each test, so every test gets its own temporary
 * directory and Dispose removes it afterwards. LaunchOptionsTests calls the parser directly and
 * reads its warnings from a DevLog capture, which is opened before the call that should log.
 */
using SkiaSharp;
using Tavu.App.Boot;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests;

public class ProgramTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-app-").FullName;
    /// <summary>
    /// An IOException, for example from a file still held open, is swallowed so that cleanup cannot
    /// fail a test that passed; other exceptions still surface.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    [Fact]
    public void Starts_and_exits_cleanly()
    {
        Assert.Equal(0, Program.Main(["--frames", "1", "--headless"]));
    }

    [Fact]
    public void Headless_run_writes_the_placeholder_screenshot_and_frame_stats()
    {
        // The "shots" folder does not exist yet, so the run itself has to create it before the
        // decode below can work.
        var shot = Path.Combine(_dir, "shots", "boot.png");
        var output = new StringWriter();
        // Console.Out is shared by the whole process, so the old writer is kept and put back in a
        // finally even when Main throws.
        var old = Console.Out;
        int code;
        using (var cap = DevLog.Capture())
        {
            Console.SetOut(output);
            try { code = Program.Main(["--headless", "--frames", "3", "--frame-stats", "--screenshot", shot, "--data-dir", _dir, "--what"]); }
            finally { Console.SetOut(old); }
            Assert.True(cap.Contains("unknown argument '--what' ignored"));
        }
        Assert.Equal(0, code);
        // Timings differ from run to run, so only the shape of the line is matched.
        Assert.Matches(@"median [0-9.]+ ms, p99 [0-9.]+ ms, max [0-9.]+ ms", output.ToString());
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((432, 936), (bmp.Width, bmp.Height));
        Assert.True(AnyBright(bmp), "the title was not drawn");
        Assert.True(File.Exists(Path.Combine(_dir, "logs", "dev.log")));
    }

    [SkippableFact, Trait("kind", "screenshot")]
    public void The_window_host_under_xvfb_writes_a_screenshot_of_the_window_size()
    {
        Requires.Display();
        var shot = Screenshots.PathFor("app-boot-window.png");
        // A picture left by an earlier run would let the decode below pass even if this run wrote
        // nothing. File.Delete does not throw when the file is absent.
        File.Delete(shot);
        Assert.Equal(0, Program.Main(["--frames", "5", "--screenshot", shot, "--data-dir", _dir]));
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal((432, 936), (bmp.Width, bmp.Height));
        var bg = bmp.GetPixel(5, 5);
        Assert.True(bg.Red < 40 && bg.Green < 40 && bg.Blue < 50, $"background {bg}");
        Assert.True(AnyBright(bmp), "the title was not drawn");
        Screenshots.Match("app-boot-window.png", Screenshots.Window);
    }

    /// <summary>
    /// Looks only at the middle third of the rows, at every second pixel both ways: for a height of
    /// 936 that is rows 312 to 622. One red value above 200 is enough.
    /// </summary>
    static bool AnyBright(SKBitmap bmp)
    {
        for (int y = bmp.Height / 3; y < bmp.Height * 2 / 3; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
                if (bmp.GetPixel(x, y).Red > 200) return true;
        return false;
    }

    [Fact]
    public void A_bad_screenshot_path_gives_a_failing_exit_code()
    {
        // An ordinary file stands where the screenshot path needs a folder, so writing fails
        // whatever rights the test user has.
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        Assert.Equal(1, Program.Main(["--headless", "--frames", "1", "--screenshot", Path.Combine(blocker, "x.png"), "--data-dir", _dir]));
    }
}

public class LaunchOptionsTests
{
    [Fact]
    public void Flags_are_read_with_separate_or_inline_values()
    {
        // Mixes "--frames 120" with "--seconds=2.5" to cover both forms. The value of
        // "InternalAccountIds=7,9=x" holds a second equals sign, so the name has to end at the
        // first one.
        var o = LaunchOptions.Parse(["--headless", "--frames", "120", "--seconds=2.5", "--screenshot", "a.png", "--frame-stats",
            "--data-dir", "/tmp/d", "--backend=http://127.0.0.1:9000", "--notification-data", "{\"a\":1}", "tavu://open/x",
            "--script", "s.txt", "--dump-ui", "ui.json", "--setting", "InternalAccountIds=7,9=x"]);
        Assert.True(o.Headless);
        Assert.True(o.FrameStats);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal("a.png", o.ScreenshotPath);
        Assert.Equal("{\"a\":1}", o.NotificationData);
        Assert.Equal("tavu://open/x", o.DeepLink);
        Assert.Equal("s.txt", o.ScriptPath);
        Assert.Equal("ui.json", o.DumpUiPath);
        // --data-dir and --backend end up as ordinary named settings beside --setting, here in
        // command-line order.
        Assert.Equal([new("DataDir", "/tmp/d"), new("BackendUrl", "http://127.0.0.1:9000"), new("InternalAccountIds", "7,9=x")], o.SettingValues);
    }

    /// <summary>
    /// The "--data-dir", "--headless" row shows that a following flag is not swallowed as the
    /// value. "NaN" has its own row because .NET parses it as a valid double.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "many" }, "--frames wants a whole number")]
    [InlineData(new[] { "--frames", "-3" }, "--frames wants a whole number")]
    [InlineData(new[] { "--seconds", "NaN" }, "--seconds wants a number")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "--screenshot wants a .png path")]
    [InlineData(new[] { "--backend" }, "--backend needs a value")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "-x" }, "unknown argument '-x' ignored")]
    [InlineData(new[] { "--setting", "NoValue" }, "--setting wants NAME=VALUE")]
    [InlineData(new[] { "--setting", "=3" }, "--setting wants NAME=VALUE")]
    public void Bad_flags_are_warned_about_and_ignored(string[] args, string warning)
    {
        using var cap = DevLog.Capture();
        var o = LaunchOptions.Parse(args);
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Warn && l.Text.Contains(warning));
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.Empty(o.SettingValues);
    }

    [Fact]
    public void The_backend_flag_reaches_the_settings_and_a_remote_http_address_is_refused()
    {
        var ok = new TavuSettings();
        // Plain http is accepted for a loopback address, and the trailing slash is kept.
        SettingsLoader.LoadInto(null, null, LaunchOptions.Parse(["--backend", "http://127.0.0.1:7000/"]).SettingValues, new EngineSettings(), ok);
        Assert.Equal("http://127.0.0.1:7000/", ok.BackendUrl);
        // Opened after the accepted load, so the warning found below can only come from the
        // refused one, which logs instead of throwing.
        using var cap = DevLog.Capture();
        var refused = new TavuSettings();
        SettingsLoader.LoadInto(null, null, LaunchOptions.Parse(["--backend", "http://198.51.100.7/"]).SettingValues, new EngineSettings(), refused);
        Assert.Equal("", refused.BackendUrl);
        Assert.True(cap.Contains("a remote address must use https"));
    }
}
