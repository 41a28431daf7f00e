// Core: the settings record. Read from appsettings.json beside the program, then TAVU_* environment
// variables (TAVU_BACKEND_URL for BackendUrl), then command-line flags; tests build it in code.
// Empty service addresses mean "not configured": the app then starts its local backend.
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

public sealed class TavuSettings
{
    // Services
    [Address] public string BackendUrl { get; set; } = "";
    [Address] public string SocketEndpoint { get; set; } = "";
    [Address] public string IdentityUrl { get; set; } = "";
    [Address] public string CallPageBase { get; set; } = "";
    [Address] public string TokenExchangeUrl { get; set; } = "";
    [Address] public string HelplinePageUrl { get; set; } = "";
    /// <summary>Base of the feature pages; ends in "/features/".</summary>
    [Address] public string FeaturePagesBase { get; set; } = "";
    [Address] public string TermsPageUrl { get; set; } = "";
    [Address] public string PrivacyPageUrl { get; set; } = "";
    [Address] public string HomePageUrl { get; set; } = "";
    [Address] public string DataCollectionPageUrl { get; set; } = "";
    /// <summary>The end-user licence agreement page.</summary>
    [Address] public string LicenseAgreementUrl { get; set; } = "";
    public string[] CommunityLinks { get; set; } = [];
    public string SupportEmail { get; set; } = "";
    [Address] public string PrivateModePageUrl { get; set; } = "";
    /// <summary>Invite address of the fan chat server.</summary>
    [Address] public string FanChatInviteUrl { get; set; } = "";
    [Address] public string FanForumUrl { get; set; } = "";
    /// <summary>The service's handle with its leading at sign.</summary>
    public string InstagramHandle { get; set; } = "";
    [Address] public string InstagramProfileUrl { get; set; } = "";
    [Address] public string PushUrl { get; set; } = "";
    [Address] public string CrashReportUrl { get; set; } = "";
    [Host] public string SpeechHost { get; set; } = "";
    [Port] public int SpeechPort { get; set; }
    public string PingHost { get; set; } = "";
    [Address] public string ExclusivePhotoUrl { get; set; } = "";
    /// <summary>Content address of the keyed asset groups (their catalog and files).</summary>
    [Address(HttpOnly = true)] public string AssetContentUrl { get; set; } = "";
    public string[] InternalAccountIds { get; set; } = [];

    // Engine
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

    public TavuSettings Clone()
    {
        var c = (TavuSettings)MemberwiseClone();
        c.CommunityLinks = [.. CommunityLinks];
        c.InternalAccountIds = [.. InternalAccountIds];
        return c;
    }
}
