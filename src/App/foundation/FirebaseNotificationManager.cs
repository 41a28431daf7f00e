// Push notifications: registers the device's push token with the backend and routes a tap on one of the
// backend's notifications (a launch intent carrying {"action","payload"} in its "data" extra) to the moments
// feed or the companion's chat. A tap is handled once; pushes arriving while the app runs are ignored.
using Tavu.App.MainScene;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;
using Tavu.Engine.Platform.Intents;
using Tavu.Engine.Platform.Push;
namespace Tavu.App.Foundation;

public sealed class FirebaseNotificationManager
{
    public const string RegisterPushTokenEndpoint = "/api/tavu_app/register_push_token";
    public const string PostNotificationsPermission = "android.permission.POST_NOTIFICATIONS";

    public static readonly NotificationChannel Channel = new("tavuchat_notifications", "TavuChat Notifications",
        "General push notifications for TavuChat.", NotificationImportance.High);

    readonly AppServices _services;
    readonly AppLinks _links;

    FirebaseNotificationManager(AppServices services, AppLinks links) { _services = services; _links = links; }

    public static FirebaseNotificationManager Instance => Of(AppServices.Current);

    public static FirebaseNotificationManager Of(AppServices services)
    {
        var links = AppLinks.Of(services.Engine);
        return links.Notifications ??= new FirebaseNotificationManager(services, links);
    }

    /// <summary>Whether this build runs on an iPhone; the desktop never does.</summary>
    public bool IsIPhone { get; set; }

    public sealed class RegisterPushTokenRequestData
    {
        public string device_id = "";
        public string device_type = "";
        public string token = "";
    }

    public async Task InitializeNotificationManager()
    {
        var push = _links.Push(_services);
        var status = await push.CheckDependenciesAsync();
        if (status != PushDependencyStatus.Available)
        {
            _services.Logger.LogStr(LoggerEvent.error_initialize_firebase_for_notification, "Firebase initialization failed: " + status);
            return;
        }
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        try { RegisterChannel(Channel); }
        catch (Exception e) { _services.Logger.LogException(LoggerEvent.error_register_notification_channel, e); }
        var permissions = _services.Platform?.Permissions;
        if (permissions is not null && !permissions.IsGranted(Permission.Notifications))
            permissions.Request(Permission.Notifications, new PermissionCallbacks());
        // The token reaches the backend through the token event only.
        _ = await push.GetTokenAsync();
    }

    /// <summary>Desktop notifications need no channel: the registration is recorded for the run.</summary>
    void RegisterChannel(NotificationChannel channel)
    {
        if (!_links.Channels.Contains(channel)) _links.Channels.Add(channel);
    }

    void OnTokenReceived(string token) => SubmitToken(token).Forget("[Notifications] token registration");

    /// <summary>Sends the token with the install id; the reply is not looked at and nothing is retried.</summary>
    internal Task SubmitToken(string token)
    {
        _services.Logger.LogStr(LoggerEvent.submit_push_token_to_server, null);
        var body = new RegisterPushTokenRequestData
        {
            device_id = DeviceID.Get(_services),
            device_type = IsIPhone ? "IOS" : "ANDROID",
            token = token,
        };
        return HTTPRequest.Post(RegisterPushTokenEndpoint, body, withAuth: true, responseType: typeof(string));
    }

    void OnMessageReceived(PushMessage message) { }

    /// <summary>Routes the current notification tap, once; a bad "data" extra is logged and opens nothing.</summary>
    public async Task HandleNotificationClickIfNeeded(GamePlay gamePlay)
    {
        try
        {
            if (_links.Intents.TakeUnhandled(LaunchIntent.NotificationClickAction) is not { } intent) return;
            _services.Logger.LogStr(LoggerEvent.notification_clicked, null);
            var data = intent.GetStringExtra(LaunchIntent.DataExtra);
            if (string.IsNullOrEmpty(data)) return;
            var notification = WireJson.Read<NotificationData>(data)
                ?? throw new FormatException("the notification's data is null");
            await HandleNotificationAction(gamePlay, notification.action, notification.payload);
        }
        catch (Exception e)
        {
            _services.Logger.LogException(LoggerEvent.notification_click_exception, e);
        }
    }

    public Task HandleNotificationAction(GamePlay gamePlay, string? action, string? payload)
    {
        switch (action)
        {
            case NotificationAction.OpenMoment: gamePlay.OnMomentsButtonClicked().Forget("[Notifications] open_moment"); break;
            case NotificationAction.OpenMessenger: gamePlay.OnMessageButtonClicked().Forget("[Notifications] open_messenger"); break;
        }
        return Task.CompletedTask;
    }
}

/// <summary>What a tapped notification carries in its "data" extra.</summary>
public sealed class NotificationData
{
    public string? action;
    public string? payload;
}

public static class NotificationAction
{
    public const string OpenMoment = "open_moment";
    public const string OpenMessenger = "open_messenger";
}

public enum NotificationImportance { Default, High }

public sealed record NotificationChannel(string Id, string Name, string Description, NotificationImportance Importance);
