// Platform: what the phone's platform gave the app, as desktop stand-ins. The preference store, the identity
// client, crash reports, device facts, permissions, the soft keyboard, vibration, network addresses and opening
// URLs. Settings come in as plain values, so this module does not depend on the app's settings type.
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

public sealed record PlatformOptions
{
    /// <summary>The app's persistent data folder (preference store, saved sign-in, crash log).</summary>
    public required string DataDir { get; init; }
    /// <summary>The identity service's address.</summary>
    public required string IdentityUrl { get; init; }
    /// <summary>Where crash reports are posted; empty sends none.</summary>
    public string? CrashUrl { get; init; }
    public PermissionOptions Permissions { get; init; } = new();
    /// <summary>The desktop's URL opener program.</summary>
    public string UrlOpener { get; init; } = "xdg-open";
}

/// <summary>One of each platform layer, built from the settings; the host owns it and disposes it at exit.</summary>
public sealed class PlatformServices : IDisposable
{
    public FilePreferenceStore Preferences { get; }
    public IdentityClient Identity { get; }
    public CrashReporter Crashes { get; }
    public DeviceInfo Device { get; }
    public Permissions Permissions { get; }
    public IKeyboardHeight Keyboard { get; } = new DesktopKeyboard();
    public Vibration Vibration { get; } = new();
    public NetworkAddresses Network { get; } = new();
    public UrlOpener Urls { get; }

    public PlatformServices(PlatformOptions options, IClock clock, HttpClient? http = null)
    {
        Device = new DeviceInfo();
        Preferences = FilePreferenceStore.Open(options.DataDir);
        Identity = new IdentityClient(new IdentityOptions { BaseUrl = options.IdentityUrl, DataDir = options.DataDir }, clock, http);
        Crashes = new CrashReporter(new CrashReportOptions
        {
            CrashUrl = options.CrashUrl, DataDir = options.DataDir,
            AppVersion = Device.AppVersion, OperatingSystem = Device.OperatingSystem, DeviceModel = Device.DeviceModel,
        }, clock, http);
        Permissions = new Permissions(options.Permissions);
        Urls = new UrlOpener(options.UrlOpener);
    }

    public void Dispose()
    {
        Crashes.Dispose();
        Identity.Dispose();
    }
}
