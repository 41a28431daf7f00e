using Tavu.Engine.Core;

namespace Tavu.Engine.UI.Text;

/// <summary>Gives every document of the engine's UI system the real text measurer (before the UI phase lays
/// them out), and relayouts every text element when the shared fallback list changes.</summary>
public sealed class TextSystem : IFrameSystem
{
    readonly UISystem _ui;

    public TextSystem(TextEngine text, UISystem ui)
    {
        Text = text;
        _ui = ui;
        text.Settings.Changed += OnFallbacksChanged;
    }

    public TextEngine Text { get; }

    /// <summary>The engine's text system, registered on first use with fonts from the engine's resources.</summary>
    public static TextSystem Of(EngineRuntime engine)
    {
        if (engine.GetSystem<TextSystem>() is { } s) return s;
        var sys = engine.AddSystem(new TextSystem(new TextEngine(new FontLibrary(engine.Resources)), UISystem.Of(engine)));
        sys.Attach();
        if (UISystem.Of(engine).Layer is { } layer) ViewContentPainter.Install(layer.Painter);
        return sys;
    }

    // Before the UI system (-100), so new documents are measured with real fonts in their first layout.
    public int Order => -110;

    public void OnFrame(FramePhase phase, EngineRuntime engine)
    {
        if (phase == FramePhase.UI) Attach();
    }

    /// <summary>Sets the measurer on documents that have none yet.</summary>
    public void Attach()
    {
        foreach (var d in _ui.Documents)
            if (d.TextMeasurer is null) { d.TextMeasurer = Text; d.Root.MarkLayoutDirty(); Relayout(d.Root); }
    }

    void OnFallbacksChanged()
    {
        foreach (var d in _ui.Documents) if (d.TextMeasurer == Text) Relayout(d.Root);
    }

    /// <summary>Marks every element with intrinsic text in a subtree for measuring and repainting.</summary>
    public static void Relayout(Element root) => Element.ForEachInSubtree(root, e =>
    {
        if (!e.HasMeasure) return;
        e.MarkLayoutDirty();
        e.MarkPaint(PaintDirty.Text);
    });

    public void OnShutdown(EngineRuntime engine) => Text.Settings.Changed -= OnFallbacksChanged;
}
