// World input: recognises N quick taps close together. A tap is a press released within MaxTapDuration; the
// next press must come within MaxTapSpacing of the previous release and within MaxTapDistance of the first
// press. It reports on the release of the final tap. Time is passed in, so it runs on any clock.
using System.Globalization;
using System.Numerics;

namespace Tavu.Engine.World;

public sealed record MultiTapSettings
{
    public const float MinSpacing = 0.05f;

    int _tapCount = 2;
    float _spacing = 0.75f;

    /// <summary>Taps needed; never fewer than 2.</summary>
    public int TapCount { get => _tapCount; init => _tapCount = Math.Max(2, value); }
    /// <summary>Longest gap from a release to the next press, seconds; never below 0.05.</summary>
    public float MaxTapSpacing { get => _spacing; init => _spacing = MathF.Max(MinSpacing, float.IsFinite(value) ? value : MinSpacing); }
    /// <summary>Longest press that still counts as a tap, seconds.</summary>
    public float MaxTapDuration { get; init; } = 0.2f;
    /// <summary>Farthest a later tap may land from the first one, window pixels.</summary>
    public float MaxTapDistance { get; init; } = 48f;

    /// <summary>"tapCount=2,tapDelay=0.35,tapTime=0.2,tapDistance=48" (invariant culture, any subset, any
    /// order, optionally wrapped as "multiTap(...)"). Unknown keys and bad numbers are reported, never guessed.</summary>
    public static MultiTapSettings Parse(string text)
    {
        var s = new MultiTapSettings();
        var body = text.Trim();
        int open = body.IndexOf('(');
        if (open >= 0 && body.EndsWith(')')) body = body[(open + 1)..^1];
        foreach (var raw in body.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var kv = raw.Split('=', 2, StringSplitOptions.TrimEntries);
            if (kv.Length != 2) throw new FormatException($"multi-tap parameter '{raw}' is not key=value");
            var key = kv[0];
            if (key == "tapCount")
            {
                if (!int.TryParse(kv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) throw new FormatException($"bad tapCount '{kv[1]}'");
                s = s with { TapCount = n };
                continue;
            }
            if (!float.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                throw new FormatException($"bad value '{kv[1]}' for {key}");
            s = key switch
            {
                "tapDelay" => s with { MaxTapSpacing = f },
                "tapTime" => s with { MaxTapDuration = f },
                "tapDistance" => s with { MaxTapDistance = f },
                _ => throw new FormatException($"unknown multi-tap parameter '{key}'"),
            };
        }
        return s;
    }

    public string ToParameterString() => string.Create(CultureInfo.InvariantCulture,
        $"tapCount={TapCount},tapDelay={Round3(MaxTapSpacing)},tapTime={Round3(MaxTapDuration)},tapDistance={Round3(MaxTapDistance)}");

    static string Round3(float v) => MathF.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}

public sealed class MultiTapRecognizer
{
    public MultiTapSettings Settings { get; set; }
    /// <summary>Taps completed in the current sequence.</summary>
    public int TapsSoFar { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Raised on the release that completes the sequence, with that release's position.</summary>
    public event Action<Vector2>? Performed;

    double _pressTime, _lastRelease;
    Vector2 _first;

    public MultiTapRecognizer(MultiTapSettings? settings = null) { Settings = settings ?? new MultiTapSettings(); }

    public void Press(double time, Vector2 position)
    {
        Expire(time);
        if (TapsSoFar > 0 && Vector2.Distance(position, _first) > Settings.MaxTapDistance) TapsSoFar = 0;
        if (TapsSoFar == 0) _first = position;
        IsPressed = true;
        _pressTime = time;
    }

    /// <summary>Returns true when this release performed the action.</summary>
    public bool Release(double time, Vector2 position)
    {
        if (!IsPressed) return false;
        IsPressed = false;
        if (time - _pressTime > Settings.MaxTapDuration) { TapsSoFar = 0; return false; }
        TapsSoFar++;
        _lastRelease = time;
        if (TapsSoFar < Settings.TapCount) return false;
        TapsSoFar = 0;
        Performed?.Invoke(position);
        return true;
    }

    /// <summary>Drops a sequence whose next tap is overdue or whose press is held too long.</summary>
    public void Expire(double time)
    {
        if (IsPressed && time - _pressTime > Settings.MaxTapDuration) { IsPressed = false; TapsSoFar = 0; }
        if (!IsPressed && TapsSoFar > 0 && time - _lastRelease > Settings.MaxTapSpacing) TapsSoFar = 0;
    }

    /// <summary>Forgets any sequence in progress (focus loss, pause, mode change).</summary>
    public void Reset() { TapsSoFar = 0; IsPressed = false; }
}
