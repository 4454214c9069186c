/*
 * Checks a text renderer that can be set from characters as well as from a string, as a countdown
 * would do each second. Characters go into a buffer that is reused, and a string is made from them
 * only when Text is read. Each test creates its own engine and gets its renderer through Make.
 */
namespace Orvandel.Engine.Tests.Rendering;

public sealed class TextRendererTests
{
    static TextRenderer Make(GameEngine engine) => new GameObject("text", engine.ActiveScene).AddComponent<TextRenderer>()!;

    [Theory]
    [InlineData("", "", false)]
    [InlineData("1:40", "1:40", false)]
    [InlineData("1:40", "1:39", true)]
    [InlineData("1:40", "10:00", true)]
    [InlineData("10:00", "9:59", true)]
    [InlineData("ab", "", true)]
    public void CharactersSetOverATextChangeItOnlyWhenTheyDiffer(string first, string then, bool changes)
    {
        using var engine = GameEngine.CreateForTests();
        var text = Make(engine);
        text.Text = first;
        // Taken after the first text is set, so only the effect of SetText is measured.
        var version = text.Version;

        text.SetText(then);

        Assert.Equal(changes, text.Version != version);
        Assert.Equal(then, text.Text);
        Assert.Equal(then, text.Characters.ToString());
    }

    [Fact]
    public void TextsSetFromCharactersAllocateNothingUntilOneIsLongerAndAStringIsMadeOnlyWhenRead()
    {
        using var engine = GameEngine.CreateForTests();
        var text = Make(engine);
        // Nine characters, as long as the longest text in the loop, so the buffer has its full
        // size before measuring starts.
        text.SetText("name\n1:40");
        Span<char> line = stackalloc char[16];

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var left = 99; left > 0; left--)
        {
            // Formats straight into the stack buffer; building a string here would itself allocate
            // and spoil the measurement. The texts run from 1:39 down to 0:01.
            line.TryWrite($"name\n{left / 60}:{left % 60:00}", out var written);
            text.SetText(line[..written]);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("name\n0:01", text.Characters.ToString());
        // The string is made once and kept, so a second read returns the same object.
        Assert.Same(text.Text, text.Text);

        // A string set after characters is the text again, and characters after it start from the buffer.
        text.Text = "plain";
        Assert.Equal("plain", text.Characters.ToString());
        text.SetText("name\n0:00");
        Assert.Equal("name\n0:00", text.Text);
    }

    [Fact]
    public void ACopyWritesItsOwnCharacters()
    {
        using var engine = GameEngine.CreateForTests();
        var source = Make(engine);
        source.SetText("0:10");

        var copy = GameObject.Instantiate(source.GameObject).GetComponent<TextRenderer>()!;
        // Has the same length as the source's text, so a buffer shared by both would be
        // overwritten in place and change the source.
        copy.SetText("0:09");

        Assert.Equal("0:10", source.Characters.ToString());
        Assert.Equal("0:10", source.Text);
        Assert.Equal("0:09", copy.Text);
    }
}
