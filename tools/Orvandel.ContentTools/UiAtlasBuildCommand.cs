/*
 * Packs a folder of SVG pictures into one RGBA texture and writes a JSON description of where each
 * sprite lies. Build does the work in memory in three passes: draw the sources to bitmaps, assign
 * them places in rows, then copy pixels and emit JSON. The passes share two lists matched by
 * index, so their order must not change in between. Run wraps Build with folder checks, warnings
 * and file output, and leaves files with unchanged content untouched. ReadBorder supplies the
 * slicing borders before a source is drawn.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvandel.Engine;
using SkiaSharp;
using Svg.Skia;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds the interface atlas from vector sources: every "&lt;name&gt;.svg" of the source folder (gamedata/ui/atlas)
/// is drawn at its own size by the SVG library into one texture, packed in rows (name order, 2 pixels apart), and
/// becomes a sprite of that name. A root attribute <c>data-border="N"</c> (or "left bottom right top") marks the
/// borders a sliced image keeps. Writes "ui.texture" (the bundle texture encoding: width, height, RGBA rows from
/// the top) and "ui.atlas.json" (<c>{"format":"orvandel-ui-atlas","version":1,"texture":…,"width":…,"height":…,
/// "sprites":[{"name","x","y","w","h","border":[l,b,r,t]}]}</c>, pixels from the top left). A source that does not
/// draw is reported with its file and left out; the rest is built.
/// </summary>
public static class UiAtlasBuildCommand
{
    /// <summary>
    /// The JSON names the texture by TextureName, not by this file name. UiLayoutBuildCommand
    /// passes the same TextureName constant when it parses the atlas.
    /// </summary>
    public const string TextureFile = "ui.texture";
    public const string AtlasFile = "ui.atlas.json";
    public const string TextureName = "ui";
    /// <summary>
    /// The width is fixed and only the height grows with the content.
    /// </summary>
    const int atlas_width = 512;
    /// <summary>
    /// Pixels kept free between neighbours, and also along the atlas edges.
    /// </summary>
    const int padding = 2;
    /// <summary>
    /// Limit for either side of one picture, checked before its bitmap is allocated.
    /// </summary>
    const int max_side = 1024;

    /// <summary>
    /// Returns 1 only when the source folder is missing. Sources left out are printed as warnings
    /// and the result stays 0, so a caller that must notice them has to read the error writer.
    /// </summary>
    public static int Run(string sourceFolder, string outputFolder, TextWriter output, TextWriter errorOutput)
    {
        if (!Directory.Exists(sourceFolder))
        {
            errorOutput.WriteLine($"{sourceFolder} : error OCT0501: the interface atlas source folder does not exist");
            return 1;
        }

        var (texture, json, problems) = Build(sourceFolder);
        foreach (var (file, message) in problems)
            errorOutput.WriteLine($"{Path.GetFullPath(file)} : warning OCT0502: {message}; left out of the atlas");
        Directory.CreateDirectory(outputFolder);
        WriteIfChanged(Path.Combine(outputFolder, TextureFile), texture);
        WriteIfChanged(Path.Combine(outputFolder, AtlasFile), Encoding.UTF8.GetBytes(json));
        output.WriteLine($"ui atlas: {CountSprites(json)} sprites -> {outputFolder}");
        return 0;
    }

    /// <summary>
    /// Counts from the finished JSON, so the reported number is what the atlas file really lists.
    /// </summary>
    static int CountSprites(string json) => JsonDocument.Parse(json).RootElement.GetProperty("sprites").GetArrayLength();

    /// <summary>The encoded texture, the atlas description, and the sources left out with why.</summary>
    public static (byte[] Texture, string Json, List<(string File, string Message)> Problems) Build(string sourceFolder)
    {
        var problems = new List<(string, string)>();
        var drawn = new List<(string Name, SKBitmap Bitmap, int[] Border)>();
        // Ordinal order makes the packing repeatable: the same sources get the same places on
        // every machine, which lets WriteIfChanged skip the files.
        foreach (var file in Directory.GetFiles(sourceFolder, "*.svg").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var text = File.ReadAllText(file);
                // Checked before drawing, so a source with a bad border is refused without the
                // cost of rendering it.
                var border = ReadBorder(text, out var borderError);
                if (borderError != null)
                {
                    problems.Add((file, borderError));
                    continue;
                }

                using var svg = new SKSvg();
                var picture = svg.FromSvg(text);
                if (picture == null)
                {
                    problems.Add((file, "the SVG library could not read it"));
                    continue;
                }

                var bounds = picture.CullRect;
                // Fractions round up so that the last partial column or row is kept: a width of
                // 23.2 gives 24 pixels.
                var w = (int)MathF.Ceiling(bounds.Width);
                var h = (int)MathF.Ceiling(bounds.Height);
                if (w <= 0 || h <= 0 || w > max_side || h > max_side)
                {
                    problems.Add((file, $"its size {w}x{h} is not between 1 and {max_side} pixels"));
                    continue;
                }

                var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.Transparent);
                    // The picture's bounds need not start at the origin; this shifts their top
                    // left corner to pixel 0,0 of the bitmap.
                    canvas.Translate(-bounds.Left, -bounds.Top);
                    canvas.DrawPicture(picture);
                }

                // The bitmap is not disposed here, since the copying pass below still needs it and
                // releases it there.
                drawn.Add((name, bitmap, border));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException or ArgumentException or System.Xml.XmlException)
            {
                problems.Add((file, e.Message));
            }
        }

        // Rows, left to right, in name order.
        var places = new List<(int X, int Y)>();
        // Example: pictures of 300x40 and 250x60. The first lands at 2,2 and moves x to 304. The
        // second would need 304 + 250 + 2 = 556 columns, more than 512, so a new row starts at y =
        // 2 + 40 + 2 = 44 and it lands at 2,44.
        int x = padding, y = padding, rowHeight = 0;
        foreach (var (_, bitmap, _) in drawn)
        {
            if (x + bitmap.Width + padding > atlas_width)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }

            places.Add((x, y));
            x += bitmap.Width + padding;
            rowHeight = Math.Max(rowHeight, bitmap.Height);
        }

        // Doubles until the last row and its padding fit: in the example above 44 + 60 + 2 = 106
        // gives 128. With no sprites the need is 4, so a 512x4 transparent texture and an empty
        // sprite list are still produced.
        var height = 1;
        while (height < y + rowHeight + padding)
            height *= 2;
        // New arrays are zeroed, so pixels no sprite covers stay fully transparent.
        var rgba = new byte[atlas_width * height * 4];
        var json = new StringBuilder();
        json.Append("{\n  \"format\": \"orvandel-ui-atlas\",\n  \"version\": 1,\n");
        json.Append(CultureInfo.InvariantCulture, $"  \"texture\": \"{TextureName}\",\n  \"width\": {atlas_width},\n  \"height\": {height},\n  \"sprites\": [");
        for (var i = 0; i < drawn.Count; i++)
        {
            var (name, bitmap, border) = drawn[i];
            var (px, py) = places[i];
            for (var row = 0; row < bitmap.Height; row++)
            {
                for (var col = 0; col < bitmap.Width; col++)
                {
                    var c = bitmap.GetPixel(col, row);
                    // Four bytes per pixel, rows from the top: the first pixel of a sprite at 2,44
                    // starts at (44 * 512 + 2) * 4 = 90120.
                    var o = ((py + row) * atlas_width + px + col) * 4;
                    rgba[o] = c.Red;
                    rgba[o + 1] = c.Green;
                    rgba[o + 2] = c.Blue;
                    rgba[o + 3] = c.Alpha;
                }
            }

            json.Append(i == 0 ? "\n" : ",\n");
            json.Append(CultureInfo.InvariantCulture, $"    {{ \"name\": \"{name}\", \"x\": {px}, \"y\": {py}, \"w\": {bitmap.Width}, \"h\": {bitmap.Height}, \"border\": [{border[0]}, {border[1]}, {border[2]}, {border[3]}] }}");
            bitmap.Dispose();
        }

        json.Append("\n  ]\n}\n");
        return (BundleArchive.EncodeTexture(atlas_width, height, rgba), json.ToString(), problems);
    }

    /// <summary>
    /// Searches the raw SVG text and accepts double quotes only; group 1 is the value between them.
    /// </summary>
    static readonly Regex border_attribute = new("data-border\\s*=\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant);

    /// <summary>
    /// No attribute means four zeros and no error. On an error zeros are returned too, so the
    /// caller must test error before using the result.
    /// </summary>
    static int[] ReadBorder(string svg, out string? error)
    {
        error = null;
        var m = border_attribute.Match(svg);
        if (!m.Success)
            return [0, 0, 0, 0];
        var parts = m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var values = new List<int>();
        foreach (var p in parts)
        {
            // NumberStyles.None admits digits alone, so "-1", "1.5" and "4px" are refused, as is a
            // number above 512.
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v > 512)
            {
                error = $"data-border \"{m.Groups[1].Value}\" is not one or four whole numbers of pixels";
                return [0, 0, 0, 0];
            }

            values.Add(v);
        }

        // One number applies to all four sides: "8" becomes 8, 8, 8, 8. Four keep their written
        // order: left, bottom, right, top. An empty attribute yields no values and reaches the
        // error below.
        if (values.Count == 1)
            return [values[0], values[0], values[0], values[0]];
        if (values.Count == 4)
            return [.. values];
        error = $"data-border \"{m.Groups[1].Value}\" is not one or four whole numbers of pixels";
        return [0, 0, 0, 0];
    }

    /// <summary>
    /// Skipping an identical write keeps the file's modification time, so steps that compare times
    /// see no change.
    /// </summary>
    static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
            return;
        File.WriteAllBytes(path, bytes);
    }
}
