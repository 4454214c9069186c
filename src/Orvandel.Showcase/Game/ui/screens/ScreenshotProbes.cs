using Orvandel.Engine;

namespace ZorvClient.UI;

/// <summary>
/// The probes a window smoke run writes for a screen: spots of the screenshot that must hold a colour. Each probe is
/// (name, x, y, width, height, colour, tolerance, least pixels, unlike) in screenshot pixels, y down from the top.
/// </summary>
public static class ScreenshotProbes
{
    /// <summary>
    /// The middle 30 % of the first opaque picture of at least 6×6 under <paramref name="part"/>, in its colour;
    /// nothing for a part that is hidden or shows no such picture.
    /// </summary>
    public static void AddImage(List<(string, int, int, int, int, Color, int, int, bool)> list, int screenHeight, string name, GameObject? part)
    {
        if (part is not { ActiveInHierarchy: true })
            return;
        var image = part.GetComponentsInChildren<UiImage>().FirstOrDefault(i => i.IsVisible && i.DrawColor.A >= 0.99f && i.ScreenRect.Width >= 6f && i.ScreenRect.Height >= 6f);
        if (image == null)
            return;
        var r = image.ScreenRect;
        int w = Math.Max(4, (int)(r.Width * 0.3f)), h = Math.Max(4, (int)(r.Height * 0.3f));
        list.Add((name, FloatMath.RoundToInt(r.Center.X) - w / 2, screenHeight - FloatMath.RoundToInt(r.Center.Y) - h / 2, w, h, image.DrawColor, 48, 3, false));
    }

    /// <summary>
    /// A shown text's whole box: its glyphs cover a part of it, in the text's colour; nothing for a hidden or empty
    /// text.
    /// </summary>
    public static void AddText(List<(string, int, int, int, int, Color, int, int, bool)> list, int screenHeight, string name, GameObject? part)
    {
        if (part is not { ActiveInHierarchy: true } || part.GetComponent<UiText>() is not { IsVisible: true } text || string.IsNullOrWhiteSpace(text.Text))
            return;
        var r = text.ScreenRect;
        list.Add((name, FloatMath.RoundToInt(r.X), screenHeight - FloatMath.RoundToInt(r.Y + r.Height), FloatMath.RoundToInt(r.Width), FloatMath.RoundToInt(r.Height), text.DrawColor, 60, 8, false));
    }
}
