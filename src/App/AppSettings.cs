// The app's view of its settings: every service address it calls, resolved once at start-up. Addresses that
// the settings leave empty point at the backend (the in-process local backend when none is configured), at the
// paths that backend serves. A configured address that is malformed, or plain http off loopback, is logged and
// replaced by its default.
using Tavu.App.Foundation;
using Tavu.Engine.Core;

namespace Tavu.App;

public sealed record AppSettings
{
    /// <summary>The backend's base address: scheme and host, no trailing slash (the REST client's base URL).</summary>
    public required string BaseUrl { get; init; }
    public required string SocketEndpoint { get; init; }
    public required string IdentityUrl { get; init; }
    public required string CallPageBase { get; init; }
    public required string TokenExchangeUrl { get; init; }
    public required string HelplinePageUrl { get; init; }
    /// <summary>Ends in "/features/".</summary>
    public required string FeaturePagesBase { get; init; }
    public required string TermsPageUrl { get; init; }
    public required string PrivacyPageUrl { get; init; }
    public required string HomePageUrl { get; init; }
    public required string DataCollectionPageUrl { get; init; }
    /// <summary>The end-user licence agreement page.</summary>
    public required string LicenseAgreementUrl { get; init; }
    public required string PushUrl { get; init; }
    public required string CrashReportUrl { get; init; }
    public required string ExclusivePhotoUrl { get; init; }
    /// <summary>The home screen's picture when the active companion's records have none.</summary>
    public required string DefaultFallbackActivityImageUrl { get; init; }
    public IReadOnlyList<string> CommunityLinks { get; init; } = [];
    public string SupportEmail { get; init; } = DefaultSupportEmail;
    public string PrivateModePageUrl { get; init; } = "";
    public string FanChatInviteUrl { get; init; } = "";
    public string FanForumUrl { get; init; } = "";
    /// <summary>With its leading at sign.</summary>
    public string InstagramHandle { get; init; } = DefaultInstagramHandle;
    public string InstagramProfileUrl { get; init; } = "";
    public string SpeechHost { get; init; } = "";
    public int SpeechPort { get; init; }
    public string PingHost { get; init; } = "";
    /// <summary>The configured content address of the keyed asset groups; empty for the backend's.</summary>
    public string AssetContentUrl { get; init; } = "";
    /// <summary>Server user ids of staff accounts.</summary>
    public IReadOnlyList<string> InternalAccountIds { get; init; } = [];
    /// <summary>The configured own address for the local socket server switch; empty asks the system.</summary>
    public string LocalAddress { get; init; } = "";
    public int LocalSocketPort { get; init; } = SocketHelper.DefaultLocalSocketPort;

    // Paths of the local backend, used for addresses the settings leave empty.
    public const string CallPagePath = "/call";
    public const string TokenExchangePath = "/api/tavu_app/exchange_token";
    public const string HelplinePath = "/pages/helpline";
    public const string FeaturePagesPath = "/features/";
    public const string TermsPath = "/pages/terms";
    public const string PrivacyPath = "/pages/privacy";
    public const string DataCollectionPath = "/pages/data-collection";
    public const string PrivateModePath = "/pages/private-mode";
    public const string LicensePath = "/pages/license";
    public const string FanChatPath = "/community/chat";
    public const string FanForumPath = "/community/forum";
    public const string InstagramPath = "/community/instagram";
    public const string DefaultSupportEmail = "support@tavu.local";
    public const string DefaultInstagramHandle = "@tavu.app";
    public const string PushPath = "/push";
    public const string CrashPath = "/crash_reports";
    public const string ExclusivePhotoPath = "/media/exclusive_photo.png";
    public const string DefaultActivityImagePath = "/media/default_activity.png";

    /// <summary>Resolves the settings against a backend base address: <paramref name="backendBase"/> when given
    /// (the local backend), else the configured BackendUrl.</summary>
    public static AppSettings Resolve(TavuSettings s, string? backendBase = null)
    {
        var b = Clean(backendBase) ?? Valid(s.BackendUrl, nameof(s.BackendUrl), null)
            ?? throw new InvalidOperationException("no backend address: configure BackendUrl or start the local backend");
        b = b.TrimEnd('/');
        string Pick(string configured, string name, string fallback) => Valid(configured, name, fallback)!;
        var featureBase = Pick(s.FeaturePagesBase, nameof(s.FeaturePagesBase), b + FeaturePagesPath);
        if (!featureBase.EndsWith('/')) featureBase += "/";
        return new AppSettings
        {
            BaseUrl = b,
            SocketEndpoint = Pick(s.SocketEndpoint, nameof(s.SocketEndpoint), b),
            IdentityUrl = Pick(s.IdentityUrl, nameof(s.IdentityUrl), b),
            CallPageBase = Pick(s.CallPageBase, nameof(s.CallPageBase), b + CallPagePath),
            TokenExchangeUrl = Pick(s.TokenExchangeUrl, nameof(s.TokenExchangeUrl), b + TokenExchangePath),
            HelplinePageUrl = Pick(s.HelplinePageUrl, nameof(s.HelplinePageUrl), b + HelplinePath),
            FeaturePagesBase = featureBase,
            TermsPageUrl = Pick(s.TermsPageUrl, nameof(s.TermsPageUrl), b + TermsPath),
            PrivacyPageUrl = Pick(s.PrivacyPageUrl, nameof(s.PrivacyPageUrl), b + PrivacyPath),
            HomePageUrl = Pick(s.HomePageUrl, nameof(s.HomePageUrl), b + "/"),
            DataCollectionPageUrl = Pick(s.DataCollectionPageUrl, nameof(s.DataCollectionPageUrl), b + DataCollectionPath),
            LicenseAgreementUrl = Pick(s.LicenseAgreementUrl, nameof(s.LicenseAgreementUrl), b + LicensePath),
            PushUrl = Pick(s.PushUrl, nameof(s.PushUrl), b + PushPath),
            CrashReportUrl = Pick(s.CrashReportUrl, nameof(s.CrashReportUrl), b + CrashPath),
            ExclusivePhotoUrl = Pick(s.ExclusivePhotoUrl, nameof(s.ExclusivePhotoUrl), b + ExclusivePhotoPath),
            DefaultFallbackActivityImageUrl = b + DefaultActivityImagePath,
            CommunityLinks = s.CommunityLinks.Where(l => Valid(l, nameof(s.CommunityLinks), null) is not null).ToArray(),
            SupportEmail = Clean(s.SupportEmail) ?? DefaultSupportEmail,
            PrivateModePageUrl = Pick(s.PrivateModePageUrl, nameof(s.PrivateModePageUrl), b + PrivateModePath),
            FanChatInviteUrl = Pick(s.FanChatInviteUrl, nameof(s.FanChatInviteUrl), b + FanChatPath),
            FanForumUrl = Pick(s.FanForumUrl, nameof(s.FanForumUrl), b + FanForumPath),
            InstagramHandle = Clean(s.InstagramHandle) ?? DefaultInstagramHandle,
            InstagramProfileUrl = Pick(s.InstagramProfileUrl, nameof(s.InstagramProfileUrl), b + InstagramPath),
            SpeechHost = s.SpeechHost,
            SpeechPort = s.SpeechPort,
            PingHost = s.PingHost,
            AssetContentUrl = s.AssetContentUrl,
            InternalAccountIds = s.InternalAccountIds.ToArray(),
            LocalAddress = Clean(s.LocalAddress) ?? "",
            LocalSocketPort = s.LocalSocketPort is > 0 and <= 65535 ? s.LocalSocketPort : SocketHelper.DefaultLocalSocketPort,
        };
    }

    static string? Clean(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();

    // The settings loader already refuses bad values from its layers; settings built in code pass through here too.
    static string? Valid(string? configured, string name, string? fallback)
    {
        if (Clean(configured) is not { } v) return fallback;
        if (SettingsLoader.IsAllowedAddress(v, out var why)) return v;
        DevLog.Warn($"setting {name} is malformed ({why}); using {(fallback is null ? "nothing" : fallback)}");
        return fallback;
    }
}
