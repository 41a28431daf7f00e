// Motion: the engine's tweens, advanced once a frame by the motion system on scaled or unscaled time.
using System.Numerics;
using Tavu.Engine.World;

using Tavu.Engine.Core;
namespace Tavu.Engine.Motion;

public sealed class TweenRunner
{
    readonly List<TweenBase> _running = new();

    internal TweenRunner(EngineRuntime engine) { }

    public int Count => _running.Count;

    public T Add<T>(T tween) where T : TweenBase
    {
        if (!tween.InSequence && !_running.Contains(tween)) _running.Add(tween);
        return tween;
    }

    public Tween<float> To(Func<float> get, Action<float> set, float to, float duration) => Add(new Tween<float>(get, set, to, duration, Lerps.Float));
    public Tween<Vector2> To(Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration) => Add(new Tween<Vector2>(get, set, to, duration, Lerps.Vec2));
    public Tween<Vector3> To(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) => Add(new Tween<Vector3>(get, set, to, duration, Lerps.Vec3));
    /// <summary>Colours as RGBA vectors.</summary>
    public Tween<Vector4> To(Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration) => Add(new Tween<Vector4>(get, set, to, duration, Lerps.Vec4));
    public Tween<Quaternion> To(Func<Quaternion> get, Action<Quaternion> set, Quaternion to, float duration) => Add(new Tween<Quaternion>(get, set, to, duration, Lerps.Rot));

    /// <summary>World position to a target; linked to the transform's object.</summary>
    public Tween<Vector3> Move(Transform t, Vector3 to, float duration) => (Tween<Vector3>)To(() => t.Position, v => t.Position = v, to, duration).SetLink(t.Object);
    public Tween<Vector3> MoveLocal(Transform t, Vector3 to, float duration) => (Tween<Vector3>)To(() => t.LocalPosition, v => t.LocalPosition = v, to, duration).SetLink(t.Object);
    public Tween<Quaternion> Rotate(Transform t, Quaternion to, float duration) => (Tween<Quaternion>)To(() => t.Rotation, v => t.Rotation = v, to, duration).SetLink(t.Object);
    public Tween<Vector3> Scale(Transform t, Vector3 to, float duration) => (Tween<Vector3>)To(() => t.LocalScale, v => t.LocalScale = v, to, duration).SetLink(t.Object);

    /// <summary>A new, empty sequence, running from the next frame.</summary>
    public Sequence Sequence() => Add(new Sequence());

    /// <summary>Kills every running tween.</summary>
    public void KillAll(bool complete = false)
    {
        foreach (var t in _running.ToArray()) t.Kill(complete);
        _running.Clear();
    }

    internal void Tick(float scaledDt, float unscaledDt)
    {
        if (_running.Count == 0) return;
        _running.RemoveAll(t => t.InSequence);   // a sequence that took it in drives it now
        foreach (var t in _running.ToArray())
            if (!t.Advance(t.Unscaled ? unscaledDt : scaledDt)) _running.Remove(t);
        _running.RemoveAll(t => !t.IsActive);
    }
}
