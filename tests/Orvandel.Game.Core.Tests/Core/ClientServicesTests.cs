/*
 * Checks how a deep link becomes an acquisition report and how backend feature names are matched.
 * The link tests first parse raw strings, then run SocialLinkComponent.Create and watch what
 * reaches a TelemetrySetAcquisition listener, with the link coming from arguments, from a stored
 * setting or from GameEntry.Install. The preference store and the social library are static, so
 * the constructor swaps in a memory store and Dispose puts the state back; the collection
 * attribute groups the class with others that touch process state.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class ClientServicesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the store that was in
    /// place before the memory store replaces it.
    /// </summary>
    readonly IPreferenceStore preferences = Preferences.Store;

    public ClientServicesTests() => Preferences.Store = new MemoryPreferenceStore();

    public void Dispose()
    {
        ProcessState.Reset();
        Preferences.Store = preferences;
        SocialLinkComponent.Library = null;
    }

    [Theory]
    [InlineData("orvandel://spring/42", "SocialLink:spring", "spring", 42)]
    [InlineData("orvandel://a/b/1", "SocialLink", "<Unknown>", -1)]
    [InlineData("orvandel://single", "SocialLink", "<Unknown>", -1)]
    [InlineData("orvandel://summer/x", "SocialLink", "<Unknown>", 0)]
    [InlineData("orvandel://summer/", "SocialLink", "<Unknown>", 0)]
    [InlineData("orvandel://summer/99999999999", "SocialLink", "<Unknown>", 0)]
    [InlineData("orvandel://fall/-7", "SocialLink:fall", "fall", -7)]
    [InlineData("promo/orvandel://winter/3", "SocialLink", "<Unknown>", -1)]
    [InlineData("winterorvandel:///3", "SocialLink:winter", "winter", 3)]
    [InlineData("", "SocialLink", "<Unknown>", -1)]
    public void DeepLinksBecomeAcquisitionValues(string link, string channel, string campaign, int id) =>
        Assert.Equal((channel, campaign, id), SocialLinkComponent.ParseDeepLink(link));

    /// <summary>
    /// The command line wins over the setting. An option name is not accepted as the link's value,
    /// so --deep-link followed by --headless falls back to the setting.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--deep-link", "orvandel://spring/42" }, null, "SocialLink:spring")]
    [InlineData(new[] { "--frames", "3", "--deep-link=orvandel://autumn/1" }, null, "SocialLink:autumn")]
    [InlineData(new string[0], "orvandel://setting/5", "SocialLink:setting")]
    [InlineData(new[] { "--deep-link", "orvandel://cli/1" }, "orvandel://setting/5", "SocialLink:cli")]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--deep-link" }, null, null)]
    [InlineData(new[] { "--deep-link", "--headless" }, "orvandel://setting/5", "SocialLink:setting")]
    public void TheStandInTakesTheLinkFromTheCommandLineOrASetting(string[] args, string? setting, string? expectedChannel)
    {
        if (setting != null)
            Preferences.SetString(DeepLinkSocialNetwork.SettingKey, setting);
        var reported = new List<string>();
        // Kept in a variable so that the finally block removes the same delegate that was added;
        // the event is static and would otherwise keep the listener after the test.
        Action<string, string, int> listen = (channel, _, _) => reported.Add(channel);
        TelemetrySetAcquisition.AddListener(listen);
        try
        {
            SocialLinkComponent.Library = new DeepLinkSocialNetwork(args);
            new SocialLinkComponent().Create();
        }
        finally
        {
            TelemetrySetAcquisition.RemoveListener(listen);
        }

        // A null expectation means that no event is sent at all, not that one is sent with a null
        // channel.
        Assert.Equal(expectedChannel == null ? [] : [expectedChannel], reported);
    }

    [Theory]
    [InlineData(new[] { "--deep-link", "orvandel://summer/7" }, "SocialLink:summer")]
    [InlineData(new string[0], null)]
    public void TheDeepLinkComesFromTheArgumentsTheEntryHandsOver(string[] arguments, string? expectedChannel)
    {
        using var scope = new EngineScope();
        // Install has to come before Create: no Library is set by hand here, so the link can only
        // come from the arguments passed in.
        GameEntry.Install(scope.Engine, arguments);
        var reported = new List<string>();
        Action<string, string, int> listen = (channel, _, _) => reported.Add(channel);
        TelemetrySetAcquisition.AddListener(listen);
        try
        {
            new SocialLinkComponent().Create();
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
        // Matching is case-sensitive: the list holds Kingdoms, so kingdoms is not found.
        Assert.False(features.IsFeatureEnabled("kingdoms"));

        features.Destroy();
        Assert.Null(GameFeatures.Instance);
    }
}
