// Style transitions of one document. A computed value that changes (inline write or class change) and is
// covered by the element's transition settings animates from the value drawn before the change to the new
// one, through the animated style layer, on the engine's unscaled clock. A running transition follows later
// writes from its current value; a zero duration makes the next write jump.
namespace Tavu.Engine.UI;

public sealed class StyleTransitions
{
    readonly UIDocument _doc;
    readonly List<(Element Element, StyleProperty Property, object Old)> _pending = new();
    readonly Dictionary<(Element, StyleProperty), Running> _running = new();

    sealed class Running
    {
        public required ITransitionChannel Channel;
        public required object From, To, Current;
        public double StartMs, DurationMs, DelayMs;
        public EasingMode Easing;
        public bool Finished;
    }

    internal StyleTransitions(UIDocument doc)
    {
        _doc = doc;
        doc.StyleChanged += OnStyleChanged;
    }

    /// <summary>Transitions in flight (finished ones drop out on the next step).</summary>
    public int RunningCount => _running.Count(r => !r.Value.Finished);

    public bool IsRunning(Element e, StyleProperty p) => _running.TryGetValue((e, p), out var r) && !r.Finished;

    void OnStyleChanged(Element e, StyleProperty p, object? old)
    {
        if (old is null || !TransitionChannels.TryGet(p, out _)) return;
        if (_running.ContainsKey((e, p))) return; // our own animated writes, or a retarget seen in Step
        if (!e.HasLayout) return; // the first style of a new element does not animate
        _pending.Add((e, p, old));
    }

    /// <summary>Starts the transitions the last style pass asked for, advances every running one to
    /// <paramref name="nowMs"/> and restyles the document when a value moved.</summary>
    public void Step(double nowMs)
    {
        if (_pending.Count == 0 && _running.Count == 0) return;
        if (_pending.Count > 0)
        {
            var pending = _pending.ToArray();
            _pending.Clear();
            foreach (var (e, p, old) in pending) Start(e, p, old, nowMs);
        }
        if (_running.Count > 0)
        {
            foreach (var ((e, p), r) in _running.ToArray()) Advance(e, p, r, nowMs);
        }
        if (_doc.NeedsUpdate) _doc.Update();
    }

    void Start(Element e, StyleProperty p, object old, double nowMs)
    {
        if (e.Panel != _doc || !TransitionChannels.TryGet(p, out var ch)) return;
        if (!Timing(e, p, out var dur, out var delay, out var easing)) return;
        var target = p.GetBoxed(e.Computed);
        if (target is null || !ch.CanInterpolate(old, target) || Equals(old, target)) return;
        var r = new Running { Channel = ch, From = old, To = target, Current = old, StartMs = nowMs, DurationMs = dur, DelayMs = delay, Easing = easing };
        _running[(e, p)] = r;
        e.AnimatedStyle.SetBoxed(p, old);
    }

    void Advance(Element e, StyleProperty p, Running r, double nowMs)
    {
        if (e.Panel != _doc)
        {
            Stop(e, p);
            return;
        }
        var underlying = r.Channel.Underlying(e);
        if (!Equals(underlying, r.To))
        {
            if (!Timing(e, p, out var dur, out var delay, out var easing) || !r.Channel.CanInterpolate(r.Current, underlying))
            {
                Stop(e, p);
                return;
            }
            (r.From, r.To, r.StartMs, r.DurationMs, r.DelayMs, r.Easing, r.Finished) = (r.Current, underlying, nowMs, dur, delay, easing, false);
        }
        else if (r.Finished)
        {
            // The animated value already equals the underlying one: dropping it changes nothing drawn.
            Stop(e, p);
            return;
        }
        double t = r.DurationMs <= 0 ? 1 : (nowMs - r.StartMs - r.DelayMs) / r.DurationMs;
        t = Math.Clamp(t, 0, 1);
        var value = t >= 1 ? r.To : r.Channel.Lerp(r.From, r.To, TransitionEasing.Evaluate(r.Easing, (float)t));
        r.Current = value;
        if (t >= 1) r.Finished = true;
        e.AnimatedStyle.SetBoxed(p, value);
    }

    void Stop(Element e, StyleProperty p)
    {
        _running.Remove((e, p));
        e.AnimatedStyle.SetBoxed(p, null);
    }

    /// <summary>The duration, delay and timing the element's transition settings give a property; false when
    /// it is not listed or its duration is zero (the value jumps).</summary>
    internal static bool Timing(Element e, StyleProperty p, out double durationMs, out double delayMs, out EasingMode easing)
    {
        durationMs = delayMs = 0;
        easing = EasingMode.Ease;
        var transition = e.Computed.Transition;
        int index = -1;
        for (int i = transition.Properties.Count - 1; i >= 0; i--)
            if (TransitionChannels.Covers(transition.Properties[i], p)) { index = i; break; }
        if (index < 0) return false;
        if (transition.DurationsSeconds.Count > 0) durationMs = transition.DurationsSeconds[index % transition.DurationsSeconds.Count] * 1000;
        if (transition.DelaysSeconds.Count > 0) delayMs = transition.DelaysSeconds[index % transition.DelaysSeconds.Count] * 1000;
        if (transition.Timings.Count > 0) easing = transition.Timings[index % transition.Timings.Count];
        return durationMs > 0 && double.IsFinite(durationMs);
    }
}

/// <summary>The CSS timing functions as cubic Bézier curves.</summary>
public static class TransitionEasing
{
    public static float Evaluate(EasingMode mode, float t) => mode switch
    {
        EasingMode.Linear => Math.Clamp(t, 0, 1),
        EasingMode.EaseIn => Bezier(0.42f, 0f, 1f, 1f, t),
        EasingMode.EaseOut => Bezier(0f, 0f, 0.58f, 1f, t),
        EasingMode.EaseInOut => Bezier(0.42f, 0f, 0.58f, 1f, t),
        _ => Bezier(0.25f, 0.1f, 0.25f, 1f, t),
    };

    /// <summary>y at x = <paramref name="x"/> of the curve (0,0) (x1,y1) (x2,y2) (1,1).</summary>
    public static float Bezier(float x1, float y1, float x2, float y2, float x)
    {
        if (x <= 0) return 0;
        if (x >= 1) return 1;
        static float Curve(float a, float b, float s) => 3 * a * (1 - s) * (1 - s) * s + 3 * b * (1 - s) * s * s + s * s * s;
        float lo = 0, hi = 1, s = x;
        for (int i = 0; i < 40; i++)
        {
            s = (lo + hi) / 2;
            float v = Curve(x1, x2, s);
            if (MathF.Abs(v - x) < 1e-6f) break;
            if (v < x) lo = s; else hi = s;
        }
        return Curve(y1, y2, s);
    }
}

/// <summary>How one animatable property reads its underlying value and interpolates.</summary>
internal interface ITransitionChannel
{
    object Underlying(Element e);
    bool CanInterpolate(object a, object b);
    object Lerp(object a, object b, float t);
}

internal static class TransitionChannels
{
    sealed class Channel<T>(StyleProperty<T> p, Func<T, T, bool> can, Func<T, T, float, T> lerp) : ITransitionChannel
    {
        public object Underlying(Element e)
        {
            if (e.Style.TryGet(p, out var v)) return v!;
            if (e.MatchedStyle is { } m && m.TryGet(p, out v)) return v!;
            if (p.Inherited && e.Parent is { } parent) return p.Get(parent.Computed)!;
            return p.Initial!;
        }
        public bool CanInterpolate(object a, object b) => a is T x && b is T y && can(x, y);
        public object Lerp(object a, object b, float t) => lerp((T)a, (T)b, t)!;
    }

    static float F(float a, float b, float t) => a + (b - a) * t;
    static bool SameUnit(Length a, Length b) => a.IsDefined && b.IsDefined && a.Unit == b.Unit;
    static Length L(Length a, Length b, float t) => new(F(a.Value, b.Value, t), a.Unit);

    static readonly Dictionary<StyleProperty, ITransitionChannel> Channels = Build();

    static Dictionary<StyleProperty, ITransitionChannel> Build()
    {
        var d = new Dictionary<StyleProperty, ITransitionChannel>();
        void Add<T>(StyleProperty<T> p, Func<T, T, bool> can, Func<T, T, float, T> lerp) => d[p] = new Channel<T>(p, can, lerp);
        Add(StyleProps.Opacity, (_, _) => true, F);
        Add(StyleProps.Rotate, (_, _) => true, F);
        Add(StyleProps.Scale, (_, _) => true, (a, b, t) => new Scale(F(a.X, b.X, t), F(a.Y, b.Y, t)));
        Add(StyleProps.Translate, (a, b) => Compatible(a.X, b.X) && Compatible(a.Y, b.Y),
            (a, b, t) => new Translate(LZ(a.X, b.X, t), LZ(a.Y, b.Y, t)));
        foreach (var p in new[] { StyleProps.Left, StyleProps.Top, StyleProps.Width, StyleProps.Height, StyleProps.MaxHeight })
            Add(p, SameUnit, L);
        foreach (var p in new[] { StyleProps.BackgroundColor, StyleProps.Color, StyleProps.BorderLeftColor, StyleProps.BorderTopColor,
                     StyleProps.BorderRightColor, StyleProps.BorderBottomColor })
            Add(p, (_, _) => true, Color.Lerp);
        return d;
    }

    // A zero translate has no unit of its own: it blends with either.
    static bool Compatible(Length a, Length b) => a.IsDefined && b.IsDefined && (a.Unit == b.Unit || a.Value == 0 || b.Value == 0);
    static Length LZ(Length a, Length b, float t)
    {
        var unit = a.Value == 0 ? b.Unit : a.Unit;
        return new(F(a.Value, b.Value, t), unit);
    }

    public static bool TryGet(StyleProperty p, out ITransitionChannel channel) => Channels.TryGetValue(p, out channel!);

    /// <summary>Whether a name in a transition's property list covers the property.</summary>
    public static bool Covers(string name, StyleProperty p) => name switch
    {
        "all" => Channels.ContainsKey(p),
        "border-color" => p == StyleProps.BorderLeftColor || p == StyleProps.BorderTopColor || p == StyleProps.BorderRightColor || p == StyleProps.BorderBottomColor,
        _ => string.Equals(name, p.CssName, StringComparison.Ordinal),
    };
}
