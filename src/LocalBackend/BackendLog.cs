// The backend's log: warnings and errors to standard error and to backend.log in the data folder (owner-only).
// Callers log paths and kinds, never a query string, a body, a token or a password.
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tavu.LocalBackend.Storage;

namespace Tavu.LocalBackend;

static class BackendLog
{
    public const string FileName = "backend.log";
    /// <summary>The log file is started afresh above this size, the older half kept as backend.log.1.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public static void Configure(ILoggingBuilder logging, string? dataDir)
    {
        logging.ClearProviders();
        logging.SetMinimumLevel(LogLevel.Warning);
        // A failed start (a port in use) reaches the caller as an exception, and the program says it in one line.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "yyyy-MM-ddTHH:mm:ssZ "; o.UseUtcTimestamp = true; });
        logging.Services.Configure<Microsoft.Extensions.Logging.Console.ConsoleLoggerOptions>(o => o.LogToStandardErrorThreshold = LogLevel.Trace);
        if (dataDir is not null) logging.AddProvider(new FileProvider(Path.Combine(dataDir, FileName)));
    }

    sealed class FileProvider(string path) : ILoggerProvider
    {
        // Both hosts of one backend write the one file.
        static readonly object _gate = new();

        public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

        internal void Write(string line)
        {
            lock (_gate)
            {
                try
                {
                    if (File.Exists(path) && new FileInfo(path).Length > MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
                    using var fs = new FileStream(path, PrivateFiles.NewFile(FileMode.Append));
                    using var w = new StreamWriter(fs);
                    w.Write(line);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }

        public void Dispose() { }
    }

    sealed class FileLogger(FileProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ssZ} {logLevel} {category}: {formatter(state, exception)}\n";
            if (exception is not null) line += exception + "\n";
            provider.Write(line);
        }
    }
}
