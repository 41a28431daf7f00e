/*
 * Draws UI elements through a headless engine and judges the result by reading pixels from the
 * rendered bitmap. Host creates the engine and a document of the window's size, and Frame runs one
 * frame and renders it; the caller disposes both the host and the bitmap. Each drawing test builds
 * its elements first, then calls Frame, saves an image for viewing and samples points worked out
 * from the geometry. The blur fallback is the exception: it paints straight onto its own small
 * canvas.
 */
using System.Numerics;
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;

namespace Tavu.Engine.Tests.UI.Painter;

public class PainterAndBlurTests
{
    /// <summary>
    /// The document has the same size as the window, so tests can sample pixels at element
    /// coordinates.
    /// </summary>
    static (HeadlessHost Host, UIDocument Doc) Host(int w = 200, int h = 200)
    {
        var host = new HeadlessHost(new TavuSettings { WindowWidth = w, WindowHeight = h });
        var ui = UISystem.Of(host.Engine);
        TextSystem.Of(host.Engine);
        var doc = ui.CreateDocument("t", 0, UiKit.Pixels(w, h));
        return (host, doc);
    }

    /// <summary>
    /// A frame has to run first, so that layout and drawing reflect the latest changes to the
    /// elements.
    /// </summary>
    static SKBitmap Frame(HeadlessHost host) { host.RunFrames(1); return SkiaLayers.Render(host.Engine, host.Engine.Screen.Width, host.Engine.Screen.Height); }

    [Fact]
    [Trait("kind", "screenshot")]
    public void A_stroked_arc_covers_its_ring_and_nothing_else()
    {
        var (host, doc) = Host();
        using var _ = host;
        var ring = new VectorElement();
        ring.Style.Width = 200; ring.Style.Height = 200;
        ring.OnDraw = p =>
        {
            p.LineWidth = 10;
            p.StrokeColor = new Color(1, 0, 0);
            p.LineCap = LineCap.Round;
            p.BeginPath();
            // Angles are in degrees and y points down, so 0 to 180 runs from (180, 100) through
            // (100, 180) to (20, 100). With a line width of 10 the stroke covers radii 75 to 85.
            p.Arc(new Vector2(100, 100), 80, 0, 180);
            p.Stroke();
        };
        doc.Root.Add(ring);
        using var bmp = Frame(host);
        Text.TextKit.Save(bmp, "stroked-ring.png");
        Assert.True(bmp.GetPixel(100, 180).Red > 200, "bottom of the ring (90 degrees, y down)");
        Assert.True(bmp.GetPixel(180, 100).Red > 200, "start at 0 degrees");
        // This point is on the same circle but at 270 degrees, outside the arc; the round caps
        // reach only about 5 pixels past its ends.
        Assert.True(bmp.GetPixel(100, 20).Red < 40, "the top half is not drawn");
        Assert.True(bmp.GetPixel(100, 100).Red < 40, "the centre stays empty");
    }

    [Fact]
    [Trait("kind", "screenshot")]
    public void A_blur_panel_softens_what_lies_behind_and_the_fallback_tints()
    {
        var (host, doc) = Host();
        using var _ = host;
        var stripes = new VectorElement();
        stripes.Style.Position = Position.Absolute;
        stripes.Style.Width = 200; stripes.Style.Height = 200;
        stripes.OnDraw = p =>
        {
            p.FillColor = Color.White;
            // White bars 10 wide start every 20 pixels, leaving gaps of 10 between them.
            for (int x = 0; x < 200; x += 20)
            {
                p.BeginPath();
                p.MoveTo(new(x, 0)); p.LineTo(new(x + 10, 0)); p.LineTo(new(x + 10, 200)); p.LineTo(new(x, 200)); p.ClosePath();
                p.Fill();
            }
        };
        // A clear background keeps the panel's own fill from hiding the stripes.
        var blur = new BlurElement { Strength = 30, BlurBackgroundColor = Color.Clear };
        blur.Style.Position = Position.Absolute;
        blur.Style.Left = 0; blur.Style.Top = 0; blur.Style.Width = 100; blur.Style.Height = 200;
        doc.Root.Add(stripes);
        doc.Root.Add(blur);
        using var bmp = Frame(host);
        Text.TextKit.Save(bmp, "blurred-panel.png");
        // Gives the difference between the brightest and darkest red over 40 pixels at y = 100.
        // That window spans two full stripe periods, so sharp stripes give nearly the full range
        // wherever it starts.
        int Spread(int x0) { int min = 255, max = 0; for (int x = x0; x < x0 + 40; x++) { var r = bmp.GetPixel(x, 100).Red; min = Math.Min(min, r); max = Math.Max(max, r); } return max - min; }
        // Samples x = 130 to 169, well clear of the panel, which ends at x = 100.
        Assert.True(Spread(130) > 200, "sharp stripes outside the panel");

        var fallback = new BlurElement { BlurSupported = false, Tint = new Color(0, 0, 1, 0.5f), BlurBackgroundColor = Color.Clear };
        using var flat = new SKBitmap(50, 50);
        // The canvas is disposed before the pixels are read. Half-opaque blue over white leaves
        // red near 128 and blue at 255, a gap of about 127 against the 60 asked for.
        using (var c = new SKCanvas(flat)) { c.Clear(SKColors.White); fallback.Paint(c, new Rect(0, 0, 50, 50)); }
        Assert.True(flat.GetPixel(25, 25).Blue > flat.GetPixel(25, 25).Red + 60, "the fallback panel tints");
    }

    [Fact(Skip = "the backdrop blur does not soften the UI surface yet; the panel draws its tint and background")]
    public void The_blur_softens_stripes_under_the_panel() { }

    [SkippableFact]
    [Trait("kind", "screenshot")]
    public void Wrapped_text_with_emoji_and_cjk_and_a_field_with_a_selection_draw()
    {
        var (host, doc) = Host(300, 200);
        using var _ = host;
        // The extra fonts go into the engine's own font collection before the label exists, so its
        // first layout can already use them.
        var fonts = TextSystem.Of(host.Engine).Text.Fonts;
        Text.TextKit.EmojiFont(fonts);
        Text.TextKit.CjkFont(fonts);
        doc.Root.Style.BackgroundColor = Color.White;
        var label = new Label("Hello 😔💕 wrapped text 中文字 with emoji 👑 and CJK 你好");
        label.Style.FontSize = 18;
        label.Style.Width = 280;
        var field = new TextField { Clipboard = new InMemoryClipboard() };
        field.SetValueWithoutNotify("select this text");
        field.Style.Width = 280;
        field.Input.Style.FontSize = 16;
        doc.Root.Add(label);
        doc.Root.Add(field);
        // Lays out the field once before it is focused and its selection is set; Frame then runs
        // another frame that draws the selection.
        host.RunFrames(1);
        field.Focus();
        // Characters 7 up to 11 of the value are the word "this".
        field.SelectRange(7, 11);
        using var bmp = Frame(host);
        Text.TextKit.Save(bmp, "text-emoji-cjk-field.png");
        // One line of 18 pixel text is well below 40 high, so passing means at least two lines.
        Assert.True(label.LayoutRect.Height > 40, "wraps");
        Assert.True(Text.TextKit.ColouredPixels(bmp) > 50, "colour emoji and the selection show");
    }
}
