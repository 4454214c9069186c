using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>A bundle the loader holds, in download-completion order, with the state of its asset load.</summary>
public sealed class LoadedBundle
{
    public LoadedBundle(LoadedAssetBundle assetBundle, string assetBundleName, string sourceURL)
    {
        AssetBundle = assetBundle;
        AssetBundleName = assetBundleName;
        SourceURL = sourceURL;
    }

    public LoadedAssetBundle AssetBundle { get; }

    public string AssetBundleName { get; }

    public string SourceURL { get; }

    public bool AssetsLoaded { get; set; }

    /// <summary>The engine's asset load (or scene load), null until requested.</summary>
    public IAsyncOperation? AssetsLoadOp { get; set; }

    public bool HoldsScenes => AssetBundle.m_AssetBundle.IsStreamedSceneAssetBundle;

    public override string ToString() => AssetBundleName;
}

/// <summary>A bundle scene being unloaded, with the bundle that brought it.</summary>
public sealed record UnloadingScene(IAsyncOperation AssetsLoadOp, string OwningAssetBundleName);
