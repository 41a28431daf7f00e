// The internal screens share the profile stack's frame and add their own stylesheet.
using Tavu.Engine.UI;
using TavuUI;
using EngineCore = Tavu.Engine.Core.EngineRuntime;

namespace Tavu.App.Account.Staff;

static class InternalToolsLayout
{
    public const string StyleSheetPath = "UI/InternalTools";

    public static void Attach(BlurredBackgroundViewController screen)
    {
        if (EngineCore.CurrentOrNull?.Resources.Load<StyleSheet>(StyleSheetPath) is { } sheet && !screen.View.StyleSheets.Contains(sheet))
            screen.View.StyleSheets.Add(sheet);
    }

    /// <summary>The profile stack's padded column, styled for the internal screens.</summary>
    public static Element BuildColumn(BlurredBackgroundViewController screen)
    {
        var column = ProfileStackLayout.BuildColumn(screen);
        Attach(screen);
        return column;
    }
}
