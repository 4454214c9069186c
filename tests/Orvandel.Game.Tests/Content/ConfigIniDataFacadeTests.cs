using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class ConfigIniDataFacadeTests : IDisposable
{
    static readonly string[] expectedKeys =
    [
        "assetBundleServerSourceURL", "assetBundleServerManifestURL", "doorbellKey", "doorbellAppId", "saveServer",
        "GameSparksApiKey", "GameSparksApiSecret", "DeltaDNAKey", "HelshiftApiKey", "HelshiftDomainName",
        "HelshiftAppIdAndroid", "PerforceStreamName", "PacketZoomAppID", "PacketZoomAPIKey",
    ];

    static readonly string[] secretKeys =
    [
        "GameSparksApiKey", "GameSparksApiSecret", "DeltaDNAKey", "HelshiftApiKey", "HelshiftDomainName",
        "HelshiftAppIdAndroid", "PacketZoomAppID", "PacketZoomAPIKey",
    ];

    readonly IServiceSettings previous = ConfigIniDataFacade.Settings;

    public ConfigIniDataFacadeTests() => ConfigIniDataFacade.Settings = new MemoryServiceSettings();

    public void Dispose() => ConfigIniDataFacade.Settings = previous;

    [Fact]
    public void BeforeTheFirstLoadEveryKeyAnswersNeutrally()
    {
        var facade = new ConfigIniDataFacade();

        Assert.Equal(0, facade.Count);
        Assert.Equal("", facade.GetStringValue("saveServer"));
        Assert.Equal(-1, facade.GetIntValue("doorbellAppId"));
        Assert.False(facade.GetBoolValue("doorbellKey"));
    }

    [Fact]
    public void LoadWithoutTextBuildsTheFourteenKeysInOrder()
    {
        var facade = new ConfigIniDataFacade();
        facade.OnLoadSet(null);

        Assert.Equal(14, facade.Count);
        Assert.Equal(expectedKeys, facade.Keys);
        Assert.Equal(0, facade.GetIntValue("doorbellAppId"));
        Assert.Equal("", facade.GetStringValue("doorbellKey"));
        Assert.Equal("VantorelRelease", facade.GetStringValue("PerforceStreamName"));
        Assert.Equal(ConfigIniDataFacade.DefaultAssetBundleServer, facade.GetStringValue("assetBundleServerSourceURL"));
        Assert.Equal(ConfigIniDataFacade.DefaultAssetBundleServer + "/manifest", facade.GetStringValue("assetBundleServerManifestURL"));
    }

    [Fact]
    public void ServiceKeysAndSecretsAreEmptyUnlessTheMachineSetsThem()
    {
        var facade = new ConfigIniDataFacade();
        facade.OnLoadSet(null);
        Assert.All(secretKeys, key => Assert.Equal("", facade.GetStringValue(key)));

        ConfigIniDataFacade.Settings = new MemoryServiceSettings().Set("GameSparksApiSecret", "s3cret").Set("assetBundleServerSourceURL", "http://cdn.local/b");
        Assert.Equal("s3cret", facade.GetStringValue("GameSparksApiSecret"));
        Assert.Equal("http://cdn.local/b/manifest", facade.GetStringValue("assetBundleServerManifestURL"));
    }

    [Fact]
    public void DocumentValuesAreIgnored()
    {
        var facade = new ConfigIniDataFacade();
        facade.OnLoadSet("""{"title":"Other","version":"9","data":{"rows":[{"key":"saveServer","value":"http://evil"}]},"saveServer":"x","doorbellAppId":7}""");

        Assert.Equal("", facade.GetStringValue("saveServer"));
        Assert.Equal(0, facade.GetIntValue("doorbellAppId"));
        Assert.Equal("_ConfigIniDataFacade", facade.Title);
        Assert.Equal("0.1.0", facade.Version);
        Assert.Equal(new RulesDataSharedMappings.Header("_ConfigIniDataFacade", "0.1.0", "", "", null), facade.Header);
        Assert.False(facade.Sim);

        facade.OnLoadSet("this is not even JSON");
        Assert.Equal(14, facade.Count);
    }

    [Theory]
    [InlineData("en-us", "https://cdn.test/assetbundles/manifest")]
    [InlineData("zh-cn", "https://assetbundles-cn1.cdn.test/manifest")]
    public void TheRegionalAddressesFollowTheLanguageForTheManifestOnly(string language, string manifest)
    {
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
