// Core: frame-time statistics (wall time spent on each frame's work, pacing excluded) for --frame-stats.
namespace Tavu.Engine.Core;

public sealed class FrameStats
{
    readonly List<double> _ms = new();
    int _firstAfterStart = -1;

    public int Count => _ms.Count;
    public void Add(double milliseconds) => _ms.Add(milliseconds);

    /// <summary>Marks the start-up (the first scene with its loading) as over: the frames added from now on are
    /// the ones a person waits on, summed up on their own.</summary>
    public void MarkStartupOver()
    {
        if (_firstAfterStart < 0) _firstAfterStart = _ms.Count;
    }

    /// <summary>Frames added since <see cref="MarkStartupOver"/>; 0 before it.</summary>
    public int CountAfterStartup => _firstAfterStart < 0 ? 0 : _ms.Count - _firstAfterStart;
    public double MaxAfterStartup => CountAfterStartup == 0 ? 0 : _ms.Skip(_firstAfterStart).Max();

    public double Median => Percentile(0.5);
    public double P99 => Percentile(0.99);
    public double Max => _ms.Count == 0 ? 0 : _ms.Max();

    /// <summary>Nearest-rank percentile; 0 with no frames.</summary>
    public double Percentile(double p)
    {
        if (_ms.Count == 0) return 0;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public string Format() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"frame time over {Count} frames: median {Median:0.000} ms, p99 {P99:0.000} ms, max {Max:0.000} ms") +
        (CountAfterStartup > 0
            ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"; after the first scene {CountAfterStartup} frames, max {MaxAfterStartup:0.000} ms")
            : "");
}
