using Orvandel.Engine;

namespace BrenkCommon.Client.UI;

/// <summary>
/// The words on a button's face in the colour that reads on it: near-white on the dark blue faces, dark on the light
/// accent faces (the orange a chosen tab or party takes), so both stay above the interface check's contrast floor.
/// </summary>
public static class FaceLabels
{
    public static readonly Color OnDark = Color.TryParseHtml("#F5F5F5", out var d) ? d : Color.White;

    public static readonly Color OnAccent = Color.TryParseHtml("#1A1F33", out var a) ? a : Color.Black;

    /// <summary>
    /// The label colour that reads best on a face of <paramref name="face"/>'s colour: whichever of the light and the
    /// dark label has the higher contrast with it, by relative luminance (a face painted in a card kind's colour).
    /// </summary>
    public static Color For(Color face) => Contrast(OnDark, face) >= Contrast(OnAccent, face) ? OnDark : OnAccent;

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    static double Luminance(Color c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

    /// <summary>Colours every text on <paramref name="face"/> for an accent face or a dark one.</summary>
    public static void Set(GameObject face, bool accent)
    {
        foreach (var text in face.GetComponentsInChildren<UiText>(includeInactive: true))
            text.Color = accent ? OnAccent : OnDark;
    }
}
