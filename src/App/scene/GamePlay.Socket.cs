// The main connection: its listeners, its address, the connect routine with a fresh ID token in the auth
// object, the session context, the connection's own events ("connect", "connect_error", "authenticated",
// "token_expired", "logoff", "pong") and the liveness check on every return to the foreground.
using Tavu.App.Character;
using Tavu.App.Chat;
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.Net;

namespace Tavu.App.MainScene;

/// <summary>The connection's auth object and the payload of "set_up_session_context".</summary>
public sealed class AuthData
{
    public string? token;
    public long character_id;
    public bool is_retry;
    public string? version;
    public string? os;
    public string? device_model;
}

public partial class GamePlay
{
    public const int LivenessFirstWaitMs = 4000;
    public const int LivenessPongWaitMs = 2000;

    /// <summary>The speech service's access token from "authenticated".</summary>
    public string? google_auth_token;
    public bool findTopicToChatOnConnectionSuccess;
    string _lastReceivedPongMessage = "";

    public string? GetGoogleAuthToken() => google_auth_token;

    public string LastReceivedPongMessage => _lastReceivedPongMessage;

    /// <summary>Hands the connection to the photo requests, then replaces every listener with this
    /// controller's, in a fixed order.</summary>
    public Task RegisterSocketEventHandler()
    {
        var client = io ?? throw new InvalidOperationException("the scene gave the main scene controller no socket client");
        InitializePhotoRequests(client);
        client.RemoveAllListeners();
        client.On("connect", () => OnConnected().Forget("[socket] connect"));
        client.OnText("connect_error", text => OnConnectError(text));
        client.On("token_expired", () => OnTokenExpired().Forget("[socket] token_expired"));
        client.OnEvent("authenticated", e => OnAuthenticated(e));
        client.OnEvent("receive_tavu_message", OnReceiveTavuMessage);
        client.OnEvent("show_activity_indicator", OnShowActivityIndicator);
        client.On("logoff", OnLogoff);
        client.OnEvent("response", e => OnResponse(e));
        client.OnEvent("handle_greeting", e => OnHandleGreeting(e));
        client.OnText("expression", text => OnExpression(text));
        client.OnEvent("energy_update", OnEnergyUpdate);
        client.OnEvent("affinity_update", e => affinityManager?.HandleAffinityUpdate(e));
        client.OnEvent("action", e => OnAction(e));
        client.OnEvent("show_modal", e => OnShowModal(e));
        client.OnEvent("unread_message_count_update", OnUnreadMessageCountUpdate);
        client.On("disconnect", () => { });
        client.OnText("pong", text => _lastReceivedPongMessage = text ?? "");
        return Task.CompletedTask;
    }

    public bool isSocketActive() => io?.Connected == true;

    /// <summary>The local server switch's address, else the backend's socket endpoint.</summary>
    public string GetSocketUrl() =>
        LocalStorage.Instance.GetBool(LSKey.UseLocalSocketServer)
            ? SocketHelper.GetLocalSocketAddress()
            : AppServices.Current.Settings.SocketEndpoint;

    /// <summary>Connects with a force-refreshed token unless already connected and not forced. Reached by name
    /// from the internal tools. A failure is logged; the routine itself always completes.</summary>
    internal async Task ConnectToSocketIfNeeded(bool isRetry, bool forceReconnect)
    {
        if (isSocketActive() && !forceReconnect) return;
        try
        {
            var client = io ?? throw new InvalidOperationException("no socket client");
            var token = await AuthManager.Instance.GetTokenAsync(forceRefresh: true);
            // Asked again at every namespace connect, so the companion id follows the active companion.
            client.AuthProvider = () => BuildAuthData(token, isRetry);
            // Not awaited: the client keeps trying by its own settings while the scene goes on.
            LogConnectFailure(client.ConnectAsync(new Uri(GetSocketUrl()))).Forget("[socket] connect");
        }
        catch (Exception e)
        {
            Logger.Instance.LogException(LoggerEvent.error_socket_connection_attempt, e);
        }
    }

    static async Task LogConnectFailure(Task connecting)
    {
        try { await connecting; }
        catch (Exception e) { Logger.Instance.LogException(LoggerEvent.error_socket_connection_attempt, e); }
    }

    static AuthData BuildAuthData(string? token, bool isRetry)
    {
        var device = AppServices.Current.Device;
        return new AuthData
        {
            token = token,
            character_id = CharacterManager.Instance?.GetActiveCharacterId() ?? LocalStorage.Instance.GetLong(LSKey.SelectedCharacterID),
            is_retry = isRetry,
            version = device.AppVersion,
            os = device.OperatingSystem,
            device_model = device.DeviceModel,
        };
    }

    /// <summary>Sends "set_up_session_context" with a force-refreshed token; failures end up in the task.</summary>
    public async Task SetupSocketSessionContext(bool isRetry)
    {
        var token = await AuthManager.Instance.GetTokenAsync(forceRefresh: true);
        io?.Emit("set_up_session_context", BuildAuthData(token, isRetry));
    }

    Task OnConnected()
    {
        Logger.Instance.LogStr(LoggerEvent.socket_connected, null);
        if (findTopicToChatOnConnectionSuccess)
        {
            findTopicToChatOnConnectionSuccess = false;
            findTopicToChat(FindTopicEventPayload.AppStart);
        }
        return Task.CompletedTask;
    }

    void OnConnectError(string? text)
    {
        Logger.Instance.LogStr(LoggerEvent.error_socket_connection, "Connection error: " + text);
        // Only the error's own text: the library's objects can reach the auth object and its token.
        var detail = new ConnectErrorDetail { text = text, type = "connect_error", message = text };
        Logger.Instance.LogStr(LoggerEvent.error_socket_connection_detail,
            "Error detail: " + System.Text.Json.JsonSerializer.Serialize(detail, IndentedFields));
    }

    sealed class ConnectErrorDetail
    {
        public string? text;
        public string? type;
        public string? message;
    }

    static readonly System.Text.Json.JsonSerializerOptions IndentedFields = new() { IncludeFields = true, WriteIndented = true };

    void OnAuthenticated(SocketEvent e)
    {
        Logger.Instance.LogStr(LoggerEvent.socket_authenticated, null);
        if (e.Count > 0)
        {
            var json = e.Json(0);
            google_auth_token = json.ValueKind == System.Text.Json.JsonValueKind.Object
                && json.TryGetProperty("google_auth_token", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String
                ? t.GetString() : null;
        }
        if (scheduleGreeting)
        {
            scheduleGreeting = false;
            TriggerGreeting();
        }
        if (LocalStorage.Instance.GetBool(LSKey.IsNYUser)) StartDisclosureForSession();
    }

    partial void StartDisclosureForSession();

    async Task OnTokenExpired()
    {
        Logger.Instance.LogStr(LoggerEvent.error_token_expired, null);
        var token = await AuthManager.Instance.GetTokenAsync(forceRefresh: true);
        if (token is null) return;
        await SetupSocketSessionContext(isRetry: true);
    }

    void OnLogoff()
    {
        Logger.Instance.LogStr(LoggerEvent.system_logout, "socket - server force logoff");
        AuthManager.Instance.Logout();
    }

    /// <summary>The liveness check on a return to the foreground.</summary>
    public async Task CheckSocketConnection()
    {
        await Engine.DelayRealtime(LivenessFirstWaitMs / 1000.0);
        var guid = Guid.NewGuid().ToString("D");
        io?.Emit("ping", guid);
        await Engine.DelayRealtime(LivenessPongWaitMs / 1000.0);
        await CheckSocketConnectionAsync(guid);
    }

    public async Task CheckSocketConnectionAsync(string message)
    {
        if (string.Equals(_lastReceivedPongMessage, message, StringComparison.Ordinal)) return;
        Logger.Instance.LogStr(LoggerEvent.socket_connection_check_failed, null);
        await ConnectToSocketIfNeeded(isRetry: false, forceReconnect: false);
    }
}
