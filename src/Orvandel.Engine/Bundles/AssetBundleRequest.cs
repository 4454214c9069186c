namespace Orvandel.Engine;

/// <summary>An asynchronous load of assets from a bundle; done on a later frame with the loaded objects.</summary>
public sealed class AssetBundleRequest : IAsyncOperation, IBundleWork
{
    readonly AssetBundle bundle;
    readonly Type type;
    readonly string? assetName;
    object[] allAssets = [];

    internal AssetBundleRequest(AssetBundle bundle, Type type, string? assetName)
    {
        this.bundle = bundle;
        this.type = type;
        this.assetName = assetName;
    }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The first loaded asset (the named one for a single-asset load), or null.</summary>
    public object? Asset => allAssets.Length > 0 ? allAssets[0] : null;

    /// <summary>Every loaded asset, in the bundle's order; empty until done.</summary>
    public object[] AllAssets => allAssets;

    void IBundleWork.Run()
    {
        try
        {
            allAssets = bundle.IsLoaded ? bundle.LoadAssetsNow(type, assetName) : [];
        }
        finally
        {
            IsDone = true;
        }
    }
}
