// Core: raw input as the hosts deliver it, in window pixels. The window host fills the queue from the
// mouse and keyboard (left button = primary touch); the headless host from injected calls. Modules read
// it in the Input phase (the UI first, then the 3D touch input).
namespace Tavu.Engine.Core;

public enum PointerAction { Down, Move, Up, Cancel, Wheel }

public abstract record InputEvent(double Time);

/// <summary>A pointer event. X and Y are window pixels from the top-left. Button 0 is the primary touch;
/// a move with no button held (mouse hover) carries Button -1.</summary>
public sealed record PointerInput(double Time, PointerAction Action, float X, float Y, int PointerId = 0, int Button = 0,
    float WheelDelta = 0) : InputEvent(Time);

public sealed record KeyInput(double Time, string Key, bool Down, bool Shift = false, bool Control = false, bool Alt = false)
    : InputEvent(Time);

/// <summary>Typed text (already composed characters).</summary>
public sealed record TextInput(double Time, string Text) : InputEvent(Time);

public sealed class InputQueue
{
    readonly List<InputEvent> _pending = new();
    readonly object _gate = new();
    InputEvent[] _frame = [];

    /// <summary>Events of the current frame, in arrival order.</summary>
    public IReadOnlyList<InputEvent> ThisFrame => _frame;

    public void Enqueue(InputEvent e) { lock (_gate) _pending.Add(e); }

    /// <summary>Called by the loop at the start of the Input phase.</summary>
    public void BeginFrame()
    {
        lock (_gate) { _frame = _pending.ToArray(); _pending.Clear(); }
    }
}

public sealed partial class EngineRuntime
{
    public InputQueue Input { get; } = new();
}
