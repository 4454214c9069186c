/*
 * Checks that laid-out text is kept between frames and dropped when it goes stale. FixedWidthFonts
 * replaces real fonts with simple widths and counts the calls it gets, so a test can tell a cached
 * answer from new work. Tests call Get as drawing code would, and EndFrame to let a frame pass,
 * which is how unused layouts grow old. A change of Generation tells the cache that its layouts
 * were made with fonts that are gone.
 */
namespace Orvandel.Host.Tests.Text;

public sealed class TextLayoutCacheTests
{
    /// <summary>Fonts are their names; every character is 10 pixels wide at size 10. Counts what it is asked.</summary>
    sealed class FixedWidthFonts : ITextMeasure<string>
    {
        public int Generation { get; set; }

        public int FontLookups { get; private set; }

        public int Measures { get; private set; }

        /// <summary>Called on each font look-up, to play a font being loaded again.</summary>
        public Action? OnFontFor { get; set; }

        public string FontFor(string? fontName, string text, float size, out float spacing)
        {
            FontLookups++;
            // Runs inside the cache's Get, so a test can raise Generation in the middle of a
            // layout.
            OnFontFor?.Invoke();
            spacing = 0f;
            return fontName ?? "built-in";
        }

        public float Width(string font, string text, float size, float spacing)
        {
            Measures++;
            return text.Length * size;
        }
    }

    readonly FixedWidthFonts fonts = new();
    readonly TextLayoutCache<string> cache = new();

    [Fact]
    public void The_same_text_is_laid_out_once_and_drawn_from_the_cache_without_allocating()
    {
        var first = cache.Get(fonts, "the quick brown fox", "Body", 10f, 100f, wrap: true);
        var measured = fonts.Measures;

        // At size 10 a width of 100 holds ten characters: "the quick" takes 90, and adding "
        // brown" would make 150.
        Assert.Equal(["the quick", "brown fox"], first.Lines);
        Assert.Equal([90f, 90f], first.Widths);
        Assert.Equal("Body", first.Font);
        // The UTF-8 form of a line ends in a zero byte, which has to be part of the cached array.
        Assert.Equal("the quick\0"u8.ToArray(), first.Utf8Lines[0]);

        // A frame that draws what the last one drew: same text again, as a new string with the same characters.
        var again = string.Concat("the quick ", "brown fox");
        var hits = 0;
        // The counter covers this thread alone, so tests running beside it do not disturb it. The
        // loop just counts hits and leaves the assertions until after the reading, since they
        // could allocate.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            if (ReferenceEquals(first, cache.Get(fonts, again, "Body", 10f, 100f, wrap: true)))
                hits++;
            cache.EndFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(100, hits);
        Assert.Equal(1, cache.LayoutsMade);
        Assert.Equal(1, fonts.FontLookups);
        // A hit must not measure again, so the count stays where the first layout left it.
        Assert.Equal(measured, fonts.Measures);
    }

    [Theory]
    [InlineData("other text", "Body", 10f, 100f, true)]
    [InlineData("the quick brown fox", "Title", 10f, 100f, true)]
    [InlineData("the quick brown fox", "Body", 12f, 100f, true)]
    [InlineData("the quick brown fox", "Body", 10f, 60f, true)]
    [InlineData("the quick brown fox", "Body", 10f, 100f, false)]
    public void Text_font_size_width_and_wrap_each_make_their_own_layout(string text, string font, float size, float width, bool wrap)
    {
        var first = cache.Get(fonts, "the quick brown fox", "Body", 10f, 100f, wrap: true);

        var other = cache.Get(fonts, text, font, size, width, wrap);

        Assert.NotSame(first, other);
        Assert.Equal(2, cache.LayoutsMade);
        // Adding the second layout must not push out the first.
        Assert.Same(first, cache.Get(fonts, "the quick brown fox", "Body", 10f, 100f, wrap: true));
    }

    [Fact]
    public void Unwrapped_text_keeps_its_layout_when_the_box_changes_width()
    {
        // The state label is as wide as the window: resizing must not lay it out again.
        var first = cache.Get(fonts, "Game mode: Booting...", null, 10f, 1256f, wrap: false);

        // Without wrapping the width has no effect on the lines, so it must not tell two requests
        // apart.
        Assert.Same(first, cache.Get(fonts, "Game mode: Booting...", null, 10f, 776f, wrap: false));
        Assert.Equal(["Game mode: Booting..."], first.Lines);
    }

    [Fact]
    public void A_font_loaded_again_lays_everything_out_afresh()
    {
        var first = cache.Get(fonts, "kept", "Body", 10f, 100f, wrap: true);

        fonts.Generation++;

        Assert.NotSame(first, cache.Get(fonts, "kept", "Body", 10f, 100f, wrap: true));
        // The stale layout is removed, not left beside the new one.
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void Text_that_loads_the_font_again_drops_what_was_laid_out_with_the_old_one()
    {
        var old = cache.Get(fonts, "latin", "Body", 10f, 100f, wrap: true);

        // New characters: the font is loaded again while this text is laid out.
        fonts.OnFontFor = () => fonts.Generation++;
        var cjk = cache.Get(fonts, "你好", "Body", 10f, 100f, wrap: true);
        fonts.OnFontFor = null;

        // The new layout belongs to the generation reached during its own Get. Filed under the one
        // seen at the start, it would be thrown away here and made again.
        Assert.Same(cjk, cache.Get(fonts, "你好", "Body", 10f, 100f, wrap: true));
        Assert.NotSame(old, cache.Get(fonts, "latin", "Body", 10f, 100f, wrap: true));
        // The Latin text twice and the Chinese text once.
        Assert.Equal(3, cache.LayoutsMade);
    }

    [Fact]
    public void Text_no_longer_drawn_is_let_go_and_text_still_drawn_is_kept()
    {
        var steady = cache.Get(fonts, "Score", null, 10f, 100f, wrap: true);
        // Twenty texts of 30 frames make 600 frames, in which the label is never unused.
        for (var second = 0; second < 20; second++)
        {
            // A clock: new text every 30 frames, the label every frame.
            for (var f = 0; f < 30; f++)
            {
                cache.Get(fonts, "Score", null, 10f, 100f, wrap: true);
                cache.Get(fonts, $"00:{second:00}", null, 10f, 100f, wrap: true);
                cache.EndFrame();
            }
        }

        Assert.Same(steady, cache.Get(fonts, "Score", null, 10f, 100f, wrap: true));
        // At least the label and the last clock text remain. The upper bound is the label, one
        // clock text per 30 frames of the keeping time, and one for rounding; the extra 60 frames
        // allow for layouts that are not dropped at once.
        Assert.InRange(cache.Count, 2, 1 + (TextLayoutCache<string>.KEEP_UNUSED_FRAMES + 60) / 30 + 1);
    }
}
