/*
 * Checks how elements get a size from their content: labels from the document's text measurer,
 * images from their texture. The tests build a small document, call Update to run layout, and
 * compare LayoutRect or ResolvedStyle with sizes worked out by hand. FixedAdvance replaces real
 * font metrics with simple arithmetic and records its calls, so caching can be checked as well.
 */
using System.Numerics;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.UiKit;

namespace Tavu.Engine.Tests.UI;

public class ContentSizeTests
{
    sealed class FixedAdvance : ITextMeasurer
    {
        public readonly List<(float width, MeasureMode mode)> Calls = new();
        public Vector2 Measure(Element element, string text, float width, MeasureMode widthMode, float height, MeasureMode heightMode)
        {
            Calls.Add((width, widthMode));
            float full = text.Length * 10;
            if (widthMode == MeasureMode.Undefined || full <= width) return new(full, 20);
            return new(width, MathF.Ceiling(full / width) * 20);
        }
    }

    [Fact]
    public void Labels_measure_through_the_documents_text_measurer_and_relayout_when_text_changes()
    {
        var doc = Doc();
        var measurer = new FixedAdvance();
        doc.TextMeasurer = measurer;
        // FlexStart keeps the row from stretching the label, so its height comes from the
        // measurer.
        var row = E("row", s => { s.FlexDirection = FlexDirection.Row; s.Width = 100; s.AlignItems = Align.FlexStart; });
        var label = new Label("abc") { Name = "l" };
        row.Add(label);
        doc.Root.Add(row);
        doc.Update();
        Assert.Equal(new Rect(0, 0, 30, 20), label.LayoutRect);
        label.Text = "abcdefghijklmnop"; // 160 wide: wraps in 100
        doc.Update();
        Assert.Equal(new Rect(0, 0, 100, 40), label.LayoutRect);
        // Nothing changes before the next Update, so the measurer must not be called again.
        int calls = measurer.Calls.Count;
        doc.Update();
        Assert.Equal(calls, measurer.Calls.Count);
        label.Style.FontSize = 30; // text property: measured again
        doc.Update();
        Assert.True(measurer.Calls.Count > calls);
    }

    [Fact]
    public void Images_take_their_texture_size_and_keep_the_aspect_for_a_fixed_side()
    {
        var doc = Doc();
        using var tex = new Texture(64, 32);
        var natural = new Image { Name = "n", Texture = tex };
        // The texture is 64 by 32, so a width of 32 gives a height of 16.
        var fixedWidth = new Image { Name = "w", Texture = tex }.E(s => s.Width = 32);
        var holder = E("holder", s => s.AlignItems = Align.FlexStart, natural, fixedWidth);
        doc.Root.Add(holder);
        doc.Update();
        Assert.Equal(new Rect(0, 0, 64, 32), natural.LayoutRect);
        Assert.Equal(new Rect(0, 32, 32, 16), fixedWidth.LayoutRect);
    }

    [Fact]
    public void A_background_image_reports_its_pixel_size_and_reads_as_none_once_released()
    {
        var doc = Doc();
        // Not in a using statement, because the test destroys the texture itself.
        var tex = new Texture(40, 20);
        var e = Box("e", 10, 10, s => s.BackgroundImage = tex);
        // A sprite reports the size of its source rectangle, 8 by 4, and not that of the whole
        // texture.
        var sprite = Box("s", 10, 10, s => s.BackgroundImage = BackgroundImage.Sprite(tex, new(0, 0, 8, 4)));
        doc.Root.Add(e); doc.Root.Add(sprite);
        doc.Update();
        Assert.Equal(new Vector2(40, 20), e.ResolvedStyle.BackgroundImage.PixelSize);
        Assert.Equal(new Vector2(8, 4), sprite.ResolvedStyle.BackgroundImage.PixelSize);
        tex.Destroy();
        // No Update runs after Destroy, so the style that was already resolved has to notice the
        // released texture by itself.
        Assert.True(e.ResolvedStyle.BackgroundImage.IsNone);
        Assert.Equal(Vector2.Zero, e.ResolvedStyle.BackgroundImage.PixelSize);
    }
}
