// World: the module's frame system. After the late updates (animation and IK done) it skins the shown meshes;
// in the draw phase, and only when the window host gave it a raylib renderer, it draws the world before the UI
// layer. The headless host never gives one, so it makes no raylib call while keeping every pose exact.
using Tavu.Engine.Core;

namespace Tavu.Engine.World;

public sealed class WorldSystem : IFrameSystem, IDisposable
{
    readonly RenderFrame _frame = new();
    RaylibWorldRenderer? _renderer;

    public WorldSystem(EngineRuntime engine) { Scene = new WorldScene(engine); }

    public WorldScene Scene { get; }
    /// <summary>Runs after other systems in a phase (skinning after animation) and before the UI in Draw.</summary>
    public int Order => 500;
    public RenderFrame LastFrame => _frame;
    public bool HasRenderer => _renderer is not null;

    /// <summary>The world system of an engine, created on first use.</summary>
    public static WorldSystem Of(EngineRuntime engine) => engine.GetSystem<WorldSystem>() ?? engine.AddSystem(new WorldSystem(engine));

    /// <summary>Called by the window host on its GL thread once the window exists.</summary>
    public void UseRenderer(RaylibWorldRenderer renderer) { _renderer?.Dispose(); _renderer = renderer; }

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        switch (phase)
        {
            case FramePhase.LateUpdate:
                Scene.UpdateSkinning();
                break;
            case FramePhase.Draw:
                if (_renderer is not null && Scene.BuildFrame(_frame)) _renderer.Draw(_frame);
                break;
        }
    }

    public void OnShutdown(EngineRuntime engine) => Dispose();

    public void Dispose() { _renderer?.Dispose(); _renderer = null; }
}
