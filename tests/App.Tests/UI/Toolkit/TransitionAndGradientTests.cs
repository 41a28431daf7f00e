/*
 * Exercises TavuUIComponentHelper: its easing curve, the slide, fade and scale animations, and the
 * header gradient textures with their cache. Most animation tests get a rig and a laid-out element
 * from Screen, start a transition, advance the rig's clock by a known time and then read the
 * element's style and the completion callback. The start value is read straight after the call in
 * several tests, because a transition writes it at once and not on the next frame. The gradient
 * tests need a rig too, since the texture cache belongs to the engine the rig creates.
 */
using System.Numerics;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

public class TransitionAndGradientTests
{
    /// <summary>
    /// The curve is 1 - (1 - t)^3: at t = 0.5 that is 1 - 0.125 = 0.875, so most of the distance is
    /// covered in the first half.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.875f)]
    [InlineData(1f, 1f)]
    public void Ease_out_cubic(float t, float e) => Assert.Equal(e, TavuUIComponentHelper.EaseOutCubic(t), 5);

    /// <summary>
    /// Pins the element to all four edges so it takes the root's size, then runs frames so layout
    /// has happened before a slide reads that size. The caller owns the rig and must dispose it.
    /// </summary>
    static (ToolkitRig Rig, Element Screen) Screen()
    {
        var rig = new ToolkitRig();
        var screen = rig.Add(new Element("screen"));
        screen.Style.Position = Position.Absolute;
        screen.Style.SetInsets(0, 0, 0, 0);
        rig.Frames();
        return (rig, screen);
    }

    [Fact]
    public void Slide_up_starts_one_root_height_down_and_lands_at_0_after_its_time()
    {
        var (rig, screen) = Screen();
        using var _ = rig;
        bool done = false;
        var slide = TavuUIComponentHelper.SlideUpScreen(screen, rig.Root, () => done = true);
        // The offset is set inside the call, so the screen is not shown at its resting place for a
        // frame before it moves.
        Assert.Equal(new Vector2(0, rig.H), screen.Style.TransformPosition);
        rig.Host.RunSeconds(0.15);
        var y = screen.Style.TransformPosition!.Value.Y;
        // At 0.15 s the slide must be under way but already past half the distance, which tells an
        // ease-out from a late start.
        Assert.InRange(y, 1, rig.H * 0.5f);
        Assert.False(done);
        // This makes 0.4 s in total, enough for the slide to end, run its callback and land on
        // exactly zero.
        rig.Host.RunSeconds(0.25);
        Assert.True(done);
        Assert.False(slide.IsRunning);
        Assert.Equal(Vector2.Zero, screen.Style.TransformPosition);
    }

    [Fact]
    public void Closing_slides_move_to_the_parent_edge_and_fade()
    {
        var (rig, screen) = Screen();
        using var _ = rig;
        int done = 0;
        TavuUIComponentHelper.SlideLeftScreen(screen, () => done++);
        rig.Host.RunSeconds(0.4);
        Assert.Equal(new Vector2(-rig.W, 0), screen.Style.TransformPosition);
        Assert.Equal(0f, screen.Style.Opacity);
        // The first slide leaves the screen one width to the left and transparent, so both values
        // are put back before the second slide starts from the resting position.
        screen.Style.TransformPosition = Vector2.Zero;
        screen.Style.Opacity = 1;
        TavuUIComponentHelper.SlideDownScreen(screen, () => done++);
        rig.Host.RunSeconds(0.4);
        Assert.Equal(new Vector2(0, rig.H), screen.Style.TransformPosition);
        // One shared counter covers both slides: 2 means neither callback was lost or repeated.
        Assert.Equal(2, done);
    }

    [Theory]
    [InlineData("SlideDownScreen")]
    [InlineData("SlideLeftScreen")]
    public void Closing_a_screen_without_a_parent_completes_at_once_with_a_warning(string which)
    {
        using var log = DevLog.Capture();
        var orphan = new Element();
        bool done = false;
        // The name picks the method and is also the prefix expected in the warning, so the inline
        // data must match the method names exactly.
        var t = which == "SlideDownScreen"
            ? TavuUIComponentHelper.SlideDownScreen(orphan, () => done = true)
            : TavuUIComponentHelper.SlideLeftScreen(orphan, () => done = true);
        // No frame is run here: without a parent there is no edge to move to, and the callback
        // comes before the method returns, so code waiting for the close is not left hanging.
        Assert.True(done);
        Assert.False(t.IsRunning);
        Assert.True(log.Contains($"{which}: screen has no parent."));
    }

    [Fact]
    public void Fade_in_reaches_full_opacity_on_time_even_when_frames_are_dropped()
    {
        var (rig, el) = Screen();
        using var _ = rig;
        bool done = false;
        TavuUIComponentHelper.FadeIn(el, 0.3f, () => done = true);
        Assert.Equal(0f, el.Style.Opacity);
        rig.Frames();
        // One jump of 0.31 s passes the whole 0.3 s fade, so the next step must land on exactly 1
        // and complete. A fade that counted frames would still be part way.
        rig.Clock.AdvanceReal(0.31);
        rig.Frames();
        Assert.True(done);
        Assert.Equal(1f, el.Style.Opacity);
    }

    [Fact]
    public void Scale_and_fade_out_run_side_by_side_and_finish_can_cut_one_short()
    {
        var (rig, el) = Screen();
        using var _ = rig;
        TavuUIComponentHelper.ScaleIn(el, 0.3f);
        Assert.Equal(new Scale(0.1f, 0.1f), el.Style.Scale);
        rig.Host.RunSeconds(0.35);
        Assert.Equal(new Scale(1, 1), el.Style.Scale);
        int outs = 0;
        // Both animations start on the same element in the same frame; they drive different style
        // properties, so neither replaces the other.
        var fade = TavuUIComponentHelper.FadeOut(el, 0.2f, () => outs++);
        var shrink = TavuUIComponentHelper.ScaleOut(el, 0.2f);
        rig.Host.RunSeconds(0.05);
        fade.Finish();
        // The second call must do nothing, or the completion callback would run twice.
        fade.Finish();
        Assert.Equal(1, outs);
        // Finish ends the fade where it stands and does not jump to opacity 0. The value read here
        // must still hold 0.3 s later, while the shrink runs on to its end at 0.1.
        float cut = el.Style.Opacity!.Value;
        rig.Host.RunSeconds(0.3);
        Assert.Equal(cut, el.Style.Opacity!.Value);
        Assert.Equal(new Scale(0.1f, 0.1f), el.Style.Scale);
        Assert.False(shrink.IsRunning);
        Assert.Equal(1, outs);
    }

    [Fact]
    public void Gradient_textures_are_built_once_per_direction()
    {
        using var rig = new ToolkitRig(); // its own engine, so its own cache
        var a = new Element(); var b = new Element(); var c = new Element();
        TavuUIComponentHelper.ApplyHeaderGradient(a, GradientMode.BottomToTop);
        TavuUIComponentHelper.ApplyHeaderGradient(b, GradientMode.BottomToTop);
        Assert.Equal(1, TavuUIComponentHelper.GradientTextureCount);
        Assert.Same(a.Style.BackgroundImage!.Value.Texture, b.Style.BackgroundImage!.Value.Texture);
        // The default direction is not BottomToTop, so this call adds a second texture to the
        // cache.
        TavuUIComponentHelper.ApplyHeaderGradient(c);
        Assert.Equal(2, TavuUIComponentHelper.GradientTextureCount);
        var old = c.Style.BackgroundImage!.Value.Texture!;
        TavuUIComponentHelper.ClearGradientTextureCache();
        // Clearing destroys the textures as well as forgetting them, so an element styled earlier,
        // such as c, is left pointing at a dead texture.
        Assert.False(old.IsAlive);
        Assert.Equal(0, TavuUIComponentHelper.GradientTextureCount);
    }

    [Fact]
    public void Gradient_alpha_by_mode()
    {
        using var rig = new ToolkitRig();
        // Rows are read bottom-up, so yUp 127 is the top row and 0 the bottom one. Dividing by 255
        // turns the stored alpha into the 0 to 1 range.
        static float A(Texture t, int x, int yUp) => t.GetPixel(x, yUp, RowOrder.BottomUp).A / 255f;
        var down = TavuUIComponentHelper.GetGradientTexture(GradientMode.TopToBottom);
        Assert.Equal(128, down.Width);
        Assert.Equal(0.9f, A(down, 5, 127), 2);
        Assert.Equal(0f, A(down, 5, 0), 2);
        Assert.Equal(0.9f, A(down, 64, 127) , 2);
        var up = TavuUIComponentHelper.GetGradientTexture(GradientMode.BottomToTop);
        Assert.Equal(0.9f, A(up, 5, 0), 2);
        Assert.Equal(0f, A(up, 5, 127), 2);
        var four = TavuUIComponentHelper.GetGradientTexture(GradientMode.FourSidedFade);
        // Steps along all four edges at once, from 0 to 126 in steps of 9. The edges must be
        // exactly transparent, so no rounding tolerance is given.
        for (int i = 0; i < 128; i += 9)
        {
            Assert.Equal(0f, A(four, i, 0));
            Assert.Equal(0f, A(four, i, 127));
            Assert.Equal(0f, A(four, 0, i));
            Assert.Equal(0f, A(four, 127, i));
        }
        // With 128 pixels a side the true middle lies between pixels 63 and 64, so the peak is
        // compared to one decimal.
        Assert.Equal(0.9f, A(four, 64, 64), 1);
        var pixel = four.GetPixel(64, 64);
        Assert.Equal((0, 0, 0), (pixel.R, pixel.G, pixel.B));
    }
}
