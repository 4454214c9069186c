using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>A category load has entered the bundle-loading step.</summary>
public sealed class AssetBundleCategoryLoadStarted : GameEvent
{
    public AssetBundleCategoryLoadStarted(string category) => Category = category;

    public string Category { get; set; }
}

/// <summary>A category load has completed (once per load).</summary>
public sealed class AssetBundleCategoryLoadCompleted : GameEvent
{
    public AssetBundleCategoryLoadCompleted(string category) => Category = category;

    public string Category { get; set; }
}

/// <summary>One step of the start-up loads; the loading screens follow it.</summary>
public sealed class AssetBundlePreLoadEvent : GameEvent
{
    public enum EventType
    {
        PreLoadStarted = 0,
        PreLoadLoadVersionsManifestStarted = 1,
        PreLoadLoadVersionsManifestCompleted = 2,
        PreLoadBundleLoadsStarted = 3,
        PreLoadBundleLoadsCompleted = 4,
        PreLoadBundleLoadsAssetsStarted = 5,
        PreLoadBundleLoadsAssetsCompleted = 6,
        PreLoadBundleProcessAssetsStarted = 7,
        PreLoadBundleProcessAssetsCompleted = 8,
        PreLoadCompleted = 9,

        /// <summary>The number of steps; never sent.</summary>
        PreLoadEVENTCOUNT = 10,
    }

    public AssetBundlePreLoadEvent(EventType type) => Type = type;

    public EventType Type { get; set; }
}

/// <summary>A load started with the preload flag has completed.</summary>
public sealed class AssetBundlePreLoadCompleted : GameEvent
{
    public AssetBundlePreLoadCompleted(string category) => Category = category;

    public string Category { get; set; }
}

/// <summary>A bundle's assets have finished loading (scene and dependency bundles too).</summary>
public sealed class AssetBundleLoaded : GameEvent
{
    public AssetBundleLoaded(string bundleName) => BundleName = bundleName;

    public string BundleName { get; set; }
}

/// <summary>A load that must fetch something has started (the loading overlay shows).</summary>
public sealed class OnDemandAssetOpStarted : GameEvent
{
}

/// <summary>An on-demand operation has ended (the loading overlay hides).</summary>
public sealed class OnDemandAssetOpCompleted : GameEvent
{
}

/// <summary>The changelist at which a bundle was first requested.</summary>
public sealed class RegisterAssetBundleVersionLoad : GameEvent
{
    public string? Name { get; set; }

    public int Version { get; set; }
}

/// <summary>The versions manifest's own changelist.</summary>
public sealed class RegisterAssetBundlesDependenciesManifestVersion : GameEvent
{
    public RegisterAssetBundlesDependenciesManifestVersion(int version) => Version = version;

    public int Version { get; set; }
}

/// <summary>The bundle build variant was chosen.</summary>
public sealed class AssetBundleVariantSelected : GameEvent
{
    public AssetBundleVariantSelected(string variantName, string definition)
    {
        VariantName = variantName;
        Definition = definition;
    }

    public string VariantName { get; set; }

    public string Definition { get; set; }
}

/// <summary>True: downloads make no progress (show the connectivity notice); false: withdraw it.</summary>
public sealed class AssetBundleServerError : GameEvent
{
    public AssetBundleServerError(bool state) => State = state;

    public bool State { get; set; }
}

/// <summary>A bundle download has started.</summary>
public sealed class AssetBundleStartDownloadFromWebOperationEvent : GameEvent
{
    public string? AssetBundleName { get; set; }

    public string? Url { get; set; }

    public uint ChangelistVersion { get; set; }

    public uint CRC { get; set; }
}

/// <summary>A running download's progress, once per frame (one reused object per download).</summary>
public sealed class AssetBundleUpdateDownloadFromWebOperationEvent : GameEvent
{
    public string? AssetBundleName { get; set; }

    public string? Error { get; set; }

    public float Progress { get; set; }

    public bool IsNetworkError { get; set; }

    public bool IsHttpError { get; set; }
}

/// <summary>A bundle download has finished, successfully or not.</summary>
public sealed class AssetBundleFinishDownloadFromWebOperationEvent : GameEvent
{
    public string? AssetBundleName { get; set; }

    public string? ErrorMessage { get; set; }

    public long ResponseCode { get; set; }

    public ulong DownloadedBytes { get; set; }

    public bool IsNetworkError { get; set; }

    public bool IsHttpError { get; set; }
}

/// <summary>A download failed: a bundle (its name) or the versions manifest (its URL in the name field).</summary>
public sealed class OnLoadedAssetBundleError : GameEvent
{
    public OnLoadedAssetBundleError(string assetBundleName, string? error, bool isNetworkError, bool isHttpError)
    {
        AssetBundleName = assetBundleName;
        Error = error;
        IsNetworkError = isNetworkError;
        IsHttpError = isHttpError;
    }

    public string AssetBundleName { get; set; }

    public string? Error { get; set; }

    public bool IsNetworkError { get; set; }

    public bool IsHttpError { get; set; }
}

/// <summary>
/// A bundle could not be loaded after every allowed attempt. The category load goes on without it (its completion
/// still arrives); the bundle is listed in <see cref="AssetBundleLoader.FailedBundles"/> until it loads.
/// </summary>
public sealed class AssetBundleDownloadFailed : GameEvent
{
    public AssetBundleDownloadFailed(string assetBundleName, string? error, int attempts)
    {
        AssetBundleName = assetBundleName;
        Error = error;
        Attempts = attempts;
    }

    public string AssetBundleName { get; set; }

    public string? Error { get; set; }

    public int Attempts { get; set; }
}
