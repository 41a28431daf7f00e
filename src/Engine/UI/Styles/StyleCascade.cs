// The cascade: every rule of the sheets attached to the element and its ancestors (outermost first) whose
// selector matches, applied by specificity, then sheet order, then source order; inline values and running
// transitions win over the result (the layers of the style pass). Inheritance is the style pass's.
namespace Tavu.Engine.UI;

public sealed class StyleCascade : IStyleMatcher
{
    readonly List<(int Specificity, int Sheet, int Rule, StyleRule R)> _matched = new();
    readonly List<IReadOnlyList<StyleSheet>> _scopes = new();

    public void Match(Element element)
    {
        _scopes.Clear();
        for (var a = element; a is not null; a = a.Parent)
            if (a.AttachedSheets is { Count: > 0 } s) _scopes.Add(s);
        if (_scopes.Count == 0)
        {
            element.MatchedStyle = null;
            return;
        }
        _matched.Clear();
        int sheetIndex = 0;
        bool combinators = false;
        for (int i = _scopes.Count - 1; i >= 0; i--)
            foreach (var sheet in _scopes[i])
            {
                combinators |= sheet.HasCombinators;
                foreach (var rule in sheet.Rules)
                {
                    int best = -1;
                    foreach (var sel in rule.Selectors)
                        if (sel.Specificity > best && sel.Matches(element)) best = sel.Specificity;
                    if (best >= 0) _matched.Add((best, sheetIndex, rule.Order, rule));
                }
                sheetIndex++;
            }
        _matched.Sort((a, b) => a.Specificity != b.Specificity ? a.Specificity.CompareTo(b.Specificity)
            : a.Sheet != b.Sheet ? a.Sheet.CompareTo(b.Sheet) : a.Rule.CompareTo(b.Rule));

        var values = new StyleValues();
        IReadOnlyList<string>? props = null; IReadOnlyList<double>? durs = null, delays = null; IReadOnlyList<EasingMode>? timings = null;
        bool transition = false;
        foreach (var m in _matched)
            foreach (var d in m.R.Declarations)
            {
                if (d.Value is TransitionPiece tp)
                {
                    transition = true;
                    props = tp.Properties ?? props; durs = tp.Durations ?? durs; timings = tp.Timings ?? timings; delays = tp.Delays ?? delays;
                }
                else values.SetBoxed(d.Property, d.Value);
            }
        if (transition) values.SetBoxed(StyleProps.Transition, StyleValueParser.Compose(new TransitionPiece(props, durs, timings, delays)));
        element.MatchedStyle = Same(element.MatchedStyle, values) ? element.MatchedStyle : values;

        // Descendant and child selectors can change for the subtree when this element's state changed.
        if (combinators)
            foreach (var c in element.Children) c.InvalidateMatchInSubtree();
    }

    static bool Same(StyleValues? a, StyleValues b)
    {
        if (a is null) return false;
        foreach (var p in StyleProps.All)
            if (!SameValue(a.GetBoxed(p), b.GetBoxed(p))) return false;
        return true;
    }

    internal static bool SameValue(object? a, object? b) => a is TransitionSettings x && b is TransitionSettings y
        ? x.Properties.SequenceEqual(y.Properties) && x.DurationsSeconds.SequenceEqual(y.DurationsSeconds)
          && x.Timings.SequenceEqual(y.Timings) && x.DelaysSeconds.SequenceEqual(y.DelaysSeconds)
        : Equals(a, b);
}
