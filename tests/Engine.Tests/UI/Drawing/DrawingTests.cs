/*
 * Render small scenes on a headless host and check single pixels of the result. A test places
 * elements by absolute pixel coordinates with At, gets the screen from f.Frame(), and compares
 * chosen points through Near, which ignores alpha. Unpainted places read black, because the
 * fixture renders over black. The repaint test looks at the layer's own counter and surface
 * instead, running the host's frames directly.
 */
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using static Tavu.Engine.Tests.UI.Drawing.DrawingFixture;
using Color = Tavu.Engine.UI.Color;

namespace Tavu.Engine.Tests.UI.Drawing;

public class DrawingTests
{
    static readonly SKColor Black = new(0, 0, 0), Red = new(255, 0, 0), Green = new(0, 255, 0), Blue = new(0, 0, 255), Yellow = new(255, 255, 0);

    /// <summary>
    /// Absolute placement keeps the boxes from pushing each other about, so the pixel positions in
    /// a test can be worked out from its own numbers. The extra styles run last and may override
    /// the placement.
    /// </summary>
    static Element At(float x, float y, float w, float h, Action<InlineStyle>? more = null) =>
        UiKit.E("", s => { s.Position = Position.Absolute; s.Left = x; s.Top = y; s.Width = w; s.Height = h; more?.Invoke(s); });

    [Fact]
    public void Hidden_overflow_clips_children_and_the_background_image_to_the_rounded_inner_rectangle()
    {
        using var f = new DrawingFixture();
        // A radius of 30 on a 60 px box makes a circle about (50, 50). The point (22, 22) is
        // nearly 40 px from the centre and so is clipped, while (50, 22) is 28 px away and stays
        // red.
        var clip = f.Add(At(20, 20, 60, 60, s => { s.Overflow = Overflow.Hidden; s.SetBorderRadius(30); }));
        clip.Add(UiKit.E("", s => { s.FlexGrow = 1; s.BackgroundColor = new Color(1, 0, 0); }));
        var img = f.Add(At(0, 0, 20, 20, s => { s.SetBorderRadius(10); s.BackgroundImage = Solid(4, 4, new Rgba32(0, 255, 0)); }));
        using var bmp = f.Frame();

        Near(Red, bmp.GetPixel(50, 50), where: "circle centre");
        Near(Red, bmp.GetPixel(50, 22), where: "top of the circle");
        Near(Black, bmp.GetPixel(22, 22), where: "clipped corner");
        Near(Black, bmp.GetPixel(78, 78), where: "clipped corner");
        Near(Green, bmp.GetPixel(10, 10), where: "image centre");
        Near(Black, bmp.GetPixel(0, 0), where: "image corner outside its radius");
        // Anti-aliased: the circle's edge has partly covered pixels.
        var edge = Enumerable.Range(20, 30).Select(x => bmp.GetPixel(x, 30).Red).ToArray();
        // Row 30 crosses the circle's left edge near x = 27. A hard clip would give only 0 or 255
        // there, so at least one value between them is needed.
        Assert.Contains(edge, r => r is > 20 and < 235);
    }

    [Fact]
    public void Borders_take_their_own_colour_per_side_and_meet_at_the_diagonals()
    {
        using var f = new DrawingFixture();
        // The box spans 10 to 50 with borders 6 px wide, so the right one covers x from 44 to 50.
        // At the top-left corner the sides meet on the diagonal: (14, 11) lies further along than
        // down and belongs to the top, (11, 14) to the left.
        f.Add(At(10, 10, 40, 40, s =>
        {
            s.SetBorderWidth(6);
            s.BorderTopColor = new Color(1, 0, 0); s.BorderRightColor = new Color(0, 1, 0);
            s.BorderBottomColor = new Color(0, 0, 1); s.BorderLeftColor = new Color(1, 1, 0);
        }));
        // A ring whose top and right read one colour and bottom and left the other.
        f.Add(At(55, 55, 40, 40, s =>
        {
            // Centred at (75, 75), the ring covers distances 16 to 20 from the centre. The four
            // points sampled on the axes fall within that band, and (56, 56), about 26 px away,
            // falls outside.
            s.SetBorderWidth(4); s.SetBorderRadius(20);
            s.BorderTopColor = s.BorderRightColor = new Color(1, 1, 1);
            s.BorderBottomColor = s.BorderLeftColor = new Color(0, 0, 1);
        }));
        using var bmp = f.Frame();

        Near(Red, bmp.GetPixel(30, 12), where: "top");
        Near(Green, bmp.GetPixel(47, 30), where: "right");
        Near(Blue, bmp.GetPixel(30, 47), where: "bottom");
        Near(Yellow, bmp.GetPixel(12, 30), where: "left");
        Near(Red, bmp.GetPixel(14, 11), where: "top-left corner above the diagonal");
        Near(Yellow, bmp.GetPixel(11, 14), where: "top-left corner below the diagonal");
        Near(Black, bmp.GetPixel(30, 30), where: "inside the border");

        Near(new SKColor(255, 255, 255), bmp.GetPixel(75, 56), where: "ring top");
        Near(new SKColor(255, 255, 255), bmp.GetPixel(93, 75), where: "ring right");
        Near(Blue, bmp.GetPixel(75, 93), where: "ring bottom");
        Near(Blue, bmp.GetPixel(57, 75), where: "ring left");
        Near(Black, bmp.GetPixel(56, 56), where: "outside the ring");
    }

    [Fact]
    public void A_translucent_subtree_composites_as_one_layer()
    {
        using var f = new DrawingFixture();
        // The children are opaque and overlap for x from 30 to 50. Opacity is applied once to the
        // finished group, so the overlap must read the same as a single box.
        var group = f.Add(At(0, 0, 100, 50, s => s.Opacity = 0.5f));
        group.Add(At(10, 10, 40, 30, s => s.BackgroundColor = Color.White));
        group.Add(At(30, 10, 40, 30, s => s.BackgroundColor = Color.White));
        // The same two boxes each at half opacity blend twice where they overlap.
        f.Add(At(10, 60, 40, 30, s => { s.BackgroundColor = Color.White; s.Opacity = 0.5f; }));
        f.Add(At(30, 60, 40, 30, s => { s.BackgroundColor = Color.White; s.Opacity = 0.5f; }));
        using var bmp = f.Frame();

        var single = bmp.GetPixel(15, 20).Red;
        // Half of white over black is about 128.
        Assert.InRange(single, 120, 136);
        Assert.Equal(single, bmp.GetPixel(40, 20).Red);
        // The second box covers half of what the first left: 128 plus half of the remaining 127 is
        // about 191, well above the single value.
        Assert.True(bmp.GetPixel(40, 70).Red > single + 40, "separately translucent boxes blend twice");
    }

    [Fact]
    public void Opacity_zero_draws_nothing_but_keeps_its_layout_space()
    {
        using var f = new DrawingFixture();
        var row = f.Add(UiKit.E("", s => { s.FlexDirection = FlexDirection.Row; s.Height = 20; }));
        // This box still takes x from 0 to 30 in the row, which pushes the red one to 30 to 60,
        // where (40, 10) finds it.
        row.Add(UiKit.Box("gone", 30, 20, s => { s.Opacity = 0; s.BackgroundColor = Color.White; }));
        row.Add(UiKit.Box("shown", 30, 20, s => s.BackgroundColor = new Color(1, 0, 0)));
        using var bmp = f.Frame();
        Near(Black, bmp.GetPixel(10, 10));
        Near(Red, bmp.GetPixel(40, 10));
    }

    /// <summary>
    /// Cropping keeps the picture at full size and centres it, so the box shows its columns 10 to
    /// 30, which are all green. Fitting halves it to 20 by 10 and centres it over rows 5 to 15,
    /// which leaves rows 2 and 17 black and puts red in the first 5 columns and blue in the last 5.
    /// Stretching squeezes only the width, so red reaches the top row.
    /// </summary>
    public static TheoryData<ScaleMode, int, int, SKColor> ScaleModes => new()
    {
        // A 40 x 20 picture of red | green green | blue bands into a 20 x 20 box at (0, 0).
        { ScaleMode.ScaleAndCrop, 1, 1, new SKColor(0, 255, 0) },
        { ScaleMode.ScaleAndCrop, 18, 18, new SKColor(0, 255, 0) },
        { ScaleMode.ScaleToFit, 1, 10, new SKColor(255, 0, 0) },
        { ScaleMode.ScaleToFit, 18, 10, new SKColor(0, 0, 255) },
        { ScaleMode.ScaleToFit, 10, 2, new SKColor(0, 0, 0) },
        { ScaleMode.ScaleToFit, 10, 17, new SKColor(0, 0, 0) },
        { ScaleMode.StretchToFill, 1, 1, new SKColor(255, 0, 0) },
        { ScaleMode.StretchToFill, 10, 18, new SKColor(0, 255, 0) },
    };

    [Theory, MemberData(nameof(ScaleModes))]
    public void Background_images_follow_their_scale_mode(ScaleMode mode, int x, int y, SKColor expected)
    {
        using var f = new DrawingFixture();
        f.Add(At(0, 0, 20, 20, s => { s.BackgroundImage = Bands(40, 20); s.BackgroundScaleMode = mode; }));
        using var bmp = f.Frame();
        // The tolerance is wider than the default 12, which leaves room for neighbouring bands to
        // mix when the picture is scaled.
        Near(expected, bmp.GetPixel(x, y), tolerance: 40, where: $"{mode} at {x},{y}");
    }

    [Fact]
    public void Tint_multiplies_images_and_a_freed_texture_draws_as_nothing()
    {
        using var f = new DrawingFixture();
        var white = Solid(2, 2, new Rgba32(255, 255, 255));
        // White times the red tint gives red.
        f.Add(At(0, 0, 20, 20, s => { s.BackgroundImage = white; s.ImageTint = new Color(1, 0, 0); }));
        var freed = Solid(2, 2, new Rgba32(255, 255, 255));
        var img = f.Add(new Image { Texture = freed, ScaleMode = ScaleMode.StretchToFill });
        img.Style.Position = Position.Absolute; img.Style.Left = 40; img.Style.Width = 20; img.Style.Height = 20;
        using (var bmp = f.Frame())
        {
            Near(Red, bmp.GetPixel(10, 10));
            Near(new SKColor(255, 255, 255), bmp.GetPixel(50, 10));
        }
        // The image element still refers to the texture after this. The next frame has to notice
        // the change by itself and repaint the place as empty, since no style was set.
        freed.Destroy();
        using (var bmp = f.Frame()) Near(Black, bmp.GetPixel(50, 10), where: "freed texture");
    }

    [Fact]
    public void Transforms_move_rotate_and_scale_the_whole_subtree()
    {
        using var f = new DrawingFixture();
        // The percentage is of the element's own height: 100 percent of 20 px, so the box lands on
        // x 50 to 70 and y 20 to 40, and its child on 55 to 65 and 25 to 35.
        var moved = f.Add(At(0, 0, 20, 20, s => { s.Translate = new Translate(50, Length.Percent(100)); s.BackgroundColor = new Color(1, 0, 0); }));
        moved.Add(At(5, 5, 10, 10, s => s.BackgroundColor = new Color(0, 0, 1)));
        // Doubling about the centre (20, 70) grows the box to x 0 to 40 and y 50 to 90, so (2, 55)
        // is covered and (2, 90) lies just past its lower edge.
        f.Add(At(10, 60, 20, 20, s => { s.Scale = new Scale(2); s.BackgroundColor = new Color(0, 1, 0); }));
        using var bmp = f.Frame();
        Near(Black, bmp.GetPixel(2, 2), where: "the old place");
        Near(Red, bmp.GetPixel(52, 22), where: "translated by 50 px and 100 %");
        Near(Blue, bmp.GetPixel(60, 30), where: "child moves with its parent");
        Near(Green, bmp.GetPixel(2, 55), where: "scaled about the centre");
        Near(Black, bmp.GetPixel(2, 90));
    }

    [Fact]
    public void Documents_stack_by_sorting_order_and_inactive_ones_are_not_drawn()
    {
        using var f = new DrawingFixture();
        f.Add(At(0, 0, 50, 50, s => s.BackgroundColor = new Color(1, 0, 0)));
        var top = f.Ui.CreateDocument("top", 10, UiKit.Pixels(100, 100));
        top.Root.Add(At(25, 25, 50, 50, s => s.BackgroundColor = new Color(0, 0, 1)));
        // Created last but with the lowest order, below the fixture's own document at 0, so
        // drawing in order of creation would fail here.
        var below = f.Ui.CreateDocument("below", -5, UiKit.Pixels(100, 100));
        below.Root.Add(At(0, 0, 100, 100, s => s.BackgroundColor = new Color(0, 1, 0)));
        using (var bmp = f.Frame())
        {
            Near(Blue, bmp.GetPixel(30, 30));
            Near(Red, bmp.GetPixel(10, 10));
            Near(Green, bmp.GetPixel(90, 10));
        }
        // With the top document off, the point that was blue shows the red box beneath it.
        top.Active = false;
        using (var bmp = f.Frame()) Near(Red, bmp.GetPixel(30, 30));
    }

    [Fact]
    public void The_surface_is_repainted_only_when_something_changed()
    {
        using var f = new DrawingFixture();
        var box = f.Add(At(0, 0, 20, 20, s => s.BackgroundColor = new Color(1, 0, 0)));
        var video = new RenderTexture(4, 4, TextureFormat.RGBA32);
        f.Add(At(50, 0, 20, 20, s => s.BackgroundImage = video));
        // Lets the first layout and paint settle, so the counts below are measured from a steady
        // state.
        f.Host.RunFrames(3);
        int painted = f.Layer.Repaints;
        Assert.True(painted >= 1);
        f.Host.RunFrames(5);
        Assert.Equal(painted, f.Layer.Repaints);

        box.Style.BackgroundColor = new Color(0, 1, 0);
        f.Host.RunFrames(2);
        // Two frames ran but only the first had a change to show, so the count goes up by one and
        // not two.
        Assert.Equal(painted + 1, f.Layer.Repaints);
        Near(Green, f.Layer.Surface!.GetPixel(5, 5));

        var frame = new byte[4 * 4 * 4];
        // Four bytes make a pixel; the third is blue and the fourth alpha, so the picture is solid
        // blue.
        for (int i = 0; i < frame.Length; i += 4) { frame[i + 2] = 255; frame[i + 3] = 255; }
        video.UploadFrame(frame, 4, 4);
        f.Host.RunFrames(2);
        // New pixels in a texture count as a change even though no style or element was touched.
        Assert.Equal(painted + 2, f.Layer.Repaints);
        Near(Blue, f.Layer.Surface!.GetPixel(60, 10));

        f.Host.Resize(120, 100);
        f.Host.RunFrames(1);
        // The surface takes the new window size on the first frame after the resize.
        Assert.Equal(120, f.Layer.Surface!.Width);
    }

    [Fact]
    public void Labels_draw_their_text_in_the_label_colour()
    {
        using var f = new DrawingFixture();
        var label = f.Add(new Label("Hello"));
        label.Style.Color = Color.White; label.Style.FontSize = 24;
        using var bmp = f.Frame();
        int lit = 0;
        // Counts bright pixels instead of checking exact ones, so the test does not depend on the
        // precise shape of the glyphs.
        for (int y = 0; y < 40; y++) for (int x = 0; x < 100; x++) if (bmp.GetPixel(x, y).Red > 128) lit++;
        Assert.True(lit > 30, $"only {lit} text pixels");
    }
}
