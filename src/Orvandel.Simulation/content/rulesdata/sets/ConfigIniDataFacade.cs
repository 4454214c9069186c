using BrenkCommon.Core;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The client's service settings: the content servers' addresses, the save server's endpoint prefix and the keys of
/// the outside services. Its values never come from the set's document: each key has a provider, and every read
/// calls it. Keys, tokens and secrets of the outside services are not built in: their providers read the machine's
/// <see cref="Settings"/> and answer "" when nothing is set there.
/// </summary>
public sealed class ConfigIniDataFacade : Singleton<ConfigIniDataFacade>, IRulesData
{
    public const string ConstTitle = "_ConfigIniDataFacade";
    public const string ConstVersion = "0.1.0";

    /// <summary>Content server used when the deployment names none.</summary>
    public const string DefaultAssetBundleServer = "http://127.0.0.1:8080/assetbundles";

    Dictionary<string, Func<object>> configData = new(StringComparer.Ordinal);

    /// <summary>Where deployment values and secrets come from; the environment and a local file by default.</summary>
    public static IServiceSettings Settings { get; set; } = new LocalServiceSettings();

    static ConfigIniDataFacade() => ProcessState.Register(() => Settings = new LocalServiceSettings());

    public string Title => ConstTitle;

    public string Version => ConstVersion;

    public RulesDataSharedMappings.Header Header => new(ConstTitle, ConstVersion, "", "", null);

    public int Count => configData.Count;

    public bool Sim => false;

    /// <summary>The set has no document: every value comes from a provider, so the content holds none of it.</summary>
    public bool ReadsDocument => false;

    /// <summary>The set's document is ignored: the map is rebuilt with the same providers whatever the text.</summary>
    public void OnLoadSet(string? jsonString)
    {
        Settings.Reload();

        var map = new Dictionary<string, Func<object>>(StringComparer.Ordinal)
        {
            ["assetBundleServerSourceURL"] = () => Setting("assetBundleServerSourceURL", DefaultAssetBundleServer),
            ["assetBundleServerManifestURL"] = () =>
                Setting("assetBundleServerManifestURL", Setting("assetBundleServerSourceURL", DefaultAssetBundleServer) + "/manifest"),
            ["doorbellKey"] = () => "",
            ["doorbellAppId"] = () => 0,
            ["saveServer"] = () => Setting("saveServer", ""),
            ["OnlineApiKey"] = () => Setting("OnlineApiKey", ""),
            ["OnlineApiSecret"] = () => Setting("OnlineApiSecret", ""),
            ["DeltaDNAKey"] = () => Setting("DeltaDNAKey", ""),
            ["HelshiftApiKey"] = () => Setting("HelshiftApiKey", ""),
            ["HelshiftDomainName"] = () => Setting("HelshiftDomainName", ""),
            ["HelshiftAppIdAndroid"] = () => Setting("HelshiftAppIdAndroid", ""),
            ["PerforceStreamName"] = () => "VantorelRelease",
            ["NetworkAccelerationAppID"] = () => Setting("NetworkAccelerationAppID", ""),
            ["NetworkAccelerationAPIKey"] = () => Setting("NetworkAccelerationAPIKey", ""),
        };

        configData = map;
    }

    /// <summary>The key's text value; "" for a key not in the map. A key holding a number raises a cast error.</summary>
    public string GetStringValue(string keyName) =>
        configData.TryGetValue(keyName, out var provider) ? (string)provider() : "";

    /// <summary>The key's number; -1 for a key not in the map. A key holding text raises a cast error.</summary>
    public int GetIntValue(string keyName) =>
        configData.TryGetValue(keyName, out var provider) ? (int)provider() : -1;

    /// <summary>The key's flag; false for a key not in the map (no key holds a flag).</summary>
    public bool GetBoolValue(string keyName) =>
        configData.TryGetValue(keyName, out var provider) && (bool)provider();

    /// <summary>
    /// The content-delivery address of the asset bundles under <paramref name="cdnDomainName"/>, whatever the language.
    /// </summary>
    public static string GetChinaAssetServerSourceURL(string bucketSuffix, string cdnDomainName) =>
        $"https://{cdnDomainName}/assetbundles";

    /// <summary>
    /// The versions manifest's address: for the "zh-cn" language in the regional storage bucket named with
    /// <paramref name="bucketSuffix"/>, otherwise on the content-delivery server under <paramref name="cdnDomainName"/>.
    /// </summary>
    public static string GetChinaAssetServerManifest(string bucketSuffix, string cdnDomainName) =>
        LanguageSelection.Instance.ISOCode == LanguageSelection.ChineseSimplified
            ? $"https://assetbundles-{bucketSuffix}.{cdnDomainName}/manifest"
            : GetChinaAssetServerSourceURL(bucketSuffix, cdnDomainName) + "/manifest";

    /// <summary>The keys in the order they were added.</summary>
    public IEnumerable<string> Keys => configData.Keys;

    static string Setting(string key, string fallback)
    {
        var value = Settings.GetString(key);
        return string.IsNullOrEmpty(value) ? fallback : value;
    }
}
