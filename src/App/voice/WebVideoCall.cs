// The web video call: the backend's call page opened full screen in the in-app web view with a custom sign-in
// token traded for the user's ID token, an entry-point label and a quality tier. Every failure on the way opens
// the page's base address without a token. The call address carries a sign-in token and is never logged.
using System.Globalization;
using System.Text.Json;
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.WebViews;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Voice;

public static class WebVideoCall
{
    public const string EntrypointCallButton = "call_button";
    /// <summary>The "from" marker of the in-app client.</summary>
    public const string ClientMarker = "tavu_app";
    public const string HangupPath = "hangup", OpenMicSettingsPath = "open-mic-settings";
    public static readonly Color PageBackground = new(10 / 255f, 10 / 255f, 15 / 255f, 1);

    public sealed class TokenExchangeResponse
    {
        public string? custom_token;
    }

    static AppServices Services => AppServices.Current;
    public static string DefaultVideoCallBaseUrl => Services.Settings.CallPageBase;
    public static string ExchangeTokenEndpoint => Services.Settings.TokenExchangeUrl;

    /// <summary>The call page's base address: a staff account's stored override when it is https (or http to
    /// this machine), else the default; always ending in "/call".</summary>
    public static string GetBaseUrl()
    {
        var stored = LocalStorage.Instance.GetString(LSKey.WebChatHostOverride);
        if (string.IsNullOrWhiteSpace(stored) || !GateKeeper.isInternalUser()) return DefaultVideoCallBaseUrl;
        var trimmed = stored.Trim().TrimEnd('/');
        if (!IsAllowedHost(trimmed)) return DefaultVideoCallBaseUrl;
        return trimmed.EndsWith("/call", StringComparison.Ordinal) ? trimmed : trimmed + "/call";
    }

    static bool IsAllowedHost(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    /// <summary>Opens the call page; completes when it is open and never fails towards the caller.</summary>
    public static async Task LaunchAsync(long characterId, string entrypoint)
    {
        var fallback = GetBaseUrl() + "/";
        try
        {
            RequestAndroidMicPermission();
            if (characterId <= 0) { OpenWebView(fallback); return; }
            var idToken = await AuthManager.Instance.GetTokenAsync(forceRefresh: true);
            if (string.IsNullOrEmpty(idToken)) { OpenWebView(fallback); return; }
            var customToken = await ExchangeToken(idToken);
            if (string.IsNullOrEmpty(customToken)) { OpenWebView(fallback); return; }
            OpenWebView(CallUrl(GetBaseUrl(), characterId, customToken, entrypoint, SimpleDeviceClassifier.IsMidOrLowEndDevice()));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            DevLog.Error(string.Format(CultureInfo.InvariantCulture, "WebVideoCall.LaunchAsync failed: {0}", e.GetType().Name + ": " + e.Message));
            OpenWebView(fallback);
        }
    }

    public static string CallUrl(string baseUrl, long characterId, string customToken, string entrypoint, bool lowEnd) =>
        baseUrl + "/" + characterId.ToString(CultureInfo.InvariantCulture)
        + "?ct=" + Uri.EscapeDataString(customToken)
        + "&from=" + Uri.EscapeDataString(ClientMarker)
        + "&entrypoint=" + Uri.EscapeDataString(entrypoint)
        + "&tier=" + (lowEnd ? "low" : "high");

    /// <summary>The web view the call page opened in last.</summary>
    public static WebView? LastOpened { get; private set; }

    public static WebView OpenWebView(string url) => LastOpened = WebPresenter.OpenUrl(url, new WebPresenterOptions
    {
        HideEmbeddedToolbar = true,
        AllowAutoPlay = true,
        FitToNativeScreen = true,
        BackgroundColor = PageBackground,
        GrantMediaCapture = true,
        OnMessage = OnPageMessage,
    });

    static void OnPageMessage(WebView view, PageMessage message)
    {
        if (message.Path == HangupPath) WebPresenter.Close(view);
        else if (message.Path == OpenMicSettingsPath) OpenAppSettings();
    }

    /// <summary>The operating system's settings screen of this app, where the platform has one.</summary>
    public static void OpenAppSettings() =>
        DevLog.Info("[WebVideoCall] this platform has no settings screen of the app; the page stays open");

    public static void RequestAndroidMicPermission()
    {
        var permissions = AppServices.Of(EngineRuntime.Current)?.Platform?.Permissions;
        if (permissions is null || permissions.IsGranted(Permission.Microphone)) return;
        permissions.Request(Permission.Microphone, new PermissionCallbacks(_ => { }, _ => { }, _ => { }));
    }

    static async Task<string?> ExchangeToken(string idToken)
    {
        var response = await HTTPRequest.SendWebRequestAsync("POST", ExchangeTokenEndpoint, [],
            [new("Authorization", "Bearer " + idToken), new("Content-Type", "application/json")]);
        if (!response.Succeeded)
        {
            DevLog.Error(string.Format(CultureInfo.InvariantCulture, "exchange_token HTTP error: {0} {1}", response.StatusCode, response.Error ?? response.ReasonPhrase));
            return null;
        }
        if (response.Body.Length == 0) return null;
        try { return JsonSerializer.Deserialize<TokenExchangeResponse>(response.Text, WireJson.Reader)?.custom_token; }
        catch (JsonException e)
        {
            DevLog.Error(string.Format(CultureInfo.InvariantCulture, "exchange_token parse failed: {0}", e.Message));
            return null;
        }
    }
}
