// Motion: the face. Eyes look at a target and blink through eyelid blend shapes; emotes are named sets of
// blend-shape weights that fade on and off; lip-sync opens the mouth with the loudness of the character's audio
// source. They run after animation in this order, so lip-sync owns the mouth over emotes and emotes over clips.
using System.Numerics;
using Tavu.Engine.Media;
using Tavu.Engine.World;

namespace Tavu.Engine.Motion;

/// <summary>One blend shape of one mesh (weights in percent, 100 = full).</summary>
public readonly record struct BlendShapeRef(SkinnedMeshRenderer Mesh, int Index)
{
    public void Set(float weight) { if (Mesh.IsAlive) Mesh.SetBlendShapeWeight(Index, Math.Clamp(weight, 0, 100)); }
}

public sealed class EyeController : CharacterMotion
{
    float _blinkClock, _blinkAt = -1;
    readonly Random _random = new(17);

    internal override int Rank => 1;

    public bool IsOn { get; private set; } = true;
    public void SetEyeOn(bool on) => IsOn = on;
    public bool LookEnabled { get; set; } = true;
    public bool BlinkEnabled { get; set; } = true;
    public bool HeadTracking { get; set; }
    public Transform? LookTarget { get; set; }
    public float LookClamp { get; set; } = 25;
    /// <summary>Seconds between blinks: a uniform pick in this range after each blink.</summary>
    public (float Min, float Max) BlinkInterval { get; set; } = (2.5f, 5f);
    public float BlinkDuration { get; set; } = 0.15f;
    public List<BlendShapeRef> BlinkLids { get; } = new();
    public List<BlendShapeRef> TrackLids { get; } = new();
    public string[] EyeBones { get; set; } = ["CC_Base_L_Eye", "CC_Base_R_Eye"];
    /// <summary>0 open, 1 closed: this frame's lid closure from blinking.</summary>
    public float Closure { get; private set; }

    /// <summary>Blinks now.</summary>
    public void Blink() => _blinkAt = _blinkClock;

    protected override void Apply(float dt)
    {
        if (!IsOn) return;
        _blinkClock += dt;
        if (_blinkAt < 0) _blinkAt = _blinkClock + Next();
        Closure = 0;
        if (BlinkEnabled && _blinkClock >= _blinkAt)
        {
            float p = (_blinkClock - _blinkAt) / BlinkDuration;
            if (p >= 1) _blinkAt = _blinkClock + Next();
            else Closure = p < 0.5f ? p * 2 : (1 - p) * 2;
        }
        if (BlinkEnabled) foreach (var lid in BlinkLids) lid.Set(Closure * 100);
        if (LookEnabled && LookTarget is { IsAlive: true } target)
        {
            var root = Owner.Transform;
            var fwd = Vector3.Normalize(root.TransformDirection(Vector3.UnitZ));
            foreach (var n in EyeBones)
                if (root.FindBreadthFirst(n) is { } eye) LookAtIK.Turn(eye, target.Position, fwd, 1, LookClamp);
        }
    }

    float Next() => BlinkInterval.Min + (float)_random.NextDouble() * Math.Max(0, BlinkInterval.Max - BlinkInterval.Min);
}

public sealed class EmoteController : CharacterMotion
{
    sealed class Running { public required string Name; public float Elapsed, Duration, Intensity, Fade; public bool Manual, Active; }

    readonly Dictionary<string, List<(BlendShapeRef Shape, float Weight)>> _expressions = new(StringComparer.Ordinal);
    readonly List<Running> _running = new();
    readonly Dictionary<BlendShapeRef, float> _frame = new();

    internal override int Rank => 2;

    public IReadOnlyCollection<string> Expressions => _expressions.Keys;

    /// <summary>Defines an expression as blend-shape weights (percent) at full intensity.</summary>
    public void DefineExpression(string name, params (BlendShapeRef Shape, float Weight)[] shapes) => _expressions[name] = shapes.ToList();

    /// <summary>Plays an expression that fades in, holds and fades out within <paramref name="duration"/> seconds.
    /// An unknown name is ignored with a warning.</summary>
    public void Play(string name, float duration, float intensity = 1, float fade = 0.2f)
    {
        if (!Known(name)) return;
        _running.RemoveAll(r => r.Name == name && !r.Manual);
        _running.Add(new Running { Name = name, Duration = Math.Max(0, duration), Intensity = Math.Clamp(intensity, 0, 1), Fade = Math.Max(0, fade), Active = true });
    }

    /// <summary>Turns an expression on or off by hand, fading over <paramref name="fade"/> seconds.</summary>
    public void SetManual(string name, bool active, float intensity = 1, float fade = 0.2f)
    {
        if (!Known(name)) return;
        var r = _running.FirstOrDefault(x => x.Name == name && x.Manual);
        if (r is null) { if (!active) return; r = new Running { Name = name, Manual = true }; _running.Add(r); }
        r.Active = active; r.Intensity = Math.Clamp(intensity, 0, 1); r.Fade = Math.Max(0, fade);
    }

    public float CurrentIntensity(string name) => _running.Where(r => r.Name == name).Select(Level).DefaultIfEmpty(0).Max();

    bool Known(string name)
    {
        if (_expressions.ContainsKey(name)) return true;
        Core.DevLog.Warn($"emote '{name}' is not an expression of '{Owner.Path}': ignored");
        return false;
    }

    static float Level(Running r)
    {
        if (r.Manual) return r.Intensity * (r.Fade <= 0 ? (r.Active ? 1 : 0) : Math.Clamp(r.Elapsed / r.Fade, 0, 1));
        float fade = Math.Min(r.Fade, r.Duration / 2);
        float up = fade <= 0 ? 1 : Math.Clamp(r.Elapsed / fade, 0, 1);
        float down = fade <= 0 ? (r.Elapsed < r.Duration ? 1 : 0) : Math.Clamp((r.Duration - r.Elapsed) / fade, 0, 1);
        return r.Intensity * Math.Min(up, down);
    }

    protected override void Apply(float dt)
    {
        _frame.Clear();
        foreach (var list in _expressions.Values) foreach (var (s, _) in list) _frame[s] = -1;   // claimed, untouched
        foreach (var r in _running.ToArray())
        {
            if (r.Manual)
            {
                // For manual emotes Elapsed is the fade position: up while active, down while not.
                r.Elapsed = Math.Clamp(r.Elapsed + (r.Active ? dt : -dt), 0, Math.Max(r.Fade, 1e-6f));
                if (!r.Active && r.Elapsed <= 0) { _running.Remove(r); continue; }
            }
            else
            {
                r.Elapsed += dt;
                if (r.Elapsed >= r.Duration) { _running.Remove(r); continue; }
            }
            float level = Level(r);
            foreach (var (s, w) in _expressions[r.Name]) _frame[s] = Math.Max(_frame[s], 0) + w * level;
        }
        // Shapes of expressions that are off go back to 0 once, then are left to the clips.
        foreach (var (s, v) in _frame)
        {
            if (v >= 0) { s.Set(v); _written.Add(s); }
            else if (_written.Remove(s)) s.Set(0);
        }
    }

    readonly HashSet<BlendShapeRef> _written = new();
}

public sealed class LipSync : CharacterMotion
{
    float _level;

    internal override int Rank => 3;

    /// <summary>The voice to follow; null takes the audio source on this object.</summary>
    public AudioSource? Source { get; set; }
    public BlendShapeRef? Mouth { get; set; }
    /// <summary>Weight (percent) per unit of RMS level.</summary>
    public float Gain { get; set; } = 400;
    /// <summary>Seconds to rise and to fall most of the way to a new level.</summary>
    public float Attack { get; set; } = 0.04f;
    public float Release { get; set; } = 0.1f;
    public float Weight => _level;

    protected override void Apply(float dt)
    {
        if (Mouth is not { } mouth) return;
        var src = Source ?? Owner.Get<AudioSource>();
        float target = src is { IsActiveAndEnabled: true, IsPlaying: true } ? Math.Clamp(src.Rms * Gain, 0, 100) : 0;
        float tau = target > _level ? Attack : Release;
        _level = tau <= 0 ? target : _level + (target - _level) * (1 - MathF.Exp(-dt / tau));
        if (_level < 0.01f) _level = 0;
        mouth.Set(_level);
    }
}
