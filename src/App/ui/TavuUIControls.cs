using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

/// <summary>The form controls' stylesheet (text inputs, settings rows, tabs, the upload field, the clipboard menu);
/// <see cref="TavuUIToolkit.AttachStyleSheet"/> attaches it after the toolkit's.</summary>
public static class TavuUIControls
{
    public const string StyleSheetPath = "UI/Controls";

    public static StyleSheet? LoadStyleSheet(Resources resources) => resources.Load<StyleSheet>(StyleSheetPath);

    public static void AttachStyleSheet(UIDocument document, Resources resources)
    {
        var sheet = LoadStyleSheet(resources);
        if (sheet is null || document.Root.StyleSheets.Contains(sheet)) return;
        document.Root.StyleSheets.Add(sheet);
    }
}
