/*
 * Checks the rows and groups of a settings screen: what a row shows for its options, which handler
 * a click reaches, and how rows look alone and inside a group. A row or group takes its options
 * first and turns them into elements in Build, so the tests set options, build, add to the rig and
 * run a frame before they look at names, styles or sizes. Several tests build more than once,
 * because a rebuild must replace the old content and not add to it.
 */
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class SettingRowTests
{
    /// <summary>
    /// Build comes before the row joins the tree, and the frame afterwards resolves the styles and
    /// layout that the tests read. The row stays owned by the rig's tree.
    /// </summary>
    static UISettingListItem Shown(ToolkitRig rig, UISettingListItem row)
    {
        row.Build();
        rig.Add(row);
        rig.Frames();
        return row;
    }

    // What the right end shows, by the row's options.
    [Theory]
    [InlineData(false, false, null, false, "arrow-icon")]
    [InlineData(false, false, null, true, "")]
    [InlineData(true, false, null, true, "checkmark")]
    [InlineData(true, true, "English", true, "preview,checkmark")]
    [InlineData(false, false, "English", true, "preview")]
    [InlineData(false, false, "English", false, "preview,arrow-icon")]
    public void Right_end_by_options(bool checkmark, bool click, string? preview, bool setCheckmark, string expected)
    {
        using var rig = new ToolkitRig();
        // The handler is null only for a checkmark row that asks for no click. A row without a
        // checkmark is always clickable here, which is what brings up the arrow; a checkmark
        // option, ticked or not, keeps the arrow away even when the row has a handler.
        var row = new UISettingListItem("Language", click || !setCheckmark ? () => { } : null);
        if (setCheckmark) row.SetCheckmark(checkmark);
        if (preview is not null) row.SetPreviewText(preview);
        Shown(rig, row);
        // The first child is not part of the right end. The rest are compared in order, so
        // "preview,checkmark" also fixes the preview to the left of the tick.
        var names = row.Container!.Children.Skip(1).Select(e => e.Name);
        Assert.Equal(expected, string.Join(",", names));
    }

    [Fact]
    public void Unticked_choice_row_stays_clickable_and_one_click_runs_once_after_three_builds()
    {
        using var rig = new ToolkitRig();
        int clicks = 0;
        var row = new UISettingListItem("English", () => clicks++).SetCheckmark(false);
        // These two builds and the one in Shown make three. If each added its own click handler, a
        // single tap would count 3 and not 1.
        row.Build(); row.Build();
        Shown(rig, row);
        rig.TapCentre(row);
        Assert.Equal(1, clicks);
        // The handler is looked up at the click, so a new one works without a rebuild: 1 + 10 =
        // 11.
        row.OnClick = () => clicks += 10;
        rig.TapCentre(row);
        Assert.Equal(11, clicks);
    }

    [Fact]
    public void Switch_row_ignores_row_clicks_and_shows_no_preview()
    {
        using var rig = new ToolkitRig();
        int clicks = 0;
        var flips = new List<bool>();
        // The click handler and the preview text are set on purpose, to show that the switch
        // overrules both.
        var row = new UISettingListItem("Notifications", () => clicks++)
            .SetPreviewText("On").SetSubtitle("Replies and reminders").SetToggle(false, flips.Add);
        Shown(rig, row);
        Assert.Null(row.Q("preview"));
        Assert.Null(row.Q("arrow-icon"));
        Assert.Equal(UIText.ClassForStyle(UITextStyle.ButtonLabel2), row.Q<UIText>("title")!.AppliedStyleClass);
        Assert.Equal(WhiteSpace.Normal, row.Q<UIText>("subtitle")!.Computed.WhiteSpace);
        rig.TapCentre(row.Q("text-container")!);
        Assert.Equal(0, clicks);
        // The flip is reported through the toggle's callback only; the row's own handler stays
        // silent here too.
        rig.TapCentre(row.Toggle!);
        Assert.Equal([true], flips);
        Assert.Equal(0, clicks);
        // The row keeps its value until the screen writes it.
        Assert.False(row.ToggleValue);
        // Build draws the switch from ToggleValue. The tap did not change that value, so the
        // rebuilt switch is off again, and it turns on only after the value is written and the row
        // is built once more.
        row.Build();
        Assert.False(row.Toggle!.IsOn);
        row.ToggleValue = true;
        row.Build();
        Assert.True(row.Toggle!.IsOn);
    }

    [Fact]
    public void Switch_row_always_has_a_title_line()
    {
        using var rig = new ToolkitRig();
        var row = Shown(rig, new UISettingListItem().SetToggle(true, null));
        // A row without a title still gets the title element, with empty text, when it has a
        // switch.
        Assert.Equal("", row.Q<UIText>("title")!.Text);
    }

    /// <summary>
    /// With a handler of its own the icon takes the click and the row must not count it as well.
    /// Without one the click falls to the row's handler.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void Link_icon_click_goes_to_the_link_or_else_the_row(bool withLinkHandler, int links, int clicks)
    {
        using var rig = new ToolkitRig();
        int l = 0, c = 0;
        var row = new UISettingListItem("Terms", () => c++);
        if (withLinkHandler) row.SetLink(() => l++); else row.SetLink();
        Shown(rig, row);
        var icon = row.Q("link-icon")!;
        // Keeps the icon at its full size when a long title needs the space.
        Assert.Equal(0, icon.Computed.FlexShrink);
        rig.TapCentre(icon);
        Assert.Equal((links, clicks), (l, c));
    }

    /// <summary>
    /// Without an override the title is dimmed to 0.6 beside a subtitle and full without one. An
    /// override is used as it is: alpha 0.5 stays 0.5 and is not multiplied by 0.6 down to 0.3.
    /// </summary>
    [Theory]
    [InlineData("Subtitle", false, 0.6f)]
    [InlineData(null, false, 1f)]
    [InlineData("Subtitle", true, 0.5f)]
    [InlineData(null, true, 0.5f)]
    public void Title_colour_by_subtitle_and_override(string? subtitle, bool colour, float alpha)
    {
        using var rig = new ToolkitRig();
        var row = new UISettingListItem("Email");
        if (subtitle is not null) row.SetSubtitle(subtitle);
        if (colour) row.SetTitleColor(new Color(1, 0.4f, 0.4f, 0.5f));
        Shown(rig, row);
        var title = row.Q<UIText>("title")!;
        Assert.Equal(alpha, title.Computed.Color.A, 3);
        Assert.Equal(UIText.ClassForStyle(UITextStyle.Caption), title.AppliedStyleClass);
        if (subtitle is not null)
        {
            var sub = row.Q<UIText>("subtitle")!;
            // The subtitle carries the stronger style and the title the caption style; a switch
            // row styles its title differently. A long subtitle is cut with an ellipsis here,
            // whereas a switch row wraps it.
            Assert.Equal(UIText.ClassForStyle(UITextStyle.ButtonLabel2Bold), sub.AppliedStyleClass);
            Assert.Equal(TextOverflow.Ellipsis, sub.Computed.TextOverflow);
        }
    }

    [Fact]
    public void Icon_tile_takes_the_icon_colour()
    {
        using var rig = new ToolkitRig();
        var tint = new Color(0.2f, 0.6f, 1f, 1f);
        var row = Shown(rig, new UISettingListItem("Voice").SetIcon("Images/check", tint));
        // The tile uses the icon's colour at alpha 0.2, while the icon on it is tinted with the
        // full colour.
        Assert.Equal(tint with { A = 0.2f }, row.Q("icon-container")!.Style.BackgroundColor);
        var icon = row.Q("icon")!;
        Assert.Equal(tint, icon.Style.ImageTint);
        Assert.False(icon.Style.BackgroundImage!.Value.IsNone);
        // An empty icon path counts as no icon, so the tile is left out altogether.
        Assert.Null(Shown(rig, new UISettingListItem("No icon").SetIcon("", tint)).Q("icon-container"));
    }

    [Fact]
    public void Alone_a_row_has_its_own_card_and_in_a_group_it_shares_one()
    {
        using var rig = new ToolkitRig();
        var alone = Shown(rig, new UISettingListItem("Alone"));
        Assert.True(alone.Container!.LayoutRect.Height >= 90);
        Assert.Equal(new Color(1, 1, 1, 0.1f), alone.Container.Computed.BackgroundColor);
        Assert.Equal(0.66f, alone.Container.Computed.BorderTopWidth);

        // The row that was just shown alone moves into the group. Building the group restyles it:
        // its own background goes, and its minimum height falls to 64.
        var group = new UISettingListGroup("Account").AddItem(alone);
        group.Build();
        rig.Add(group);
        rig.Frames();
        Assert.True(alone.IsInGroup);
        Assert.Equal(Color.Clear, alone.Container!.Computed.BackgroundColor);
        Assert.Equal(64, alone.Container.Computed.MinHeight.Value);
        Assert.True(alone.Container.LayoutRect.Height >= 64 && alone.Container.LayoutRect.Height < 90);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(2, 1)]
    [InlineData(1, 0)]
    [InlineData(0, 0)]
    public void Group_puts_a_divider_after_every_row_but_the_last(int rows, int dividers)
    {
        using var rig = new ToolkitRig();
        var group = new UISettingListGroup();
        var items = Enumerable.Range(0, rows).Select(i => new UISettingListItem("Row " + i)).ToList();
        foreach (var i in items) group.AddItem(i);
        group.Build();
        rig.Add(group);
        rig.Frames();
        Assert.Null(group.Q("group-title"));
        var card = group.Q("group-container")!;
        Assert.Same(card, group.Container);
        Assert.Equal(dividers, card.QueryAll("divider").Count);
        // Each row but the last sits in a wrapper with the row first and its divider second. The
        // last row is a direct child of the card, so code that walks the card's children meets
        // both shapes.
        for (int i = 0; i < rows - 1; i++)
        {
            Assert.Same(items[i], card.Children[i].Children[0]);
            Assert.Equal("divider", card.Children[i].Children[1].Name);
        }
        if (rows > 0) Assert.Same(items[^1], card.Children[^1]);
        // Building again must not leave the old dividers beside the new ones.
        group.Build();
        Assert.Equal(dividers, group.QueryAll("divider").Count);
    }

    [Fact]
    public void Group_title_in_its_colour_at_reduced_opacity()
    {
        using var rig = new ToolkitRig();
        var group = new UISettingListGroup("Danger zone").SetTitleColor(new Color(1, 0.3f, 0.3f, 1)).AddItem(new UISettingListItem("Delete"));
        group.Build();
        rig.Add(group);
        rig.Frames();
        var title = group.Q<UIText>("group-title")!;
        Assert.Equal("Danger zone", title.Text);
        // The dimming is in the element's opacity and not in the colour, which keeps the alpha it
        // was given.
        Assert.Equal(new Color(1, 0.3f, 0.3f, 1), title.Style.Color);
        Assert.Equal(0.6f, title.Computed.Opacity);
        Assert.Equal(UIText.ClassForStyle(UITextStyle.CaptionBold), title.AppliedStyleClass);
    }
}
