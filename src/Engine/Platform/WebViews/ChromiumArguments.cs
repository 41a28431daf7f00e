// The command line of a web view's browser. Chromium's sandbox cannot start as root (CI containers), so
// --no-sandbox is given then and never otherwise.
using System.Runtime.InteropServices;

namespace Tavu.Engine.Platform.WebViews;

static partial class ChromiumArguments
{
    public static List<string> Build(string userDataDir, bool headless, bool asRoot, bool autoPlay, int width, int height)
    {
        var a = new List<string>
        {
            "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run",
            "--disable-quic", "--no-default-browser-check",
            "--user-data-dir=" + userDataDir,
            "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0",
            "--window-position=0,0", $"--window-size={Math.Max(1, width)},{Math.Max(1, height)}",
        };
        if (autoPlay) a.Add("--autoplay-policy=no-user-gesture-required");
        if (asRoot) a.Add("--no-sandbox");
        // The page is loaded only once the bridge is in place, so the window starts blank.
        if (headless) { a.Add("--headless"); a.Add("about:blank"); }
        else a.Add("--app=about:blank");
        return a;
    }

    public static bool RunningAsRoot() => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() ? geteuid() == 0 : false;

    [LibraryImport("libc")]
    private static partial uint geteuid();

    /// <summary>The browser named by the setting when it exists, else the first Chromium on PATH, else null.</summary>
    public static string? Find(string? configured, bool searchPath)
    {
        if (!string.IsNullOrWhiteSpace(configured)) return File.Exists(configured) ? configured : null;
        if (!searchPath) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
            foreach (var name in new[] { "chromium", "chromium-browser" })
            {
                var p = Path.Combine(dir, name);
                if (File.Exists(p)) return p;
            }
        return null;
    }
}
