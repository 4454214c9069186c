namespace Orvandel.Engine;

/// <summary>
/// The one directional light and the ambient term lit meshes are shaded with. <see cref="Direction"/> is where the
/// light travels; by default it comes from the upper left, a little in front of the scene (from the camera's side),
/// so tops are brightest, left faces next, and faces turned away keep the ambient share.
/// </summary>
public sealed class SceneLighting
{
    Vector3 direction = DefaultDirection;

    public static readonly Vector3 DefaultDirection = new Vector3(0.55f, -0.75f, 0.38f).Normalized;

    /// <summary>The direction the light travels in world space (normalized; a zero vector keeps the old one).</summary>
    public Vector3 Direction
    {
        get => direction;
        set
        {
            var n = value.Normalized;
            if (n != Vector3.Zero)
                direction = n;
        }
    }

    public Color LightColor { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>The share every face gets whichever way it faces.</summary>
    public Color Ambient { get; set; } = new(0.42f, 0.44f, 0.52f);

    /// <summary>The colour of a face of <paramref name="color"/> whose world normal is <paramref name="normal"/>; alpha is kept.</summary>
    public Color Shade(Color color, Vector3 normal)
    {
        var n = normal.Normalized;
        var lambert = MathF.Max(0f, -Vector3.Dot(n, direction));
        var r = color.R * FloatMath.Clamp01(Ambient.R + LightColor.R * lambert);
        var g = color.G * FloatMath.Clamp01(Ambient.G + LightColor.G * lambert);
        var b = color.B * FloatMath.Clamp01(Ambient.B + LightColor.B * lambert);
        return new Color(r, g, b, color.A);
    }
}
