// UI: one full-screen Skia picture drawn the same way in both hosts: into a CPU surface presented through the
// raylib presenter in the window, and by the headless host for screenshots. For pictures that change only with
// the screen size (placeholders, splash frames), so the app never draws through raylib itself.
using SkiaSharp;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public abstract class SkiaPictureLayer : IFrameSystem, ISkiaLayer, IDisposable
{
    SKBitmap? _surface;
    RaylibUIPresenter? _presenter;

    public virtual int Order => 0;
    public abstract int LayerOrder { get; }
    public abstract void Render(SKCanvas canvas, int width, int height);

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.Draw || !engine.Screen.HasWindow) return;
        int w = engine.Screen.RenderWidth, h = engine.Screen.RenderHeight;
        bool changed = false;
        if (_surface is null || _surface.Width != w || _surface.Height != h)
        {
            _surface?.Dispose();
            _surface = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(_surface);
            Render(canvas, w, h);
            canvas.Flush();
            changed = true;
        }
        _presenter ??= new RaylibUIPresenter();
        _presenter.Present(_surface, changed ? (0, h) : null, engine.Screen.Width, engine.Screen.Height);
    }

    public void OnShutdown(EngineRuntime engine) => Dispose();

    public void Dispose()
    {
        _presenter?.Dispose();
        _presenter = null;
        _surface?.Dispose();
        _surface = null;
        GC.SuppressFinalize(this);
    }
}
