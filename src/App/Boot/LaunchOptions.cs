// The command line: host choice, run limits, screenshots, frame statistics and the settings that flags
// override. Arguments for the platform module (notification data, deep links) are kept as given.
// An unknown flag or a bad value writes a warning and never stops the app.
using System.Globalization;
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App.Boot;

/// <summary>
/// Filled only by Parse. A null property means that its flag was absent or its value was refused,
/// and Main then leaves that feature or limit off.
/// </summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public int? Frames { get; private set; }
    public double? Seconds { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public bool FrameStats { get; private set; }
    /// <summary>A file of timed input steps (tap, type, key, drag, screenshot, dump-ui).</summary>
    public string? ScriptPath { get; private set; }
    /// <summary>Where to write the shown UI tree (JSON) at exit.</summary>
    public string? DumpUiPath { get; private set; }
    public string? NotificationData { get; private set; }
    public string? DeepLink { get; private set; }
    /// <summary>Setting names and raw values given by flags (the last settings layer).</summary>
    public List<KeyValuePair<string, string>> SettingValues { get; } = new();

    /// <summary>
    /// Walks the arguments once, left to right. Repeated setting flags each add an entry to
    /// SettingValues, in command-line order.
    /// </summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            // Splits "--name=value" at the first equals sign: "--frames=10" becomes "--frames" and
            // "10", while "--setting=A=b" keeps "A=b" whole for the later split. An index above 2
            // means that at least one character follows the dashes.
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=') is > 2 and var eq)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            // Call this at most once per flag: it may move i past the next argument, so that the
            // loop does not read the value as a flag. An inline value wins even when empty. On
            // null the warning is already written, so callers stay silent.
            string? Value()
            {
                if (inline is not null) return inline;
                // Only a double dash marks the next flag, so "--frames -5" does take "-5", which
                // the range check then refuses.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                DevLog.Warn($"{arg} needs a value; ignored");
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--frame-stats": o.FrameStats = true; break;
                case "--frames":
                    if (Value() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0) o.Frames = n;
                        else DevLog.Warn($"--frames wants a whole number above 0, not '{f}'; ignored");
                    }
                    break;
                case "--seconds":
                    if (Value() is { } s)
                    {
                        // Exponents such as "1e3" pass. The comparison with 0 rules out NaN, and
                        // IsFinite rules out infinity, which the parser can return.
                        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && double.IsFinite(d)) o.Seconds = d;
                        else DevLog.Warn($"--seconds wants a number above 0, not '{s}'; ignored");
                    }
                    break;
                case "--screenshot":
                    if (Value() is { } p)
                    {
                        if (p.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) o.ScreenshotPath = p;
                        else DevLog.Warn($"--screenshot wants a .png path, not '{p}'; ignored");
                    }
                    break;
                // Setting flags are stored as raw text under the property's own name; nothing is
                // checked here, and Main hands the list to SettingsLoader.
                case "--data-dir": if (Value() is { } dd) o.SettingValues.Add(new(nameof(EngineSettings.DataDir), dd)); break;
                case "--backend": if (Value() is { } b) o.SettingValues.Add(new(nameof(TavuSettings.BackendUrl), b)); break;
                case "--mic-file": if (Value() is { } mf) o.SettingValues.Add(new(nameof(EngineSettings.MicFile), mf)); break;
                case "--setting":
                    if (Value() is { } kv)
                    {
                        // The name must not be empty, so "=x" and "x" are both refused. "A=b=c"
                        // gives name "A" and value "b=c"; the value is kept untrimmed.
                        var at = kv.IndexOf('=');
                        if (at > 0) o.SettingValues.Add(new(kv[..at].Trim(), kv[(at + 1)..]));
                        else DevLog.Warn($"--setting wants NAME=VALUE, not '{kv}'; ignored");
                    }
                    break;
                case "--script": o.ScriptPath = Value(); break;
                case "--dump-ui": o.DumpUiPath = Value(); break;
                case "--notification-data": o.NotificationData = Value(); break;
                default:
                    // A link is given bare, without a flag. It does not start with dashes, so an
                    // equals sign in its query is never split off.
                    if (arg.StartsWith("tavu://", StringComparison.OrdinalIgnoreCase)) o.DeepLink = arg;
                    else DevLog.Warn($"unknown argument '{args[i]}' ignored");
                    // The warning above quotes args[i] and not arg, because arg may have lost its
                    // "=value" part.
                    break;
            }
        }
        return o;
    }
}
