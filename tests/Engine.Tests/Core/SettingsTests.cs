using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class SettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tavu-settings-").FullName;
    public void Dispose() => Directory.Delete(_dir, true);

    string Json(string text)
    {
        var p = Path.Combine(_dir, "appsettings.json");
        File.WriteAllText(p, text);
        return p;
    }

    static KeyValuePair<string, string?> Env(string k, string v) => new(k, v);

    [Fact]
    public void Later_layers_win_file_then_environment_then_flags()
    {
        var file = Json("""{ "BackendUrl": "https://file.example/", "SafeAreaTopInset": 44, "DataDir": "/from/file", "DenyMicrophone": true, "InternalAccountIds": ["a", "b"] }""");
        var s = SettingsLoader.Load(file,
            [Env("TAVU_BACKEND_URL", "https://env.example/"), Env("TAVU_DATA_DIR", "/from/env"), Env("TAVU_AUDIO_BUFFER_LENGTH", "512")],
            [new("BackendUrl", "http://127.0.0.1:5005/")]);
        Assert.Equal("http://127.0.0.1:5005/", s.BackendUrl);
        Assert.Equal("/from/env", s.DataDir);
        Assert.Equal(44, s.SafeAreaTopInset);
        Assert.Equal(512, s.AudioBufferLength);
        Assert.True(s.DenyMicrophone);
        Assert.Equal(["a", "b"], s.InternalAccountIds);
        Assert.Equal(48000, s.AudioSampleRate);
    }

    [Theory]
    [InlineData("TAVU_WINDOW_WIDTH", "wide", "setting TAVU_WINDOW_WIDTH is malformed")]
    [InlineData("TAVU_DENY_CAMERA", "perhaps", "setting TAVU_DENY_CAMERA is malformed")]
    [InlineData("TAVU_BACKEND_URL", "http://203.0.113.5/api", "a remote address must use https")]
    [InlineData("TAVU_IDENTITY_URL", "file:///etc/passwd", "scheme file is not allowed")]
    [InlineData("TAVU_PUSH_URL", "not a url", "not an absolute address")]
    public void A_malformed_value_is_logged_and_the_default_kept(string name, string value, string message)
    {
        using var cap = DevLog.Capture();
        var s = SettingsLoader.Load(null, [Env(name, value)]);
        Assert.True(cap.Contains(message), string.Join("\n", cap.Texts));
        var fresh = new TavuSettings();
        Assert.Equal(fresh.WindowWidth, s.WindowWidth);
        Assert.Equal(fresh.DenyCamera, s.DenyCamera);
        Assert.Equal("", s.BackendUrl);
        Assert.Equal("", s.IdentityUrl);
        Assert.Equal("", s.PushUrl);
    }

    // Each case: environment variable, value, and the reason logged when refused (null when taken).
    [Theory]
    [InlineData("TAVU_ASSET_CONTENT_URL", "https://content.example/groups/", null)]
    [InlineData("TAVU_ASSET_CONTENT_URL", "http://127.0.0.1:8123/groups/", null)]
    [InlineData("TAVU_ASSET_CONTENT_URL", "http://content.example/groups/", "a remote address must use https")]
    [InlineData("TAVU_ASSET_CONTENT_URL", "wss://content.example/", "scheme wss is not allowed")]
    [InlineData("TAVU_ASSET_CONTENT_URL", "file:///tmp/groups", "scheme file is not allowed")]
    [InlineData("TAVU_SPEECH_HOST", "speech.example", null)]
    [InlineData("TAVU_SPEECH_HOST", "[::1]", null)]
    [InlineData("TAVU_SPEECH_HOST", "127.0.0.1:50051", "not a host name or IP address")]
    [InlineData("TAVU_SPEECH_HOST", "https://speech.example/", "not a host name or IP address")]
    [InlineData("TAVU_SPEECH_PORT", "50051", null)]
    [InlineData("TAVU_SPEECH_PORT", "65536", "not a port from 1 to 65535")]
    [InlineData("TAVU_SPEECH_PORT", "-1", "not a port from 1 to 65535")]
    public void Content_and_speech_addresses_are_checked_like_the_others(string name, string value, string? refusal)
    {
        using var cap = DevLog.Capture();
        var s = SettingsLoader.Load(null, [Env(name, value)]);
        var taken = name switch
        {
            "TAVU_ASSET_CONTENT_URL" => s.AssetContentUrl,
            "TAVU_SPEECH_HOST" => s.SpeechHost,
            _ => s.SpeechPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        if (refusal is null)
        {
            Assert.Equal(value, taken);
            // The capture sees every thread's lines; only this setting's own warnings count.
            Assert.DoesNotContain(cap.Texts, t => t.Contains(name, StringComparison.Ordinal));
        }
        else
        {
            Assert.True(cap.Contains(refusal), string.Join("\n", cap.Texts));
            Assert.Contains(taken, new[] { "", "0" });
        }
    }

    [Fact]
    public void Content_and_speech_addresses_come_from_the_file_and_flags_too()
    {
        var file = Json("""{ "AssetContentUrl": "https://file.example/", "SpeechHost": "speech.example", "SpeechPort": 443 }""");
        var s = SettingsLoader.Load(file, null, [new("AssetContentUrl", "http://127.0.0.1:9000/"), new("SpeechPort", "50051")]);
        Assert.Equal("http://127.0.0.1:9000/", s.AssetContentUrl);
        Assert.Equal("speech.example", s.SpeechHost);
        Assert.Equal(50051, s.SpeechPort);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_broken_file_is_logged_and_ignored(string text)
    {
        using var cap = DevLog.Capture();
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
    [InlineData("BackendUrl", "TAVU_BACKEND_URL")]
    [InlineData("UiReferenceWidth", "TAVU_UI_REFERENCE_WIDTH")]
    [InlineData("DataDir", "TAVU_DATA_DIR")]
    public void Environment_names_are_upper_snake_case(string property, string env) =>
        Assert.Equal(env, SettingsLoader.EnvironmentName(property));

    [Fact]
    public void Folders_come_from_the_data_dir_or_the_xdg_folders()
    {
        var given = AppFolders.Resolve(new TavuSettings { DataDir = "/tmp/tavu-x" });
        Assert.Equal("/tmp/tavu-x", given.DataDir);
        Assert.Equal("/tmp/tavu-x/cache", given.CacheDir);

        var env = new Dictionary<string, string> { ["HOME"] = "/home/u", ["XDG_CACHE_HOME"] = "/var/cache/u" };
        var xdg = AppFolders.Resolve(new TavuSettings(), k => env.GetValueOrDefault(k));
        Assert.Equal("/home/u/.local/share/tavu", xdg.DataDir);
        Assert.Equal("/var/cache/u/tavu", xdg.CacheDir);
    }

    [Fact]
    public void The_safe_area_is_the_window_below_the_simulated_inset()
    {
        using var host = new HeadlessHost(new TavuSettings { SafeAreaTopInset = 44 });
        Assert.Equal(new PixelRect(0, 44, 432, 892), host.Engine.Screen.SafeArea);
        host.Resize(500, 1000);
        Assert.Equal(new PixelRect(0, 44, 500, 956), host.Engine.Screen.SafeArea);
        using var plain = new HeadlessHost();
        Assert.Equal(new PixelRect(0, 0, 432, 936), plain.Engine.Screen.SafeArea);
    }
}
