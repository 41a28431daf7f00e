// Core: time. Every behaviour reads time from one replaceable clock; tests advance it by an exact step.
namespace Tavu.Engine.Core;

public interface IClock
{
    /// <summary>Scaled game seconds since start-up, advanced once a frame.</summary>
    double Time { get; }
    double DeltaTime { get; }
    double UnscaledTime { get; }
    double UnscaledDeltaTime { get; }
    double TimeScale { get; set; }
    /// <summary>Real seconds since start-up; read at any moment, not only at frame start.</summary>
    double RealtimeSinceStartup { get; }
    long FrameCount { get; }
    /// <summary>UTC wall time.</summary>
    DateTimeOffset UtcNow { get; }
    TimeZoneInfo LocalZone { get; }

    /// <summary>Called by the frame loop at the start of each frame.</summary>
    void BeginFrame();
}

public static class ClockExtensions
{
    public static long UnixMilliseconds(this IClock c) => c.UtcNow.ToUnixTimeMilliseconds();
    public static long UnixSeconds(this IClock c) => c.UtcNow.ToUnixTimeSeconds();
    public static DateTimeOffset LocalNow(this IClock c) => TimeZoneInfo.ConvertTime(c.UtcNow, c.LocalZone);
}

/// <summary>The machine's monotonic time, for the hosts alone: pacing real-time frames and timing frames for the
/// frame statistics. Behaviour reads an <see cref="IClock"/>.</summary>
public static class HostTime
{
    public static long Frequency => System.Diagnostics.Stopwatch.Frequency;
    public static long Timestamp => System.Diagnostics.Stopwatch.GetTimestamp();
    public static double MillisecondsSince(long timestamp) => System.Diagnostics.Stopwatch.GetElapsedTime(timestamp).TotalMilliseconds;
}

/// <summary>Real time: frames take as long as they take; delta is clamped so a stall does not teleport animations.</summary>
public sealed class SystemClock : IClock
{
    readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    double _lastReal;
    public double MaxDelta { get; set; } = 0.1;
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double TimeScale { get; set; } = 1;
    public double RealtimeSinceStartup => _sw.Elapsed.TotalSeconds;
    public long FrameCount { get; private set; }
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Local;

    public void BeginFrame()
    {
        var now = RealtimeSinceStartup;
        var dt = FrameCount == 0 ? 0 : Math.Min(now - _lastReal, MaxDelta);
        _lastReal = now;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}

/// <summary>A clock that moves only when the frame loop begins a frame: by <see cref="Step"/> each time.
/// The default step 1/64 s is exact in binary, so N frames are exactly N/64 seconds.</summary>
public sealed class TestClock : IClock
{
    public double Step { get; set; } = 1.0 / 64;
    public double Time { get; private set; }
    public double DeltaTime { get; private set; }
    public double UnscaledTime { get; private set; }
    public double UnscaledDeltaTime { get; private set; }
    public double TimeScale { get; set; } = 1;
    public double RealtimeSinceStartup { get; private set; }
    public long FrameCount { get; private set; }
    public DateTimeOffset UtcNow => StartUtc + TimeSpan.FromSeconds(RealtimeSinceStartup);
    public DateTimeOffset StartUtc { get; set; } = new(2026, 1, 15, 12, 0, 0, TimeSpan.Zero);
    public TimeZoneInfo LocalZone { get; set; } = TimeZoneInfo.Utc;

    public void BeginFrame()
    {
        var dt = Step;
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        RealtimeSinceStartup += dt;
        DeltaTime = dt * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>Moves wall and real time without a frame (for example to simulate a long stall).</summary>
    public void AdvanceReal(double seconds) => RealtimeSinceStartup += seconds;
}
