/*
 * Compare the layer's partly repainted surface with an independent painting of the same document.
 * Each test builds a scene on a DrawingFixture, makes a change, runs f.Frame() so the layer
 * catches up, and only then calls FullPaint and AssertSame. The second test also reads the layer's
 * repaint counters and last box, which tell how much work a change cost.
 */
using SkiaSharp;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.UI.Drawing;

/// <summary>The layer repaints only the box that changed: after every kind of change the surface is what a
/// repaint of the whole surface gives, a label's change costs its own box, and a change near a blur panel
/// repaints everything.</summary>
public class DirtyRepaintTests
{
    const int W = 200, H = 300;

    /// <summary>
    /// Paints the document as it now stands with a new painter, which holds nothing from earlier
    /// frames. Call it after f.Frame(), or the layer's surface will not show the latest change yet.
    /// </summary>
    static SKBitmap FullPaint(DrawingFixture f)
    {
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var painter = new UIPainter { Target = bmp };
        painter.PaintDocuments(canvas, [f.Doc]);
        return bmp;
    }

    /// <summary>
    /// Stops at the first pixel where a channel, alpha included, differs by more than 2, so 100
    /// against 102 passes and 100 against 103 fails. The step name tells which change broke.
    /// </summary>
    static void AssertSame(SKBitmap expected, SKBitmap actual, string step)
    {
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                SKColor e = expected.GetPixel(x, y), a = actual.GetPixel(x, y);
                bool ok = Math.Abs(e.Red - a.Red) <= 2 && Math.Abs(e.Green - a.Green) <= 2 && Math.Abs(e.Blue - a.Blue) <= 2 && Math.Abs(e.Alpha - a.Alpha) <= 2;
                Assert.True(ok, $"{step}: at ({x}, {y}) expected {e}, found {a}");
            }
    }

    [Fact]
    public void Every_kind_of_change_repaints_to_what_a_whole_repaint_gives()
    {
        using var f = new DrawingFixture(W, H);
        var root = f.Doc.Root;
        root.Style.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        var card = new Element("card");
        card.Style.SetPadding(8);
        card.Style.SetBorderRadius(10);
        card.Style.BackgroundColor = new Color(0.9f, 0.9f, 0.95f);
        card.Style.Color = new Color(0.2f, 0.1f, 0.1f);
        var title = new Label("Hello");
        var status = new Label("00000");
        var chip = new Element("chip");
        chip.Style.Width = 30; chip.Style.Height = 20;
        chip.Style.BackgroundColor = new Color(1, 0.3f, 0.5f);
        card.Add(title); card.Add(status); card.Add(chip);
        f.Add(card);
        var clip = new Element("clip");
        clip.Style.Height = 60;
        clip.Style.Overflow = Overflow.Hidden;
        var inside = new Element("inside");
        inside.Style.Height = 200;
        inside.Style.BackgroundColor = new Color(0.3f, 0.8f, 0.4f);
        clip.Add(inside);
        f.Add(clip);
        // Built here but left out of the tree until the "added" step.
        var extra = new Element("extra");
        extra.Style.Height = 20;
        extra.Style.BackgroundColor = new Color(0.2f, 0.5f, 1f);
        f.Frame();
        AssertSame(FullPaint(f), f.Layer.Surface!, "first frame");

        // The steps run in order on one scene and their effects add up: "shown again" needs
        // "hidden" before it, "removed" needs "added", and the card stays half transparent from
        // its step onwards. Moving or dropping a step changes what the later ones test.
        var steps = new (string Name, Action Change)[]
        {
            ("label text", () => status.Text = "12345"),
            ("longer label text that moves nothing", () => status.Text = "1234567"),
            ("inherited colour", () => card.Style.Color = new Color(0.1f, 0.4f, 0.1f)),
            ("moved by a margin", () => chip.Style.MarginLeft = 40),
            ("hidden", () => chip.Style.Display = DisplayStyle.None),
            ("shown again", () => chip.Style.Display = DisplayStyle.Flex),
            ("translated", () => chip.Style.Translate = new Translate(Length.Px(20), Length.Px(5))),
            ("half transparent", () => card.Style.Opacity = 0.5f),
            ("scrolled inside hidden overflow", () => inside.Style.Translate = new Translate(Length.Zero, Length.Px(-50))),
            ("added", () => root.Add(extra)),
            ("removed", () => extra.RemoveFromParent()),
            ("background", () => root.Style.BackgroundColor = new Color(0.3f, 0.1f, 0.1f)),
        };
        foreach (var (name, change) in steps)
        {
            change();
            f.Frame();
            AssertSame(FullPaint(f), f.Layer.Surface!, name);
        }
    }

    [Fact]
    public void A_changing_label_repaints_its_own_box_and_a_change_by_a_blur_panel_repaints_all()
    {
        using var f = new DrawingFixture(W, H);
        f.Doc.Root.Style.BackgroundColor = new Color(0.1f, 0.1f, 0.2f);
        var status = f.Add(new Label("00000"));
        // Keeps the label well away from the blur panel, so that its changes can be repainted
        // alone.
        var spacer = f.Add(new Element("spacer"));
        spacer.Style.Height = 220;
        var under = f.Add(new Element("under"));
        under.Style.Height = 40;
        under.Style.BackgroundColor = new Color(1, 0.8f, 0.2f);
        var blur = new BlurElement { Strength = 6 };
        blur.Style.Position = Position.Absolute;
        blur.Style.SetInsets(0, null, 0, 0);
        blur.Style.Height = 60;
        f.Add(blur);
        f.Frame();
        // The first frames may repaint in full, so later checks count from here and not from zero.
        int full = f.Layer.FullRepaints;

        for (int i = 1; i <= 5; i++)
        {
            // Gives 11111 to 55555, so the text changes each time but stays five digits long.
            status.Text = (i * 11111).ToString("00000", System.Globalization.CultureInfo.InvariantCulture);
            f.Frame();
            Assert.Equal(full, f.Layer.FullRepaints);
            var box = f.Layer.LastRepaintBox;
            // An eighth of the 200 by 300 surface is 7500 pixels. The next check guards the other
            // side: the box must still cover the whole label.
            Assert.True(box.Width * box.Height < W * H / 8, $"repainted {box}");
            var label = status.WorldBound;
            Assert.True(box.Left <= label.X && box.Top <= label.Y && box.Right >= label.XMax && box.Bottom >= label.YMax, $"repainted {box}, label at {label}");
        }
        AssertSame(FullPaint(f), f.Layer.Surface!, "after the label changes");

        under.Style.BackgroundColor = new Color(0.2f, 0.9f, 1f); // seen through the blur
        f.Frame();
        Assert.Equal(full + 1, f.Layer.FullRepaints);
        AssertSame(FullPaint(f), f.Layer.Surface!, "under the blur");

        // This counts repaints of either kind, so an idle frame may not even repaint a small box.
        int repaints = f.Layer.Repaints;
        f.Frame();
        Assert.Equal(repaints, f.Layer.Repaints); // nothing changed, nothing painted
    }
}
