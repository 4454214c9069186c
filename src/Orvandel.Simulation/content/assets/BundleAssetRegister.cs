using System.Text.RegularExpressions;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;

namespace BrenkCommon.Client;

/// <summary>
/// The loaded assets that other parts need by name, across all bundles: screens take layouts and sprites from it,
/// string tables and fonts their assets, the rules-data loader its set texts. Names compare ordinally, ignoring case;
/// the asset registered last under a name wins. A global component; <see cref="Instance"/> is set while it lives.
/// </summary>
public sealed partial class BundleAssetRegister : IGameComponent
{
    Dictionary<string, object>? assets;

    // NOTE: the kinds are kept in a fixed order: object templates, text assets, sprite atlases, font assets. Templates
    // and text assets exist as kinds today; the other two join with the bundle content they come from.
    readonly List<Type> regesitrableTypes = [];

    public static BundleAssetRegister? Instance => LiveInstance<BundleAssetRegister>.Current;

    /// <summary>The asset kinds registered from any bundle, in order.</summary>
    public IReadOnlyList<Type> RegistrableTypes => regesitrableTypes;

    /// <summary>The asset registered under <paramref name="keyName"/>, or null; setting registers or replaces.</summary>
    public object? this[string keyName]
    {
        get => keyName != null && Assets.TryGetValue(keyName, out var value) ? value : null;
        set
        {
            ArgumentNullException.ThrowIfNull(keyName);
            if (value == null)
                Assets.Remove(keyName);
            else
                Assets[keyName] = value;
        }
    }

    public int Count => assets?.Count ?? 0;

    public void Create()
    {
        assets = new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        regesitrableTypes.Clear();
        regesitrableTypes.Add(typeof(Orvandel.Engine.GameObject));
        regesitrableTypes.Add(typeof(TextAsset));
        LiveInstance<BundleAssetRegister>.Publish(this);
        EventManager.Instance.AddListener<AssetBundleLoaded>(OnAssetBundleLoaded);
    }

    public void Destroy()
    {
        EventManager.Instance.RemoveListener<AssetBundleLoaded>(OnAssetBundleLoaded);
        LiveInstance<BundleAssetRegister>.Withdraw(this);

        if (assets != null)
        {
            foreach (var asset in assets.Values)
            {
                // NOTE: registered objects are owned here once loaded; the engine's objects free themselves this way.
                if (asset is IDisposable disposable)
                    disposable.Dispose();
            }
        }

        regesitrableTypes.Clear();
        assets?.Clear();
    }

    public bool ContainsKey(string keyName) => keyName != null && Assets.ContainsKey(keyName);

    /// <summary>Removes the name; true when something was removed.</summary>
    public bool RemoveKey(string keyName) => keyName != null && Assets.Remove(keyName);

    /// <summary>Whether an asset of <paramref name="type"/> from the bundle <paramref name="bundleName"/> is registered.</summary>
    public bool IsRegistrableType(string bundleName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (HasRegisterAllTypes(bundleName))
            return true;

        if (bundleName != null && bundleName.Contains("sprite", StringComparison.OrdinalIgnoreCase))
            return true;

        return regesitrableTypes.Contains(type);
    }

    /// <summary>
    /// Localisation bundles ("en-us", "zh-cn" with their variant suffix) and font bundles register every asset they
    /// hold, materials and textures included.
    /// </summary>
    public static bool HasRegisterAllTypes(string bundleName)
    {
        if (string.IsNullOrEmpty(bundleName))
            return false;

        return LocalisationBundleName().IsMatch(bundleName) || bundleName.Contains("default_font", StringComparison.Ordinal);
    }

    /// <summary>Registers every asset of a loaded bundle that is registrable for it, replacing same-named ones.</summary>
    public void RegisterBundleAssets(string bundleName, IEnumerable<(string Name, object Asset)> loadedAssets)
    {
        foreach (var (name, asset) in loadedAssets)
        {
            if (asset != null && IsRegistrableType(bundleName, asset.GetType()))
                this[name] = asset;
        }
    }

    /// <summary>
    /// Removes the names of an unloaded bundle's registrable assets, even where a name now points to another bundle's
    /// asset.
    /// </summary>
    public void UnregisterBundleAssets(string bundleName, IEnumerable<(string Name, object Asset)> loadedAssets)
    {
        foreach (var (name, asset) in loadedAssets)
        {
            if (asset != null && IsRegistrableType(bundleName, asset.GetType()))
                RemoveKey(name);
        }
    }

    /// <summary>
    /// Hands the string table the table of the selected language once that language's bundle has loaded (the table
    /// takes the first one it is given and ignores later ones).
    /// </summary>
    void OnAssetBundleLoaded(object? sender, EventArgs args)
    {
        if (sender is not AssetBundleLoaded loaded ||
            !string.Equals(loaded.BundleName, Utility.BundleNameLocalization, StringComparison.OrdinalIgnoreCase) ||
            StringTableComponent.Instance is not { } table ||
            table.PopulatedWith(StringTableComponent.LoadedTranslations.Bundle))
            return;

        table.OnLocalizationBundleLoaded((this[table.CurrentAssetName] as TextAsset)?.Text);
    }

    // NOTE: before Create (or after Destroy) lookups answer as for an empty register instead of failing.
    Dictionary<string, object> Assets => assets ??= new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);

    [GeneratedRegex("^([a-z]{2}-[a-z]{2})", RegexOptions.CultureInvariant)]
    private static partial Regex LocalisationBundleName();
}
