// Platform: crash reports. Uncaught exceptions (the process's unhandled ones, unobserved tasks, and those the
// engine catches escaping frame-thread work) go as fatal, exceptions the app records as non-fatal, each with
// the user id and custom keys, to the crash address. Nothing is sent while that address is empty. Report texts
// pass through the developer log's secret mask, so no token leaves in a report.
using System.Text.Json;
using Tavu.Engine.Core;

namespace Tavu.Engine.Platform;

public sealed record CrashReportOptions
{
    /// <summary>Where reports are posted (JSON); empty sends nothing.</summary>
    public string? CrashUrl { get; init; }
    /// <summary>Folder of the local crash log ("crashes.log"); null writes none.</summary>
    public string? DataDir { get; init; }
    public string AppVersion { get; init; } = "";
    public string OperatingSystem { get; init; } = "";
    public string DeviceModel { get; init; } = "";
    /// <summary>How long a dying process waits for its fatal report to be posted.</summary>
    public TimeSpan FatalSendWait { get; init; } = TimeSpan.FromSeconds(2);
}

/// <summary>One report as posted (camelCase JSON).</summary>
public sealed record CrashReport(
    bool Fatal, string UserId, IReadOnlyDictionary<string, string> CustomKeys, string ExceptionType, string Message,
    string StackTrace, string? Context, string AppVersion, string Os, string DeviceModel, DateTimeOffset Time);

public sealed class CrashReporter : IDisposable
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly CrashReportOptions _options;
    readonly IClock _clock;
    readonly HttpClient _http;
    readonly bool _ownsHttp;
    readonly object _gate = new();
    readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);
    readonly List<Task> _pending = new();
    string _userId = "";
    bool _installed;

    public CrashReporter(CrashReportOptions options, IClock clock, HttpClient? http = null)
    {
        _options = options;
        _clock = clock;
        _http = http ?? new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        _ownsHttp = http is null;
    }

    /// <summary>When false, uncaught exceptions are reported as non-fatal.</summary>
    public bool ReportUncaughtExceptionsAsFatal { get; set; }

    public void SetUserId(string userId) { lock (_gate) _userId = userId ?? ""; }

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) _keys[key] = value ?? "";
    }

    /// <summary>Hooks the process's unhandled-exception reports and the engine's caught escapes. Idempotent.</summary>
    public void Install()
    {
        if (_installed) return;
        _installed = true;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        DevLog.ExceptionLogged += OnEscaped;
    }

    /// <summary>Records an exception the app handled (non-fatal).</summary>
    public void LogException(Exception e, string? context = null) => Send(Build(e, fatal: false, context));

    /// <summary>Reports an exception that nothing handled.</summary>
    public void ReportUncaught(Exception e, string? context = null) => Send(Build(e, ReportUncaughtExceptionsAsFatal, context));

    /// <summary>Completes when every report started so far was posted or failed.</summary>
    public Task FlushAsync()
    {
        Task[] pending;
        lock (_gate) pending = _pending.ToArray();
        return Task.WhenAll(pending);
    }

    void OnEscaped(Exception e, string? context) => ReportUncaught(e, context);

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e) =>
        ReportUncaught(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "unobserved task");

    void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        var ex = e.ExceptionObject as Exception ?? new Exception(e.ExceptionObject?.ToString());
        var report = Build(ex, ReportUncaughtExceptionsAsFatal, "unhandled");
        var task = Send(report);
        // The process is about to end: give the post a short, bounded chance.
        if (e.IsTerminating && task is not null) task.Wait(_options.FatalSendWait);
    }

    CrashReport Build(Exception e, bool fatal, string? context)
    {
        Dictionary<string, string> keys;
        string user;
        lock (_gate) { keys = _keys.ToDictionary(p => p.Key, p => DevLog.Mask(p.Value), StringComparer.Ordinal); user = _userId; }
        return new CrashReport(fatal, user, keys, e.GetType().FullName ?? e.GetType().Name, DevLog.Mask(e.Message),
            DevLog.Mask(e.StackTrace ?? ""), context is null ? null : DevLog.Mask(context),
            _options.AppVersion, _options.OperatingSystem, _options.DeviceModel, _clock.UtcNow);
    }

    Task? Send(CrashReport report)
    {
        WriteLocal(report);
        var url = _options.CrashUrl;
        if (string.IsNullOrWhiteSpace(url)) return null;
        var body = JsonSerializer.Serialize(report, Json);
        var task = Task.Run(async () =>
        {
            try
            {
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using var resp = await _http.PostAsync(url, content).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) DevLog.Warn($"[CrashReporter] the crash address answered {(int)resp.StatusCode}");
            }
            catch (Exception ex) // a crash report must never raise another failure
            {
                DevLog.Warn($"[CrashReporter] report not sent: {ex.Message}");
            }
        });
        lock (_gate)
        {
            _pending.RemoveAll(t => t.IsCompleted);
            _pending.Add(task);
        }
        return task;
    }

    void WriteLocal(CrashReport r)
    {
        if (_options.DataDir is null) return;
        var line = $"{r.Time:O} {(r.Fatal ? "FATAL" : "non-fatal")} user={r.UserId} {r.ExceptionType}: {r.Message}{Environment.NewLine}{r.StackTrace}{Environment.NewLine}";
        try
        {
            Directory.CreateDirectory(_options.DataDir);
            var path = Path.Combine(_options.DataDir, "crashes.log");
            var fso = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows()) fso.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            lock (_gate)
            {
                using var w = new StreamWriter(new FileStream(path, fso));
                w.Write(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DevLog.Warn($"[CrashReporter] local crash log unavailable: {e.Message}");
        }
    }

    public void Dispose()
    {
        if (_installed)
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
            DevLog.ExceptionLogged -= OnEscaped;
            _installed = false;
        }
        if (_ownsHttp) _http.Dispose();
    }
}
