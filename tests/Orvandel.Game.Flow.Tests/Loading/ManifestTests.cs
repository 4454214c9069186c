/*
 * Checks how small hand-written texts turn into the names, numbers and addresses that decide which
 * bundle is fetched and from where. It covers the choice of a build from the versions manifest,
 * the choice of a variant and the names formed from it, the addresses and the changelist read back
 * out of them, and lookups in the build configuration. The tests work on static state that the
 * fixture has set up, and load their own text first where they need one. No frame is stepped, so
 * what is checked is the direct result of each call.
 */
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Loading;

/// <summary>Names, variants, the versions manifest and the build configuration, read from small fixtures.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ManifestTests : IDisposable
{
    readonly LoadingFixture fixture = new("77");

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Entries run from the oldest to the newest, and the rules sizes of 1000, 2000 and 3000 differ
    /// so that a wrong pick shows. The hero CRC of -1 is the signed form of 4294967295, which is
    /// the value that must be read back.
    /// </summary>
    const string versions = """
        {"version": 40, "versions": [
          {"cl": 10, "assetbundles": {"rules.linuxhd": {"buildcl": 10, "appdepend": 0, "crc": 111, "size": 1000},
                                      "hero.linuxhd": {"buildcl": 10, "appdepend": 0, "crc": -1, "size": 5}}},
          {"cl": 20, "engineVersion": "2019.4", "assetbundles": {"rules.linuxhd": {"buildcl": 20, "appdepend": 1, "crc": 4294967295, "size": 2000}}},
          {"cl": 30, "assetbundles": {"rules.linuxhd": {"buildcl": 30, "appdepend": 0, "crc": 3000000000, "size": 3000}}}
        ]}
        """;

    /// <summary>
    /// For the rules bundle, application 35 passes the demand of build 20 and reaches 30, and
    /// application 20 just meets it and reaches 30 too. Application 15 fails it and keeps build 10
    /// with its CRC of 111. A bundle found in no entry gives 0 for all three values.
    /// </summary>
    [Theory]
    [InlineData("rules.linuxhd", 35, 30, 3000000000u, 3000)]
    [InlineData("rules.linuxhd", 20, 30, 3000000000u, 3000)]
    [InlineData("rules.linuxhd", 15, 10, 111u, 1000)]
    [InlineData("hero.linuxhd", 15, 10, 4294967295u, 5)]
    [InlineData("missing.linuxhd", 99, 0, 0u, 0)]
    // NOTE: the build at 20 needs an application of at least 20: an older one stops there, even though the build at
    // 30 (which needs nothing) would fit.
    public void Bundle_metadata_is_the_newest_build_the_application_supports(string bundle, int appChangelist, int changelist, uint crc, int size)
    {
        var manifest = AssetBundleDependenciesManifest.Instance!;
        Assert.True(manifest.Load(versions));

        manifest.GetBundleMetadata(bundle, appChangelist, out var latest, out var readCrc, out var readSize);

        Assert.Equal((changelist, crc, size), (latest, readCrc, readSize));
        // These are three separate numbers: 40 is the version of the file itself, 30 the cl of the
        // last entry, and 20 the cl at index 1, counted from 0.
        Assert.Equal(40, manifest.ManifestVersionChangelist);
        Assert.Equal(30, manifest.MostRecentChangelist);
        Assert.Equal(20, manifest.ChangeList(1));
    }

    /// <summary>
    /// Each text lacks something the reader insists on: JSON at all, a versions list, an entry in
    /// that list, a version that is a number and not the string "1", and a cl in the entry.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"version": 1}""")]
    [InlineData("""{"version": 1, "versions": []}""")]
    [InlineData("""{"version": "1", "versions": [{"cl": 1, "assetbundles": {}}]}""")]
    [InlineData("""{"version": 1, "versions": [{"assetbundles": {}}]}""")]
    public void An_unreadable_versions_manifest_is_refused_and_fetched_again(string text)
    {
        var manifest = AssetBundleDependenciesManifest.Instance!;

        Assert.False(manifest.Load(text));

        Assert.False(manifest.LoadComplete);
        Assert.Equal(0, manifest.MostRecentChangelist);
        Assert.NotNull(fixture.Engine.ActiveScene.Find(AssetBundleDependenciesManifest.RetryObjectName));
    }

    [Fact]
    public void The_manifest_address_joins_the_server_and_the_variant_without_a_separator()
    {
        ConfigIniDataFacade.Settings = new MemoryServiceSettings().Set("assetBundleServerManifestURL", "https://cdn.example/manifests");
        ConfigIniDataFacade.Instance.OnLoadSet(null);

        // A slash stands between the server setting and the variant name, but none between the
        // variant and "manifest.json", which gives LinuxHDmanifest.json as the file name.
        Assert.Equal("https://cdn.example/manifests/LinuxHDmanifest.json", AssetBundleDependenciesManifest.ManifestUrl);
    }

    /// <summary>
    /// In the first row the SD variant "a" comes first and the HD variant "b" is still chosen.
    /// Compression decides nothing in these rows, as ETC2 and ASTC are both accepted. When no entry
    /// is for the platform asked about, the choice is the empty string.
    /// </summary>
    public static TheoryData<string, string, string> Variants => new()
    {
        // variant file, platform, chosen variant
        { """{"variants":{"a":{"buildTarget":"linux64","definition":"SD"},"b":{"buildTarget":"linux64","definition":"HD","compressionType":"ETC2"}}}""", "Linux", "b" },
        { """{"variants":{"a":{"buildTarget":"linux64","definition":"HD","compressionType":"ASTC"}}}""", "Linux", "a" },
        { """{"variants":{"w":{"buildTarget":"win64","definition":"HD"},"o":{"buildTarget":"osx","definition":"HD"}}}""", "OSX", "o" },
        { """{"variants":{"w":{"buildTarget":"win64","definition":"HD"}}}""", "Linux", "" },
        { """{"variants":{"x":{"buildTarget":"ps4","definition":"HD"}}}""", "Linux", "" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void The_variant_is_the_first_hd_one_of_the_platform_else_its_first(string file, string platform, string chosen)
    {
        Assert.Equal(chosen, AssetBuildVariantSelector.Select(AssetBuildVariantsManifest.Parse(file, platform)));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxDesktop, "Linux")]
    [InlineData(RuntimePlatform.WindowsDesktop, "Windows")]
    [InlineData(RuntimePlatform.MacDesktop, "OSX")]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhone, "iOS")]
    [InlineData(RuntimePlatform.WebGL, "WebGL")]
    public void Every_platform_has_a_bundle_platform_name(RuntimePlatform platform, string name)
    {
        // Compared with case included, because these names end up in folder and bundle names such
        // as AssetBundles/Linux and Linux.linuxhd.
        Assert.Equal(name, AssetBunldeDefines.GetPlatformForAssetBundles(platform));
    }

    [Fact]
    public void Bundle_names_carry_the_selected_variant_in_lower_case()
    {
        // The fixture's Linux platform leads to the variant LinuxHD. It is lower-cased as the
        // suffix of a bundle name, while the platform part of Linux.linuxhd keeps its capital.
        Assert.Equal("LinuxHD", AssetBuildVariantSelector.Instance!.VariantName);
        Assert.Equal("Linux.linuxhd", Utility.PlatformManifestBundleName);
        Assert.Equal("splash_en-us.linuxhd", Utility.BundleNameSplash);
        // The base name is what stands before the variant suffix, and a name without a suffix
        // comes back unchanged.
        Assert.Equal("rules", Utility.BundleBaseName("rules.linuxhd"));
        Assert.Equal("rules", Utility.BundleBaseName("rules"));
        Assert.True(Utility.SpriteBundle("knight-full_SPRITE.linuxhd"));
    }

    /// <summary>
    /// A path segment counts only when it is digits alone: "v2" is passed over and 77 taken, while
    /// a bare 2 earlier in the path wins over 77. With no such segment the result is 0.
    /// </summary>
    [Theory]
    [InlineData("http://host/bundles/1234/LinuxHD/rules.linuxhd", 1234u)]
    [InlineData("http://host/2/bundles/77/rules", 2u)]
    [InlineData("http://host/v2/bundles/77/rules", 77u)]
    [InlineData("http://host/bundles/rules.linuxhd", 0u)]
    [InlineData("/data/AssetBundles/Linux/rules.linuxhd", 0u)]
    public void The_changelist_comes_from_the_first_number_between_slashes(string url, uint changelist)
    {
        Assert.Equal(changelist, AssetBundleManager.ChangelistOf(url));
    }

    [Fact]
    public void Address_overrides_are_asked_in_order_and_the_first_answer_wins()
    {
        // The address is checked first without this test's overrides, to pin down the data folder
        // as the answer when none of them steps in.
        AssetBundleManager.SetSourceAssetBundleDirectory("");
        Assert.Equal(Application.DataPath + "/AssetBundles/Linux/", AssetBundleManager.GetAssetBundleBaseDownloadingURL("rules.linuxhd", out _));

        // A null answer passes the question on, and the 9 set beside it must not show in the
        // result. Calling the combined delegate directly would return the answer of its last
        // member, here "second" with CRC 2, so the overrides have to be asked one at a time.
        OverrideBaseDownloadingURLDelegate none = (string _, out uint crc) => { crc = 9; return null; };
        OverrideBaseDownloadingURLDelegate first = (string _, out uint crc) => { crc = 1; return "http://first"; };
        OverrideBaseDownloadingURLDelegate second = (string _, out uint crc) => { crc = 2; return "http://second"; };
        AssetBundleManager.overrideBaseDownloadingURL += none;
        AssetBundleManager.overrideBaseDownloadingURL += first;
        AssetBundleManager.overrideBaseDownloadingURL += second;

        Assert.Equal("http://first", AssetBundleManager.GetAssetBundleBaseDownloadingURL("rules.linuxhd", out var crc));
        Assert.Equal(1u, crc);
    }

    [Fact]
    public void Build_configuration_strips_atlas_categories_and_finds_assets_by_whole_name()
    {
        var config = AssetBundleBuildConfig.Instance!;
        // "superhero" sits in the first bundle, so a search for "hero" that accepted part of a
        // name would give ui_cards. The second text adds its bundle after those of the first.
        config.Populate(
        [
            """
            {"bundles":[{"name":"ui_cards","dependency":false,"category":"uicardfull_atlas","glob":["Assets/UI/superhero.png"]},
                        {"name":"heroes","dependency":true,"category":"ondemandcharacter","glob":["Assets/Characters/hero.prefab"]}]}
            """,
            """{"bundles":[{"name":"kingdommap","category":"kingdommap","glob":["Assets/Kingdoms/*.prefab"]}]}""",
        ]);

        Assert.Equal("uicardfull", config.Category("ui_cards"));
        // An asset is matched by its file name without folder or extension, in any case, which is
        // why "hero.prefab" finds nothing below.
        Assert.Equal("heroes", config.FindContainingBundle("hero"));
        Assert.Equal("heroes", config.FindContainingBundle("HERO"));
        Assert.Equal("ui_cards", config.FindContainingBundle("superhero"));
        Assert.Null(config.FindContainingBundle("hero.prefab"));
        Assert.True(config.Dependency("heroes"));
        Assert.Equal(["ui_cards", "heroes", "kingdommap"], config.Enumerator.Select(r => r.name));
        // The texts above name neither "linux" nor "loading", so these two categories come from
        // the bundle name itself. For "heroes.linuxhd" the variant suffix has to come off before
        // the record is found.
        Assert.Equal("preload", AssetBundleBuildConfigUtils.Category("LINUX.linuxhd"));
        Assert.Equal("manifests", AssetBundleBuildConfigUtils.Category("loading.linuxhd"));
        Assert.False(AssetBundleBuildConfigUtils.BundleIsDependency("en-us.linuxhd"));
        Assert.True(AssetBundleBuildConfigUtils.BundleIsDependency("heroes.linuxhd"));
    }

    [Fact]
    public void A_broken_build_configuration_text_is_reported_and_the_other_kept()
    {
        var config = AssetBundleBuildConfig.Instance!;
        // Two errors are expected: one for the text that is not JSON, and one for the record
        // without a name, which is left out while "rules" beside it stays.
        config.Populate(["{ not json", """{"bundles":[{"name":"rules","category":"preload","glob":["rules/*.json"]},{"category":"x"}]}"""]);

        Assert.Equal(["rules"], config.Enumerator.Select(r => r.name));
        Assert.Equal(2, fixture.Errors.Count(e => e.StartsWith("AssetBundleBuildConfig", StringComparison.Ordinal)));
    }
}
