/*
 * Tests fetching bundles over HTTP and from a local path, with the checks and the cache that sit
 * between the bytes and the loaded bundle. A loopback server serves one good bundle and one page
 * that is no bundle, and Fetch steps the engine until a request is done. BundleCache.Root is
 * static, so the constructor points it at a temporary folder and Dispose resets it before that
 * folder is deleted. Dispose also unloads bundles, since they are held statically.
 */
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using Orvandel.Tests.Loopback;
using static Orvandel.Engine.Tests.Bundles.BundleTestSupport;

namespace Orvandel.Engine.Tests.Bundles;

public sealed class AssetBundleWebRequestTests : IDisposable
{
    /// <summary>
    /// The tests derive the expected hash and CRC from these same bytes, so a good download matches
    /// by construction.
    /// </summary>
    static readonly byte[] rules = Archive(TextEntry("rooms", "{}"));

    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly TempFolder cache = new();
    /// <summary>
    /// Paths other than these two get a 404, which the HTTP error test relies on.
    /// </summary>
    readonly LoopbackServer server = new(request => request.Path switch
    {
        "/1/hd/rules.hd" => LoopbackResponse.Ok(rules),
        "/1/hd/junk.hd" => LoopbackResponse.Text("<html>maintenance</html>"),
        _ => LoopbackResponse.NotFound(),
    });

    public AssetBundleWebRequestTests() => BundleCache.Root = cache.Path;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        server.Dispose();
        BundleCache.ResetRoot();
        cache.Dispose();
        engine.Dispose();
    }

    /// <summary>
    /// Returns the finished request, failed or not; the caller disposes it. A hash of zero or a CRC
    /// of 0 asks for no such check.
    /// </summary>
    AssetBundleWebRequest Fetch(string url, string name, Hash128 hash, uint crc)
    {
        var request = AssetBundleWebRequest.GetAssetBundle(url, name, hash, crc).SendWebRequest();
        engine.StepUntil(() => request.IsDone);
        return request;
    }

    [Fact]
    public void A_download_with_a_hash_fills_the_cache_and_the_next_request_reads_it()
    {
        var hash = Hash128.Compute(rules);
        using (var first = Fetch(server.BaseUrl + "/1/hd/rules.hd", "rules.hd", hash, Crc32.Compute(rules)))
        {
            Assert.Null(first.Error);
            Assert.False(first.FromCache);
            Assert.Equal(["rooms"], first.AssetBundle!.GetAllAssetNames());
            // The second request loads a bundle of the same name, which would be refused while
            // this one is loaded.
            first.AssetBundle.Unload(true);
        }

        Assert.True(BundleCache.IsVersionCached("rules.hd", hash));

        using var second = Fetch(server.BaseUrl + "/1/hd/rules.hd", "rules.hd", hash, Crc32.Compute(rules));
        Assert.True(second.FromCache);
        Assert.NotNull(second.AssetBundle);
        // Still one request after two fetches: the second was answered without the server.
        Assert.Equal(1, server.RequestCount);
    }

    [Fact]
    public void A_crc_mismatch_fails_and_leaves_nothing_cached()
    {
        var hash = Hash128.Compute(rules);
        // Flipping the lowest bit gives a value that is sure to differ from the real CRC.
        using var request = Fetch(server.BaseUrl + "/1/hd/rules.hd", "rules.hd", hash, Crc32.Compute(rules) ^ 1);

        Assert.Contains("CRC mismatch", request.Error);
        // The transfer itself succeeded, so a failed check sets Error but neither of the transport
        // flags.
        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.Null(request.AssetBundle);
        Assert.False(BundleCache.IsVersionCached("rules.hd", hash));
    }

    [Fact]
    public void Content_other_than_the_hash_names_is_refused_and_never_cached()
    {
        // Another build of the bundle, served where the expected one should be, with no CRC to catch it.
        var expected = Hash128.Compute(Archive(TextEntry("rooms", "{\"version\":2}")));
        using (var request = Fetch(server.BaseUrl + "/1/hd/rules.hd", "rules.hd", expected, 0))
        {
            Assert.Contains("content hash mismatch", request.Error);
            Assert.Null(request.AssetBundle);
        }

        Assert.False(BundleCache.IsVersionCached("rules.hd", expected));

        // A cached copy that no longer matches its hash is dropped and fetched again.
        var hash = Hash128.Compute(rules);
        // Store takes the bytes without comparing them to the hash, which lets the test plant a
        // bad copy; the mismatch is found on reading.
        BundleCache.Store("rules.hd", hash, Archive(TextEntry("rooms", "{\"broken\":true}")));
        using (var request = Fetch(server.BaseUrl + "/1/hd/rules.hd", "rules.hd", hash, 0))
        {
            Assert.True(request.FromCache);
            // The request that meets the bad copy fails and does not download in its place. It
            // removes the copy, so the next request goes to the server.
            Assert.Contains("content hash mismatch", request.Error);
        }

        Assert.False(BundleCache.IsVersionCached("rules.hd", hash));
        using var again = Fetch(server.BaseUrl + "/1/hd/rules.hd", "rules.hd", hash, 0);
        Assert.False(again.FromCache);
        Assert.NotNull(again.AssetBundle);
    }

    [Fact]
    public void Bytes_that_are_not_a_bundle_give_no_bundle_and_no_error()
    {
        using var log = new LogScope();
        // With no hash and no CRC to compare, the page passes as a finished download and fails
        // only when it is opened as a bundle.
        using var request = Fetch(server.BaseUrl + "/1/hd/junk.hd", "junk.hd", Hash128.Zero, 0);

        Assert.Null(request.Error);
        Assert.Null(request.AssetBundle);
    }

    [Fact]
    public void A_local_path_is_read_and_never_cached()
    {
        var file = cache.File("loading.hd", rules);
        // The hash is valid and matches, so it is the local path that keeps the file out of the
        // cache.
        using var request = Fetch(file, "loading.hd", Hash128.Compute(rules), 0);

        Assert.NotNull(request.AssetBundle);
        Assert.False(request.IsRemote);
        Assert.False(BundleCache.IsVersionCached("loading.hd", Hash128.Compute(rules)));
    }

    [Fact]
    public void An_http_error_is_reported_with_its_flag()
    {
        using var request = Fetch(server.BaseUrl + "/1/hd/missing.hd", "missing.hd", Hash128.Zero, 0);

        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Null(request.AssetBundle);
    }
}
