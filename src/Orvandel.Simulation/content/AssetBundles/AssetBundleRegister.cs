using System.Globalization;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// The bundle versions actually requested (name → changelist), plus "dependenciesManifest" for the versions
/// manifest's own changelist; sent to the backend with the rules-data versions. Made before the loader so that it
/// hears every version event.
/// </summary>
public sealed class AssetBundleRegister : IGameComponent
{
    public const string DependenciesManifestKey = "dependenciesManifest";

    Dictionary<string, int> versions = new(StringComparer.Ordinal);

    public static AssetBundleRegister? Instance => LiveInstance<AssetBundleRegister>.Current;

    /// <summary>Pairs of bundle name and changelist, in the order first stored.</summary>
    public IEnumerable<KeyValuePair<string, int>> VersionsEnumerator => versions;

    public void Create()
    {
        versions = new Dictionary<string, int>(StringComparer.Ordinal);
        EventManager.Instance.AddListener<RegisterAssetBundleVersionLoad>(OnVersionLoad);
        EventManager.Instance.AddListener<RegisterAssetBundlesDependenciesManifestVersion>(OnManifestVersion);
        LiveInstance<AssetBundleRegister>.Publish(this);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<RegisterAssetBundlesDependenciesManifestVersion>(OnManifestVersion);
        EventManager.Instance.RemoveListener<RegisterAssetBundleVersionLoad>(OnVersionLoad);
        versions.Clear();
        LiveInstance<AssetBundleRegister>.Withdraw(this);
    }

    void OnVersionLoad(object? sender, EventArgs args)
    {
        if (sender is RegisterAssetBundleVersionLoad { Name: { } name } load)
            versions[name] = load.Version;
    }

    void OnManifestVersion(object? sender, EventArgs args)
    {
        if (sender is not RegisterAssetBundlesDependenciesManifestVersion manifest)
            return;
        versions[DependenciesManifestKey] = manifest.Version;
        Versioning.Instance[DependenciesManifestKey] = manifest.Version.ToString(CultureInfo.InvariantCulture);
    }
}
