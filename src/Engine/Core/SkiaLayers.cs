// Core: the 2D drawing seam. A module that draws with Skia (the UI above all) registers a frame system that
// also implements ISkiaLayer; the headless host renders every layer, lowest LayerOrder first, into one surface
// of the window size for screenshots. The window host leaves drawing to the modules and captures the screen.
using SkiaSharp;

namespace Tavu.Engine.Core;

public interface ISkiaLayer
{
    /// <summary>Lower layers are drawn first (further back).</summary>
    int LayerOrder { get; }
    void Render(SKCanvas canvas, int width, int height);
}

public static class SkiaLayers
{
    /// <summary>Renders every registered layer into a new bitmap of the given size (opaque black beneath).</summary>
    public static SKBitmap Render(EngineRuntime engine, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        var bitmap = new SKBitmap(info);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Black);
        var layers = engine.SystemsOf<ISkiaLayer>().Select((l, i) => (l, i))
            .OrderBy(p => p.l.LayerOrder).ThenBy(p => p.i).Select(p => p.l);
        foreach (var layer in layers)
        {
            int save = canvas.Save();
            try { layer.Render(canvas, width, height); }
            catch (Exception e) { DevLog.ReportException(e, $"{layer.GetType().Name}.Render"); }
            finally { canvas.RestoreToCount(save); }
        }
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Writes the layers as a PNG at the screen's size. Returns false (logged) when the file cannot be written.</summary>
    public static bool WritePng(EngineRuntime engine, string path)
    {
        try
        {
            using var bitmap = Render(engine, engine.Screen.Width, engine.Screen.Height);
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var f = File.Create(path);
            data.SaveTo(f);
            DevLog.Info($"screenshot written: {path} ({bitmap.Width}x{bitmap.Height})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DevLog.Error($"screenshot not written to {path}: {e.Message}");
            return false;
        }
    }
}
