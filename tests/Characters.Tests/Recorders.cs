/*
 * Records what an animator reports, so that tests can compare it with what they expect. Journal
 * hands out a table of factories whose state behaviours append to that journal's lists. EventLog
 * does the same for animation events: AttachTo puts two receivers on one object, and both add to a
 * single list in the order their handlers are called.
 */
using System.Text.Json;
using Tavu.CharacterBuilder;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;

namespace Tavu.Characters.Tests;

/// <summary>Stands in for the app's behaviours: records each enter and exit with the behaviour's data.</summary>
sealed class Journal
{
    public readonly List<string> Lines = new();
    public readonly List<(string Type, string State, string? EventId)> Exits = new();
    public static readonly string[] BehaviourTypes =
        ["OnIdleEnter", "OnKinshipLirraCameraEnter1", "OnKinshipLirraCameraEnter2", "OnKinshipWaitEnter", "OnKinshipEndEnter", "AnimTagsFromPresetSMB", "AnimationStateExitNotifier"];

    public StateBehaviourTypes Table()
    {
        var t = new StateBehaviourTypes();
        // Each factory captures its own type name and this journal, so recorders made from one
        // table share the same lists.
        foreach (var type in BehaviourTypes) t.Add(type, data => new Recorder(this, type, data));
        return t;
    }

    sealed class Recorder(Journal j, string type, JsonElement? data) : StateBehaviour
    {
        /// <summary>
        /// Gives null when the data is missing, is not an object or lacks the property; a number or
        /// other non-text value makes GetString throw.
        /// </summary>
        string? Field(string name) => data is { ValueKind: JsonValueKind.Object } d && d.TryGetProperty(name, out var v) ? v.GetString() : null;
        /// <summary>
        /// Without a preset the line would end in a space, which TrimEnd removes.
        /// </summary>
        public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => j.Lines.Add($"enter {type} {s.FullPath} {Field("preset")}".TrimEnd());
        public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer)
        {
            j.Lines.Add($"exit {type} {s.FullPath}");
            j.Exits.Add((type, s.FullPath, Field("eventId")));
        }
    }
}

/// <summary>The two receivers of animation events with exactly their tables of names.</summary>
public sealed class EventLog : Component
{
    public readonly List<AnimationEvent> Events = new();

    public sealed class Proxy : Component, IAnimationEventReceiver
    {
        public EventLog? Log;
        /// <summary>
        /// The handler reads Log when an event fires, not when the table is built, so Log may be
        /// assigned after the component is added but must be set before the first event.
        /// </summary>
        public IReadOnlyDictionary<string, Action<AnimationEvent>> AnimationEvents =>
            MotionNames.ProxyEvents.ToDictionary(n => n, n => (Action<AnimationEvent>)(e => Log!.Events.Add(e)));
    }

    public sealed class Relay : Component, IAnimationEventReceiver
    {
        public EventLog? Log;
        public IReadOnlyDictionary<string, Action<AnimationEvent>> AnimationEvents =>
            MotionNames.RelayEvents.ToDictionary(n => n, n => (Action<AnimationEvent>)(e => Log!.Events.Add(e)));
    }

    public static EventLog AttachTo(SceneObject o)
    {
        var log = o.AddComponent<EventLog>();
        o.AddComponent<Proxy>().Log = log;
        o.AddComponent<Relay>().Log = log;
        return log;
    }
}
