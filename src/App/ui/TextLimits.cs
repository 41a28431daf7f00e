namespace TavuUI;

/// <summary>The counting and cutting rules of the limited text inputs. Lengths are UTF-16 units.</summary>
public static class TextLimits
{
    // White space is tested first: U+3000 sits in the CJK punctuation block but separates words.
    public static bool IsWhiteSpace(char c) => char.IsWhiteSpace(c);

    public static bool IsCjk(char c) =>
        (c >= '\u3000' && c <= '\u303F') || (c >= '\u3040' && c <= '\u30FF') || (c >= '\u3400' && c <= '\u4DBF')
        || (c >= '\u4E00' && c <= '\u9FFF') || (c >= '\uAC00' && c <= '\uD7AF');

    /// <summary>Every CJK character is a word; so is every run of other non-space characters.</summary>
    public static int CountWords(string? text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int count = 0;
        bool inWord = false;
        foreach (var c in text)
        {
            bool ws = IsWhiteSpace(c), cjk = !ws && IsCjk(c);
            if (cjk || (!ws && !inWord)) count++;
            inWord = !ws && !cjk;
        }
        return count;
    }

    /// <summary>The first <paramref name="maxWords"/> whole words, trailing white space removed.</summary>
    public static string CutToWords(string text, int maxWords)
    {
        int count = 0, end = 0;
        bool inWord = false;
        for (; end < text.Length; end++)
        {
            char c = text[end];
            bool ws = IsWhiteSpace(c), cjk = !ws && IsCjk(c);
            bool begins = cjk || (!ws && !inWord);
            if (begins && count >= maxWords) break;
            if (begins) count++;
            inWord = !ws && !cjk;
        }
        return text[..end].TrimEnd();
    }

    /// <summary>The first <paramref name="maxUnits"/> UTF-16 units, one fewer when that would split a surrogate pair.</summary>
    public static string CutToUnits(string text, int maxUnits)
    {
        if (text.Length <= maxUnits) return text;
        int cut = Math.Max(0, maxUnits);
        if (cut > 0 && char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut];
    }

    public static string WordCounter(int n, int max) => $"{n}/{max} words";

    public static string CharacterCounter(int n, int max) => $"{n}/{max} characters";
}
