// The app's settings record: the service addresses, links and account ids, as configured. Loaded with the
// engine's record from the same layers (appsettings.json, TAVU_* variables, flags; TAVU_BACKEND_URL for
// BackendUrl); tests build it in code. Empty addresses mean "not configured": the app then starts its local
// backend, and AppSettings resolves what is left empty against it.
using Tavu.Engine.Core;

namespace Tavu.App.Foundation;

public sealed class TavuSettings
{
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
    /// <summary>The device's own IPv4 address as the local socket server switch uses it; empty asks the system.</summary>
    [Host] public string LocalAddress { get; set; } = "";
    /// <summary>The local socket server's port on that address.</summary>
    [Port] public int LocalSocketPort { get; set; } = SocketHelper.DefaultLocalSocketPort;
    /// <summary>The in-process backend also listens on the local socket server's address and port.</summary>
    public bool ServeLocalSocketPort { get; set; }
}
