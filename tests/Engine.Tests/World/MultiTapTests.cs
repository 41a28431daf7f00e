/*
 * Drives MultiTapRecognizer with timed presses and releases and checks which release completes a
 * multi-tap, then checks the text form of its settings. Sequences replays small scripts from a
 * table and compares both the return value of Release and the Performed event. Times are passed in
 * as seconds, so no clock is involved.
 */
using System.Numerics;
using Tavu.Engine.World;

namespace Tavu.Engine.Tests.World;

public class MultiTapTests
{
    // Each step: 'd' press or 'u' release at a time and x position; the expected result is the release indices that perform.
    public static TheoryData<string, int, float, string, int[]> Cases => new()
    {
        { "two quick taps", 2, 0.35f, "d0@0 u0.05@0 d0.2@0 u0.25@0", [3] },
        { "gap too long", 2, 0.35f, "d0@0 u0.05@0 d0.5@0 u0.55@0", [] },
        { "late tap starts a new sequence", 2, 0.35f, "d0@0 u0.05@0 d0.5@0 u0.55@0 d0.7@0 u0.75@0", [5] },
        { "press held too long", 2, 0.35f, "d0@0 u0.3@0 d0.4@0 u0.45@0", [] },
        { "second tap far away", 2, 0.35f, "d0@0 u0.05@0 d0.2@100 u0.25@100", [] },
        { "triple needs three", 3, 0.35f, "d0@0 u0.05@0 d0.2@0 u0.25@0 d0.4@0 u0.45@0", [5] },
        { "four taps give one double, then a fresh start", 2, 0.35f, "d0@0 u0.05@0 d0.1@0 u0.15@0 d0.2@0 u0.25@0 d0.3@0 u0.35@0", [3, 7] },
        { "tap count below two is two", 1, 0.35f, "d0@0 u0.05@0 d0.2@0 u0.25@0", [3] },
        { "window below the floor uses 0.05", 2, 0.0f, "d0@0 u0.01@0 d0.05@0 u0.06@0", [3] },
        { "release without press", 2, 0.35f, "u0@0 d0.1@0 u0.15@0", [] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Sequences(string _, int count, float window, string steps, int[] performing)
    {
        var r = new MultiTapRecognizer(new MultiTapSettings { TapCount = count, MaxTapSpacing = window });
        int fired = 0;
        // Counted apart from the return values, so event and result must agree in number.
        r.Performed += _ => fired++;
        var got = new List<int>();
        var parts = steps.Split(' ');
        for (int i = 0; i < parts.Length; i++)
        {
            var s = parts[i];
            var at = s.IndexOf('@');
            // The time lies between the first letter and the @, the x position after it; invariant
            // culture keeps the dot a decimal point on any machine.
            double t = double.Parse(s[1..at], System.Globalization.CultureInfo.InvariantCulture);
            var pos = new Vector2(float.Parse(s[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture), 0);
            if (s[0] == 'd') r.Press(t, pos);
            else if (r.Release(t, pos)) got.Add(i);
        }
        Assert.Equal(performing, got);
        Assert.Equal(performing.Length, fired);
    }

    [Fact]
    public void Reset_forgets_a_started_sequence()
    {
        var r = new MultiTapRecognizer();
        r.Press(0, default); r.Release(0.05, default);
        r.Reset();
        r.Press(0.1, default);
        // Without the reset this would be the second tap of a double, 0.05 after the first
        // release.
        Assert.False(r.Release(0.15, default));
    }

    [Theory]
    [InlineData("tapCount=2,tapDelay=0.35", 2, 0.35f)]
    [InlineData("multiTap(tapCount=3,tapDelay=0.125)", 3, 0.125f)]
    [InlineData("tapDelay=0.01", 2, 0.05f)]
    [InlineData("tapCount=0", 2, 0.75f)]
    public void Parse_reads_invariant_text_and_clamps(string text, int count, float delay)
    {
        // Rows that omit a parameter show the defaults, 2 taps and 0.75. A delay of 0.01 is raised
        // to 0.05 and a count of 0 to 2, and the multiTap(...) wrapper is optional.
        var s = MultiTapSettings.Parse(text);
        Assert.Equal(count, s.TapCount);
        Assert.Equal(delay, s.MaxTapSpacing, 5);
    }

    /// <summary>
    /// A decimal comma cannot work because the comma separates parameters. Unknown names and a name
    /// without a value are errors too, not ignored.
    /// </summary>
    [Theory]
    [InlineData("tapDelay=0,35")]
    [InlineData("tapCount=two")]
    [InlineData("speed=3")]
    [InlineData("tapDelay")]
    public void Parse_rejects_bad_text(string text) => Assert.Throws<FormatException>(() => MultiTapSettings.Parse(text));

    [Fact]
    public void Parameter_text_has_at_most_three_decimals_and_round_trips()
    {
        var s = new MultiTapSettings { TapCount = 2, MaxTapSpacing = 0.123456f };
        var text = s.ToParameterString();
        // The comma in the expected text proves that no fourth decimal follows 0.123.
        Assert.Contains("tapDelay=0.123,", text);
        Assert.Equal(0.123f, MultiTapSettings.Parse(text).MaxTapSpacing, 5);
    }
}
