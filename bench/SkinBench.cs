/*
 * Times the deforming of one posed character, first alone and then with drawing through raylib.
 * BenchCharacter builds the scene and moves two bones, and both benchmark classes use it so that
 * they measure the same figure. Each timed method poses the figure one step further before
 * deforming it, so successive calls work on different bone rotations. Building and disposing stay
 * in the setup and cleanup methods, outside the measured time.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Tavu.Engine.Core;
using Tavu.Engine.World;
using Camera = Tavu.Engine.World.Camera;
using Transform = Tavu.Engine.World.Transform;

namespace Tavu.Bench;

/// <summary>A character of about 30 000 vertices on 80 bones, as the hang-out call shows one.</summary>
static class BenchCharacter
{
    /// <summary>Builds into <paramref name="host"/>'s engine, which stays bound to the benchmark thread.</summary>
    public static (WorldScene Scene, Figure Figure) Build(HeadlessHost host)
    {
        var scene = WorldSystem.Of(host.Engine).Scene;
        scene.ViewportSize = new(432, 936);
        var fig = FigureBuilder.Build("Character", scene, rings: 60, segments: 30, extraBones: 49);
        var cam = Transform.Create(host.Engine, "Main Camera");
        cam.LocalPosition = new(0, 1.05f, 3.1f);
        cam.LookAt(new Vector3(0, 0.95f, 0));
        Camera.AddTo(cam).IsMain = true;
        LightingPresets.Create(scene).Apply(LightingTier.Middle);
        return (scene, fig);
    }

    public static void Pose(Figure fig, int frame)
    {
        // The sine keeps a within -20 to 20 and repeats after about 63 frames, so the arm angle
        // runs from 20 to 60 and the head angle from -6 to 6.
        float a = MathF.Sin(frame * 0.1f) * 20;
        fig.Bone("CC_Base_L_Upperarm").LocalRotation = WorldMath.Euler(0, 0, 40 + a);
        fig.Bone("CC_Base_Head").LocalRotation = WorldMath.Euler(a * 0.3f, 0, 0);
    }
}

[MemoryDiagnoser]
public class SkinBench
{
    HeadlessHost _host = null!;
    Figure _fig = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        (_, _fig) = BenchCharacter.Build(_host);
        // Stops the run when the built figure no longer has the size that the benchmark
        // descriptions state.
        if (_fig.Body.SharedMesh!.VertexCount < 29_000 || _fig.Body.BoneCount != 80)
            throw new InvalidOperationException($"bench character has {_fig.Body.SharedMesh.VertexCount} vertices, {_fig.Body.BoneCount} bones");
    }

    [Benchmark(Description = "Skin 30k vertices, 80 bones")]
    public void Skin()
    {
        BenchCharacter.Pose(_fig, _frame++);
        _fig.Body.Deform();
    }

    [Benchmark(Description = "Morph and skin 30k vertices, 80 bones")]
    public void MorphAndSkin()
    {
        BenchCharacter.Pose(_fig, _frame++);
        // The line above has already raised _frame, so the first call sets weight 1; later calls
        // run up to 99 and wrap to 0.
        _fig.Body.SetBlendShapeWeight(0, _frame % 100);
        _fig.Body.Deform();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}

/// <summary>Skinning, re-upload and drawing one frame through raylib (needs an X display: run under xvfb-run).</summary>
public class SkinDrawBench
{
    HeadlessHost _host = null!;
    WorldScene _scene = null!;
    Figure _fig = null!;
    RaylibWorldRenderer _renderer = null!;
    readonly RenderFrame _frame = new();
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        (_scene, _fig) = BenchCharacter.Build(_host);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(432, 936, "bench");
        // Comes after InitWindow, because raylib can create GPU resources only once the window's
        // graphics context exists.
        _renderer = new RaylibWorldRenderer();
    }

    [Benchmark(Description = "Skin and draw a 30k-vertex, 80-bone character")]
    public void SkinAndDraw()
    {
        BenchCharacter.Pose(_fig, _n++);
        _scene.UpdateSkinning();
        _scene.BuildFrame(_frame);
        Raylib.BeginDrawing();
        _renderer.Draw(_frame);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Goes before CloseWindow, which destroys the graphics context that the renderer's
        // resources belong to.
        _renderer.Dispose();
        Raylib.CloseWindow();
        _host.Dispose();
    }
}
