/*
 * Tests that the bundle cache keeps versions apart by name and hash, clears them by name or all
 * together, and refuses names and hashes it cannot file. The cache root is static, so the
 * constructor points it at a temporary folder and Dispose resets it before deleting that folder.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Bundles;

public sealed class BundleCacheTests : IDisposable
{
    readonly TempFolder folder = new();

    public BundleCacheTests() => BundleCache.Root = folder.Path;

    public void Dispose()
    {
        BundleCache.ResetRoot();
        folder.Dispose();
    }

    [Fact]
    public void Versions_are_kept_by_name_and_hash()
    {
        var v1 = Hash128.Compute("one"u8);
        var v2 = Hash128.Compute("two"u8);
        Assert.True(BundleCache.Store("rules.hd", v1, [1]));
        Assert.True(BundleCache.Store("rules.hd", v2, [2]));
        // The same hash under another name is a separate version, and it must outlive the clearing
        // of "rules.hd" below.
        Assert.True(BundleCache.Store("en-us.hd", v1, [3]));

        Assert.True(BundleCache.IsVersionCached("rules.hd", v1));
        Assert.Equal(new byte[] { 2 }, BundleCache.TryRead("rules.hd", v2));
        Assert.False(BundleCache.IsVersionCached("rules.hd", Hash128.Compute("three"u8)));

        Assert.True(BundleCache.ClearCachedVersions("rules.hd"));
        Assert.False(BundleCache.IsVersionCached("rules.hd", v1));
        Assert.False(BundleCache.IsVersionCached("rules.hd", v2));
        Assert.True(BundleCache.IsVersionCached("en-us.hd", v1));

        Assert.True(BundleCache.ClearCache());
        Assert.Empty(BundleCache.CachedNames());
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    public void Names_that_could_leave_the_folder_are_never_stored(string name)
    {
        // Store reports a bad name by returning false, and asking about such a name also gives
        // false instead of throwing.
        Assert.False(BundleCache.Store(name, Hash128.Compute("x"u8), [1]));
        Assert.False(BundleCache.IsVersionCached(name, Hash128.Compute("x"u8)));
    }

    [Fact]
    public void A_zero_hash_is_never_cached()
    {
        // Zero stands for no hash, so it cannot identify a version.
        Assert.False(BundleCache.Store("rules.hd", Hash128.Zero, [1]));
        Assert.False(BundleCache.IsVersionCached("rules.hd", Hash128.Zero));
    }
}
