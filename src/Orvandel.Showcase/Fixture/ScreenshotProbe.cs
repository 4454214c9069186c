using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// Something a screenshot must show: at least <see cref="MinimumPixels"/> pixels within <see cref="Tolerance"/>
/// (per channel) of <see cref="Expected"/> inside <see cref="Area"/> (image pixels, origin top left). A probe of
/// a single pixel has a 1x1 area and a minimum of 1. With <see cref="Unlike"/> the pixels counted are those
/// <em>not</em> near <see cref="Expected"/> (something drawn over a background).
/// </summary>
public sealed record ScreenshotProbe(string Name, RectInt Area, Color32 Expected, int Tolerance, int MinimumPixels, bool Unlike = false)
{
    public static ScreenshotProbe Point(string name, int x, int y, Color32 expected, int tolerance) =>
        new(name, new RectInt(x, y, 1, 1), expected, tolerance, 1);

    public bool Matches(Color32 pixel) =>
        Unlike != (Math.Abs(pixel.R - Expected.R) <= Tolerance
        && Math.Abs(pixel.G - Expected.G) <= Tolerance
        && Math.Abs(pixel.B - Expected.B) <= Tolerance);
}

/// <summary>A rectangle of whole pixels; origin top left.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height)
{
    public override string ToString() => Width == 1 && Height == 1 ? $"({X}, {Y})" : $"({X}, {Y}) {Width}x{Height}";
}
