namespace Orvandel.Engine;

/// <summary>Text placed in the world at the object's position, in its local x-y plane (or facing the camera).</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = string.Empty;

    /// <summary>A font the host knows by name; "default" is always there.</summary>
    public string FontName { get; set; } = "default";

    /// <summary>Height of one line in local units.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Which point of the text block sits at the object's position.</summary>
    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Colour of a rim drawn around each glyph (numbers readable over any ground); alpha 0 draws none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Rim thickness as a fraction of <see cref="CharacterSize"/>.</summary>
    public float OutlineWidth { get; set; } = 0.06f;

    /// <summary>Turn the text to face the camera instead of following the object's rotation.</summary>
    public bool FaceCamera { get; set; }
}
