/*
 * Checks how text is broken into lines, where a line lands in its box, and which characters count
 * as CJK. The measure used here gives every UTF-16 unit 10 pixels, so a width in the cases reads
 * as a number of units: 100 holds ten. The three parts do not depend on each other and share no
 * state.
 */
using Orvandel.Engine;

namespace Orvandel.Host.Tests.Text;

public sealed class TextLayoutTests
{
    // Every character is 10 pixels wide.
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// A word wider than the box starts on a line of its own and is cut to fit: at 40 pixels
    /// "unbreakable" gives 4, 4 and 3 letters. "now" cannot join the rest, as "ble now" needs 70. A
    /// "\r\n" is one break, and an empty line is kept.
    /// </summary>
    [Theory]
    [InlineData("short", 100f, true, new[] { "short" })]
    [InlineData("two words", 0f, true, new[] { "two words" })]          // no width: nothing to wrap at
    [InlineData("the quick brown fox", 100f, false, new[] { "the quick brown fox" })]
    [InlineData("the quick brown fox", 100f, true, new[] { "the quick", "brown fox" })]
    [InlineData("the quick brown fox", 50f, true, new[] { "the", "quick", "brown", "fox" })]
    [InlineData("a  spaced   line", 60f, true, new[] { "a", "spaced", "line" })]  // spaces at a break go
    [InlineData("unbreakable", 40f, true, new[] { "unbr", "eaka", "ble" })]
    [InlineData("go unbreakable now", 40f, true, new[] { "go", "unbr", "eaka", "ble", "now" })]
    [InlineData("x", 5f, true, new[] { "x" })]                             // at least one character per line
    [InlineData("one\ntwo\r\n\nthree", 100f, true, new[] { "one", "two", "", "three" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Lines_break_between_words_and_inside_words_wider_than_the_box(string text, float width, bool wrap, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Lines(text, width, wrap, Measure));
    }

    [Fact]
    public void Chinese_breaks_between_any_two_characters()
    {
        Assert.Equal(["今天是", "个好日", "子"], TextLayout.Lines("今天是个好日子", 30f, true, Measure));
        // The space counts as well: "ok 你" is four units, exactly 40, so a line may fill the width
        // completely.
        Assert.Equal(["ok 你", "好"], TextLayout.Lines("ok 你好", 40f, true, Measure));
    }

    [Fact]
    public void Surrogate_pairs_are_never_split()
    {
        // U+20BB7 is one character written as two UTF-16 units.
        var lines = TextLayout.Lines("\U00020BB7\U00020BB7\U00020BB7", 25f, true, Measure);

        // A line ending in a high surrogate would have left the other half on the next line.
        // Joining the lines again shows that nothing was lost.
        Assert.All(lines, l => Assert.False(char.IsHighSurrogate(l[^1]), $"line ends inside a pair: {l}"));
        Assert.Equal("\U00020BB7\U00020BB7\U00020BB7", string.Concat(lines));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 10f, 20f)]
    [InlineData(TextAnchor.UpperCenter, 0, 50f, 20f)]
    [InlineData(TextAnchor.UpperRight, 0, 90f, 20f)]
    [InlineData(TextAnchor.MiddleLeft, 0, 10f, 60f)]
    [InlineData(TextAnchor.MiddleLeft, 1, 10f, 70f)]
    [InlineData(TextAnchor.LowerRight, 1, 90f, 110f)]
    public void Lines_are_placed_in_the_box_by_the_alignment(TextAnchor alignment, int line, float x, float y)
    {
        // A 120x100 box at (10, 20) in window pixels; two lines of 10 pixels height, each 40 wide.
        var origin = TextPlacement.LineOrigin(new Rect(10f, 20f, 120f, 100f), alignment, 40f, line, 2, 10f);

        Assert.Equal(new Engine.Vector2(x, y), origin);
    }

    [Theory]
    [InlineData(0x4E2D, true)]   // 中
    [InlineData(0x3002, true)]   // ideographic full stop
    [InlineData(0x30A2, true)]   // katakana
    [InlineData(0xAC00, true)]   // hangul
    [InlineData(0xFF01, true)]   // full-width !
    [InlineData(0x20BB7, true)]
    [InlineData('A', false)]
    [InlineData(0x00E9, false)]  // é
    [InlineData(0x2026, false)]  // …
    public void Cjk_characters_are_told_apart_from_latin_ones(int codepoint, bool cjk)
    {
        // Code points are passed as int because 0x20BB7 does not fit in a char. The ellipsis must
        // not count, or Latin text that holds one would be taken for CJK.
        Assert.Equal(cjk, FontLocator.IsCjk(codepoint));
    }
}
