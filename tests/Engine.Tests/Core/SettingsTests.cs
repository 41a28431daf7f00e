/*
 * Checks how settings are read from a JSON file and environment entries, and what the engine
 * derives from them. A bad value costs only itself: it is logged, its default stays and the other
 * values still apply. The last tests resolve the data and cache folders and compute the safe area
 * from a window size and inset.
 */
using Tavu.Engine.Core;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.EngineCore;

public class SettingsTests : SettingsLayers
{
    [Theory]
    [InlineData("TAVU_WINDOW_WIDTH", "wide", "setting TAVU_WINDOW_WIDTH is malformed")]
    [InlineData("TAVU_DENY_CAMERA", "perhaps", "setting TAVU_DENY_CAMERA is malformed")]
    public void A_malformed_value_is_logged_and_the_default_kept(string name, string value, string message)
    {
        using var cap = DevLog.Capture();
        var s = SettingsLoader.Load(null, [Env(name, value)]);
        Assert.True(cap.Contains(message), string.Join("\n", cap.Texts));
        // Both properties are compared in each case, so a bad entry must not disturb the other
        // setting either.
        var fresh = new EngineSettings();
        Assert.Equal(fresh.WindowWidth, s.WindowWidth);
        Assert.Equal(fresh.DenyCamera, s.DenyCamera);
    }

    /// <summary>
    /// The first text does not parse; the second is valid JSON but an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_logged_and_ignored(string text)
    {
        using var cap = DevLog.Capture();
        // The environment value must still arrive when the whole file is rejected.
        var s = SettingsLoader.Load(Json(text), [Env("TAVU_SAFE_AREA_TOP_INSET", "20")]);
        Assert.True(cap.Contains("appsettings.json ignored"));
        Assert.Equal(20, s.SafeAreaTopInset);
    }

    [Fact]
    public void A_wrong_kind_in_the_file_keeps_the_default_and_the_rest_still_applies()
    {
        using var cap = DevLog.Capture();
        var s = SettingsLoader.Load(Json("""{ "WindowHeight": {"x": 1}, "WindowWidth": 500, "Nope": 1 }"""), null);
        Assert.Equal(936, s.WindowHeight);
        Assert.Equal(500, s.WindowWidth);
        Assert.True(cap.Contains("WindowHeight has a value of the wrong kind"));
        Assert.True(cap.Contains("unknown setting 'Nope'"));
    }

    [Theory]
    [InlineData("UiReferenceWidth", "TAVU_UI_REFERENCE_WIDTH")]
    [InlineData("DataDir", "TAVU_DATA_DIR")]
    public void Environment_names_are_upper_snake_case(string property, string env) =>
        Assert.Equal(env, SettingsLoader.EnvironmentName(property));

    [Fact]
    public void Folders_come_from_the_data_dir_or_the_xdg_folders()
    {
        var given = AppFolders.Resolve(new EngineSettings { DataDir = "/tmp/tavu-x" });
        Assert.Equal("/tmp/tavu-x", given.DataDir);
        Assert.Equal("/tmp/tavu-x/cache", given.CacheDir);

        // With no XDG_DATA_HOME the data folder falls back to .local/share under HOME, while the
        // given cache folder wins over HOME. The lookup is passed in, so the machine's own
        // variables play no part.
        var env = new Dictionary<string, string> { ["HOME"] = "/home/u", ["XDG_CACHE_HOME"] = "/var/cache/u" };
        var xdg = AppFolders.Resolve(new EngineSettings(), k => env.GetValueOrDefault(k));
        Assert.Equal("/home/u/.local/share/tavu", xdg.DataDir);
        Assert.Equal("/var/cache/u/tavu", xdg.CacheDir);
    }

    [Fact]
    public void The_safe_area_is_the_window_below_the_simulated_inset()
    {
        using var host = new HeadlessHost(new EngineSettings { SafeAreaTopInset = 44 });
        // The inset is taken off the height: 936 - 44 = 892, and after the resize 1000 - 44 = 956.
        Assert.Equal(new PixelRect(0, 44, 432, 892), host.Engine.Screen.SafeArea);
        host.Resize(500, 1000);
        Assert.Equal(new PixelRect(0, 44, 500, 956), host.Engine.Screen.SafeArea);
        using var plain = new HeadlessHost();
        Assert.Equal(new PixelRect(0, 0, 432, 936), plain.Engine.Screen.SafeArea);
    }
}
