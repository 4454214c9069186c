/*
 * Turns a JSON probe list into ScreenshotProbe values, or into null and a readable reason. Read
 * deals with the file itself (presence, size, access) and passes the bytes to Parse, which checks
 * the outer object and sends the entries one by one through ParseProbe, where Int fetches the
 * numbers. The first bad entry rejects the whole list, so a caller gets all the probes or none.
 */
using System.Text.Json;
using Orvandel.Engine;
using Orvandel.Host;

namespace Orvandel.Showcase;

/// <summary>
/// A list of screenshot probes in a file, for a run whose picture only the game can predict (the fortress view
/// writes where its rooms are): <c>{"probes": [{"name": "...", "x": 0, "y": 0, "width": 1, "height": 1,
/// "color": "#RRGGBB", "tolerance": 12, "minimum": 1, "unlike": false}]}</c>, image pixels with the origin top left.
/// </summary>
public static class ScreenshotProbeFile
{
    public const int MaxProbes = 4096;
    const int max_bytes = 1 << 20;

    /// <summary>The file's probes, or null with the reason (unreadable, not such a list, a bad or empty entry).</summary>
    public static List<ScreenshotProbe>? Read(string path, out string error)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = "no such file";
                return null;
            }

            // Tested before the bytes are loaded, so an oversized file is refused without being
            // read; exactly 1,048,576 bytes still passes.
            if (info.Length > max_bytes)
            {
                error = $"larger than {max_bytes} bytes";
                return null;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }

        return Parse(bytes, out error);
    }

    public static List<ScreenshotProbe>? Parse(byte[] utf8, out string error)
    {
        try
        {
            // The document is disposed on return; the probes outlive it because they hold strings
            // and numbers taken out of it, no JsonElement.
            using var doc = OutsideText.ParseDocument(utf8);
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("probes", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                error = "not a probe file: an object with a \"probes\" list is expected";
                return null;
            }

            var probes = new List<ScreenshotProbe>();
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                // Checked before the entry is parsed, so a list of exactly 4096 passes and one
                // more entry is refused whatever it holds.
                if (probes.Count >= MaxProbes)
                {
                    error = $"more than {MaxProbes} probes";
                    return null;
                }

                var probe = ParseProbe(entry, out var why);
                if (probe == null)
                {
                    // The index counts from zero: a fault in the second entry reads "probe 1:
                    // ...".
                    error = $"probe {index}: {why}";
                    return null;
                }

                probes.Add(probe);
                index++;
            }

            if (probes.Count == 0)
            {
                error = "the file lists no probes";
                return null;
            }

            error = "";
            return probes;
        }
        catch (JsonException e)
        {
            error = $"not JSON ({e.Message})";
            return null;
        }
    }

    static ScreenshotProbe? ParseProbe(JsonElement e, out string why)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            why = "not an object";
            return null;
        }

        // A missing or non-string name becomes empty instead of failing the entry, unlike the
        // numbers and the color, which are required.
        string name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() ?? "" : "";
        if (!Int(e, "x", out var x) || !Int(e, "y", out var y) || !Int(e, "width", out var w) || !Int(e, "height", out var h)
            || !Int(e, "tolerance", out var tolerance) || !Int(e, "minimum", out var minimum))
        {
            why = "x, y, width, height, tolerance and minimum must be whole numbers";
            return null;
        }

        // x and y may be negative, and a width, height or minimum of 0 passes.
        if (w < 0 || h < 0 || tolerance < 0 || tolerance > 255 || minimum < 0)
        {
            why = "a negative size, tolerance or minimum, or a tolerance above 255";
            return null;
        }

        if (!e.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String || !Color.TryParseHtml(c.GetString() ?? "", out var color))
        {
            why = "\"color\" must be \"#RRGGBB\"";
            return null;
        }

        // Only a literal true inverts the probe; false, a quoted "true" or no entry leaves it
        // false.
        var unlike = e.TryGetProperty("unlike", out var u) && u.ValueKind == JsonValueKind.True;
        why = "";
        return new ScreenshotProbe(name, new RectInt(x, y, w, h), (Color32)color, tolerance, minimum, unlike);
    }

    static bool Int(JsonElement e, string name, out int value)
    {
        // Assigned first because the && chain can stop before TryGetInt32 sets it. The kind test
        // has to precede TryGetInt32, which throws on a non-number but returns false for 1.5 or
        // 3000000000.
        value = 0;
        return e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out value);
    }
}
