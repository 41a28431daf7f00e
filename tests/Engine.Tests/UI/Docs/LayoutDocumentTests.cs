/*
 * Checks the path from layout markup to a live element tree: loading or parsing a LayoutDocument,
 * instantiating it through ElementFactories, and querying the result by name and type. RepoAssets
 * supplies a resource loader over the repository's assets, and WithSpinner adds a custom element
 * kind to the default factories. Further tests cover how unknown or malformed markup is handled,
 * and how panel settings and their fallback fonts are read.
 */
using Tavu.Engine.Core;
using Tavu.Engine.UI;
using Color = Tavu.Engine.UI.Color;

namespace Tavu.Engine.Tests.UI.Docs;

/// <summary>A toolkit-like kind made through a factory with typed attributes.</summary>
public sealed class Spinner : Element
{
    /// <summary>
    /// Init-only, so the factory has to read both attributes while it creates the element.
    /// </summary>
    public float Size { get; init; }
    public float BorderWidth { get; init; }
}

public class LayoutDocumentTests
{
    internal static Resources RepoAssets()
    {
        var r = new Resources(Path.Combine(Tavu.Tests.Shared.Repo.Root, "assets"));
        // The loaders have to be registered before the first Load, since they teach Resources how
        // to read textures and UI types.
        Tavu.Engine.Media.TextureResources.Register(r);
        UIResources.Register(r);
        return r;
    }

    internal static ElementFactories WithSpinner()
    {
        var f = ElementFactories.CreateDefault();
        // The second argument of Float is the value used when the attribute is absent: 40 for size
        // and 4 for border-width.
        f.Register("Spinner", a => new Spinner { Size = a.Float("size", 40), BorderWidth = a.Float("border-width", 4) });
        return f;
    }

    [Fact]
    public void A_document_from_assets_builds_custom_kinds_and_is_queried_by_name()
    {
        var layout = RepoAssets().Load<LayoutDocument>("UI/Tests/Sample");
        Assert.NotNull(layout);
        var doc = UiKit.Doc(432, 936);
        layout!.InstantiateInto(doc.Root, WithSpinner());
        // Computed styles and the stylesheet's rules are read below, so the document has to be
        // updated first.
        doc.Update();

        var spinner = doc.Root.Q<Spinner>("loading");
        Assert.NotNull(spinner);
        Assert.Equal(40f, spinner!.Size);
        Assert.Equal(6f, spinner.BorderWidth);
        // The name exists but belongs to a Spinner. Q needs both name and type to match and
        // returns null otherwise.
        Assert.Null(doc.Root.Q<Label>("loading"));
        Assert.Equal("Hello there", doc.Root.Q<Label>("title")!.Text);
        Assert.True(doc.Root.Q<Toggle>("remember")!.Value);

        var button = doc.Root.Q<Button>("send-button")!;
        Assert.True(button.HasClass("primary"));
        Assert.Equal(80f, button.Computed.Width.Value);
        // The button's text lives in a Label child, which a query by type alone finds.
        Assert.Equal("Send", button.Q<Label>()!.Text);
        Assert.Equal(PickingMode.Ignore, doc.Root.Q("row")!.PickingMode);

        // The document's stylesheet came along.
        var card = doc.Root.Q("card")!;
        Assert.Equal(Color.FromHex("#202030"), card.Computed.BackgroundColor);
        Assert.Equal(300f, card.Computed.Width.Value);
        Assert.Equal(Color.White, doc.Root.Q("title")!.Computed.Color);
        Assert.Equal(FlexDirection.Row, doc.Root.Q("row")!.Computed.FlexDirection);
        Assert.Equal(["background-color"], button.Computed.Transition.Properties);
    }

    [Fact]
    public void Instantiate_gives_a_fresh_tree_each_time()
    {
        var layout = LayoutDocument.Parse("<Document><Element name='a'><Label name='b' text='x'/></Element></Document>");
        var one = layout.Instantiate();
        var two = layout.Instantiate();
        Assert.Equal("Document", one.TypeName);
        Assert.NotSame(one.Q("b"), two.Q("b"));
        // Changing one tree must not show in the other, which would happen if the two shared
        // elements.
        one.Q<Label>("b")!.Text = "changed";
        Assert.Equal("x", two.Q<Label>("b")!.Text);
    }

    [Fact]
    public void Unknown_types_and_attributes_are_reported_and_the_rest_is_built()
    {
        // Capture starts before parsing, so reports from both Parse and Instantiate are caught.
        using var log = DevLog.Capture();
        var layout = LayoutDocument.Parse(
            "<Document><Element name='outer'><Gizmo name='g' class='x'><Label name='in' text='kept'/></Gizmo>" +
            "<Label name='l' colour='red' style='width: 10px; bogus: 1'/></Element></Document>", "odd");
        var root = layout.Instantiate(ElementFactories.CreateDefault());
        var g = root.Q("g")!;
        // The unknown <Gizmo> becomes a plain Element that keeps its name, class and children, so
        // the rest of the tree stays reachable.
        Assert.Equal(typeof(Element), g.GetType());
        Assert.True(g.HasClass("x"));
        Assert.Equal("kept", root.Q<Label>("in")!.Text);
        // The valid width survives although the declaration next to it is bogus.
        Assert.Equal(10f, root.Q("l")!.Style.Width!.Value.Value);
        Assert.True(log.Contains("unknown element type <Gizmo>"));
        Assert.True(log.Contains("attribute 'colour'"));
        // The bad style property is reported in the document's own Warnings, while the two checks
        // above read the log.
        Assert.Contains(layout.Warnings, w => w.Contains("bogus"));
    }

    /// <summary>
    /// Three ways to fail: a tag that is never closed, a root that is not Document, and a DTD that
    /// declares an external entity.
    /// </summary>
    [Theory]
    [InlineData("<Document><Element></Document>")]
    [InlineData("<Panel><Element/></Panel>")]
    [InlineData("<!DOCTYPE d [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Document><Label text='&e;'/></Document>")]
    public void Malformed_documents_and_dtds_are_refused(string xml)
    {
        Assert.Throws<FormatException>(() => LayoutDocument.Parse(xml, "bad"));
    }

    [Fact]
    public void A_missing_resource_loads_as_null()
    {
        var r = RepoAssets();
        // A missing file is an ordinary null result here and not an exception, unlike malformed
        // markup.
        Assert.Null(r.Load<LayoutDocument>("UI/Tests/NoSuchDocument"));
        Assert.Null(r.Load<StyleSheet>("UI/Tests/NoSuchSheet"));
    }

    [Fact]
    public void Panel_settings_load_as_a_resource_with_the_fallback_font_list()
    {
        var p = RepoAssets().Load<PanelSettings>("Panel Settings/CharacterScreenPanelSetting");
        Assert.NotNull(p);
        Assert.Equal(new System.Numerics.Vector2(432, 936), p!.ReferenceSize);
        Assert.Equal(PanelScaleMode.ScaleWithScreenSize, p.ScaleMode);

        // Parsed from text so that the other scale mode and the font list can be checked without
        // an asset. The unknown key "mystery" must not stop the parse.
        var q = UIResources.ParsePanelSettings("""
            { "referenceWidth": 300, "referenceHeight": 600, "scaleMode": "constant-pixel-size", "scale": 2,
              "defaultFont": "Fonts/Body", "fallbackFonts": ["Fonts/SC", "Fonts/Emoji"], "mystery": 1 }
            """);
        Assert.Equal(PanelScaleMode.ConstantPixelSize, q.ScaleMode);
        // In constant mode the result is the given scale, 2, although the screen differs from the
        // reference size.
        Assert.Equal(2f, q.PixelsPerUnit(new(1000, 1000)));
        Assert.Equal(new FontDefinition("Fonts/Body"), q.TextSettings.DefaultFont);
        Assert.Equal(["Fonts/SC", "Fonts/Emoji"], q.TextSettings.FallbackFonts.Select(f => f.Path));

        // Starting from SC, Emoji, the insert gives New, SC, Emoji; adding SC again changes
        // nothing and raises no event; removing Emoji leaves New, SC. That makes two changes in
        // all.
        int changes = 0;
        q.TextSettings.Changed += () => changes++;
        q.TextSettings.InsertFallback(0, new FontDefinition("Fonts/New"));
        q.TextSettings.AddFallback(new FontDefinition("Fonts/SC")); // already there
        Assert.True(q.TextSettings.RemoveFallback(new FontDefinition("Fonts/Emoji")));
        Assert.Equal(["Fonts/New", "Fonts/SC"], q.TextSettings.FallbackFonts.Select(f => f.Path));
        Assert.Equal(2, changes);
    }
}
