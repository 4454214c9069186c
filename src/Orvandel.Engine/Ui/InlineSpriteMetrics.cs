namespace Orvandel.Engine;

/// <summary>
/// Where an inline sprite of a text sits and how far it moves the pen: worked out each time the text is laid out
/// from the sprite's own pixels, the line's size and the text's <see cref="UiText.InlineSpriteScale"/>, and never
/// written back to the atlas, so texts sharing an atlas can show its sprites at different scales and a scale is
/// never applied twice.
/// </summary>
public readonly record struct InlineSpriteMetrics(float Width, float Height, float XOffset, float YOffset, float Advance)
{
    /// <summary>
    /// A sprite as tall as <paramref name="lineSize"/> times <paramref name="scale"/>, as wide as its pixels' shape
    /// makes it (square without a sprite), standing on the line's foot; the pen moves by its width.
    /// </summary>
    public static InlineSpriteMetrics For(UiSprite? sprite, float lineSize, float scale)
    {
        if (!(scale > 0f) || float.IsInfinity(scale))
            scale = 1f;
        var height = MathF.Max(0f, lineSize) * scale;
        var aspect = sprite is { Pixels.Height: > 0f } ? sprite.Pixels.Width / sprite.Pixels.Height : 1f;
        var width = height * aspect;
        return new InlineSpriteMetrics(width, height, 0f, 0f, width);
    }
}
