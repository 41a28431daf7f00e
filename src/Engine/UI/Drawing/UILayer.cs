// The UI layer: every active document drawn into one CPU surface (device pixels), repainted only when a
// document, the document set, the size or a drawn texture changed. The window host uploads it as one
// texture and draws it over the 3D world; the headless host renders the same surface for screenshots.
using SkiaSharp;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public sealed class UILayer : IFrameSystem, ISkiaLayer, IDisposable
{
    readonly UISystem _ui;
    SKBitmap? _surface;
    (UIDocument Doc, bool Active, float Order)[] _lastDocs = [];
    RaylibUIPresenter? _presenter;
    bool _surfaceChanged;
    bool _disposed;

    public UILayer(UISystem ui) { _ui = ui; }

    /// <summary>After the world (order 500) in the draw phase.</summary>
    public int Order => 600;
    public int LayerOrder => 100;

    public UIPainter Painter { get; } = new();
    /// <summary>How many times the surface was repainted.</summary>
    public int Repaints { get; private set; }
    /// <summary>The last painted surface (premultiplied RGBA, device pixels); null before the first paint.</summary>
    public SKBitmap? Surface => _surface;

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.Draw || _disposed) return;
        UpdateSurface(engine.Screen.RenderWidth, engine.Screen.RenderHeight, engine.Screen.DpiScale);
        if (engine.Screen.HasWindow && _surface is not null)
        {
            _presenter ??= new RaylibUIPresenter();
            _presenter.Present(_surface, _surfaceChanged, engine.Screen.Width, engine.Screen.Height);
        }
        _surfaceChanged = false;
    }

    /// <summary>True when the next paint would differ from the surface.</summary>
    public bool NeedsRepaint(int width, int height)
    {
        if (_surface is null || _surface.Width != width || _surface.Height != height) return true;
        var docs = _ui.TopmostFirst;
        if (docs.Count != _lastDocs.Length) return true;
        for (int i = 0; i < docs.Count; i++)
        {
            var d = docs[i];
            var (ld, la, lo) = _lastDocs[i];
            if (ld != d || la != d.Active || lo != d.SortingOrder) return true;
            if (d.Active && d.IsPaintDirty) return true;
        }
        return Painter.TexturesChanged();
    }

    /// <summary>Repaints the surface at the given device size when something changed; true when it did.</summary>
    public bool UpdateSurface(int width, int height, float pixelScale)
    {
        if (width <= 0 || height <= 0 || !NeedsRepaint(width, height)) return false;
        if (_surface is null || _surface.Width != width || _surface.Height != height)
        {
            _surface?.Dispose();
            _surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        }
        using (var canvas = new SKCanvas(_surface))
        {
            canvas.Clear(SKColors.Transparent);
            var docs = _ui.TopmostFirst;
            Painter.Target = _surface;
            try { Painter.PaintDocuments(canvas, docs, pixelScale); }
            catch (Exception e) { DevLog.ReportException(e, "UI drawing"); }
            finally { Painter.Target = null; }
            canvas.Flush();
            _lastDocs = docs.Select(d => (d, d.Active, d.SortingOrder)).ToArray();
        }
        Repaints++;
        _surfaceChanged = true;
        return true;
    }

    public void Render(SKCanvas canvas, int width, int height)
    {
        var engine = EngineRuntime.CurrentOrNull;
        int w = engine?.Screen.RenderWidth ?? width, h = engine?.Screen.RenderHeight ?? height;
        UpdateSurface(w, h, w / (float)Math.Max(1, width));
        if (_surface is null) return;
        using var image = SKImage.FromBitmap(_surface);
        canvas.DrawImage(image, new SKRect(0, 0, width, height), new SKSamplingOptions(SKFilterMode.Linear));
    }

    public void OnShutdown(EngineRuntime engine) => Dispose();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _presenter?.Dispose();
        _presenter = null;
        _surface?.Dispose();
        _surface = null;
        (Painter.Labels as IDisposable)?.Dispose();
    }
}
