// Motion: the state machine component. It runs in the motion system after the component updates: each layer
// advances its state (and the state it fades into), fires clip events once per pass, takes the first transition
// whose conditions hold, runs state behaviours, and then the layers' poses are written to bones and blend shapes
// from their rest values, layer over layer by weight.
using Tavu.Engine.Core;

namespace Tavu.Engine.Motion;

public sealed partial class Animator : Component
{
    /// <summary>
    /// Each parameter type is stored as a float; bools and triggers are 0 or 1.
    /// </summary>
    sealed class Param { public required ParameterDef Def; public float Value; }

    sealed class StateRt
    {
        public required StateDef Def;
        public required StateBehaviour[] Behaviours;
        /// <summary>
        /// Falls back to 1 for a state without a clip or with an empty one, so that dividing by it
        /// for normalised time is possible.
        /// </summary>
        public float Length => Def.Clip is { Length: > 0 } c ? c.Length : 1;
        public bool Loops => Def.Clip?.Loop == true;
    }

    /// <summary>
    /// Running state of one layer. Next is set while a fade is in progress. Times are in seconds
    /// and are not wrapped, so they grow past the clip's length; LocalTime and FireEvents work out
    /// the pass themselves.
    /// </summary>
    sealed class LayerRt
    {
        public required LayerDef Def;
        public required StateRt[] States;
        public float Weight;
        public StateRt Current = null!;
        public float Time, PrevTime;
        public StateRt? Next;
        public float NextTime, NextPrevTime, FadeElapsed, FadeDuration;
        public StateRt? Find(string name)
        {
            foreach (var s in States)
                if (s.Def.Name == name || s.Def.FullPath == name) return s;
            return null;
        }
    }

    StateMachineAsset? _asset;
    readonly Dictionary<string, Param> _params = new(StringComparer.Ordinal);
    LayerRt[] _layers = [];
    /// <summary>
    /// Holds the names already warned about, so a parameter set each frame does not flood the log.
    /// </summary>
    readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    /// <summary>Behaviour types the asset's states may name; set before <see cref="Asset"/>.</summary>
    public StateBehaviourTypes BehaviourTypes { get; set; } = new();

    /// <summary>Playback speed of every layer (1 normal, 0 frozen).</summary>
    public float Speed { get; set; } = 1;

    public StateMachineAsset? Asset
    {
        get => _asset;
        set
        {
            // The old states must get their exit calls while their layers still exist, because
            // Rebuild replaces them.
            ExitAll();
            _asset = value;
            Rebuild();
        }
    }

    public int LayerCount => _layers.Length;
    public int GetLayerIndex(string name) => Array.FindIndex(_layers, l => l.Def.Name == name);
    public string GetLayerName(int layer) => Layer(layer)?.Def.Name ?? "";
    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0;
    public void SetLayerWeight(int layer, float weight) { if (Layer(layer) is { } l && float.IsFinite(weight)) l.Weight = Math.Clamp(weight, 0, 1); }

    /// <summary>
    /// The cast turns a negative index into a very large number, so one comparison rejects both
    /// ends and callers get null.
    /// </summary>
    LayerRt? Layer(int i) => (uint)i < (uint)_layers.Length ? _layers[i] : null;

    // ---- parameters ----

    Param? P(string? name, string what)
    {
        if (string.IsNullOrEmpty(name)) { DevLog.Warn($"{what} with an empty parameter name ignored on {DisplayName}"); return null; }
        if (_params.TryGetValue(name, out var p)) return p;
        if (_warned.Add("param:" + name)) DevLog.Warn($"{what}: no parameter '{name}' on {DisplayName}");
        return null;
    }

    /// <summary>
    /// The trigger stays set until a transition that tests it is taken, or ResetTrigger clears it.
    /// </summary>
    public void SetTrigger(string name) { if (P(name, "SetTrigger") is { } p) p.Value = 1; }
    public void ResetTrigger(string name) { if (P(name, "ResetTrigger") is { } p) p.Value = 0; }
    public bool GetTrigger(string name) => P(name, "GetTrigger")?.Value != 0;
    public void SetBool(string name, bool value) { if (P(name, "SetBool") is { } p) p.Value = value ? 1 : 0; }
    public bool GetBool(string name) => (P(name, "GetBool")?.Value ?? 0) != 0;
    public void SetFloat(string name, float value) { if (P(name, "SetFloat") is { } p && float.IsFinite(value)) p.Value = value; }
    public float GetFloat(string name) => P(name, "GetFloat")?.Value ?? 0;
    public void SetInteger(string name, int value) { if (P(name, "SetInteger") is { } p) p.Value = value; }
    public int GetInteger(string name) => (int)(P(name, "GetInteger")?.Value ?? 0);

    // ---- state queries ----

    public AnimatorStateInfo GetCurrentStateInfo(int layer) => Layer(layer) is { } l ? Info(l.Current, l.Time) : default;
    public AnimatorStateInfo GetNextStateInfo(int layer) => Layer(layer) is { Next: { } n } l ? Info(n, l.NextTime) : default;
    public bool IsInTransition(int layer) => Layer(layer)?.Next is not null;

    /// <summary>
    /// Normalised time keeps counting over passes: 2.5 s into a 2 s state gives 1.25.
    /// </summary>
    AnimatorStateInfo Info(StateRt s, float time) =>
        new(s.Def.Name, s.Def.FullPath, s.Def.FullPathHash, time / s.Length, s.Length, s.Def.Speed, s.Def.Tags);

    // ---- control ----

    /// <summary>Jumps to a state (short name or full path) at once, at a normalised time. Layer -1: the first layer
    /// that has the state. An unknown state is ignored with a warning.</summary>
    public void Play(string state, int layer = -1, float normalizedTime = 0)
    {
        // A null result does not match the pattern, so an unknown state returns here with nothing
        // changed.
        if (Resolve(state, layer, "Play") is not var (l, i, s)) return;
        // In the middle of a fade two states are active, and both must exit. The info is taken and
        // Next cleared before the call, so a behaviour that asks no longer sees a transition.
        if (l.Next is { } n) { var nextInfo = Info(n, l.NextTime); l.Next = null; Call(n, nextInfo, i, Phase.Exit); }
        var old = l.Current;
        Call(old, Info(old, l.Time), i, Phase.Exit);
        Enter(l, i, s, normalizedTime * s.Length);
        // Writes the pose now, so the jump shows without waiting for the next tick.
        ApplyPose();
    }

    /// <summary>Fades to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string state, float duration, int layer = -1, float normalizedTime = 0)
    {
        if (Resolve(state, layer, "CrossFade") is not var (l, i, s)) return;
        // The start time is a share of the target's length: 0.5 of a 2 s state starts at 1 s. A
        // duration of 0 or less switches at once, and the pose follows at the next tick.
        StartTransition(l, i, s, Math.Max(0, duration), normalizedTime * s.Length);
    }

    (LayerRt, int, StateRt)? Resolve(string state, int layer, string what)
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            if (_layers[i].Find(state) is { } s) return (_layers[i], i, s);
        }
        DevLog.Warn($"{what}: no state '{state}' on {DisplayName}");
        return null;
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds now; 0 evaluates transitions and the pose at once.</summary>
    public void Update(float deltaTime) => Tick(deltaTime);

    protected override void OnEnable() => MotionSystem.AddOnce(MotionSystem.Of(Engine).AnimatorList, this);
    protected override void OnDisable() => MotionSystem.Of(Engine).AnimatorList.Remove(this);
    /// <summary>
    /// Gives the active states their exit calls and empties the layers, after which Tick returns at
    /// once.
    /// </summary>
    protected override void OnDestroy() => ExitAll();

    /// <summary>
    /// Builds parameters and layers from the asset and enters each layer's default state. Bindings
    /// are dropped because they belong to the former clips.
    /// </summary>
    void Rebuild()
    {
        _params.Clear();
        _layers = [];
        ResetBindings();
        if (_asset is null) return;
        // A trigger starts unset, whatever default the asset gives it.
        foreach (var p in _asset.Parameters) _params[p.Name] = new Param { Def = p, Value = p.Type == ParameterType.Trigger ? 0 : p.Default };
        _layers = _asset.Layers.Select((l, i) => new LayerRt
        {
            Def = l,
            Weight = i == 0 ? 1 : l.Weight,
            States = l.States.Select(s => new StateRt
            {
                Def = s,
                Behaviours = s.Behaviours.Select(b => BehaviourTypes.Create(b, s.FullPath)).OfType<StateBehaviour>().ToArray(),
            }).ToArray(),
        }).ToArray();
        // Runs once the layer array is in place, so that enter behaviours can query the animator.
        // The asset must name a default state that exists in the layer.
        for (int i = 0; i < _layers.Length; i++) Enter(_layers[i], i, _layers[i].Find(_layers[i].Def.DefaultState)!, 0);
    }

    /// <summary>
    /// The layers are emptied last, so behaviours can still query them during their exit calls, and
    /// a second call finds nothing to exit.
    /// </summary>
    void ExitAll()
    {
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Next is { } n) Call(n, Info(n, l.NextTime), i, Phase.Exit);
            Call(l.Current, Info(l.Current, l.Time), i, Phase.Exit);
            l.Next = null;
        }
        _layers = [];
    }

    /// <summary>
    /// The fields change before the call, so a behaviour already sees the new state as current.
    /// Exit calls for the former state are left to the caller.
    /// </summary>
    void Enter(LayerRt l, int index, StateRt s, float time)
    {
        l.Current = s; l.Time = time; l.PrevTime = time - 1e-6f; l.Next = null;
        Call(s, Info(s, time), index, Phase.Enter);
    }

    /// <summary>
    /// Advances each layer in a fixed order: time, events, end of fade, transitions, behaviours.
    /// Transitions thus see this tick's time, and a state entered now also gets its first update
    /// now. The pose is written once, after the last layer.
    /// </summary>
    internal void Tick(float dt)
    {
        if (_layers.Length == 0) return;
        // A negative speed or step counts as 0, so time does not run backwards; a step of 0 still
        // evaluates transitions and the pose.
        dt = Math.Max(0, dt * Speed);
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            l.PrevTime = l.Time;
            l.Time += dt * l.Current.Def.Speed;
            FireEvents(l.Current, l.PrevTime, l.Time);
            if (l.Next is { } n)
            {
                l.NextPrevTime = l.NextTime;
                l.NextTime += dt * n.Def.Speed;
                FireEvents(n, l.NextPrevTime, l.NextTime);
                l.FadeElapsed += dt;
                if (l.FadeElapsed >= l.FadeDuration) FinishTransition(l, i);
            }
            EvaluateTransitions(l, i);
            Call(l.Current, Info(l.Current, l.Time), i, Phase.Update);
            if (l.Next is { } n2) Call(n2, Info(n2, l.NextTime), i, Phase.Update);
        }
        ApplyPose();
    }

    /// <summary>
    /// Takes the first transition in list order that qualifies, so the order is the priority and a
    /// layer starts at most one per call. A transition without a source state can also interrupt a
    /// fade; the others wait until the fade has ended.
    /// </summary>
    void EvaluateTransitions(LayerRt l, int index)
    {
        var transitions = l.Def.Transitions;
        for (int ti = 0; ti < transitions.Count; ti++)
        {
            var t = transitions[ti];
            bool any = t.From is null;
            if (!any && (l.Next is not null || t.From != l.Current.Def.Name)) continue;
            var dest = l.Find(t.To)!;
            if (any && !t.CanTransitionToSelf && (dest == l.Current || dest == l.Next)) continue;
            if (t.ExitTime is { } et && !ExitTimeReached(l, et)) continue;
            if (!AllHold(t.Conditions)) continue;
            // Triggers are used up when the transition is taken, not when tested, so one waits
            // while another condition fails. Parameters are shared, so layers evaluated later in
            // this tick find the trigger already cleared.
            foreach (var c in t.Conditions)
                if (_params[c.Parameter].Def.Type == ParameterType.Trigger) _params[c.Parameter].Value = 0;
            StartTransition(l, index, dest, t.Duration, t.Offset * dest.Length);
            return;
        }
    }

    /// <summary>
    /// In a looping state an exit time below 1 is met in each pass. With 0.75, a normalised time of
    /// 0.8 passes and 1.2 does not. From 1.75 on the second test holds for good, so a large step
    /// cannot keep missing the window. In other cases the total time is compared, which lets an
    /// exit time of 2 mean two full passes of a loop.
    /// </summary>
    bool ExitTimeReached(LayerRt l, float exitTime)
    {
        float nt = l.Time / l.Current.Length;
        if (l.Current.Loops && exitTime < 1) return nt - MathF.Floor(nt) >= exitTime || nt >= 1 + exitTime;
        return nt >= exitTime;
    }

    /// <summary>
    /// An empty list holds, so a transition without conditions depends on its exit time alone, or
    /// is taken at once if it has none.
    /// </summary>
    bool AllHold(IReadOnlyList<ConditionDef> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
            if (!Holds(conditions[i])) return false;
        return true;
    }

    bool Holds(ConditionDef c)
    {
        // The parameter must exist in the asset, as the indexer throws for an unknown name.
        float v = _params[c.Parameter].Value;
        return c.Mode switch
        {
            ConditionMode.If => v != 0,
            ConditionMode.IfNot => v == 0,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            _ => v != c.Threshold,
        };
    }

    /// <summary>
    /// With a duration, the target enters now and the old state exits when the fade ends, so both
    /// are active in between. Without one, the old state exits first and the target enters after
    /// it.
    /// </summary>
    void StartTransition(LayerRt l, int index, StateRt dest, float duration, float startTime)
    {
        if (l.Next is not null) FinishTransition(l, index);   // an interruption completes the fade in progress
        if (duration <= 0)
        {
            Call(l.Current, Info(l.Current, l.Time), index, Phase.Exit);
            Enter(l, index, dest, startTime);
            return;
        }
        // Starting a hair earlier puts the start itself inside the open-ended range of FireEvents,
        // so an event at time 0 fires for a fade that starts there.
        l.Next = dest; l.NextTime = startTime; l.NextPrevTime = startTime - 1e-6f;
        l.FadeElapsed = 0; l.FadeDuration = duration;
        Call(dest, Info(dest, startTime), index, Phase.Enter);
        FireEvents(dest, l.NextPrevTime, l.NextTime);
    }

    /// <summary>
    /// Makes the next state current along with its running time, so its clip plays on without a
    /// jump. It had its enter call when the fade began, so the old state's exit is the one call
    /// due, made with the info taken before the swap.
    /// </summary>
    void FinishTransition(LayerRt l, int index)
    {
        var old = l.Current; var oldInfo = Info(old, l.Time);
        l.Current = l.Next!; l.Time = l.NextTime; l.PrevTime = l.NextPrevTime;
        l.Next = null;
        Call(old, oldInfo, index, Phase.Exit);
    }

    enum Phase { Enter, Update, Exit }

    /// <summary>
    /// Exceptions are caught for each behaviour, so one that fails is reported and does not stop
    /// the others or the tick.
    /// </summary>
    void Call(StateRt s, AnimatorStateInfo info, int layer, Phase phase)
    {
        foreach (var b in s.Behaviours)
        {
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnStateEnter(this, info, layer); break;
                    case Phase.Update: b.OnStateUpdate(this, info, layer); break;
                    default: b.OnStateExit(this, info, layer); break;
                }
            }
            catch (Exception e) { DevLog.ReportException(e, $"{b.GetType().Name}.{phase} in '{info.FullPath}'"); }
        }
    }

    // Events in (prev, now] fire once; a looping clip fires them once per pass.
    void FireEvents(StateRt s, float prev, float now)
    {
        // Without forward movement the range is empty and nothing can fire.
        if (s.Def.Clip is not { Events.Count: > 0 } clip || now <= prev) return;
        float len = s.Length;
        if (!s.Loops)
        {
            foreach (var e in clip.Events) if (e.Time > prev && e.Time <= now) Dispatch(e);
            return;
        }
        // Walks the passes touched by this step. With a length of 1, an event at 0.25 and a step
        // from 0.9 to 2.3, passes 0 to 2 give 0.25, 1.25 and 2.25, of which the last two fire. The
        // floor at 0 keeps a start just below 0 in the first pass.
        int first = (int)MathF.Floor(Math.Max(prev, 0) / len), last = (int)MathF.Floor(now / len);
        for (int k = first; k <= last; k++)
            foreach (var e in clip.Events)
            {
                float at = k * len + e.Time;
                // In a looping clip an event exactly at the length is left out, since that moment
                // is already the start of the next pass.
                if (at > prev && at <= now && e.Time < len) Dispatch(e);
            }
    }

    /// <summary>
    /// Calls the handler of each receiver on this object that knows the event's name, skipping
    /// components that are inactive or disabled. A handler that throws still counts as a receiver,
    /// so its exception is reported without the warning below.
    /// </summary>
    internal void Dispatch(AnimationEvent e)
    {
        bool handled = false;
        foreach (var r in Owner.GetAll<IAnimationEventReceiver>())
        {
            if (r is Component { IsActiveAndEnabled: false }) continue;
            if (!r.AnimationEvents.TryGetValue(e.Name, out var handler)) continue;
            handled = true;
            try { handler(e); }
            catch (Exception ex) { DevLog.ReportException(ex, $"animation event '{e.Name}'"); }
        }
        if (!handled) DevLog.Warn($"animation event '{e.Name}' has no receiver on '{Owner.Path}': ignored");
    }
}
