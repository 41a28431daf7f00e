/*
 * Renders one virtualised chat list in a headless host and checks it both as a stored image and
 * pixel by pixel. MakeItem builds a padded row holding a rounded bubble and a label, and BindItem
 * recolours, realigns and refills that row for an index. The test runs a frame, sets the source,
 * scrolls, runs another frame and only then renders. The pixel checks then turn the list's own
 * offsets into screen positions, so a row drawn anywhere else fails them.
 */
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using Tavu.Tests.Shared;

namespace Tavu.Engine.Tests.UI.List;

public class ListScreenshotTests
{
    static readonly string[] Messages =
    [
        "hi",
        "How was your day? I kept thinking about the walk we planned for the weekend.",
        "ok",
        "Tell me everything, from the start: the bus, the rain, the cat on the wall and the coffee that went cold.",
        "Good night!",
    ];

    [Fact]
    [Trait("kind", "screenshot")]
    public void A_chat_list_mid_scroll_draws_only_its_visible_rows_in_place()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 300, WindowHeight = 400 });
        var ui = UISystem.Of(host.Engine);
        TextSystem.Of(host.Engine);
        var doc = ui.CreateDocument("chat", 0, UiKit.Pixels(300, 400));
        doc.Root.Style.BackgroundColor = Color.White;
        var list = new ListView();
        list.Style.Width = 300; list.Style.Height = 400;
        list.MakeItem = () =>
        {
            var row = new Element("row");
            row.Style.SetPadding(5);
            var bubble = new Element("bubble");
            bubble.Style.MaxWidth = Length.Percent(75);
            bubble.Style.SetPadding(8);
            bubble.Style.BorderTopLeftRadius = bubble.Style.BorderTopRightRadius = 12;
            bubble.Style.BorderBottomLeftRadius = bubble.Style.BorderBottomRightRadius = 12;
            var text = new Label { Name = "text" };
            text.Style.FontSize = 14;
            bubble.Add(text);
            row.Add(bubble);
            return row;
        };
        // Recycled rows still carry the last item's look, so both branches set alignment,
        // background and text colour. The side depends on i % 3 and the message on i % 5: 502
        // gives remainder 1 (right, purple) and 501 gives 0 (left, grey).
        list.BindItem = (row, i) =>
        {
            bool mine = i % 3 == 1;
            var bubble = row.Q("bubble")!;
            bubble.Style.AlignSelf = mine ? Align.FlexEnd : Align.FlexStart;
            bubble.Style.BackgroundColor = mine ? new Color(0.55f, 0.35f, 0.95f) : new Color(0.9f, 0.9f, 0.94f);
            var text = row.Q<Label>("text")!;
            text.Style.Color = mine ? Color.White : new Color(0.1f, 0.1f, 0.15f);
            text.Text = $"{i}: {Messages[i % Messages.Length]}";
        };
        doc.Root.Add(list);
        // Gives the list its laid-out width before the source arrives; wrapped row heights depend
        // on that width.
        host.RunFrames(1);
        list.ItemsSource = Enumerable.Range(0, 1000).ToList();
        // Halfway into row 500, so rows are cut at both edges.
        list.ScrollView.ScrollOffset = new(0, list.ItemOffset(500) + list.ItemHeight(500) / 2);
        host.RunFrames(1);
        using var bmp = SkiaLayers.Render(host.Engine, 300, 400);
        Screenshots.SaveAndMatch(bmp, "list-mid-scroll.png", Screenshots.Raster);

        Assert.InRange(list.LiveRows.Count, 3, 30);
        Assert.Contains(500, list.LiveRows.Keys);
        Assert.DoesNotContain(0, list.LiveRows.Keys);
        // Row 502 is the user's: its purple bubble sits on the right at its exact offset on screen.
        float Mid(int i) => list.ItemOffset(i) - list.ScrollView.ScrollOffset.Y + list.ItemHeight(i) / 2;
        // The row's padding of 5 puts the bubble's right edge near x = 295, so x = 285 falls
        // inside it. Its colour comes to about (140, 89, 242).
        var right = bmp.GetPixel(285, (int)Mid(502));
        Assert.True(right.Blue > 200 && right.Green < 140, $"purple bubble on the right at y={Mid(502)}: {right}");
        Assert.Equal(SKColors.White, bmp.GetPixel(6, (int)Mid(502)));
        // Row 501 is the companion's: grey on the left, white on the right.
        var left = bmp.GetPixel(8, (int)Mid(501));
        // The bubble's red is about 230 and its blue about 240; the upper bound of 245 tells it
        // from the white background.
        Assert.True(left.Red is > 200 and < 245 && Math.Abs(left.Red - left.Blue) < 20, $"grey bubble on the left at y={Mid(501)}: {left}");
        Assert.Equal(SKColors.White, bmp.GetPixel(280, (int)Mid(501)));
    }
}
