using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvCore;

/// <summary>
/// Caches the raw bytes of grid assets by name for the life of the game. Fortress loading sends
/// <see cref="FortressMap.LoadFortressGrid"/> just before building the grid, so the bytes are there when needed.
/// </summary>
public sealed class FortressGridManager : IGameComponent
{
    /// <summary>Where built-in grid assets live among the built-in resources.</summary>
    public const string BuiltInGridFolder = "Grids";

    Dictionary<string, byte[]>? fortressGrids;

    public static FortressGridManager? Instance => LiveInstance<FortressGridManager>.Current;

    static readonly WorldSetting<Func<string, byte[]?>> gridAssetSource = new(LoadGridAsset);

    /// <summary>
    /// Finds a grid asset's bytes by name, or null, in the calling thread's world: by default a raw-bytes asset of
    /// the loaded content bundles first, else the built-in grid of that name. Setting it replaces the source of the
    /// calling thread's world only (tests); <see cref="SharedGridAssetSource"/> is the one of every other world.
    /// </summary>
    /// <remarks>
    /// A world made inside a <see cref="SingletonSet"/> holding a <see cref="CopiedGridAssets"/> reads that one's
    /// source unless it set its own, so battles on a copy of the content never meet a source replaced meanwhile for
    /// the process (or the built-in resources it falls back to).
    /// </remarks>
    public static Func<string, byte[]?> GridAssetSource
    {
        get => gridAssetSource.Own ?? CopiedGridAssets.Instance.Source ?? gridAssetSource.Shared;
        set => gridAssetSource.Value = value;
    }

    /// <summary>The grid source of every world that set none of its own (a tool reading grids from a folder sets it once).</summary>
    public static Func<string, byte[]?> SharedGridAssetSource
    {
        get => gridAssetSource.Shared;
        set => gridAssetSource.Shared = value;
    }

    public static byte[]? LoadGridAsset(string gridName)
    {
        switch (BundleAssetRegister.Instance?[gridName])
        {
            case TextAsset asset:
                return asset.Bytes;
            case { } other:
                Log.Error($"Fortress grid \"{gridName}\" names a {other.GetType().Name}, not a raw-bytes asset.");
                return null;
            default:
                return LoadBuiltInGrid(gridName);
        }
    }

    public static byte[]? LoadBuiltInGrid(string gridName) => BuiltInResources.LoadBytes(BuiltInGridFolder + "/" + gridName);

    public void Create()
    {
        fortressGrids = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        FortressMap.LoadFortressGrid.AddListener(LoadFortressGrid);
        LiveInstance<FortressGridManager>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<FortressGridManager>.Withdraw(this);
        FortressMap.LoadFortressGrid.RemoveListener(LoadFortressGrid);
        fortressGrids = null;
    }

    public bool IsFortressGridLoaded(string gridName) => fortressGrids?.ContainsKey(gridName) ?? false;

    public void AddFortressGrid(string gridName, byte[] bytes)
    {
        if (fortressGrids != null)
            fortressGrids[gridName] = bytes;
    }

    public byte[]? GetFortressGrid(string gridName) =>
        fortressGrids != null && fortressGrids.TryGetValue(gridName, out var bytes) ? bytes : null;

    void LoadFortressGrid(string gridName)
    {
        if (string.IsNullOrEmpty(gridName))
        {
            Log.Error("A fortress grid without a name cannot be loaded.");
            return;
        }

        if (IsFortressGridLoaded(gridName))
            return;

        byte[]? bytes;
        try
        {
            bytes = GridAssetSource(gridName);
        }
        catch (IOException e)
        {
            Log.Error($"Fortress grid \"{gridName}\" could not be read: {e.Message}");
            return;
        }

        if (bytes == null)
        {
            Log.Error($"Fortress grid \"{gridName}\" is not in the content.");
            return;
        }

        AddFortressGrid(gridName, bytes);
    }
}

/// <summary>
/// The grid source of a copy of the content (held by a <see cref="SingletonSet"/> beside a copy of the rules); the
/// process's instance holds none.
/// </summary>
public sealed class CopiedGridAssets : Singleton<CopiedGridAssets>, IReplaceableSingleton
{
    public Func<string, byte[]?>? Source { get; set; }
}
