// A scene object's UI document: shown in the engine's UI system while the component is enabled.
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.App.Foundation;

public sealed class DocumentHost : Component
{
    public UIDocument Document { get; private set; } = new();

    /// <summary>Replaces the document (before or while shown).</summary>
    public void SetDocument(UIDocument document)
    {
        bool shown = Document.System is not null;
        if (shown) Document.System!.RemoveDocument(Document);
        Document = document;
        if (shown && IsActiveAndEnabled) UISystem.Of(Engine).AddDocument(Document);
    }

    protected override void OnEnable() => UISystem.Of(Engine).AddDocument(Document);

    protected override void OnDisable() => Document.System?.RemoveDocument(Document);
}
