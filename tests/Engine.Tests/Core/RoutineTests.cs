/*
 * Checks when routines resume, and how they end, by stepping a headless host frame by frame. Make
 * supplies a host and a component that has already been through one frame, and FramesUntilResumed
 * counts frames for a single wait. The remaining tests have routine bodies append to a list and
 * compare that list after a known number of frames. StartRoutine runs the body up to its first
 * yield before it returns, so the counts here begin after that first step.
 */
using System.Collections;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class RoutineTests
{
    sealed class Host : Component { }

    static (HeadlessHost host, Host comp) Make()
    {
        var host = new HeadlessHost();
        var comp = new SceneObject("R").AddComponent<Host>();
        // Puts the component through a first frame, so that frame is not part of any count made
        // later.
        host.RunFrames(1);
        return (host, comp);
    }

    /// <summary>Frames run after the routine started until the code after the wait ran.</summary>
    static int FramesUntilResumed(HeadlessHost host, Host comp, Func<object?> wait, double timeScale = 1)
    {
        host.Engine.Clock.TimeScale = timeScale;
        bool resumed = false;
        // The wait is built inside the body, after the time scale is set and at the moment the
        // routine yields it.
        IEnumerator Body() { yield return wait(); resumed = true; }
        comp.StartRoutine(Body());
        int frames = 0;
        // The limit makes a wait that never ends return 1000 and fail the comparison instead of
        // hanging the test run.
        while (!resumed && frames < 1000) { host.RunFrames(1); frames++; }
        return frames;
    }

    /// <summary>
    /// Columns are the case label, the time scale and the expected frames. The numbers fit 64
    /// frames per second: 0.25 s is 16 frames, at half speed 0.25 scaled seconds take 0.5 real
    /// seconds or 32 frames, and a real-time wait ignores the scale and stays at 16.
    /// </summary>
    public static TheoryData<string, double, int> Waits => new()
    {
        { "next frame", 1, 1 },
        { "three frames", 1, 3 },
        { "quarter second", 1, 16 },
        { "quarter second at half speed", 0.5, 32 },
        { "quarter real second at half speed", 0.5, 16 },
        { "end of frame", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_on_the_expected_frame(string wait, double timeScale, int frames)
    {
        var (host, comp) = Make();
        using var _ = host;
        Func<object?> w = wait switch
        {
            "next frame" => () => Wait.NextFrame,
            "three frames" => () => Wait.Frames(3),
            "quarter second" or "quarter second at half speed" => () => Wait.Seconds(0.25),
            "quarter real second at half speed" => () => Wait.RealSeconds(0.25),
            "end of frame" => () => Wait.EndOfFrame,
            _ => throw new ArgumentException(wait),
        };
        Assert.Equal(frames, FramesUntilResumed(host, comp, w, timeScale));
    }

    [Fact]
    public void Condition_routine_and_task_waits()
    {
        var (host, comp) = Make();
        using var _ = host;
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var steps = new List<string>();
        IEnumerator Inner() { yield return Wait.Frames(2); steps.Add("inner done"); }
        IEnumerator Body()
        {
            yield return Wait.Until(() => flag);
            steps.Add("until");
            yield return Wait.While(() => flag);
            steps.Add("while");
            // Waits on a separately started routine, whereas the later yield of Inner() hands over
            // the bare enumerator. Both must finish Inner before Body goes on.
            yield return comp.StartRoutine(Inner());
            steps.Add("after routine");
            yield return Inner(); // nested: runs inline
            steps.Add("after nested");
            yield return tcs.Task;
            steps.Add("after task");
        }
        var r = comp.StartRoutine(Body());
        host.RunFrames(5);
        Assert.Empty(steps);
        // Each flag change is followed by exactly one frame, so a condition must be noticed on the
        // very next frame. The Until step then moves straight on to the While wait, which holds as
        // the flag is still true.
        flag = true;
        host.RunFrames(1);
        Assert.Equal(["until"], steps);
        flag = false;
        host.RunFrames(1);
        Assert.Equal(["until", "while"], steps);
        // Ten frames are more than the two 2-frame waits need, so the routine is now held only by
        // the unfinished task.
        host.RunFrames(10);
        Assert.Equal(["until", "while", "inner done", "after routine", "inner done", "after nested"], steps);
        Assert.True(r.IsRunning);
        tcs.SetResult();
        host.RunFrames(1);
        Assert.Equal("after task", steps[^1]);
        Assert.False(r.IsRunning);
        Assert.True(r.Completed);
    }

    public static TheoryData<string> StopRules => new()
    {
        "stop the routine", "stop all routines", "disable the host", "destroy the host", "deactivate the object",
        "destroy a parent object",
    };

    [Theory]
    [MemberData(nameof(StopRules))]
    public void A_stopped_routine_runs_its_finally_blocks_and_never_resumes(string how)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("P");
        var obj = new SceneObject("R", parent);
        var comp = obj.AddComponent<Host>();
        var log = new List<string>();
        int ticks = 0;
        IEnumerator Inner()
        {
            try { while (true) { ticks++; yield return null; } }
            finally { log.Add("inner finally"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { log.Add("outer finally"); }
        }
        var r = comp.StartRoutine(Outer(), onStopped: () => log.Add("stopped"));
        host.RunFrames(3);
        // One tick came from StartRoutine itself, which ran through Outer into Inner up to its
        // first yield, and three came from the frames.
        Assert.Equal(4, ticks);

        switch (how)
        {
            case "stop the routine": r.Stop(); break;
            case "stop all routines": comp.StopAllRoutines(); break;
            case "disable the host": comp.Enabled = false; break;
            case "destroy the host": comp.DestroyNow(); break;
            case "deactivate the object": obj.SetActive(false); break;
            case "destroy a parent object": parent.DestroyNow(); break;
        }
        // No frame has run since the stop, so the state change, the finally blocks and the
        // callback must all happen within the stopping call. The innermost block runs first and
        // onStopped last.
        Assert.False(r.IsRunning);
        Assert.Equal(["inner finally", "outer finally", "stopped"], log);

        // Re-enabling does not restart it.
        comp.Enabled = true;
        if (obj.IsAlive) obj.SetActive(true);
        host.RunFrames(3);
        // Still 4 after three more frames: a stopped routine stays stopped even when its host
        // becomes active again.
        Assert.Equal(4, ticks);
    }

    [Fact]
    public void A_routine_that_stops_itself_or_throws_cleans_up()
    {
        var (host, comp) = Make();
        using var _ = host;
        using var cap = DevLog.Capture();
        var log = new List<string>();
        Routine? self = null;
        IEnumerator StopsItself()
        {
            // The first yield is needed because self is assigned only once StartRoutine has
            // returned. Stop is called from inside the running body, which therefore continues to
            // its next yield and is ended there, before the "not reached" line.
            try { yield return null; self!.Stop(); yield return null; log.Add("not reached"); }
            finally { log.Add("self finally"); }
        }
        IEnumerator Throws()
        {
            try { yield return null; throw new InvalidOperationException("routine-broke"); }
            finally { log.Add("throw finally"); }
        }
        self = comp.StartRoutine(StopsItself());
        var t = comp.StartRoutine(Throws());
        host.RunFrames(3);
        Assert.False(self.IsRunning);
        Assert.False(t.IsRunning);
        // The order also shows that both routines are stepped in the order they were started.
        Assert.Equal(["self finally", "throw finally"], log);
        Assert.True(cap.Contains("routine-broke"));
        // The logged error names the component type and its object, so a failure can be traced to
        // its host.
        Assert.True(cap.Contains("Host on 'R' routine"));
    }

    [Fact]
    public void Starting_on_an_inactive_host_gives_a_routine_that_never_runs()
    {
        var (host, comp) = Make();
        using var _ = host;
        comp.Enabled = false;
        bool ran = false;
        // Calling Body() only creates the enumerator; ran would change at the first step, which an
        // inactive host must not take.
        IEnumerator Body() { ran = true; yield break; }
        var r = comp.StartRoutine(Body());
        Assert.False(r.IsRunning);
        Assert.False(ran);
    }
}
