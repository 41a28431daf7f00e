// Motion: tweens. A tween moves a value from where it is when it starts (after its delay) to a target over a
// duration with an easing curve, optionally looping; callbacks on update, complete and kill. Kill stops it without
// completing unless asked. A tween linked to an object is killed, without completing, once the object is gone.
using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.Motion;

public enum LoopType { Restart, Yoyo }

public abstract class TweenBase
{
    float _time;
    bool _begun, _completed;
    SceneObject? _link;
    Action? _onUpdate, _onComplete, _onKill;

    public float Duration { get; protected set; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Number of passes; -1 loops for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool Unscaled { get; private set; }
    public bool IsActive { get; private set; } = true;
    public bool IsComplete => _completed;
    /// <summary>Seconds since the tween was started, its delay included.</summary>
    public float Elapsed => _time;
    internal bool InSequence { get; set; }

    public TweenBase SetEase(Ease ease) { Ease = ease; return this; }
    public TweenBase SetDelay(float seconds) { Delay = Math.Max(0, seconds); return this; }
    public TweenBase SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : Math.Max(-1, loops); LoopType = type; return this; }
    public TweenBase SetUpdate(bool unscaledTime) { Unscaled = unscaledTime; return this; }
    public TweenBase SetLink(SceneObject owner) { _link = owner; return this; }
    public TweenBase OnUpdate(Action a) { _onUpdate += a; return this; }
    public TweenBase OnComplete(Action a) { _onComplete += a; return this; }
    public TweenBase OnKill(Action a) { _onKill += a; return this; }

    /// <summary>Whole length in seconds (delay and every pass); infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !_completed)
        {
            if (!_begun) { _begun = true; Begin(); }
            Evaluate(EndLocalTime());
            _completed = true;
            Invoke(_onComplete, "complete");
        }
        IsActive = false;
        Invoke(_onKill, "kill");
    }

    internal bool LinkGone => _link is not null && !_link.IsAlive;

    /// <summary>Moves by <paramref name="dt"/>; false once the tween is no longer active.</summary>
    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (LinkGone) { Kill(); return false; }
        Seek(_time + dt);
        if (_completed && !InSequence) { IsActive = false; Invoke(_onKill, "kill"); }
        return IsActive;
    }

    /// <summary>Puts the tween at <paramref name="time"/> seconds from its start (delay included).</summary>
    internal void Seek(float time)
    {
        if (_completed) return;
        _time = Math.Max(0, time);
        if (_time < Delay) return;
        if (!_begun) { _begun = true; Begin(); }
        float t = _time - Delay;
        bool done = Loops >= 0 && t >= Duration * Loops;
        float local;
        if (done) local = EndLocalTime();
        else if (Duration <= 0) local = 0;
        else
        {
            int pass = (int)MathF.Floor(t / Duration);
            local = t - pass * Duration;
            if (LoopType == LoopType.Yoyo && pass % 2 == 1) local = Duration - local;
        }
        Evaluate(local);
        Invoke(_onUpdate, "update");
        if (done) { _completed = true; Invoke(_onComplete, "complete"); }
    }

    /// <summary>Back to the start, as a looping sequence replays its items.</summary>
    internal void Rewind() { _time = 0; _begun = false; _completed = false; }

    float EndLocalTime() => LoopType == LoopType.Yoyo && Loops > 0 && Loops % 2 == 0 ? 0 : Duration;

    static void Invoke(Action? a, string what)
    {
        if (a is null) return;
        try { a(); }
        catch (Exception e) { DevLog.ReportException(e, $"tween {what} callback"); }
    }

    protected abstract void Begin();
    /// <summary>Applies the value at a time within one pass (0..Duration).</summary>
    protected abstract void Evaluate(float localTime);
}

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tween<T> : TweenBase
{
    readonly Func<T> _get;
    readonly Action<T> _set;
    readonly Func<T, T, float, T> _lerp;
    T _from = default!;

    internal Tween(Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp)
    {
        _get = get; _set = set; To = to; _lerp = lerp;
        Duration = float.IsFinite(duration) ? Math.Max(0, duration) : 0;
    }

    public T To { get; }
    public T From => _from;

    protected override void Begin() => _from = _get();

    protected override void Evaluate(float localTime)
    {
        float f = Duration <= 0 ? 1 : Easing.Evaluate(Ease, localTime / Duration);
        _set(_lerp(_from, To, f));
    }
}

public static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Vec2(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, t);
    public static Vector3 Vec3(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, t);
    public static Vector4 Vec4(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);
    public static Quaternion Rot(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
}
