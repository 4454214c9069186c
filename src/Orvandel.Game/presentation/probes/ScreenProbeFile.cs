using System.Text.Json;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Writes the screenshot probes a view computes for its current frame (where a picture of it must show what) as the
/// JSON file the host's screenshot check reads: screen rectangles with the origin top left, the colour to find (or,
/// with "unlike", to differ from), its tolerance and how many pixels must match.
/// </summary>
public static class ScreenProbeFile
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

    /// <summary>Writes <paramref name="probes"/> to <paramref name="path"/>; the reason when the file cannot be written, else null.</summary>
    public static string? Write(string path, IEnumerable<(string Name, int X, int Y, int Width, int Height, Color Color, int Tolerance, int Minimum, bool Unlike)> probes)
    {
        try
        {
            using var stream = File.Create(path);
            using var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
            json.WriteStartObject();
            json.WriteStartArray("probes");
            foreach (var p in probes)
            {
                json.WriteStartObject();
                json.WriteString("name", p.Name);
                json.WriteNumber("x", p.X);
                json.WriteNumber("y", p.Y);
                json.WriteNumber("width", p.Width);
                json.WriteNumber("height", p.Height);
                Color32 c = p.Color;
                json.WriteString("color", $"#{c.R:X2}{c.G:X2}{c.B:X2}");
                json.WriteNumber("tolerance", p.Tolerance);
                json.WriteNumber("minimum", p.Minimum);
                json.WriteBoolean("unlike", p.Unlike);
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
