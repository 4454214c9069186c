namespace Orvandel.Host.Tests.Text;

public sealed class GlyphSizesTests
{
    [Theory]
    [InlineData(1f, 12)]
    [InlineData(12f, 12)]
    [InlineData(12.005f, 12)] // a hair above, from scaled layout arithmetic
    [InlineData(12.5f, 16)]
    [InlineData(14f, 16)]
    [InlineData(18f, 20)]
    [InlineData(24f, 24)]
    [InlineData(36f, 40)]
    [InlineData(48f, 48)]
    [InlineData(64f, 64)]
    [InlineData(72f, 80)]
    [InlineData(200f, 96)] // past the largest: the largest, scaled up
    public void Text_takes_the_smallest_glyph_size_at_or_above_its_own(float size, int glyphSize)
    {
        Assert.Equal(glyphSize, GlyphSizes.For(size));
    }
}
