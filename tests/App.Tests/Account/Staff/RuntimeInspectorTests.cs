/*
 * Checks the staff menu's performance panel, a single RuntimeInspector instance shown and hidden
 * by a menu switch. StaffRig supplies the signed-in app and menu, and the tests then drive the
 * inspector directly and read its text lines and overlay document. Time moves only as frames are
 * run, so the expected figures are exact. Each test hides the panel before it ends.
 */
using Tavu.App.Account.Staff;
using Tavu.App.Foundation;
using Tavu.App.Tests.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.Account.Staff;

public class RuntimeInspectorTests(BackendFixture backend) : IClassFixture<BackendFixture>
{
    /// <summary>
    /// Counts by document name, so a second overlay shows up as 2 and a leftover one as 1 where 0
    /// is due.
    /// </summary>
    static int Overlays(EngineRuntime engine) => UISystem.Of(engine).Documents.Count(d => d.Name == RuntimeInspector.OverlayObjectName);

    [Fact]
    public void The_menu_switch_shows_one_panel_whose_figures_come_twice_a_second_and_hides_it_again()
    {
        using var rig = StaffRig.Create(backend);
        var engine = rig.App.Engine;
        rig.OpenMenu();
        var inspector = RuntimeInspector.Instance;
        Assert.Same(inspector, RuntimeInspector.Instance);
        Assert.Equal(RuntimeInspector.ObjectName, inspector.Owner.Name);
        Assert.True(inspector.Owner.KeepAcrossSceneLoads);
        Assert.False(inspector.IsVisible);

        rig.Switch("inspector-row");
        Assert.True(inspector.IsVisible);
        // The switch has already shown the panel; a repeated Show must leave one overlay, not
        // stack another.
        inspector.Show();
        Assert.Equal(1, Overlays(engine));
        Assert.Equal(RuntimeInspector.SortingOrder, inspector.Document!.SortingOrder);
        Assert.Equal(("FPS: --", "Memory: --"), (inspector.FpsText, inspector.MemoryText));

        // Shown between frames on the test clock (1/64 s a frame), 32 frames fill the half second.
        inspector.Hide();
        inspector.Show();
        // The replaced source returns 50 × 1048576 bytes, which the panel divides back to 50.0 MB;
        // 32 frames in 0.5 s give the 64.0.
        inspector.MemoryBytes = () => 50L * 1048576;
        rig.App.RunUntil(() => inspector.FpsText != "FPS: --");
        Assert.Equal(("FPS: 64.0", "Memory: 50.0 MB"), (inspector.FpsText, inspector.MemoryText));

        // Built again, the menu shows the switch on; off hides the panel, twice is harmless.
        rig.Back();
        rig.Push<InternalSettingsController>("internal-settings-row");
        Assert.True(rig.Q<TavuUI.UISettingListItem>("inspector-row").ToggleValue);
        rig.Switch("inspector-row");
        Assert.False(inspector.IsVisible);
        inspector.Hide();
        rig.Settle(0.1);
        Assert.Equal(0, Overlays(engine));

        inspector.Show();
        Assert.Equal(1, Overlays(engine));
        Assert.Equal("FPS: --", inspector.FpsText);
        inspector.Hide();
    }

    /// <summary>
    /// 30 / 0.5 is exactly 60, while 31 / 0.52 is 59.615…, which one decimal shows as 59.6.
    /// </summary>
    [Theory]
    [InlineData(30, 0.5f, "FPS: 60.0")]
    [InlineData(31, 0.52f, "FPS: 59.6")]
    public void The_frame_line_averages_the_interval(int frames, float seconds, string shown) =>
        Assert.Equal(shown, RuntimeInspector.FormatFps(frames / seconds));

    [Fact]
    public void The_panel_survives_a_scene_load_and_lets_presses_outside_it_through()
    {
        using var rig = StaffRig.Create(backend);
        var engine = rig.App.Engine;
        var below = new Element("below") { PickingMode = PickingMode.Position };
        below.AddClass("fill-parent");
        int presses = 0;
        below.RegisterCallback<ClickEvent>(_ => presses++);
        rig.Doc.Root.Add(below);
        var inspector = RuntimeInspector.Instance;
        inspector.Show();
        rig.App.Host.RunFrame();

        var panel = inspector.Overlay!.Q("inspector-panel")!;
        Assert.Equal((20f, 60f, 200f), (panel.WorldBound.X, panel.WorldBound.Y, panel.WorldBound.Width));
        Tap(rig, inspector.Document!, panel.WorldBound.Center);
        Assert.Equal(0, presses);
        // The panel is 200 wide from x = 20, so it ends at 220 and x = 300 lies beside it; this
        // press has to reach the element below.
        Tap(rig, inspector.Document!, new(300, 700));
        Assert.Equal(1, presses);

        // Unreplaced, the memory line is the managed heap as measured now.
        rig.App.RunUntil(() => inspector.MemoryText != "Memory: --");
        var mb = double.Parse(inspector.MemoryText["Memory: ".Length..^" MB".Length], System.Globalization.CultureInfo.InvariantCulture);
        // The heap can shrink between the panel's reading and this one, so the upper bound is four
        // times the present size.
        Assert.InRange(mb, 1, GC.GetTotalMemory(false) / 1048576.0 * 4);

        Assert.True(rig.App.Await(engine.LoadScene(SceneNames.Login)));
        Assert.True(Component.Alive(inspector));
        Assert.True(inspector.IsVisible);
        Assert.Equal(1, Overlays(engine));
        inspector.Hide();
    }

    /// <summary>
    /// Takes a point in panel coordinates and converts it to window coordinates for the host. Press
    /// and release each get their own frame, so the UI handles them as two separate events.
    /// </summary>
    static void Tap(ProfileRig rig, UIDocument doc, System.Numerics.Vector2 panelPoint)
    {
        var c = doc.PanelToWindow(panelPoint);
        rig.App.Host.PointerDown(c.X, c.Y);
        rig.App.Host.RunFrame();
        rig.App.Host.PointerUp(c.X, c.Y);
        rig.App.Host.RunFrame();
    }
}
