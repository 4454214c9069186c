/*
 * Feeds malformed or oddly typed JSON to the readers of the versions manifest, the build variants
 * and the build configuration. Each theory hands one text from its table to a reader, checks the
 * state that results, and looks in the fixture's captured log for an error starting with the
 * reader's own name where one is due. An exception fails a test by itself, so the absence of
 * throws needs no assert. The readers are reached through static members, and the fixture sets
 * them up and takes them down around each case.
 */
using BrenkCommon.Client.AssetBundles;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// The versions manifest, the build variants and the build configuration come from outside: whatever their text,
/// reading it reports an error and never throws, and a manifest read before stays as it was.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HostileManifestTests : IDisposable
{
    readonly LoadingFixture fixture = new("77");

    public void Dispose() => fixture.Dispose();

    const string good = """{"version": 5, "versions": [{"cl": 10, "assetbundles": {"rules.linuxhd": {"buildcl": 10, "appdepend": 0, "crc": 7, "size": 100}}}]}""";

    public static TheoryData<string> HostileVersions => new()
    {
        "",
        "\0\u0001\u00ff garbage",
        "[1, 2, 3]",
        "\"a string\"",
        "null",
        "{\"version\": 1, \"versions\": [",
        "{\"version\": 1e30, \"versions\": [{\"cl\": 1}]}",
        "{\"version\": 1.5, \"versions\": [{\"cl\": 1}]}",
        "{\"version\": 1, \"versions\": {\"cl\": 1}}",
        "{\"version\": 1, \"versions\": [{\"cl\": 1}, 7]}",
        "{\"version\": 1, \"versions\": [{\"cl\": \"10\"}]}",
        "{\"version\": 1, \"versions\": [{\"cl\": 99999999999}]}",
        new string('[', 10_000),
        "{\"version\": 1, \"versions\": [{\"cl\": 1, \"assetbundles\": {\"rules\\ud800\": {\"buildcl\": 1}}}]}",
        "{\"version\": 1, \"versions\": [{\"cl\": 1, \"assetbundles\": {\"a\": {\"note\": \"\\udc00\"}}}]}",
        "{\"version\": 1, \"versions\": [{\"cl\": 1, \"x\": \"\\ud800\\u0041\"}]}",
    };

    [Theory]
    [MemberData(nameof(HostileVersions))]
    public void A_hostile_versions_manifest_is_refused_with_an_error(string text)
    {
        var manifest = AssetBundleDependenciesManifest.Instance!;

        Assert.False(manifest.Load(text));

        Assert.False(manifest.LoadComplete);
        Assert.Null(manifest.Data);
        Assert.Contains(fixture.Errors, e => e.StartsWith("AssetBundleDependenciesManifest", StringComparison.Ordinal));
    }

    /// <summary>
    /// These texts load, and the damage stays within an entry or a field. A buildcl given as the
    /// string "3" makes the bundle read as missing, with 0 in all three values, while a crc or size
    /// of 1e40 reads as 0 and leaves changelist 3 standing. A negative crc wraps to unsigned: -5
    /// becomes 4294967291.
    /// </summary>
    public static TheoryData<string, string, int, uint, int> OddEntries => new()
    {
        // manifest, bundle asked for, changelist, CRC, size
        { """{"version":1,"versions":[7,"x",{"cl":3,"assetbundles":{"a":{"buildcl":3,"crc":1,"size":9}}}]}""", "a", 3, 1u, 9 },
        { """{"version":1,"versions":[{"cl":3,"assetbundles":[1]},{"cl":4,"assetbundles":{"a":[]}},{"cl":5}]}""", "a", 0, 0u, 0 },
        { """{"version":1,"versions":[{"cl":3,"assetbundles":{"a":{"buildcl":"3","crc":"1","size":"9"}}}]}""", "a", 0, 0u, 0 },
        { """{"version":1,"versions":[{"cl":3,"assetbundles":{"a":{"buildcl":3,"crc":1e40,"size":1e40}}}]}""", "a", 3, 0u, 0 },
        // NOTE: a size below zero would pull the download total (and with it the progress bar) below what is left.
        { """{"version":1,"versions":[{"cl":3,"assetbundles":{"a":{"buildcl":3,"crc":-5,"size":-2000000000}}}]}""", "a", 3, unchecked((uint)-5), 0 },
    };

    [Theory]
    [MemberData(nameof(OddEntries))]
    public void Odd_entries_of_a_readable_manifest_read_as_absent_and_never_throw(string text, string bundle, int changelist, uint crc, int size)
    {
        var manifest = AssetBundleDependenciesManifest.Instance!;
        Assert.True(manifest.Load(text));

        manifest.GetBundleMetadata(bundle, 100, out var latest, out var readCrc, out var readSize);

        Assert.Equal((changelist, crc, size), (latest, readCrc, readSize));
        // Runs from -1 to the length itself, so one index below the array and one past its end are
        // asked too; both must return and not throw.
        for (var i = -1; i <= manifest.VersionsData().Length; i++)
        {
            _ = manifest.ChangeList(i);
            _ = manifest.AssetBundlesName(i);
        }
    }

    [Fact]
    public void A_hostile_manifest_after_a_good_one_is_reported_and_fetched_again()
    {
        var manifest = AssetBundleDependenciesManifest.Instance!;
        Assert.True(manifest.Load(good));

        // This is valid JSON with an array at its root, so the refusal comes from the shape and
        // not from the parser.
        Assert.False(manifest.Load("[\"not\", \"a\", \"manifest\"]"));

        Assert.NotNull(fixture.Engine.ActiveScene.Find(AssetBundleDependenciesManifest.RetryObjectName));
        Assert.Contains(fixture.Errors, e => e.StartsWith("AssetBundleDependenciesManifest", StringComparison.Ordinal));
    }

    /// <summary>
    /// The row with "a" twice holds two entries that would each be accepted alone for Linux; the
    /// repeated name makes the reader drop the whole file.
    /// </summary>
    public static TheoryData<string?> HostileVariants => new()
    {
        null,
        "",
        "\u00ff\u0000garbage",
        "[]",
        "42",
        """{"variants": []}""",
        """{"variants": "LinuxHD"}""",
        """{"variants": {"a": 1, "b": null, "c": [], "d": {"buildTarget": 64}}}""",
        """{"variants": {"a": {"buildTarget": "linux64"}, "a": {"buildTarget": "linux64"}}}""",
        """{"variants": {"a": {"buildTarget": "linux64",""",
    };

    [Theory]
    [MemberData(nameof(HostileVariants))]
    public void A_hostile_variant_file_keeps_no_variant_and_logs_an_error(string? text)
    {
        var manifest = AssetBuildVariantsManifest.Parse(text, "Linux");

        Assert.Equal(0, manifest.VariantsCount);
        Assert.Equal("", AssetBuildVariantSelector.Select(manifest));
        Assert.Contains(fixture.Errors, e => e.StartsWith("AssetBuildVariantsManifest", StringComparison.Ordinal));
    }

    public static TheoryData<string?> HostileBuildConfigs => new()
    {
        null,
        "\u00ff\u0000garbage",
        "[]",
        "\"bundles\"",
        "null",
        """{"bundles": {"name": "x"}}""",
        """{"bundles": [1, "x", null, [], {"name": 5}, {"name": ""}]}""",
        new string('{', 10_000),
    };

    [Theory]
    [MemberData(nameof(HostileBuildConfigs))]
    public void A_hostile_build_configuration_contributes_nothing_and_the_good_one_is_kept(string? text)
    {
        var config = AssetBundleBuildConfig.Instance!;

        // The hostile text goes first, so the good one survives only if a failure ends the reading
        // of its own text and not the whole call. The good record's glob mixes in 5 and null,
        // which are dropped while its string stays.
        config.Populate([text, """{"bundles":[{"name":"rules","category":"preload","glob":["rules/*.json", 5, null]}]}"""]);

        Assert.Equal(["rules"], config.Enumerator.Select(r => r.name));
        Assert.Equal(["rules/*.json"], config.Enumerator[0].glob);
        Assert.Contains(fixture.Errors, e => e.StartsWith("AssetBundleBuildConfig", StringComparison.Ordinal));
    }

    [Fact]
    public void Record_fields_of_the_wrong_type_read_as_absent()
    {
        var config = AssetBundleBuildConfig.Instance!;

        // Only the name is usable: "yes" is no JSON boolean, 7 is no string and the glob is no
        // array. They fall back to false, "" and an empty array, and the record is still kept.
        config.Populate(["""{"bundles":[{"name":"x","dependency":"yes","category":7,"glob":"Assets/x.png"}]}"""]);

        var record = Assert.Single(config.Enumerator);
        Assert.Equal(("x", false, "", 0), (record.name, record.dependency, record.category, record.glob.Length));
    }
}
