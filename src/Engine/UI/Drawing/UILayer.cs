// The UI layer: every active document drawn into one CPU surface (device pixels), repainted only when a
// document, the document set, the size or a drawn texture changed, and then only in the box that changed
// when that is safe (see DirtyRegion). The window host uploads it as one texture, only the rows repainted,
// and draws it over the 3D world; the headless host renders the same surface for screenshots. The surface,
// its canvas and the document list are kept, so a frame with a changing label allocates nothing here.
using SkiaSharp;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public sealed class UILayer : IFrameSystem, ISkiaLayer, IDisposable
{
    readonly UISystem _ui;
    SKBitmap? _surface;
    SKCanvas? _canvas;
    SKBitmap? _strip;
    SKCanvas? _stripCanvas;
    (UIDocument Doc, bool Active, float Order)[] _lastDocs = [];
    readonly DirtyRegion _region = new();
    float _lastScale = float.NaN;
    // Rows of the surface repainted since the texture was last updated (top inclusive, bottom exclusive).
    int _rowsTop = int.MaxValue, _rowsBottom;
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
    /// <summary>How many of those repainted the whole surface.</summary>
    public int FullRepaints { get; private set; }
    /// <summary>The device-pixel box the last repaint covered.</summary>
    public SKRectI LastRepaintBox { get; private set; }
    /// <summary>The last painted surface (premultiplied RGBA, device pixels); null before the first paint.</summary>
    public SKBitmap? Surface => _surface;

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase != FramePhase.Draw || _disposed) return;
        UpdateSurface(engine.Screen.RenderWidth, engine.Screen.RenderHeight, engine.Screen.DpiScale);
        if (engine.Screen.HasWindow && _surface is not null)
        {
            _presenter ??= new RaylibUIPresenter();
            _presenter.Present(_surface, _surfaceChanged ? (_rowsTop, _rowsBottom) : null, engine.Screen.Width, engine.Screen.Height);
            _rowsTop = int.MaxValue; _rowsBottom = 0;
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

    /// <summary>Repaints the surface at the given device size when something changed, the changed box only when
    /// nothing else can differ; true when it painted.</summary>
    public bool UpdateSurface(int width, int height, float pixelScale)
    {
        if (width <= 0 || height <= 0 || !NeedsRepaint(width, height)) return false;
        bool full = false;
        if (_surface is null || _surface.Width != width || _surface.Height != height)
        {
            _canvas?.Dispose();
            _surface?.Dispose();
            _surface = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            _canvas = new SKCanvas(_surface);
            full = true;
        }
        var docs = _ui.TopmostFirst;
        full |= pixelScale != _lastScale || !SameDocuments(docs) || Painter.TexturesChanged();
        // The walk records every element's box, so it runs before full repaints too.
        var box = _region.Collect(docs, pixelScale, width, height);
        if (box is null) full = true;
        var area = full ? new SKRectI(0, 0, width, height) : box!.Value;
        if (area.IsEmpty)
        {
            // Only hidden elements changed: nothing to draw.
            foreach (var d in docs) d.IsPaintDirty = false;
            return false;
        }
        if (full) PaintWhole(docs, pixelScale);
        else
        {
            // Whole rows: they lie contiguous in the surface and in the texture.
            area = new SKRectI(0, area.Top, width, area.Bottom);
            PaintRows(docs, pixelScale, area.Top, area.Bottom);
        }
        Remember(docs);
        _lastScale = pixelScale;
        Repaints++;
        if (full) FullRepaints++;
        LastRepaintBox = area;
        _rowsTop = Math.Min(_rowsTop, area.Top);
        _rowsBottom = Math.Max(_rowsBottom, area.Bottom);
        _surfaceChanged = true;
        return true;
    }

    void PaintWhole(IReadOnlyList<UIDocument> docs, float pixelScale)
    {
        var canvas = _canvas!;
        canvas.Clear(SKColors.Transparent);
        Paint(canvas, _surface!, docs, pixelScale, partial: false);
        canvas.Flush();
    }

    // Rows above and below the repainted ones drawn as well and thrown away: Skia's antialiasing of a curve
    // differs on the first rows next to where drawing is cut off, so the kept rows must lie clear of that.
    const int StripMargin = 8;

    /// <summary>Paints the rows [top, bottom) into a strip of the surface's width (kept between frames while
    /// its height stays) and copies them into the surface.</summary>
    unsafe void PaintRows(IReadOnlyList<UIDocument> docs, float pixelScale, int top, int bottom)
    {
        var surface = _surface!;
        int from = Math.Max(0, top - StripMargin), to = Math.Min(surface.Height, bottom + StripMargin);
        int rows = to - from;
        if (_strip is null || _strip.Width != surface.Width || _strip.Height != rows)
        {
            _stripCanvas?.Dispose();
            _strip?.Dispose();
            _strip = new SKBitmap(new SKImageInfo(surface.Width, rows, SKColorType.Rgba8888, SKAlphaType.Premul));
            _stripCanvas = new SKCanvas(_strip);
        }
        var canvas = _stripCanvas!;
        canvas.Clear(SKColors.Transparent);
        int save = canvas.Save();
        try
        {
            canvas.Translate(0, -from);
            Paint(canvas, _strip, docs, pixelScale, partial: true);
        }
        finally { canvas.RestoreToCount(save); }
        canvas.Flush();
        int rowBytes = surface.RowBytes;
        var src = new ReadOnlySpan<byte>((byte*)_strip.GetPixels() + (long)(top - from) * _strip.RowBytes, (bottom - top) * rowBytes);
        src.CopyTo(new Span<byte>((byte*)surface.GetPixels() + (long)top * rowBytes, (bottom - top) * rowBytes));
        surface.NotifyPixelsChanged();
    }

    void Paint(SKCanvas canvas, SKBitmap target, IReadOnlyList<UIDocument> docs, float pixelScale, bool partial)
    {
        Painter.Target = target;
        try { Painter.PaintDocuments(canvas, docs, pixelScale, partial); }
        catch (Exception e) { DevLog.ReportException(e, "UI drawing"); }
        finally { Painter.Target = null; }
    }

    bool SameDocuments(IReadOnlyList<UIDocument> docs)
    {
        if (docs.Count != _lastDocs.Length) return false;
        for (int i = 0; i < docs.Count; i++)
        {
            var (d, a, o) = _lastDocs[i];
            if (d != docs[i] || a != d.Active || o != d.SortingOrder) return false;
        }
        return true;
    }

    void Remember(IReadOnlyList<UIDocument> docs)
    {
        if (_lastDocs.Length != docs.Count) _lastDocs = new (UIDocument, bool, float)[docs.Count];
        for (int i = 0; i < docs.Count; i++) _lastDocs[i] = (docs[i], docs[i].Active, docs[i].SortingOrder);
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
        _canvas?.Dispose();
        _canvas = null;
        _stripCanvas?.Dispose();
        _stripCanvas = null;
        _strip?.Dispose();
        _strip = null;
        _surface?.Dispose();
        _surface = null;
        (Painter.Labels as IDisposable)?.Dispose();
    }
}
