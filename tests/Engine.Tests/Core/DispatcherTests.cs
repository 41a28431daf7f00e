/*
 * Checks that FrameDispatcher runs posted work in turns, that log lines hide secrets, and that
 * TestClock steps without drift.
 */
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class DispatcherTests
{
    [Fact]
    public void Work_posted_during_a_pump_runs_on_the_next_turn()
    {
        var d = new FrameDispatcher();
        var order = new List<string>();
        // "c" is posted while the pump runs, so it has to wait for the next one. Otherwise work
        // that posts itself again could keep a pump from ending.
        d.Post(() => { order.Add("a"); d.Post(() => order.Add("c")); });
        d.Post(() => order.Add("b"));
        // Pump returns how many items it ran: a and b here, then c.
        Assert.Equal(2, d.Pump());
        Assert.Equal(["a", "b"], order);
        Assert.Equal(1, d.Pump());
        Assert.Equal(["a", "b", "c"], order);
    }

    [Fact]
    public void A_throwing_item_is_logged_and_the_rest_still_run()
    {
        var d = new FrameDispatcher();
        using var cap = DevLog.Capture();
        bool ran = false;
        d.Post(() => throw new InvalidOperationException("boom-dispatch"));
        d.Post(() => ran = true);
        d.Pump();
        Assert.True(ran);
        Assert.True(cap.Contains("boom-dispatch"));
    }

    [Theory]
    [InlineData("Authorization: Bearer abc.def.ghi", "abc.def")]
    [InlineData("GET https://x/call?room=1&ct=secretvalue&y=2", "secretvalue")]
    [InlineData("{\"refreshToken\":\"r-123456\"}", "r-123456")]
    [InlineData("token eyJhbGciOiJSUzI1NiJ9.eyJzdWIiOiIxIn0.c2ln", "eyJzdWIiOiIxIn0")]
    public void Secrets_are_masked_in_log_lines(string text, string secret)
    {
        using var cap = DevLog.Capture();
        DevLog.ConsoleEnabled = false;
        DevLog.Info(text);
        Assert.DoesNotContain(cap.Texts, t => t.Contains(secret));
    }

    [Fact]
    public void Test_clock_advances_by_an_exact_step()
    {
        var c = new TestClock();
        // 3840 steps of 1/64 s make 60 s. A 64th is exact in binary, so the sum has no rounding
        // error and can be compared without a tolerance.
        for (int i = 0; i < 3840; i++) c.BeginFrame();
        Assert.Equal(60.0, c.Time);
        Assert.Equal(3840, c.FrameCount);
    }
}
