using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// Reads the build configuration whenever the loading bundle has loaded, and answers category and dependency
/// questions for full bundle names, with the well-known bundles that the configuration does not list.
/// </summary>
public sealed class AssetBundleBuildConfigUtils : IGameComponent
{
    public const string BundleCategoryPreload = "preload";
    public const string BundleCategoryManifests = "manifests";
    public const string CoreAssetBundleBuildConfigAssetName = "AssetBundleBuildConfig";
    public const string KingdomsAssetBundleBuildConfigAssetName = "AssetBundleBuildConfigKingdoms";

    public static AssetBundleBuildConfigUtils? Instance => LiveInstance<AssetBundleBuildConfigUtils>.Current;

    public void Create()
    {
        EventManager.Instance.AddListener<AssetBundleLoaded>(OnAssetBundleLoaded);
        LiveInstance<AssetBundleBuildConfigUtils>.Publish(this);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<AssetBundleLoaded>(OnAssetBundleLoaded);
        LiveInstance<AssetBundleBuildConfigUtils>.Withdraw(this);
    }

    /// <summary>"preload" for the platform manifest bundle, "manifests" for the loading bundle, else the configuration's.</summary>
    public static string? Category(string bundleName)
    {
        if (string.Equals(bundleName, Utility.PlatformManifestBundleName, StringComparison.OrdinalIgnoreCase))
            return BundleCategoryPreload;
        if (string.Equals(bundleName, Utility.BundleNameLoading, StringComparison.OrdinalIgnoreCase))
            return BundleCategoryManifests;
        return AssetBundleBuildConfig.Instance?.Category(Utility.BundleBaseName(bundleName));
    }

    /// <summary>False for the well-known start-up bundles; otherwise the configuration's dependency flag.</summary>
    public static bool BundleIsDependency(string bundleName)
    {
        string[] never = [Utility.PlatformManifestBundleName, Utility.BundleNameLoading, Utility.BundleNameLocalization,
            Utility.BundleNameFont, Utility.BundleNameSplash];
        if (Array.Exists(never, n => string.Equals(n, bundleName, StringComparison.OrdinalIgnoreCase)))
            return false;
        return AssetBundleBuildConfig.Instance?.Dependency(Utility.BundleBaseName(bundleName)) ?? false;
    }

    void OnAssetBundleLoaded(object? sender, EventArgs args)
    {
        if (sender is not AssetBundleLoaded loaded ||
            !string.Equals(loaded.BundleName, Utility.BundleNameLoading, StringComparison.OrdinalIgnoreCase))
            return;

        var register = BundleAssetRegister.Instance;
        AssetBundleBuildConfig.Instance?.Populate(
        [
            (register?[CoreAssetBundleBuildConfigAssetName] as TextAsset)?.Text,
            (register?[KingdomsAssetBundleBuildConfigAssetName] as TextAsset)?.Text,
        ]);
    }
}
