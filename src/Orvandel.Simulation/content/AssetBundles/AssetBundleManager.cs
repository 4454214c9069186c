using BrenkCommon.Core;
using System.Globalization;
using System.Text.RegularExpressions;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>Gives the base address of a bundle (and its CRC), or null to let the next override (or the default) answer.</summary>
public delegate string? OverrideBaseDownloadingURLDelegate(string bundleName, out uint crc);

/// <summary>
/// The low-level bundle layer: turns a bundle name into a download address, runs one download per bundle through the
/// engine's bundle request (cached by content hash), keeps the loaded bundles and the download errors by name, polls
/// its operations every frame from the object "AssetBundleManager", and hands each finished download to one handler.
/// It also loads the platform manifest, which knows every bundle's content hash.
/// </summary>
public static partial class AssetBundleManager
{
    static AssetBundleManager() => ProcessState.Register(() =>
    {
        // The engine's objects went with the engine: only the references are dropped.
        Clear();
        m_AssetBundleManifest = null;
        assetBundleManagerObject = null;
        m_LoadedAssetBundles = new Dictionary<string, LoadedAssetBundle>(StringComparer.Ordinal);
        m_DownloadingErrors = new Dictionary<string, string>(StringComparer.Ordinal);
        m_DownloadingBundles = [];
        m_InProgressOperations = [];
        onLoadedAssetBundle = null;
    });

    public const string ManagerObjectName = "AssetBundleManager";
    public const string RegExChangelist = "/([0-9]+)/";

    static string m_BaseDownloadingURL = "";
    static AssetBundleManifest? m_AssetBundleManifest;
    static GameObject? assetBundleManagerObject;
    static Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    static Dictionary<string, string> m_DownloadingErrors = new(StringComparer.Ordinal);
    static List<string> m_DownloadingBundles = [];
    static List<AssetBundleLoadOperation> m_InProgressOperations = [];
    static GameObject? platformManifestObject;
    static Action<AssetBundleDownloadOperation>? onLoadedAssetBundle;
    static OverrideBaseDownloadingURLDelegate? overrides;

    /// <summary>The chain of address overrides, asked in the order added; the first non-null answer wins.</summary>
    public static event OverrideBaseDownloadingURLDelegate overrideBaseDownloadingURL
    {
        add => overrides += value;
        remove => overrides -= value;
    }

    /// <summary>The platform manifest, null until loaded.</summary>
    public static AssetBundleManifest? AssetBundleManifestObject
    {
        get => m_AssetBundleManifest;
        set => m_AssetBundleManifest = value;
    }

    public static bool SimulateAssetBundleInEditor => false;

    public static string BaseDownloadingURL => m_BaseDownloadingURL;

    public static IReadOnlyDictionary<string, LoadedAssetBundle> LoadedAssetBundles => m_LoadedAssetBundles;

    public static IReadOnlyList<string> DownloadingBundles => m_DownloadingBundles;

    public static IReadOnlyList<AssetBundleLoadOperation> InProgressOperations => m_InProgressOperations;

    public static void Init()
    {
        Clear();
        m_LoadedAssetBundles = new Dictionary<string, LoadedAssetBundle>(StringComparer.Ordinal);
        m_DownloadingErrors = new Dictionary<string, string>(StringComparer.Ordinal);
        m_DownloadingBundles = [];
        m_InProgressOperations = [];
        assetBundleManagerObject = new GameObject(ManagerObjectName);
        assetBundleManagerObject.AddComponent<AssetBundleManagerUpdater>();
    }

    public static void Deinit()
    {
        UnloadAllLoadedBundles(true);
        Clear();
        foreach (var operation in m_InProgressOperations)
        {
            if (!operation.IsDestroyed)
                operation.GameObject.Destroy();
        }

        m_LoadedAssetBundles = new Dictionary<string, LoadedAssetBundle>(StringComparer.Ordinal);
        m_DownloadingErrors = new Dictionary<string, string>(StringComparer.Ordinal);
        m_DownloadingBundles = [];
        m_InProgressOperations = [];
        onLoadedAssetBundle = null;
        DestroyObject(ref assetBundleManagerObject);
        DestroyObject(ref platformManifestObject);
        m_AssetBundleManifest = null;
    }

    /// <summary>Base address empty, no address overrides, no platform manifest object.</summary>
    public static void Clear()
    {
        m_BaseDownloadingURL = "";
        overrides = null;
        platformManifestObject = null;
    }

    public static void SetOnLoadedAssetBundleHandlder(Action<AssetBundleDownloadOperation>? handler) => onLoadedAssetBundle = handler;

    /// <summary>Bundles come from the application's read-only data: "{data}/AssetBundles/{platform}/{relativePath}".</summary>
    public static void SetSourceAssetBundleDirectory(string relativePath) =>
        m_BaseDownloadingURL = Application.DataPath + "/" + AssetBunldeDefines.AssetBundlesOutputPath + "/" +
                               AssetBunldeDefines.GetPlatformName() + "/" + relativePath;

    /// <summary>Requests the platform manifest bundle and the load of its manifest object.</summary>
    public static AssetBundleLoadManifestOperation LoadPlatformManifestBundle()
    {
        var name = Utility.PlatformManifestBundleName;
        LoadAssetBundle(name, true);
        DestroyObject(ref platformManifestObject);
        platformManifestObject = new GameObject(name);
        var operation = platformManifestObject.AddComponent<AssetBundleLoadManifestOperation>();
        operation.parentObject = platformManifestObject;
        operation.Set(name, AssetBundleManifest.AssetName, typeof(AssetBundleManifest));
        m_InProgressOperations.Add(operation);
        return operation;
    }

    /// <summary>Requests a bundle (forgetting an earlier error of it); true when nothing new was started.</summary>
    public static bool LoadAssetBundle(string assetBundleName, bool isLoadingAssetBundleManifest = false)
    {
        m_DownloadingErrors.Remove(assetBundleName);
        return LoadAssetBundleInternal(assetBundleName, isLoadingAssetBundleManifest);
    }

    /// <summary>The loaded record, or null; with a stored error, null and that error.</summary>
    public static LoadedAssetBundle? GetLoadedAssetBundle(string assetBundleName, out string? error)
    {
        if (m_DownloadingErrors.TryGetValue(assetBundleName, out error))
            return null;
        return m_LoadedAssetBundles.GetValueOrDefault(assetBundleName);
    }

    /// <summary>Whether the cache holds the bundle in the version the platform manifest names.</summary>
    public static bool IsVersionCached(string assetBundleName) =>
        m_AssetBundleManifest != null && BundleCache.IsVersionCached(assetBundleName, m_AssetBundleManifest.GetAssetBundleHash(assetBundleName));

    /// <summary>Off a local-area network, true as soon as one of the bundles is not cached in its current version.</summary>
    public static bool ShowDownloadWarningRequired(IEnumerable<string> assetBundleNames)
    {
        if (Device.InternetReachability == InternetReachability.ViaLocalAreaNetwork)
            return false;
        return assetBundleNames.Any(name => !IsVersionCached(name));
    }

    public static void UnloadAssetBundle(string assetBundleName, bool unloadAllLoadedObjects)
    {
        if (!m_LoadedAssetBundles.Remove(assetBundleName, out var bundle))
            return;
        bundle.OnUnload(unloadAllLoadedObjects);
    }

    public static void UnloadAllLoadedBundles(bool unloadAllLoadedObjects)
    {
        foreach (var name in m_LoadedAssetBundles.Keys.ToArray())
            UnloadAssetBundle(name, unloadAllLoadedObjects);

        if (m_LoadedAssetBundles.Count > 0)
        {
            m_LoadedAssetBundles = new Dictionary<string, LoadedAssetBundle>(StringComparer.Ordinal);
            AssetBundle.UnloadAllAssetBundles(unloadAllLoadedObjects);
        }
    }

    public static void ClearDownloadingErrors() => m_DownloadingErrors = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>The base address of a bundle: the first override that answers, else the default base address.</summary>
    public static string GetAssetBundleBaseDownloadingURL(string bundleName, out uint crc)
    {
        crc = 0;
        if (overrides != null)
        {
            foreach (var handler in overrides.GetInvocationList().Cast<OverrideBaseDownloadingURLDelegate>())
            {
                var url = handler(bundleName, out var overrideCrc);
                if (url != null)
                {
                    crc = overrideCrc;
                    return url;
                }
            }
        }

        return m_BaseDownloadingURL;
    }

    /// <summary>The changelist in a download address: the first run of digits between slashes, 0 when none.</summary>
    public static uint ChangelistOf(string url)
    {
        var match = ChangelistPattern().Match(url);
        return match.Success && uint.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var changelist)
            ? changelist
            : 0;
    }

    static bool LoadAssetBundleInternal(string assetBundleName, bool isLoadingAssetBundleManifest)
    {
        if (m_LoadedAssetBundles.ContainsKey(assetBundleName) || m_DownloadingBundles.Contains(assetBundleName))
            return true;

        var baseUrl = GetAssetBundleBaseDownloadingURL(assetBundleName, out var crc);
        var lower = baseUrl.ToLowerInvariant();
        if (lower.StartsWith("odr://", StringComparison.Ordinal) || lower.StartsWith("res://", StringComparison.Ordinal))
        {
            var kind = lower.StartsWith("odr://", StringComparison.Ordinal) ? "on-demand resources" : "asset catalog";
            m_DownloadingErrors[assetBundleName] = $"Failed loading bundle {assetBundleName}: {kind} sources are not supported";
            Log.Error(m_DownloadingErrors[assetBundleName]);
            return true;
        }

        if (!baseUrl.EndsWith('/'))
            baseUrl += "/";
        var url = baseUrl + assetBundleName;
        var hash = m_AssetBundleManifest?.GetAssetBundleHash(assetBundleName) ?? Hash128.Zero;

        var go = new GameObject(url);
        var operation = go.AddComponent<AssetBundleDownloadFromWebOperation>();
        m_InProgressOperations.Add(operation);
        operation.Send(go, assetBundleName, url, ChangelistOf(url), crc, hash);
        m_DownloadingBundles.Add(assetBundleName);
        return false;
    }

    /// <summary>Polls the running operations, in start order; each finished one is taken out and handed on.</summary>
    internal static void Update()
    {
        for (var i = 0; i < m_InProgressOperations.Count;)
        {
            var operation = m_InProgressOperations[i];
            if (!operation.IsDestroyed && operation.UpdateOp())
            {
                i++;
                continue;
            }

            m_InProgressOperations.RemoveAt(i);
            ProcessFinishedOperation(operation);
        }
    }

    static void ProcessFinishedOperation(AssetBundleLoadOperation operation)
    {
        if (!operation.IsDestroyed)
            operation.GameObject.Destroy();
        if (operation == platformManifestObject?.GetComponent<AssetBundleLoadManifestOperation>())
            platformManifestObject = null;

        if (operation is not AssetBundleDownloadOperation download)
            return;

        // NOTE: an operation whose object was destroyed under it (its scene unloaded) never finished: it is a failed
        // download, so the loader tries again instead of waiting for a bundle that will not come.
        if (!download.IsDone && download.error == null)
            download.error = "the download was stopped before it finished";

        if (download.error == null && download.assetBundle != null)
            m_LoadedAssetBundles[download.assetBundleName] = download.assetBundle;
        else
            m_DownloadingErrors[download.assetBundleName] =
                $"Failed downloading bundle {download.assetBundleName} from {download.GetSourceURL()}: {download.error}";

        m_DownloadingBundles.Remove(download.assetBundleName);
        onLoadedAssetBundle?.Invoke(download);
    }

    static void DestroyObject(ref GameObject? go)
    {
        if (go != null && !go.IsDestroyed)
            go.Destroy();
        go = null;
    }

    [GeneratedRegex(RegExChangelist, RegexOptions.CultureInvariant)]
    private static partial Regex ChangelistPattern();
}

/// <summary>The manager's per-frame call.</summary>
public sealed class AssetBundleManagerUpdater : Component
{
    protected override void OnUpdate() => AssetBundleManager.Update();
}
