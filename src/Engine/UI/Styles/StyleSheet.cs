// A stylesheet: rules of selectors and declarations, parsed with ExCSS (which also expands the standard
// shorthands) and read into our typed values. What we do not support is reported once, at load, and skipped.
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

public sealed class StyleRule
{
    internal StyleRule(IReadOnlyList<Selector> selectors, IReadOnlyList<StyleDeclaration> declarations, int order)
    {
        Selectors = selectors; Declarations = declarations; Order = order;
    }

    public IReadOnlyList<Selector> Selectors { get; }
    public IReadOnlyList<StyleDeclaration> Declarations { get; }
    /// <summary>Position in the sheet (source order).</summary>
    public int Order { get; }
}

public sealed class StyleSheet
{
    StyleSheet(string name, List<StyleRule> rules, List<string> warnings)
    {
        Name = name; Rules = rules; Warnings = warnings;
        HasCombinators = rules.Any(r => r.Selectors.Any(s => s.HasCombinator));
    }

    public string Name { get; }
    public IReadOnlyList<StyleRule> Rules { get; }
    /// <summary>What was skipped while reading (unknown properties, bad values, unsupported selectors).</summary>
    public IReadOnlyList<string> Warnings { get; }
    internal bool HasCombinators { get; }

    /// <summary>Parses CSS text. Images named by url("...") load through <paramref name="resources"/>.</summary>
    public static StyleSheet Parse(string css, string name = "", Resources? resources = null)
    {
        var parser = new ExCSS.StylesheetParser(includeUnknownRules: true, includeUnknownDeclarations: true,
            tolerateInvalidSelectors: true, tolerateInvalidValues: true, tolerateInvalidConstraints: true);
        var sheet = parser.Parse(css);
        var rules = new List<StyleRule>();
        var warnings = new List<string>();
        foreach (var r in sheet.StyleRules)
        {
            var selectors = new List<Selector>();
            foreach (var text in r.SelectorText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (Selector.Parse(text, out var error) is { } sel) selectors.Add(sel);
                else warnings.Add($"selector '{text}' skipped: {error}");
            }
            if (selectors.Count == 0) continue;
            var decls = new List<StyleDeclaration>();
            foreach (var d in r.Style)
            {
                // Border styles come from the border shorthand; lines are always solid here.
                if (d.Name.EndsWith("-style", StringComparison.Ordinal) && d.Name.StartsWith("border", StringComparison.Ordinal)) continue;
                if (!StyleValueParser.TryParse(d.Name, d.Value, resources, decls, out var error))
                    warnings.Add($"{r.SelectorText} {{ {d.Name}: {d.Value} }} skipped: {error}");
            }
            rules.Add(new StyleRule(selectors, decls, rules.Count));
        }
        foreach (var w in warnings) DevLog.Warn($"stylesheet {(name.Length > 0 ? "'" + name + "' " : "")}{w}");
        return new StyleSheet(name, rules, warnings);
    }

    /// <summary>Parses the declarations of an inline style attribute ("width: 10px; opacity: 0.5").</summary>
    public static List<StyleDeclaration> ParseDeclarations(string declarations, Resources? resources, List<string> warnings)
    {
        var sheet = Parse("* {" + declarations + "}", "inline", resources);
        warnings.AddRange(sheet.Warnings);
        return sheet.Rules.SelectMany(r => r.Declarations).ToList();
    }
}
