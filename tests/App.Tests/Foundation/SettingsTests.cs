/*
 * Checks how settings are merged from a JSON file, environment variables and command-line flags
 * into two records, the engine's and the app's. Load fills fresh records through SettingsLoader,
 * and the tests compare the resulting values and the warnings logged on the way. Json and Env,
 * inherited from SettingsLayers, build the file and the variables. Address tests give one variable
 * per case, so a refused value shows as the untouched default plus a logged reason.
 */
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Tests.Shared;

namespace Tavu.App.Tests.Foundation;

// The app's settings record, loaded with the engine's from the same layers.
public class SettingsTests : SettingsLayers
{
    /// <summary>The engine's and the app's records from the same layers, as the program loads them.</summary>
    static (EngineSettings Engine, TavuSettings App) Load(string? file, IEnumerable<KeyValuePair<string, string?>>? env,
        IEnumerable<KeyValuePair<string, string>>? flags = null)
    {
        // The loader fills the two instances it is given, so the tuple returned below holds the
        // loaded values. New records for each call keep one test's settings out of another's.
        var both = (new EngineSettings(), new TavuSettings());
        SettingsLoader.LoadInto(file, env, flags, both.Item1, both.Item2);
        return both;
    }

    [Fact]
    public void Later_layers_win_file_then_environment_then_flags_in_both_records()
    {
        // Start the capture before loading, since the loader's warnings are written during the
        // load.
        using var cap = DevLog.Capture();
        // BackendUrl is set in all three layers and ends as the flag's value; DataDir is in the
        // file and the environment and ends as /from/env. SafeAreaTopInset is only in the file and
        // AudioBufferLength only in the environment, so each comes through from its single layer.
        var file = Json("""{ "BackendUrl": "https://file.example/", "SafeAreaTopInset": 44, "DataDir": "/from/file", "DenyMicrophone": true, "InternalAccountIds": ["a", "b"] }""");
        var (e, s) = Load(file,
            [Env("TAVU_BACKEND_URL", "https://env.example/"), Env("TAVU_DATA_DIR", "/from/env"), Env("TAVU_AUDIO_BUFFER_LENGTH", "512")],
            [new("BackendUrl", "http://127.0.0.1:5005/")]);
        Assert.Equal("http://127.0.0.1:5005/", s.BackendUrl);
        Assert.Equal("/from/env", e.DataDir);
        Assert.Equal(44, e.SafeAreaTopInset);
        Assert.Equal(512, e.AudioBufferLength);
        Assert.True(e.DenyMicrophone);
        Assert.Equal(["a", "b"], s.InternalAccountIds);
        // No layer sets the sample rate, so this is the record's own default.
        Assert.Equal(48000, e.AudioSampleRate);
        // Each key found its record: neither record calls the other's keys unknown.
        Assert.False(cap.Contains("unknown setting 'BackendUrl'") || cap.Contains("unknown setting 'SafeAreaTopInset'"), string.Join("\n", cap.Texts));
    }

    /// <summary>
    /// Each case fails a different check: plain http to a host that is not loopback, a scheme that
    /// is not accepted, and text that does not parse as an absolute address.
    /// </summary>
    [Theory]
    [InlineData("TAVU_BACKEND_URL", "http://203.0.113.5/api", "a remote address must use https")]
    [InlineData("TAVU_IDENTITY_URL", "file:///etc/passwd", "scheme file is not allowed")]
    [InlineData("TAVU_PUSH_URL", "not a url", "not an absolute address")]
    public void A_malformed_address_is_logged_and_left_empty(string name, string value, string message)
    {
        using var cap = DevLog.Capture();
        var (_, s) = Load(null, [Env(name, value)]);
        Assert.True(cap.Contains(message), string.Join("\n", cap.Texts));
        // One of the three was given a bad value and the other two were not set at all, so the
        // same three checks fit every case.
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
        var (_, s) = Load(null, [Env(name, value)]);
        // The port is a number, so it is turned into text to share one comparison: "50051" is
        // parsed to 50051 and must print as "50051" again. The invariant culture keeps the format
        // independent of the machine.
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
            // A refused address or host stays empty and a refused port stays 0. For example, 65536
            // is one above the largest port, so SpeechPort reads "0" here.
            Assert.Contains(taken, new[] { "", "0" });
        }
    }

    [Fact]
    public void Content_and_speech_addresses_come_from_the_file_and_flags_too()
    {
        var file = Json("""{ "AssetContentUrl": "https://file.example/", "SpeechHost": "speech.example", "SpeechPort": 443 }""");
        // The flags replace two of the three file values: the port goes from 443 to 50051, given
        // as text and parsed. SpeechHost has no flag and keeps the file's value.
        var (_, s) = Load(file, null, [new("AssetContentUrl", "http://127.0.0.1:9000/"), new("SpeechPort", "50051")]);
        Assert.Equal("http://127.0.0.1:9000/", s.AssetContentUrl);
        Assert.Equal("speech.example", s.SpeechHost);
        Assert.Equal(50051, s.SpeechPort);
    }

    /// <summary>
    /// The name is the TAVU_ prefix plus the property name, split before each inner capital:
    /// BackendUrl becomes BACKEND_URL. Renaming a property therefore renames its variable too.
    /// </summary>
    [Fact]
    public void Environment_names_are_upper_snake_case() =>
        Assert.Equal("TAVU_BACKEND_URL", SettingsLoader.EnvironmentName(nameof(TavuSettings.BackendUrl)));
}
