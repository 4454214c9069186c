using Orvandel.Engine;

namespace ZorvClient.UI.Check;

/// <summary>
/// Text contrast read from the rendered pixels: inside a text's characters' bounds the most common colour is what
/// is drawn behind it (glyph strokes cover far less than half of their box), and the text's own colour laid over
/// that background is what the player reads; the two are compared by their relative luminance as the web's
/// accessibility guidelines measure it.
/// </summary>
public static class UiContrast
{
    /// <summary>The lowest contrast ratio body text may have.</summary>
    public const double MinRatio = 4.5;

    /// <summary>Texts in front whose contrast against the pixels behind them is below <see cref="MinRatio"/>.</summary>
    public static IEnumerable<UiFinding> Check(UiCheckScene scene, FramePixels pixels)
    {
        foreach (var n in UiChecks.Front(scene))
        {
            // A disabled control's label is dimmed with it on purpose, to show it cannot be used now; contrast
            // floors leave the text of inactive controls out for that reason.
            if (n.Kind != UiCheckNodeKind.Text || n.Ink is not { } ink || n.Text.Trim().Length == 0 || n.Color.A < 8 || n.OnInactiveControl)
                continue;
            var box = n.Clip is { } clip ? UiChecks.Intersect(ink, clip) : ink;
            if (box is not { } shown || Background(pixels, shown, scene.Height) is not { } background)
                continue;
            var ratio = Ratio(Over(n.Color, background), background);
            if (ratio < MinRatio)
                yield return new(UiFindingKind.LowContrast, n.Path, $"{ratio:0.00}:1 ({Hex(n.Color)} on {Hex(background)})");
        }
    }

    /// <summary>
    /// The most common colour (to 4 bits a channel, averaged within its bucket) of the pixels under a rectangle of
    /// the interface (origin lower left), in a frame whose rows run from the top; none for a rectangle off the frame.
    /// </summary>
    public static Color32? Background(FramePixels pixels, Rect rect, int windowHeight)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(rect.XMin));
        var x1 = Math.Min(pixels.Width, (int)MathF.Ceiling(rect.XMax));
        // The frame may be taller than the window's client area reports (never shorter): rows are counted from its top.
        var top = Math.Max(0, (int)MathF.Floor(windowHeight - rect.YMax));
        var bottom = Math.Min(Math.Min(pixels.Height, windowHeight), (int)MathF.Ceiling(windowHeight - rect.YMin));
        if (x1 <= x0 || bottom <= top)
            return null;
        var counts = new Dictionary<int, (int Count, long R, long G, long B)>();
        for (var y = top; y < bottom; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = pixels.At(x, y);
                var key = (p.R >> 4) << 8 | (p.G >> 4) << 4 | p.B >> 4;
                counts.TryGetValue(key, out var c);
                counts[key] = (c.Count + 1, c.R + p.R, c.G + p.G, c.B + p.B);
            }
        }

        var best = counts.Values.MaxBy(c => c.Count);
        return new Color32((byte)(best.R / best.Count), (byte)(best.G / best.Count), (byte)(best.B / best.Count));
    }

    /// <summary>The contrast ratio of two opaque colours, 1 to 21.</summary>
    public static double Ratio(Color32 a, Color32 b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>Relative luminance of an sRGB colour.</summary>
    public static double Luminance(Color32 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    static double Linear(byte channel)
    {
        var v = channel / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    // A colour with alpha laid over an opaque one.
    static Color32 Over(Color32 top, Color32 under)
    {
        var a = top.A / 255f;
        return new Color32((byte)(top.R * a + under.R * (1 - a)), (byte)(top.G * a + under.G * (1 - a)), (byte)(top.B * a + under.B * (1 - a)));
    }

    static string Hex(Color32 c) => $"#{c.R:X2}{c.G:X2}{c.B:X2}";
}
