// The app's analytics events ("log_event", sent without a token): kept up to a size limit, oldest first out.
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend.Api;

public sealed record AnalyticsEvent(string Name, string SessionId, string AuthId, string UserId, string Payload, string Version, string Os, string DeviceModel);

public sealed class AnalyticsLog(Database db, TimeProvider time, BackendOptions options)
{
    const string RowSize = "length(event_name)+length(session_id)+length(auth_id)+length(user_id)+length(payload)+length(version)+length(os)+length(device_model)";
    readonly object _gate = new();
    long _bytes = -1;

    /// <summary>About the bytes of text the stored events hold.</summary>
    public long Bytes
    {
        get { lock (_gate) return _bytes >= 0 ? _bytes : _bytes = Sum(); }
    }

    public void Add(AnalyticsEvent e)
    {
        lock (_gate)
        {
            if (_bytes < 0) _bytes = Sum();
            db.Write(s => s.Exec(
                "INSERT INTO analytics(event_name,session_id,auth_id,user_id,payload,version,os,device_model,received_at) VALUES($n,$s,$a,$u,$p,$v,$o,$d,$t)",
                ("$n", e.Name), ("$s", e.SessionId), ("$a", e.AuthId), ("$u", e.UserId), ("$p", e.Payload), ("$v", e.Version), ("$o", e.Os),
                ("$d", e.DeviceModel), ("$t", time.GetUtcNow().ToUnixTimeSeconds())));
            _bytes += e.Name.Length + e.SessionId.Length + e.AuthId.Length + e.UserId.Length + e.Payload.Length + e.Version.Length + e.Os.Length + e.DeviceModel.Length;
            if (_bytes <= options.MaxAnalyticsBytes) return;
            // The oldest events go until a tenth of the room is free again.
            var target = options.MaxAnalyticsBytes * 9 / 10;
            db.Write(s => s.Exec(
                $"DELETE FROM analytics WHERE id <= (SELECT id FROM (SELECT id, SUM({RowSize}) OVER (ORDER BY id DESC) AS kept FROM analytics) WHERE kept > $target ORDER BY id DESC LIMIT 1)",
                ("$target", target)));
            _bytes = Sum();
        }
    }

    long Sum() => db.Read(s => s.Long($"SELECT COALESCE(SUM({RowSize}),0) FROM analytics"));
}
