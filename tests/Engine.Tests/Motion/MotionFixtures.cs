/*
 * Builds the animated test character that the state machine tests share, with recorders for what
 * its animator does. Rig puts a figure into a fresh headless host, adds an Animator and loads the
 * JSON asset into it. While the animator runs, LogBehaviour writes state entries and exits to the
 * list that Rig returns, and an EventSink added by a test collects clip events. The expected
 * numbers in the tests follow from the times, angles and weights in the asset, so a change there
 * shifts them.
 */
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.Motion;

/// <summary>Writes "state.Enter" / "state.Exit" lines, for checking behaviour order.</summary>
sealed class LogBehaviour(List<string> log) : StateBehaviour
{
    /// <summary>
    /// The full path carries the layer name too, so entering Idle logs "Base Layer.Idle.Enter".
    /// </summary>
    public override void OnStateEnter(Animator a, AnimatorStateInfo s, int layer) => log.Add($"{s.FullPath}.Enter");
    public override void OnStateExit(Animator a, AnimatorStateInfo s, int layer) => log.Add($"{s.FullPath}.Exit");
}

/// <summary>
/// Receives clip events by name through its table and keeps them in firing order. The idle clip's
/// "noSuchEvent" has no entry here on purpose of the unknown-name test, so adding one would defeat
/// it.
/// </summary>
sealed class EventSink : Component, IAnimationEventReceiver
{
    public List<string> Seen { get; } = new();
    /// <summary>
    /// Each read builds a new dictionary, but its handlers add to the one Seen list, so nothing
    /// recorded is lost between reads.
    /// </summary>
    public IReadOnlyDictionary<string, Action<AnimationEvent>> AnimationEvents => new Dictionary<string, Action<AnimationEvent>>
    {
        ["onKiss"] = e => Seen.Add("onKiss"),
        ["onGameModeChange"] = e => Seen.Add($"onGameModeChange:{e.Int}"),
    };
}

static class MotionFixtures
{
    // Idle loops (1 s, head turning 0 -> 40 degrees about Y); Kiss plays once (1 s, head at -40) and returns to Idle
    // at its end; Speak is reachable from any state; the face layer pushes the chest shape.
    public const string Asset = """
    {
      "name": "test",
      "parameters": [
        { "name": "Kiss", "type": "trigger" }, { "name": "Speak", "type": "trigger" },
        { "name": "Listening", "type": "bool" }, { "name": "Energy", "type": "float", "default": 0.5 }
      ],
      "clips": [
        { "name": "idle", "length": 1, "loop": true,
          "bones": [ { "bone": "CC_Base_Head", "rotation": [ { "t": 0, "v": [0, 0, 0] }, { "t": 1, "v": [0, 40, 0] } ] } ],
          "events": [ { "time": 0.5, "name": "onKiss" }, { "time": 0.75, "name": "noSuchEvent" } ] },
        { "name": "kiss", "length": 1,
          "bones": [ { "bone": "CC_Base_Head", "rotation": [ { "t": 0, "v": [0, -40, 0] } ] } ],
          "events": [ { "time": 0.2, "name": "onGameModeChange", "int": 2 } ] },
        { "name": "speak", "length": 2, "loop": true,
          "bones": [ { "bone": "CC_Base_Head", "rotation": [ { "t": 0, "v": [20, 0, 0] } ] } ] },
        { "name": "face", "length": 1, "loop": true,
          "blendShapes": [ { "mesh": "CC_Base_Body", "shape": "Chest_Push", "keys": [ { "t": 0, "v": 80 } ] } ] }
      ],
      "layers": [
        { "name": "Base Layer", "defaultState": "Idle",
          "states": [
            { "name": "Idle", "clip": "idle", "behaviours": [ { "type": "Log" } ] },
            { "name": "Kinship.1a", "clip": "kiss", "tags": ["BlockRayCast"], "behaviours": [ { "type": "Log" } ] },
            { "name": "Listen", "clip": "idle", "speed": 2 },
            { "name": "Speak", "clip": "speak", "behaviours": [ { "type": "Log" } ] }
          ],
          "transitions": [
            { "from": "Idle", "to": "Kinship.1a", "conditions": [ { "parameter": "Kiss", "mode": "if" } ], "duration": 0.25 },
            { "from": "Kinship.1a", "to": "Idle", "exitTime": 1, "duration": 0.25 },
            { "from": "Idle", "to": "Listen", "conditions": [ { "parameter": "Listening", "mode": "if" }, { "parameter": "Energy", "mode": "greater", "threshold": 0.2 } ], "duration": 0 },
            { "from": "Listen", "to": "Idle", "conditions": [ { "parameter": "Listening", "mode": "ifNot" } ], "duration": 0 },
            { "from": "*", "to": "Speak", "conditions": [ { "parameter": "Speak", "mode": "if" } ], "duration": 0.5 }
          ] },
        { "name": "Face Layer", "weight": 0.5, "states": [ { "name": "Face", "clip": "face" } ] }
      ]
    }
    """;

    /// <summary>
    /// The caller owns the returned host and has to dispose it. The log is the live list the
    /// behaviours write to, and it already holds the entry into Idle when this returns.
    /// </summary>
    public static (HeadlessHost Host, Figure Fig, Animator Anim, List<string> Log) Rig()
    {
        var host = new HeadlessHost();
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(host.Engine).Scene);
        var log = new List<string>();
        var anim = fig.Root.AddComponent<Animator>();
        // The "Log" type must be registered before the asset is set: setting the asset creates the
        // behaviours and enters the default state, and a type unknown at that moment is skipped.
        anim.BehaviourTypes = new StateBehaviourTypes().Add("Log", _ => new LogBehaviour(log));
        anim.Asset = StateMachineAsset.FromJson(Asset);
        return (host, fig, anim, log);
    }
}
