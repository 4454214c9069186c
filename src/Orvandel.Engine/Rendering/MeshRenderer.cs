namespace Orvandel.Engine;

/// <summary>Draws a <see cref="Mesh"/> tinted by <see cref="Renderer.Color"/>, optionally textured.</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>A texture from the engine's <see cref="TextureRegistry"/>, or null for plain colour.</summary>
    public string? TextureName { get; set; }

    public Vector2 TextureOffset { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>
    /// Shaded flat per triangle by the scene's <see cref="SceneLighting"/> (each triangle's colour is its first
    /// vertex's); false draws the colours as they are.
    /// </summary>
    public bool Lit { get; set; }
}
