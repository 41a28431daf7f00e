// Motion: single clips played over the state machine on the same object. A clip fades in over its fade time,
// plays once, raises its end callback, and then the next queued clip starts or the pose fades back to the state
// machine over FadeOutDuration. A queued clip that waited longer than its expiry is dropped unplayed. PlayNow
// replaces what plays at once, cross-fading from the pose the queue shows.
using Tavu.Engine.Core;

namespace Tavu.Engine.Motion;

public sealed class ClipQueue : Component
{
    sealed record Entry(AnimationClip Clip, float FadeIn, double Expiry, Action? OnEnd, double QueuedAt);

    readonly Queue<Entry> _queue = new();
    Entry? _current;
    float _time, _weight, _fadeOutFrom;
    bool _fadingOut;
    AnimationClip? _last;
    float _fadeTime;
    // The clip a PlayNow fades from, its time, and the weight the pose had when the fade began.
    AnimationClip? _from;
    float _fromTime, _fromWeight, _crossElapsed, _crossDuration;

    public float FadeOutDuration { get; set; } = 0.3f;
    public AnimationClip? Current => _current?.Clip;
    public int Queued => _queue.Count;
    /// <summary>How much of the pose the queue's clip has (0 = only the state machine).</summary>
    public float Weight => _weight;

    Animator? Target => Owner.Get<Animator>();

    /// <summary>Queues <paramref name="clip"/>; when nothing plays it starts now, at time 0, evaluated at once.</summary>
    public void Play(AnimationClip clip, float fadeIn = 0.2f, Action? onEnd = null, double expirySeconds = double.PositiveInfinity)
    {
        _queue.Enqueue(new Entry(clip, Math.Max(0, fadeIn), expirySeconds, onEnd, Clock.Time));
        if (_current is null) { StartNext(); Push(); Target?.Update(0); }
    }

    /// <summary>Drops the queue and plays <paramref name="clip"/> at once from time 0, evaluated at once: a
    /// cross-fade over <paramref name="fadeIn"/> seconds from the clip that plays (or fades out), else a fade-in
    /// from the state machine. The replaced clip's end callback does not run.</summary>
    public void PlayNow(AnimationClip clip, float fadeIn = 0.2f, Action? onEnd = null)
    {
        _queue.Clear();
        var showing = _current is not null ? (_current.Clip, _time) : _fadingOut && _last is not null ? (_last, _fadeTime) : ((AnimationClip?)null, 0f);
        if (showing.Item1 is null || _weight <= 0 || fadeIn <= 0)
        {
            _from = null;
            _current = null; _fadingOut = false;
            if (fadeIn > 0 && showing.Item1 is null) _weight = 0;
            Play(clip, fadeIn, onEnd);
            return;
        }
        _from = showing.Item1; _fromTime = showing.Item2; _fromWeight = _weight;
        _crossElapsed = 0; _crossDuration = fadeIn;
        _current = new Entry(clip, fadeIn, double.PositiveInfinity, onEnd, Clock.Time);
        _time = 0; _fadingOut = false; _last = clip;
        Push(); Target?.Update(0);
    }

    /// <summary>Drops the queue and fades the playing clip out.</summary>
    public void Clear()
    {
        _queue.Clear();
        if (_current is not null) BeginFadeOut();
    }

    void StartNext()
    {
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            if (Clock.Time - e.QueuedAt > e.Expiry) { DevLog.Info($"clip '{e.Clip.Name}' expired in the queue of '{Owner.Path}'"); continue; }
            _current = e; _time = 0; _fadingOut = false; _last = e.Clip;
            if (e.FadeIn <= 0) _weight = 1;
            return;
        }
        _current = null;
    }

    // The pose fades from where the clip stood.
    void BeginFadeOut() { _current = null; _from = null; _fadingOut = true; _fadeOutFrom = _weight; _fadeTime = _time; _time = 0; }

    protected override void OnUpdate()
    {
        float dt = (float)Clock.DeltaTime;
        if (_current is { } c)
        {
            _time += dt;
            if (_from is not null)
            {
                _fromTime += dt;
                _crossElapsed += dt;
                float f = Math.Min(1, _crossElapsed / _crossDuration);
                _weight = _fromWeight + (1 - _fromWeight) * f;
                if (f >= 1) _from = null;
            }
            else _weight = c.FadeIn <= 0 ? 1 : Math.Min(1, Math.Max(_weight, _time / c.FadeIn));
            if (_time >= c.Clip.Length)
            {
                _time = c.Clip.Length;
                Push();
                try { c.OnEnd?.Invoke(); }
                catch (Exception e) { DevLog.ReportException(e, $"clip '{c.Clip.Name}' end callback"); }
                if (_current == c)
                {
                    StartNext();
                    if (_current is null) BeginFadeOut();
                }
            }
        }
        else if (_fadingOut)
        {
            _time += dt;
            _weight = FadeOutDuration <= 0 ? 0 : Math.Max(0, _fadeOutFrom * (1 - _time / FadeOutDuration));
            if (_weight <= 0) _fadingOut = false;
        }
        Push();
    }

    void Push()
    {
        if (Target is not { } a) return;
        a.OverlayFrom = _current is not null && _from is not null ? (_from, _fromTime, Math.Min(1, _crossElapsed / _crossDuration)) : null;
        if (_current is { } c) a.Overlay = (c.Clip, _time, _weight);
        else if (_fadingOut && _last is not null) a.Overlay = (_last, _fadeTime, _weight);
        else a.Overlay = null;
    }

    protected override void OnDisable()
    {
        _queue.Clear(); _current = null; _from = null; _fadingOut = false; _weight = 0;
        if (Target is { } a) { a.Overlay = null; a.OverlayFrom = null; }
    }
}
