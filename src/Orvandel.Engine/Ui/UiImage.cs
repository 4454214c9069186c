namespace Orvandel.Engine;

/// <summary>An image stretched over the screen rectangle, tinted by <see cref="UiElement.Color"/>.</summary>
public sealed class UiImage : UiElement
{
    /// <summary>A texture set directly; wins over <see cref="TextureName"/>.</summary>
    public Texture? Texture { get; set; }

    public string? TextureName { get; set; }

    /// <summary>The part of the texture shown, 0..1 with 0,0 at the lower left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    /// <summary>Fit the image inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public Texture? ResolveTexture(TextureRegistry textures) => Texture ?? textures.Find(TextureName);
}
