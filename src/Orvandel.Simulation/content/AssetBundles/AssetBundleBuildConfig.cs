using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The bundle build configuration: which bundles exist, their load category, whether they only serve other bundles,
/// and the asset paths (glob patterns) each one holds. Read from the texts "AssetBundleBuildConfig" and
/// "AssetBundleBuildConfigKingdoms" of the loading bundle: <c>{"bundles":[{"name","dependency","category","glob":[…]}]}</c>.
/// </summary>
public sealed class AssetBundleBuildConfig : IGameComponent
{
    public const string AtlasSuffix = "_atlas";

    /// <summary>One bundle of the configuration.</summary>
    public sealed record BundleRecord(string name, bool dependency, string category, string[] glob);

    BundleRecord[] records = [];

    public static AssetBundleBuildConfig? Instance => LiveInstance<AssetBundleBuildConfig>.Current;

    /// <summary>Every record, the core text's first, in text order.</summary>
    public IReadOnlyList<BundleRecord> Enumerator => records;

    public void Create() => LiveInstance<AssetBundleBuildConfig>.Publish(this);

    public void Destroy()
    {
        LiveInstance<AssetBundleBuildConfig>.Withdraw(this);
        records = [];
    }

    /// <summary>
    /// Reads the texts in order into the records (replacing what was read before). A category ending in "_atlas" is
    /// kept without that suffix. A text that cannot be read is reported and contributes nothing; so is a record
    /// without a name.
    /// </summary>
    public void Populate(IEnumerable<string?> texts, bool simulate = false)
    {
        var read = new List<BundleRecord>();
        foreach (var text in texts)
            read.AddRange(Read(text));

        for (var i = 0; i < read.Count; i++)
        {
            var category = read[i].category;
            if (category.EndsWith(AtlasSuffix, StringComparison.Ordinal))
            {
                var at = category.IndexOf(AtlasSuffix, StringComparison.Ordinal);
                read[i] = read[i] with { category = category.Remove(at, AtlasSuffix.Length) };
            }
        }

        records = read.ToArray();
    }

    /// <summary>
    /// The bundle that holds the asset named <paramref name="assetName"/>: the first record with a glob entry
    /// containing "/{name}." (ignoring case); null when none does.
    /// </summary>
    public string? FindContainingBundle(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName))
            return null;

        var pattern = $"/{assetName}.";
        foreach (var record in records)
        {
            foreach (var glob in record.glob)
            {
                if (glob.Contains(pattern, StringComparison.OrdinalIgnoreCase))
                    return record.name;
            }
        }

        return null;
    }

    public bool Contains(string bundleBaseName) => Array.Exists(records, r => r.name == bundleBaseName);

    /// <summary>The record's dependency flag; false for a name the configuration does not hold.</summary>
    public bool Dependency(string bundleBaseName) => Find(bundleBaseName)?.dependency ?? false;

    /// <summary>The record's category; null for a name the configuration does not hold.</summary>
    public string? Category(string bundleBaseName) => Find(bundleBaseName)?.category;

    BundleRecord? Find(string bundleBaseName) => Array.Find(records, r => r.name == bundleBaseName);

    static List<BundleRecord> Read(string? text)
    {
        var result = new List<BundleRecord>();
        if (text == null)
        {
            Log.Error("AssetBundleBuildConfig: a build configuration text is missing");
            return result;
        }

        try
        {
            using var document = OutsideText.ParseDocument(text);
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Array)
            {
                Log.Error("AssetBundleBuildConfig: a build configuration has no \"bundles\" array");
                return result;
            }

            foreach (var bundle in bundles.EnumerateArray())
            {
                var name = String(bundle, "name");
                if (string.IsNullOrEmpty(name))
                {
                    Log.Error("AssetBundleBuildConfig: a bundle record has no name; skipped");
                    continue;
                }

                var dependency = bundle.ValueKind == JsonValueKind.Object && bundle.TryGetProperty("dependency", out var dep) &&
                                 dep.ValueKind == JsonValueKind.True;
                var globs = new List<string>();
                if (bundle.TryGetProperty("glob", out var glob) && glob.ValueKind == JsonValueKind.Array)
                {
                    foreach (var entry in glob.EnumerateArray())
                    {
                        if (entry.ValueKind == JsonValueKind.String)
                            globs.Add(entry.GetString()!);
                    }
                }

                result.Add(new BundleRecord(name, dependency, String(bundle, "category") ?? "", globs.ToArray()));
            }
        }
        catch (JsonException e)
        {
            Log.Error($"AssetBundleBuildConfig: a build configuration is not valid JSON ({e.Message})");
        }

        return result;
    }

    static string? String(JsonElement element, string key) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : null;
}
