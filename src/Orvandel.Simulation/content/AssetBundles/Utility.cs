using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Names of bundles: a bundle's full name is its base name, ".", and the selected variant in lower case
/// ("rules.linuxhd"). The well-known bundles are named here.
/// </summary>
public static class Utility
{
    /// <summary>The selected variant's name as it appears in bundle names (lower case; empty before a selection).</summary>
    public static string VariantSuffix => (AssetBuildVariantSelector.Instance?.VariantName ?? "").ToLowerInvariant();

    public static string BundleVariantName(string baseName) => $"{baseName}.{VariantSuffix}";

    /// <summary>The text before the first ".", or the whole name.</summary>
    public static string BundleBaseName(string name)
    {
        var dot = name.IndexOf('.');
        return dot < 0 ? name : name[..dot];
    }

    /// <summary>The platform manifest bundle ("Linux.linuxhd").</summary>
    public static string PlatformManifestBundleName => BundleVariantName(AssetBunldeDefines.GetPlatformName() ?? "");

    public static string BundleNameLoading => BundleVariantName("loading");

    /// <summary>The selected language's bundle ("en-us.linuxhd"), which holds its string table.</summary>
    public static string BundleNameLocalization => BundleVariantName(LanguageSelection.Instance.ISOCode);

    public static string BundleNameFont => BundleVariantName("default_font");

    public static string BundleNameSplash => BundleVariantName("splash_" + LanguageSelection.Instance.ISOCode);

    public static string BundleNameDebug => BundleVariantName("debug");

    public static string BundleNameDebugRelease => BundleVariantName("debugrelease");

    public static string BundleNameRules => BundleVariantName("rules");

    public static string BundleNameDeviceAuth => BundleVariantName("device_auth");

    /// <summary>Sprite bundles load only their sprites and register all of them.</summary>
    public static bool SpriteBundle(string name) => name.Contains("sprite", StringComparison.OrdinalIgnoreCase);
}
