using System.Text.Json;
using Orvandel.Engine;

namespace ZorvClient;

/// <summary>
/// Writes the screenshot probes a view computes for its current frame (where a picture of it must show what) as the
/// JSON file the showcase's screenshot check reads: screen rectangles with the origin top left, the colour to find
/// (or, with "unlike", to differ from), its tolerance and how many pixels must match.
/// </summary>
public static class ScreenProbeFile
{
    /// <inheritdoc cref="ProbeSpots.AddNode"/>
    public static void AddNode(List<(string, int, int, int, int, Color, int, int, bool)> list, string name, GameObject? node, float inset, Color color, int tolerance, float share, bool unlike = false) =>
        ProbeSpots.AddNode(list, name, node, inset, color, tolerance, share, unlike);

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
