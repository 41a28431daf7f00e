/*
 * Checks the word and unit arithmetic of TextLimits directly, then the single-line and multi-line
 * inputs that keep their value inside such limits. The pure cutting rules come first as theories.
 * The control tests then drive a real field on a ToolkitRig and compare four results of one edit:
 * the kept value, the counter text, the values sent to the change callback and the cursor. A
 * control has to be added to the rig and frames run before its limits take effect, and a limit of
 * 0 means no limit and no counter.
 */
using Tavu.App.Tests.UI.Toolkit;
using Tavu.Engine.UI;
using TavuUI;

namespace Tavu.App.Tests.UI.Controls;

public class TextInputTests
{
    /// <summary>
    /// A CJK character is a word by itself and also ends the run beside it, so "a中b" gives a, 中 and
    /// b, which is 3, and "ab 中文字" gives 1 + 3 = 4. Hangul is counted per syllable in the same way.
    /// The ideographic space, the no-break space and the line separator all divide words, while two
    /// emoji side by side form one run.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("   ", 0)]
    [InlineData("one", 1)]
    [InlineData("one  two\tthree\n", 3)]
    [InlineData("ab 中文字", 4)]
    [InlineData("中文", 2)]
    [InlineData("a中b", 3)]
    [InlineData("ab\u3000cd", 2)]
    [InlineData("ab\u00A0cd\u2028ef", 3)]
    [InlineData("\uD83D\uDE00 \uD83D\uDE00\uD83D\uDE00", 2)]
    [InlineData("한국어 말", 4)]
    public void Words_are_cjk_characters_and_runs_of_other_non_space(string text, int words) =>
        Assert.Equal(words, TextLimits.CountWords(text));

    /// <summary>
    /// The cut ends right after the last kept word, so trailing space goes even when the text is
    /// under the limit: "  lead trail  " with room for 5 words loses its end but keeps its leading
    /// spaces. Space between kept words stays as typed, including the ideographic one.
    /// </summary>
    [Theory]
    [InlineData("one two three four", 3, "one two three")]
    [InlineData("one two three ", 3, "one two three")]
    [InlineData("one two three x", 3, "one two three")]
    [InlineData("ab 中文字", 2, "ab 中")]
    [InlineData("中文字", 1, "中")]
    [InlineData("ab\u3000cd ef", 2, "ab\u3000cd")]
    [InlineData("  lead trail  ", 5, "  lead trail")]
    public void Cutting_keeps_exactly_the_first_whole_words(string text, int max, string kept) =>
        Assert.Equal(kept, TextLimits.CutToWords(text, max));

    /// <summary>
    /// The limit counts UTF-16 units, and an emoji takes two. "abcd" plus an emoji is 6 units; a
    /// cut at 5 would leave half a pair, so the result drops back to 4 units, and a lone emoji with
    /// a limit of 1 gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("abcdefg", 5, "abcde")]
    [InlineData("abcd\uD83D\uDE00", 5, "abcd")]
    [InlineData("abcd\uD83D\uDE00", 6, "abcd\uD83D\uDE00")]
    [InlineData("\uD83D\uDE00", 1, "")]
    [InlineData("abc", 5, "abc")]
    public void Character_cut_counts_units_and_never_splits_a_pair(string text, int max, string kept) =>
        Assert.Equal(kept, TextLimits.CutToUnits(text, max));

    /// <summary>
    /// Builds a focused single-line input and records the values its callback receives. The field
    /// is focused only after frames have run with it in the tree, and the caller owns the returned
    /// rig and must dispose it.
    /// </summary>
    static (ToolkitRig rig, UISingleTextInput input, List<string> seen) Single(int maxChars = 0, int maxWords = 0, string label = "Name")
    {
        var rig = new ToolkitRig();
        var seen = new List<string>();
        var input = rig.Add(new UISingleTextInput(label, "Type here", maxChars, maxWords, seen.Add));
        rig.Frames();
        input.Field.Focus();
        rig.Frames();
        return (rig, input, seen);
    }

    /// <summary>
    /// The counter describes the kept text, not the typed one, hence 4/5 where a pair did not fit.
    /// With both limits set, words are what is counted: "one two three" has 13 units, and a cut at
    /// 10 alone would leave "one two th", still three words, so the word limit brings it down to
    /// "one two".
    /// </summary>
    [Theory]
    [InlineData(5, 0, "abcdefg", "abcde", "5/5 characters")]
    [InlineData(5, 0, "abcd\uD83D\uDE00", "abcd", "4/5 characters")]
    [InlineData(6, 0, "ab\uD83D\uDE00cd", "ab\uD83D\uDE00cd", "6/6 characters")]
    [InlineData(10, 2, "one two three", "one two", "2/2 words")]
    [InlineData(0, 2, "ab 中文字", "ab 中", "2/2 words")]
    [InlineData(0, 2, "ab\u3000cd", "ab\u3000cd", "2/2 words")]
    public void Typing_is_cut_to_the_limit_and_counted(int maxChars, int maxWords, string typed, string kept, string counter)
    {
        var (rig, input, seen) = Single(maxChars, maxWords);
        using var _ = rig;
        rig.Host.Type(typed);
        rig.Frames();
        Assert.Equal(kept, input.Value);
        Assert.Equal(counter, input.Counter!.Text);
        // Only the last report is compared, which leaves open how many changes the typing raises.
        Assert.Equal(kept, seen[^1]);
        // Both ends of the selection must move back with the cut, or they would point past the end
        // of the shortened text.
        Assert.InRange(input.Field.CursorIndex, 0, input.Value.Length);
        Assert.InRange(input.Field.SelectIndex, 0, input.Value.Length);
    }

    [Fact]
    public void Word_limit_paste_then_a_space_and_letters()
    {
        var (rig, input, seen) = Single(maxWords: 3);
        using var _ = rig;
        Assert.Equal("0/3 words", input.Counter!.Text);
        rig.UseClipboard("one two three four");
        input.Field.Paste();
        Assert.Equal("one two three", input.Value);
        Assert.Equal("3/3 words", input.Counter.Text);
        // The callback hears the cut value once and never the four pasted words.
        Assert.Equal(["one two three"], seen);

        // A trailing space adds no word, so the count stays at 3 and the text is left alone.
        // CutToWords would have removed that space, which shows that it is not applied to text
        // within the limit.
        input.Field.InsertText(" ");
        Assert.Equal("one two three ", input.Value);
        // A fourth word begins: it goes, with the space before it.
        input.Field.InsertText("x");
        Assert.Equal("one two three", input.Value);
        // The cursor has to sit right after "three", because the next insert depends on it to
        // extend that word.
        Assert.Equal(input.Value.Length, input.Field.CursorIndex);
        // Now the letter lengthens the third word.
        input.Field.InsertText("y");
        Assert.Equal("one two threey", input.Value);
        Assert.Equal("3/3 words", input.Counter.Text);
        // Dropping the fourth word also reports a change, since the value went from "one two three
        // " back to "one two three".
        Assert.Equal(["one two three", "one two three ", "one two three", "one two threey"], seen);
    }

    [Fact]
    public void No_limit_has_no_counter_and_passes_every_change()
    {
        var (rig, input, seen) = Single();
        using var _ = rig;
        Assert.Null(input.Counter);
        Assert.Null(input.Q("text-input-counter"));
        rig.Host.Type("a long text that is never cut");
        rig.Frames();
        Assert.Equal(["a long text that is never cut"], seen);
    }

    [Fact]
    public void SetValue_before_showing_is_silent_and_after_showing_runs_the_rule()
    {
        using var rig = new ToolkitRig();
        var seen = new List<string>();
        // The control is not in a tree yet, so the 17 characters set next are stored whole, the
        // counter stays at 0 and the callback is not run.
        var input = new UISingleTextInput("", "", maxCharacters: 10, onValueChanged: seen.Add);
        Assert.Same(input, input.SetValue("far more than ten"));
        Assert.Equal("far more than ten", input.Value);
        Assert.Equal("0/10 characters", input.Counter!.Text);
        Assert.Empty(seen);
        // An empty label text builds no label element at all.
        Assert.Null(input.Q("text-input-label"));

        rig.Add(input);
        rig.Frames();
        input.SetValue("0123456789AB");
        Assert.Equal("0123456789", input.Value);
        Assert.Equal("10/10 characters", input.Counter.Text);
        // Setting the value it already holds raises no callback, so the list still has its single
        // entry from the cut of 12 characters to 10.
        input.SetValue("0123456789");
        Assert.Equal(["0123456789"], seen);
        var replaced = new List<string>();
        input.SetOnValueChanged(replaced.Add).SetValue("x");
        Assert.Equal(["x"], replaced);
    }

    [Fact]
    public void Single_line_tree_names_and_classes()
    {
        using var rig = new ToolkitRig();
        var input = rig.Add(new UISingleTextInput("Nickname", "Your name", maxCharacters: 20));
        // Computed styles and world bounds are read below, so layout has to have run first.
        rig.Frames();
        var label = input.Q<UIText>("text-input-label")!;
        Assert.Equal("Nickname", label.Text);
        Assert.Equal(UIText.ClassForStyle(UITextStyle.Caption), label.AppliedStyleClass);
        var field = input.Q<TextField>("text-input-field")!;
        Assert.True(field.HasClass("ui-text-input") && field.HasClass("ui-text-input-single"));
        Assert.False(field.Multiline);
        Assert.Equal("Your name", field.PlaceholderText);
        Assert.Equal(new Color(1, 1, 1, 0.6f), input.Counter!.Computed.Color);
        Assert.Equal(new Length(100, LengthUnit.Percent), input.Computed.Width);
        // The counter sits at the right end under the field.
        Assert.True(input.Counter.WorldBound.XMax > rig.W - 2);
        Assert.True(input.Counter.WorldBound.Y >= field.WorldBound.YMax);
    }

    [Fact]
    public void Multi_line_limits_characters_across_lines()
    {
        using var rig = new ToolkitRig();
        var seen = new List<string>();
        var input = rig.Add(new UIMultiLineTextInput("About you", "Tell me", maxCharacters: 8, minHeight: 140, onValueChanged: seen.Add));
        rig.Frames();
        Assert.Equal("0/8 characters", input.Counter!.Text);
        var box = input.Q("multiline-input-container")!;
        Assert.True(box.HasClass("ui-text-input") && box.HasClass("ui-text-input-multiline"));
        Assert.True(box.LayoutRect.Height >= 140);
        Assert.True(input.Field.Multiline && input.Field.HasClass("ui-text-input-field-multiline"));

        input.Field.Focus();
        // Line breaks use up the limit too: the text has 3 + 1 + 3 + 1 + 3 = 11 units, and the
        // first 8 end with the second break.
        input.Field.InsertText("abc\ndef\nghi");
        Assert.Equal("abc\ndef\n", input.Value);
        Assert.Equal("8/8 characters", input.Counter.Text);
        Assert.Equal(["abc\ndef\n"], seen);
        Assert.Same(input, input.SetPlaceholder("Other"));
        Assert.Equal("Other", input.Field.PlaceholderText);
    }

    [Fact]
    public void Multi_line_without_limit_has_no_counter()
    {
        using var rig = new ToolkitRig();
        var input = rig.Add(new UIMultiLineTextInput());
        rig.Frames();
        Assert.Null(input.Counter);
        Assert.Null(input.Q("text-input-label"));
    }
}
