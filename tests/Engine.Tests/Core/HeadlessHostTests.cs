/*
 * Checks the headless host as a stand-alone driver of the engine: screenshots, injected input,
 * stepping by seconds or by condition, the clock's time zone, and release of the thread on
 * disposal. Small frame systems defined here draw or record, and the tests add them to the engine
 * before running frames.
 */
using SkiaSharp;
using Tavu.Engine.Core;

namespace Tavu.Engine.Tests.EngineCore;

public class HeadlessHostTests
{
    /// <summary>
    /// Paints one rectangle and has no per-frame work; its order and colour show which layer was
    /// drawn on top.
    /// </summary>
    sealed class Layer(int order, SKColor color, SKRect rect) : IFrameSystem, ISkiaLayer
    {
        public int LayerOrder => order;
        public void OnFrame(FramePhase phase, EngineRuntime engine) { }
        public void Render(SKCanvas canvas, int width, int height)
        {
            using var p = new SKPaint { Color = color };
            canvas.DrawRect(rect, p);
        }
    }

    [Fact]
    public void A_screenshot_draws_every_layer_in_layer_order_at_the_screen_size()
    {
        using var host = new HeadlessHost();
        var e = host.Engine;
        // Registered front first: the order of drawing comes from LayerOrder.
        e.AddSystem(new Layer(10, SKColors.Red, new SKRect(0, 0, 50, 50)));
        e.AddSystem(new Layer(0, SKColors.Blue, new SKRect(0, 0, 100, 100)));
        host.RunFrames(1);
        var path = Path.Combine(e.Folders.CacheDir, "shot.png");
        Assert.True(host.Screenshot(path));
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal((432, 936), (bmp.Width, bmp.Height));
        // At (10, 10) both layers overlap and order 10 covers order 0. Only blue reaches (80, 80),
        // and nothing reaches (300, 300), which shows the black background.
        Assert.Equal(SKColors.Red, bmp.GetPixel(10, 10));
        Assert.Equal(SKColors.Blue, bmp.GetPixel(80, 80));
        Assert.Equal(SKColors.Black, bmp.GetPixel(300, 300));
        using var cap = DevLog.Capture();
        // The target's parent is a file, so the image can't be written. The host must report that
        // by returning false and logging, not by throwing.
        Assert.False(host.Screenshot(Path.Combine(path, "under-a-file.png")));
        Assert.True(cap.Contains("screenshot not written"));
    }

    sealed class InputReader : IFrameSystem
    {
        public readonly List<InputEvent> Seen = new();
        public void OnFrame(FramePhase phase, EngineRuntime engine)
        {
            // Copies the events during the Input phase, as the list holds one frame's input only.
            if (phase == FramePhase.Input) Seen.AddRange(engine.Input.ThisFrame);
        }
    }

    [Fact]
    public void Injected_input_arrives_in_the_next_input_phase_in_order()
    {
        using var host = new HeadlessHost();
        var reader = host.Engine.AddSystem(new InputReader());
        host.Tap(200, 640);
        host.Type("hi");
        host.Key("Enter");
        Assert.Empty(reader.Seen);
        host.RunFrames(1);
        // A tap makes two events, the text one and a key two, five in all and in the order of the
        // calls.
        Assert.Collection(reader.Seen,
            e => Assert.Equal((PointerAction.Down, 200f, 640f), (((PointerInput)e).Action, ((PointerInput)e).X, ((PointerInput)e).Y)),
            e => Assert.Equal(PointerAction.Up, ((PointerInput)e).Action),
            e => Assert.Equal("hi", ((TextInput)e).Text),
            e => Assert.True(((KeyInput)e).Down),
            e => Assert.False(((KeyInput)e).Down));
        host.RunFrames(1);
        // Still five after another frame: each event is delivered once.
        Assert.Equal(5, reader.Seen.Count);
    }

    [Fact]
    public void Run_seconds_and_run_until_step_the_test_clock_exactly()
    {
        using var host = new HeadlessHost();
        host.RunSeconds(1.5);
        // 1.5 s at 64 frames a second is 96 frames. RunUntil then adds 4 to reach 100, and the
        // failing wait uses up its 5, which gives 105.
        Assert.Equal(96, host.Engine.Clock.FrameCount);
        Assert.Equal(1.5, host.Engine.Clock.RealtimeSinceStartup);
        Assert.True(host.RunUntil(() => host.Engine.Clock.FrameCount == 100));
        Assert.False(host.RunUntil(() => false, maxFrames: 5));
        Assert.Equal(105, host.Engine.Clock.FrameCount);
    }

    [Fact]
    public void Time_zone_and_wall_clock_facts_come_from_the_clock()
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("Test/Plus2", TimeSpan.FromHours(2), "Plus Two", "Plus Two Standard");
        using var host = new HeadlessHost();
        var clock = host.TestClock!;
        clock.LocalZone = zone;
        host.RunFrames(64);
        Assert.Equal("Test/Plus2", clock.TimeZoneId());
        Assert.Equal("Plus Two Standard", clock.TimeZoneName());
        Assert.Equal(TimeSpan.FromHours(2), clock.TimeZoneBaseOffset());
        Assert.Equal(clock.StartUtc.AddSeconds(1).ToUnixTimeMilliseconds(), clock.UnixMilliseconds());
        // The test clock starts in the hour from 12:00 UTC, so two hours ahead it reads 14.
        Assert.Equal(14, clock.LocalNow().Hour);
        Assert.Equal(zone, host.Engine.TimeProvider.LocalTimeZone);
    }

    [Fact]
    public void Disposing_the_host_frees_the_thread_for_another_engine()
    {
        var before = SynchronizationContext.Current;
        EngineRuntime first;
        // Keeps only the reference; the host is disposed at the end of this statement, and that
        // must clear the current engine and put back the earlier synchronization context.
        using (var host = new HeadlessHost()) first = host.Engine;
        Assert.Null(EngineRuntime.CurrentOrNull);
        Assert.Same(before, SynchronizationContext.Current);
        using var second = new HeadlessHost();
        Assert.NotSame(first, EngineRuntime.Current);
    }
}
