using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>The screen's top safe-area inset in the UI's panel units.</summary>
public static class SafeAreaHelper
{
    public static float GetTopSafeAreaPaddingCSS(Element? rootElement)
    {
        if (rootElement is null) return 0;
        float h = rootElement.LayoutRect.Height;
        if (!(h > 0)) return 0;
        var screen = EngineRuntime.CurrentOrNull?.Screen;
        if (screen is null || screen.Height <= 0) return 0;
        return TopInset(screen.SafeArea.Y, screen.Height, h);
    }

    /// <summary>s / (H / h): the inset of s pixels on a screen H pixels high, for a root h units high.</summary>
    public static float TopInset(float safeAreaTopPixels, float screenHeightPixels, float rootHeight) =>
        screenHeightPixels <= 0 || !(rootHeight > 0) ? 0 : safeAreaTopPixels / (screenHeightPixels / rootHeight);
}
