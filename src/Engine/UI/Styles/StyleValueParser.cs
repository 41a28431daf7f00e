// Reads CSS declaration values into typed style values: lengths (px, %, auto, none), colours (#rgb, #rrggbb,
// #rrggbbaa, rgb(), rgba(), a few names), numbers, angles, keywords of the style enums, translate, scale,
// transform origin, images and fonts by resource path, and the transition lists. Culture-independent.
using System.Globalization;
using Tavu.Engine.Core;
using Tavu.Engine.Media;

namespace Tavu.Engine.UI;

/// <summary>One parsed declaration: a property and its value, or a piece of the transition settings.</summary>
public sealed record StyleDeclaration(StyleProperty Property, object Value);

/// <summary>A transition longhand (the shorthand sets all four).</summary>
public sealed record TransitionPiece(IReadOnlyList<string>? Properties = null, IReadOnlyList<double>? Durations = null,
    IReadOnlyList<EasingMode>? Timings = null, IReadOnlyList<double>? Delays = null);

/// <summary>
/// TryParse is the entry for a named declaration: it handles transition longhands and four-sided
/// shorthands itself and sends every other name through StyleProps.Find to TryValue, which picks a
/// reader by the property's value type. The readers report bad input by returning false, and
/// TryParse and TryValue add the reason as text, which StyleSheet.Parse turns into a warning.
/// </summary>
public static class StyleValueParser
{
    /// <summary>
    /// Used for all number parsing, so "0.5" reads the same on a machine whose culture writes a
    /// decimal comma.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Looked up first by TryColor, ignoring case. As in CSS, "green" is the half-bright 128/255
    /// and "lime" is full green.
    /// </summary>
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["transparent"] = Color.Clear, ["clear"] = Color.Clear, ["white"] = Color.White, ["black"] = Color.Black,
        ["red"] = new(1, 0, 0), ["green"] = new(0, 128 / 255f, 0), ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1),
        ["yellow"] = new(1, 1, 0), ["gray"] = new(128 / 255f, 128 / 255f, 128 / 255f), ["grey"] = new(128 / 255f, 128 / 255f, 128 / 255f),
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["orange"] = new(1, 165 / 255f, 0),
    };

    /// <summary>Parses one declaration. Returns false with a reason when the name or the value is not understood.</summary>
    public static bool TryParse(string name, string value, Resources? resources, List<StyleDeclaration> into, out string? error)
    {
        error = null;
        // Only the name is lowercased. The value keeps its case because it may hold a resource
        // path, so keywords such as "auto" or "ease-in" match in lower case only.
        name = name.Trim().ToLowerInvariant();
        value = value.Trim();
        // The CSS parser writes "initial" for the parts a transition shorthand leaves out.
        if (value == "initial" && name.StartsWith("transition-", StringComparison.Ordinal))
            value = name switch { "transition-property" => "all", "transition-timing-function" => "ease", _ => "0s" };
        // These names either fill part of the transition settings or stand for several properties,
        // so they must be caught before the single-property lookup below.
        switch (name)
        {
            case "transition":
                if (!TryTransition(value, out var piece, out error)) return false;
                into.Add(new(StyleProps.Transition, piece!));
                return true;
            // The names are stored as written and are not looked up here. The other three lists
            // stay null, meaning "not set by this declaration".
            case "transition-property":
                into.Add(new(StyleProps.Transition, new TransitionPiece(Properties: List(value).ToArray())));
                return true;
            // Both lists are read the same way and the name only decides which one is filled:
            // "0.2s, 100ms" gives 0.2 and 0.1 seconds. One bad entry refuses the declaration
            // before anything is added.
            case "transition-duration" or "transition-delay":
            {
                var times = new List<double>();
                foreach (var t in List(value))
                    if (TryTime(t, out var s)) times.Add(s); else { error = $"'{t}' is not a time"; return false; }
                into.Add(new(StyleProps.Transition, name == "transition-duration" ? new TransitionPiece(Durations: times) : new TransitionPiece(Delays: times)));
                return true;
            }
            case "transition-timing-function":
            {
                var modes = new List<EasingMode>();
                foreach (var t in List(value))
                    if (TryEasing(t, out var m)) modes.Add(m); else { error = $"'{t}' is not a timing function"; return false; }
                into.Add(new(StyleProps.Transition, new TransitionPiece(Timings: modes)));
                return true;
            }
            case "margin" or "padding" or "border-width" or "border-color" or "border-radius":
                return Sides(name, value, resources, into, out error);
        }
        var prop = StyleProps.Find(name);
        if (prop is null) { error = $"unknown property '{name}'"; return false; }
        if (!TryValue(prop, value, resources, out var v, out error)) return false;
        // The value is non-null here, since every path on which TryValue returns true has set it.
        into.Add(new(prop, v!));
        return true;
    }

    /// <summary>
    /// Expands a box shorthand into four longhands and hands each back to TryParse. The longhand
    /// names match no case of its switch, so the recursion goes one level deep.
    /// </summary>
    static bool Sides(string name, string value, Resources? resources, List<StyleDeclaration> into, out string? error)
    {
        var parts = Split(value);
        // An empty value splits into no parts and is refused here, so parts[0] below exists.
        if (parts.Length is < 1 or > 4) { error = $"{name} takes one to four values"; return false; }
        // top, right, bottom, left (corners: top-left, top-right, bottom-right, bottom-left)
        string[] four = parts.Length switch
        {
            1 => [parts[0], parts[0], parts[0], parts[0]],
            2 => [parts[0], parts[1], parts[0], parts[1]],
            3 => [parts[0], parts[1], parts[2], parts[1]],
            _ => parts,
        };
        // The order must match that of the values above, because the loop pairs them by index:
        // "margin: 4px 8px" gives top 4, right 8, bottom 4, left 8. The last arm serves
        // border-radius, the only other name TryParse sends here.
        string[] names = name switch
        {
            "margin" => ["margin-top", "margin-right", "margin-bottom", "margin-left"],
            "padding" => ["padding-top", "padding-right", "padding-bottom", "padding-left"],
            "border-width" => ["border-top-width", "border-right-width", "border-bottom-width", "border-left-width"],
            "border-color" => ["border-top-color", "border-right-color", "border-bottom-color", "border-left-color"],
            _ => ["border-top-left-radius", "border-top-right-radius", "border-bottom-right-radius", "border-bottom-left-radius"],
        };
        for (int i = 0; i < 4; i++)
            if (!TryParse(names[i], four[i], resources, into, out error)) return false;
        error = null;
        return true;
    }

    /// <summary>
    /// Chooses the reader by the property's ValueType and returns the result boxed. Most branches
    /// only set ok and value and leave the error text to the end; the image branch returns directly
    /// with its own reasons. A value type with no branch here fails, so a new type needs one.
    /// </summary>
    public static bool TryValue(StyleProperty p, string raw, Resources? resources, out object? value, out string? error)
    {
        value = null;
        error = null;
        var t = p.ValueType;
        string s = raw.Trim();
        bool ok;
        // Only the first part counts, so "10px 20px" reads as 10px.
        if (t == typeof(Length)) { ok = TryLength(First(s), out var l); value = l; }
        else if (t == typeof(float))
        {
            // Rotate is the float property that takes angle units; the others take a plain number
            // or one with "px".
            if (p == StyleProps.Rotate) { ok = TryAngle(s, out var a); value = a; }
            else { ok = TryNumber(StripPx(s), out var f); value = f; }
        }
        else if (t == typeof(Color)) { ok = TryColor(s, out var c); value = c; }
        else if (t == typeof(Translate))
        {
            var parts = Split(s);
            // A single value moves along x only, with y taken as 0. Both lengths must be defined.
            ok = parts.Length is 1 or 2 && TryLength(parts[0], out var x) && TryLength(parts.Length > 1 ? parts[1] : "0", out var y)
                && x.IsDefined && y.IsDefined;
            // The texts are parsed again because the compiler does not treat x and y as assigned
            // after a short-circuited condition. Len may ignore failure as both have just parsed.
            value = ok ? new Translate(Len(parts[0]), Len(parts.Length > 1 ? parts[1] : "0")) : null;
        }
        else if (t == typeof(Scale))
        {
            var parts = Split(s);
            // With one part, parts[^1] is the same as parts[0], so "1.5" scales both axes evenly.
            ok = parts.Length is 1 or 2 && TryNumber(parts[0], out var x) && TryNumber(parts[^1], out var y);
            value = ok ? new Scale(float.Parse(parts[0], Inv), float.Parse(parts[^1], Inv)) : null;
        }
        else if (t == typeof(TransformOrigin)) { ok = TryOrigin(s, out var o); value = o; }
        else if (t == typeof(System.Numerics.Vector2))
        {
            var parts = Split(s);
            // Exactly two numbers are needed, each with or without "px"; unlike scale, one value
            // does not stand for both.
            ok = parts.Length == 2 && TryNumber(StripPx(parts[0]), out var x) & TryNumber(StripPx(parts[1]), out var y);
            value = ok ? new System.Numerics.Vector2(float.Parse(StripPx(parts[0]), Inv), float.Parse(StripPx(parts[1]), Inv)) : null;
        }
        else if (t == typeof(BackgroundImage))
        {
            // Tested before the resources, so "none" works even when the sheet is parsed without
            // any.
            if (s == "none") { value = BackgroundImage.None; return true; }
            if (!TryResourcePath(s, out var path)) { error = $"'{s}' is not url(\"...\"), resource(\"...\") or none"; return false; }
            if (resources is null) { error = $"no resources to load '{path}'"; return false; }
            var tex = resources.Load<Texture>(path);
            if (tex is null) { error = $"image '{path}' not found"; return false; }
            value = new BackgroundImage(tex);
            return true;
        }
        else if (t == typeof(FontDefinition))
        {
            // Takes url(...), resource(...) or a bare path, quoted or not. Nothing is loaded at
            // this point, so a missing font is not reported here, unlike a missing image.
            var path = TryResourcePath(s, out var rp) ? rp : s.Trim('"', '\'');
            ok = path.Length > 0;
            value = ok ? new FontDefinition(path) : null;
        }
        else if (t == typeof(TransitionSettings)) { ok = TryTransition(s, out var piece, out error); value = piece is null ? null : Compose(piece); }
        else if (t.IsEnum) { ok = TryEnum(t, s, out value); }
        else ok = false;
        // A failed reader may have left a boxed default in value, so it is cleared. The ??= keeps
        // the more exact reason that the transition reader may have given.
        if (!ok) { value = null; error ??= $"'{raw}' is not a valid {p.CssName}"; }
        return ok;
    }

    /// <summary>
    /// Fills the parts that are null with "all", 0 seconds, ease and no delay. An empty list is not
    /// null and stays empty, which is how "none" survives.
    /// </summary>
    internal static TransitionSettings Compose(TransitionPiece p) =>
        new(p.Properties ?? ["all"], p.Durations ?? [0], p.Timings ?? [EasingMode.Ease], p.Delays ?? [0]);

    /// <summary>
    /// Yields the default length when the text does not parse, so check with TryLength first.
    /// </summary>
    static Length Len(string s) { TryLength(s, out var l); return l; }
    static string First(string s) => Split(s) is { Length: > 0 } a ? a[0] : s;
    static string StripPx(string s) => s.EndsWith("px", StringComparison.OrdinalIgnoreCase) ? s[..^2] : s;

    /// <summary>
    /// A null separator splits at any white space, including tabs and line breaks; blank text gives
    /// an empty array.
    /// </summary>
    internal static string[] Split(string s) => s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
    static IEnumerable<string> List(string s) => s.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// The finite check refuses "NaN", "Infinity" and numbers too large for a float. Signs and
    /// exponents such as "1e3" are accepted. Use v only when the result is true.
    /// </summary>
    public static bool TryNumber(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

    /// <summary>
    /// A bare number counts as pixels, so "12" and "12px" are equal, and "50%" passes 50 on, not
    /// 0.5. Other units fail because "2em" is not a number once "px" has been ruled out.
    /// </summary>
    public static bool TryLength(string s, out Length l)
    {
        l = default;
        switch (s)
        {
            case "auto": l = Length.Auto; return true;
            case "none": l = Length.None; return true;
        }
        if (s.EndsWith('%')) { if (!TryNumber(s[..^1], out var p)) return false; l = Length.Percent(p); return true; }
        if (!TryNumber(StripPx(s), out var v)) return false;
        l = new Length(v);
        return true;
    }

    /// <summary>
    /// Converts to degrees; no unit means degrees already. "100grad" gives 90 and "0.5turn" gives
    /// 180. "grad" must be tested before "rad", since it also ends in "rad" and would leave "100g",
    /// which is no number.
    /// </summary>
    static bool TryAngle(string s, out float degrees)
    {
        degrees = 0;
        double k = 1;
        if (s.EndsWith("deg", StringComparison.OrdinalIgnoreCase)) s = s[..^3];
        else if (s.EndsWith("grad", StringComparison.OrdinalIgnoreCase)) { s = s[..^4]; k = 0.9; }
        else if (s.EndsWith("rad", StringComparison.OrdinalIgnoreCase)) { s = s[..^3]; k = 180 / Math.PI; }
        else if (s.EndsWith("turn", StringComparison.OrdinalIgnoreCase)) { s = s[..^4]; k = 360; }
        if (!TryNumber(s, out var v)) return false;
        degrees = (float)(v * k);
        return true;
    }

    public static bool TryColor(string s, out Color c)
    {
        c = default;
        s = s.Trim();
        if (Named.TryGetValue(s, out c)) return true;
        if (s.StartsWith('#'))
        {
            var h = s[1..];
            // Short forms double each digit: "f80" becomes "ff8800", and a fourth digit becomes
            // the alpha pair.
            if (h.Length is 3 or 4) h = string.Concat(h.Select(ch => new string(ch, 2)));
            if (h.Length == 6) return Color.TryParseHex(h, out c);
            if (h.Length == 8) return Color.TryParseHex(h, out c);
            return false;
        }
        int open = s.IndexOf('(');
        if (open > 0 && s.EndsWith(')'))
        {
            var fn = s[..open].Trim().ToLowerInvariant();
            // Splitting at commas, spaces and slashes alike accepts both "rgb(255, 0, 0)" and
            // "rgb(255 0 0 / 50%)".
            var args = s[(open + 1)..^1].Split([',', ' ', '/'], StringSplitOptions.RemoveEmptyEntries);
            if (fn is not ("rgb" or "rgba") || args.Length is < 3 or > 4) return false;
            var ch = new float[4];
            // Opaque unless a fourth argument replaces it.
            ch[3] = 1;
            for (int i = 0; i < args.Length; i++)
            {
                var a = args[i];
                bool pct = a.EndsWith('%');
                if (!TryNumber(pct ? a[..^1] : a, out var v)) return false;
                // Colour channels are scaled from 0-255 to 0-1, while a plain alpha is already in
                // 0-1. "rgba(255, 50%, 0, 0.5)" gives 1, 0.5, 0, 0.5.
                ch[i] = i < 3 ? (pct ? v / 100 : v / 255) : (pct ? v / 100 : v);
            }
            c = new Color(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Keywords name their own axis, so "top left" equals "left top", while lengths go by position,
    /// x first. An axis not mentioned stays at 50%: "20px" gives x 20px and y 50%.
    /// </summary>
    static bool TryOrigin(string s, out TransformOrigin o)
    {
        o = TransformOrigin.Center;
        var parts = Split(s);
        if (parts.Length is < 1 or > 2) return false;
        Length x = Length.Percent(50), y = Length.Percent(50);
        foreach (var (p, i) in parts.Select((p, i) => (p, i)))
        {
            switch (p)
            {
                case "left": x = Length.Percent(0); break;
                case "right": x = Length.Percent(100); break;
                case "top": y = Length.Percent(0); break;
                case "bottom": y = Length.Percent(100); break;
                case "center": break;
                default:
                    // Undefined lengths are refused, as an origin needs a real position.
                    if (!TryLength(p, out var l) || !l.IsDefined) return false;
                    if (i == 0) x = l; else y = l;
                    break;
            }
        }
        o = new TransformOrigin(x, y);
        return true;
    }

    /// <summary>
    /// Takes the text inside url(...) or resource(...), without its quotes and with its case kept.
    /// On false, path is empty.
    /// </summary>
    static bool TryResourcePath(string s, out string path)
    {
        path = "";
        foreach (var fn in new[] { "url(", "resource(" })
            if (s.StartsWith(fn, StringComparison.OrdinalIgnoreCase) && s.EndsWith(')'))
            {
                path = s[fn.Length..^1].Trim().Trim('"', '\'');
                return path.Length > 0;
            }
        return false;
    }

    /// <summary>
    /// Hyphens are dropped and case is ignored, so "flex-start" finds FlexStart, and "start" and
    /// "end" are short for the flex names. Comparing against the names, rather than using
    /// Enum.TryParse, keeps numbers such as "1" from being accepted.
    /// </summary>
    static bool TryEnum(Type t, string s, out object? value)
    {
        value = null;
        var k = s.Trim().ToLowerInvariant() switch
        {
            "start" => "flexstart",
            "end" => "flexend",
            var other => other.Replace("-", "", StringComparison.Ordinal),
        };
        foreach (var n in Enum.GetNames(t))
            if (string.Equals(n, k, StringComparison.OrdinalIgnoreCase)) { value = Enum.Parse(t, n); return true; }
        return false;
    }

    /// <summary>
    /// A unit is required, so a bare "0" is refused, and so are negative times.
    /// </summary>
    public static bool TryTime(string s, out double seconds)
    {
        seconds = 0;
        s = s.Trim();
        double k;
        // "ms" must come before "s": "200ms" also ends in "s" and would leave "200m", which does
        // not parse.
        if (s.EndsWith("ms", StringComparison.OrdinalIgnoreCase)) { s = s[..^2]; k = 0.001; }
        else if (s.EndsWith('s')) { s = s[..^1]; k = 1; }
        else return false;
        if (!double.TryParse(s, NumberStyles.Float, Inv, out var v) || !double.IsFinite(v) || v < 0) return false;
        seconds = v * k;
        return true;
    }

    /// <summary>
    /// Knows these five keywords only; function forms such as cubic-bezier() return false.
    /// </summary>
    static bool TryEasing(string s, out EasingMode m)
    {
        m = EasingMode.Ease;
        switch (s.Trim())
        {
            case "ease": m = EasingMode.Ease; return true;
            case "linear": m = EasingMode.Linear; return true;
            case "ease-in": m = EasingMode.EaseIn; return true;
            case "ease-out": m = EasingMode.EaseOut; return true;
            case "ease-in-out": m = EasingMode.EaseInOut; return true;
        }
        return false;
    }

    /// <summary>The shorthand: comma-separated items of "property duration timing delay" in any order of kinds.</summary>
    static bool TryTransition(string s, out TransitionPiece? piece, out string? error)
    {
        piece = null;
        error = null;
        var props = new List<string>(); var durs = new List<double>(); var timings = new List<EasingMode>(); var delays = new List<double>();
        // The lists are empty rather than null, so Compose does not replace them with "all" and
        // its other defaults.
        if (s.Trim() == "none") { piece = new TransitionPiece([], [], [], []); return true; }
        foreach (var item in List(s))
        {
            // Defaults for whatever the item leaves out: "0.3s" alone means all properties, 0.3
            // seconds, ease, no delay.
            string prop = "all"; double? dur = null, delay = null; var timing = EasingMode.Ease;
            foreach (var tok in Split(item))
            {
                // The first time is the duration and a later one the delay, so "opacity 0.2s
                // ease-in 100ms" gives 0.2 and 0.1. Timing words are tried before property names
                // because "ease-in" would also pass the letters-and-hyphens test.
                if (TryTime(tok, out var secs)) { if (dur is null) dur = secs; else delay = secs; }
                else if (TryEasing(tok, out var em)) timing = em;
                else if (tok.All(ch => char.IsLetter(ch) || ch == '-')) prop = tok;
                else { error = $"'{tok}' in transition"; return false; }
            }
            // All four lists grow together, so the same index in each belongs to the same item.
            props.Add(prop); durs.Add(dur ?? 0); timings.Add(timing); delays.Add(delay ?? 0);
        }
        piece = new TransitionPiece(props, durs, timings, delays);
        return true;
    }
}
