// Automation, the module above UI and World: driving and inspecting the app from outside. Here the shown UI
// as JSON, for checks from outside (--dump-ui and the script's dump-ui step): the active scene's
// name, the documents, and every element of the active documents' trees with its type, name, classes, text,
// visibility, enabled state and screen rectangle (window pixels, top-left origin); and the screen rectangles
// of the 3D scene's named colliders when a camera looks at them.
using System.Text;
using System.Text.Json;
using Tavu.Engine.Core;
using Tavu.Engine.UI;

namespace Tavu.Engine.Automation;

/// <summary>Kinds with text of their own (text fields, toolkit labels) name it for the dump.</summary>
public interface IDumpText
{
    string? DumpText { get; }
}

public static class UiDump
{
    public static string ToJson(EngineRuntime engine)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("scene", engine.Scenes.ActiveName);
            w.WriteStartObject("screen");
            w.WriteNumber("width", engine.Screen.Width);
            w.WriteNumber("height", engine.Screen.Height);
            w.WriteEndObject();
            var ui = engine.GetSystem<UISystem>();
            w.WriteStartArray("documents");
            if (ui is not null)
                foreach (var d in ui.TopmostFirst)
                {
                    w.WriteStartObject();
                    w.WriteString("name", d.Name);
                    w.WriteNumber("sortingOrder", d.SortingOrder);
                    w.WriteBoolean("active", d.Active);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteStartArray("elements");
            if (ui is not null)
                foreach (var d in ui.TopmostFirst)
                    if (d.Active) WriteTree(w, d, d.Root, 0);
            w.WriteEndArray();
            WriteColliders(w, engine);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    // The named colliders of the 3D scene (the character's tap zones), in window pixels, when a camera sees them.
    static void WriteColliders(Utf8JsonWriter w, EngineRuntime engine)
    {
        if (engine.GetSystem<World.WorldSystem>() is not { } world || world.Scene.Colliders.Count == 0 || world.Scene.MainView is null) return;
        var rects = world.Scene.ColliderScreenRects(engine.Screen.DpiScale);
        w.WriteStartArray("colliders");
        foreach (var (name, r) in rects.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("rect");
            w.WriteNumber("x", Math.Round(r.X, 2));
            w.WriteNumber("y", Math.Round(r.Y, 2));
            w.WriteNumber("width", Math.Round(r.Width, 2));
            w.WriteNumber("height", Math.Round(r.Height, 2));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    static void WriteTree(Utf8JsonWriter w, UIDocument doc, Element e, int depth)
    {
        w.WriteStartObject();
        w.WriteString("document", doc.Name);
        w.WriteNumber("depth", depth);
        w.WriteString("type", e.TypeName);
        w.WriteString("name", e.Name);
        w.WriteStartArray("classes");
        foreach (var c in e.ClassList) w.WriteStringValue(c);
        w.WriteEndArray();
        var text = e is Label l ? l.Text : (e as IDumpText)?.DumpText;
        if (text is null) w.WriteNull("text"); else w.WriteString("text", text);
        w.WriteBoolean("visible", e.IsVisibleInTree);
        w.WriteBoolean("enabled", e.EnabledInHierarchy);
        var r = ScreenRect(e);
        if (r is { } rect)
        {
            w.WriteStartObject("rect");
            w.WriteNumber("x", Math.Round(rect.X, 2));
            w.WriteNumber("y", Math.Round(rect.Y, 2));
            w.WriteNumber("width", Math.Round(rect.Width, 2));
            w.WriteNumber("height", Math.Round(rect.Height, 2));
            w.WriteEndObject();
        }
        else w.WriteNull("rect");
        w.WriteEndObject();
        foreach (var c in e.Children) WriteTree(w, doc, c, depth + 1);
    }

    /// <summary>The element's world bound in window pixels (top-left origin); null before its first layout.</summary>
    public static Rect? ScreenRect(Element e)
    {
        if (!e.HasLayout || e.Panel is not { } doc) return null;
        var b = e.WorldBound;
        if (float.IsNaN(b.X)) return null;
        var min = doc.PanelToWindow(b.Position);
        var max = doc.PanelToWindow(new(b.XMax, b.YMax));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Writes the dump; false (logged) when the file cannot be written.</summary>
    public static bool Write(EngineRuntime engine, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, ToJson(engine));
            DevLog.Info($"UI dump written: {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            DevLog.Error($"UI dump not written to {path}: {e.Message}");
            return false;
        }
    }
}
