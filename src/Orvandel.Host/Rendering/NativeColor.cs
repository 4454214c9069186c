using Orvandel.Engine;

namespace Orvandel.Host;

/// <summary>Engine colours to the window library's.</summary>
static class NativeColor
{
    public static Raylib_cs.Color From(Color c) => From((Color32)c);

    public static Raylib_cs.Color From(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>A vertex colour tinted by a renderer colour, as the two would multiply on the graphics card.</summary>
    public static Raylib_cs.Color Tint(Color32 vertex, Color tint) => From((Color)vertex * tint);
}
