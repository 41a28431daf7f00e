// The in-house control toolkit on the engine's UI layer: text styles, buttons, spinners, progress, transitions,
// gradients, the energy ring, the safe area and drag strips. Install once per engine so layout documents know
// the toolkit's kinds; attach the stylesheet to every document that shows toolkit controls.
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace TavuUI;

public static class TavuUIToolkit
{
    /// <summary>The toolkit stylesheet: the text style classes and the shared overlay classes.</summary>
    public const string StyleSheetPath = "UI/Toolkit";

    /// <summary>Registers the toolkit's kinds with the engine's UI system.</summary>
    public static void Install(EngineRuntime engine) => RegisterFactories(UISystem.Of(engine).Factories);

    public static void RegisterFactories(ElementFactories factories)
    {
        // Built like UIText(): no style class until ApplyStyle.
        factories.Register("UIText", a => new UIText
        {
            Text = a.String("text", ""),
            EnableRichText = a.Bool("enable-rich-text", false),
        });
        factories.Register("Spinner", a =>
        {
            var s = new Spinner { Size = a.Float("size", 40), BorderWidth = a.Float("border-width", 4) };
            s.BuildSpinner();
            return s;
        });
        factories.Register("ProgressBar", _ => new ProgressBar());
    }

    /// <summary>The toolkit stylesheet, or null (logged by the loader) when it is missing.</summary>
    public static StyleSheet? LoadStyleSheet(Resources resources) => resources.Load<StyleSheet>(StyleSheetPath);

    /// <summary>Adds the toolkit stylesheet, then the form controls' one, to a document's root once: the
    /// toolkit's controls take their look from these two.</summary>
    public static void AttachStyleSheet(UIDocument document, Resources resources)
    {
        var sheet = LoadStyleSheet(resources);
        if (sheet is not null && !document.Root.StyleSheets.Contains(sheet)) document.Root.StyleSheets.Add(sheet);
        TavuUIControls.AttachStyleSheet(document, resources);
    }
}
