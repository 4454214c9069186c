/*
 * Converts loose content files into the typed entries that a bundle archive is packed from. Read
 * picks a kind from each file name and passes the bytes to a small helper, which checks them and
 * throws if they are unusable; Read turns that into a message and moves on, so one call reports
 * problems from many files. String tables are only collected in that loop and merged afterwards,
 * since they end up as one entry. A last pass looks for clashing names, and any failure makes the
 * whole result null.
 */
using System.Text;
using System.Text.Json;
using Orvandel.Engine;

namespace Orvandel.ContentTools;

/// <summary>
/// Turns content files into bundle entries, by their name:
/// <list type="bullet">
/// <item>"*.scene.json": a scene; its path is the document's "path" (else the file's path without ".json");</item>
/// <item>"*.template.json": an object template named after the file;</item>
/// <item>"*.model.json": a model asset (built by the "models" command) named after the file;</item>
/// <item>"*.image.json": an image, <c>{"width":16,"height":9,"fill":"#RRGGBB[AA]"}</c>;</item>
/// <item>"StringTable*.json" (but not "StringTableGoogle*.json"): merged, in file-name order, into one string table
/// "StringTable" whose entries are all objects with a "value" (a key in two files is an error);</item>
/// <item>other ".json" and ".txt" files: texts (JSON is checked); anything else: bytes. Named after the file
/// without its extension.</item>
/// </list>
/// </summary>
public static class BundleSource
{
    /// <summary>
    /// Serves both as the prefix that marks a file as a string table and as the name of the merged
    /// entry.
    /// </summary>
    public const string StringTableAsset = "StringTable";

    /// <summary>The entries for the given files (relative to <paramref name="root"/>), or null with the errors found.</summary>
    static BundleArchiveEntry Model(string name, byte[] data)
    {
        // Parsing is only a check here: the entry stores the file's bytes as they are. The
        // exception is caught in Read, which puts the file's path in front of the message.
        if (ModelAsset.Parse(data, name, out var error) == null)
            throw new FormatException(error);
        return new BundleArchiveEntry(BundleAssetKind.Model, name, data);
    }

    /// <summary>
    /// Gives the entries in the order of the files, with the merged string table last, or null if
    /// anything failed. Messages are appended to the caller's list, each naming the file where one
    /// is at fault.
    /// </summary>
    public static List<BundleArchiveEntry>? Read(string root, IReadOnlyList<string> files, List<string> errors)
    {
        var entries = new List<BundleArchiveEntry>();
        var stringTables = new List<string>();
        // Tracked apart from the error list, which belongs to the caller, so the result depends on
        // this call alone.
        var failed = false;

        foreach (var relative in files)
        {
            var file = Path.Combine(root, relative);
            var name = Path.GetFileName(relative);
            try
            {
                // The order of these tests matters: the double suffixes must come before plain
                // ".json", or a scene would be packed as a text. A "StringTableGoogle" file fails
                // the table test and lands in the plain JSON case. Case counts, so "Notes.TXT" is
                // packed as bytes named "Notes".
                if (name.EndsWith(".scene.json", StringComparison.Ordinal))
                    entries.Add(Scene(relative, File.ReadAllBytes(file)));
                else if (name.EndsWith(".template.json", StringComparison.Ordinal))
                    entries.Add(new BundleArchiveEntry(BundleAssetKind.Template, Strip(name, ".template.json"), CheckedJson(File.ReadAllBytes(file))));
                else if (name.EndsWith(ModelBuildCommand.AssetSuffix, StringComparison.Ordinal))
                    entries.Add(Model(Strip(name, ModelBuildCommand.AssetSuffix), File.ReadAllBytes(file)));
                else if (name.EndsWith(".image.json", StringComparison.Ordinal))
                    entries.Add(Image(Strip(name, ".image.json"), File.ReadAllBytes(file)));
                else if (name.StartsWith(StringTableAsset, StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal) &&
                         !name.StartsWith(StringTableAsset + "Google", StringComparison.Ordinal))
                    stringTables.Add(relative);
                else if (name.EndsWith(".json", StringComparison.Ordinal))
                    entries.Add(new BundleArchiveEntry(BundleAssetKind.Text, Path.GetFileNameWithoutExtension(name), CheckedJson(File.ReadAllBytes(file))));
                else if (name.EndsWith(".txt", StringComparison.Ordinal))
                    entries.Add(new BundleArchiveEntry(BundleAssetKind.Text, Path.GetFileNameWithoutExtension(name), File.ReadAllBytes(file)));
                else
                    entries.Add(new BundleArchiveEntry(BundleAssetKind.Bytes, Path.GetFileNameWithoutExtension(name), File.ReadAllBytes(file)));
            }
            catch (Exception e) when (e is IOException or JsonException or FormatException or UnauthorizedAccessException)
            {
                // One bad file does not end the loop, so the remaining files are still checked.
                errors.Add($"{relative}: {e.Message}");
                failed = true;
            }
        }

        if (stringTables.Count > 0)
        {
            var merged = MergeStringTables(root, stringTables, errors);
            if (merged == null)
                failed = true;
            else
                entries.Add(new BundleArchiveEntry(BundleAssetKind.Text, StringTableAsset, merged));
        }

        // Names must be unique across the kinds, except that scenes are compared only with each
        // other: "Logo.txt" and "Logo.image.json" clash, as both become "Logo". The merged string
        // table takes part as well, so this has to run after the merge.
        foreach (var duplicate in entries.GroupBy(e => (e.Kind == BundleAssetKind.Scene, e.Name)).Where(g => g.Count() > 1))
        {
            errors.Add($"two assets are named \"{duplicate.Key.Name}\"");
            failed = true;
        }

        return failed ? null : entries;
    }

    /// <summary>
    /// The name must end with the suffix, which the callers have tested; only the length is used
    /// here.
    /// </summary>
    static string Strip(string name, string suffix) => name[..^suffix.Length];

    /// <summary>
    /// Returns the same array, formatting included; malformed JSON throws and is reported by Read.
    /// </summary>
    static byte[] CheckedJson(byte[] data)
    {
        using var _ = JsonDocument.Parse(data);
        return data;
    }

    static BundleArchiveEntry Scene(string relative, byte[] data)
    {
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        // The object check comes first because asking any other kind of JSON value for a property
        // throws an exception that Read does not catch.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw new FormatException("a scene needs an \"objects\" array");

        // Without a text "path", "levels/Town.scene.json" becomes "levels/Town.scene": only
        // ".json" is cut, and the folders stay part of the path.
        var path = root.TryGetProperty("path", out var given) && given.ValueKind == JsonValueKind.String ? given.GetString()! : relative[..^".json".Length];
        if (!path.EndsWith(BundleScenes.SceneFileExtension, StringComparison.Ordinal))
            throw new FormatException($"a scene path must end in \"{BundleScenes.SceneFileExtension}\": {path}");
        return new BundleArchiveEntry(BundleAssetKind.Scene, path, data);
    }

    /// <summary>
    /// Expands a short description into a full pixel buffer of one colour.
    /// </summary>
    static BundleArchiveEntry Image(string name, byte[] data)
    {
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        // The upper limit also keeps the buffer size within an int: 4096 x 4096 x 4 is 67,108,864
        // bytes.
        if (!root.TryGetProperty("width", out var w) || !w.TryGetInt32(out var width) || width < 1 || width > 4096 ||
            !root.TryGetProperty("height", out var h) || !h.TryGetInt32(out var height) || height < 1 || height > 4096)
            throw new FormatException("an image needs a \"width\" and a \"height\" from 1 to 4096");

        // A missing fill, or one that is not a string, means white; a string that cannot be read
        // as a colour is an error.
        var fill = root.TryGetProperty("fill", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString() : "#ffffff";
        if (!Color.TryParseHtml(fill, out var color))
            throw new FormatException($"\"fill\" is not a colour: {fill}");

        var pixel = (Color32)color;
        // Four bytes per pixel in the order red, green, blue, alpha, so a 16 by 9 image takes 576
        // bytes.
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = pixel.R;
            rgba[i + 1] = pixel.G;
            rgba[i + 2] = pixel.B;
            rgba[i + 3] = pixel.A;
        }

        return new BundleArchiveEntry(BundleAssetKind.Texture, name, BundleArchive.EncodeTexture(width, height, rgba));
    }

    /// <summary>
    /// Writes the tables into one JSON object as it reads them. After an error it carries on to
    /// find more, and the partly written output is then dropped by returning null.
    /// </summary>
    static byte[]? MergeStringTables(string root, List<string> tables, List<string> errors)
    {
        // Sorts the list it was given, by file name without the folder, so the merged order does
        // not depend on where the tables lie or which pattern found them.
        tables.Sort((a, b) => string.CompareOrdinal(Path.GetFileName(a), Path.GetFileName(b)));
        // Maps each key to the table that first used it, so that a duplicate's message can name
        // both places.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        using var stream = new MemoryStream();
        var ok = true;
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var table in tables)
            {
                try
                {
                    using var document = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, table)));
                    if (document.RootElement.ValueKind != JsonValueKind.Object)
                    {
                        errors.Add($"{table}: a string table must be a JSON object");
                        ok = false;
                        continue;
                    }

                    foreach (var entry in document.RootElement.EnumerateObject())
                    {
                        // The key is claimed before its value is checked, so a repeat is reported
                        // even when the first entry was unusable. A key repeated within one file
                        // is caught too.
                        if (!seen.TryAdd(entry.Name, table))
                        {
                            errors.Add($"{table}: the key \"{entry.Name}\" is also in {seen[entry.Name]}");
                            ok = false;
                            continue;
                        }

                        // NOTE: some tables map a key straight to its text; the table document wants {"value": text}.
                        switch (entry.Value.ValueKind)
                        {
                            case JsonValueKind.String:
                                // An entry "Play": "Start" is written as "Play": {"value":
                                // "Start"}.
                                writer.WriteStartObject(entry.Name);
                                writer.WriteString("value", entry.Value.GetString());
                                writer.WriteEndObject();
                                break;
                            case JsonValueKind.Object when entry.Value.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.String:
                                // Copied whole, so other properties beside "value" survive the
                                // merge.
                                entry.WriteTo(writer);
                                break;
                            default:
                                errors.Add($"{table}: the entry \"{entry.Name}\" is neither a text nor an object with a text \"value\"");
                                ok = false;
                                break;
                        }
                    }
                }
                catch (Exception e) when (e is IOException or JsonException)
                {
                    errors.Add($"{table}: {e.Message}");
                    ok = false;
                }
            }

            writer.WriteEndObject();
        }

        // Read only after the writer's block has ended, since disposing the writer flushes the
        // rest of the JSON into the stream.
        return ok ? stream.ToArray() : null;
    }

    /// <summary>
    /// Adds no byte order mark. BundleBuildCommand uses it for the configuration texts and the
    /// platform manifest it packs.
    /// </summary>
    internal static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
