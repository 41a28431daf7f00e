/*
 * Tests how character clips are loaded and played in turn over an animator. The constructor builds
 * a figure with an Animator and a ClipQueue on the same root; StartSystem then adds the playback
 * system that loads the library and feeds the queue. Requests enter through ReceiveAnimation or
 * through the tester components, and results are read from the queue's current clip and weight.
 * Frames must be run for any time to pass, which RunSeconds does. xUnit makes a new instance of
 * the class per test, so the app and the figure are not shared between tests.
 */
using Tavu.App.Character;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Assets;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.App.Tests.Character.Clips;

/// <summary>The clip library loading the built developer clips ("Wave", "Nod", "Special_Action") from the
/// in-process backend's keyed delivery, and the queued playback over a small rig's state machine on the test
/// clock (one frame = 1/64 s).</summary>
public sealed class ClipPlaybackTests : IDisposable
{
    /// <summary>
    /// Every transition has duration 0, so a state change is complete as soon as it is taken.
    /// Listening leads from Idle to Listen and back; Talk is reachable from Idle alone and has no
    /// way out.
    /// </summary>
    const string StateMachine = """
    { "name": "rig",
      "parameters": [ { "name": "Listening", "type": "bool" }, { "name": "Talk", "type": "trigger" } ],
      "clips": [ { "name": "idle", "length": 1, "loop": true, "bones": [ { "bone": "CC_Base_Head", "rotation": [ { "t": 0, "v": [0, 0, 0] } ] } ] } ],
      "layers": [ { "name": "Base Layer", "defaultState": "Idle",
        "states": [ { "name": "Idle", "clip": "idle" }, { "name": "Listen", "clip": "idle" }, { "name": "Talk", "clip": "idle" } ],
        "transitions": [
          { "from": "Idle", "to": "Listen", "conditions": [ { "parameter": "Listening", "mode": "if" } ], "duration": 0 },
          { "from": "Listen", "to": "Idle", "conditions": [ { "parameter": "Listening", "mode": "ifNot" } ], "duration": 0 },
          { "from": "Idle", "to": "Talk", "conditions": [ { "parameter": "Talk", "mode": "if" } ], "duration": 0 } ] } ] }
    """;

    readonly AppHarness _app = new("");
    readonly Animator _animator;
    readonly ClipQueue _queue;

    /// <summary>
    /// The queue sits on the same object as the animator, because it plays clips over that
    /// animator's pose and gives the pose back when its weight falls to 0.
    /// </summary>
    public ClipPlaybackTests()
    {
        var fig = FigureBuilder.Build("Character", WorldSystem.Of(_app.Engine).Scene);
        _animator = fig.Root.AddComponent<Animator>();
        _animator.Asset = StateMachineAsset.FromJson(StateMachine);
        _queue = fig.Root.AddComponent<ClipQueue>();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Builds a library from pairs of lookup key and asset name. The two may differ and keys may
    /// repeat, which the loading test relies on.
    /// </summary>
    static AnimationLibrarySO Library(params (string key, string asset)[] entries) => new()
    {
        animations = entries.Select(e => new AnimationLibrarySO.AnimEntry { key = e.key, assetRef = new AssetReferenceAnimationClip(e.asset) }).ToList(),
    };

    /// <summary>
    /// The holder stays inactive while the player and the library are assigned, so the component
    /// finds both when activation starts it. The method returns once the system reports itself
    /// started; from then on the tests read clips from its library.
    /// </summary>
    HybridClipPlaybackSystem StartSystem()
    {
        var holder = new SceneObject(_app.Engine, "Playback");
        holder.SetActive(false);
        var system = holder.AddComponent<HybridClipPlaybackSystem>();
        system._clipPlayer = _queue;
        system._library = Library(("Wave", "Wave"), ("Nod", "Nod"), ("Special_Action", "Special_Action"));
        holder.SetActive(true);
        _app.RunUntil(() => system.IsStarted, 60);
        return system;
    }

    /// <summary>
    /// Runs whole frames until the engine clock has moved on by at least the given time. It can
    /// overshoot by up to about one frame (1/64 s, roughly 0.016 s), so checks near a clip's end
    /// leave a wider margin than that.
    /// </summary>
    void RunSeconds(double seconds)
    {
        var until = _app.Engine.Clock.Time + seconds;
        while (_app.Engine.Clock.Time < until) _app.Host.RunFrame();
    }

    [Fact]
    public void The_library_loads_listed_clips_by_key_and_answers_none_for_unknown_or_unloaded_keys()
    {
        // Of these entries, and the one without a reference added below, three keys end up cached:
        // Wave, Nodding and Twice. The repeated key counts once, and entries that cannot be loaded
        // are left out without failing the whole load.
        var library = Library(("Wave", "Wave"), ("Nodding", "Nod"), ("Twice", "Nod"), ("Twice", "Special_Action"),
            ("Missing", "NoSuchClip"), ("Empty", ""));
        library.animations.Add(new AnimationLibrarySO.AnimEntry { key = "NoReference" });
        using var log = DevLog.Capture();
        _app.Await(library.LoadAllAnimations(), 60);

        Assert.True(library.IsReady);
        Assert.Equal("Wave", library.GetClip("Wave")!.Name);
        Assert.Equal("Nod", library.GetClip("Nodding")!.Name);               // the entry's key, not the asset's
        // Either asset is accepted for a repeated key; which entry wins is not fixed here.
        Assert.Contains(library.GetClip("Twice")!.Name, new[] { "Nod", "Special_Action" });
        // "Nod" is only an asset name in this library, and "wave" differs from its key in case;
        // neither may match.
        foreach (var key in new[] { "Nod", "Missing", "Empty", "NoReference", "wave", "" }) Assert.Null(library.GetClip(key));
        Assert.Null(library.GetClip(null));
        Assert.Equal(3, library.CachedCount);
        Assert.True(log.Contains("3 clips cached"));

        var delivery = ResourceDownloader.Delivery(_app.Services);
        // The library holds a reference on each loaded clip. ReleaseAll must give it back, or the
        // delivery would keep the asset loaded.
        Assert.True(delivery.ReferenceCount("Wave") > 0);
        library.ReleaseAll();
        Assert.False(library.IsReady);
        Assert.Null(library.GetClip("Wave"));
        Assert.Equal(0, delivery.ReferenceCount("Wave"));
    }

    [Fact]
    public void Quick_requests_play_one_after_another_a_late_one_is_skipped_and_the_pose_fades_back_in_the_fade_time()
    {
        var system = StartSystem();
        var nod = system._library!.GetClip("Nod")!;
        using var log = DevLog.Capture();
        for (int i = 0; i < 5; i++) system.ReceiveAnimation("Nod", isSpecial: false);

        Assert.Same(nod, _queue.Current);                                     // the first at once
        Assert.Equal(4, system.QueuedCount);
        Assert.True(system.IsQueueProcessing);
        // 1.6 s each: the fourth starts 4.8 s after its request, the fifth would wait 6.4 s (more than 5 s).
        RunSeconds(nod.Length * 4 - 0.1);
        Assert.Same(nod, _queue.Current);
        Assert.Equal(1, system.QueuedCount);                                  // judged when its turn comes
        Assert.False(log.Contains("skipped 'Nod'"));                         // other tests log "skipped" too
        RunSeconds(0.15);
        Assert.Null(_queue.Current);
        Assert.True(log.Contains("skipped 'Nod'"));
        Assert.False(system.IsQueueProcessing);
        Assert.InRange(_queue.Weight, 0.01f, 0.99f);                          // fading back to the state machine
        // The fade had already begun by the weight check, so one full fade time from here is
        // enough to reach exactly 0.
        RunSeconds(system._fadeDuration);
        Assert.Equal(0, _queue.Weight);
    }

    [Fact]
    public void A_special_request_cuts_the_queue_and_plays_at_once_and_its_end_returns_to_the_state_machine()
    {
        var system = StartSystem();
        var special = system._library!.GetClip("Special_Action")!;
        system.ReceiveAnimation("Wave", false);
        system.ReceiveAnimation("Nod", false);
        system.ReceiveAnimation("Nod", false);
        // Half a second in, the first clip is still playing and two more wait, so the special
        // request has both a running clip and a queue to cut.
        RunSeconds(0.5);

        system.ReceiveAnimation("Special_Action", isSpecial: true);
        Assert.Same(special, _queue.Current);
        Assert.Equal(0, system.QueuedCount);
        RunSeconds(special.Length + 0.05);
        Assert.Null(_queue.Current);
        Assert.False(system.IsQueueProcessing);
        RunSeconds(system._fadeDuration + 0.05);
        Assert.Equal(0, _queue.Weight);
    }

    [Fact]
    public void Requests_for_unknown_keys_or_outside_idle_do_nothing()
    {
        var system = StartSystem();
        system.ReceiveAnimation("NoSuchClip", false);
        // A special request with an unknown key must not play anything either.
        system.ReceiveAnimation("NoSuchClip", true);
        Assert.Null(_queue.Current);

        _animator.SetBool("Listening", true);
        // The parameter is only read when the animator updates, so a frame has to run before the
        // state is Listen. Requests made outside Idle are dropped, not kept for later: the queue
        // stays empty.
        _app.Host.RunFrame();
        Assert.Equal("Listen", _animator.GetCurrentStateInfo(0).Name);
        system.ReceiveAnimation("Wave", false);
        system.ReceiveAnimation("Special_Action", true);
        Assert.Null(_queue.Current);
        Assert.Equal(0, system.QueuedCount);
    }

    [Fact]
    public void The_testers_send_their_keys_and_sequence_and_set_the_trigger()
    {
        var system = StartSystem();
        var holder = new SceneObject(_app.Engine, "Tester");
        holder.SetActive(false);
        var keys = holder.AddComponent<AnimationQueueTester>();
        keys.animationSystem = system;
        // The delay counts from sending one step to sending the next, not from the clip's end: the
        // special is sent 0.5 s after Nod starts, although Nod lasts 1.6 s.
        keys.testSequence = [new() { animKey = "Nod", delayAfter = 0.5f, note = "first" }, new() { animKey = "Special_Action", isSpecial = true }];
        holder.SetActive(true);
        _app.Host.RunFrame();

        _app.Host.Key("Space");                                               // five of key 1
        _app.Host.RunFrame();
        Assert.Equal("Wave", _queue.Current?.Name);
        Assert.Equal(4, system.QueuedCount);
        _app.Host.Key("3");                                                   // special: cuts them
        _app.Host.RunFrame();
        Assert.Equal("Special_Action", _queue.Current?.Name);
        Assert.Equal(0, system.QueuedCount);

        RunSeconds(3);                                                        // the special ends: nothing was left to play
        Assert.Null(_queue.Current);
        using var log = DevLog.Capture();
        _app.Host.Key("T");
        _app.Host.RunFrame();
        Assert.Equal("Nod", _queue.Current?.Name);
        RunSeconds(0.6);                                                      // then the special cuts in
        Assert.Equal("Special_Action", _queue.Current?.Name);
        Assert.True(log.Contains("sequence sent"));

        // Queued clips play over the state machine without moving it, so it is still in Idle and
        // the trigger can take it to Talk even after the sequence.
        var tester = _animator.Owner.AddComponent<HybridClipPlaybackTester>();
        tester.TriggerControllerTest();
        _app.Host.RunFrame();
        Assert.Equal("Talk", _animator.GetCurrentStateInfo(0).Name);
        // A fresh capture, so the message found can only have been logged from this point on.
        using var errors = DevLog.Capture();
        tester.PlayClipTest();                                                // no system linked
        Assert.True(errors.Contains("no playback system"));
    }
}
