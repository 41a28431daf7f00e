// World input: the primary pointer as the 3D scene sees it (press, position, release this frame, over-UI test)
// and the multi-tap actions, fed from the engine's input queue after the UI had its look at each press.
using System.Numerics;
using Tavu.Engine.Core;

namespace Tavu.Engine.World;

public sealed class WorldInput : IFrameSystem
{
    readonly List<MultiTapAction> _actions = new();
    Func<float, float, bool>? _isOverUi;

    /// <summary>After the UI's input handling.</summary>
    public int Order => 200;

    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public bool IsHeld { get; private set; }
    /// <summary>Window pixels from the top-left.</summary>
    public Vector2 Position { get; private set; }
    /// <summary>Viewport height in pixels, for the bottom-left screen points of 3D queries.</summary>
    public float ViewportHeight { get; set; } = 936;
    /// <summary>Pixels from the bottom-left, as camera rays take them.</summary>
    public Vector2 ScreenPosition => new(Position.X, ViewportHeight - Position.Y);

    public static WorldInput Of(EngineRuntime engine) => engine.GetSystem<WorldInput>() ?? engine.AddSystem(new WorldInput());

    /// <summary>The UI layer's "is this window point over UI" test (window pixels, top-left).</summary>
    public void SetOverUiTest(Func<float, float, bool>? test) => _isOverUi = test;
    public bool IsOverUi(Vector2 windowPoint) => _isOverUi?.Invoke(windowPoint.X, windowPoint.Y) ?? false;
    public bool PressIsOverUi => IsOverUi(Position);

    internal void Add(MultiTapAction a) { if (!_actions.Contains(a)) _actions.Add(a); }
    internal void Remove(MultiTapAction a) => _actions.Remove(a);

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.Input) return;
        Feed(engine.Input.ThisFrame, engine.Clock.UnscaledTime);
    }

    /// <summary>Applies one frame of input events at <paramref name="now"/> (unscaled seconds).</summary>
    public void Feed(IReadOnlyList<InputEvent> events, double now)
    {
        PressedThisFrame = ReleasedThisFrame = false;
        foreach (var a in _actions.ToArray()) a.Recognizer.Expire(now);
        foreach (var e in events)
        {
            if (e is not PointerInput p) continue;
            var pos = new Vector2(p.X, p.Y);
            bool primary = p.PointerId == 0 && p.Button == 0;
            switch (p.Action)
            {
                case PointerAction.Down:
                    if (primary) { PressedThisFrame = true; IsHeld = true; Position = pos; }
                    foreach (var a in _actions.ToArray()) a.Recognizer.Press(now, pos);
                    break;
                case PointerAction.Move:
                    if (primary) Position = pos;
                    break;
                case PointerAction.Up:
                    if (primary) { ReleasedThisFrame = IsHeld; IsHeld = false; Position = pos; }
                    foreach (var a in _actions.ToArray()) a.Recognizer.Release(now, pos);
                    break;
                case PointerAction.Cancel:
                    if (primary) IsHeld = false;
                    foreach (var a in _actions.ToArray()) a.Recognizer.Reset();
                    break;
            }
        }
    }
}

/// <summary>A named button-type action with a multi-tap interaction, bound to the press of any pointer.
/// "Performed" is raised on the frame thread on the release of the final tap.</summary>
public sealed class MultiTapAction : IDisposable
{
    readonly WorldInput _input;
    bool _disposed;

    public string Name { get; }
    public MultiTapRecognizer Recognizer { get; }
    public bool Enabled { get; private set; }
    public event Action<MultiTapAction>? Performed;

    public MultiTapAction(WorldInput input, string name, MultiTapSettings settings)
    {
        _input = input;
        Name = name;
        Recognizer = new MultiTapRecognizer(settings);
        Recognizer.Performed += _ => { if (Enabled) Performed?.Invoke(this); };
    }

    public void Enable() { if (_disposed) return; Enabled = true; _input.Add(this); }

    public void Disable()
    {
        Enabled = false;
        _input.Remove(this);
        Recognizer.Reset();
    }

    /// <summary>Forgets a sequence in progress (pause, mode change).</summary>
    public void Reset() => Recognizer.Reset();

    public void Dispose()
    {
        if (_disposed) return;
        Disable();
        _disposed = true;
        Performed = null;
    }
}
