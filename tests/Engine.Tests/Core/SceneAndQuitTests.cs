/*
 * Checks scene changes, engine events and shutdown on a headless host. Register sets up two
 * scenes: the first holds objects that survive a load, one that does not, and a component that
 * requests the second scene from its own update. A load requested outside a frame happens at once,
 * while one requested during a frame waits for the end of that frame. QuietProbe components write
 * their callbacks to the host's CallLog, which the tests clear after setup so that only the step
 * under test is compared.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class SceneAndQuitTests
{
    sealed class LoadsNext : Component
    {
        public Task<bool>? Load;
        public bool SawSceneStillThere;
        protected override void OnUpdate()
        {
            // Keeps the request to one, since OnUpdate can run again on later frames.
            if (Load is not null) return;
            Load = Engine.LoadScene("Second");
            // The load happens at the end of the frame, after this code has finished.
            SawSceneStillThere = Engine.FindObject("Plain") is not null;
        }
    }

    static void Register(EngineRuntime e)
    {
        e.Scenes.Register("First", engine =>
        {
            var keep = new SceneObject("Keeper");
            keep.KeepAcrossSceneLoads = true;
            // Only the parent is marked to be kept, so the child's survival shows that the mark
            // covers the objects below it.
            new SceneObject("KeeperChild", keep).AddComponent<QuietProbe>();
            keep.AddComponent<QuietProbe>();
            new SceneObject("Plain").AddComponent<QuietProbe>();
            new SceneObject("Loader").AddComponent<LoadsNext>();
        });
        e.Scenes.Register("Second", engine => new SceneObject("Fresh").AddComponent<QuietProbe>());
    }

    [Fact]
    public void Loading_a_scene_keeps_survivors_and_destroys_the_rest_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        var log = CallLog.Of(e);
        Register(e);
        string? loadedEvent = null;
        e.Scenes.Loaded += n => loadedEvent = n;
        Assert.True(e.LoadScene("First").IsCompletedSuccessfully); // outside a frame: at once
        Assert.Equal("First", e.Scenes.ActiveName);
        // Get<Probe> finds the QuietProbe through its base type.
        var keeperChildProbe = e.FindObject("Keeper/KeeperChild")!.Get<Probe>()!;
        // An endless routine on a survivor, used below to show that a load does not stop the
        // routines of kept objects.
        var routine = keeperChildProbe.StartRoutine(Forever());
        log.Lines.Clear();

        host.RunFrames(1);
        var loader = e.FindFirst<LoadsNext>(includeInactive: true);
        Assert.Null(loader); // destroyed by the load at the end of that frame
        Assert.Equal("Second", e.Scenes.ActiveName);
        Assert.Equal("Second", loadedEvent);
        // Start lines are dropped because the first frame also starts the probes created by the
        // first scene. What is left shows the old object torn down before the new one is created,
        // and no line from the keeper or its child.
        Assert.Equal(["Plain.Disable", "Plain.Destroy", "Fresh.Create", "Fresh.Enable"],
            log.Lines.Where(l => !l.EndsWith(".Start")).ToList());
        Assert.NotNull(e.FindObject("Keeper"));
        Assert.True(keeperChildProbe.IsAlive);
        Assert.True(routine.IsRunning);
        // Inactive objects are searched too, so null means gone and not just disabled.
        Assert.Null(e.FindObject("Plain", includeInactive: true));
        Assert.Equal("Second", e.FindObject("Fresh")!.Scene);
    }

    sealed class Listener : Component
    {
        public int Heard;
        protected override void OnCreate()
        {
            // A lambda and a method are both subscribed, and neither is ever removed here, so
            // skipping a destroyed listener is left to the engine.
            Engine.Scenes.Loaded += _ => Heard++;
            Engine.Scenes.Loaded += OnLoaded;
            Engine.PauseChanged += OnPaused;
        }
        void OnLoaded(string name) => Heard++;
        void OnPaused(bool paused) => Heard++;
    }

    [Fact]
    public void Engine_events_skip_destroyed_listeners()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        e.Scenes.Register("Empty", _ => { });
        var keep = new SceneObject("Keep") { KeepAcrossSceneLoads = true }.AddComponent<Listener>();
        var gone = new SceneObject("Gone").AddComponent<Listener>();
        gone.DestroyNow();
        e.LoadScene("Empty");
        // Losing focus raises the pause event that the third handler listens to.
        host.SetFocused(false);
        host.RunFrames(1);
        Assert.Equal(0, gone.Heard);
        // Two from the Loaded handlers and one from PauseChanged.
        Assert.Equal(3, keep.Heard);
    }

    static System.Collections.IEnumerator Forever() { while (true) yield return null; }

    [Fact]
    public void The_load_task_completes_after_the_load_and_an_unknown_name_is_refused()
    {
        using var host = new HeadlessHost();
        using var cap = DevLog.Capture();
        var e = host.Engine;
        Register(e);
        e.LoadScene("First");
        // Fetched before the frame, because the load at its end destroys the component; its fields
        // can still be read through this reference.
        var loader = e.FindFirst<LoadsNext>()!;
        host.RunFrames(1);
        Assert.True(loader.SawSceneStillThere);
        Assert.True(loader.Load!.IsCompletedSuccessfully);
        Assert.True(loader.Load.CompletedResult());

        var missing = e.LoadScene("Nowhere");
        // An unknown name gives a finished task holding false, not an exception, and the active
        // scene stays as it was.
        Assert.False(missing.CompletedResult());
        Assert.True(cap.Contains("scene 'Nowhere' is not registered"));
        Assert.Equal("Second", e.Scenes.ActiveName);
    }

    sealed class SavesOnQuit : Component
    {
        public double Seconds = 0.5;
        public bool Saved;
        /// <summary>
        /// Save() runs up to its delay right here, and the engine is handed the unfinished task to
        /// wait for.
        /// </summary>
        protected override void OnQuit() => Engine.AddQuitWork(Save());
        async Task Save() { await Engine.DelayRealtime(Seconds); Saved = true; }
    }

    [Theory]
    [InlineData(0.5, true)]   // finishes within the wait: the loop ends as soon as it is done
    [InlineData(30, false)]   // never finishes in time: the wait gives up after about 2 s
    public void Quit_runs_the_callbacks_then_waits_a_bounded_time_for_async_quit_work(double seconds, bool saved)
    {
        using var host = new HeadlessHost();
        var log = CallLog.Of(host.Engine);
        var obj = new SceneObject("A");
        obj.AddComponent<QuietProbe>();
        var saver = obj.AddComponent<SavesOnQuit>();
        // Must be set before quitting, since Save reads it when OnQuit runs.
        saver.Seconds = seconds;
        host.RunFrames(1);
        log.Lines.Clear();

        long before = host.Frames;
        host.QuitAndRun();
        Assert.True(host.Finished);
        Assert.Equal(saved, saver.Saved);
        long quitFrames = host.Frames - before;
        // At 64 frames per second 0.5 s is 32 frames and the 2 s limit is 128; two extra frames
        // are allowed for the steps around the wait.
        Assert.InRange(quitFrames, saved ? 32 : 128, saved ? 34 : 130);
        // Teardown is the same whether or not the work finished in time.
        Assert.Equal(["A.Quit", "A.Disable", "A.Destroy"], log.Lines);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void Run_with_a_frame_limit_quits_after_that_many_frames()
    {
        using var host = new HeadlessHost();
        host.Run(new RunLimits(Frames: 10));
        Assert.True(host.Finished);
        // Quitting may take up to two frames beyond the limit.
        Assert.InRange(host.Frames, 10, 12);
        Assert.Equal(host.Frames, host.Stats.Count);
    }
}
