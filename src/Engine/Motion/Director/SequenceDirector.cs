// Motion: the sequence director. While playing it moves its time on the scaled clock in the motion system's
// update, before the state machines: continuous tracks (camera priority, dolly position, activation) take their
// value at the time; trigger keys and signals fire once as playback passes them. Setting the time or evaluating
// fires nothing. Signals reach only the receiver's fixed table of cue names; an unknown name is logged.
using Tavu.Engine.Core;

namespace Tavu.Engine.Motion;

/// <summary>Who answers a sequence's cue signals: a fixed table from cue name to operation.</summary>
public interface ISignalReceiver
{
    IReadOnlyDictionary<string, Action> Cues { get; }
}

public sealed class SequenceDirector : Component
{
    SequenceAsset? _asset;
    bool _fromStart;
    readonly Dictionary<string, SceneObject> _bindings = new(StringComparer.Ordinal);

    /// <summary>Giving an asset stops playback, rewinds and takes the asset's wrap mode.</summary>
    public SequenceAsset? Asset { get => _asset; set { Stop(); _asset = value; Time = 0; WrapMode = value?.WrapMode ?? WrapMode.None; } }
    public bool IsPlaying { get; private set; }
    public double Time { get; set; }
    public double Duration => _asset?.Duration ?? 0;
    /// <summary>What happens at the end: the asset's mode until code sets another.</summary>
    public WrapMode WrapMode { get; set; }
    public ISignalReceiver? SignalReceiver { get; set; }
    /// <summary>Raised when playback stops (by Stop or by reaching the end without wrapping).</summary>
    public event Action<SequenceDirector>? Stopped;

    /// <summary>Binds a track's name to an object; unbound names are found by object name (inactive included).</summary>
    public void SetBinding(string trackBinding, SceneObject target) => _bindings[trackBinding] = target;

    public SceneObject? GetBinding(string trackBinding) =>
        _bindings.TryGetValue(trackBinding, out var o) && o.IsAlive ? o : Engine.FindObject(trackBinding, includeInactive: true);

    /// <summary>The object of the first camera track, if any.</summary>
    public VirtualCamera? FirstCameraBinding => _asset?.Tracks.Where(t => t.Kind is TrackKind.CameraPriority or TrackKind.DollyPosition)
        .Select(t => GetBinding(t.Binding)?.Get<VirtualCamera>()).FirstOrDefault(c => c is not null);

    public void Play()
    {
        if (_asset is null) { DevLog.Warn($"{DisplayName}: Play without a sequence"); return; }
        if (Time >= Duration && WrapMode != WrapMode.Loop) Time = 0;
        _fromStart = Time <= 0;   // keys at 0 fire on the first frame of a play from the start
        IsPlaying = true;
        MotionSystem.AddOnce(MotionSystem.Of(Engine).Directors, this);
        Evaluate();
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (IsAlive) MotionSystem.Of(Engine).Directors.Remove(this);
        try { Stopped?.Invoke(this); }
        catch (Exception e) { DevLog.ReportException(e, $"{DisplayName}.Stopped"); }
    }

    /// <summary>Applies the continuous tracks at the current time; fires no keys or signals.</summary>
    public void Evaluate()
    {
        if (_asset is null) return;
        float t = (float)Time;
        foreach (var track in _asset.Tracks)
        {
            var target = GetBinding(track.Binding);
            if (target is null) continue;
            switch (track.Kind)
            {
                case TrackKind.CameraPriority when track.Keys.Count > 0 && target.Get<VirtualCamera>() is { } cam:
                    cam.Priority = (int)MathF.Round(Step(track.Keys, t));
                    break;
                case TrackKind.DollyPosition when track.Keys.Count > 0 && target.Get<CameraDolly>() is { } dolly:
                    dolly.Position = Linear(track.Keys, t);
                    break;
                case TrackKind.Activation:
                    target.SetActive(track.Spans.Any(s => t >= s.Start && t < s.End));
                    break;
            }
        }
    }

    protected override void OnDisable() => Stop();

    internal void Tick(float dt)
    {
        if (!IsPlaying || _asset is null) return;
        double prev = _fromStart ? -1e-9 : Time, now = Time + dt, dur = Duration;
        _fromStart = false;
        if (now >= dur)
        {
            switch (WrapMode)
            {
                case WrapMode.Loop:
                    Fire(prev, dur);
                    now -= dur * Math.Floor(now / dur);
                    Time = now;
                    Fire(-1e-9, now);
                    Evaluate();
                    return;
                case WrapMode.Hold:
                    Time = dur; Fire(prev, dur); Evaluate();
                    return;
                default:
                    Time = dur; Fire(prev, dur); Evaluate();
                    Stop();
                    return;
            }
        }
        Time = now;
        Fire(prev, now);
        Evaluate();
    }

    void Fire(double prev, double now)
    {
        if (_asset is null || now <= prev) return;
        bool Passed(float at) => at > prev && at <= now;
        foreach (var track in _asset.Tracks)
        {
            if (track.Kind != TrackKind.AnimatorTrigger) continue;
            foreach (var k in track.Keys)
                if (Passed(k.Time)) (GetBinding(track.Binding)?.GetInChildren<Animator>(includeInactive: true))?.SetTrigger(k.Trigger!);
        }
        foreach (var s in _asset.Signals)
        {
            if (!Passed(s.Time)) continue;
            if (SignalReceiver?.Cues.TryGetValue(s.Name, out var op) == true)
            {
                try { op(); }
                catch (Exception e) { DevLog.ReportException(e, $"cue '{s.Name}'"); }
            }
            else DevLog.Warn($"sequence '{_asset.Name}': cue '{s.Name}' has no operation: ignored");
        }
    }

    static float Step(IReadOnlyList<TrackKey> keys, float t)
    {
        float v = keys[0].Value;
        foreach (var k in keys) if (k.Time <= t) v = k.Value;
        return v;
    }

    static float Linear(IReadOnlyList<TrackKey> keys, float t)
    {
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 0; i < keys.Count - 1; i++)
            if (t < keys[i + 1].Time)
            {
                float span = keys[i + 1].Time - keys[i].Time;
                return keys[i].Value + (keys[i + 1].Value - keys[i].Value) * (span > 0 ? (t - keys[i].Time) / span : 1);
            }
        return keys[^1].Value;
    }
}
