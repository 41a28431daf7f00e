// UI views: text fields, scroll views and virtualised list views, and the clipboard they copy and paste through.
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>Plain-text clipboard seam: raylib's in the window host, an in-memory one without a window.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

public sealed class InMemoryClipboard : IClipboard
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>The desktop clipboard through the raylib window (needs an open window).</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib_cs.Raylib.GetClipboardText_() ?? ""; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    public void SetText(string text)
    {
        try { Raylib_cs.Raylib.SetClipboardText(text ?? ""); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { DevLog.Warn("clipboard unavailable: " + e.Message); }
    }
}

/// <summary>Holds the engine's clipboard. Chosen on first use from the host: raylib's when there is a window.</summary>
public sealed class ClipboardService : IFrameSystem
{
    public ClipboardService(IClipboard clipboard) { Clipboard = clipboard; }

    public IClipboard Clipboard { get; set; }

    public static ClipboardService Of(EngineRuntime engine) =>
        engine.GetSystem<ClipboardService>()
        ?? engine.AddSystem(new ClipboardService(engine.Screen.HasWindow ? new RaylibClipboard() : new InMemoryClipboard()));

    public void OnFrame(FramePhase phase, EngineRuntime engine) { }
}
