/*
 * Tests tweens and sequences against the engine clock of a headless host. Each test starts tweens
 * through the motion system's Tweens, runs frames or seconds, and then compares the written
 * variables and the callbacks received. Tweens read and write plain local variables through a
 * getter and a setter, so the values can be checked directly. The times used are whole numbers of
 * 1/64 s frames, which lets the tests look exactly at turns and ends.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Motion;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.Motion;

public class TweenTests
{
    // The test clock moves 1/64 s a frame; tweens advance in the update phase of each frame.
    public static TheoryData<Ease, float, float> Curves => new()
    {
        { Ease.Linear, 0.25f, 25 }, { Ease.Linear, 0.5f, 50 },
        { Ease.InQuad, 0.5f, 25 }, { Ease.OutQuad, 0.5f, 75 },
        { Ease.InOutSine, 0.25f, 14.6447f }, { Ease.InOutSine, 0.5f, 50 },
        { Ease.Linear, 1f, 100 }, { Ease.OutQuad, 2f, 100 },
    };

    /// <summary>
    /// The tween runs from 0 to 100 in one second. At half time InQuad gives 0.5 x 0.5 = 0.25, so
    /// 25, and OutQuad gives 1 - 0.25, so 75; InOutSine at 0.25 s gives (1 - cos 45°) / 2, so
    /// 14.6447. The two-second case shows that the value stays at its end.
    /// </summary>
    [Theory, MemberData(nameof(Curves))]
    public void Float_tween_follows_its_curve_on_the_engine_clock(Ease ease, float seconds, float expected)
    {
        using var host = new HeadlessHost();
        float v = 0;
        bool done = false;
        var tw = MotionSystem.Of(host.Engine).Tweens.To(() => v, x => v = x, 100, 1);
        tw.SetEase(ease).OnComplete(() => done = true);
        host.RunSeconds(seconds);
        Assert.Equal(expected, v, 2);
        // Reaching the full second counts as finished: in that same frame the callback has run and
        // the tween is no longer active.
        Assert.Equal(seconds >= 1, done);
        Assert.Equal(seconds < 1, tw.IsActive);
    }

    [Fact]
    public void Delay_loops_kill_and_link()
    {
        using var host = new HeadlessHost();
        var tweens = MotionSystem.Of(host.Engine).Tweens;
        float a = 0, b = 0;
        var delayed = tweens.To(() => a, x => a = x, 1, 0.5f).SetEase(Ease.Linear).SetDelay(0.25f);
        var yoyo = tweens.To(() => b, x => b = x, 1, 0.5f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        host.RunSeconds(0.25);
        // The delay has just used up this time, so the value has not moved, while the other tween
        // is already half way.
        Assert.Equal(0, a);
        host.RunSeconds(0.25);
        Assert.Equal(0.5f, a, 3);
        Assert.Equal(1, b, 3);                                           // at the turn of the yoyo
        host.RunSeconds(0.5);
        // The delayed tween ended at 0.25 + 0.5 = 0.75 s. The yoyo's second loop ran back and
        // ended at 1 s, so it rests at its start value.
        Assert.Equal(1, a, 3);
        Assert.Equal(0, b, 3);
        Assert.False(yoyo.IsActive);

        var obj = Transform.Create("mover");
        var events = new List<string>();
        var move = tweens.Move(obj, new Vector3(1, 0, 0), 1).OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        host.RunSeconds(0.5);
        // The tween notices the lost object when it is next updated, hence the one frame before
        // the checks.
        obj.Object.DestroyNow();
        host.RunFrames(1);
        Assert.False(move.IsActive);
        Assert.Equal(["kill"], events);                                  // linked object gone: killed, not completed

        float c = 0;
        var k = tweens.To(() => c, x => c = x, 1, 1).SetEase(Ease.Linear).OnComplete(() => events.Add("c-complete"));
        host.RunSeconds(0.5);
        k.Kill();
        host.RunSeconds(1);
        // A plain kill leaves the value where it was, half way, and calls no completion.
        Assert.Equal(0.5f, c, 2);
        Assert.DoesNotContain("c-complete", events);
        var k2 = tweens.To(() => c, x => c = x, 3, 1).OnComplete(() => events.Add("k2-complete"));
        // Killing with complete jumps to the end value and runs the completion callback at once,
        // without a frame in between.
        k2.Kill(complete: true);
        Assert.Equal(3, c);
        Assert.Contains("k2-complete", events);
        Assert.Equal(0, delayed.IsActive ? 1 : 0);
    }

    [Fact]
    public void Sequence_places_appends_joins_inserts_and_callbacks_in_order()
    {
        using var host = new HeadlessHost();
        var tweens = MotionSystem.Of(host.Engine).Tweens;
        var log = new List<string>();
        float x = 0, y = 0, z = 0;
        // Timeline: x runs 0 to 0.5, y joins it at 0 and ends at 0.25, the interval lasts from 0.5
        // to 0.75, and z is placed at 0.25 to 0.5 by its absolute time. Insert does not lengthen
        // the sequence here, so the total is 0.75.
        var seq = tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(tweens.To(() => x, v => x = v, 1, 0.5f).SetEase(Ease.Linear).OnComplete(() => log.Add("x")))
            .Join(tweens.To(() => y, v => y = v, 1, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add("y")))
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("after interval"))
            .Insert(0.25f, tweens.To(() => z, v => z = v, 1, 0.25f).SetEase(Ease.Linear).OnComplete(() => log.Add("z")));
        seq.OnComplete(() => log.Add("done"));
        Assert.Equal(0.75f, seq.Duration, 4);
        host.RunSeconds(0.25);
        Assert.Equal(0.5f, x, 3);
        Assert.Equal(1, y, 3);
        Assert.Equal(0, z, 3);
        host.RunSeconds(0.25);
        Assert.Equal(1, z, 3);
        host.RunSeconds(0.5);
        // x and z both end at 0.5 s, and x is expected first.
        Assert.Equal(["start", "y", "x", "z", "after interval", "done"], log);
        // Neither the sequence nor the tweens placed inside it may remain once it has finished.
        Assert.Equal(0, tweens.Count);
    }

    [Fact]
    public void Endless_sequence_replays_its_callbacks_each_pass_until_killed_without_completing()
    {
        using var host = new HeadlessHost();
        var tweens = MotionSystem.Of(host.Engine).Tweens;
        int beats = 0;
        bool completed = false;
        var seq = tweens.Sequence().AppendCallback(() => beats++).AppendInterval(0.25f);
        // A loop count of -1 repeats without end, so completion is never reached and Kill has to
        // stop it.
        seq.SetLoops(-1).OnComplete(() => completed = true);
        host.RunSeconds(1);
        Assert.Equal(5, beats);                                          // passes begin at 0, 0.25, 0.5, 0.75 and 1 s
        seq.Kill();
        host.RunSeconds(1);
        Assert.Equal(5, beats);
        Assert.False(completed);
    }
}
