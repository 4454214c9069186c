namespace Orvandel.Engine;

/// <summary>
/// A named part of an atlas texture: its rectangle in whole pixels with the origin at the texture's top-left corner
/// (as the atlas is written), and the borders a sliced image keeps unstretched (left, bottom, right, top pixels).
/// </summary>
public sealed class UiSprite
{
    public UiSprite(string name, string textureName, Rect pixels, int textureWidth, int textureHeight, Vector4 border = default)
    {
        Name = name;
        TextureName = textureName;
        Pixels = pixels;
        TextureWidth = Math.Max(1, textureWidth);
        TextureHeight = Math.Max(1, textureHeight);
        Border = border;
    }

    public string Name { get; }

    public string TextureName { get; }

    public Rect Pixels { get; }

    public int TextureWidth { get; }

    public int TextureHeight { get; }

    /// <summary>Left, bottom, right, top in pixels.</summary>
    public Vector4 Border { get; }

    public bool HasBorder => Border.X > 0f || Border.Y > 0f || Border.Z > 0f || Border.W > 0f;

    /// <summary>The sprite's part of the texture as 0..1 coordinates with v up.</summary>
    public Rect UvRect => new(
        Pixels.X / (float)TextureWidth,
        1f - (Pixels.Y + Pixels.Height) / (float)TextureHeight,
        Pixels.Width / (float)TextureWidth,
        Pixels.Height / (float)TextureHeight);

    public Vector2 Size => new(Pixels.Width, Pixels.Height);
}

/// <summary>
/// Sprites on one texture, found by name or by their index (the order they were added: inline text sprites
/// use the index).
/// </summary>
public sealed class SpriteAtlas
{
    readonly List<UiSprite> sprites = new();
    readonly Dictionary<string, UiSprite> byName = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, string textureName)
    {
        Name = name;
        TextureName = textureName;
    }

    public string Name { get; }

    public string TextureName { get; }

    public IReadOnlyList<UiSprite> Sprites => sprites;

    /// <summary>Adds a sprite; a second one of a name already there is refused (false).</summary>
    public bool Add(UiSprite sprite)
    {
        if (!byName.TryAdd(sprite.Name, sprite))
            return false;
        sprites.Add(sprite);
        return true;
    }

    public UiSprite? Find(string? name) => name != null && byName.TryGetValue(name, out var s) ? s : null;

    public UiSprite? At(int index) => index >= 0 && index < sprites.Count ? sprites[index] : null;
}
