// Core: the engine's settings record: window and UI sizes, audio, the desktop stand-ins' switches, tool paths
// and the data folder. The app's service addresses live in the app's own record, loaded from the same layers
// by SettingsLoader. The attributes below mark what the loader checks in any record.
namespace Tavu.Engine.Core;

/// <summary>Marks a setting that holds a service address: absolute http(s), and https unless on loopback.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class AddressAttribute : Attribute
{
    /// <summary>Only http(s): the address is fetched, never opened as a socket.</summary>
    public bool HttpOnly { get; set; }
}

/// <summary>Marks a setting that holds a bare host name or IP address (no scheme, port or path).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class HostAttribute : Attribute;

/// <summary>Marks a setting that holds a TCP port, 1 to 65535; 0 means not configured.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class PortAttribute : Attribute;

public sealed class EngineSettings
{
    public int WindowWidth { get; set; } = 432;
    public int WindowHeight { get; set; } = 936;
    public int UiReferenceWidth { get; set; } = 432;
    public int UiReferenceHeight { get; set; } = 936;
    /// <summary>Simulated top safe-area inset in pixels (0 on the desktop).</summary>
    public int SafeAreaTopInset { get; set; }
    public int AudioSampleRate { get; set; } = 48000;
    public int AudioBufferLength { get; set; } = 1024;
    public bool DenyMicrophone { get; set; }
    public bool DenyNotifications { get; set; }
    public bool DenyCamera { get; set; }
    public bool DenyGallery { get; set; }
    /// <summary>Developer (editor) mode.</summary>
    public bool DeveloperMode { get; set; }
    public string DeviceModelOverride { get; set; } = "";
    public string DeviceGpuOverride { get; set; } = "";
    public string FfmpegPath { get; set; } = "";
    /// <summary>A WAV file played as the microphone instead of a capture device; empty for the device.</summary>
    public string MicFile { get; set; } = "";
    public string BrowserPath { get; set; } = "";
    /// <summary>The persistent data folder; empty for the XDG data folder.</summary>
    public string DataDir { get; set; } = "";
}
