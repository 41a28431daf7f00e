// Layout documents: an XML format of our own declaring an element tree (see assets/UI/README.md).
//   <Document>
//     <Style src="UI/Styles/Main" />
//     <Element name="panel" class="card wide" style="width: 100%; padding: 8px">
//       <Label name="title" text="Hello" />
//     </Element>
//   </Document>
// Parsed once (inline styles included); Instantiate builds a fresh tree each time through the factories.
using System.Xml;
using Tavu.Engine.Core;

namespace Tavu.Engine.UI;

/// <summary>
/// Turns layout XML into a node tree once and builds fresh element trees from it on demand. Parse
/// loads the XML, gathers the stylesheets and has Read turn the other root children into nodes with
/// their inline styles already parsed. InstantiateInto passes those nodes to Build, which asks the
/// factories for an element, applies the common attributes and inline style, and recurses into the
/// children. Malformed XML or a wrong root throws, while lesser problems collect as warnings in
/// Parse or as errors in InstantiateInto and are logged once the walk is over. Building does not
/// change the nodes, so one document can be instantiated repeatedly.
/// </summary>
public sealed class LayoutDocument
{
    /// <summary>
    /// Attributes keeps the common names too, plus any body text that Read stored as "text". Trees
    /// built from the document share these lists, so treat them as read-only once Read returns.
    /// </summary>
    internal sealed record Node(string Type, IReadOnlyDictionary<string, string> Attributes, IReadOnlyList<Node> Children,
        IReadOnlyList<StyleDeclaration> InlineStyle, int Line);

    /// <summary>
    /// Names handled for every element type, "style" in Read and the rest in Build. Build marks
    /// them as used so they are not reported as not understood; a new common attribute needs an
    /// entry here as well as its handling.
    /// </summary>
    static readonly HashSet<string> Common = new(StringComparer.Ordinal) { "name", "class", "style", "picking-mode", "focusable", "enabled" };

    readonly List<Node> _nodes;

    LayoutDocument(string name, List<Node> nodes, List<StyleSheet> sheets, List<string> warnings)
    {
        Name = name; _nodes = nodes; StyleSheets = sheets; Warnings = warnings;
    }

    public string Name { get; }
    /// <summary>The stylesheets the document names, attached to the element it is instantiated into.</summary>
    public IReadOnlyList<StyleSheet> StyleSheets { get; }
    /// <summary>What was skipped while reading.</summary>
    public IReadOnlyList<string> Warnings { get; }

    /// <summary>Parses a document. Stylesheets and images it names load through <paramref name="resources"/>.
    /// Throws <see cref="FormatException"/> when the text is not well-formed XML or the root is not &lt;Document&gt;.</summary>
    public static LayoutDocument Parse(string xml, string name = "", Resources? resources = null)
    {
        // A document must stand alone: a DOCTYPE makes the reader throw XmlException, which
        // becomes the FormatException below.
        var settings = new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit,
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreWhitespace = true,
        };
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), settings);
            doc.Load(reader);
        }
        catch (XmlException e) { throw new FormatException($"layout document '{name}' is not well-formed: {e.Message}", e); }
        var root = doc.DocumentElement;
        if (root is null || root.Name != "Document")
            throw new FormatException($"layout document '{name}' must have <Document> as its root, not <{root?.Name}>");
        var warnings = new List<string>();
        var sheets = new List<StyleSheet>();
        var nodes = new List<Node>();
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is not XmlElement x) continue;
            // Only direct children of the root count as stylesheet references; a nested <Style>
            // goes through Read and is looked up as an element type.
            if (x.Name == "Style")
            {
                var src = x.GetAttribute("src");
                // GetAttribute gives "" when src is missing. That, a null resources and a failed
                // load all end in the same warning, and the document is still returned.
                var sheet = src.Length > 0 ? resources?.Load<StyleSheet>(src) : null;
                if (sheet is not null) sheets.Add(sheet);
                else warnings.Add($"<Style src=\"{src}\"> not found");
                continue;
            }
            nodes.Add(Read(x, resources, warnings));
        }
        // Read adds inline style warnings from any depth to the same list, so logging waits until
        // the whole tree is read.
        foreach (var w in warnings) DevLog.Warn($"layout document '{name}': {w}");
        return new LayoutDocument(name, nodes, sheets, warnings);
    }

    static Node Read(XmlElement x, Resources? resources, List<string> warnings)
    {
        var attrs = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (XmlAttribute a in x.Attributes) attrs[a.Name] = a.Value;
        // Parsed here and not in Build, so a bad declaration warns once per document and not once
        // per instance.
        var inline = attrs.TryGetValue("style", out var style) && style.Trim().Length > 0
            ? StyleSheet.ParseDeclarations(style, resources, warnings)
            : (IReadOnlyList<StyleDeclaration>)[];
        var kids = new List<Node>();
        // Body text stands in for a text attribute: <Label>Hello</Label> equals text="Hello". An
        // explicit attribute wins, even an empty one, and of several text runs the first non-blank
        // one is kept.
        foreach (XmlNode c in x.ChildNodes)
            if (c is XmlElement ce) kids.Add(Read(ce, resources, warnings));
            else if (c is XmlText t && t.Value?.Trim() is { Length: > 0 } text && !attrs.ContainsKey("text"))
                attrs["text"] = text;
        return new Node(x.Name, attrs, kids, inline, 0);
    }

    /// <summary>A fresh tree: a container holding the document's elements, with its stylesheets attached.</summary>
    public Element Instantiate(ElementFactories? factories = null)
    {
        var container = new DocumentContainer(Name);
        InstantiateInto(container, factories);
        return container;
    }

    /// <summary>Adds a fresh copy of the document's elements to <paramref name="parent"/> and attaches its stylesheets there.</summary>
    public IReadOnlyList<Element> InstantiateInto(Element parent, ElementFactories? factories = null)
    {
        // Explicit factories come first, then those of the running UISystem, so types registered
        // there are found without being passed in, then a new default set.
        factories ??= EngineRuntime.CurrentOrNull?.GetSystem<UISystem>()?.Factories ?? ElementFactories.CreateDefault();
        foreach (var s in StyleSheets) parent.StyleSheets.Add(s);
        var errors = new List<string>();
        // Top-level elements only, in document order; their descendants are reached through them.
        var made = new List<Element>();
        foreach (var n in _nodes)
        {
            var e = Build(n, factories, errors);
            parent.Add(e);
            made.Add(e);
        }
        foreach (var err in errors) DevLog.Error($"layout document '{Name}': {err}");
        return made;
    }

    static Element Build(Node n, ElementFactories factories, List<string> errors)
    {
        var attrs = new ElementAttributes(n.Type, n.Attributes, errors);
        foreach (var c in Common) attrs.MarkUsed(c);
        Element e;
        if (factories.Find(n.Type) is { } create)
        {
            // A throwing factory costs only its own element: the plain substitute still gets the
            // name, classes, inline style and children below.
            try { e = create(attrs); }
            catch (Exception ex)
            {
                errors.Add($"<{n.Type}> could not be created ({ex.Message}); a plain element stands in");
                e = new Element();
            }
        }
        else
        {
            errors.Add($"unknown element type <{n.Type}>; a plain element stands in");
            e = new Element();
        }
        // Must follow the factory call, since its reads decide what is left. After a factory that
        // threw, attributes it had not reached are listed too.
        foreach (var unused in attrs.Unused) errors.Add($"<{n.Type}> attribute '{unused}' is not understood");
        if (n.Attributes.TryGetValue("name", out var name)) e.Name = name;
        // A null separator splits on whitespace, so "card  wide" adds card and wide, on top of
        // classes the constructor added.
        if (n.Attributes.TryGetValue("class", out var cls))
            foreach (var c in cls.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) e.AddClass(c);
        if (n.Attributes.TryGetValue("picking-mode", out var pm))
        {
            if (pm.Trim().Equals("ignore", StringComparison.OrdinalIgnoreCase)) e.PickingMode = PickingMode.Ignore;
            else if (pm.Trim().Equals("position", StringComparison.OrdinalIgnoreCase)) e.PickingMode = PickingMode.Position;
            else errors.Add($"<{n.Type}> picking-mode='{pm}' is not position or ignore");
        }
        // When present, any value but "true" turns focus off, whereas enabled acts only on
        // "false". Without the attribute the element keeps what its constructor set.
        if (n.Attributes.TryGetValue("focusable", out var f)) e.Focusable = f.Trim().Equals("true", StringComparison.OrdinalIgnoreCase);
        if (n.Attributes.TryGetValue("enabled", out var en) && en.Trim().Equals("false", StringComparison.OrdinalIgnoreCase)) e.SetEnabled(false);
        ApplyInline(e, n.InlineStyle);
        // A scroll view's children are its content, not siblings of its viewport and scrollers.
        var host = e is ScrollView sv ? sv.ContentContainer : e;
        // Child errors go to the same list, so one log pass covers the whole tree.
        foreach (var k in n.Children) host.Add(Build(k, factories, errors));
        return e;
    }

    internal static void ApplyInline(Element e, IReadOnlyList<StyleDeclaration> decls)
    {
        // Transition declarations may each carry only some parts. They are merged part by part,
        // the later one winning: a piece with Durations followed by one with Properties gives
        // both.
        TransitionPiece? merged = null;
        foreach (var d in decls)
        {
            if (d.Value is TransitionPiece tp)
                merged = merged is null ? tp : new TransitionPiece(tp.Properties ?? merged.Properties, tp.Durations ?? merged.Durations,
                    tp.Timings ?? merged.Timings, tp.Delays ?? merged.Delays);
            else e.Style.SetBoxed(d.Property, d.Value);
        }
        // Set once after the loop, because storing each piece on its own would replace the parts
        // gathered before it.
        if (merged is not null) e.Style.SetBoxed(StyleProps.Transition, StyleValueParser.Compose(merged));
    }

    sealed class DocumentContainer(string name) : Element(name)
    {
        public override string TypeName => "Document";
    }
}
