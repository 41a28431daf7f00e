/*
 * Checks the life of scene objects and components: when each callback runs, in what order, and
 * what the queries find. The Lifecycle tests share one method that plays a named scenario and
 * compares the call log, in which "|" marks a point in time. Other tests cover update order, a
 * failing update, access from another thread, and searches through the tree. The probe components
 * write lines such as "A.Enable" to the engine's CallLog, so a scenario clears the log once its
 * set-up is done.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class LifecycleTests
{
    /// <summary>
    /// The base call comes first so that "A.Create" is logged before the object goes away.
    /// </summary>
    sealed class SelfDestroying : Probe
    {
        protected override void OnCreate() { base.OnCreate(); Owner.DestroyNow(); }
    }

    // Each case: steps run against a fresh host, then the callbacks logged since the marked point.
    public static TheoryData<string, string[]> Cases => new()
    {
        { "added to an active object", ["A.Create", "A.Enable", "|", "A.Start"] },
        { "added to an inactive object waits for activation", ["|", "|", "A.Create", "A.Enable", "|", "A.Start"] },
        { "deactivating a parent disables the child; reactivating enables without a second start",
            ["|", "C.Disable", "|", "C.Enable", "|"] },
        { "destroy waits for the end of the frame and runs disable then destroy", ["|", "A.Disable", "A.Destroy"] },
        { "destroy now runs at once", ["A.Disable", "A.Destroy"] },
        { "switching a component off and on", ["A.Disable", "|", "A.Enable", "|"] },
        { "a component never activated is destroyed without callbacks", ["|"] },
        { "an object destroying itself in its creation callback", ["A.Create", "A.Destroy"] },
        { "destroying one component leaves the others", ["A.Disable", "A.Destroy", "|"] },
        { "pause and resume reach every live component", ["|", "A.Pause", "B.Pause", "|", "A.Resume", "B.Resume"] },
    };

    /// <summary>
    /// The scenario text is the link between Cases and the switch. A text with no matching case
    /// runs no steps, so change both together.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Lifecycle_rules(string scenario, string[] expected)
    {
        using var host = new HeadlessHost();
        var log = CallLog.Of(host.Engine);
        // One frame runs before the scenario, so that it begins on an engine already in motion.
        host.RunFrames(1);
        var mark = () => log.Add("|");
        // The bar goes in before the frame runs. Callbacks left of it came at once from the calls
        // above, those right of it from the frame itself.
        var frame = () => { log.Add("|"); host.RunFrames(1); };

        switch (scenario)
        {
            // Create and Enable run inside AddComponent, while Start waits for the next frame.
            case "added to an active object":
            {
                var a = new SceneObject("A");
                a.AddComponent<QuietProbe>();
                frame();
                break;
            }
            // An inactive object holds the component without any callback, even over a whole
            // frame, though Get already finds it. SetActive then brings Create and Enable at once
            // and Start in the frame after.
            case "added to an inactive object waits for activation":
            {
                var a = new SceneObject("A");
                a.SetActive(false);
                var p = a.AddComponent<QuietProbe>();
                Assert.Same(p, a.Get<Probe>());
                frame();
                mark();
                a.SetActive(true);
                frame();
                break;
            }
            // The child changes through its parent only: ActiveInHierarchy turns false while its
            // own ActiveSelf stays true, so reactivating the parent is enough to bring it back.
            // The log has no second C.Start.
            case "deactivating a parent disables the child; reactivating enables without a second start":
            {
                var parent = new SceneObject("P");
                var child = new SceneObject("C", parent);
                child.AddComponent<QuietProbe>();
                host.RunFrames(1);
                log.Lines.Clear();
                mark();
                parent.SetActive(false);
                Assert.False(child.ActiveInHierarchy);
                Assert.True(child.ActiveSelf);
                frame();
                parent.SetActive(true);
                frame();
                break;
            }
            // Destroy only marks the object, so it is alive until the frame ends. After that the
            // object and its component are both dead, and a search that includes inactive objects
            // no longer finds it.
            case "destroy waits for the end of the frame and runs disable then destroy":
            {
                var a = new SceneObject("A");
                var p = a.AddComponent<QuietProbe>();
                host.RunFrames(1);
                log.Lines.Clear();
                a.Destroy();
                Assert.True(a.IsAlive);
                frame();
                Assert.False(a.IsAlive);
                Assert.False(p.IsAlive);
                Assert.False(SceneObject.Alive(a));
                Assert.Null(host.Engine.FindObject("A", includeInactive: true));
                break;
            }
            // No frame is run here, so the two callbacks can come only from DestroyNow itself.
            case "destroy now runs at once":
            {
                var a = new SceneObject("A");
                a.AddComponent<QuietProbe>();
                log.Lines.Clear();
                a.DestroyNow();
                Assert.False(a.IsAlive);
                a.SetActive(false); // harmless on a destroyed object
                // Adding to a destroyed object returns a component that is already dead. It logs
                // nothing, or the comparison at the end would fail.
                Assert.False(a.AddComponent<QuietProbe>().IsAlive);
                break;
            }
            // Both assignments call back at once, before the frame that follows, and switching on
            // again brings no second Start.
            case "switching a component off and on":
            {
                var a = new SceneObject("A");
                var p = a.AddComponent<QuietProbe>();
                host.RunFrames(1);
                log.Lines.Clear();
                p.Enabled = false;
                frame();
                p.Enabled = true;
                frame();
                break;
            }
            // No Create was ever logged, so no Disable or Destroy may follow; only the bar is
            // left.
            case "a component never activated is destroyed without callbacks":
            {
                var a = new SceneObject("A");
                a.SetActive(false);
                a.AddComponent<QuietProbe>();
                a.Destroy();
                frame();
                break;
            }
            // The object dies before its component is enabled, so there is no Enable and hence no
            // Disable, only Create and Destroy. AddComponent still returns the component, now
            // dead, and the frame after it must add nothing.
            case "an object destroying itself in its creation callback":
            {
                var a = new SceneObject("A");
                var p = a.AddComponent<SelfDestroying>();
                Assert.False(p.IsAlive);
                host.RunFrames(1);
                break;
            }
            case "destroying one component leaves the others":
            {
                var a = new SceneObject("A");
                var p = a.AddComponent<QuietProbe>();
                var other = a.AddComponent<Probe>();
                // Keeps this probe's updates out of the log, where they would break the
                // comparison.
                other.LogUpdates = false;
                host.RunFrames(1);
                log.Lines.Clear();
                p.DestroyNow();
                // While p lives, Get would find it first, as a QuietProbe is also a Probe. With p
                // gone it has to move on to the other one.
                Assert.Same(other, a.Get<Probe>());
                frame();
                break;
            }
            // SetFocused logs nothing by itself: the pause and the resume arrive in the frame
            // after it, in creation order.
            case "pause and resume reach every live component":
            {
                new SceneObject("A").AddComponent<QuietProbe>();
                new SceneObject("B").AddComponent<QuietProbe>();
                host.RunFrames(1);
                log.Lines.Clear();
                host.SetFocused(false);
                frame();
                host.SetFocused(true);
                frame();
                break;
            }
        }
        Assert.Equal(expected, log.Lines);
    }

    /// <summary>
    /// B is made first, so a result sorted by name would fail. Start comes right before the same
    /// component's first update, not in a pass of its own: B has started and updated before A
    /// starts. Late updates wait until all updates are done.
    /// </summary>
    [Fact]
    public void Updates_run_in_creation_order_and_start_comes_before_the_first_update()
    {
        using var host = new HeadlessHost();
        var log = CallLog.Of(host.Engine);
        var b = new SceneObject("B");
        var a = new SceneObject("A");
        b.AddComponent<Probe>();
        a.AddComponent<Probe>();
        log.Lines.Clear();
        host.RunFrames(2);
        Assert.Equal(["B.Start", "B.Update", "A.Start", "A.Update", "B.LateUpdate", "A.LateUpdate",
            "B.Update", "A.Update", "B.LateUpdate", "A.LateUpdate"], log.Lines);
    }

    sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("update-failed-here");
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected override void OnUpdate() => Updates++;
    }

    /// <summary>
    /// The counters stand on both sides of the failing component in update order. The last one
    /// shows that the pass goes on after the exception, and the count of 3 shows that it does so in
    /// each frame.
    /// </summary>
    [Fact]
    public void An_exception_in_one_update_is_logged_with_the_component_and_the_others_go_on()
    {
        using var host = new HeadlessHost();
        using var cap = DevLog.Capture();
        var first = new SceneObject("First").AddComponent<Counter>();
        new SceneObject("Broken").AddComponent<Thrower>();
        var last = new SceneObject("Last").AddComponent<Counter>();
        host.RunFrames(3);
        Assert.Equal(3, first.Updates);
        Assert.Equal(3, last.Updates);
        // The entry has to name the component type, its object and the callback, so that the
        // culprit can be found from the log alone.
        Assert.Contains(cap.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("Thrower on 'Broken'.OnUpdate")
            && l.Text.Contains("update-failed-here"));
    }

    /// <summary>
    /// OtherThread.Run passes the exception on to the caller, where Assert.Throws catches it.
    /// </summary>
    [Fact]
    public void Objects_are_touched_on_the_frame_thread_only()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("A");
        var e = host.Engine;
        Assert.Throws<InvalidOperationException>(() => OtherThread.Run(() => new SceneObject(e, "B")));
        Assert.Throws<InvalidOperationException>(() => OtherThread.Run(() => o.SetActive(false)));
        Assert.Throws<InvalidOperationException>(() => OtherThread.Run(() => o.AddComponent<Counter>()));
        // The refused calls must leave no trace: the object is still active and has no component.
        Assert.True(o.ActiveSelf);
        Assert.Empty(o.Components);
    }

    /// <summary>
    /// Lets the queries ask for an interface rather than a component type.
    /// </summary>
    interface IVoice { }
    sealed class DesktopVoice : Component, IVoice { }

    /// <summary>
    /// Builds Root with Panel and Hidden, and Button under Panel. By default the searches skip what
    /// is inactive, so the counter on Hidden is found only with includeInactive.
    /// </summary>
    [Fact]
    public void Queries_on_objects_and_across_the_scene()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var button = new SceneObject("Button", panel);
        var hidden = new SceneObject("Hidden", root);
        hidden.SetActive(false);
        var voice = (DesktopVoice)button.AddComponent(typeof(DesktopVoice));
        var counter = hidden.AddComponent<Counter>();

        Assert.Equal("Root/Panel/Button", button.Path);
        Assert.Same(voice, root.GetInChildren<IVoice>());
        Assert.Same(voice, button.GetFirstImplementing<IVoice>());
        Assert.Null(root.GetInChildren<Counter>());
        Assert.Same(counter, root.GetInChildren<Counter>(includeInactive: true));
        Assert.Same(voice, button.GetInParents<DesktopVoice>());
        Assert.Same(button, root.FindDescendant("Button"));
        // FindChild looks at direct children only and Button is a grandchild, whereas
        // FindDescendant goes all the way down.
        Assert.Null(root.FindChild("Button"));
        Assert.Same(button, host.Engine.FindObject("Root/Panel/Button"));
        Assert.Null(host.Engine.FindObject("Hidden"));
        Assert.Same(hidden, host.Engine.FindObject("Hidden", includeInactive: true));
        Assert.Same(voice, host.Engine.FindFirst<IVoice>());
        Assert.Empty(host.Engine.FindAll<Counter>());
        Assert.Single(host.Engine.FindAll<Counter>(includeInactive: true));
        Assert.Throws<ArgumentException>(() => root.AddComponent(typeof(string)));
        // Button lies below Root, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(button));

        // Destroying Panel takes its whole subtree along, Button and its voice included. Hidden
        // hangs on Root directly and remains as its one child.
        panel.DestroyNow();
        Assert.False(Component.Alive(voice));
        Assert.Null(host.Engine.FindFirst<IVoice>(includeInactive: true));
        Assert.Single(root.Children);
    }
}
