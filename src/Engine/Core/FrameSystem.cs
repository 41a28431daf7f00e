// Core: how the engine's other modules (UI, World, Media, Motion, Net) take part in each frame without
// Core knowing them. A module registers one system; the loop calls it in each phase, in registration order.
namespace Tavu.Engine.Core;

/// <summary>The phases of one frame, in the order the loop runs them.</summary>
public enum FramePhase
{
    /// <summary>Input is polled (window) or injected (headless) and routed.</summary>
    Input,
    /// <summary>After posted continuations and due delays ran, before component updates.</summary>
    PreUpdate,
    /// <summary>After component updates and routines.</summary>
    Update,
    /// <summary>UI events, layout, then the UI scheduler and transitions.</summary>
    UI,
    /// <summary>After component late updates.</summary>
    LateUpdate,
    /// <summary>Drawing: the 3D world first, then the UI layer over it.</summary>
    Draw,
    /// <summary>After the frame was presented; end-of-frame waits complete after this.</summary>
    EndOfFrame,
}

public interface IFrameSystem
{
    /// <summary>Lower runs first within a phase; equal orders keep registration order.</summary>
    int Order => 0;
    void OnFrame(FramePhase phase, EngineRuntime engine);
    /// <summary>Called once when the engine shuts down.</summary>
    void OnShutdown(EngineRuntime engine) { }
}
