using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvCore;

namespace Orvandel.Game.Tests.Loading;

/// <summary>The start-up loads of a local build, over the bundles the content build wrote into the data folder.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class StartUpLoadTests : IDisposable
{
    readonly LoadingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Manifests_and_preload_load_from_the_built_bundles_and_every_rules_set_maps_from_the_bundle()
    {
        fixture.LoadManifestsAndPreload();

        Assert.Equal("LinuxHD", AssetBuildVariantSelector.Instance!.VariantName);
        Assert.Empty(fixture.Errors);
        Assert.Contains("loaded rules.linuxhd", fixture.Events);
        Assert.NotNull(BundleAssetRegister.Instance!["TimeManagerConfiguration"]);

        // Only the bundles may answer: the built-in rules folder would hide a set missing from the bundle.
        var mapped = new List<string>();
        EventManager.Instance.AddListener<RulesDataSetLoaded>((sender, _) => mapped.Add(((RulesDataSetLoaded)sender!).Id!));
        Loader.Instance.Source = new BundleRulesDataSource();
        Loader.Instance.LoadFromBundle(ZorvRulesDataKeysRegistry.BuildKeys());

        Assert.Empty(Loader.Instance.FailedKeys);
        Assert.Equal("rules loaded", fixture.Events[^1]);
        // Every registered set is mapped: each shipped document, and the configuration set, which has none.
        var shipped = Directory.GetFiles(FolderRulesDataSource.DefaultRoot, "*.json").Select(Path.GetFileNameWithoutExtension).Append("configini");
        Assert.Equal(ZorvRulesDataKeysRegistry.BuildKeys().Select(k => k.Id).Order(), shipped.Order());
        Assert.Equal(shipped.Order(), mapped.Distinct().Order());
    }
}
