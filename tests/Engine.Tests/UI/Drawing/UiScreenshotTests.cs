/*
 * Draws whole UI scenes through the two hosts and samples pixels whose colour can be worked out
 * from the layout. Showcase builds one scene that both the headless and the window test use, so
 * the same features pass through each path. Every test saves a screenshot through its host,
 * matches it by name, then decodes the saved file for the pixel checks. The window tests also set
 * a dark clear colour, which stands for the world beneath the UI.
 */
using SkiaSharp;
using Tavu.Engine.Core;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using Tavu.Tests.Shared;
using Color = Tavu.Engine.UI.Color;

namespace Tavu.Engine.Tests.UI.Drawing;

/// <summary>
/// xUnit runs the tests of one collection one after another, so tests that share this one don't
/// have windows open at the same time.
/// </summary>
[Collection("window")]
public class UiScreenshotTests
{
    /// <summary>A card of the things the drawing does: rounded clipping, per-side borders, a two-colour ring,
    /// an opacity group, a scale-and-crop picture with a tint, a rotated badge and text.</summary>
    static void Showcase(UIDocument doc)
    {
        var root = UiKit.E("card", s =>
        {
            // The card spans x 36 to 396 and y 120 to 680. The sampled pixels in both showcase
            // tests depend on these bounds, so moving or resizing it means working them out again.
            s.Position = Position.Absolute; s.Left = 36; s.Top = 120; s.Width = 360; s.Height = 560;
            s.BackgroundColor = Color.FromHex("#24243a"); s.SetBorderRadius(28); s.Overflow = Overflow.Hidden;
            s.SetPadding(20); s.AlignItems = Align.Center;
        });
        var photo = UiKit.Box("photo", 320, 180, s =>
        {
            s.BackgroundImage = DrawingFixture.Bands(160, 40); s.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
            s.SetBorderRadius(20); s.ImageTint = new Color(1, 0.85f, 0.9f);
        });
        var row = UiKit.E("row", s => { s.FlexDirection = FlexDirection.Row; s.MarginTop = 24; s.JustifyContent = Justify.SpaceAround; s.Width = Length.Percent(100); });
        row.Add(UiKit.Box("sides", 80, 80, s =>
        {
            s.SetBorderWidth(8); s.BorderTopColor = Color.FromHex("#ff4f8b"); s.BorderRightColor = Color.FromHex("#4fd1ff");
            s.BorderBottomColor = Color.FromHex("#ffd84f"); s.BorderLeftColor = Color.FromHex("#7cff4f"); s.SetBorderRadius(12);
        }));
        row.Add(UiKit.Box("ring", 80, 80, s =>
        {
            // A radius of 40 is half of the 80-unit side, which turns the square border into a
            // circle; the rotation then tilts the seam between the two colours.
            s.SetBorderWidth(6); s.SetBorderRadius(40);
            s.BorderTopColor = s.BorderRightColor = Color.White;
            s.BorderBottomColor = s.BorderLeftColor = new Color(1, 1, 1, 0.25f);
            s.Rotate = 30;
        }));
        // The two circles overlap between 30 and 50 on both axes. Fading the group as a whole
        // leaves the overlap at 50% white; fading each circle alone would make it 75%, a visibly
        // brighter patch.
        var group = UiKit.Box("group", 80, 80, s => s.Opacity = 0.5f);
        group.Add(UiKit.E("a", s => { s.Position = Position.Absolute; s.Width = 50; s.Height = 50; s.BackgroundColor = Color.White; s.SetBorderRadius(25); }));
        group.Add(UiKit.E("b", s => { s.Position = Position.Absolute; s.Left = 30; s.Top = 30; s.Width = 50; s.Height = 50; s.BackgroundColor = Color.White; s.SetBorderRadius(25); }));
        row.Add(group);
        var title = new Label("Rounded, bordered,\ntranslucent and clipped") { Name = "title" };
        title.Style.Color = Color.White; title.Style.FontSize = 22; title.Style.MarginTop = 28; title.Style.TextAlign = TextAnchor.UpperCenter;
        var badge = UiKit.E("badge", s =>
        {
            // The negative right offset pushes the badge 30 units past the card's edge, so the
            // card's hidden overflow has something rotated to clip.
            s.Position = Position.Absolute; s.Right = -30; s.Top = 30; s.Width = 140; s.Height = 28;
            s.BackgroundColor = Color.FromHex("#ff4f8b"); s.Rotate = 40;
        });
        root.Add(photo); root.Add(row); root.Add(title); root.Add(badge);
        doc.Root.Add(root);
    }

    [Fact, Trait("kind", "screenshot")]
    public void Headless_host_draws_the_ui_layer_for_screenshots()
    {
        using var host = new HeadlessHost(new EngineSettings { WindowWidth = 432, WindowHeight = 936 });
        var doc = UISystem.Of(host.Engine).CreateDocument("showcase", 0, new PanelSettings());
        Showcase(doc);
        host.RunFrames(2);
        var path = Screenshots.PathFor("ui-drawing-headless.png");
        // Writes the file that the match and the decode below read, so it must come first.
        Assert.True(host.Screenshot(path));
        Screenshots.Match("ui-drawing-headless.png", Screenshots.Raster);
        using var bmp = SKBitmap.Decode(path);
        Assert.Equal(432, bmp.Width);
        // 30 units above the card's bottom edge and below its content, so only the plain
        // background shows.
        DrawingFixture.Near(new SKColor(0x24, 0x24, 0x3a), bmp.GetPixel(216, 650), where: "card");
        // Two units in from the card's corner on both axes. The corner's circle has its centre at
        // (64, 148) and radius 28, and this point is about 37 away, so it is inside the rectangle
        // but outside the rounding.
        DrawingFixture.Near(SKColors.Black, bmp.GetPixel(38, 122), where: "outside the card's rounded corner");
    }

    [SkippableFact, Trait("kind", "screenshot")]
    public void Window_host_draws_the_ui_over_the_world_with_premultiplied_alpha()
    {
        Requires.Display();
        using var host = new WindowHost(new EngineSettings { WindowWidth = 432, WindowHeight = 936 });
        host.ClearColor = new Raylib_cs.Color(16, 16, 20, 255);
        EngineSetup.Install(host);
        var doc = UISystem.Of(host.Engine).CreateDocument("showcase", 0, new PanelSettings());
        Showcase(doc);
        doc.Root.Add(UiKit.E("veil", s =>
        {
            // Sits above the card, which starts at y 120, so only the clear colour lies behind the
            // veil.
            s.Position = Position.Absolute; s.Left = 0; s.Top = 0; s.Width = 100; s.Height = 60;
            // Half alpha makes a blending mistake measurable: multiplying the white by its alpha
            // twice would give about 72 in red instead of 135.
            s.BackgroundColor = new Color(1, 1, 1, 0.5f);
        }));
        for (int i = 0; i < 3; i++) host.RunFrame();
        var path = Screenshots.PathFor("ui-drawing-window.png");
        Assert.True(host.Screenshot(path));
        Screenshots.Match("ui-drawing-window.png", Screenshots.Window);
        using var bmp = SKBitmap.Decode(path);
        // The saved picture may be larger than the 432-unit layout, for example on a high-density
        // display, so positions are scaled from layout units to bitmap pixels.
        float k = bmp.Width / 432f;
        // Half-white over the clear colour: 16 + (255 - 16) / 2.
        DrawingFixture.Near(new SKColor(135, 135, 137), bmp.GetPixel((int)(50 * k), (int)(30 * k)), tolerance: 6, where: "translucent veil");
        DrawingFixture.Near(new SKColor(0x24, 0x24, 0x3a), bmp.GetPixel((int)(216 * k), (int)(650 * k)), where: "card");
        // Right of the card, which ends at 396, and below it, which ends at 680.
        DrawingFixture.Near(new SKColor(16, 16, 20), bmp.GetPixel((int)(420 * k), (int)(900 * k)), where: "world beneath");
    }

    /// <summary>The window draws only the bands of rows with content: where a box went the world shows, where
    /// it came the UI.</summary>
    [SkippableFact, Trait("kind", "screenshot")]
    public void Window_shows_the_world_where_a_box_went_and_the_ui_where_it_came()
    {
        Requires.Display();
        using var host = new WindowHost(new EngineSettings { WindowWidth = 432, WindowHeight = 936 });
        host.ClearColor = new Raylib_cs.Color(16, 16, 20, 255);
        EngineSetup.Install(host);
        var doc = UISystem.Of(host.Engine).CreateDocument("rows", 0, new PanelSettings());
        var box = UiKit.E("box", s =>
        {
            s.Position = Position.Absolute; s.Left = 20; s.Top = 100; s.Width = 120; s.Height = 40;
            // As bytes this is (255, 77, 128), since 0.3 * 255 is 76.5 and 0.5 * 255 is 127.5; the
            // checks below look for that colour.
            s.BackgroundColor = new Color(1, 0.3f, 0.5f);
        });
        doc.Root.Add(box);
        // Stays put while the box moves, to show that updating the box's rows leaves other rows
        // with content alone.
        var top = UiKit.E("top", s => { s.Position = Position.Absolute; s.Left = 0; s.Top = 0; s.Width = 432; s.Height = 10; s.BackgroundColor = Color.White; });
        doc.Root.Add(top);
        for (int i = 0; i < 2; i++) host.RunFrame();
        Shoot(host, "before", bmp =>
        {
            DrawingFixture.Near(new SKColor(255, 77, 128), bmp.GetPixel(80, 120), where: "box");
            DrawingFixture.Near(new SKColor(16, 16, 20), bmp.GetPixel(80, 600), where: "world below");
        });
        // Down the screen, past the merge gap: its old rows empty, new rows fill.
        box.Style.Top = 600;
        // A single frame has to be enough both to clear the old rows and to fill the new ones.
        host.RunFrame();
        Shoot(host, "after", bmp =>
        {
            DrawingFixture.Near(new SKColor(16, 16, 20), bmp.GetPixel(80, 120), where: "where the box was");
            // The middle of the box's new place, x 20 to 140 and y 600 to 640.
            DrawingFixture.Near(new SKColor(255, 77, 128), bmp.GetPixel(80, 620), where: "where the box went");
            DrawingFixture.Near(SKColors.White, bmp.GetPixel(200, 5), where: "the band above, kept");
        });
    }

    /// <summary>
    /// The step becomes part of the file name, so "before" and "after" don't overwrite each other.
    /// The bitmap is disposed as soon as the check returns, so a check must not keep it.
    /// </summary>
    static void Shoot(WindowHost host, string step, Action<SKBitmap> check)
    {
        var path = Screenshots.PathFor($"ui-content-rows-{step}.png");
        Assert.True(host.Screenshot(path));
        using var bmp = SKBitmap.Decode(path);
        check(bmp);
    }
}
