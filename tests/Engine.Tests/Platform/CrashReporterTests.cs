using System.Text.Json;
using Tavu.Engine.Core;
using Tavu.Engine.Platform;

namespace Tavu.Engine.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class CrashReporterTests
{
    static CrashReporter Make(LoopbackSink sink, string? dataDir = null) => new(new CrashReportOptions
    {
        CrashUrl = sink.Url, DataDir = dataDir, AppVersion = "1.0.0", OperatingSystem = "Linux", DeviceModel = "Desktop PC",
    }, new TestClock());

    static Func<JsonElement, bool> WithMessage(string marker) =>
        b => b.GetProperty("message").GetString()!.Contains(marker, StringComparison.Ordinal);

    [Fact]
    public async Task An_exception_escaping_frame_work_is_reported_as_fatal_with_the_user_and_custom_keys()
    {
        DevLog.ConsoleEnabled = false;
        using var sink = new LoopbackSink();
        using var reporter = Make(sink);
        reporter.ReportUncaughtExceptionsAsFatal = true;
        reporter.SetUserId("uid-42");
        reporter.SetCustomKey("tavu_user_id", "1007");
        reporter.Install();
        var marker = Guid.NewGuid().ToString("N");

        var d = new FrameDispatcher();
        d.Post(() => throw new InvalidOperationException("escaped " + marker));
        d.Pump();
        await reporter.FlushAsync();

        var r = sink.Next(WithMessage(marker));
        Assert.True(r.GetProperty("fatal").GetBoolean());
        Assert.Equal("uid-42", r.GetProperty("userId").GetString());
        Assert.Equal("1007", r.GetProperty("customKeys").GetProperty("tavu_user_id").GetString());
        Assert.Equal("System.InvalidOperationException", r.GetProperty("exceptionType").GetString());
        Assert.Equal("posted work", r.GetProperty("context").GetString());
        Assert.Equal("1.0.0", r.GetProperty("appVersion").GetString());
    }

    [Fact]
    public async Task Logged_exceptions_are_non_fatal_and_uncaught_ones_follow_the_fatal_switch()
    {
        using var sink = new LoopbackSink();
        using var reporter = Make(sink);
        var marker = Guid.NewGuid().ToString("N");

        reporter.ReportUncaughtExceptionsAsFatal = true;
        reporter.LogException(new IOException("logged " + marker));
        Assert.False(sink.Next(WithMessage("logged " + marker)).GetProperty("fatal").GetBoolean());

        reporter.ReportUncaught(new IOException("uncaught " + marker));
        Assert.True(sink.Next(WithMessage("uncaught " + marker)).GetProperty("fatal").GetBoolean());

        reporter.ReportUncaughtExceptionsAsFatal = false;
        reporter.ReportUncaught(new IOException("switched " + marker));
        Assert.False(sink.Next(WithMessage("switched " + marker)).GetProperty("fatal").GetBoolean());
        await reporter.FlushAsync();
    }

    [Fact]
    public async Task Unobserved_task_failures_are_reported()
    {
        using var sink = new LoopbackSink();
        using var reporter = Make(sink);
        reporter.ReportUncaughtExceptionsAsFatal = true;
        reporter.Install();
        var marker = Guid.NewGuid().ToString("N");

        Forget(marker);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        var r = sink.Next(WithMessage(marker));
        Assert.Equal("unobserved task", r.GetProperty("context").GetString());
        await reporter.FlushAsync();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    static void Forget(string marker)
    {
        var t = Task.Run(() => throw new InvalidDataException("unobserved " + marker));
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne();
    }

    [Fact]
    public async Task Reports_carry_no_tokens()
    {
        using var sink = new LoopbackSink();
        using var reporter = Make(sink);
        var marker = Guid.NewGuid().ToString("N");
        const string jwt = "eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiJ1c2VyLTEifQ.c2lnbmF0dXJl";
        reporter.SetCustomKey("last_request", "Authorization: Bearer opaque-bearer-value");

        reporter.LogException(new HttpRequestException($"{marker} failed with idToken={jwt} and refreshToken: r-secret-77"));
        await reporter.FlushAsync();

        var text = sink.Next(WithMessage(marker)).GetRawText();
        Assert.DoesNotContain("eyJzdWIiOiJ1c2VyLTEifQ", text);
        Assert.DoesNotContain("r-secret-77", text);
        Assert.DoesNotContain("opaque-bearer-value", text);
    }

    [Fact]
    public async Task With_no_crash_address_nothing_is_sent_and_the_local_log_still_keeps_the_report()
    {
        using var dir = new TempDir();
        using var reporter = new CrashReporter(new CrashReportOptions { CrashUrl = "", DataDir = dir.Path }, new TestClock());
        reporter.LogException(new InvalidOperationException("kept locally"));
        await reporter.FlushAsync();

        var log = File.ReadAllText(dir.File("crashes.log"));
        Assert.Contains("non-fatal", log);
        Assert.Contains("kept locally", log);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File("crashes.log")));
    }

    [Fact]
    public async Task An_unreachable_crash_address_costs_only_a_warning()
    {
        DevLog.ConsoleEnabled = false;
        using var log = DevLog.Capture();
        string url;
        using (var gone = new LoopbackSink()) url = gone.Url;
        using var reporter = new CrashReporter(new CrashReportOptions { CrashUrl = url }, new TestClock());

        reporter.LogException(new InvalidOperationException("nobody listens"));
        await reporter.FlushAsync();

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warn && l.Text.StartsWith("[CrashReporter] report not sent", StringComparison.Ordinal));
    }
}
