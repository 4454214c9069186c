namespace Orvandel.Host;

/// <summary>
/// The pixel sizes glyphs are rasterised at. Text is drawn from the glyphs of the smallest size at or above the
/// size asked for, so they are scaled down by little (bilinear filtering keeps them crisp) and never scaled up
/// but past the largest; a handful of sizes keeps the glyph atlases few, where one per drawn size (best fit gives
/// any size) would not.
/// </summary>
public static class GlyphSizes
{
    public static readonly IReadOnlyList<int> Sizes = [12, 16, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96];

    /// <summary>The rasterised size that draws text of <paramref name="size"/> pixels.</summary>
    public static int For(float size)
    {
        var sizes = Sizes;
        for (var i = 0; i < sizes.Count; i++)
        {
            // A hair above a size (the arithmetic of scaled layouts) still takes it.
            if (size <= sizes[i] + 0.01f)
                return sizes[i];
        }

        return sizes[^1];
    }
}
