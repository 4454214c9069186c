/*
 * Drives the bundle loader through whole loads and unloads and checks what they leave behind:
 * recorded events and their order, bundles held, counts, and the string table and fonts fed from
 * the bundles. The usual path is to create a load category, start the matching load with a
 * callback, and step engine frames until the callback has run. LoadManifests wraps that path for
 * the first category, and tests that need later bundles build on it or on the fixture's
 * LoadManifestsAndPreload. The fixture is made with its default commit id of 0, so bundles are
 * read from the data folder.
 */
using System.Text.Json;
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvCore;

namespace Orvandel.Game.Tests.Loading;

/// <summary>The load state machine and the unloads, on a local build over the built bundles.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class LoadMachineTests : IDisposable
{
    readonly LoadingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Creates the category before starting its load, the order the direct loads in these tests
    /// keep as well. It returns once the callback has run; StepUntil allows 20 real seconds for
    /// that by default.
    /// </summary>
    void LoadManifests()
    {
        var done = false;
        fixture.Categories.CreateAssetBundleLoadCategory(AssetBundleBuildConfigUtils.BundleCategoryManifests, null);
        fixture.Loader.LoadManifestsCategory(_ => done = true);
        fixture.StepUntil(() => done);
    }

    [Fact]
    public void The_manifests_load_sends_only_the_first_start_up_steps_and_loads_the_start_up_bundles()
    {
        LoadManifests();

        // The filter would also let a "preload completed" event through, so the exact list proves
        // that none was sent with the manifests.
        Assert.Equal(["preload 0", "preload 1", "preload 2", "preload 3"], fixture.Events.Where(e => e.StartsWith("preload ")));
        // The on-demand operation brackets the first three steps, and step 3 comes only after its
        // completion.
        Assert.Equal(["op started", "preload 0", "preload 1", "preload 2", "op completed", "preload 3"],
            fixture.Events.Where(e => e.StartsWith("op ") || e.StartsWith("preload ")));
        // NOTE: bundles are held in the order their reads finished, which the file system decides.
        Assert.Equal("Linux.linuxhd", fixture.Loader.LoadedBundles[0].AssetBundleName);
        Assert.Equal(["default_font.linuxhd", "en-us.linuxhd", "loading.linuxhd", "splash_en-us.linuxhd"],
            fixture.Loader.LoadedBundles.Skip(1).Select(b => b.AssetBundleName).Order(StringComparer.Ordinal));
        Assert.Single(fixture.Events, "completed manifests");
        // Five bundles are held at this point and four are counted; the platform manifest bundle
        // makes the difference.
        Assert.Equal(4, fixture.Loader.LoadPendingBundleTotal);
        // Separators are brought to single forward slashes first, so the check is about the folder
        // and not about how the address was joined.
        Assert.All(fixture.Loader.LoadedBundles, b => Assert.StartsWith(LoadingFixture.BundleFolder, b.SourceURL.Replace('\\', '/').Replace("//", "/")));
        Assert.Equal("preload", AssetBundleBuildConfig.Instance!.Category("rules"));
    }

    [Fact]
    public void The_manifests_load_is_timed_from_its_own_start()
    {
        var clock = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var recorded = new List<ZorvClient.AnalyticsEvent>();
        // Each reading of this clock moves it on by half a second, so durations depend on the
        // number of readings and not on real time. The ceiling of 3600 seconds below catches a
        // completion measured from a start that was never set, as that would span far more.
        var receiver = new ZorvClient.TelemetryEventReceiver(() => clock = clock.AddSeconds(0.5), recorded.Add, () => true, null);
        receiver.Create();
        try
        {
            LoadManifests();
        }
        finally
        {
            // Runs even when the load times out, so the receiver does not outlive this test; the
            // recorded list can still be checked afterwards.
            receiver.Destroy();
        }

        Assert.Equal(["started manifests", "completed manifests"], fixture.Events.Where(e => e.EndsWith(" manifests") && !e.StartsWith("preload")));
        foreach (var e in recorded.Where(e => e.Name == "assetBundleCategoryLoadCompleted"))
            Assert.InRange((double)e["assetBundleCategoryLoadCompletedDuration"]!, 0.0, 3600.0);
    }

    [Fact]
    public void The_preload_load_sends_its_steps_in_order_and_the_preload_completion()
    {
        LoadManifests();
        // Drops the events of the manifests load, so that Events[0] below is the first event of
        // this one.
        fixture.Events.Clear();
        var done = false;
        fixture.Categories.CreateAssetBundleLoadCategory(AssetBundleBuildConfigUtils.BundleCategoryPreload, null);
        fixture.Loader.LoadPreloadCategory(_ => done = true);
        fixture.StepUntil(() => done);

        // The length test keeps "preload 4", which has nine characters, and leaves out "preload
        // completed preload", which has the same start. It works only while step numbers have one
        // digit.
        Assert.Equal(["preload 4", "preload 5", "preload 6", "preload 7", "preload 8", "preload 9"], fixture.Events.Where(e => e.StartsWith("preload ") && e.Length == 9));
        Assert.Equal("started preload", fixture.Events[0]);
        Assert.Equal(["preload 9", "preload completed preload", "completed preload"], fixture.Events.TakeLast(3));
        Assert.Contains("loaded gameconfig.linuxhd", fixture.Events);
        Assert.DoesNotContain(fixture.Loader.LoadedBundles, b => b.AssetBundleName.StartsWith("characters_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_category_with_no_matching_bundle_walks_every_state_to_complete()
    {
        LoadManifests();
        fixture.Events.Clear();
        // The name filter matches no bundle, so there is nothing to read, and the load must still
        // report its start and its completion.
        fixture.Categories.CreateAssetBundleLoadCategory("uicardfull", ["nosuchcard-full_sprite"]);
        var completedWith = "";
        fixture.Loader.CategoryLoader("LoadCardUIFull", category => completedWith = category);

        var updates = fixture.StepUntil(() => completedWith.Length > 0);

        Assert.Equal("uicardfull", completedWith);
        // With no bundle to wait for, the state machine alone sets the number of updates, so a
        // narrow range can be asked for. A state added or removed there can move the count out of
        // it.
        Assert.InRange(updates, 7, 9);
        Assert.Equal(["started uicardfull", "completed uicardfull"], fixture.Events.Where(e => e.Contains("uicardfull")));
        Assert.Equal(AssetBundlerLoaderStateSystem.StateId.Complete, AssetBundlerLoaderStateSystem.Instance!.State);
        Assert.False(fixture.Loader.Busy);
        Assert.Equal(0f, fixture.Loader.AssetsLoadingProgress);
    }

    /// <summary>
    /// Three loads are started with no frame stepped between them: the first runs and the other two
    /// wait, which gives a queue of 2. They finish in the order they were asked for, and each
    /// callback receives its own category although all three categories were created before any
    /// load ended.
    /// </summary>
    [Fact]
    public void Loads_queued_behind_a_running_one_each_complete_with_their_own_category()
    {
        var completed = new List<string>();
        fixture.Categories.CreateAssetBundleLoadCategory("uicardfull", ["nosuchcard-full_sprite"]);
        fixture.Loader.CategoryLoader("LoadCardUIFull", completed.Add);
        fixture.Categories.CreateAssetBundleLoadCategory(AssetBundleBuildConfigUtils.BundleCategoryManifests, null);
        fixture.Loader.LoadManifestsCategory(completed.Add);
        fixture.Categories.CreateAssetBundleLoadCategory("uicharactercampaign", ["nosuchcard_sprite"]);
        fixture.Loader.CategoryLoader("LoadUICharacterCampaign", completed.Add);
        Assert.Equal(2, fixture.Loader.QueuedLoadCount);

        fixture.StepUntil(() => completed.Count == 3);

        Assert.Equal(["uicardfull", "manifests", "uicharactercampaign"], completed);
        Assert.Equal(["completed uicardfull", "completed manifests", "completed uicharactercampaign"], fixture.Events.Where(e => e.StartsWith("completed ")));
        Assert.Contains("loaded loading.linuxhd", fixture.Events);
        Assert.False(fixture.Loader.Busy);
    }

    /// <summary>
    /// The commit id is "0", missing and empty in turn. Each must count as a local build, for which
    /// the versions manifest is not required.
    /// </summary>
    [Theory]
    [InlineData("""{"scmCommitId":"0","buildNumber":"0"}""")]
    [InlineData("""{"buildNumber":"7"}""")]
    [InlineData("""{"scmCommitId":"","buildNumber":"7"}""")]
    public void A_local_build_reads_the_data_folder_and_leaves_the_bundle_cache_alone(string buildManifest)
    {
        // NOTE: the loader reads the build manifest when it is made, so it is made again over this one.
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<AssetBundleLoader>();
        Versioning.Instance.ParseBuildManifest(buildManifest);
        factory.CreateComponent<AssetBundleLoader>();
        // Acts as a marker in the cache: it is still there afterwards only if the load evicts
        // nothing. The three stored bytes are not read as a bundle here, because "rules" belongs
        // to the preload category and only the manifests are loaded.
        var earlier = Hash128.Compute("an earlier download"u8);
        BundleCache.Store("rules.linuxhd", earlier, [1, 2, 3]);

        LoadManifests();

        Assert.False(AssetBundleDependenciesManifest.Required);
        Assert.True(BundleCache.IsVersionCached("rules.linuxhd", earlier));
        // Absence under the hash that the platform manifest gives shows that a bundle just loaded
        // was not written to the cache.
        Assert.False(BundleCache.IsVersionCached("loading.linuxhd", AssetBundleManager.AssetBundleManifestObject!.GetAssetBundleHash("loading.linuxhd")));
        Assert.All(fixture.Loader.LoadedBundles, b => Assert.StartsWith(LoadingFixture.BundleFolder, b.SourceURL.Replace('\\', '/').Replace("//", "/")));
    }

    [Theory]
    [InlineData("en-us")]
    [InlineData("zh-cn")]
    public void The_language_bundle_fills_the_string_table(string language)
    {
        // Set before the load, because the language code is part of the bundle names to read, as
        // in splash_zh-cn.linuxhd.
        LanguageSelection.Instance.ISOCode = language;
        LoadManifests();

        var table = StringTableComponent.Instance!;
        Assert.True(table.PopulatedWith(StringTableComponent.LoadedTranslations.Bundle));
        Assert.Contains("string table populated", fixture.Events);
        Assert.Contains($"loaded splash_{language}.linuxhd", fixture.Events);
        Assert.Equal(ExpectedText(language, "StringTable.json", "$DATETIME_TODAY"), table.Localize("$DATETIME_TODAY"));
        Assert.Equal(ExpectedText(language, "StringTable.json", "$COMBATANT_NAME_CANNON"), table.Localize("$COMBATANT_NAME_CANNON"));
    }

    [Fact]
    public void The_font_of_the_language_comes_from_the_font_bundle()
    {
        LanguageSelection.Instance.ISOCode = LanguageSelection.ChineseSimplified;
        // The component is made before the load, and its font is asked for by hand once the font
        // bundle is held.
        var fonts = GameComponentFactory.Instance.CreateComponent<FontResourceComponent>();
        LoadManifests();

        fonts.OnLoadFromAssetBundle();

        Assert.IsType<BundleFontSource>(FontResourceComponent.Source);
        Assert.IsType<BundleFontSource.BundleFont>(fonts.Asset);
        Assert.Equal("NotoSansCJKsc-Bold SDF", fonts.Asset.Name);
    }

    [Fact]
    public void The_loader_gives_the_default_font_source_back_and_leaves_a_source_of_the_host_alone()
    {
        // The loader made by the fixture is removed first, and the default font source must then
        // be back in place. Next a source is set before a new loader is made, and it must survive
        // both the creation and the destruction of that loader.
        GameComponentFactory.Instance.DestroyComponent<AssetBundleLoader>();
        Assert.Same(FontResourceComponent.DefaultSource, FontResourceComponent.Source);

        var own = new EngineFontSource(_ => true);
        FontResourceComponent.Source = own;
        GameComponentFactory.Instance.CreateComponent<AssetBundleLoader>();
        Assert.Same(own, FontResourceComponent.Source);
        GameComponentFactory.Instance.DestroyComponent<AssetBundleLoader>();
        Assert.Same(own, FontResourceComponent.Source);
    }

    /// <summary>
    /// Reads the text from the JSON under the resource root, so the string table is compared with
    /// something other than itself. An entry is either a plain string or an object with its text
    /// under "value"; a missing key throws and so fails the test.
    /// </summary>
    static string ExpectedText(string language, string file, string key)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(Path.Combine(BuiltInResources.DefaultRoot, "Localization", language, "Text", file)));
        var entry = document.RootElement.GetProperty(key);
        return entry.ValueKind == JsonValueKind.String ? entry.GetString()! : entry.GetProperty("value").GetString()!;
    }

    [Fact]
    public void Unloading_a_category_takes_its_assets_out_of_the_register()
    {
        fixture.LoadManifestsAndPreload();
        var register = BundleAssetRegister.Instance!;
        Assert.NotNull(register["rooms"]);
        // Both counts are taken before the unload because the asserts are about differences, which
        // stay true when the bundles of other categories change.
        var loaded = fixture.Loader.LoadedBundlesCount;
        var total = fixture.Loader.LoadPendingBundleTotal;

        fixture.Loader.CategoryUnloadImmediate(OnDemandAssetLoadOp.Instance!.PreloadCategory!);

        Assert.Null(register["rooms"]);
        Assert.Null(register["TimeManagerConfiguration"]);
        // NOTE: the platform manifest bundle belongs to "preload" as well, but the total never counted it.
        Assert.Equal(loaded - 4, fixture.Loader.LoadedBundlesCount);
        Assert.Equal(total - 3, fixture.Loader.LoadPendingBundleTotal);
        Assert.DoesNotContain(OnDemandAssetLoadOp.Instance.PreloadCategory!, fixture.Categories.Categories);
        // The engine must have let go of the bundle too, and not just the loader's own list.
        Assert.Null(AssetBundle.Find("rules.linuxhd"));

        // Later loads still see their count come true without the platform manifest bundle.
        var troops = false;
        OnDemandAssetLoadOp.Instance.LoadKingdomMapTroops(() => troops = true);
        fixture.StepUntil(() => troops);
        Assert.Contains(fixture.Loader.LoadedBundles, b => b.AssetBundleName == "characters_t01_koking.linuxhd");
    }

    [Fact]
    public void A_second_manifests_load_completes_over_the_bundles_already_held()
    {
        LoadManifests();
        var loaded = fixture.Loader.LoadedBundlesCount;

        LoadManifests();

        Assert.Equal(loaded, fixture.Loader.LoadedBundlesCount);
        // The repeat sends its steps again, so a listener sees "preload 3" once for each of the
        // two loads.
        Assert.Equal(2, fixture.Events.Count(e => e == "preload 3"));
    }

    [Fact]
    public void A_load_of_bundles_already_loaded_completes_instead_of_waiting_for_ever()
    {
        fixture.LoadManifestsAndPreload();
        var first = false;
        var second = false;
        OnDemandAssetLoadOp.Instance!.LoadKingdomMapTroops(() => first = true);
        fixture.StepUntil(() => first);
        var loaded = fixture.Loader.LoadedBundlesCount;

        // Asks for bundles that are already held, so no new one arrives to raise the count. If
        // completion depended on arrivals, StepUntil would run out of time here.
        OnDemandAssetLoadOp.Instance.LoadKingdomMapTroops(() => second = true);
        fixture.StepUntil(() => second);

        Assert.Equal(loaded, fixture.Loader.LoadedBundlesCount);
    }
}
