/*
 * Adds two helpers to the rig: one holds a press down until the test moves or lifts it, the other
 * gives the rig's engine an in-memory clipboard that the test can read and change.
 */
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.UI;

namespace Tavu.App.Tests.UI.Controls;

internal static class ControlsRigExtensions
{
    /// <summary>Presses at an element's centre without releasing.</summary>
    public static System.Numerics.Vector2 PressCentre(this ToolkitRig rig, Element e)
    {
        var r = e.WorldBound;
        // Element bounds are in panel coordinates, but the host takes window coordinates.
        var c = rig.Doc.PanelToWindow(new((r.X + r.XMax) / 2, (r.Y + r.YMax) / 2));
        rig.Host.PointerDown(c.X, c.Y);
        rig.Frames();
        return c;
    }

    public static InMemoryClipboard UseClipboard(this ToolkitRig rig, string text = "")
    {
        var clip = new InMemoryClipboard();
        clip.SetText(text);
        ClipboardService.Of(rig.Host.Engine).Clipboard = clip;
        return clip;
    }
}
