/*
 * Checks pointer state and the multi-tap action by feeding pointer events through the engine one
 * frame at a time. Rig owns a test clock, an engine and its WorldInput; FrameAt advances the
 * clock, queues the events and runs the input phase. Tests read the state or count Performed calls
 * between frames, so timing depends only on how many frames are run.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class WorldInputTests
{
    sealed class Rig
    {
        public readonly TestClock Clock = new();
        public readonly EngineRuntime Engine;
        public readonly WorldInput Input;
        public Rig() { Engine = new EngineRuntime(Clock); Input = WorldInput.Of(Engine); }

        public void Frame(params PointerAction[] actions) => FrameAt(200, 500, actions);

        public void FrameAt(float x, float y, params PointerAction[] actions)
        {
            // The clock moves first so that the events carry this frame's time. They must be
            // queued before Engine.Input begins its frame, and the input systems run last so that
            // they see them.
            Clock.BeginFrame();
            foreach (var a in actions) Engine.Input.Enqueue(new PointerInput(Clock.UnscaledTime, a, x, y));
            Engine.Input.BeginFrame();
            Engine.RunSystems(FramePhase.Input);
        }
    }

    /// <summary>
    /// Window y counts from the top and ScreenPosition from the bottom: with a height of 936, y 36
    /// becomes 900. The pressed and released flags last one frame, while IsHeld lasts until the
    /// release.
    /// </summary>
    [Fact]
    public void Primary_pointer_press_release_and_bottom_left_position()
    {
        var r = new Rig();
        r.Input.ViewportHeight = 936;
        r.FrameAt(100, 36, PointerAction.Down);
        Assert.True(r.Input.PressedThisFrame && r.Input.IsHeld);
        Assert.Equal(new Vector2(100, 900), r.Input.ScreenPosition);
        r.Frame();
        Assert.False(r.Input.PressedThisFrame);
        Assert.True(r.Input.IsHeld);
        r.Frame(PointerAction.Up);
        Assert.True(r.Input.ReleasedThisFrame);
        Assert.False(r.Input.IsHeld);
        r.Frame();
        Assert.False(r.Input.ReleasedThisFrame);
    }

    [Fact]
    public void Over_ui_test_comes_from_the_ui_layer_in_window_coordinates()
    {
        var r = new Rig();
        r.Input.SetOverUiTest((x, y) => y < 100);
        r.FrameAt(10, 50, PointerAction.Down);
        Assert.True(r.Input.PressIsOverUi);
        // Release and new press arrive in one frame, and the answer must belong to the new press
        // at y 500.
        r.FrameAt(10, 500, PointerAction.Up, PointerAction.Down);
        Assert.False(r.Input.PressIsOverUi);
    }

    [Fact]
    public void Action_performs_on_the_final_release_only_while_enabled()
    {
        var r = new Rig();   // 1/64 s a frame
        using var action = new MultiTapAction(r.Input, "MultiTap", new MultiTapSettings { TapCount = 2, MaxTapSpacing = 0.35f });
        int performed = 0;
        action.Performed += _ => performed++;
        action.Enable();
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        r.Frame(); r.Frame(PointerAction.Down);
        Assert.Equal(0, performed);
        r.Frame(PointerAction.Up);
        Assert.Equal(1, performed);

        // Waiting past the window between taps starts over.
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        // Thirty frames of 1/64 s are about 0.47 s, beyond the 0.35 s limit, so the next tap
        // counts as a first one.
        for (int i = 0; i < 30; i++) r.Frame();
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        Assert.Equal(1, performed);

        // One tap is still pending here, so an enabled action would perform on the next release.
        action.Disable();
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        Assert.Equal(1, performed);
        // The using declaration disposes the action again at the end, so a second Dispose must be
        // accepted.
        action.Dispose();
        action.Enable();                          // a disposed action stays off
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up); r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        Assert.Equal(1, performed);
    }

    [Fact]
    public void Cancel_or_reset_drops_the_sequence()
    {
        var r = new Rig();
        var action = new MultiTapAction(r.Input, "MultiTap", new MultiTapSettings());
        int performed = 0;
        action.Performed += _ => performed++;
        action.Enable();
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        r.Frame(PointerAction.Cancel);
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        Assert.Equal(0, performed);
        // The tap after the cancel is still pending. If Reset kept it, the following tap would
        // complete the pair too early.
        action.Reset();
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        Assert.Equal(0, performed);
        r.Frame(PointerAction.Down); r.Frame(PointerAction.Up);
        Assert.Equal(1, performed);
    }
}
