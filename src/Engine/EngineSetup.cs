// Installs the engine's modules on a host's engine: resource loaders, audio, microphone, video, the 3D world
// and the UI layer with text and the clipboard. The window host gets the GPU side (textures, world renderer,
// audio device, ffmpeg video, raylib's clipboard); the headless host the silent and fake stand-ins, so the same
// app code runs on both.
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using Tavu.Engine.World;

namespace Tavu.Engine;

public static class EngineSetup
{
    /// <summary>Installs every module on the host's engine. Call once, on the frame thread, after the host opened.</summary>
    public static void Install(Host host) => Install(host.Engine, window: host is WindowHost);

    /// <summary>Installs every module; <paramref name="window"/> says whether a raylib window is open.</summary>
    public static void Install(EngineRuntime engine, bool window)
    {
        var settings = engine.Settings;
        var resources = engine.Resources;
        if (!resources.HasLoader<Texture>()) TextureResources.Register(resources);
        if (!resources.HasLoader<AudioClip>()) AudioResources.Register(resources);
        UIResources.Register(resources);

        if (engine.GetSystem<AudioMixer>() is null) AudioMixer.Install(engine, AudioSettings.From(settings), useDevice: window);
        if (engine.GetSystem<Microphone>() is null) Microphone.Install(engine, AudioSettings.From(settings, settings.MicFile));
        if (engine.GetSystem<VideoSystem>() is null)
            VideoSystem.Install(engine, window ? new FfmpegFrameSource(string.IsNullOrWhiteSpace(settings.FfmpegPath) ? null : settings.FfmpegPath) : new FakeVideoFrameSource());

        var world = WorldSystem.Of(engine);
        var worldInput = WorldInput.Of(engine);
        if (window)
        {
            var gpu = engine.GetSystem<RaylibTextures>() ?? engine.AddSystem(new RaylibTextures());
            world.UseRenderer(new RaylibWorldRenderer(gpu));
        }
        void Viewport()
        {
            var s = engine.Screen;
            world.Scene.ViewportSize = new Vector2(s.RenderWidth, s.RenderHeight);
            worldInput.ViewportHeight = s.Height;
        }
        Viewport();
        engine.Screen.Resized += Viewport;

        var ui = UISystem.Of(engine);
        TextSystem.Of(engine);
        if (engine.GetSystem<ClipboardService>() is null)
            engine.AddSystem(new ClipboardService(window ? new RaylibClipboard() : new InMemoryClipboard()));
        // The world asks in window pixels (top-left); the UI answers for bottom-left screen points.
        worldInput.SetOverUiTest((x, y) => ui.IsScreenPointOverUI(new Vector2(x, engine.Screen.Height - y)));
    }
}
