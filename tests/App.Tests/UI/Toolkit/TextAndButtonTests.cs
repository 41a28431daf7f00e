/*
 * Tests the text label's style classes and the two buttons built around such a label. A style is a
 * single class on the label, and the toolkit stylesheet turns it into font size and weight, so
 * tests look at the class list directly and at computed values after a frame. The button tests tap
 * or press through the rig's host and check callbacks, loading state and pressed look.
 * AllStyleClasses is the only shared state and is only read.
 */
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

public class TextAndButtonTests
{
    /// <summary>
    /// Used to recognise style classes among a label's other classes. A style class missing from
    /// this list would go unnoticed by the tests that search with it.
    /// </summary>
    static readonly string[] AllStyleClasses =
    [
        "text-head-3", "text-button-label-1", "text-button-label-1-bold", "text-button-label-2", "text-button-label-2-bold",
        "text-button-label-3", "text-button-label-3-bold", "text-body-1", "text-body-2", "text-caption", "text-caption-bold",
    ];

    /// <summary>
    /// A cast from int to an enum is not range-checked, so 11, -1 and int.MinValue do reach the
    /// method and must end in its fallback, the same class that value 8 gets.
    /// </summary>
    [Theory]
    [InlineData(0, "text-head-3")]
    [InlineData(1, "text-button-label-1")]
    [InlineData(2, "text-button-label-1-bold")]
    [InlineData(3, "text-button-label-2")]
    [InlineData(4, "text-button-label-2-bold")]
    [InlineData(5, "text-button-label-3")]
    [InlineData(6, "text-button-label-3-bold")]
    [InlineData(7, "text-body-1")]
    [InlineData(8, "text-body-2")]
    [InlineData(9, "text-caption")]
    [InlineData(10, "text-caption-bold")]
    [InlineData(11, "text-body-2")]
    [InlineData(-1, "text-body-2")]
    [InlineData(int.MinValue, "text-body-2")]
    public void Each_text_style_maps_to_one_class_and_unknown_values_to_body_2(int value, string expected) =>
        Assert.Equal(expected, UIText.ClassForStyle((UITextStyle)value));

    [Fact]
    public void A_label_carries_at_most_one_style_class()
    {
        var t = new UIText("hi", UITextStyle.Caption);
        t.AddClass("mine");
        t.ApplyStyle(UITextStyle.Head3);
        // Switching from Caption to Head3 must remove only the old style class and keep "mine".
        // Sorting makes the comparison independent of the order in the class list.
        Assert.Equal(["mine", "text-head-3"], t.ClassList.OrderBy(c => c).ToArray());
        // Applying the current style again must not add a second copy.
        t.ApplyStyle(UITextStyle.Head3);
        Assert.Single(t.ClassList, c => AllStyleClasses.Contains(c));
    }

    [Fact]
    public void Labels_made_bare_or_by_a_document_have_no_style_class_and_no_spacing()
    {
        using var rig = new ToolkitRig();
        var doc = LayoutDocument.Parse("<Document><UIText name=\"t\" text=\"Hello\" /></Document>", "t", rig.Host.Engine.Resources);
        var root = doc.Instantiate(rig.Ui.Factories);
        var fromDoc = root.Q<UIText>("t");
        Assert.NotNull(fromDoc);
        Assert.Equal("Hello", fromDoc!.Text);
        var bare = rig.Add(new UIText());
        // The parsed tree has to join the rig's document too, or the frame below would not compute
        // its styles.
        rig.Add(root);
        rig.Frames();
        foreach (var t in new[] { bare, fromDoc })
        {
            Assert.DoesNotContain(t.ClassList, c => AllStyleClasses.Contains(c));
            Assert.Equal(0, t.Computed.PaddingLeft.Value);
            Assert.Equal(0, t.Computed.MarginBottom.Value);
        }
    }

    [Fact]
    public void Style_classes_come_from_the_toolkit_stylesheet()
    {
        using var rig = new ToolkitRig();
        var head = rig.Add(new UIText("Title", UITextStyle.Head3));
        var caption = rig.Add(new UIText("small", UITextStyle.Caption, new Color(1, 0, 0, 1)));
        rig.Frames();
        Assert.Equal(24, head.Computed.FontSize);
        Assert.Equal(FontStyle.Bold, head.Computed.FontStyle);
        Assert.Equal(12, caption.Computed.FontSize);
        Assert.Equal(new Color(1, 0, 0, 1), caption.Computed.Color);
        // The class changes at once, but the computed size is read only after another frame has
        // applied the stylesheet.
        caption.ApplyStyle(UITextStyle.Body1);
        rig.Frames();
        Assert.Equal(16, caption.Computed.FontSize);
    }

    [Fact]
    public void Text_button_clicks_only_with_a_callback_and_forwards_its_look()
    {
        using var rig = new ToolkitRig();
        var b = rig.Add(new UITextButton("Skip", color: new Color(0, 1, 0, 1)));
        rig.Frames();
        Assert.Equal(Align.Center, b.Computed.AlignSelf);
        Assert.True(b.Label.HasClass("text-button-label-2"));
        Assert.Equal(new Color(0, 1, 0, 1), b.Label.Style.Color);
        rig.TapCentre(b); // no callback: nothing happens
        int clicks = 0;
        // The callback is assigned after the button was built and tapped, so the click has to look
        // up the current value each time.
        b.OnClick = () => clicks++;
        rig.TapCentre(b);
        Assert.Equal(1, clicks);
        b.Text = "Next";
        b.SetTextStyle(UITextStyle.CaptionBold);
        Assert.Equal("Next", b.Label.Text);
        // The whole list is compared, so the default text-button-label-2 must be gone.
        Assert.Equal(["text-caption-bold"], b.Label.ClassList.ToArray());
    }

    [Fact]
    public void Button_is_built_with_its_look_a_label_and_a_hidden_spinner()
    {
        using var rig = new ToolkitRig();
        var b = rig.Add(new UIButton("Send"));
        rig.Frames();
        Assert.Equal(56, b.Computed.Height.Value);
        Assert.Equal(new Color(1, 1, 1, 0.3f), b.Computed.BackgroundColor);
        Assert.Equal(24, b.Computed.BorderBottomLeftRadius.Value);
        Assert.Equal(0.66f, b.Computed.BorderTopWidth);
        Assert.Equal(new Color(1, 1, 1, 0.1f), b.Computed.BorderLeftColor);
        // The button sets no width of its own, leaving it to the parent or caller; several tests
        // below set 200 themselves.
        Assert.Null(b.Style.Width);
        Assert.Same(b.Label, b[0]);
        Assert.Same(b.Spinner, b[1]);
        Assert.True(b.Label.HasClass("text-body-2"));
        Assert.Equal(24, b.Spinner.Size);
        Assert.Equal(new Color(1, 1, 1, 0.3f), b.Spinner.TrackColor);
        Assert.Equal(DisplayStyle.None, b.Spinner.Style.Display);
    }

    // Each row: the loading calls made in order, then whether a tap clicks, the label shows and the spinner shows.
    [Theory]
    [InlineData(new bool[0], true, true, false)]
    [InlineData(new[] { true }, false, false, true)]
    [InlineData(new[] { true, false }, true, true, false)]
    [InlineData(new[] { true, true }, false, false, true)]
    [InlineData(new[] { false, true, false }, true, true, false)]
    public void Loading_state_switches_label_spinner_and_clicks(bool[] calls, bool clicks, bool labelShown, bool spinnerShown)
    {
        using var rig = new ToolkitRig();
        int n = 0;
        var b = rig.Add(new UIButton("Go", () => n++));
        b.Style.Width = 200;
        // In every row the last call decides: true, false ends as a normal button, and true, true
        // stays loading. The calls run before the first frame, so the state must hold without an
        // earlier layout.
        foreach (var c in calls) b.SetLoading(c);
        rig.Frames();
        rig.TapCentre(b);
        Assert.Equal(clicks ? 1 : 0, n);
        // The clicks column also serves as the expected enabled state and as the opposite of
        // IsLoading, so the three cannot drift apart.
        Assert.Equal(!clicks, b.IsLoading);
        Assert.Equal(clicks, b.EnabledSelf);
        Assert.Equal(labelShown, b.Label.Computed.Display == DisplayStyle.Flex);
        Assert.Equal(spinnerShown, b.Spinner.Computed.Display == DisplayStyle.Flex);
    }

    [Fact]
    public void Button_without_a_callback_ignores_clicks_and_fluent_calls_replace_it()
    {
        using var rig = new ToolkitRig();
        var b = rig.Add(new UIButton("Go"));
        b.Style.Width = 200;
        rig.Frames();
        // Tapped with no callback set, which must not throw. The counter is declared afterwards
        // and sees only the second tap.
        rig.TapCentre(b);
        int n = 0;
        // Every call in the chain must return this same button. SetTextStyle replaces the default
        // class, as the exact list below confirms.
        Assert.Same(b, b.SetOnClick(() => n++).SetText("Again").SetTextColor(new Color(0, 0, 0, 1)).SetTextStyle(UITextStyle.Head3));
        rig.TapCentre(b);
        Assert.Equal(1, n);
        Assert.Equal("Again", b.Label.Text);
        Assert.Equal(["text-head-3"], b.Label.ClassList.ToArray());
    }

    [Fact]
    public void Pressing_anywhere_on_the_button_shrinks_and_dims_it_until_release()
    {
        using var rig = new ToolkitRig();
        var b = rig.Add(new UIButton("Hold"));
        b.Style.Width = 200;
        rig.Frames();
        // The point lies on the label, so the press lands on a child and still has to affect the
        // whole button. It is taken before the press because the button shrinks, and it serves as
        // a window position because the rig maps one unit to one pixel.
        var c = b.Label.WorldBound.Center;
        rig.Host.PointerDown(c.X, c.Y);
        rig.Frames();
        Assert.Equal(new Scale(0.95f, 0.95f), b.Computed.Scale);
        Assert.Equal(0.7f, b.Computed.Opacity);
        rig.Host.PointerUp(c.X, c.Y);
        rig.Frames();
        Assert.Equal(new Scale(1, 1), b.Computed.Scale);
        Assert.Equal(1f, b.Computed.Opacity);
        // Leaving the button while pressed restores it too.
        rig.Host.PointerDown(c.X, c.Y);
        rig.Frames();
        // A y of 900 is far below the button but still inside the 936-high window, so the pointer
        // leaves the button without leaving the screen.
        rig.Host.PointerMove(c.X, 900);
        rig.Frames();
        Assert.Equal(1f, b.Computed.Opacity);
        // Ends the press that is still held, even though the look has already been restored.
        rig.Host.PointerUp(c.X, 900);
        rig.Frames();
    }
}
