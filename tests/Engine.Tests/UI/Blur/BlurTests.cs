/*
 * Checks BlurElement by drawing real frames and reading pixels back. Host builds a headless engine
 * with its UI and text systems, the tests place rectangles and a panel at fixed positions, and
 * Frame runs one frame and renders the layers into a bitmap. The expected colours follow from the
 * geometry, mostly black up to x = 100 and white from there on. Between them the tests cover the
 * blur itself, tint and overlay colours, repainting after changes, and the fill used when the
 * backdrop cannot be read.
 */
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.UI.Blur;

public class BlurTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. TextSystem.Of is called for its
    /// effect on the engine alone, as its result is not used.
    /// </summary>
    static (HeadlessHost Host, UISystem Ui) Host(int w = 200, int h = 200)
    {
        var host = new HeadlessHost(new EngineSettings { WindowWidth = w, WindowHeight = h });
        var ui = UISystem.Of(host.Engine);
        TextSystem.Of(host.Engine);
        return (host, ui);
    }

    /// <summary>
    /// Advances the engine by one frame before rendering, so style changes made since the last call
    /// are in the picture. The caller disposes the bitmap.
    /// </summary>
    static SKBitmap Frame(HeadlessHost host) { host.RunFrames(1); return SkiaLayers.Render(host.Engine, host.Engine.Screen.Width, host.Engine.Screen.Height); }

    static Element Rect(float x, float y, float w, float h, Color c)
    {
        var e = new Element();
        e.Style.Position = Position.Absolute;
        e.Style.Left = x; e.Style.Top = y; e.Style.Width = w; e.Style.Height = h;
        e.Style.BackgroundColor = c;
        return e;
    }

    /// <summary>
    /// The overlay colour is cleared so that pixel checks see the blur alone; tests that need a
    /// tint or an overlay set it afterwards.
    /// </summary>
    static BlurElement Panel(float x, float y, float w, float h, float strength = 30)
    {
        var b = new BlurElement { Strength = strength, BlurBackgroundColor = Color.Clear };
        b.Style.Position = Position.Absolute;
        b.Style.Left = x; b.Style.Top = y; b.Style.Width = w; b.Style.Height = h;
        return b;
    }

    /// <summary>Black on the left half, white on the right: a sharp vertical edge at x = 100.</summary>
    static void Edge(UIDocument doc)
    {
        doc.Root.Add(Rect(0, 0, 100, 200, Color.Black));
        doc.Root.Add(Rect(100, 0, 100, 200, Color.White));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sharp_edge_behind_the_panel_becomes_a_gradient(bool panelInUpperDocument)
    {
        var (host, ui) = Host();
        // This is a real variable named _, not a discard, so the host is disposed when the test
        // ends.
        using var _ = host;
        var below = ui.CreateDocument("below", 0, UiKit.Pixels(200, 200));
        Edge(below);
        // The panel has to blur what lies behind it both in its own document and in one below.
        // Order 10 puts the upper document over the one at 0.
        var panelDoc = panelInUpperDocument ? ui.CreateDocument("above", 10, UiKit.Pixels(200, 200)) : below;
        var panel = Panel(40, 50, 120, 100);
        panelDoc.Root.Add(panel);
        using var bmp = Frame(host);

        Assert.True(panel.LastPaintBlurred);
        // Outside the panel the edge stays sharp.
        Assert.True(bmp.GetPixel(99, 20).Red < 10 && bmp.GetPixel(100, 20).Red > 245, "sharp above the panel");
        // Inside it the values climb through many steps, never falling back.
        var row = Enumerable.Range(41, 118).Select(x => (int)bmp.GetPixel(x, 100).Red).ToArray();
        // Black lies left and white right, so red may only rise along the row. The allowance of
        // one level absorbs rounding.
        for (int i = 1; i < row.Length; i++) Assert.True(row[i] >= row[i - 1] - 1, $"monotonic at x={41 + i}: {row[i - 1]} then {row[i]}");
        // An unblurred edge would jump straight from 0 to 255 and give no values in this range.
        Assert.True(row.Count(v => v is > 20 and < 235) >= 20, "a wide ramp: " + string.Join(",", row));
        // The edge sits at x = 100, so an even blur gives about half of 255 there, roughly 128.
        Assert.InRange(bmp.GetPixel(100, 100).Red, 100, 156);
        // The panel reads its neighbours beyond its edges, so its far sides keep the true colours.
        Assert.True(bmp.GetPixel(42, 100).Red < 30 && bmp.GetPixel(157, 100).Red > 225, $"{bmp.GetPixel(42, 100)} {bmp.GetPixel(157, 100)}");
    }

    [Fact]
    [Trait("kind", "screenshot")]
    public void A_blurred_panel_over_stripes_and_text_draws()
    {
        var (host, ui) = Host(300, 300);
        using var _ = host;
        var doc = ui.CreateDocument("t", 0, UiKit.Pixels(300, 300));
        doc.Root.Style.BackgroundColor = new Color(0.95f, 0.95f, 0.97f);
        var colours = new[] { new Color(0.9f, 0.2f, 0.3f), new Color(0.2f, 0.6f, 0.9f), new Color(0.2f, 0.8f, 0.4f), new Color(0.95f, 0.7f, 0.1f) };
        // Fifteen stripes, 10 wide and 20 apart, fill the 300 pixels and leave gaps of background
        // between them.
        for (int i = 0; i < 15; i++) doc.Root.Add(Rect(i * 20, 0, 10, 300, colours[i % colours.Length]));
        var label = new Label("Behind the glass");
        label.Style.Position = Position.Absolute;
        label.Style.Left = 20; label.Style.Top = 130; label.Style.FontSize = 30;
        label.Style.Color = Color.Black;
        doc.Root.Add(label);
        var panel = Panel(30, 60, 240, 180, 24);
        panel.Tint = new Color(0.9f, 0.9f, 1f);
        panel.BlurBackgroundColor = new Color(1, 1, 1, 0.2f);
        panel.Style.BorderTopLeftRadius = panel.Style.BorderTopRightRadius = 24;
        panel.Style.BorderBottomLeftRadius = panel.Style.BorderBottomRightRadius = 24;
        doc.Root.Add(panel);
        using var bmp = Frame(host);
        Screenshots.SaveAndMatch(bmp, "blurred-panel.png", Screenshots.Raster);

        // Difference between the highest and lowest red over 40 pixels, which is two stripe
        // periods. From x = 100 the stripes have red 0.2 (51) and the gaps 0.95 (242), so a sharp
        // row spreads by about 190.
        int Spread(int x0, int y) { int min = 255, max = 0; for (int x = x0; x < x0 + 40; x++) { var r = bmp.GetPixel(x, y).Red; min = Math.Min(min, r); max = Math.Max(max, r); } return max - min; }
        Assert.True(Spread(100, 20) > 150, "sharp stripes outside the panel");
        // The panel covers y = 60 to 240 and the label starts at 130, so y = 100 samples blurred
        // stripes above the text.
        Assert.True(Spread(100, 100) < 60, $"soft stripes under the panel ({Spread(100, 100)})");
    }

    [Fact]
    public void Tint_multiplies_the_blur_and_the_background_colour_lies_over_it()
    {
        var (host, ui) = Host();
        using var _ = host;
        var doc = ui.CreateDocument("t", 0, UiKit.Pixels(200, 200));
        // A plain white backdrop stays white when blurred, so any colour in the result comes from
        // the tint or the overlay.
        doc.Root.Add(Rect(0, 0, 200, 200, Color.White));
        var tinted = Panel(0, 0, 100, 200);
        tinted.Tint = new Color(1, 0, 0);
        var covered = Panel(100, 0, 100, 200);
        covered.BlurBackgroundColor = new Color(0, 0, 1, 0.5f);
        doc.Root.Add(tinted);
        doc.Root.Add(covered);
        using var bmp = Frame(host);
        var t = bmp.GetPixel(50, 100);
        // White times the tint (1, 0, 0) leaves 255, 0, 0.
        Assert.True(t.Red > 245 && t.Green < 10 && t.Blue < 10, $"red tint: {t}");
        var c = bmp.GetPixel(150, 100);
        // Blue at half alpha over white keeps blue at 255 and halves red and green to about 128.
        Assert.True(c.Blue > 245 && c.Red is > 110 and < 145 && c.Green is > 110 and < 145, $"half blue over white: {c}");
    }

    [Fact]
    public void Changing_the_strength_or_what_lies_behind_repaints_the_blur()
    {
        var (host, ui) = Host();
        using var _ = host;
        var doc = ui.CreateDocument("t", 0, UiKit.Pixels(200, 200));
        var left = Rect(0, 0, 100, 200, Color.Black);
        doc.Root.Add(left);
        doc.Root.Add(Rect(100, 0, 100, 200, Color.White));
        var panel = Panel(40, 50, 120, 100, 3);
        doc.Root.Add(panel);
        // x = 96 lies on the black side, 4 pixels from the edge, so its red shows how far the
        // white has spread.
        using (var sharp = Frame(host)) Assert.True(sharp.GetPixel(96, 100).Red < 20, "a small strength barely blurs");

        // Layer is set by now because a frame has been drawn. Two frames without changes must
        // leave the count alone, which shows that the blur does not repaint by itself.
        int repaints = ui.Layer!.Repaints;
        host.RunFrames(2);
        Assert.Equal(repaints, ui.Layer.Repaints);

        panel.Strength = 30;
        using (var soft = Frame(host)) Assert.True(soft.GetPixel(96, 100).Red > 60, "the new strength shows");
        Assert.Equal(repaints + 1, ui.Layer.Repaints);

        // The panel is not touched here. Its pixels must change because something behind it did,
        // with both halves now white.
        left.Style.BackgroundColor = Color.White;
        using var white = Frame(host);
        Assert.True(white.GetPixel(96, 100).Red > 245, "the new backdrop shows through the blur");
    }

    [Fact]
    public void Without_a_readable_backdrop_the_panel_is_a_tinted_translucent_fill()
    {
        var (host, ui) = Host();
        using var _ = host;
        var doc = ui.CreateDocument("t", 0, UiKit.Pixels(200, 200));
        Edge(doc);
        var off = Panel(40, 50, 120, 100);
        // Forces the fallback even though this canvas has a bitmap to read.
        off.BlurSupported = false;
        off.Tint = new Color(0, 0, 1, 0.5f);
        doc.Root.Add(off);
        using var bmp = Frame(host);
        Assert.False(off.LastPaintBlurred);
        // The samples sit 5 pixels either side of the edge. A blur of strength 30 would have mixed
        // them, while a translucent fill leaves the step in place.
        Assert.True(bmp.GetPixel(95, 100).Red < 10 && bmp.GetPixel(105, 100).Red > 100, "the edge stays sharp");
        Assert.True(bmp.GetPixel(105, 100).Blue > bmp.GetPixel(105, 100).Red + 60, "tinted blue");

        // A canvas with no bitmap behind it (a recording, a GPU surface) gets the same fallback.
        var panel = new BlurElement { Tint = new Color(0, 0, 1, 0.5f), BlurBackgroundColor = Color.Clear };
        using var flat = new SKBitmap(50, 50);
        // Paint is called directly on a canvas of the test's own, without the UI system, so the
        // element has no backdrop it can read. BlurSupported keeps its default here.
        using (var c = new SKCanvas(flat)) { c.Clear(SKColors.White); panel.Paint(c, new Tavu.Engine.UI.Rect(0, 0, 50, 50)); }
        Assert.False(panel.LastPaintBlurred);
        Assert.True(flat.GetPixel(25, 25).Blue > flat.GetPixel(25, 25).Red + 60, "the fallback panel tints");
    }
}
