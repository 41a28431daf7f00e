// Motion: what states raise. Behaviours are made per state machine from asset data through a fixed table of
// type names; animation events reach receivers only through each receiver's own table of event names.
using System.Text.Json;
using Tavu.Engine.Core;

namespace Tavu.Engine.Motion;

public readonly record struct AnimatorStateInfo(string Name, string FullPath, int FullPathHash, float NormalizedTime,
    float Length, float Speed, IReadOnlyList<string>? Tags)
{
    public bool IsValid => FullPath is { Length: > 0 };
    public int ShortNameHash => StateMachineAsset.PathHash(Name ?? "");
    /// <summary>True for the state's short name or its full path.</summary>
    public bool IsName(string name) => IsValid && (name == Name || name == FullPath);
    public bool IsTag(string tag) => Tags?.Contains(tag) == true;
}

public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo state, int layer) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo state, int layer) { }
}

/// <summary>The fixed table from behaviour type names in assets to factories (taking the behaviour's data).</summary>
public sealed class StateBehaviourTypes
{
    readonly Dictionary<string, Func<JsonElement?, StateBehaviour>> _factories = new(StringComparer.Ordinal);

    public StateBehaviourTypes Add(string typeName, Func<JsonElement?, StateBehaviour> factory)
    {
        _factories[typeName] = factory;
        return this;
    }

    public bool Contains(string typeName) => _factories.ContainsKey(typeName);

    internal StateBehaviour? Create(BehaviourDef def, string state)
    {
        if (!_factories.TryGetValue(def.Type, out var f))
        {
            DevLog.Warn($"state '{state}': unknown behaviour type '{def.Type}' ignored");
            return null;
        }
        return f(def.Data);
    }
}

/// <summary>A component that takes animation events from the state machine on its object, by name.</summary>
public interface IAnimationEventReceiver
{
    IReadOnlyDictionary<string, Action<AnimationEvent>> AnimationEvents { get; }
}
