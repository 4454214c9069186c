/*
 * Checks how version text, assembly versions and a build manifest in JSON are turned into values.
 * The major/minor and build-time tests call static methods, while the others make a fresh
 * `Versioning` and check its starting state or feed it JSON through `ParseBuildManifest`, then
 * look at `BuildManifestData`, `Text` and `IsVersionStamped`. The class sits in the process-state
 * collection, so xUnit does not run it in parallel with that collection's other tests.
 */
using System.Globalization;
using System.Text.Json;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class VersioningTests
{
    /// <summary>
    /// Eight known keys, one with an empty value, plus a nested unknown key that parsing has to
    /// skip.
    /// </summary>
    const string manifest_json = """
        {"scmCommitId":"4711","buildNumber":"12","buildStartTime":"2024-05-01T10:00:00Z","projectId":"p",
         "bundleId":"org.example.orvandel","engineVersion":"1.2.3","xcodeVersion":"","cloudBuildTargetName":"desktop",
         "somethingElse":{"nested":true}}
        """;

    /// <summary>
    /// -1 means a number was not reached and 0 that it overflowed: "99999999999.1.2" gives (0, -1),
    /// while "1.99999999999.2" keeps major 1 and gives minor 0. "17.2" has two parts, so it counts
    /// as no version at all.
    /// </summary>
    [Theory]
    [InlineData("3.1.4b7", true, 3, 1)]
    [InlineData("17.2", false, -1, -1)]
    [InlineData("no digits", false, -1, -1)]
    [InlineData("v10.20.30", true, 10, 20)]
    [InlineData("99999999999.1.2", false, 0, -1)]
    [InlineData("1.99999999999.2", false, 1, 0)]
    [InlineData(null, false, -1, -1)]
    public void MajorMinorFromTheFirstThreePartVersion(string? text, bool ok, int major, int minor)
    {
        Assert.Equal(ok, Versioning.ParseApplicationVersionMajorMinor(text, out var gotMajor, out var gotMinor));
        Assert.Equal((major, minor), (gotMajor, gotMinor));
    }

    /// <summary>
    /// Build counts days from 2000-01-01 and revision counts two-second steps, so 43199 becomes
    /// 86398 seconds, or 23:59:58.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "2000-01-01T00:00:00")]
    [InlineData(1, 1, "2000-01-02T00:00:02")]
    [InlineData(9000, 43199, "2024-08-22T23:59:58")]
    public void BuildTimeFromBuildAndRevision(int build, int revision, string expected) =>
        Assert.Equal(DateTime.Parse(expected, CultureInfo.InvariantCulture), Versioning.BuildTime(new Version(1, 0, build, revision)));

    [Fact]
    public void ParsingReplacesTheManifestAndKeepsTheTextFromGrowing()
    {
        var versioning = new Versioning();
        Assert.False(versioning.IsVersionStamped);
        Assert.Equal("0", versioning.BuildManifestData.scmCommitId);
        Assert.Equal("APP VERSION: \n", versioning.Text);

        var first = versioning.ParseBuildManifest(manifest_json);
        var second = versioning.ParseBuildManifest(manifest_json);

        Assert.Equal(first, second);
        Assert.StartsWith("APP VERSION: \nscmCommitId: 4711\nbuildNumber: 12\n", second);
        Assert.EndsWith("cloudBuildTargetName: desktop\n", second);
        // The header and eight known keys make nine lines; the empty `xcodeVersion` still gets its
        // line, and a second parse that appended would give more.
        Assert.Equal(9, second.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.True(versioning.IsVersionStamped);
        Assert.Equal("org.example.orvandel", versioning.BuildManifestData.bundleId);
    }

    [Fact]
    public void AMissingKeyLeavesItsFieldAbsentAndZeroCommitIsNotStamped()
    {
        var versioning = new Versioning();
        versioning.ParseBuildManifest("""{"scmCommitId":"0"}""");

        // Null rather than the initial "0" shows that parsing builds a new manifest instead of
        // merging into the old one.
        Assert.Null(versioning.BuildManifestData.buildNumber);
        Assert.False(versioning.IsVersionStamped);
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2]")]
    [InlineData("""{"buildNumber":[1]}""")]
    public void MalformedManifestsChangeNothing(string json)
    {
        // `ThrowsAny` also accepts types derived from `JsonException`, which the JSON reader
        // throws for broken syntax.
        var versioning = new Versioning();
        Assert.ThrowsAny<JsonException>(() => versioning.ParseBuildManifest(json));

        Assert.Equal("0", versioning.BuildManifestData.buildNumber);
        Assert.Equal("APP VERSION: \n", versioning.Text);
    }

    [Fact]
    public void NamedVersionsReadEmptyUntilStored()
    {
        var versioning = new Versioning();
        Assert.Equal(string.Empty, versioning["dependenciesManifest"]);

        versioning["dependenciesManifest"] = "7";
        versioning["dependenciesManifest"] = "8";

        Assert.Equal("8", versioning["dependenciesManifest"]);
    }
}
