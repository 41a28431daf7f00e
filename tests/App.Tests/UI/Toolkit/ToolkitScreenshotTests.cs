/*
 * Renders toolkit controls to pictures and compares them with the committed ones through the rig's
 * Shoot. Both tests start from Card, which gives them the same wallpaper and translucent panel,
 * fill it with controls and run frames before the shot. The ring test also reads single pixels
 * back from the written file, and the other adds a check on state and layout. A change to sizes,
 * margins, order or run time here alters the pictures.
 */
using SkiaSharp;
using Tavu.Engine.Media;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Toolkit;

public class ToolkitScreenshotTests
{
    /// <summary>
    /// Insets of 24 on both sides make the card 432 - 48 = 384 wide. No height is set, so it grows
    /// with what the tests add.
    /// </summary>
    static Element Card(ToolkitRig rig)
    {
        rig.Root.Style.BackgroundImage = rig.Host.Engine.Resources.Load<Texture>("Images/wallpaper");
        rig.Root.Style.BackgroundScaleMode = ScaleMode.ScaleAndCrop;
        var card = rig.Add(new Element("card"));
        var s = card.Style;
        s.Position = Position.Absolute; s.Left = 24; s.Right = 24; s.Top = 60;
        s.BackgroundColor = new Color(0.16f, 0.13f, 0.24f, 0.72f);
        s.SetBorderRadius(28); s.SetPadding(24);
        s.SetBorderWidth(1); s.SetBorderColor(new Color(1, 1, 1, 0.12f));
        return card;
    }

    /// <summary>
    /// The trait lets a test run select or leave out the picture tests by kind.
    /// </summary>
    [Fact, Trait("kind", "screenshot")]
    public void Energy_ring_at_full_middle_and_low_energy()
    {
        using var rig = new ToolkitRig();
        var card = Card(rig);
        card.Style.FlexDirection = FlexDirection.Row;
        card.Style.JustifyContent = Justify.SpaceAround;
        var rings = new List<Element>();
        // One value for each colour band: 4000 is 100 percent, 1600 is 40 and 400 is 10. The
        // expected colours further down rely on this order.
        foreach (var (energy, label) in new[] { (4000f, "4000"), (1600f, "1600"), (400f, "400") })
        {
            var col = new Element();
            col.Style.AlignItems = Align.Center;
            // The gauge over a faint track, shown at twice its 48-unit size.
            var holder = new Element();
            holder.Style.Width = 48; holder.Style.Height = 48;
            holder.Style.Scale = new Scale(2, 2);
            // Doubled, the gauge is 96 across, 48 more than its box; margins of 30 and 40 make
            // room for that.
            holder.Style.MarginTop = 30; holder.Style.MarginBottom = 40;
            var track = new Element("energy-track");
            // Absolute position with zero insets lets track and ring fill the same 48-unit box and
            // overlap.
            track.Style.Position = Position.Absolute; track.Style.SetInsets(0, 0, 0, 0);
            track.Style.SetBorderRadius(24); track.Style.SetBorderWidth(3);
            track.Style.SetBorderColor(new Color(1, 1, 1, 0.18f));
            var ring = new Element("energy-ring");
            ring.Style.Position = Position.Absolute; ring.Style.SetInsets(0, 0, 0, 0);
            holder.Add(track);
            holder.Add(ring);
            EnergyRingHelper.UpdateEnergyRing(ring, energy, 4000);
            col.Add(holder);
            col.Add(new UIText(label, UITextStyle.ButtonLabel2Bold));
            card.Add(col);
            rings.Add(ring);
        }
        rig.Frames(2);
        using var bmp = SKBitmap.Decode(rig.Shoot("toolkit-energy-ring.png"));
        // Twelve o'clock of each ring, on its stroke: green, amber, red.
        SKColor[] expected = [SKColor.Parse("#34C759"), SKColor.Parse("#D3A723"), SKColor.Parse("#FF3B30")];
        for (int i = 0; i < 3; i++)
        {
            // The arc's centre is (24, 24) and its radius 22.5, so its top is at y = 1.5. Every
            // arc starts there, so even the 10 percent ring has colour at this point. LocalToWorld
            // takes in the doubling, and one unit is one pixel in the rig.
            var top = rings[i].LocalToWorld(new System.Numerics.Vector2(24, 1.5f));
            var px = bmp.GetPixel((int)MathF.Round(top.X), (int)MathF.Round(top.Y));
            // The margin of 40 per channel allows for edge pixels blended with the background.
            Assert.True(Math.Abs(px.Red - expected[i].Red) < 40 && Math.Abs(px.Green - expected[i].Green) < 40 && Math.Abs(px.Blue - expected[i].Blue) < 40,
                $"ring {i}: {px} at {top}");
        }
    }

    [Fact, Trait("kind", "screenshot")]
    public void Styled_labels_and_buttons()
    {
        using var rig = new ToolkitRig();
        var card = Card(rig);
        // Looping over the enum means that a newly added style appears in the picture, which then
        // no longer matches the committed one.
        foreach (UITextStyle style in Enum.GetValues<UITextStyle>())
        {
            var t = new UIText(style.ToString(), style);
            t.Style.MarginBottom = 6;
            card.Add(t);
        }
        var button = new UIButton("Continue");
        button.Style.MarginTop = 16;
        card.Add(button);
        var loading = new UIButton("Sending").SetLoading(true);
        loading.Style.MarginTop = 12;
        card.Add(loading);
        var row = new Element();
        row.Style.FlexDirection = FlexDirection.Row; row.Style.AlignItems = Align.Center;
        row.Style.JustifyContent = Justify.SpaceBetween; row.Style.MarginTop = 16;
        row.Add(new UITextButton("Skip for now", UITextStyle.ButtonLabel3Bold));
        row.Add(new UIIconButton("Images/Close", size: 36));
        row.Add(new UIIconButton("Images/check", size: 36));
        row.Add(new UIIconButton("Images/Arrow", size: 36));
        row.Add(new UIToggle(true));
        row.Add(new UIToggle(false));
        card.Add(row);
        var bar = new ProgressBar { Progress = 0.62f };
        bar.Style.MarginTop = 20;
        card.Add(bar);
        rig.Frames(2);
        // Gives time-based changes a fixed 0.3 seconds before the shot. Spinners turn with time,
        // so another duration can change the picture.
        rig.Host.RunSeconds(0.3);
        rig.Shoot("toolkit-labels-buttons.png");
        Assert.True(loading.IsLoading);
        Assert.True(button.LayoutRect.Height > 50);
    }
}
