using System.Text.Json;
using System.Text.Json.Nodes;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The build variants of the bundles for the running platform, read from the resource
/// "Config/AssetBuildVariantConfig": <c>{"variants":{"LinuxHD":{"buildTarget":"linux64","definition":"HD"},…}}</c>.
/// Only variants whose build target maps to the running platform's name are kept, in file order.
/// </summary>
public sealed class AssetBuildVariantsManifest
{
    public const string ResourcePath = "Config/AssetBuildVariantConfig";

    // NOTE: "linux64" is ours: the Linux desktop had no build target, so no variant could ever be chosen there.
    static readonly Dictionary<string, string> buildTargetToPlatformName = new(StringComparer.Ordinal)
    {
        ["win64"] = "Windows",
        ["osx"] = "OSX",
        ["ios"] = "iOS",
        ["android"] = "Android",
        ["linux64"] = "Linux",
    };

    readonly List<KeyValuePair<string, JsonObject>> variantConfigs = [];

    AssetBuildVariantsManifest()
    {
    }

    /// <summary>The kept variants: name and its JSON object, in file order.</summary>
    public IEnumerable<KeyValuePair<string, JsonObject>> VariantConfigs => variantConfigs;

    public int VariantsCount => variantConfigs.Count;

    /// <summary>The platform name of a build target; null (with an error logged) for a target outside the known ones.</summary>
    public static string? BuildTargetToPlatformName(string? target)
    {
        if (target != null && buildTargetToPlatformName.TryGetValue(target, out var name))
            return name;

        Log.Error($"AssetBuildVariantsManifest: unknown build target \"{target}\"");
        return null;
    }

    /// <summary>Reads the resource for the platform named <paramref name="platformName"/> (the running one by default).</summary>
    public static AssetBuildVariantsManifest Create(string? platformName = null) =>
        Parse(BuiltInResources.LoadText(ResourcePath), platformName ?? AssetBunldeDefines.GetPlatformName());

    /// <summary>Keeps the variants of <paramref name="platformName"/>; a missing or malformed text keeps none, with an error.</summary>
    public static AssetBuildVariantsManifest Parse(string? text, string? platformName)
    {
        var manifest = new AssetBuildVariantsManifest();
        if (text == null)
        {
            Log.Error($"AssetBuildVariantsManifest: the resource \"{ResourcePath}\" is missing; no build variant is known");
            return manifest;
        }

        try
        {
            Read(OutsideText.ParseNode(text), platformName, manifest.variantConfigs);
        }
        // NOTE: a JSON object reads its members only when first touched, so a name given twice surfaces while the
        // variants are walked, not while the text is parsed.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"AssetBuildVariantsManifest: \"{ResourcePath}\" is not valid JSON ({e.Message})");
            return new AssetBuildVariantsManifest();
        }

        return manifest;
    }

    static void Read(JsonNode? root, string? platformName, List<KeyValuePair<string, JsonObject>> kept)
    {
        if (root is not JsonObject rootObject || rootObject["variants"] is not JsonObject variants)
        {
            Log.Error($"AssetBuildVariantsManifest: \"{ResourcePath}\" has no \"variants\" object");
            return;
        }

        foreach (var (name, value) in variants)
        {
            if (value is not JsonObject variant)
            {
                Log.Error($"AssetBuildVariantsManifest: variant \"{name}\" is not an object; skipped");
                continue;
            }

            var target = ReadString(variant, "buildTarget");
            if (platformName != null && BuildTargetToPlatformName(target) == platformName)
                kept.Add(new(name, variant));
        }
    }

    internal static string? ReadString(JsonObject variant, string key) =>
        variant[key] is JsonValue value && value.TryGetValue<string>(out var text) ? text : null;
}
