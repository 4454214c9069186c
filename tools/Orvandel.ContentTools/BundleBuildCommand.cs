/*
 * Builds bundles in two phases so that a bad configuration leaves the output folder untouched. Run
 * calls Plan, which reads the configurations, expands their patterns, packs the bundles in memory
 * and gathers problems in one error list that its helpers share. Plan packs the contents once,
 * then names them per platform with that platform's variant, adding the platform manifest bundle
 * after the others because it lists their hashes. Only when Plan returns a result does Run replace
 * the platform folders, write the versions manifests and finish with the report.
 */
using System.Globalization;
using System.Text.Json;
using BrenkCommon.Client.AssetBundles;
using Orvandel.Engine;

namespace Orvandel.ContentTools;

/// <summary>
/// Builds the asset bundles for the desktop platforms from the content folder:
/// <list type="bullet">
/// <item>reads the variant configuration ("bundles/AssetBuildVariantConfig.json", also written to
/// "resources/Config/AssetBuildVariantConfig.json" of the output) and picks each platform's variant as the client
/// will;</item>
/// <item>reads the two build configurations ("bundles/AssetBundleBuildConfig.json", "…Kingdoms.json"), whose glob
/// patterns say which content files go into which bundle;</item>
/// <item>writes, per platform, "AssetBundles/{platform}/{base}.{variant}" for the loading bundle (the two
/// configuration texts) and every configured bundle, then the platform manifest bundle "{platform}.{variant}"
/// listing them with hash, CRC and size, and the versions manifest "{variant}manifest.json" a bundle server serves
/// (one build at the given changelist);</item>
/// <item>writes "AssetBundles/BuildReport.json", the list of what was built.</item>
/// </list>
/// Everything is checked before anything is written; problems are reported in the compiler's format.
/// </summary>
public static class BundleBuildCommand
{
    public const string VariantConfigSource = "bundles/AssetBuildVariantConfig.json";
    public const string CoreConfigSource = "bundles/AssetBundleBuildConfig.json";
    public const string KingdomsConfigSource = "bundles/AssetBundleBuildConfigKingdoms.json";
    public const string ReportName = "BuildReport.json";
    public static readonly string[] DesktopPlatforms = ["Windows", "OSX", "Linux"];

    /// <summary>
    /// Compared by ReadRecords with exact case, after a trailing atlas suffix is cut off. A
    /// category outside this set is an error and stops the build, so a new category has to be added
    /// here before a configuration can use it.
    /// </summary>
    static readonly HashSet<string> knownCategories = new(StringComparer.Ordinal)
    {
        "manifests", "preload", "ondemandcharacter", "uicardfull", "uicharactercampaign", "ondemandroom", "kingdommap",
        "ondemandcampaign", "scenes",
    };

    /// <summary>
    /// A packed bundle under its final file name, variant suffix included. The same byte array is
    /// shared by the platforms' copies of a bundle, so it must not be changed in place.
    /// </summary>
    sealed record Built(string Name, byte[] Bytes);

    /// <summary>
    /// Returns 0 after a complete build and 1 when planning found errors, in which case nothing has
    /// been written. Only planning problems become error lines; an exception while writing goes to
    /// the caller. The optional generated folder is a second place to look for patterns that the
    /// content folder cannot satisfy.
    /// </summary>
    public static int Run(string contentFolder, string outputFolder, IReadOnlyList<string> platforms, int changelist,
        TextWriter output, TextWriter errorOutput, string? generatedFolder = null)
    {
        var errors = new List<string>();
        var plan = Plan(contentFolder, platforms, changelist, errors, generatedFolder);
        if (plan == null)
        {
            // The content folder stands in the file position of each line, because errors can
            // concern a pattern or a bundle; the message itself names the source where there is
            // one.
            foreach (var error in errors)
                errorOutput.WriteLine($"{Path.GetFullPath(contentFolder)} : error OCT0101: {error}");
            return 1;
        }

        var bundlesRoot = Path.Combine(outputFolder, AssetBunldeDefines.AssetBundlesOutputPath);
        var configFolder = Path.Combine(outputFolder, "resources", "Config");
        Directory.CreateDirectory(configFolder);
        // Overwriting is allowed so that a rebuild into the same output folder replaces the
        // previous copy.
        File.Copy(Path.Combine(contentFolder, VariantConfigSource), Path.Combine(configFolder, "AssetBuildVariantConfig.json"), true);

        var report = new List<(string Platform, string Variant, List<Built> Bundles)>();
        foreach (var (platform, variant, bundles, versionsManifest) in plan)
        {
            var folder = Path.Combine(bundlesRoot, platform);
            // The whole platform folder goes first, so bundles that are no longer configured, or
            // that carry an earlier variant's suffix, do not linger beside the new ones. Folders
            // of platforms not asked for in this run are left as they are.
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);

            foreach (var bundle in bundles)
                File.WriteAllBytes(Path.Combine(folder, bundle.Name), bundle.Bytes);
            // The variant keeps its own case here, while bundle names use it in lower case: a
            // variant "HD" gives "HDmanifest.json" next to "loading.hd".
            File.WriteAllText(Path.Combine(folder, variant + "manifest.json"), versionsManifest);
            // Sizes are added as long because summing int values throws once the total passes
            // 2,147,483,647 bytes.
            output.WriteLine($"bundles {platform}/{variant}: {bundles.Count} bundles, {bundles.Sum(b => (long)b.Bytes.Length)} bytes -> {folder}");
            report.Add((platform, variant, bundles));
        }

        // Covers the platforms of this run only and replaces any earlier report.
        File.WriteAllText(Path.Combine(bundlesRoot, ReportName), Report(report, changelist));
        return 0;
    }

    /// <summary>
    /// Works out every output byte without writing anything. It keeps going after most errors so
    /// that one run reports as many as possible, and returns null if the error list has anything in
    /// it at the end.
    /// </summary>
    static List<(string Platform, string Variant, List<Built> Bundles, string VersionsManifest)>? Plan(
        string contentFolder, IReadOnlyList<string> platforms, int changelist, List<string> errors, string? generatedFolder)
    {
        // The three files are read before any result is tested, so each unreadable one is reported
        // in the same run. Without all three there is nothing sensible to check further.
        var variantText = ReadText(contentFolder, VariantConfigSource, errors);
        var coreText = ReadText(contentFolder, CoreConfigSource, errors);
        var kingdomsText = ReadText(contentFolder, KingdomsConfigSource, errors);
        if (variantText == null || coreText == null || kingdomsText == null)
            return null;

        // Core bundles come before the kingdoms ones, and this order carries through to the
        // manifests and the report. Names must be unique across both files, since they become file
        // names in one folder.
        var records = ReadRecords(coreText, CoreConfigSource, errors).Concat(ReadRecords(kingdomsText, KingdomsConfigSource, errors)).ToList();
        foreach (var duplicate in records.GroupBy(r => r.Name).Where(g => g.Count() > 1))
            errors.Add($"the bundle \"{duplicate.Key}\" is configured twice");

        // NOTE: the contents do not depend on the platform, so each bundle is read once.
        var contents = new List<(string BaseName, byte[] Bytes)>
        {
            ("loading", BundleArchive.Write(
            [
                new(BundleAssetKind.Text, AssetBundleBuildConfigUtils.CoreAssetBundleBuildConfigAssetName, BundleSource.Utf8(coreText)),
                new(BundleAssetKind.Text, AssetBundleBuildConfigUtils.KingdomsAssetBundleBuildConfigAssetName, BundleSource.Utf8(kingdomsText)),
            ])),
        };

        foreach (var record in records)
        {
            // Kept as two lists because the paths are relative and each list has to be read from
            // its own root.
            var files = new List<string>();
            var generatedFiles = new List<string>();
            foreach (var pattern in record.Globs)
            {
                var matched = BundleGlob.Expand(contentFolder, pattern);
                var into = files;
                // The fallback is decided per pattern: a single match in the content folder is
                // enough for the generated folder not to be searched for that pattern.
                if (matched.Count == 0 && generatedFolder != null)
                {
                    matched = BundleGlob.Expand(generatedFolder, pattern);
                    into = generatedFiles;
                }

                if (matched.Count == 0)
                    errors.Add($"bundle \"{record.Name}\": the pattern \"{pattern}\" matches no file");
                foreach (var file in matched)
                {
                    if (!into.Contains(file))
                        into.Add(file);
                }
            }

            // BundleSource.Read knows files but not bundles, so its messages are collected apart
            // and given the bundle's name before joining the shared list.
            var bundleErrors = new List<string>();
            var entries = BundleSource.Read(contentFolder, files, bundleErrors);
            if (entries != null && generatedFiles.Count > 0)
            {
                var generatedEntries = BundleSource.Read(generatedFolder!, generatedFiles, bundleErrors);
                entries = generatedEntries == null ? null : entries.Concat(generatedEntries).ToList();
            }
            errors.AddRange(bundleErrors.Select(e => $"bundle \"{record.Name}\": {e}"));
            // A bundle that could not be read is left out here, but its errors already make the
            // final result null, so no incomplete set is written. The loop goes on to check the
            // remaining bundles.
            if (entries != null)
                contents.Add((record.Name, BundleArchive.Write(entries)));
        }

        var plan = new List<(string, string, List<Built>, string)>();
        foreach (var platform in platforms)
        {
            // The variant configuration is parsed anew for each platform, and an empty selection
            // means that none fits. That is an error, yet the other platforms are still checked.
            var variant = AssetBuildVariantSelector.Select(AssetBuildVariantsManifest.Parse(variantText, platform));
            if (variant.Length == 0)
            {
                errors.Add($"{VariantConfigSource}: no build variant for the platform \"{platform}\"");
                continue;
            }

            var suffix = variant.ToLowerInvariant();
            var bundles = contents.Select(c => new Built($"{c.BaseName}.{suffix}", c.Bytes)).ToList();
            // Hash, CRC and size are taken from the packed bytes, and the JSON is produced before
            // the manifest bundle joins the list, so the manifest does not list itself.
            var manifest = new AssetBundleManifest(bundles.Select(b =>
                new AssetBundleManifest.Entry(b.Name, Hash128.Compute(b.Bytes), Crc32.Compute(b.Bytes), b.Bytes.Length)));
            bundles.Add(new Built($"{platform}.{suffix}", BundleArchive.Write(
                [new BundleArchiveEntry(BundleAssetKind.Manifest, AssetBundleManifest.AssetName, BundleSource.Utf8(manifest.ToJson()))])));
            // Called after the manifest bundle was added, so the versions manifest covers that
            // bundle as well.
            plan.Add((platform, variant, bundles, VersionsManifest(bundles, changelist)));
        }

        return errors.Count == 0 ? plan : null;
    }

    /// <summary>
    /// One configured bundle. A missing or wrongly typed field is held as an empty string or array,
    /// with an error already recorded for it.
    /// </summary>
    sealed record Record(string Name, string Category, string[] Globs);

    /// <summary>
    /// Faulty entries are reported and still returned, which lets Plan check their patterns too;
    /// the recorded errors keep them from being built.
    /// </summary>
    static List<Record> ReadRecords(string text, string source, List<string> errors)
    {
        var records = new List<Record>();
        try
        {
            using var document = JsonDocument.Parse(text);
            if (!document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                errors.Add($"{source}: no \"bundles\" array");
                return records;
            }

            foreach (var bundle in bundles.EnumerateArray())
            {
                var name = bundle.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                var category = bundle.TryGetProperty("category", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : "";
                // Items that are not strings are dropped, so an array without a single string
                // counts as having no patterns.
                var globs = bundle.TryGetProperty("glob", out var g) && g.ValueKind == JsonValueKind.Array
                    ? g.EnumerateArray().Where(e => e.ValueKind == JsonValueKind.String).Select(e => e.GetString()!).ToArray()
                    : [];

                // A dot is refused because it separates the base name from the variant in
                // "{base}.{variant}".
                if (name.Length == 0 || name.Contains('.') || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
                    errors.Add($"{source}: \"{name}\" is not a usable bundle name");
                // The suffix is removed before the lookup, so "preload" followed by the atlas
                // suffix is accepted on the strength of "preload".
                if (!knownCategories.Contains(category.EndsWith(AssetBundleBuildConfig.AtlasSuffix, StringComparison.Ordinal)
                        ? category[..^AssetBundleBuildConfig.AtlasSuffix.Length]
                        : category))
                    errors.Add($"{source}: bundle \"{name}\" has the unknown category \"{category}\"");
                if (globs.Length == 0)
                    errors.Add($"{source}: bundle \"{name}\" has no glob patterns");
                records.Add(new Record(name, category, globs));
            }
        }
        catch (JsonException e)
        {
            errors.Add($"{source}: not valid JSON ({e.Message})");
        }

        return records;
    }

    /// <summary>
    /// Returns the text only if it parses as JSON; the parsed document is thrown away because the
    /// callers need the text itself. Read and syntax failures become an error under the relative
    /// path, with null as the result.
    /// </summary>
    static string? ReadText(string root, string relative, List<string> errors)
    {
        var file = Path.Combine(root, relative);
        try
        {
            var text = File.ReadAllText(file);
            using var _ = JsonDocument.Parse(text);
            return text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            errors.Add($"{relative}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Describes a single build, so the changelist is written as the version, as the entry's "cl"
    /// and as each bundle's "buildcl". Bundles are keyed by full file name, suffix included.
    /// </summary>
    static string VersionsManifest(List<Built> bundles, int changelist)
    {
        using var stream = new MemoryStream();
        // The writer is disposed before the stream is read, because it buffers and the end of the
        // JSON would otherwise be missing.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("version", changelist);
            writer.WriteStartArray("versions");
            writer.WriteStartObject();
            writer.WriteNumber("cl", changelist);
            writer.WriteStartObject("assetbundles");
            foreach (var bundle in bundles)
            {
                writer.WriteStartObject(bundle.Name);
                writer.WriteNumber("buildcl", changelist);
                writer.WriteNumber("appdepend", 0);
                writer.WriteNumber("crc", Crc32.Compute(bundle.Bytes));
                writer.WriteNumber("size", bundle.Bytes.Length);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }

    static string Report(List<(string Platform, string Variant, List<Built> Bundles)> report, int changelist)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("changelist", changelist);
            writer.WriteStartArray("platforms");
            foreach (var (platform, variant, bundles) in report)
            {
                writer.WriteStartObject();
                writer.WriteString("platform", platform);
                writer.WriteString("variant", variant);
                writer.WriteStartArray("bundles");
                foreach (var bundle in bundles)
                {
                    writer.WriteStartObject();
                    writer.WriteString("name", bundle.Name);
                    writer.WriteNumber("size", bundle.Bytes.Length);
                    // Eight lower-case hex digits, zero-padded, so 255 appears as "000000ff"; the
                    // versions manifest writes the same checksum as a plain number.
                    writer.WriteString("crc", Crc32.Compute(bundle.Bytes).ToString("x8", CultureInfo.InvariantCulture));
                    writer.WriteEndObject();
                }

                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
