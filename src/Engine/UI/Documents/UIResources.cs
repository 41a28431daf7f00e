// Resource loaders of the UI module: layout documents (.xml), stylesheets (.css) and panel settings (.json).
// A document or sheet that cannot be read loads as null with the reason in the developer log.
using System.Numerics;
using System.Text.Json;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>
/// Teaches a Resources instance to load layout documents, stylesheets and panel settings, and holds
/// the panel settings reader. Each loader Register adds reads the file's text and hands it to the
/// parser of its type. The document and stylesheet parsers also receive the same Resources, so the
/// files they name load through it. Exceptions from reading or parsing are not caught here and pass
/// to whoever runs the loader.
/// </summary>
public static class UIResources
{
    public static void Register(Resources resources)
    {
        // Each type is checked first, so calling Register again adds nothing and a loader
        // registered earlier stays in force.
        if (!resources.HasLoader<LayoutDocument>())
            resources.RegisterLoader(path => LayoutDocument.Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), resources), ".xml");
        if (!resources.HasLoader<StyleSheet>())
            resources.RegisterLoader(path => StyleSheet.Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), resources), ".css");
        // The full path is passed as the name, so warnings show which file they concern.
        if (!resources.HasLoader<PanelSettings>())
            resources.RegisterLoader(path => ParsePanelSettings(File.ReadAllText(path), path), ".json");
    }

    /// <summary>Reads panel settings JSON (see assets/UI/README.md). Unknown fields and bad values are logged; defaults stay.</summary>
    public static PanelSettings ParsePanelSettings(string json, string name = "")
    {
        var p = new PanelSettings();
        // Broken JSON or a root that is not an object throws; comments and trailing commas are
        // accepted.
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("panel settings must be a JSON object");
        // Width and height are gathered apart and written back together after the loop, so a file
        // with only referenceWidth keeps the default height.
        float w = p.ReferenceSize.X, h = p.ReferenceSize.Y;
        foreach (var f in doc.RootElement.EnumerateObject())
        {
            var v = f.Value;
            switch (f.Name)
            {
                // A number that fails its guard, such as 0 here, falls through to the default
                // case: it is logged and the earlier value stays.
                case "referenceWidth" when v.TryGetSingle(out var rw) && rw > 0: w = rw; break;
                case "referenceHeight" when v.TryGetSingle(out var rh) && rh > 0: h = rh; break;
                case "scaleMode" when v.ValueKind == JsonValueKind.String:
                    var mode = v.GetString()!.Replace("-", "", StringComparison.Ordinal);
                    // Hyphens are dropped and case is ignored, as for enum attributes in layout
                    // documents.
                    if (Enum.TryParse<PanelScaleMode>(mode, true, out var m)) p.ScaleMode = m;
                    else DevLog.Warn($"panel settings '{name}': scaleMode '{v.GetString()}' unknown");
                    break;
                // Out-of-range numbers are clamped without a warning: 1.5 becomes 1.
                case "match" when v.TryGetSingle(out var match): p.Match = Math.Clamp(match, 0, 1); break;
                case "scale" when v.TryGetSingle(out var scale) && scale > 0: p.Scale = scale; break;
                case "clickDragThreshold" when v.TryGetSingle(out var t) && t >= 0: p.ClickDragThreshold = t; break;
                case "defaultFont" when v.ValueKind == JsonValueKind.String: p.TextSettings.DefaultFont = new FontDefinition(v.GetString()!); break;
                case "fallbackFonts" when v.ValueKind == JsonValueKind.Array:
                    // Fonts are added in array order; entries that are empty or not strings are
                    // skipped without a log line.
                    foreach (var font in v.EnumerateArray())
                        if (font.ValueKind == JsonValueKind.String && font.GetString() is { Length: > 0 } path) p.TextSettings.AddFallback(new FontDefinition(path));
                    break;
                default:
                    DevLog.Warn($"panel settings '{name}': '{f.Name}' ignored (unknown or a bad value)");
                    break;
            }
        }
        p.ReferenceSize = new Vector2(w, h);
        return p;
    }
}
