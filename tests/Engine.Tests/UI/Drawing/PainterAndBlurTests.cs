/*
 * Rasterises small headless UI documents and checks the pixels, so a drawing mistake shows up
 * without a window. Each test builds its elements on the document from Host, then calls Frame,
 * which advances the engine before it renders the layers to a bitmap. The bitmap goes to
 * Screenshots under a file name, and a few pixel or layout checks then pin down what matters most
 * in the picture.
 */
using System.Numerics;
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.UI.Drawing;

public class PainterAndBlurTests
{
    /// <summary>
    /// The panel gets the same size as the window, so style units, pointer positions and bitmap
    /// pixels share one scale.
    /// </summary>
    static (HeadlessHost Host, UIDocument Doc) Host(int w = 200, int h = 200)
    {
        var host = new HeadlessHost(new EngineSettings { WindowWidth = w, WindowHeight = h });
        var ui = UISystem.Of(host.Engine);
        TextSystem.Of(host.Engine);
        var doc = ui.CreateDocument("t", 0, UiKit.Pixels(w, h));
        return (host, doc);
    }

    /// <summary>
    /// The frame has to run before rendering, or style changes made since the last one would be
    /// missing from the bitmap. The caller disposes the result.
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
            // Angles run clockwise on screen because y points down: 0 is (180, 100), 90 is (100,
            // 180) and 180 is (20, 100). With a width of 10 the stroke covers radii 75 to 85.
            p.Arc(new Vector2(100, 100), 80, 0, 180);
            p.Stroke();
        };
        doc.Root.Add(ring);
        using var bmp = Frame(host);
        Screenshots.SaveAndMatch(bmp, "stroked-ring.png", Screenshots.Raster);
        Assert.True(bmp.GetPixel(100, 180).Red > 200, "bottom of the ring (90 degrees, y down)");
        Assert.True(bmp.GetPixel(180, 100).Red > 200, "start at 0 degrees");
        Assert.True(bmp.GetPixel(100, 20).Red < 40, "the top half is not drawn");
        Assert.True(bmp.GetPixel(100, 100).Red < 40, "the centre stays empty");
    }

    [SkippableFact]
    [Trait("kind", "screenshot")]
    public void Wrapped_text_with_emoji_and_cjk_and_a_field_with_a_selection_draw()
    {
        var (host, doc) = Host(300, 200);
        using var _ = host;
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
        host.RunFrames(1);
        field.Focus();
        // Positions 7 and 11 enclose the word "this".
        field.SelectRange(7, 11);
        using var bmp = Frame(host);
        Screenshots.SaveAndMatch(bmp, "text-emoji-cjk-field.png", Screenshots.Raster);
        Assert.True(label.LayoutRect.Height > 40, "wraps");
        Assert.True(Text.TextKit.ColouredPixels(bmp) > 50, "colour emoji and the selection show");
    }
}
