// Core: the developer log. Console and file output, capture sinks for tests, and secret masking.
// Not the app's analytics logger: that one is the app's own type.
using System.Collections.Concurrent;
using System.Text.RegularExpressions;

namespace Tavu.Engine.Core;

public enum LogLevel { Debug, Info, Warn, Error }

public readonly record struct LogLine(LogLevel Level, string Text, DateTime UtcTime);

public static partial class DevLog
{
    static readonly object Gate = new();
    static readonly List<Action<LogLine>> Sinks = new();
    static StreamWriter? _file;

    /// <summary>Lowest level written to the console. Captures see every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;
    public static bool ConsoleEnabled { get; set; } = true;

    public static void Debug(string text) => Write(LogLevel.Debug, text);
    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warn(string text) => Write(LogLevel.Warn, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Exception(Exception e, string? context = null) =>
        Write(LogLevel.Error, context is null ? e.ToString() : $"{context}: {e}");

    /// <summary>Raised for every exception logged through <see cref="Exception"/>; the crash reporter listens here.</summary>
    public static event Action<Exception, string?>? ExceptionLogged;

    public static void Write(LogLevel level, string text)
    {
#pragma warning disable RS0030 // the stamp is for people reading the log; no behaviour depends on it
        var line = new LogLine(level, Mask(text), DateTime.UtcNow);
#pragma warning restore RS0030
        Action<LogLine>[] sinks;
        lock (Gate)
        {
            sinks = Sinks.ToArray();
            if (_file is not null)
            {
                try { _file.WriteLine($"{line.UtcTime:O} [{level}] {line.Text}"); _file.Flush(); }
                catch (IOException) { }
            }
        }
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            var w = level >= LogLevel.Warn ? Console.Error : Console.Out;
            w.WriteLine($"[{level}] {line.Text}");
        }
        foreach (var s in sinks)
        {
            try { s(line); } catch { /* a broken sink must not break logging */ }
        }
        if (level == LogLevel.Error && _pendingException.Value is { } ex)
        {
            _pendingException.Value = null;
            ExceptionLogged?.Invoke(ex.Item1, ex.Item2);
        }
    }

    static readonly AsyncLocal<(Exception, string?)?> _pendingException = new();

    internal static void ReportException(Exception e, string? context)
    {
        _pendingException.Value = (e, context);
        Exception(e, context);
    }

    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                Console.Error.WriteLine($"[Warn] developer log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static IDisposable AddSink(Action<LogLine> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscriber(() => { lock (Gate) Sinks.Remove(sink); });
    }

    /// <summary>Records every line written while the capture is open (from any thread).</summary>
    public static LogCapture Capture() => new(null);

    /// <summary>A capture of the lines written on this engine's frame thread only: apps running beside it (tests in
    /// parallel) write into the same log.</summary>
    public static LogCapture Capture(EngineRuntime engine) => new(engine);

    sealed class Unsubscriber(Action a) : IDisposable
    {
        Action? _a = a;
        public void Dispose() { Interlocked.Exchange(ref _a, null)?.Invoke(); }
    }

    // Secrets never reach a log: bearer values, JWT-shaped tokens, refresh tokens and the call page's ct= value.
    [GeneratedRegex(@"(?i)(authorization\s*[:=]\s*""?)(bearer\s+)?[^\s"",;]+")]
    private static partial Regex AuthHeader();
    [GeneratedRegex(@"(?i)\b(bearer\s+)[A-Za-z0-9\-_\.=]+")]
    private static partial Regex Bearer();
    [GeneratedRegex(@"eyJ[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]{4,}\.[A-Za-z0-9_\-]*")]
    private static partial Regex Jwt();
    [GeneratedRegex(@"(?i)([?&]ct=)[^&\s""']+")]
    private static partial Regex CallToken();
    [GeneratedRegex(@"(?i)(""?(refresh_?token|id_?token|idToken|refreshToken|access_?token|password)""?\s*[:=]\s*""?)[^\s"",&}]+")]
    private static partial Regex NamedSecret();

    public static string Mask(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        text = AuthHeader().Replace(text, m => m.Groups[1].Value + m.Groups[2].Value + "***");
        text = Bearer().Replace(text, m => m.Groups[1].Value + "***");
        text = Jwt().Replace(text, "***");
        text = CallToken().Replace(text, m => m.Groups[1].Value + "***");
        text = NamedSecret().Replace(text, m => m.Groups[1].Value + "***");
        return text;
    }
}

public sealed class LogCapture : IDisposable
{
    readonly ConcurrentQueue<LogLine> _lines = new();
    readonly IDisposable _sub;

    internal LogCapture(EngineRuntime? engine) =>
        _sub = DevLog.AddSink(engine is null ? _lines.Enqueue : l => { if (EngineRuntime.CurrentOrNull == engine) _lines.Enqueue(l); });

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();
    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
    public bool Contains(string fragment) => _lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    public void Dispose() => _sub.Dispose();
}

public static partial class DevLog
{
    static int _globalHandlers;

    /// <summary>Routes unobserved task exceptions to the log and records a truly uncaught exception as fatal.
    /// Installed once per process by the program.</summary>
    public static void InstallGlobalHandlers()
    {
        if (Interlocked.Exchange(ref _globalHandlers, 1) == 1) return;
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            ReportException(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerException! : e.Exception, "unobserved task");
            e.SetObserved();
        };
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) Write(LogLevel.Error, $"fatal: {ex}");
            FatalException?.Invoke(e.ExceptionObject as Exception);
        };
    }

    /// <summary>Raised for an exception that ends the process; the crash reporter listens here.</summary>
    public static event Action<Exception?>? FatalException;
}
