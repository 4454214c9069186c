namespace Orvandel.Engine;

/// <summary>
/// A picture layer of a <see cref="CardRenderer"/>: the part <see cref="Uv"/> (0..1, v up) of a texture of the
/// engine's <see cref="TextureRegistry"/>. A layer with a border (<see cref="BorderUv"/>: left, bottom, right, top
/// in the same units) is nine-sliced, its corners kept at the card's <see cref="CardRenderer.FrameBorder"/>.
/// </summary>
public readonly record struct CardLayer(string TextureName, Rect Uv, Vector4 BorderUv = default)
{
    public bool Sliced => BorderUv.X > 0f || BorderUv.Y > 0f || BorderUv.Z > 0f || BorderUv.W > 0f;

    /// <summary>The layer an interface sprite stands for (its atlas texture, part and border); null for none.</summary>
    public static CardLayer? From(UiSprite? sprite) => sprite == null
        ? null
        : new CardLayer(sprite.TextureName, sprite.UvRect, new Vector4(
            sprite.Border.X / sprite.TextureWidth, sprite.Border.Y / sprite.TextureHeight,
            sprite.Border.Z / sprite.TextureWidth, sprite.Border.W / sprite.TextureHeight));
}

/// <summary>
/// One flat piece of a drawn card, in the card's local x-y plane at depth <see cref="Z"/> (the card faces -z, as a
/// <see cref="SpriteRenderer"/> does): the local rectangle <see cref="Area"/> shows the texture part <see cref="Uv"/>
/// (no texture: a plain quad) in <see cref="Color"/>.
/// </summary>
public readonly record struct CardQuad(Rect Area, float Z, string? TextureName, Rect Uv, Color Color);

/// <summary>
/// A card drawn in the world: an outer frame over the whole card, an inner frame inset in it tinted with
/// <see cref="FrameColor"/> (the rarity's tint), and the card's picture in <see cref="PictureArea"/>, zoomed by
/// <see cref="TextureScale"/> and moved up by <see cref="VerticalOffset"/>. <see cref="Fill"/> draws the picture in
/// full colour from the bottom up to that fraction of its height and the rest in <see cref="UnfilledColor"/>.
/// Everything is multiplied by the renderer's tint (<see cref="Renderer.DrawColor"/>). The host draws the pieces
/// <see cref="BuildQuads"/> gives, back to front; a missing layer is a plain quad of its colour.
/// </summary>
public sealed class CardRenderer : Renderer
{
    /// <summary>The names the card's layers and values go by in <see cref="SetTexture"/> and <see cref="SetFloat"/>.</summary>
    public const string CardTexProperty = "_CardTex", OuterFrameTexProperty = "_OuterFrameTex", InnerFrameTexProperty = "_InnerFrameTex",
        CardTexScaleProperty = "_CardTexScale", CardVertOffsetProperty = "_CardVertOffset", FillAmountProperty = "_FillAmount";

    /// <summary>How far each layer stands in front of the one below it.</summary>
    public const float LayerStep = 0.01f;

    float fill = 1f;

    /// <summary>The card's width and height in local units, centred on the object.</summary>
    public Vector2 Size { get; set; } = new(2.4f, 3.4f);

    public CardLayer? Picture { get; set; }

    public CardLayer? OuterFrame { get; set; }

    public CardLayer? InnerFrame { get; set; }

    public Color OuterColor { get; set; } = new(0.16f, 0.18f, 0.25f, 1f);

    /// <summary>The inner frame's tint.</summary>
    public Color FrameColor { get; set; } = Color.White;

    /// <summary>The picture's colour where it has no texture.</summary>
    public Color PictureColor { get; set; } = new(0.17f, 0.21f, 0.31f, 1f);

    /// <summary>The factor the picture's part above the fill line is drawn with.</summary>
    public Color UnfilledColor { get; set; } = new(0.3f, 0.3f, 0.34f, 1f);

    /// <summary>The inner frame's inset from the card's edge, in local units.</summary>
    public float FrameInset { get; set; } = 0.1f;

    /// <summary>The size a sliced layer's border takes on the card, in local units.</summary>
    public float FrameBorder { get; set; } = 0.25f;

    /// <summary>Where the picture sits, in fractions of the card (0,0 lower left).</summary>
    public Rect PictureArea { get; set; } = new(0.12f, 0.2f, 0.76f, 0.68f);

    /// <summary>Above 1 the picture zooms in around its centre; 1 and below show it whole.</summary>
    public float TextureScale { get; set; } = 1f;

    /// <summary>Moves the picture's shown part up by this fraction of its height (down when negative), kept inside the picture.</summary>
    public float VerticalOffset { get; set; }

    /// <summary>The filled share of the picture's height, 0..1 (a value outside is clamped, not a number is 0).</summary>
    public float Fill
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : FloatMath.Clamp01(value);
    }

    /// <summary>Sets a layer by its name ("_CardTex", "_OuterFrameTex", "_InnerFrameTex"); false for another name.</summary>
    public bool SetTexture(string property, CardLayer? layer)
    {
        switch (property)
        {
            case CardTexProperty:
                Picture = layer;
                return true;
            case OuterFrameTexProperty:
                OuterFrame = layer;
                return true;
            case InnerFrameTexProperty:
                InnerFrame = layer;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Sets a value by its name ("_CardTexScale", "_CardVertOffset", "_FillAmount"); false for another name.</summary>
    public bool SetFloat(string property, float value)
    {
        switch (property)
        {
            case CardTexScaleProperty:
                TextureScale = value;
                return true;
            case CardVertOffsetProperty:
                VerticalOffset = value;
                return true;
            case FillAmountProperty:
                Fill = value;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The card's bounds in local space (its face and the layers in front of it).</summary>
    public Bounds LocalBounds => new(new Vector3(0f, 0f, -LayerStep), new Vector3(Size.X, Size.Y, 2f * LayerStep));

    /// <summary>The picture's part of the card in local units.</summary>
    public Rect PictureRect
    {
        get
        {
            var card = CardRect;
            var a = PictureArea;
            return new Rect(card.X + a.X * card.Width, card.Y + a.Y * card.Height, a.Width * card.Width, a.Height * card.Height);
        }
    }

    Rect CardRect => new(-Size.X * 0.5f, -Size.Y * 0.5f, Size.X, Size.Y);

    /// <summary>The picture texture's part shown: its centre window of 1 / scale, moved by the offset, kept inside it.</summary>
    public Rect PictureUv
    {
        get
        {
            if (Picture is not { } picture)
                return new Rect(0f, 0f, 1f, 1f);
            var uv = picture.Uv;
            var scale = float.IsFinite(TextureScale) && TextureScale > 1f ? TextureScale : 1f;
            float w = uv.Width / scale, h = uv.Height / scale;
            var offset = float.IsFinite(VerticalOffset) ? VerticalOffset : 0f;
            var x = uv.X + (uv.Width - w) * 0.5f;
            var y = Math.Clamp(uv.Y + (uv.Height - h) * 0.5f + offset * uv.Height, MathF.Min(uv.Y, uv.Y + uv.Height - h), MathF.Max(uv.Y, uv.Y + uv.Height - h));
            return new Rect(x, y, w, h);
        }
    }

    /// <summary>Clears <paramref name="quads"/> and puts the card's pieces in it, back to front.</summary>
    public void BuildQuads(List<CardQuad> quads)
    {
        ArgumentNullException.ThrowIfNull(quads);
        quads.Clear();
        var tint = DrawColor;
        var card = CardRect;
        AddLayer(quads, card, 0f, OuterFrame, OuterColor * tint);

        var inset = Math.Clamp(FrameInset, 0f, MathF.Min(Size.X, Size.Y) * 0.5f);
        var inner = new Rect(card.X + inset, card.Y + inset, card.Width - 2f * inset, card.Height - 2f * inset);
        AddLayer(quads, inner, -LayerStep, InnerFrame, FrameColor * tint);

        var area = PictureRect;
        var uv = PictureUv;
        var texture = Picture?.TextureName;
        var colour = (Picture != null ? Color.White : PictureColor) * tint;
        var split = area.Height * fill;
        var z = -2f * LayerStep;
        if (split > 0f)
            quads.Add(new CardQuad(new Rect(area.X, area.Y, area.Width, split), z, texture, new Rect(uv.X, uv.Y, uv.Width, uv.Height * fill), colour));
        if (fill < 1f)
        {
            quads.Add(new CardQuad(new Rect(area.X, area.Y + split, area.Width, area.Height - split), z, texture,
                new Rect(uv.X, uv.Y + uv.Height * fill, uv.Width, uv.Height * (1f - fill)), colour * UnfilledColor));
        }
    }

    void AddLayer(List<CardQuad> quads, Rect area, float z, CardLayer? layer, Color colour)
    {
        if (layer is not { } l)
        {
            quads.Add(new CardQuad(area, z, null, new Rect(0f, 0f, 1f, 1f), colour));
            return;
        }

        if (!l.Sliced)
        {
            quads.Add(new CardQuad(area, z, l.TextureName, l.Uv, colour));
            return;
        }

        // Nine pieces: the corners keep the border's size, the edges and middle stretch. A border wider than half
        // the area shrinks to fit.
        var b = MathF.Max(0f, MathF.Min(FrameBorder, MathF.Min(area.Width, area.Height) * 0.5f));
        Span<float> xs = [area.X, area.X + (l.BorderUv.X > 0f ? b : 0f), area.X + area.Width - (l.BorderUv.Z > 0f ? b : 0f), area.X + area.Width];
        Span<float> ys = [area.Y, area.Y + (l.BorderUv.Y > 0f ? b : 0f), area.Y + area.Height - (l.BorderUv.W > 0f ? b : 0f), area.Y + area.Height];
        var u = l.Uv;
        Span<float> us = [u.X, u.X + l.BorderUv.X, u.X + u.Width - l.BorderUv.Z, u.X + u.Width];
        Span<float> vs = [u.Y, u.Y + l.BorderUv.Y, u.Y + u.Height - l.BorderUv.W, u.Y + u.Height];
        for (var row = 0; row < 3; row++)
        {
            for (var column = 0; column < 3; column++)
            {
                float w = xs[column + 1] - xs[column], h = ys[row + 1] - ys[row];
                if (w <= 0f || h <= 0f)
                    continue;
                quads.Add(new CardQuad(new Rect(xs[column], ys[row], w, h), z, l.TextureName,
                    new Rect(us[column], vs[row], us[column + 1] - us[column], vs[row + 1] - vs[row]), colour));
            }
        }
    }
}
