// The layout documents of the account scenes: each on a scene object of its own, on the screens' panel
// settings, with the toolkit kinds and stylesheets the layouts name.
using Tavu.App.Foundation;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Account;

internal static class AccountDocuments
{
    public const string PanelSettingsPath = "Panel Settings/CharacterScreenPanelSetting";
    public const string LaunchImage = "Images/app_launch_background";
    public const string LaunchVideo = TavuUI.LaunchVideo.ResourcePath;

    /// <summary>A child object of <paramref name="parent"/> holding the layout's document.</summary>
    public static UIDocument Create(SceneObject parent, string objectName, string layoutPath)
    {
        var engine = parent.Engine;
        var panel = engine.Resources.HasLoader<PanelSettings>() ? engine.Resources.Load<PanelSettings>(PanelSettingsPath) : null;
        var document = new UIDocument(panel, objectName);
        if (engine.Resources.Load<LayoutDocument>(layoutPath) is { } layout) layout.InstantiateInto(document.Root);
        else DevLog.Error($"[Account] layout '{layoutPath}' is missing");
        var host = new SceneObject(engine, objectName, parent).AddComponent<DocumentHost>();
        host.SetDocument(document);
        return document;
    }

    /// <summary>The element that carries a screen's video background: the layout's full-screen root.</summary>
    public static Element ScreenRoot(UIDocument document) => document.Root.Q(className: "account-root") ?? document.Root;

    /// <summary>Displays or hides an element the way the layouts' rows start hidden.</summary>
    public static void Show(Element? e, bool shown)
    {
        if (e is not null) e.Style.Display = shown ? DisplayStyle.Flex : DisplayStyle.None;
    }

    /// <summary>Keeps a field's text within <paramref name="maxUnits"/> UTF-16 units, the most the server takes.</summary>
    public static void Limit(TextField? field, int maxUnits)
    {
        field?.RegisterCallback<ChangeEvent<string>>(e =>
        {
            var kept = TavuUI.TextLimits.CutToUnits(e.NewValue ?? "", maxUnits);
            if (kept != e.NewValue) field.SetValueWithoutNotify(kept);
        });
    }

    /// <summary>Builds a scene's controller object inactive, so the controller's fields are set before it is enabled.</summary>
    public static T Build<T>(EngineRuntime engine, string name, Action<SceneObject, T> wire) where T : Component, new()
    {
        var owner = new SceneObject(engine, name);
        owner.SetActive(false);
        var controller = owner.AddComponent<T>();
        wire(owner, controller);
        owner.SetActive(true);
        return controller;
    }
}
