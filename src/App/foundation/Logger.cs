// The analytics log: one record per event, posted without a token and without waiting, so logging never
// delays or fails its caller. A record whose post fails is lost; the REST client notes the failure in the
// developer log. Not the developer log.
using Tavu.Engine.Core;

namespace Tavu.App.Foundation;

public sealed class Logger
{
    public const string Endpoint = "/api/tavu_app/log_event";
    const string Alphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    readonly AppServices _services;
    string? _authID, _userID, _version, _os, _device_model;

    internal Logger(AppServices services)
    {
        _services = services;
        services.SessionId ??= GenerateSessionID(services.Engine.Clock);
    }

    public static Logger Instance => AppServices.Current.Logger;

    /// <summary>The per-process session id: six characters, the same for every record of this run.</summary>
    public string SessionID => _services.SessionId!;

    /// <summary>The request body of one record; its fields are the wire keys, in order.</summary>
    public sealed class LoggerEventPayload
    {
        public string? event_name;
        public string? session_id;
        public string? auth_id;
        public string? user_id;
        public string? payload;
        public string? version;
        public string? os;
        public string? device_model;
    }

    sealed class MessagePayload
    {
        public string? message;
    }

    sealed class ExceptionPayload
    {
        public string? message;
        public string? trace;
    }

    public void Init(string? authID, string? userID)
    {
        _authID = authID;
        _userID = userID;
        _version = _services.Device.AppVersion;
        _os = _services.Device.OperatingSystem;
        _device_model = _services.Device.DeviceModel;
        _services.SessionId ??= GenerateSessionID(_services.Engine.Clock);
    }

    public void Log(string eventName, object? payload = null)
    {
        try
        {
            var record = new LoggerEventPayload
            {
                event_name = eventName,
                session_id = _services.SessionId,
                auth_id = _authID,
                user_id = _userID,
                payload = payload is null ? null : WireJson.Write(payload),
                version = _version,
                os = _os,
                device_model = _device_model,
            };
            var sent = HTTPRequest.Post(Endpoint, record, withAuth: false);
            // The outcome is never looked at; a failure to start is swallowed like any other.
            sent.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            DevLog.Debug($"[Logger] record {eventName} not sent: {e.Message}");
        }
    }

    public void LogStr(string eventName, string? message) =>
        Log(eventName, message is null ? null : new MessagePayload { message = message });

    public void LogException(string eventName, Exception? exception)
    {
        if (exception is null) return;
        Log(eventName, new ExceptionPayload { message = exception.Message, trace = exception.StackTrace });
    }

    /// <summary>Six characters drawn from a generator seeded with the low 16 bits of the local time in ticks.</summary>
    public static string GenerateSessionID(IClock clock)
    {
        var random = new Random((int)(clock.LocalNow().Ticks & 0xFFFF));
        var chars = new char[6];
        for (int i = 0; i < chars.Length; i++) chars[i] = Alphabet[random.Next(Alphabet.Length)];
        return new string(chars);
    }
}
