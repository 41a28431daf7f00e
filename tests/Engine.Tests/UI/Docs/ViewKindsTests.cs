/*
 * Check two kinds of setup from end to end: markup turned into typed view elements, and the
 * systems that EngineSetup installs on a headless host. The first parses a layout, instantiates it
 * with the default factories and finds the elements by name to read their attributes back.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Tavu.Engine.UI.Text;
using Color = Tavu.Engine.UI.Color;

namespace Tavu.Engine.Tests.UI.Docs;

public class ViewKindsTests
{
    [Fact]
    public void Documents_build_fields_views_painters_and_blur_panels_with_their_attributes()
    {
        // Capture has to begin before parsing, so that messages from both Parse and Instantiate
        // are seen. They are picked out by the source name passed to Parse.
        using var log = DevLog.Capture();
        var layout = LayoutDocument.Parse("""
            <Document>
              <TextField name="pw" password="true" mask-character="#" value="secret" placeholder="Your&#10;password" />
              <TextField name="note" multiline="true" readonly="true" value="a&#10;b" />
              <ScrollView name="sv" mode="horizontal" horizontal-scroller-visibility="hidden">
                <Label name="inside" text="content" />
              </ScrollView>
              <ListView name="list" />
              <VectorElement name="ring" />
              <BlurElement name="glass" strength="20" tint="#ff000080" background-color="#00000000" />
            </Document>
            """, "view-kinds");
        var root = layout.Instantiate(ElementFactories.CreateDefault());
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("'view-kinds'", StringComparison.Ordinal));

        var pw = root.Q<TextField>("pw")!;
        Assert.True(pw.IsPasswordField);
        // The six letters of the value are shown as six mask characters, while &#10; in the
        // placeholder reads as a line break.
        Assert.Equal("######", pw.DisplayText);
        Assert.Equal("Your\npassword", pw.PlaceholderText);
        var note = root.Q<TextField>("note")!;
        Assert.True(note.Multiline && note.IsReadOnly);
        Assert.Equal("a\nb", note.Value);

        var sv = root.Q<ScrollView>("sv")!;
        Assert.Equal(ScrollViewMode.Horizontal, sv.Mode);
        Assert.Equal(ScrollerVisibility.Hidden, sv.HorizontalScrollerVisibility);
        // A child written inside the ScrollView is placed in its content container, not directly
        // under the view.
        Assert.Same(sv.ContentContainer, root.Q<Label>("inside")!.Parent);

        Assert.NotNull(root.Q<ListView>("list"));
        Assert.NotNull(root.Q<VectorElement>("ring"));
        var glass = root.Q<BlurElement>("glass")!;
        Assert.Equal(20f, glass.Strength);
        Assert.Equal(1f, glass.Tint.R);
        // Hex 80 is 128 of 255, about 0.502, which equals 0.5 at two decimals.
        Assert.Equal(0.5f, glass.Tint.A, 2);
        Assert.Equal(0f, glass.BlurBackgroundColor.A);
    }

    [Fact]
    public void Engine_setup_installs_text_and_the_headless_clipboard()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 100, WindowHeight = 100 });
        EngineSetup.Install(host);
        Assert.NotNull(host.Engine.GetSystem<TextSystem>());
        Assert.IsType<InMemoryClipboard>(host.Engine.GetSystem<ClipboardService>()!.Clipboard);
        var painter = UISystem.Of(host.Engine).Layer!.Painter;
        Assert.IsType<RichLabelPainter>(painter.Labels);
        Assert.Contains(painter.ContentPainters, p => p is ViewContentPainter);
    }
}
