/*
 * Turns a JSON description of path looks into the text of a smaller JSON asset with the textures
 * already encoded. The public Compile parses the source and passes its root to the private
 * overload, which reads the palette, checks the look names and then validates and writes one look
 * at a time. Broken rules go through Fail and malformed JSON through the catch, so both reach the
 * caller as null plus a message. Work stops at the first fault, and a half-written asset is never
 * returned.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Orvandel.Engine;

namespace Orvandel.ContentTools;

/// <summary>
/// Compiles the readable description of the campaign map's path templates (the models source's "paths" folder) into
/// the path asset the chapter map loads: per look ("complete", "open", "closed") its line width, its colour and a
/// small tiling texture drawn from rows of palette characters (the first row is one edge of the path, columns run
/// along it). All three looks are required; every row of a texture has the same length and every character is in
/// the palette.
/// </summary>
public static class CampaignPathSource
{
    public const string Folder = "paths";
    public const string AssetSuffix = ".paths.json";
    /// <summary>
    /// Serves as the allowed set, the required set and the order of the looks in the asset.
    /// </summary>
    public static readonly string[] Looks = ["complete", "open", "closed"];
    public const int MaxTextureSize = 64;
    public const float MaxWidth = 20f;

    /// <summary>The asset's text, or null with the first fault found.</summary>
    public static string? Compile(string source, string name, out string? error)
    {
        try
        {
            // The elements read below belong to this document, so it must stay open until the
            // inner Compile has returned its finished string.
            using var document = JsonDocument.Parse(source);
            return Compile(document.RootElement, name, out error);
        }
        catch (JsonException e)
        {
            error = $"not JSON: {e.Message}";
            return null;
        }
    }

    static string? Compile(JsonElement root, string name, out string? error)
    {
        error = null;
        if (root.ValueKind != JsonValueKind.Object)
            return Fail("the path templates must be a JSON object", out error);
        if (!root.TryGetProperty("palette", out var paletteElement) || paletteElement.ValueKind != JsonValueKind.Object)
            return Fail("there is no \"palette\" object", out error);
        var palette = new Dictionary<char, Color32>();
        foreach (var entry in paletteElement.EnumerateObject())
        {
            // Length counts UTF-16 units, matching the char-by-char lookup in the rows; a symbol
            // stored as a surrogate pair has length 2 and is refused.
            if (entry.Name.Length != 1)
                return Fail($"the palette key \"{entry.Name}\" is not one character", out error);
            // The kind is tested first because GetString throws on a number or an object, and the
            // caller catches only JsonException.
            if (entry.Value.ValueKind != JsonValueKind.String || !Color.TryParseHtml(entry.Value.GetString(), out var c))
                return Fail($"the palette's \"{entry.Name}\" is not a colour", out error);
            // A repeated key overwrites the earlier colour.
            palette[entry.Name[0]] = (Color32)c;
        }

        if (!root.TryGetProperty("looks", out var looks) || looks.ValueKind != JsonValueKind.Object)
            return Fail("there is no \"looks\" object", out error);
        // Unknown names are refused before the required ones are looked up, so "opened" written
        // for "open" is reported as itself and not as a missing look.
        foreach (var look in looks.EnumerateObject())
        {
            if (!Looks.Contains(look.Name))
                return Fail($"the look \"{look.Name}\" is none of {string.Join(", ", Looks)}", out error);
        }

        using var stream = new MemoryStream();
        // The writer buffers, so its block must close and flush before the stream is read.
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WriteString("name", name);
            writer.WriteStartArray("looks");
            foreach (var state in Looks)
            {
                var where = $"the look \"{state}\"";
                if (!looks.TryGetProperty(state, out var look) || look.ValueKind != JsonValueKind.Object)
                    return Fail($"{where} is missing", out error);
                // A width of 20 passes, while 0 and 20.5 fail; TryGetSingle would throw on a value
                // that is not a number.
                if (!look.TryGetProperty("width", out var w) || w.ValueKind != JsonValueKind.Number || !w.TryGetSingle(out var width)
                    || !(width > 0f && width <= MaxWidth))
                    return Fail($"{where} needs a \"width\" above 0 and at most {MaxWidth.ToString(CultureInfo.InvariantCulture)}", out error);
                // An absent colour and one of another kind both become null, so they share the
                // error for unreadable text.
                var colorText = look.TryGetProperty("color", out var ce) && ce.ValueKind == JsonValueKind.String ? ce.GetString() : null;
                if (!Color.TryParseHtml(colorText, out var color))
                    return Fail($"{where} needs a \"color\" (#RRGGBB)", out error);
                if (!look.TryGetProperty("texture", out var rows) || rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() == 0)
                    return Fail($"{where} needs a \"texture\": rows of palette characters", out error);

                var lines = new List<string>();
                foreach (var row in rows.EnumerateArray())
                {
                    if (row.ValueKind != JsonValueKind.String)
                        return Fail($"{where}: texture row {lines.Count + 1} is not a text", out error);
                    lines.Add(row.GetString()!);
                }

                // The first row sets the width for all; the array was found non-empty above, so it
                // exists.
                int texWidth = lines[0].Length, texHeight = lines.Count;
                if (texWidth < 1 || texWidth > MaxTextureSize || texHeight > MaxTextureSize)
                    return Fail($"{where}: the texture must be 1 to {MaxTextureSize} characters wide and high", out error);
                // The size limits cap this buffer at 64 × 64 × 4 = 16384 bytes.
                var rgba = new byte[texWidth * texHeight * 4];
                for (var y = 0; y < texHeight; y++)
                {
                    if (lines[y].Length != texWidth)
                        return Fail($"{where}: texture row {y + 1} is {lines[y].Length} characters long, not {texWidth}", out error);
                    for (var x = 0; x < texWidth; x++)
                    {
                        if (!palette.TryGetValue(lines[y][x], out var pixel))
                            return Fail($"{where}: texture row {y + 1} has '{lines[y][x]}', which the palette lacks", out error);
                        // Four bytes per pixel, row after row: with 8 columns, x = 3 and y = 2
                        // give (2 × 8 + 3) × 4 = 76.
                        var i = (y * texWidth + x) * 4;
                        rgba[i] = pixel.R;
                        rgba[i + 1] = pixel.G;
                        rgba[i + 2] = pixel.B;
                        rgba[i + 3] = pixel.A;
                    }
                }

                var c32 = (Color32)color;
                writer.WriteStartObject();
                writer.WriteString("state", state);
                writer.WriteNumber("width", width);
                // Alpha is written last, so 255, 128, 0, 255 becomes #FF8000FF.
                writer.WriteString("color", $"#{c32.R:X2}{c32.G:X2}{c32.B:X2}{c32.A:X2}");
                writer.WriteString("image", Convert.ToBase64String(BundleArchive.EncodeTexture(texWidth, texHeight, rgba)));
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Returns null as a string so that a caller can set the error and leave in one statement.
    /// </summary>
    static string? Fail(string message, out string? error)
    {
        error = message;
        return null;
    }
}
