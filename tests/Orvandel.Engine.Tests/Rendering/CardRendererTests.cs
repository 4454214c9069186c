/*
 * Checks how a card turns its settings into a list of textured, coloured quads. The tests build a
 * card through Card, which sets a known size, inset and picture area before applying the test's
 * own changes, then read the result through Quads and compare rectangles with Near. Quads come
 * back to front: the outer frame, the inner frame, then the picture, so the tests find a layer by
 * its index. A sliced frame or a partial fill turns one layer into several quads and shifts the
 * indices after it.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Rendering;

public sealed class CardRendererTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose() => engine.Dispose();

    static readonly Rect PictureUv = new(0.5f, 0.25f, 0.25f, 0.5f);

    static CardRenderer Card(Action<CardRenderer>? setup = null)
    {
        var card = new GameObject("card").AddComponent<CardRenderer>()!;
        card.Size = new Vector2(2f, 4f);
        card.FrameInset = 0.1f;
        // These are fractions of the card. With the origin at its middle, a 2 by 4 card runs from
        // -1 to 1 and from -2 to 2, so the picture starts at -1 + 0.25 * 2 = -0.5 and -2 + 0.5 * 4
        // = 0, and is 1 wide and 1 high.
        card.PictureArea = new Rect(0.25f, 0.5f, 0.5f, 0.25f);
        setup?.Invoke(card);
        return card;
    }

    static List<CardQuad> Quads(CardRenderer card)
    {
        // The list starts with a leftover entry, so the counts and indices in the tests hold only
        // if BuildQuads clears what it is given.
        var quads = new List<CardQuad> { default };
        card.BuildQuads(quads);
        return quads;
    }

    /// <summary>
    /// Compares to four decimals, because the edges come from float sums and products that need not
    /// be exact.
    /// </summary>
    static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Width, actual.Width, 4);
        Assert.Equal(expected.Height, actual.Height, 4);
    }

    [Fact]
    public void A_card_is_its_outer_frame_inner_frame_and_picture_back_to_front_each_in_its_colour_times_the_tint()
    {
        var card = Card(c =>
        {
            // Only the alpha is halved, so each expected colour below keeps its red, green and
            // blue and ends with an alpha of 0.5.
            c.Color = new Color(1f, 1f, 1f, 0.5f);
            c.OuterColor = new Color(0.2f, 0.2f, 0.2f, 1f);
            c.FrameColor = new Color(1f, 0f, 0f, 1f);
            c.OuterFrame = new CardLayer("ui", new Rect(0f, 0f, 0.5f, 0.5f));
            c.Picture = new CardLayer("cards", PictureUv);
        });

        var quads = Quads(card);

        Assert.Equal(3, quads.Count);
        var (outer, inner, picture) = (quads[0], quads[1], quads[2]);
        Assert.Equal(("ui", new Color(0.2f, 0.2f, 0.2f, 0.5f)), (outer.TextureName, outer.Color));
        Near(new Rect(-1f, -2f, 2f, 4f), outer.Area);
        // No inner frame texture: a plain quad inset by the frame's inset, in the frame's tint.
        Assert.Equal(((string?)null, new Color(1f, 0f, 0f, 0.5f)), (inner.TextureName, inner.Color));
        Near(new Rect(-0.9f, -1.9f, 1.8f, 3.8f), inner.Area);
        // The picture in full colour where the card's fractions put it.
        Assert.Equal(("cards", new Color(1f, 1f, 1f, 0.5f)), (picture.TextureName, picture.Color));
        Near(new Rect(-0.5f, 0f, 1f, 1f), picture.Area);
        Near(PictureUv, picture.Uv);
        Assert.True(outer.Z > inner.Z && inner.Z > picture.Z, "each layer stands in front of the one below (the card faces -z)");
    }

    /// <summary>
    /// The visible part is the picture's size divided by the scale, centred. At scale 2 the height
    /// 0.5 becomes 0.25 and y is 0.25 + (0.5 - 0.25) / 2 = 0.375. An offset of 0.1 adds 0.1 * 0.5 =
    /// 0.05, giving 0.425. The highest y that keeps the part inside is 0.25 + 0.5 - 0.25 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.25f, 0.25f, 0.5f)]
    [InlineData(2f, 0f, 0.5625f, 0.375f, 0.125f, 0.25f)]
    // Raised by a tenth of the picture's height.
    [InlineData(2f, 0.1f, 0.5625f, 0.425f, 0.125f, 0.25f)]
    // Moved past the picture's top or bottom edge: kept inside it.
    [InlineData(2f, 0.5f, 0.5625f, 0.5f, 0.125f, 0.25f)]
    [InlineData(2f, -3f, 0.5625f, 0.25f, 0.125f, 0.25f)]
    // A scale of 1 or less (or not a number) shows the whole picture, which has no room to move.
    [InlineData(0.5f, 0.2f, 0.5f, 0.25f, 0.25f, 0.5f)]
    [InlineData(float.NaN, float.NaN, 0.5f, 0.25f, 0.25f, 0.5f)]
    public void The_picture_zooms_around_its_centre_and_moves_up_by_its_offset_without_leaving_the_sprite(float scale, float offset, float x, float y, float w, float h)
    {
        var card = Card(c =>
        {
            c.Picture = new CardLayer("cards", PictureUv);
            c.TextureScale = scale;
            c.VerticalOffset = offset;
        });

        Near(new Rect(x, y, w, h), Quads(card)[2].Uv);
    }

    /// <summary>
    /// The fill is kept within 0 to 1, and not-a-number counts as 0. At either end one of the two
    /// parts would have no height, so a single quad is expected.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void The_fill_splits_the_picture_at_its_height_the_part_above_drawn_in_the_unfilled_colour(float fill, float expected)
    {
        var card = Card(c =>
        {
            c.Picture = new CardLayer("cards", PictureUv);
            c.UnfilledColor = new Color(0.5f, 0.5f, 0.5f, 1f);
            c.Fill = fill;
        });

        Assert.Equal(expected, card.Fill);
        // Neither frame is sliced here, so each takes one quad and the rest of the list belongs to
        // the picture.
        var picture = Quads(card).Skip(2).ToList();
        var filled = picture.Where(q => q.Color == Color.White).ToList();
        var unfilled = picture.Where(q => q.Color == new Color(0.5f, 0.5f, 0.5f, 1f)).ToList();
        // Guards the counts below: a picture quad in any third colour would make the sum fall
        // short.
        Assert.Equal(picture.Count, filled.Count + unfilled.Count);
        Assert.Equal(expected > 0f ? 1 : 0, filled.Count);
        Assert.Equal(expected < 1f ? 1 : 0, unfilled.Count);
        // Together the two parts cover the picture area and the picture's part once, the filled one at the bottom.
        Assert.Equal(1f, picture.Sum(q => q.Area.Height), 4);
        Assert.Equal(PictureUv.Height, picture.Sum(q => q.Uv.Height), 4);
        if (filled.Count == 1)
        {
            Near(new Rect(-0.5f, 0f, 1f, expected), filled[0].Area);
            // The filled part keeps the lower edge of the texture part, so at 0.25 it covers 0.5 *
            // 0.25 = 0.125 of the texture's height from y 0.25 up.
            Near(new Rect(PictureUv.X, PictureUv.Y, PictureUv.Width, PictureUv.Height * expected), filled[0].Uv);
        }

        // The picture area starts at y 0 and is 1 high, so the height of the split equals the fill
        // itself.
        if (unfilled.Count == 1)
            Assert.Equal(expected, unfilled[0].Area.Y, 4);
    }

    [Fact]
    public void A_card_without_a_picture_fills_its_picture_area_with_the_plain_picture_colour()
    {
        var card = Card(c => c.PictureColor = new Color(0f, 0f, 1f, 1f));

        var picture = Quads(card)[2];

        Assert.Equal(((string?)null, new Color(0f, 0f, 1f, 1f)), (picture.TextureName, picture.Color));
    }

    [Fact]
    public void A_sliced_frame_keeps_its_corners_at_the_frame_border_and_a_border_past_half_the_card_shrinks()
    {
        // The border is a quarter of the texture on each side, while FrameBorder sets how wide
        // that edge is on the card; the two are independent.
        var layer = new CardLayer("ui", new Rect(0f, 0f, 1f, 1f), new Vector4(0.25f, 0.25f, 0.25f, 0.25f));
        var card = Card(c =>
        {
            c.OuterFrame = layer;
            c.FrameBorder = 0.5f;
        });

        // Nine quads run left to right in rows from the bottom: 0 is the lower left corner, 4 the
        // centre and 8 the upper right corner.
        var outer = Quads(card).Take(9).ToList();

        Assert.All(outer, q => Assert.Equal("ui", q.TextureName));
        Near(new Rect(-1f, -2f, 0.5f, 0.5f), outer[0].Area);
        Near(new Rect(0f, 0f, 0.25f, 0.25f), outer[0].Uv);
        Near(new Rect(-0.5f, -1.5f, 1f, 3f), outer[4].Area);
        Near(new Rect(0.25f, 0.25f, 0.5f, 0.5f), outer[4].Uv);
        Near(new Rect(0.5f, 1.5f, 0.5f, 0.5f), outer[8].Area);
        // The areas add up to the whole card, 2 * 4 = 8, which would fail if the slices left a gap
        // or overlapped.
        Assert.Equal(8f, outer.Sum(q => q.Area.Width * q.Area.Height), 4);

        // The border is limited to half the narrow side, 2 / 2 = 1, which leaves 4 - 2 * 1 = 2 for
        // the middle row. With only two columns left, that row starts at index 2 instead of 3.
        card.FrameBorder = 5f;
        var shrunk = Quads(card).Take(4).ToList();
        // The corners meet in the middle of the narrow side; the middle column has no width and is left out.
        Near(new Rect(-1f, -2f, 1f, 1f), shrunk[0].Area);
        Near(new Rect(0f, -2f, 1f, 1f), shrunk[1].Area);
        Near(new Rect(-1f, -1f, 1f, 2f), shrunk[2].Area);
    }

    [Fact]
    public void Layers_and_values_are_set_by_their_property_names_and_a_sprite_gives_its_part_and_border()
    {
        var card = Card();
        var sprite = new UiSprite("Knight", "cards", new Rect(100f, 0f, 120f, 90f), 1000, 500, new Vector4(10f, 5f, 20f, 0f));
        var layer = CardLayer.From(sprite);

        Assert.Null(CardLayer.From(null));
        Assert.NotNull(layer);
        Assert.Equal("cards", layer.Value.TextureName);
        Near(sprite.UvRect, layer.Value.Uv);
        // Borders become fractions of the whole texture, not of the sprite's part: X and Z are
        // divided by the width of 1000, Y and W by the height of 500, so 5 / 500 = 0.01 and 20 /
        // 1000 = 0.02.
        Assert.Equal(new Vector4(0.01f, 0.01f, 0.02f, 0f), layer.Value.BorderUv);
        Assert.True(layer.Value.Sliced);

        Assert.True(card.SetTexture(CardRenderer.CardTexProperty, layer));
        Assert.True(card.SetTexture(CardRenderer.OuterFrameTexProperty, layer));
        Assert.True(card.SetTexture(CardRenderer.InnerFrameTexProperty, null));
        // A name the card does not know is answered with false and no exception, so callers can
        // tell whether a value was used.
        Assert.False(card.SetTexture("_MainTex", layer));
        Assert.True(card.SetFloat(CardRenderer.CardTexScaleProperty, 1.5f));
        Assert.True(card.SetFloat(CardRenderer.CardVertOffsetProperty, 0.2f));
        Assert.True(card.SetFloat(CardRenderer.FillAmountProperty, 0.4f));
        Assert.False(card.SetFloat("_Glossiness", 1f));
        Assert.Equal((layer, layer, (CardLayer?)null, 1.5f, 0.2f, 0.4f),
            (card.Picture, card.OuterFrame, card.InnerFrame, card.TextureScale, card.VerticalOffset, card.Fill));
    }
}
