using System.Numerics;

namespace Tavu.Engine.UI;

public enum TrickleDown : byte { NoTrickleDown, TrickleDown }

public enum PropagationPhase : byte { None, TrickleDown, AtTarget, BubbleUp }

public delegate void EventCallback<in TEvent>(TEvent evt) where TEvent : EventBase;

/// <summary>Base of every UI event. Events that trickle go root to target first; events that bubble go
/// back from the target to the root; the others reach their target only.</summary>
public abstract class EventBase
{
    public Element? Target { get; internal set; }
    public Element? CurrentTarget { get; internal set; }
    public PropagationPhase Phase { get; internal set; }
    public bool IsPropagationStopped { get; private set; }
    public bool IsImmediatePropagationStopped { get; private set; }
    public bool IsDefaultPrevented { get; private set; }

    public virtual bool Bubbles => true;
    public virtual bool TricklesDown => true;

    public void StopPropagation() => IsPropagationStopped = true;
    public void StopImmediatePropagation() { IsPropagationStopped = true; IsImmediatePropagationStopped = true; }
    public void PreventDefault() => IsDefaultPrevented = true;

    public override string ToString() => $"{GetType().Name} target={Target}";
}

[Flags]
public enum EventModifiers : byte { None = 0, Shift = 1, Control = 2, Alt = 4 }

/// <summary>Pointer events carry panel positions; <see cref="LocalPosition"/> is in the current target's space.</summary>
public abstract class PointerEventBase : EventBase
{
    public Vector2 Position { get; internal set; }
    public Vector2 DeltaPosition { get; internal set; }
    public int PointerId { get; internal set; }
    /// <summary>The button that changed (0 = primary); -1 for moves.</summary>
    public int Button { get; internal set; }
    /// <summary>Bit i set while button i is held.</summary>
    public int PressedButtons { get; internal set; }
    public string PointerType { get; internal set; } = PointerTypes.Mouse;
    public int ClickCount { get; internal set; }
    public EventModifiers Modifiers { get; internal set; }
    public double Timestamp { get; internal set; }

    public Vector2 LocalPosition => CurrentTarget?.WorldToLocal(Position) ?? Position;

    internal void Init(Vector2 pos, Vector2 delta, int id, int button, int pressed, string type, EventModifiers mods, double time)
    {
        Position = pos; DeltaPosition = delta; PointerId = id; Button = button; PressedButtons = pressed;
        PointerType = type; Modifiers = mods; Timestamp = time;
    }
}

public static class PointerTypes
{
    public const string Mouse = "mouse";
    public const string Touch = "touch";
}

public sealed class PointerDownEvent : PointerEventBase { }
public sealed class PointerMoveEvent : PointerEventBase { }
public sealed class PointerUpEvent : PointerEventBase { }
public sealed class PointerCancelEvent : PointerEventBase { }

/// <summary>Sent to each element the pointer enters, outermost first; it does not propagate.</summary>
public sealed class PointerEnterEvent : PointerEventBase
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

/// <summary>Sent to each element the pointer leaves, innermost first; it does not propagate.</summary>
public sealed class PointerLeaveEvent : PointerEventBase
{
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

/// <summary>A press and release on the same element (their nearest common ancestor) with no drag between.</summary>
public sealed class ClickEvent : PointerEventBase { }

public sealed class WheelEvent : PointerEventBase
{
    /// <summary>Scroll amount: y positive scrolls down (towards later content).</summary>
    public Vector2 Delta { get; internal set; }
}

/// <summary>The element lost the pointer capture (released, taken by another element, or detached).</summary>
public sealed class PointerCaptureOutEvent : EventBase
{
    public int PointerId { get; internal set; }
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

public sealed class FocusInEvent : EventBase
{
    /// <summary>The element losing focus, if any.</summary>
    public Element? RelatedTarget { get; internal set; }
}

public sealed class FocusOutEvent : EventBase
{
    /// <summary>The element gaining focus, if any.</summary>
    public Element? RelatedTarget { get; internal set; }
}

public sealed class KeyDownEvent : EventBase
{
    public string Key { get; internal set; } = "";
    public EventModifiers Modifiers { get; internal set; }
    public bool ShiftKey => (Modifiers & EventModifiers.Shift) != 0;
    public bool CtrlKey => (Modifiers & EventModifiers.Control) != 0;
    public bool AltKey => (Modifiers & EventModifiers.Alt) != 0;
}

public sealed class KeyUpEvent : EventBase
{
    public string Key { get; internal set; } = "";
    public EventModifiers Modifiers { get; internal set; }
}

/// <summary>Composed characters typed while the target has focus.</summary>
public sealed class TextInputEvent : EventBase
{
    public string Text { get; internal set; } = "";
}

/// <summary>A value changed (toggle, text field, scroller).</summary>
public sealed class ChangeEvent<T> : EventBase
{
    public T PreviousValue { get; internal set; } = default!;
    public T NewValue { get; internal set; } = default!;
    public override bool TricklesDown => false;

    public static ChangeEvent<T> Make(T previous, T next) => new() { PreviousValue = previous, NewValue = next };
}

/// <summary>After layout, when the element's layout rectangle really changed.</summary>
public sealed class GeometryChangedEvent : EventBase
{
    public Rect OldRect { get; internal set; }
    public Rect NewRect { get; internal set; }
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
}

public sealed class AttachToPanelEvent : EventBase
{
    public UIDocument? OriginPanel { get; internal set; }
    public UIDocument? DestinationPanel { get; internal set; }
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
    internal static AttachToPanelEvent Make(UIDocument? from, UIDocument? to) => new() { OriginPanel = from, DestinationPanel = to };
}

public sealed class DetachFromPanelEvent : EventBase
{
    public UIDocument? OriginPanel { get; internal set; }
    public UIDocument? DestinationPanel { get; internal set; }
    public override bool Bubbles => false;
    public override bool TricklesDown => false;
    internal static DetachFromPanelEvent Make(UIDocument? from, UIDocument? to) => new() { OriginPanel = from, DestinationPanel = to };
}
