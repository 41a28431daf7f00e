/*
 * Checks how a focused input in a scroll view moves clear of the on-screen keyboard. Form builds a
 * scrolling page whose spacer heights decide how far it can scroll, and passes in a function that
 * reports the keyboard's height. The tests focus the field, run the clock past the handler's delay
 * and compare the input's lower edge with the keyboard's top.
 */
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class KeyboardScrollTests
{
    // A form of spacers and one input at the bottom of a full-screen scroll view.
    static (ToolkitRig, ScrollView, UISingleTextInput) Form(float spacer, Func<int> keyboard, float below = 0)
    {
        var rig = new ToolkitRig();
        var scroll = new ScrollView();
        scroll.Style.Position = Position.Absolute;
        scroll.Style.SetInsets(0, 0, 0, 0);
        rig.Add(scroll);
        // Without FlexShrink 0 the layout could squeeze the spacers to fit, and the page would
        // have nothing to scroll.
        var gap = new Element(); gap.Style.Height = spacer; gap.Style.FlexShrink = 0;
        scroll.ContentContainer.Add(gap);
        var input = new UISingleTextInput("Bottom", scrollContainer: scroll, keyboardHeight: keyboard);
        scroll.ContentContainer.Add(input);
        var tail = new Element(); tail.Style.Height = below; tail.Style.FlexShrink = 0;
        scroll.ContentContainer.Add(tail);
        rig.Frames(2);
        return (rig, scroll, input);
    }

    [Fact]
    public void Without_a_keyboard_nothing_moves()
    {
        var (rig, scroll, input) = Form(1200, () => 0);
        using var _ = rig;
        Assert.NotNull(input.KeyboardHandler);
        Assert.Equal(0, input.KeyboardHandler!.GetKeyboardHeight());
        input.Field.Focus();
        rig.Host.RunSeconds(1);
        Assert.Equal(0, scroll.ScrollOffset.Y);
        Assert.False(input.KeyboardHandler.IsKeyboardVisible);
    }

    [Fact]
    public void A_long_form_scrolls_the_input_20_above_the_keyboard()
    {
        // Keyboard of 468 px on a 936 px screen: the lower half.
        var (rig, scroll, input) = Form(1200, () => 468, below: 900);
        using var _ = rig;
        var field = input.Field;
        input.Field.Focus();
        rig.Host.RunSeconds(0.4);
        // Nothing has moved after 0.4 seconds; the scroll comes between then and 0.6.
        Assert.Equal(0, scroll.ScrollOffset.Y);
        rig.Host.RunSeconds(0.2);
        rig.Frames();
        // The keyboard's top is at 936 - 468 = 468, so the input has to end at 448.
        Assert.Equal(468 - 20, input.WorldBound.YMax, 1);
        // The 900 units below the input leave enough to scroll, so no padding is added.
        Assert.Null(scroll.ContentContainer.Style.PaddingBottom);
    }

    [Fact]
    public void A_short_form_grows_its_padding_scrolls_later_and_gets_it_back_on_blur()
    {
        // With nothing below the input the page cannot scroll far enough, so padding has to make
        // the room first.
        var (rig, scroll, input) = Form(700, () => 468);
        using var _ = rig;
        float bottom = input.WorldBound.YMax;
        input.Field.Focus();
        rig.Host.RunSeconds(0.52);
        var pad = scroll.ContentContainer.Style.PaddingBottom!.Value.Value;
        Assert.True(pad > 0);
        rig.Host.RunSeconds(0.1);
        Assert.Equal(468 - 20, input.WorldBound.YMax, 1);
        // The input did start out behind the keyboard, so the scroll was needed.
        Assert.True(bottom > 468);

        input.Field.Blur();
        rig.Frames();
        Assert.Equal(0, scroll.ContentContainer.Style.PaddingBottom!.Value.Value);
    }
}
