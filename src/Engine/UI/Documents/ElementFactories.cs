// Element kinds by type name for layout documents. Each factory builds its element from typed attribute
// reads; attributes no one read are reported, and an unknown type gives a plain element and an error.
using System.Globalization;

namespace Tavu.Engine.UI;

/// <summary>The attributes of one layout-document element, read with types; reads are remembered so that
/// unused attributes can be reported.</summary>
public sealed class ElementAttributes
{
    readonly IReadOnlyDictionary<string, string> _all;
    /// <summary>
    /// Holds each name that was asked for, whether or not the element has it. Ordinal comparison
    /// makes names case-sensitive, as in the dictionary LayoutDocument.Read builds.
    /// </summary>
    readonly HashSet<string> _used = new(StringComparer.Ordinal);
    /// <summary>
    /// Shared with the caller: LayoutDocument.InstantiateInto passes one list through the whole
    /// build and logs it at the end, so a bad value adds a line here and the reader returns its
    /// fallback instead of throwing.
    /// </summary>
    readonly List<string> _errors;

    internal ElementAttributes(string type, IReadOnlyDictionary<string, string> all, List<string> errors)
    {
        Type = type; _all = all; _errors = errors;
    }

    public string Type { get; }

    /// <summary>
    /// Does not mark the name as read, so an attribute that is only tested here still shows up in
    /// Unused.
    /// </summary>
    public bool Has(string name) => _all.ContainsKey(name);

    public string? String(string name)
    {
        // Marked before the lookup, and the typed readers all come through here, so a value that
        // fails to parse is reported once as bad and not again as not understood.
        _used.Add(name);
        return _all.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>
    /// Only a missing attribute gives the fallback; one written as "" stays an empty string.
    /// </summary>
    public string String(string name, string fallback) => String(name) ?? fallback;

    public float Float(string name, float fallback)
    {
        if (String(name) is not { } v) return fallback;
        // A lower-case "px" ending is cut first, so "12px" is parsed as "12".
        if (StyleValueParser.TryNumber(v.EndsWith("px", StringComparison.Ordinal) ? v[..^2] : v, out var f)) return f;
        _errors.Add($"{Type} {name}='{v}' is not a number; {fallback.ToString(CultureInfo.InvariantCulture)} used");
        return fallback;
    }

    public bool Bool(string name, bool fallback)
    {
        if (String(name) is not { } v) return fallback;
        // " Yes " reads as true after trimming and lowering; an empty value matches neither case
        // and is reported.
        switch (v.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes": return true;
            case "false" or "0" or "no": return false;
        }
        _errors.Add($"{Type} {name}='{v}' is not true or false; {fallback} used");
        return fallback;
    }

    public Color Color(string name, Color fallback)
    {
        if (String(name) is not { } v) return fallback;
        if (StyleValueParser.TryColor(v, out var c)) return c;
        _errors.Add($"{Type} {name}='{v}' is not a colour");
        return fallback;
    }

    public T Enum<T>(string name, T fallback) where T : struct, Enum
    {
        if (String(name) is not { } v) return fallback;
        // Dropping hyphens and ignoring case lets "scale-to-fit" match ScaleToFit.
        var k = v.Replace("-", "", StringComparison.Ordinal);
        // TryParse also accepts numbers, so IsDefined is needed to turn away one that matches no
        // member.
        if (System.Enum.TryParse<T>(k, ignoreCase: true, out var e) && System.Enum.IsDefined(e)) return e;
        _errors.Add($"{Type} {name}='{v}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
        return fallback;
    }

    /// <summary>
    /// Evaluated lazily against _used, so it must be enumerated after the factory has done its
    /// reads, as LayoutDocument.Build does.
    /// </summary>
    internal IEnumerable<string> Unused => _all.Keys.Where(k => !_used.Contains(k));
    internal void MarkUsed(string name) => _used.Add(name);
}

/// <summary>
/// Maps case-sensitive type names to the functions that build them. LayoutDocument.Build looks a
/// name up with Find, calls the result with the node's attributes, then applies name, class and the
/// other common attributes itself, so factories need not read those.
/// </summary>
public sealed class ElementFactories
{
    readonly Dictionary<string, Func<ElementAttributes, Element>> _factories = new(StringComparer.Ordinal);

    /// <summary>A registry with the engine's kinds: Element, Label, Button, Toggle, Image, TextField, ScrollView,
    /// ListView, VectorElement and BlurElement.</summary>
    public static ElementFactories CreateDefault()
    {
        var f = new ElementFactories();
        f.Register("Element", _ => new Element());
        f.Register("Label", a => new Label(a.String("text", "")) { EnableRichText = a.Bool("enable-rich-text", false) });
        f.Register("Button", a =>
        {
            var b = new Button();
            // Missing and empty text both fail the pattern, leaving the button without a Label
            // child.
            if (a.String("text") is { Length: > 0 } text) b.Add(new Label(text));
            return b;
        });
        f.Register("Toggle", a => { var t = new Toggle(); t.SetValueWithoutNotify(a.Bool("value", false)); return t; });
        f.Register("Image", a => new Image { ScaleMode = a.Enum("scale-mode", ScaleMode.ScaleToFit), Tint = a.Color("tint", UI.Color.White) });
        f.Register("TextField", a =>
        {
            var t = new TextField
            {
                Multiline = a.Bool("multiline", false),
                IsPasswordField = a.Bool("password", false),
                IsReadOnly = a.Bool("readonly", false),
            };
            // Length counts UTF-16 units, so an emoji of two units is passed over like any longer
            // string, without an error, and MaskChar keeps its initial value.
            if (a.String("mask-character") is { Length: 1 } mask) t.MaskChar = mask[0];
            // A line break in a placeholder is written &#10; in the attribute.
            t.PlaceholderText = a.String("placeholder", "");
            t.SetValueWithoutNotify(a.String("value", ""));
            return t;
        });
        // The document's children are not added here; Build puts them into ContentContainer
        // afterwards.
        f.Register("ScrollView", a => new ScrollView(a.Enum("mode", ScrollViewMode.Vertical))
        {
            VerticalScrollerVisibility = a.Enum("vertical-scroller-visibility", ScrollerVisibility.Auto),
            HorizontalScrollerVisibility = a.Enum("horizontal-scroller-visibility", ScrollerVisibility.Auto),
        });
        f.Register("ListView", _ => new ListView());
        f.Register("VectorElement", _ => new VectorElement());
        // Each property is assigned even when its attribute is missing, so the fallbacks for
        // strength, tint and background repeat BlurElement's own initial values and must change
        // with them. The int casts cut the fraction: "2.9" gives 2.
        f.Register("BlurElement", a => new BlurElement
        {
            Strength = a.Float("strength", 50),
            Tint = a.Color("tint", UI.Color.White),
            BlurBackgroundColor = a.Color("background-color", new UI.Color(0, 0, 0, 0.25f)),
            Quality = (int)a.Float("quality", 0),
            Iterations = (int)a.Float("iterations", 0),
            MeshCornerOverlap = a.Float("mesh-corner-overlap", 0),
        });
        return f;
    }

    /// <summary>Registers (or replaces) the factory of a type name.</summary>
    public void Register(string typeName, Func<ElementAttributes, Element> create)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(typeName);
        // The null check runs before the store, so a failed call leaves an earlier registration in
        // place.
        _factories[typeName] = create ?? throw new ArgumentNullException(nameof(create));
    }

    public bool IsRegistered(string typeName) => _factories.ContainsKey(typeName);

    /// <summary>
    /// Null for an unknown name, which Build turns into an error and a plain element.
    /// </summary>
    internal Func<ElementAttributes, Element>? Find(string typeName) => _factories.GetValueOrDefault(typeName);
}
