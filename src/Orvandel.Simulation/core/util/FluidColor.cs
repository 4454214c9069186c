using System.Globalization;

namespace ZorvUtil;

/// <summary>
/// A colour of four channels 0..1 (red, green, blue, alpha) that travels as colour text: eight upper-case
/// hexadecimal digits RRGGBBAA, each channel times 255 cut to a whole number.
/// </summary>
public readonly record struct FluidColor(float R, float G, float B, float A)
{
    /// <summary>Eight upper-case hexadecimal digits red, green, blue, alpha.</summary>
    public string ToHex() => $"{Channel(R):X2}{Channel(G):X2}{Channel(B):X2}{Channel(A):X2}";

    /// <summary>
    /// Reads colour text: the first six digits are red, green and blue, the two after them alpha when the text is
    /// longer than seven characters (opaque otherwise). A leading "#" is skipped; digits that cannot be read count 0.
    /// </summary>
    public static FluidColor FromHex(string? text)
    {
        var hex = (text ?? "").TrimStart('#');
        return new FluidColor(Pair(hex, 0), Pair(hex, 2), Pair(hex, 4), hex.Length > 7 ? Pair(hex, 6) : 1f);
    }

    static int Channel(float value) => (int)(Math.Clamp(value, 0f, 1f) * 255f);

    static float Pair(string hex, int at) =>
        at + 2 <= hex.Length && int.TryParse(hex.AsSpan(at, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v) ? v / 255f : 0f;
}
