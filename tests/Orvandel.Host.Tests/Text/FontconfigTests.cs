/*
 * Feeds ParseMatch output of three lines, a path, a face number and languages split by bars, and
 * checks that a font is taken when its languages include zh-cn in either letter case.
 */
namespace Orvandel.Host.Tests.Text;

public sealed class FontconfigTests
{
    /// <summary>
    /// "zh-cn" in the path does not count, an empty path gives no match, and an unreadable face
    /// number becomes 0.
    /// </summary>
    public static TheoryData<string, string?, int> Answers => new()
    {
        // A collection's face for simplified Chinese.
        { "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc\n2\naa|ja|ko|zh-cn|zh-tw\n", "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", 2 },
        { "/fonts/wqy-microhei.ttc\n0\nzh-CN|zh-sg\n", "/fonts/wqy-microhei.ttc", 0 },
        // Fontconfig names its best font even when none covers Chinese.
        { "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf\n0\naa|ab|en|fr\n", null, 0 },
        { "/fonts/zh-cn-looking-name.ttf\n0\nen\n", null, 0 },
        { "", null, 0 },
        { "\n0\nzh-cn\n", null, 0 },
        { "/fonts/a.ttc\nnot-a-number\nzh-cn\n", "/fonts/a.ttc", 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_font_that_covers_simplified_chinese_is_taken(string output, string? path, int face)
    {
        var match = Fontconfig.ParseMatch(output);

        Assert.Equal(path, match?.Path);
        // Rows without a match have no face to compare.
        if (match is { } m)
            Assert.Equal(face, m.Index);
    }
}
