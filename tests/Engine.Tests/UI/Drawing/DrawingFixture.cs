using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.UI.Drawing;

/// <summary>A headless host of a small window with one pixel-unit document, and pixel reads of what it draws.</summary>
internal sealed class DrawingFixture : IDisposable
{
    public DrawingFixture(int w = 100, int h = 100)
    {
        Host = new HeadlessHost(new EngineSettings { WindowWidth = w, WindowHeight = h });
        Ui = UISystem.Of(Host.Engine);
        Doc = Ui.CreateDocument("draw", 0, UiKit.Pixels(w, h));
        W = w; H = h;
    }

    public HeadlessHost Host { get; }
    public UISystem Ui { get; }
    public UIDocument Doc { get; }
    public int W { get; }
    public int H { get; }
    public UILayer Layer => Ui.Layer!;

    public T Add<T>(T e) where T : Element { Doc.Root.Add(e); return e; }

    /// <summary>Runs a frame and renders the screen as the headless screenshot does (black beneath).</summary>
    public SKBitmap Frame()
    {
        Host.RunFrames(1);
        return SkiaLayers.Render(Host.Engine, W, H);
    }

    public static Texture Solid(int w, int h, Rgba32 c)
    {
        var px = new Rgba32[w * h];
        Array.Fill(px, c);
        return Texture.FromPixels(w, h, px);
    }

    /// <summary>Columns: the left quarter red, the middle half green, the right quarter blue.</summary>
    public static Texture Bands(int w, int h)
    {
        var px = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            px[y * w + x] = x < w / 4 ? new Rgba32(255, 0, 0) : x >= w * 3 / 4 ? new Rgba32(0, 0, 255) : new Rgba32(0, 255, 0);
        return Texture.FromPixels(w, h, px);
    }

    public static void Near(SKColor expected, SKColor actual, int tolerance = 12, string? where = null)
    {
        bool ok = Math.Abs(expected.Red - actual.Red) <= tolerance && Math.Abs(expected.Green - actual.Green) <= tolerance
            && Math.Abs(expected.Blue - actual.Blue) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected} but found {actual}");
    }

    public void Dispose() => Host.Dispose();
}
