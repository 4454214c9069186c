using System.Globalization;
using System.Text.Json;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The versions manifest: for every bundle build (oldest first) the changelist of each bundle, whether it needs a
/// newer application, its CRC and its size. Fetched from "{manifest server}/{variant}manifest.json" once per
/// manifests load; not needed by a local build (commit id "0"), which reads bundles from the data folder.
/// <code>{"version":12,"versions":[{"cl":10,"assetbundles":{"rules.linuxhd":{"buildcl":10,"appdepend":0,"crc":123,"size":456}}}]}</code>
/// </summary>
/// <remarks>
/// A failed or unreadable manifest is reported (<see cref="OnLoadedAssetBundleError"/>) and fetched again after a
/// delay that doubles from 2 seconds up to <see cref="MaxRetryDelay"/>: the load cannot go on without it, but a
/// server in trouble is not asked every 2 seconds for ever.
/// </remarks>
public sealed class AssetBundleDependenciesManifest : IGameComponent
{
    public const string ConfigIniKeyAssetBundleServerManifestURL = "assetBundleServerManifestURL";
    public const string KeyAssetBundles = "assetbundles";
    public const string KeyChangelist = "cl";
    public const string KeyVersions = "versions";
    public const string KeyCrc = "crc";
    public const string KeySize = "size";
    public const string KeyAppDepend = "appdepend";
    public const string KeyBuildChangelist = "buildcl";
    public const string KeyVersion = "version";
    public const string KeyEngineVersion = "engineVersion";

    public const string RequestObjectName = "AssetBundleDependenciesManifestRequest";
    public const string RetryObjectName = "DelayedRetryDownloadDependenciesManifest";
    public const string DownloadTimingName = "AssetBundleDependenciesManifestDownload";
    public const string ParseTimingName = "AssetBundleDependenciesManifestParse";

    public const float FirstRetryDelay = 2f;
    public const float MaxRetryDelay = 60f;

    WebRequest? response;
    JsonDocument? jsonData;
    bool loadComplete;
    int mostRecentChangelist;
    int manifestVersionChangelist;
    GameObject? requestObject;
    GameObject? retryObject;
    int failures;
    string url = "";

    public static AssetBundleDependenciesManifest? Instance => LiveInstance<AssetBundleDependenciesManifest>.Current;

    /// <summary>True when the build was stamped by the build service: bundles then come from the server.</summary>
    /// <remarks>
    /// NOTE: a build manifest without a commit id counts as a local build, as "0" does: there is no changelist to
    /// ask the server for, and the loader reads such a build's bundles from the data folder.
    /// </remarks>
    public static bool Required => Versioning.Instance.BuildManifestData.scmCommitId is { Length: > 0 } id && id != "0";

    public bool LoadComplete => loadComplete;

    public int MostRecentChangelist => mostRecentChangelist;

    public int ManifestVersionChangelist => manifestVersionChangelist;

    public JsonDocument? Data => jsonData;

    /// <summary>The address the manifest is fetched from.</summary>
    public static string ManifestUrl => string.Format(CultureInfo.InvariantCulture, "{0}/{1}manifest.json",
        ConfigIniDataFacade.Instance.GetStringValue(ConfigIniKeyAssetBundleServerManifestURL),
        AssetBuildVariantSelector.Instance?.VariantName ?? "");

    /// <summary>Seconds until the next attempt after <paramref name="failures"/> failures in a row.</summary>
    public static float RetryDelay(int failures) => Math.Min(MaxRetryDelay, FirstRetryDelay * MathF.Pow(2, Math.Max(0, failures - 1)));

    public void Create()
    {
        requestObject = new GameObject(RequestObjectName);
        requestObject.AddComponent<WebRequestComponent>();
        loadComplete = !Required;
        failures = 0;

        if (AssetBundlerLoaderStateSystem.Instance is { } states)
            states.StateCallbacks.RequestLoadDependenciesManifest = RequestLoadDependenciesManifest;

        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        LiveInstance<AssetBundleDependenciesManifest>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<AssetBundleDependenciesManifest>.Withdraw(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        DisposeHttpRequest();
        jsonData?.Dispose();
        jsonData = null;
        DestroyObject(ref retryObject);
        DestroyObject(ref requestObject);
    }

    /// <summary>Fetches the manifest (nothing for a local build).</summary>
    public void RequestLoadDependenciesManifest()
    {
        if (!Required)
            return;

        var component = requestObject?.GetComponent<WebRequestComponent>();
        if (component == null || !component.IsActiveAndEnabled)
        {
            Log.Error("AssetBundleDependenciesManifest: the request object is gone; the manifest cannot be fetched");
            return;
        }

        url = ManifestUrl;
        EventManager.Instance.SendEvent(new StartTimingEvent(DownloadTimingName));
        component.Get(url, OnReply);
    }

    /// <summary>
    /// The newest build of a bundle that the application supports: walks the builds in order and stops at the first
    /// that needs a newer application. A bundle the manifest lacks gets changelist 0, CRC 0 and size 0.
    /// </summary>
    public void GetBundleMetadata(string bundleName, int appChangeList, out int latestSupportedChangelist, out uint crc, out int bundleSize)
    {
        latestSupportedChangelist = 0;
        crc = 0;
        bundleSize = 0;
        if (jsonData == null || !jsonData.RootElement.TryGetProperty(KeyVersions, out var versions) || versions.ValueKind != JsonValueKind.Array)
            return;

        foreach (var entry in versions.EnumerateArray())
        {
            if (entry.ValueKind != JsonValueKind.Object || !entry.TryGetProperty(KeyAssetBundles, out var bundles) ||
                bundles.ValueKind != JsonValueKind.Object || !bundles.TryGetProperty(bundleName, out var bundle) ||
                bundle.ValueKind != JsonValueKind.Object)
                continue;

            var buildChangelist = Int(bundle, KeyBuildChangelist);
            if (appChangeList < buildChangelist && Int(bundle, KeyAppDepend) != 0)
                break;

            if (bundle.TryGetProperty(KeyCrc, out var crcValue) && crcValue.ValueKind == JsonValueKind.Number)
            {
                if (crcValue.TryGetInt32(out var asInt))
                    crc = unchecked((uint)asInt);
                else if (crcValue.TryGetInt64(out var asLong))
                    crc = unchecked((uint)asLong);
            }

            // NOTE: a size below zero cannot be; counted as it stands it would shrink the download total.
            bundleSize = Math.Max(0, Int(bundle, KeySize));
            latestSupportedChangelist = buildChangelist;
        }
    }

    /// <summary>The "versions" array, or an empty array.</summary>
    public JsonElement[] VersionsData() =>
        jsonData != null && jsonData.RootElement.TryGetProperty(KeyVersions, out var versions) && versions.ValueKind == JsonValueKind.Array
            ? versions.EnumerateArray().ToArray()
            : [];

    /// <summary>Entry <paramref name="i"/>'s "assetbundles" object.</summary>
    public JsonElement? AssetBundlesName(int i)
    {
        var data = VersionsData();
        return i >= 0 && i < data.Length && data[i].ValueKind == JsonValueKind.Object &&
               data[i].TryGetProperty(KeyAssetBundles, out var bundles) ? bundles : null;
    }

    /// <summary>Entry <paramref name="i"/>'s "cl", or -1.</summary>
    public int ChangeList(int i)
    {
        var data = VersionsData();
        return i >= 0 && i < data.Length ? Int(data[i], KeyChangelist, -1) : -1;
    }

    public void DisposeHttpRequest()
    {
        response?.Dispose();
        response = null;
    }

    /// <summary>Reads a manifest text; false (with everything cleared) when it is not a readable manifest.</summary>
    internal bool Load(string text)
    {
        EventManager.Instance.SendEvent(new StartTimingEvent(ParseTimingName));
        try
        {
            var document = OutsideText.ParseDocument(text);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(KeyVersion, out var version) ||
                !version.TryGetInt32(out var versionValue) || !root.TryGetProperty(KeyVersions, out var versions) ||
                versions.ValueKind != JsonValueKind.Array || versions.GetArrayLength() == 0)
            {
                document.Dispose();
                throw new FormatException("it needs an integer \"version\" and a non-empty \"versions\" array");
            }

            var last = versions[versions.GetArrayLength() - 1];
            if (last.ValueKind != JsonValueKind.Object || !last.TryGetProperty(KeyChangelist, out var changelist) ||
                !changelist.TryGetInt32(out var changelistValue))
            {
                document.Dispose();
                throw new FormatException("its last entry has no integer \"cl\"");
            }

            EventManager.Instance.SendEvent(new EndTimingEvent(ParseTimingName));
            DisposeHttpRequest();
            jsonData?.Dispose();
            jsonData = document;
            manifestVersionChangelist = versionValue;
            EventManager.Instance.SendEvent(new RegisterAssetBundlesDependenciesManifestVersion(versionValue));
            mostRecentChangelist = changelistValue;
            loadComplete = true;
            failures = 0;
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            EventManager.Instance.SendEvent(new EndTimingEvent(ParseTimingName));
            Log.Error($"AssetBundleDependenciesManifest: the manifest from {url} cannot be read ({e.Message})");
            loadComplete = false;
            jsonData?.Dispose();
            jsonData = null;
            mostRecentChangelist = 0;
            manifestVersionChangelist = 0;
            DisposeHttpRequest();
            Retry();
            return false;
        }
    }

    void OnReply(WebRequest request)
    {
        EventManager.Instance.SendEvent(new EndTimingEvent(DownloadTimingName));
        response = request;
        EventManager.Instance.SendEvent(new AssetBundleServerError(request.Data.Length == 0));
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        if (!Required || response == null)
            return;

        if (response.Error == null && !response.IsNetworkError && !response.IsHttpError)
        {
            Load(response.Text);
            return;
        }

        EventManager.Instance.SendEvent(new OnLoadedAssetBundleError(url, response.Error, response.IsNetworkError, response.IsHttpError));
        DisposeHttpRequest();
        Retry();
    }

    void Retry()
    {
        failures++;
        DestroyObject(ref retryObject);
        retryObject = new GameObject(RetryObjectName);
        var delay = RetryDelay(failures);
        retryObject.AddComponent<DelayedCall>().Delay(delay, RequestLoadDependenciesManifest);
        Log.Warning($"AssetBundleDependenciesManifest: attempt {failures} failed; trying again in {delay:0.#} s");
    }

    static void DestroyObject(ref GameObject? go)
    {
        if (go != null && !go.IsDestroyed)
            go.Destroy();
        go = null;
    }

    static int Int(JsonElement element, string key, int fallback = 0) =>
        element.ValueKind == JsonValueKind.Object && element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var number)
            ? number
            : fallback;
}
