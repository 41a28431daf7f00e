// Stylesheet selectors: type, *, #name, .class and the pseudo states, joined by descendant (space) and
// child (>) combinators. Matched right to left against the element tree.
namespace Tavu.Engine.UI;

/// <summary>
/// Parse is the way to get an instance, as the constructor is private. Nothing changes after
/// construction, so one selector can be tested against many elements; StyleCascade ranks rules by
/// Specificity and calls Matches.
/// </summary>
public sealed class Selector
{
    /// <summary>
    /// A null Type or Name sets no condition, so '*' becomes a compound with nothing to test.
    /// </summary>
    internal sealed record Compound(string? Type, string? Name, string[] Classes, PseudoStates Pseudo, char Combinator);

    readonly Compound[] _parts; // left to right; Combinator joins a part to the one before it

    Selector(Compound[] parts, string text)
    {
        _parts = parts;
        Text = text;
        int a = 0, b = 0, c = 0;
        foreach (var p in parts)
        {
            if (p.Name is not null) a++;
            // Counts set bits, so ':hover:hover' weighs the same as ':hover', while '.a.a' counts
            // two classes.
            b += p.Classes.Length + System.Numerics.BitOperations.PopCount((uint)p.Pseudo);
            if (p.Type is not null) c++;
        }
        // 'Label.big.red' gives 0 + 2 * 1,000 + 1 = 2,001, and '#menu' gives 1,000,000. The order
        // of the three groups holds while b and c stay below 1,000.
        Specificity = a * 1_000_000 + b * 1_000 + c;
        HasCombinator = parts.Length > 1;
    }

    public string Text { get; }
    /// <summary>Names, then classes and pseudo states, then types, as one comparable number.</summary>
    public int Specificity { get; }
    public bool HasCombinator { get; }

    static readonly Dictionary<string, PseudoStates> Pseudos = new(StringComparer.Ordinal)
    {
        ["hover"] = PseudoStates.Hover, ["active"] = PseudoStates.Active, ["focus"] = PseudoStates.Focus,
        ["disabled"] = PseudoStates.Disabled, ["checked"] = PseudoStates.Checked,
    };

    /// <summary>Parses one selector of a list; null with a reason for anything outside the subset.</summary>
    public static Selector? Parse(string text, out string? error)
    {
        error = null;
        var parts = new List<Compound>();
        int i = 0;
        // The combinator read after the previous compound. The first compound gets ' ', which
        // MatchFrom never reads.
        char comb = ' ';
        text = text.Trim();
        while (i < text.Length)
        {
            string? type = null, name = null;
            var classes = new List<string>();
            var pseudo = PseudoStates.None;
            int start = i;
            // '*' leaves type null, but advancing i keeps the start check below from rejecting it.
            if (text[i] == '*') i++;
            else if (IsIdent(text[i])) type = Ident(text, ref i);
            while (i < text.Length && text[i] is '#' or '.' or ':')
            {
                char k = text[i++];
                var id = Ident(text, ref i);
                if (id.Length == 0) { error = $"'{k}' without a name"; return null; }
                if (k == '#') name = id;
                else if (k == '.') classes.Add(id);
                else if (Pseudos.TryGetValue(id, out var ps)) pseudo |= ps;
                else { error = $"unsupported pseudo class ':{id}'"; return null; }
            }
            // Nothing was consumed. Without this check '> Label' would add an empty compound that
            // matches any element.
            if (i == start) { error = $"unexpected '{text[i]}'"; return null; }
            parts.Add(new Compound(type, name, classes.ToArray(), pseudo, comb));
            // Combinator
            bool space = false;
            // Space on either side of '>' is skipped, so 'A > B' and 'A>B' parse alike; space
            // alone means descendant, and trailing space was trimmed before the loop.
            while (i < text.Length && char.IsWhiteSpace(text[i])) { i++; space = true; }
            if (i < text.Length && text[i] == '>')
            {
                i++;
                while (i < text.Length && char.IsWhiteSpace(text[i])) i++;
                comb = '>';
            }
            else if (i < text.Length && text[i] is '+' or '~') { error = $"unsupported combinator '{text[i]}'"; return null; }
            else if (space) comb = ' ';
            else if (i < text.Length) { error = $"unexpected '{text[i]}'"; return null; }
        }
        if (parts.Count == 0) { error = "empty selector"; return null; }
        return new Selector(parts.ToArray(), text);
    }

    static bool IsIdent(char c) => char.IsLetterOrDigit(c) || c is '-' or '_';

    static string Ident(string s, ref int i)
    {
        int start = i;
        while (i < s.Length && IsIdent(s[i])) i++;
        return s[start..i];
    }

    /// <summary>
    /// Starts at the rightmost compound, which has to match the element itself; the rest is looked
    /// for among its ancestors.
    /// </summary>
    public bool Matches(Element e) => MatchFrom(e, _parts.Length - 1);

    bool MatchFrom(Element? e, int index)
    {
        if (e is null || !MatchCompound(e, _parts[index])) return false;
        // The leftmost compound matched, so the whole selector does.
        if (index == 0) return true;
        var comb = _parts[index].Combinator;
        if (comb == '>') return MatchFrom(e.Parent, index - 1);
        // A nearer ancestor that fails does not end the search. For 'A > B C', a C inside a B
        // whose parent is not A is still tried against the Bs further out.
        for (var a = e.Parent; a is not null; a = a.Parent)
            if (MatchFrom(a, index - 1)) return true;
        return false;
    }

    static bool MatchCompound(Element e, Compound c)
    {
        if (c.Type is not null && !TypeMatches(e, c.Type)) return false;
        if (c.Name is not null && e.Name != c.Name) return false;
        foreach (var cl in c.Classes) if (!e.HasClass(cl)) return false;
        // All required states must be present; further states on the element do no harm.
        return (e.PseudoStates & c.Pseudo) == c.Pseudo;
    }

    /// <summary>A type selector matches the element's type name or any of its base kinds ("Label" matches a
    /// label kind derived from it).</summary>
    static bool TypeMatches(Element e, string type)
    {
        if (string.Equals(e.TypeName, type, StringComparison.Ordinal)) return true;
        // Compares class names without namespace, case-sensitively, and stops before System.Object
        // so that 'Object' does not match every element through its base type.
        for (var t = e.GetType(); t is not null && t != typeof(object); t = t.BaseType)
            if (t.Name == type) return true;
        return false;
    }

    public override string ToString() => Text;
}
