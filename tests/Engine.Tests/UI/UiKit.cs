/*
 * Builds documents and element trees for UI tests and feeds pointer input to a UISystem. Doc gives
 * a document on its own, while WithSystem also registers it with a system and sets a screen of the
 * same size, which the tests that attach a TextSystem use. The E and Box helpers return the
 * element, so trees can be written as nested calls.
 */
using System.Numerics;
using Tavu.Engine.UI;

namespace Tavu.Engine.Tests.UI;

/// <summary>Small builders for UI trees: one UI unit per window pixel unless a test says otherwise.</summary>
internal static class UiKit
{
    public static PanelSettings Pixels(float w = 400, float h = 800) =>
        new() { ScaleMode = PanelScaleMode.ConstantPixelSize, ReferenceSize = new(w, h) };

    public static UIDocument Doc(float w = 400, float h = 800) => new(Pixels(w, h), "test");

    public static (UISystem Ui, UIDocument Doc) WithSystem(float w = 400, float h = 800)
    {
        var ui = new UISystem();
        var doc = new UIDocument(Pixels(w, h), "main");
        ui.AddDocument(doc);
        ui.SetScreenSize(new(w, h));
        return (ui, doc);
    }

    public static T E<T>(this T e, Action<InlineStyle> style, params Element[] kids) where T : Element
    {
        style(e.Style);
        foreach (var k in kids) e.Add(k);
        return e;
    }

    public static Element E(string name, Action<InlineStyle> style, params Element[] kids) => new Element(name).E(style, kids);

    /// <summary>
    /// The extra styling runs after the size is set, so it can override width or height.
    /// </summary>
    public static Element Box(string name, float w, float h, Action<InlineStyle>? more = null) =>
        E(name, s => { s.Width = w; s.Height = h; more?.Invoke(s); });

    public static void Tap(this UISystem ui, float x, float y)
    {
        ui.InjectPointer(Core.PointerAction.Down, new(x, y));
        ui.InjectPointer(Core.PointerAction.Up, new(x, y));
    }

    public static void Drag(this UISystem ui, Vector2 from, Vector2 to, int steps = 4)
    {
        ui.InjectPointer(Core.PointerAction.Down, from);
        // Starts at 1 so that the last move lands on the target before the release: four steps
        // stop at 0.25, 0.5, 0.75 and 1. The cast avoids integer division; zero steps send no
        // move.
        for (int i = 1; i <= steps; i++) ui.InjectPointer(Core.PointerAction.Move, Vector2.Lerp(from, to, i / (float)steps));
        ui.InjectPointer(Core.PointerAction.Up, to);
    }
}
