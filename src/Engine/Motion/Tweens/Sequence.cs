// Motion: tween sequences. Items sit on a timeline: Append puts one after everything so far, Join at the start
// of the last appended one, Insert at a given time; callbacks fire once as playback passes their time.
namespace Tavu.Engine.Motion;

public sealed class Sequence : TweenBase
{
    readonly List<(float At, TweenBase Tween)> _items = new();
    readonly List<(float At, Action Callback)> _callbacks = new();
    float _lastAppendAt, _prevLocal = -1;

    internal Sequence() { }

    float End => Duration;

    public Sequence Append(TweenBase t) { _lastAppendAt = End; return Insert(End, t); }
    public Sequence Join(TweenBase t) => Insert(_lastAppendAt, t);
    public Sequence AppendInterval(float seconds) { Duration += Math.Max(0, seconds); return this; }
    public Sequence AppendCallback(Action a) => InsertCallback(End, a);
    public Sequence InsertCallback(float at, Action a) { _callbacks.Add((Math.Max(0, at), a)); Duration = Math.Max(Duration, at); return this; }

    public Sequence Insert(float at, TweenBase t)
    {
        if (t.InSequence) throw new InvalidOperationException("a tween can sit in one sequence only");
        t.InSequence = true;
        at = Math.Max(0, at);
        _items.Add((at, t));
        float span = float.IsFinite(t.TotalDuration) ? t.TotalDuration : t.Delay + t.Duration;
        Duration = Math.Max(Duration, at + span);
        return this;
    }

    protected override void Begin() { }

    protected override void Evaluate(float localTime)
    {
        // A new pass (loop) replays from the start: items restart, callbacks fire again.
        if (localTime < _prevLocal)
        {
            _prevLocal = -1;
            foreach (var (_, t) in _items) t.Rewind();
        }
        foreach (var (at, t) in _items)
            if (localTime >= at && t.IsActive) t.Seek(localTime - at);
        foreach (var (at, cb) in _callbacks)
        {
            if (at > _prevLocal && at <= localTime)
            {
                try { cb(); }
                catch (Exception e) { Core.DevLog.ReportException(e, "sequence callback"); }
            }
        }
        _prevLocal = localTime;
    }
}
