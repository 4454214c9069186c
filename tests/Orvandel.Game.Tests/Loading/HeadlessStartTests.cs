/*
 * Starts the game headless, waits in the boot state, then runs the start-up loads against the
 * built bundles. The test steps the sandbox's engine frame by frame until a callback or counter
 * shows that a phase has ended. Rules data are read only after the preload, because by then their
 * bundle is loaded. The rules source and the bundle cache root are process-wide, so they are
 * swapped for the test and restored in Dispose.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Tests.Shared;
using ZorvClient.GameModes;
using ZorvCore;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// The game started the way the executable starts it (the entry component in an engine, the global components made
/// by the start-up), sitting in the boot state; then the start-up loads run over the bundles the content build wrote.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HeadlessStartTests : IDisposable
{
    const double frame = 1.0 / 30;
    readonly FlowSandbox sandbox = new();
    readonly IRulesDataSource rulesSource = Loader.Instance.Source;
    /// <summary>
    /// The new GUID gives each run an empty folder, so bundles cached earlier cannot stand in for a
    /// load.
    /// </summary>
    readonly string cacheFolder = Path.Combine(Path.GetTempPath(), "orvandel-cache-" + Guid.NewGuid().ToString("N"));

    public HeadlessStartTests()
    {
        FlowSandbox.StubEverythingMissing();
        BundleCache.Root = cacheFolder;
    }

    /// <summary>
    /// The folder is deleted last, when the sandbox is down and the cache root no longer points to
    /// it. It may not exist, and Directory.Delete would then throw.
    /// </summary>
    public void Dispose()
    {
        Loader.Instance.Source = rulesSource;
        sandbox.Dispose();
        BundleCache.ResetRoot();
        if (Directory.Exists(cacheFolder))
            Directory.Delete(cacheFolder, true);
    }

    void StepUntil(Func<bool> done) => sandbox.Engine.StepUntil(done, frame, realSeconds: 20, context: () => "the start-up loads did not end");

    [Fact]
    public void From_the_boot_state_the_start_up_categories_load_and_every_rules_set_maps_from_the_bundles()
    {
        var (bootstrap, _) = GameEntry.Install(sandbox.Engine);
        // Waits past the update count at which the boot state could move on, so the check below
        // shows that it stays put.
        StepUntil(() => GameComponentFactory.Instance.GetComponent<GameModeBootState>() is { UpdateRefCount: > GameModeBootState.UpdatesBeforeMovingOn });
        Assert.Equal(0, bootstrap.StartResult);
        Assert.IsType<ZorvCore.GameModes.GameModeBootState>(GameModeStateMachineContainer.Instance!.StateMachine!.CurrentState);

        var loaded = new List<string>();
        // Added before the preload starts, so that no early bundle is missed.
        EventManager.Instance.AddListener<AssetBundleLoaded>((sender, _) => loaded.Add(((AssetBundleLoaded)sender!).BundleName));
        var manifests = false;
        var preload = false;
        OnDemandAssetLoadOp.Instance!.PreLoad(() => manifests = true, () => preload = true);
        StepUntil(() => preload);

        Assert.True(manifests);
        var suffix = "." + AssetBuildVariantSelector.Instance!.VariantName.ToLowerInvariant();
        // Subset takes the superset first: the named bundles must be among those loaded, and
        // further ones are allowed. Names carry the lower-cased variant as a suffix.
        Assert.Subset(loaded.ToHashSet(), new[] { "loading", "default_font", "splash_en-us", "en-us", "rules", "gameconfig" }.Select(b => b + suffix).ToHashSet());
        Assert.True(StringTableComponent.Instance!.PopulatedWith(StringTableComponent.LoadedTranslations.Bundle));
        Assert.NotNull(BundleAssetRegister.Instance!["TimeManagerConfiguration"]);

        // Only the bundles may answer: the built-in rules folder would hide a set missing from the bundle.
        var mapped = new List<string>();
        var passes = 0;
        EventManager.Instance.AddListener<RulesDataSetLoaded>((sender, _) => mapped.Add(((RulesDataSetLoaded)sender!).Id!));
        EventManager.Instance.AddListener<RulesDataSetsLoaded>((_, _) => passes++);
        Loader.Instance.Source = new BundleRulesDataSource();
        StartupRulesData.LoadAll();

        Assert.Equal(1, passes);
        Assert.Empty(Loader.Instance.FailedKeys);
        var shipped = Directory.GetFiles(FolderRulesDataSource.DefaultRoot, "*.json").Select(Path.GetFileNameWithoutExtension).Order();
        // Both sides are sorted, so load order does not matter, but a set that is missing, extra
        // or mapped twice fails the comparison.
        Assert.Equal(shipped, mapped.Order());
        Assert.Empty(sandbox.Log.Errors);
    }
}
