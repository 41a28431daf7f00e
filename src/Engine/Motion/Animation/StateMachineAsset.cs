// Motion: the state-machine asset, read from our own JSON format (see the module README): parameters, layers
// with weights, states with clips, speed, tags and behaviours, transitions from a state or from any state.
using System.Text.Json;

namespace Tavu.Engine.Motion;

/// <summary>
/// Trigger has value zero, so a parameter whose JSON gives no type becomes a Trigger. Reordering
/// the members would change that default.
/// </summary>
public enum ParameterType { Trigger, Bool, Float, Int }
/// <summary>
/// If has value zero and is therefore what a condition gets when its JSON names no mode.
/// </summary>
public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEquals }

/// <summary>
/// Default is a float whatever the type; an omitted default reads as 0.
/// </summary>
public sealed record ParameterDef(string Name, ParameterType Type, float Default);
public sealed record ConditionDef(string Parameter, ConditionMode Mode, float Threshold);
/// <summary>
/// Data stays unparsed JSON here; StateBehaviourTypes.Create passes it to the factory registered
/// under Type, which gives it meaning.
/// </summary>
public sealed record BehaviourDef(string Type, JsonElement? Data);

/// <summary>
/// FullPath is the layer name, a dot and the state name, and FullPathHash is PathHash of that path.
/// The record checks neither, so code that builds one by hand must keep them in step.
/// </summary>
public sealed record StateDef(string Name, string FullPath, int FullPathHash, AnimationClip? Clip, float Speed,
    IReadOnlyList<string> Tags, IReadOnlyList<BehaviourDef> Behaviours);

/// <summary>From <see cref="From"/> (null: any state) to <see cref="To"/>. Exit time is normalised (null: none);
/// the cross-fade lasts <see cref="Duration"/> seconds.</summary>
public sealed record TransitionDef(string? From, string To, IReadOnlyList<ConditionDef> Conditions, float? ExitTime,
    float Duration, float Offset, bool CanTransitionToSelf);

/// <summary>
/// DefaultState and the ends of each transition are short state names within this layer. FromJson
/// proves that they exist; the constructor does not.
/// </summary>
public sealed record LayerDef(string Name, float Weight, string DefaultState, IReadOnlyList<StateDef> States, IReadOnlyList<TransitionDef> Transitions)
{
    /// <summary>
    /// Scans in list order and takes either form, so "Idle" and "Base Layer.Idle" both find that
    /// state in layer "Base Layer"; an unknown name gives null.
    /// </summary>
    public StateDef? Find(string name) => States.FirstOrDefault(s => s.Name == name || s.FullPath == name);
}

/// <summary>
/// FromJson builds the asset in dependency order: clips, then parameters, then each layer's states,
/// then that layer's transitions. Each stage resolves names against what came before, so a broken
/// reference fails at load.
/// </summary>
public sealed class StateMachineAsset
{
    public required string Name { get; init; }
    public required IReadOnlyList<ParameterDef> Parameters { get; init; }
    public required IReadOnlyList<LayerDef> Layers { get; init; }
    public IReadOnlyDictionary<string, AnimationClip> Clips { get; init; } = new Dictionary<string, AnimationClip>();

    /// <summary>A stable hash of a state's full path ("Base Layer.Kinship.1a"): FNV-1a over its UTF-8 bytes.</summary>
    public static int PathHash(string path)
    {
        uint h = 2166136261;
        foreach (var b in System.Text.Encoding.UTF8.GetBytes(path)) { h ^= b; h *= 16777619; }
        // The hash is reinterpreted as signed, so values above 2147483647 come out negative:
        // 2166136261 would become -2128831035. Anything that stores or compares these hashes must
        // use the same algorithm and cast.
        return unchecked((int)h);
    }

    /// <summary>Reads an asset; clips named by states come from the document's own "clips" and then from
    /// <paramref name="clips"/>. Bad documents throw <see cref="FormatException"/> naming the fault.</summary>
    public static StateMachineAsset FromJson(string json, IReadOnlyDictionary<string, AnimationClip>? clips = null)
    {
        Dto d;
        // The JSON literal null deserialises to a null object, which is refused here; malformed
        // text arrives as JsonException and is rethrown as FormatException with the cause kept.
        try { d = JsonSerializer.Deserialize<Dto>(json, Json.Options) ?? throw new FormatException("empty state machine document"); }
        catch (JsonException e) { throw new FormatException($"state machine JSON: {e.Message}", e); }
        var clipMap = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        if (clips is not null) foreach (var (k, v) in clips) clipMap[k] = v;
        // Runs after the caller's clips are copied in, so a document clip replaces a caller's clip
        // of the same name, and a later duplicate in the document replaces an earlier one.
        foreach (var c in d.Clips ?? []) { var clip = AnimationClip.FromDto(c); clipMap[clip.Name] = clip; }

        var pars = new List<ParameterDef>();
        foreach (var p in d.Parameters ?? [])
        {
            if (string.IsNullOrEmpty(p.Name)) throw new FormatException("a parameter needs a name");
            if (pars.Any(x => x.Name == p.Name)) throw new FormatException($"parameter '{p.Name}' is declared twice");
            pars.Add(new ParameterDef(p.Name, p.Type, p.Default));
        }
        if (d.Layers is not { Length: > 0 }) throw new FormatException("a state machine needs at least one layer");
        var layers = new List<LayerDef>();
        foreach (var l in d.Layers)
        {
            if (string.IsNullOrEmpty(l.Name)) throw new FormatException("a layer needs a name");
            var states = new List<StateDef>();
            foreach (var s in l.States ?? [])
            {
                if (string.IsNullOrEmpty(s.Name)) throw new FormatException($"layer '{l.Name}': a state needs a name");
                var full = l.Name + "." + s.Name;
                // Names need only be unique inside their layer; another layer may reuse "Idle"
                // because its full path differs.
                if (states.Any(x => x.Name == s.Name)) throw new FormatException($"state '{full}' is declared twice");
                AnimationClip? clip = null;
                // A state may leave out its clip and keeps null, but a clip name that is given
                // must resolve.
                if (s.Clip is { } cn && !clipMap.TryGetValue(cn, out clip)) throw new FormatException($"state '{full}': unknown clip '{cn}'");
                // ToArray runs the projection at once, so a missing type throws here and not when
                // the list is first read.
                var behaviours = (s.Behaviours ?? []).Select(b => new BehaviourDef(
                    string.IsNullOrEmpty(b.Type) ? throw new FormatException($"state '{full}': a behaviour needs a type") : b.Type, b.Data)).ToArray();
                // Missing or non-finite speeds become 1, while zero and negative speeds are kept.
                states.Add(new StateDef(s.Name, full, PathHash(full), clip, s.Speed is { } sp && float.IsFinite(sp) ? sp : 1,
                    s.Tags ?? [], behaviours));
            }
            if (states.Count == 0) throw new FormatException($"layer '{l.Name}' has no states");
            // Without a default the first listed state is used, so the order of states matters.
            // The check compares short names only; a full path is refused.
            var def = l.DefaultState ?? states[0].Name;
            if (!states.Any(s => s.Name == def)) throw new FormatException($"layer '{l.Name}': unknown default state '{def}'");
            var transitions = new List<TransitionDef>();
            foreach (var t in l.Transitions ?? [])
            {
                // Both a missing source and "*" become null, the marker for any state.
                string? from = t.From is null or "*" ? null : t.From;
                // All states of the layer are read by now, so a transition may name one declared
                // later, but not one in another layer.
                if (from is not null && !states.Any(s => s.Name == from)) throw new FormatException($"layer '{l.Name}': transition from unknown state '{from}'");
                if (t.To is null || !states.Any(s => s.Name == t.To)) throw new FormatException($"layer '{l.Name}': transition to unknown state '{t.To}'");
                var conds = (t.Conditions ?? []).Select(c =>
                {
                    var p = pars.FirstOrDefault(x => x.Name == c.Parameter) ?? throw new FormatException($"layer '{l.Name}': condition on unknown parameter '{c.Parameter}'");
                    return new ConditionDef(p.Name, c.Mode, c.Threshold);
                }).ToArray();
                // With neither, nothing would say when the transition is due, so it is refused; an
                // exit time of 0 counts as given.
                if (conds.Length == 0 && t.ExitTime is null)
                    throw new FormatException($"layer '{l.Name}': transition {from ?? "*"} -> {t.To} has neither conditions nor an exit time");
                // Zero is kept as an instant change; a missing, negative or non-finite duration
                // becomes 0.25, so -1 gives 0.25.
                float dur = t.Duration is { } du && float.IsFinite(du) && du >= 0 ? du : 0.25f;
                transitions.Add(new TransitionDef(from, t.To, conds, t.ExitTime, dur, t.Offset, t.CanTransitionToSelf));
            }
            // Weights are held to 0..1, so 1.5 becomes 1; a missing or non-finite weight also
            // becomes 1.
            float w = l.Weight is { } lw && float.IsFinite(lw) ? Math.Clamp(lw, 0, 1) : 1;
            layers.Add(new LayerDef(l.Name, w, def, states, transitions));
        }
        // Clips holds the whole merged map, including clips that no state uses.
        return new StateMachineAsset { Name = d.Name ?? "StateMachine", Parameters = pars, Layers = layers, Clips = clipMap };
    }

    /// <summary>
    /// Nullable properties let FromJson tell an omitted value from a given one and choose its own
    /// default or error; plain ones fall back to zero or false.
    /// </summary>
    sealed class Dto
    {
        public string? Name { get; set; }
        public ParamDto[]? Parameters { get; set; }
        public AnimationClip.ClipDto[]? Clips { get; set; }
        public LayerDto[]? Layers { get; set; }
    }
    sealed class ParamDto { public string? Name { get; set; } public ParameterType Type { get; set; } public float Default { get; set; } }
    sealed class LayerDto
    {
        public string? Name { get; set; }
        public float? Weight { get; set; }
        public string? DefaultState { get; set; }
        public StateDto[]? States { get; set; }
        public TransitionDto[]? Transitions { get; set; }
    }
    sealed class StateDto
    {
        public string? Name { get; set; }
        public string? Clip { get; set; }
        public float? Speed { get; set; }
        public string[]? Tags { get; set; }
        public BehaviourDto[]? Behaviours { get; set; }
    }
    sealed class BehaviourDto { public string? Type { get; set; } public JsonElement? Data { get; set; } }
    /// <summary>
    /// An omitted CanTransitionToSelf reads as false and an omitted Offset as 0.
    /// </summary>
    sealed class TransitionDto
    {
        public string? From { get; set; }
        public string? To { get; set; }
        public ConditionDto[]? Conditions { get; set; }
        public float? ExitTime { get; set; }
        public float? Duration { get; set; }
        public float Offset { get; set; }
        public bool CanTransitionToSelf { get; set; }
    }
    sealed class ConditionDto { public string? Parameter { get; set; } public ConditionMode Mode { get; set; } public float Threshold { get; set; } }
}
