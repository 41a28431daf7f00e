/*
 * Turns label markup into styled spans in one left-to-right scan. Literal characters gather in a
 * buffer, and an accepted tag first emits them as a span, then changes the style state. Bold,
 * italic and colour are tracked separately, so tags may overlap: "<b>x<i>y</b>z</i>" gives bold x,
 * bold italic y, italic z. Stripping runs the same parse, so both agree on what is a tag.
 */
using System.Text;

namespace Tavu.Engine.UI.Text;

/// <summary>A piece of marked-up text with the styling its enclosing tags give it.</summary>
public readonly record struct StyledSpan(string Text, bool Bold, bool Italic, Color? Color);

/// <summary>The small tag set of labels that turn rich text on: &lt;b&gt;, &lt;i&gt; and &lt;color=#RRGGBB[AA]&gt;,
/// each closed by its end tag. Anything else, including a malformed or unmatched tag, stays literal text.</summary>
public static class RichTextMarkup
{
    public static List<StyledSpan> Parse(string text)
    {
        var spans = new List<StyledSpan>();
        var sb = new StringBuilder();
        int bold = 0, italic = 0;
        var colors = new List<Color>();
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out var kind, out bool closing, out var color))
            {
                // An end tag counts only while its own style is open; an opening tag left unclosed
                // styles the rest of the text.
                bool applies = kind switch
                {
                    'b' => !closing || bold > 0,
                    'i' => !closing || italic > 0,
                    _ => !closing || colors.Count > 0,
                };
                if (applies)
                {
                    // Must precede the state change, since the buffered text belongs to the old
                    // style.
                    Flush();
                    switch (kind)
                    {
                        case 'b': bold += closing ? -1 : 1; break;
                        case 'i': italic += closing ? -1 : 1; break;
                        default: if (closing) colors.RemoveAt(colors.Count - 1); else colors.Add(color); break;
                    }
                    i = end;
                    continue;
                }
            }
            // A rejected '<' adds just itself, so in "a < <b>c" the later tag is still found.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;

        void Flush()
        {
            if (sb.Length == 0) return;
            // The innermost open colour wins; null lets the caller use its own.
            spans.Add(new StyledSpan(sb.ToString(), bold > 0, italic > 0, colors.Count > 0 ? colors[^1] : null));
            sb.Clear();
        }
    }

    /// <summary>The text with the recognised tags removed.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder();
        foreach (var s in Parse(text)) sb.Append(s.Text);
        return sb.ToString();
    }

    /// <summary>
    /// Matches names exactly, case included; on success end is the index just past '&gt;', 3 for
    /// "&lt;b&gt;" at 0.
    /// </summary>
    static bool TryTag(string s, int at, out int end, out char kind, out bool closing, out Color color)
    {
        end = 0; kind = '\0'; closing = false; color = default;
        int close = s.IndexOf('>', at + 1);
        if (close < 0) return false;
        var body = s.AsSpan(at + 1, close - at - 1);
        if (body.Length > 0 && body[0] == '/') { closing = true; body = body[1..]; }
        if (body.SequenceEqual("b")) kind = 'b';
        else if (body.SequenceEqual("i")) kind = 'i';
        else if (closing && body.SequenceEqual("color")) kind = 'c';
        else if (!closing && body.StartsWith("color=") && body.Length > 6 && body[6] == '#'
                 && Color.TryParseHex(body[6..].ToString(), out color)) kind = 'c';
        else return false;
        end = close + 1;
        return true;
    }
}
