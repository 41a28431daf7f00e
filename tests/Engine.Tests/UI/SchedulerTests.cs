/*
 * Checks when scheduled items run, using a clock that the tests move by hand. An element's
 * Schedule creates an item, and the document's Tick, given a time in milliseconds, runs the items
 * that are due. Frames steps that clock in 1/64 second frames, and some tests call Tick directly
 * to choose exact times. Together they fix the timing, the order of items due together, and how
 * detaching, stopping or an exception affects an item and its neighbours.
 */
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.UiKit;

namespace Tavu.Engine.Tests.UI;

public class SchedulerTests
{
    /// <summary>
    /// 15.625 ms, which a double holds exactly, so sums of frames can be compared for equality.
    /// </summary>
    const double Frame = 1000.0 / 64; // the test clock's step, in ms

    /// <summary>Runs UI phases of a 1/64 s frame clock from the document's current time.</summary>
    sealed class Frames(UIDocument doc)
    {
        public double Now;
        public void Run(int n) { for (int i = 0; i < n; i++) { Now += Frame; doc.Tick(Now); } }
        /// <summary>
        /// Moves the clock without a tick, so the next Run sees one long frame.
        /// </summary>
        public void Stall(double ms) => Now += ms;
    }

    [Fact]
    public void A_delayed_item_runs_once_after_its_delay()
    {
        var doc = Doc();
        var e = new Element();
        doc.Root.Add(e);
        var f = new Frames(doc);
        var runs = new List<double>();
        e.Schedule.Execute(s => runs.Add(s.NowMs)).StartingIn(100);
        f.Run(6); // 93.75 ms
        Assert.Empty(runs);
        f.Run(1);
        f.Run(20);
        // Six frames end at 93.75 ms, short of 100; the seventh, at 109.375, is the first past the
        // delay. The 20 further frames show that it doesn't repeat.
        Assert.Equal([109.375], runs);
    }

    [Fact]
    public void A_zero_delay_item_runs_in_the_next_ui_phase()
    {
        var doc = Doc();
        var e = new Element();
        doc.Root.Add(e);
        int n = 0;
        e.Schedule.Execute(() => n++);
        Assert.Equal(0, n);
        doc.Tick(0);
        doc.Tick(16);
        Assert.Equal(1, n);
    }

    [Fact]
    public void Repeating_items_run_at_most_once_a_frame_and_do_not_catch_up()
    {
        var doc = Doc();
        var e = new Element();
        doc.Root.Add(e);
        var f = new Frames(doc);
        int n = 0;
        e.Schedule.Execute(() => n++).Every(16);
        f.Run(64); // one second
        // Frames are 15.6 ms apart, so a 16 ms item skips about one frame in forty.
        Assert.InRange(n, 61, 64);
        n = 0;
        f.Stall(500);
        // This frame comes 515.625 ms after the last one, yet gives a single run. The next frame
        // is 15.625 ms later, just short of 16, and the one after, at 31.25 ms, is due.
        f.Run(1);
        Assert.Equal(1, n);
        f.Run(1);
        Assert.Equal(1, n); // due again 16 ms after the late run, not in a burst
        f.Run(1);
        Assert.Equal(2, n);
    }

    [Fact]
    public void Pause_resume_until_and_stop()
    {
        var doc = Doc();
        var e = new Element();
        doc.Root.Add(e);
        var f = new Frames(doc);
        int a = 0, b = 0;
        // A 10 ms interval is shorter than a frame, so the item is due on each one and runs equal
        // frames.
        var item = e.Schedule.Execute(() => a++).Every(10);
        // The condition reads the counter that the item itself raises, so it ends after its third
        // run and counts as cancelled.
        var limited = e.Schedule.Execute(() => b++).Every(10).Until(() => b >= 3);
        f.Run(5);
        Assert.Equal(5, a);
        item.Pause();
        f.Run(5);
        Assert.Equal(5, a);
        item.Resume();
        f.Run(5);
        Assert.Equal(10, a);
        item.Stop();
        f.Run(5);
        Assert.Equal(10, a);
        Assert.Equal(3, b);
        Assert.True(limited.IsCancelled);
        // Stopped and finished items must leave the scheduler, not merely stay idle in it.
        Assert.Equal(0, doc.Scheduler.Count);
    }

    [Fact]
    public void Detaching_cancels_for_good_while_display_none_and_reordering_keep_items_running()
    {
        var doc = Doc();
        var host = new Element("host");
        var e = new Element("spinner");
        host.Add(e);
        doc.Root.Add(host);
        doc.Root.Add(new Element("other"));
        var f = new Frames(doc);
        int n = 0;
        var item = e.Schedule.Execute(() => n++).Every(16);
        f.Run(3);
        e.Style.Display = DisplayStyle.None;
        // Moving the host among its siblings must not count as a detach, or the item would be
        // cancelled here.
        host.BringToFront();
        f.Run(3);
        Assert.True(n >= 5, $"ran {n} times");
        // Removes the parent, not the element that owns the item, so cancelling has to reach down
        // the subtree.
        host.RemoveFromParent();
        int atDetach = n;
        f.Run(5);
        doc.Root.Add(host);
        f.Run(5);
        Assert.Equal(atDetach, n);
        Assert.True(item.IsCancelled);
        // Neither call may revive a cancelled item, even though its element is attached again.
        item.Resume();
        item.ExecuteLater(0);
        f.Run(2);
        Assert.Equal(atDetach, n);
    }

    [Fact]
    public void Items_wait_for_the_attach_and_count_their_delay_from_it()
    {
        var doc = Doc();
        var e = new Element();
        var f = new Frames(doc);
        var runs = new List<double>();
        e.Schedule.Execute(s => runs.Add(s.NowMs)).StartingIn(50);
        f.Run(10);
        doc.Root.Add(e); // attached at 156.25 ms
        f.Run(10);
        // 156.25 + 50 = 206.25; the frame at 203.125 is too early, so it runs at 218.75. Counted
        // from the Schedule call, the delay would already have passed at the attach.
        Assert.Equal([218.75], runs);
    }

    [Fact]
    public void Items_due_together_run_by_due_time_then_creation_and_a_cancelled_one_does_not_run()
    {
        var doc = Doc();
        var e = new Element();
        doc.Root.Add(e);
        var log = new List<string>();
        ScheduledItem? victim = null;
        e.Schedule.Execute(() => log.Add("later-created, earlier due")).StartingIn(0);
        // The lambda captures the variable, which is assigned on the next statement and so is set
        // by the time of the tick. Both items are due at 5, and the canceller was created first,
        // so it stops the victim within the same tick.
        e.Schedule.Execute(() => { log.Add("canceller"); victim!.Stop(); }).StartingIn(5);
        victim = e.Schedule.Execute(() => log.Add("victim")).StartingIn(5);
        e.Schedule.Execute(() => log.Add("first of 10")).StartingIn(10);
        e.Schedule.Execute(() => log.Add("second of 10")).StartingIn(10);
        // One jump to 20 ms makes all the items due at once, so the log shows the scheduler's
        // order and not the clock's.
        doc.Tick(20);
        Assert.Equal(["later-created, earlier due", "canceller", "first of 10", "second of 10"], log);
    }

    [Fact]
    public void An_item_that_throws_is_logged_and_the_others_still_run()
    {
        var doc = Doc();
        var e = new Element("boom");
        doc.Root.Add(e);
        int n = 0;
        using var log = Core.DevLog.Capture();
        // Created before the counting item with the same due time, so it throws first; the count
        // of 1 shows that the tick went on.
        e.Schedule.Execute(() => throw new InvalidOperationException("bad tick"));
        e.Schedule.Execute(() => n++);
        doc.Tick(1);
        Assert.Equal(1, n);
        Assert.Contains(log.Lines, l => l.Text.Contains("bad tick"));
    }
}
