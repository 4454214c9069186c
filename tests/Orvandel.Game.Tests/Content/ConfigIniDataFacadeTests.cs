/*
 * Tests that configuration keys are answered from built-in defaults and the machine's settings,
 * whatever document is passed to OnLoadSet. A facade gives neutral answers until OnLoadSet has
 * run, so most tests call it first, with null. The settings are a static property consulted at
 * each read, not at load, which lets a test swap them afterwards and read again through the same
 * facade. The constructor installs empty settings and Dispose restores the earlier ones.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class ConfigIniDataFacadeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings as they were
    /// before the empty ones replace them.
    /// </summary>
    readonly IServiceSettings previous = ConfigIniDataFacade.Settings;

    public ConfigIniDataFacadeTests() => ConfigIniDataFacade.Settings = new MemoryServiceSettings();

    public void Dispose() => ConfigIniDataFacade.Settings = previous;

    /// <summary>
    /// The -1 for doorbellAppId tells an unloaded facade from a loaded one, where the same key
    /// answers 0.
    /// </summary>
    [Fact]
    public void BeforeTheFirstLoadEveryKeyAnswersNeutrally()
    {
        var facade = new ConfigIniDataFacade();

        Assert.Equal(0, facade.Count);
        Assert.Equal("", facade.GetStringValue("saveServer"));
        Assert.Equal(-1, facade.GetIntValue("doorbellAppId"));
        Assert.False(facade.GetBoolValue("doorbellKey"));
    }

    /// <summary>Every key with the answer it gives on a machine that sets nothing, and whether a machine setting replaces it.</summary>
    public static TheoryData<string, object, bool> Keys => new()
    {
        { "assetBundleServerSourceURL", ConfigIniDataFacade.DefaultAssetBundleServer, true },
        { "assetBundleServerManifestURL", ConfigIniDataFacade.DefaultAssetBundleServer + "/manifest", true },
        { "doorbellKey", "", false },
        { "doorbellAppId", 0, false },
        { "saveServer", "", true },
        { "OnlineApiKey", "", true },
        { "OnlineApiSecret", "", true },
        { "DeltaDNAKey", "", true },
        { "HelshiftApiKey", "", true },
        { "HelshiftDomainName", "", true },
        { "HelshiftAppIdAndroid", "", true },
        { "PerforceStreamName", "VantorelRelease", false },
        { "NetworkAccelerationAppID", "", true },
        { "NetworkAccelerationAPIKey", "", true },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void AfterALoadWithoutTextEachKeyAnswersItsDefaultOrTheMachinesSetting(string key, object fallback, bool fromMachine)
    {
        var facade = new ConfigIniDataFacade();
        facade.OnLoadSet(null);
        // The getter has to match the type of the key's value, since the wrong one throws, so the
        // type of the expected default selects it.
        object Read() => fallback is int ? facade.GetIntValue(key) : facade.GetStringValue(key);

        Assert.Equal(fallback, Read());

        // Set after the load on purpose: the same facade must pick the value up without being
        // loaded again. Keys marked false keep their default even though the machine names them.
        ConfigIniDataFacade.Settings = new MemoryServiceSettings().Set(key, "set on this machine");
        Assert.Equal(fromMachine ? "set on this machine" : fallback, Read());
    }

    /// <summary>
    /// With only the source address set, the manifest is that address plus "/manifest". Once the
    /// manifest has a setting of its own, that one wins and the source no longer matters.
    /// </summary>
    [Fact]
    public void TheManifestAddressFollowsTheSourceAddressUnlessSetItself()
    {
        var facade = new ConfigIniDataFacade();
        facade.OnLoadSet(null);

        ConfigIniDataFacade.Settings = new MemoryServiceSettings().Set("assetBundleServerSourceURL", "http://cdn.local/b");
        Assert.Equal("http://cdn.local/b/manifest", facade.GetStringValue("assetBundleServerManifestURL"));

        ConfigIniDataFacade.Settings = new MemoryServiceSettings().Set("assetBundleServerSourceURL", "http://cdn.local/b")
            .Set("assetBundleServerManifestURL", "http://other.local/m");
        Assert.Equal("http://other.local/m", facade.GetStringValue("assetBundleServerManifestURL"));
    }

    [Fact]
    public void DocumentValuesAreIgnored()
    {
        var facade = new ConfigIniDataFacade();
        // Offers values in both places a reader might look, as a row and as top-level members,
        // along with a different title and version. None of them may show in the answers.
        facade.OnLoadSet("""{"title":"Other","version":"9","data":{"rows":[{"key":"saveServer","value":"http://evil"}]},"saveServer":"x","doorbellAppId":7}""");

        Assert.Equal("", facade.GetStringValue("saveServer"));
        Assert.Equal(0, facade.GetIntValue("doorbellAppId"));
        Assert.Equal("_ConfigIniDataFacade", facade.Title);
        Assert.Equal("0.1.0", facade.Version);
        Assert.Equal(new RulesDataSharedMappings.Header("_ConfigIniDataFacade", "0.1.0", "", "", null), facade.Header);
        Assert.False(facade.Sim);

        // Text that cannot be parsed must not raise either, and the defaults have to remain
        // readable after it.
        facade.OnLoadSet("this is not even JSON");
        Assert.Equal("VantorelRelease", facade.GetStringValue("PerforceStreamName"));
        Assert.Equal(ConfigIniDataFacade.DefaultAssetBundleServer, facade.GetStringValue("assetBundleServerSourceURL"));
    }

    /// <summary>
    /// For zh-cn the region moves into the host name of the manifest address and the path folder
    /// disappears. The source address is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData("en-us", "https://cdn.test/assetbundles/manifest")]
    [InlineData("zh-cn", "https://assetbundles-cn1.cdn.test/manifest")]
    public void TheRegionalAddressesFollowTheLanguageForTheManifestOnly(string language, string manifest)
    {
        // The language is held by a process-wide object, so it is put back in the finally block
        // even when an assertion fails.
        var previous = LanguageSelection.Instance.ISOCode;
        LanguageSelection.Instance.ISOCode = language;
        try
        {
            Assert.Equal("https://cdn.test/assetbundles", ConfigIniDataFacade.GetChinaAssetServerSourceURL("cn1", "cdn.test"));
            Assert.Equal(manifest, ConfigIniDataFacade.GetChinaAssetServerManifest("cn1", "cdn.test"));
        }
        finally
        {
            LanguageSelection.Instance.ISOCode = previous;
        }
    }

    /// <summary>
    /// A known key read as the wrong type is a programming error and throws, while an unknown key
    /// quietly gives the same neutral answer as before the first load.
    /// </summary>
    [Fact]
    public void ReadingAKeyWithTheWrongGetterRaises()
    {
        var facade = new ConfigIniDataFacade();
        facade.OnLoadSet(null);

        Assert.Throws<InvalidCastException>(() => facade.GetStringValue("doorbellAppId"));
        Assert.Throws<InvalidCastException>(() => facade.GetIntValue("saveServer"));
        Assert.Equal(-1, facade.GetIntValue("noSuchKey"));
        Assert.False(facade.GetBoolValue("noSuchKey"));
    }
}
