// Hit tests of screen points (pixels from the bottom-left) against the main screen's elements, for keeping
// presses on the UI away from the 3D character.
using System.Numerics;
using Tavu.Engine.UI;

namespace Tavu.App.MainScene;

/// <summary>
/// Presses are blocked in two ways: by the mere visibility of a named element, wherever the press
/// lands, or by a visible button under the point.
/// </summary>
public static class UIHitDetection
{
    public static bool IsScreenPositionOverUIElement(Vector2 screenPos, Element? element, UIDocument? document)
    {
        if (element is null || document is null || !element.IsVisibleInTree) return false;
        var bound = element.WorldBound;
        // Written as negated comparisons so that a NaN size is rejected together with zero and
        // negative ones.
        if (!(bound.Width > 0) || !(bound.Height > 0)) return false;
        // WorldBound is compared in panel coordinates, so the screen point is converted first.
        return bound.Contains(document.ScreenToPanel(screenPos));
    }

    public static bool IsScreenPositionOverAnyButton(Vector2 screenPos, UIDocument? document, bool log)
    {
        if (document is null) return false;
        foreach (var button in document.Root.QueryAll<Button>())
            if (IsScreenPositionOverUIElement(screenPos, button, document)) return true;
        return false;
    }

    public static bool IsRootElementVisible(string elementName, UIDocument? document) =>
        document?.Root.Q(elementName) is { } e && e.IsVisibleInTree;

    /// <summary>
    /// The name check comes first: one visible blocking element settles the answer without walking
    /// the buttons.
    /// </summary>
    public static bool IsScreenPositionBlockedByUI(Vector2 screenPos, UIDocument? document, IEnumerable<string> blockingElementNames) =>
        AnyElementVisible(document, blockingElementNames) || IsScreenPositionOverAnyButton(screenPos, document, log: false);

    public static bool AnyElementVisible(UIDocument? document, IEnumerable<string> elementNames) =>
        elementNames.Any(name => IsRootElementVisible(name, document));
}
