// Motion: the sequence asset, read from our own JSON format (see the module README): a duration, a wrap mode,
// tracks bound by name to objects and cue signals at times.
using System.Text.Json;

namespace Tavu.Engine.Motion;

/// <summary>
/// Decides what SequenceDirector.Tick does once time reaches the duration: None pins the time there
/// and stops, Hold pins it but stays playing, Loop carries the remainder into the next pass. None
/// is also the value when the JSON omits the mode.
/// </summary>
public enum WrapMode { None, Hold, Loop }
public enum TrackKind { CameraPriority, DollyPosition, AnimatorTrigger, Activation }

/// <summary>
/// Camera and dolly tracks read Value and ignore Trigger; trigger tracks do the reverse.
/// </summary>
public sealed record TrackKey(float Time, float Value, string? Trigger);
/// <summary>
/// Half-open when evaluated: active from Start up to but not including End, so a span of zero
/// length never activates its object.
/// </summary>
public sealed record ActiveSpan(float Start, float End);
public sealed record SequenceTrack(TrackKind Kind, string Binding, IReadOnlyList<TrackKey> Keys, IReadOnlyList<ActiveSpan> Spans);
public sealed record SignalKey(float Time, string Name);

public sealed class SequenceAsset
{
    public required string Name { get; init; }
    public float Duration { get; init; }
    public WrapMode WrapMode { get; init; }
    public IReadOnlyList<SequenceTrack> Tracks { get; init; } = [];
    public IReadOnlyList<SignalKey> Signals { get; init; } = [];

    /// <summary>
    /// Bad JSON and broken rules alike surface as FormatException, so a caller has one type to
    /// catch.
    /// </summary>
    public static SequenceAsset FromJson(string json)
    {
        Dto d;
        // The JSON literal null deserializes to a null reference, hence the extra throw.
        try { d = JsonSerializer.Deserialize<Dto>(json, Json.Options) ?? throw new FormatException("empty sequence document"); }
        catch (JsonException e) { throw new FormatException($"sequence JSON: {e.Message}", e); }
        if (string.IsNullOrEmpty(d.Name)) throw new FormatException("a sequence needs a name");
        // The director's loop divides by the duration, so zero must not get through; NaN needs the
        // finite test because it passes a <= 0 comparison.
        if (!float.IsFinite(d.Duration) || d.Duration <= 0) throw new FormatException($"sequence '{d.Name}': the duration must be positive");
        // Times are not checked against the duration: a trigger or signal placed beyond it loads
        // but is not reached in playback.
        float T(float t) => float.IsFinite(t) && t >= 0 ? t : throw new FormatException($"sequence '{d.Name}': bad time {t}");
        var tracks = (d.Tracks ?? []).Select(t => new SequenceTrack(t.Type,
            string.IsNullOrEmpty(t.Binding) ? throw new FormatException($"sequence '{d.Name}': a {t.Type} track needs a binding") : t.Binding,
            (t.Keys ?? []).Select(k =>
            {
                // The director hands Trigger to SetTrigger with the null check suppressed, and
                // relies on this test.
                if (t.Type == TrackKind.AnimatorTrigger && string.IsNullOrEmpty(k.Trigger))
                    throw new FormatException($"sequence '{d.Name}': a trigger key needs a trigger name");
                // A non-finite value becomes 0, while a bad time is rejected. The sort that
                // follows is needed by the director's Step and Linear; it is stable, so of two
                // keys at one time the later in the file wins.
                return new TrackKey(T(k.Time), float.IsFinite(k.Value) ? k.Value : 0, k.Trigger);
            }).OrderBy(k => k.Time).ToArray(),
            (t.Spans ?? []).Select(s => s.End >= s.Start ? new ActiveSpan(T(s.Start), T(s.End))
                : throw new FormatException($"sequence '{d.Name}': a span ends before it starts")).ToArray())).ToArray();
        var signals = (d.Signals ?? []).Select(s => new SignalKey(T(s.Time),
            string.IsNullOrEmpty(s.Name) ? throw new FormatException($"sequence '{d.Name}': a signal needs a name") : s.Name)).OrderBy(s => s.Time).ToArray();
        return new SequenceAsset { Name = d.Name, Duration = d.Duration, WrapMode = d.WrapMode, Tracks = tracks, Signals = signals };
    }

    sealed class Dto
    {
        public string? Name { get; set; }
        public float Duration { get; set; }
        public WrapMode WrapMode { get; set; }
        public TrackDto[]? Tracks { get; set; }
        public SignalDto[]? Signals { get; set; }
    }
    sealed class TrackDto { public TrackKind Type { get; set; } public string? Binding { get; set; } public KeyDto[]? Keys { get; set; } public SpanDto[]? Spans { get; set; } }
    sealed class KeyDto { public float Time { get; set; } public float Value { get; set; } public string? Trigger { get; set; } }
    sealed class SpanDto { public float Start { get; set; } public float End { get; set; } }
    sealed class SignalDto { public float Time { get; set; } public string? Name { get; set; } }
}
