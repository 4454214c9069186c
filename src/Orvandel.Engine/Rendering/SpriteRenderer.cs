namespace Orvandel.Engine;

/// <summary>
/// Draws an image on a quad in the object's local x-y plane, facing -z. <see cref="Size"/> is in local units;
/// <see cref="Pivot"/> (0..1 each way, 0,0 = lower left) is the point of the quad at the object's position.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    /// <summary>A texture set directly (generated art); wins over <see cref="TextureName"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>A texture from the engine's <see cref="TextureRegistry"/>.</summary>
    public string? TextureName { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The part of the texture shown, in 0..1 coordinates with 0,0 at the lower left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The texture to draw: <see cref="Texture"/>, else the registered one named <see cref="TextureName"/>, else null (a plain tinted quad).</summary>
    public Texture? ResolveTexture(TextureRegistry textures) => Texture ?? textures.Find(TextureName);

    /// <summary>The quad's corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        var x0 = -Pivot.X * Size.X;
        var y0 = -Pivot.Y * Size.Y;
        var x1 = x0 + Size.X;
        var y1 = y0 + Size.Y;
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
    }
}
