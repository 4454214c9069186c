using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>Folder names of the bundle build and the platform names bundles are built for.</summary>
public static class AssetBunldeDefines
{
    public const string AssetBundlesOutputPath = "AssetBundles";
    public const string AssetBundlesLogOutputPath = "AssetBundlesLogs";

    /// <summary>
    /// The platform name of the bundles for <paramref name="platform"/>: "Android", "iOS", "OSX", "Windows",
    /// "WebGL", and "Linux" for the Linux desktop.
    /// </summary>
    /// <remarks>
    /// NOTE: the Linux desktop was left out, which gave bundle names ending in "." and no variant on Linux; it gets
    /// its own platform name like the other desktops.
    /// </remarks>
    public static string? GetPlatformForAssetBundles(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "Android",
        RuntimePlatform.IPhone => "iOS",
        RuntimePlatform.MacDesktop => "OSX",
        RuntimePlatform.WindowsDesktop => "Windows",
        RuntimePlatform.LinuxDesktop => "Linux",
        RuntimePlatform.WebGL => "WebGL",
        _ => null,
    };

    /// <summary>The platform name for the running platform.</summary>
    public static string? GetPlatformName() => GetPlatformForAssetBundles(Application.Platform);
}
