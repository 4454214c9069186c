using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>A bundle the download manager holds: the engine's bundle and the assets recorded from it.</summary>
public sealed class LoadedAssetBundle
{
    List<object>? assets = [];

    public LoadedAssetBundle(AssetBundle assetBundle) => m_AssetBundle = assetBundle;

    public AssetBundle m_AssetBundle { get; }

    /// <summary>Raised after the bundle was unloaded.</summary>
    public event Action? unload;

    /// <summary>The recorded assets, in the order recorded.</summary>
    public IReadOnlyList<object> AssetRegistry => (IReadOnlyList<object>?)assets ?? [];

    public void RegisterAsset(object asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        (assets ??= []).Add(asset);
    }

    public void OnUnload(bool unloadAllLoadedObjects)
    {
        assets?.Clear();
        assets = null;
        m_AssetBundle.Unload(unloadAllLoadedObjects);
        unload?.Invoke();
    }
}
