using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// The spots a screen's <c>Probes()</c> lists: where a screenshot of it as laid out now must hold a colour, for the
/// showcase's window checks, which write them to a file and read the screenshot against it.
/// </summary>
public static class ProbeSpots
{
    /// <summary>
    /// Adds a probe over a laid-out interface node: its screen rectangle shrunk by <paramref name="inset"/> (a share
    /// of its size) on each side, in pixels with the origin top left, where at least <paramref name="share"/> of the
    /// pixels must be near <paramref name="color"/> (or, with <paramref name="unlike"/>, differ from it). A node that
    /// is missing, inactive or has no area adds nothing.
    /// </summary>
    public static void AddNode(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share, bool unlike = false)
    {
        if (node?.GetComponent<RectTransform>() is not { } rect || !node.ActiveInHierarchy)
            return;
        // A text asked for as light pixels is looked for in the colour it is drawn in: a label on a bright face is
        // drawn dark so that it reads, and a dimmed label is drawn dim.
        if (!unlike && color.R > 0.9f && color.G > 0.9f && color.B > 0.9f && node.GetComponent<UiText>() is { } text)
            color = new Color(text.Color.R, text.Color.G, text.Color.B);
        var r = rect.ScreenRect;
        var w = (int)(r.Width * (1f - 2f * inset));
        var h = (int)(r.Height * (1f - 2f * inset));
        if (w <= 0 || h <= 0)
            return;
        var screenHeight = GameEngine.Current?.Device.ScreenHeight ?? 0;
        list.Add((name, (int)(r.XMin + r.Width * inset), screenHeight - (int)(r.YMax - r.Height * inset), w, h, color, tolerance, Math.Max(1, (int)(w * h * share)), unlike));
    }
}
