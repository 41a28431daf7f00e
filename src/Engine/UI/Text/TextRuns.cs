using System.Text;

namespace Tavu.Engine.UI.Text;

/// <summary>A piece of text drawn with one face. <see cref="Font"/> is null for emoji when no emoji font exists.</summary>
public readonly record struct FontRun(int Start, int Length, FontAsset? Font);

/// <summary>Cuts text into runs per face: emoji sequences go to the colour emoji font explicitly (plain fallback
/// would find the monochrome emoji glyphs some text fonts carry); every other character takes the first face
/// of (own font, fallback list, CJK) that has it.</summary>
public static class TextRuns
{
    /// <summary>Replaces lone surrogates with U+FFFD (same length, so indices stay valid).</summary>
    public static string Sanitize(string text)
    {
        int i = 0;
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) break;
        }
        if (i >= text.Length) return text;
        var sb = new StringBuilder(text);
        for (int j = i; j < sb.Length; j++)
        {
            char c = sb[j];
            if (char.IsHighSurrogate(c) && j + 1 < sb.Length && char.IsLowSurrogate(sb[j + 1])) { j++; continue; }
            if (char.IsSurrogate(c)) sb[j] = '\uFFFD';
        }
        return sb.ToString();
    }

    public static List<FontRun> Cut(string text, FontAsset primary, IReadOnlyList<FontAsset> fallbacks, FontAsset? emoji, FontAsset? cjk)
    {
        var runs = new List<FontRun>();
        int runStart = 0;
        FontAsset? runFont = primary;
        bool runIsEmoji = false;
        int i = 0;
        while (i < text.Length)
        {
            int cp = CodePointAt(text, i, out int len);
            if (IsEmojiStart(text, i, cp, len, emoji))
            {
                int end = EmojiSequenceEnd(text, i + len);
                Push(runs, ref runStart, ref runFont, ref runIsEmoji, i, emoji, true);
                i = end;
                continue;
            }
            FontAsset font;
            if (IsNeutral(cp) && !runIsEmoji) font = runFont ?? primary;
            else font = Pick(cp, primary, fallbacks, emoji, cjk);
            Push(runs, ref runStart, ref runFont, ref runIsEmoji, i, font, false);
            i += len;
        }
        if (text.Length > runStart) runs.Add(new FontRun(runStart, text.Length - runStart, runFont));
        return runs;
    }

    static void Push(List<FontRun> runs, ref int runStart, ref FontAsset? runFont, ref bool runIsEmoji, int at, FontAsset? font, bool isEmoji)
    {
        if (font == runFont && isEmoji == runIsEmoji) return;
        if (at > runStart) runs.Add(new FontRun(runStart, at - runStart, runFont));
        runStart = at;
        runFont = font;
        runIsEmoji = isEmoji;
    }

    static FontAsset Pick(int cp, FontAsset primary, IReadOnlyList<FontAsset> fallbacks, FontAsset? emoji, FontAsset? cjk)
    {
        if (primary.HasGlyph(cp)) return primary;
        for (int k = 0; k < fallbacks.Count; k++)
        {
            var f = fallbacks[k];
            if (f.IsColorEmoji) continue;
            if (f.HasGlyph(cp)) return f;
        }
        if (cjk is not null && cjk.HasGlyph(cp)) return cjk;
        return primary;
    }

    // Spaces, line breaks and joiners stay in the run they follow, so runs do not fragment.
    static bool IsNeutral(int cp) => cp is ' ' or '\n' or '\r' or '\t' or 0x200B or 0xFEFF;

    public static int CodePointAt(string s, int i, out int len)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(c, s[i + 1]);
        }
        len = 1;
        return c;
    }

    static bool IsEmojiStart(string s, int i, int cp, int len, FontAsset? emoji)
    {
        bool vs16 = i + len < s.Length && s[i + len] == '\uFE0F';
        bool keycap = vs16 && i + len + 1 < s.Length && s[i + len + 1] == '\u20E3';
        if (keycap) return true;
        if (cp >= 0x1F000 && cp <= 0x1FAFF) return emoji is null || emoji.HasGlyph(cp) || cp is >= 0x1F1E6 and <= 0x1F1FF;
        if (cp < 0x2000) return vs16 && cp is 0xA9 or 0xAE;
        if (vs16) return emoji is null || emoji.HasGlyph(cp);
        return IsDefaultEmojiPresentation(cp) && (emoji is null || emoji.HasGlyph(cp));
    }

    // BMP symbols that show as emoji without a variation selector.
    static bool IsDefaultEmojiPresentation(int cp) => cp is
        0x231A or 0x231B or (>= 0x23E9 and <= 0x23EC) or 0x23F0 or 0x23F3 or 0x25FD or 0x25FE or 0x2614 or 0x2615
        or (>= 0x2648 and <= 0x2653) or 0x267F or 0x2693 or 0x26A1 or 0x26AA or 0x26AB or 0x26BD or 0x26BE
        or 0x26C4 or 0x26C5 or 0x26CE or 0x26D4 or 0x26EA or 0x26F2 or 0x26F3 or 0x26F5 or 0x26FA or 0x26FD
        or 0x2705 or 0x270A or 0x270B or 0x2728 or 0x274C or 0x274E or (>= 0x2753 and <= 0x2755) or 0x2757
        or (>= 0x2795 and <= 0x2797) or 0x27B0 or 0x27BF or 0x2B1B or 0x2B1C or 0x2B50 or 0x2B55;

    /// <summary>The end of an emoji sequence: modifiers, variation selectors, keycaps, tags, flag pairs and
    /// zero-width-joined parts belong to it.</summary>
    static int EmojiSequenceEnd(string s, int i)
    {
        int prevStart = -1;
        while (i < s.Length)
        {
            int cp = CodePointAt(s, i, out int len);
            if (cp is 0xFE0F or 0xFE0E or 0x20E3 || cp is >= 0x1F3FB and <= 0x1F3FF || cp is >= 0xE0020 and <= 0xE007F)
            {
                i += len;
                continue;
            }
            if (cp is >= 0x1F1E6 and <= 0x1F1FF && prevStart >= 0 && CodePointAt(s, prevStart, out _) is >= 0x1F1E6 and <= 0x1F1FF)
            {
                prevStart = -1;
                i += len;
                continue;
            }
            if (cp == 0x200D && i + 1 < s.Length)
            {
                i += 1;
                CodePointAt(s, i, out int l2);
                prevStart = i;
                i += l2;
                continue;
            }
            break;
        }
        return i;
    }
}
