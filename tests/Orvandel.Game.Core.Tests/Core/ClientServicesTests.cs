using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class ClientServicesTests : IDisposable
{
    readonly IPreferenceStore preferences = Preferences.Store;

    public ClientServicesTests() => Preferences.Store = new MemoryPreferenceStore();

    public void Dispose()
    {
        ProcessState.Reset();
        Preferences.Store = preferences;
        FacebookComponent.Library = null;
    }

    [Theory]
    [InlineData("orvandel://spring/42", "Facebook:spring", "spring", 42)]
    [InlineData("orvandel://a/b/1", "Facebook", "<Unknown>", -1)]
    [InlineData("orvandel://single", "Facebook", "<Unknown>", -1)]
    [InlineData("orvandel://summer/x", "Facebook", "<Unknown>", 0)]
    [InlineData("orvandel://summer/", "Facebook", "<Unknown>", 0)]
    [InlineData("orvandel://summer/99999999999", "Facebook", "<Unknown>", 0)]
    [InlineData("orvandel://fall/-7", "Facebook:fall", "fall", -7)]
    [InlineData("promo/orvandel://winter/3", "Facebook", "<Unknown>", -1)]
    [InlineData("winterorvandel:///3", "Facebook:winter", "winter", 3)]
    [InlineData("", "Facebook", "<Unknown>", -1)]
    public void DeepLinksBecomeAcquisitionValues(string link, string channel, string campaign, int id) =>
        Assert.Equal((channel, campaign, id), FacebookComponent.ParseDeepLink(link));

    [Theory]
    [InlineData(new[] { "--deep-link", "orvandel://spring/42" }, null, "Facebook:spring")]
    [InlineData(new[] { "--frames", "3", "--deep-link=orvandel://autumn/1" }, null, "Facebook:autumn")]
    [InlineData(new string[0], "orvandel://setting/5", "Facebook:setting")]
    [InlineData(new[] { "--deep-link", "orvandel://cli/1" }, "orvandel://setting/5", "Facebook:cli")]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--deep-link" }, null, null)]
    [InlineData(new[] { "--deep-link", "--headless" }, "orvandel://setting/5", "Facebook:setting")]
    public void TheStandInTakesTheLinkFromTheCommandLineOrASetting(string[] args, string? setting, string? expectedChannel)
    {
        if (setting != null)
            Preferences.SetString(DeepLinkSocialNetwork.SettingKey, setting);
        var reported = new List<string>();
        Action<string, string, int> listen = (channel, _, _) => reported.Add(channel);
        TelemetrySetAcquisition.AddListener(listen);
        try
        {
            FacebookComponent.Library = new DeepLinkSocialNetwork(args);
            new FacebookComponent().Create();
        }
        finally
        {
            TelemetrySetAcquisition.RemoveListener(listen);
        }

        Assert.Equal(expectedChannel == null ? [] : [expectedChannel], reported);
    }

    [Theory]
    [InlineData(new[] { "--deep-link", "orvandel://summer/7" }, "Facebook:summer")]
    [InlineData(new string[0], null)]
    public void TheDeepLinkComesFromTheArgumentsTheEntryHandsOver(string[] arguments, string? expectedChannel)
    {
        using var scope = new EngineScope();
        GameEntry.Install(scope.Engine, arguments);
        var reported = new List<string>();
        Action<string, string, int> listen = (channel, _, _) => reported.Add(channel);
        TelemetrySetAcquisition.AddListener(listen);
        try
        {
            new FacebookComponent().Create();
        }
        finally
        {
            TelemetrySetAcquisition.RemoveListener(listen);
        }

        Assert.Equal(arguments, LaunchArguments.Current);
        Assert.Equal(expectedChannel == null ? [] : [expectedChannel], reported);
    }

    [Fact]
    public void FeaturesAreOffUntilTheBackendListsThem()
    {
        var features = new GameFeatures();
        features.Create();
        Assert.Same(features, GameFeatures.Instance);
        Assert.False(features.IsFeatureEnabled(GameFeatures.Guilds));

        features.EnabledFeatures = [];
        Assert.False(features.IsFeatureEnabled(GameFeatures.Kingdoms));

        features.EnabledFeatures = ["guilds", "Kingdoms"];
        Assert.True(features.IsFeatureEnabled("guilds"));
        Assert.False(features.IsFeatureEnabled("kingdoms"));

        features.Destroy();
        Assert.Null(GameFeatures.Instance);
    }
}
