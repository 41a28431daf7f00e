using Tavu.Engine.Core;
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.UiKit;

namespace Tavu.Engine.Tests.UI;

/// <summary>The UI as a frame system on the headless host: input in the Input phase, layout and scheduler
/// in the UI phase, both on the engine clock.</summary>
public class UISystemFrameTests
{
    [Fact]
    public void Taps_scale_from_window_pixels_and_reach_buttons_on_the_host()
    {
        using var host = new HeadlessHost();
        host.Resize(864, 1872); // twice the reference size
        var ui = UISystem.Of(host.Engine);
        Assert.Same(ui, UISystem.Of(host.Engine));
        var doc = ui.CreateDocument("main");
        var button = new Button { Name = "send" }.E(s => { s.MarginLeft = 100; s.MarginTop = 100; s.Width = 50; s.Height = 50; });
        doc.Root.Add(button);
        int clicks = 0;
        button.Clicked += () => clicks++;
        host.RunFrames(1);
        Assert.Equal(new Rect(0, 0, 432, 936), doc.Root.LayoutRect);

        host.Tap(2 * 120, 2 * 120);
        host.RunFrames(1);
        Assert.Equal(1, clicks);
        Assert.True(ui.IsScreenPointOverUI(new(240, 1872 - 240)));
        Assert.False(ui.IsScreenPointOverUI(new(10, 10)));
    }

    [Fact]
    public void Scheduler_follows_the_engine_clock_and_layout_runs_before_it_in_the_same_frame()
    {
        using var host = new HeadlessHost();
        var ui = UISystem.Of(host.Engine);
        var doc = ui.CreateDocument();
        var e = Box("e", 10, 10);
        doc.Root.Add(e);
        var seen = new List<(long frame, float width)>();
        e.Schedule.Execute(() => seen.Add((host.Engine.Clock.FrameCount, e.ResolvedStyle.Width))).StartingIn(100);
        host.RunFrames(6); // 93.75 ms
        Assert.Empty(seen);
        e.Style.Width = 30; // written before the frame's UI phase: laid out before the item runs
        host.RunFrames(1);
        Assert.Equal([(7L, 30f)], seen);
    }
}
