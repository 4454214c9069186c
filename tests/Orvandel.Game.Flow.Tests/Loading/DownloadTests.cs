/*
 * Checks how start-up downloads its manifests and bundles: the addresses asked for, the cache, the
 * retries and the timeout. The constructor starts a loopback server that answers through Serve and
 * gives its address to the fixture as configuration; LoadManifestsAndPreload then runs the
 * loading. Serve looks for a fault set for the path before it falls back to the built bundle
 * files. Tests judge the outcome by the server's list of requests, the fixture's event log and
 * their own listeners. The faults are shared between the test and the server's handler, so both
 * take the lock.
 */
using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Tests.Loopback;
using ZorvCore;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// A stamped build fetches the versions manifest and the bundles from a bundle server: here a loopback server on
/// 127.0.0.1 that serves the built bundles at "/bundles/{changelist}/{variant}/{name}" and the versions manifest at
/// "/manifest/{variant}manifest.json". Per-path faults are switched on by the tests.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DownloadTests : IDisposable
{
    /// <summary>
    /// Keyed by the exact request path. The value is a function called for each request, so a fault
    /// can answer differently from one attempt to the next.
    /// </summary>
    readonly Dictionary<string, Func<LoopbackResponse>> faults = [];
    readonly LoopbackServer server;
    readonly LoadingFixture fixture;

    public DownloadTests()
    {
        // The server has to exist first, because its base address goes into the settings the
        // fixture is made with.
        server = new LoopbackServer(Serve);
        fixture = new LoadingFixture("1234", new MemoryServiceSettings()
            .Set("assetBundleServerSourceURL", server.BaseUrl + "/bundles")
            .Set("assetBundleServerManifestURL", server.BaseUrl + "/manifest"));
    }

    public void Dispose()
    {
        // The fixture goes first, so the server it was configured to call is still there while it
        // shuts down.
        fixture.Dispose();
        server.Dispose();
    }

    LoopbackResponse Serve(LoopbackRequest request)
    {
        // The fault's function runs inside the lock as well, so two requests cannot be in it at
        // once.
        lock (faults)
        {
            if (faults.TryGetValue(request.Path, out var fault))
                return fault();
        }

        // "/bundles/1/LinuxHD/rules.linuxhd" gives "rules.linuxhd". A path with another changelist
        // or variant gives null and ends as not found, so a wrongly built address shows up as a
        // failed download.
        var name = request.Path switch
        {
            "/manifest/LinuxHDmanifest.json" => "LinuxHDmanifest.json",
            _ when request.Path.StartsWith("/bundles/1/LinuxHD/", StringComparison.Ordinal) => request.Path["/bundles/1/LinuxHD/".Length..],
            _ => null,
        };

        var file = name == null ? null : Path.Combine(LoadingFixture.BundleFolder, name);
        // A name with a slash is turned down, which limits the answers to files directly in the
        // bundle folder.
        return file != null && !name!.Contains('/') && File.Exists(file) ? LoopbackResponse.Ok(File.ReadAllBytes(file)) : LoopbackResponse.NotFound();
    }

    void Fault(string path, Func<LoopbackResponse> response)
    {
        lock (faults)
            faults[path] = response;
    }

    /// <summary>
    /// Takes the number after the last space of each matching event: "download rules.linuxhd at
    /// 12.5" gives 12.5. The times come in the order of the attempts.
    /// </summary>
    List<double> DownloadTimes(string bundle) => fixture.Events
        .Where(e => e.StartsWith($"download {bundle} at ", StringComparison.Ordinal))
        .Select(e => double.Parse(e[(e.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture))
        .ToList();

    [Fact]
    public void Bundle_and_manifest_addresses_follow_the_configuration()
    {
        fixture.LoadManifestsAndPreload();

        var paths = server.Requests.Select(r => r.Path).ToList();
        // The first two requests have fixed places: the versions manifest, then the bundle holding
        // the dependencies manifest. The remaining bundles are only looked up by path, so their
        // order is free.
        Assert.Equal("/manifest/LinuxHDmanifest.json", paths[0]);
        Assert.Equal("/bundles/1/LinuxHD/Linux.linuxhd", paths[1]);
        Assert.Contains("/bundles/1/LinuxHD/rules.linuxhd", paths);
        // The build is stamped 1234, yet the bundle addresses carry 1, the version registered for
        // the bundles. Mixing up the two numbers would make Serve answer not found.
        Assert.Equal(1234, fixture.Loader.AppChangelist);
        Assert.Equal(1, AssetBundleRegister.Instance!.VersionsEnumerator.Single(v => v.Key == "rules.linuxhd").Value);
        Assert.Equal(1, AssetBundleRegister.Instance.VersionsEnumerator.Single(v => v.Key == AssetBundleRegister.DependenciesManifestKey).Value);
        Assert.Equal("1", Versioning.Instance[AssetBundleRegister.DependenciesManifestKey]);

        // The returned address stops at the variant folder, without the bundle's name, and the
        // checksum must match the bytes of the built file.
        var url = fixture.Loader.OverrideBaseDownloadingURL("rules.linuxhd", out var crc);
        Assert.Equal(server.BaseUrl + "/bundles/1/LinuxHD", url);
        Assert.Equal(Crc32.Compute(File.ReadAllBytes(Path.Combine(LoadingFixture.BundleFolder, "rules.linuxhd"))), crc);
    }

    [Fact]
    public void A_download_fills_the_cache_and_the_next_start_up_reads_it()
    {
        fixture.LoadManifestsAndPreload();
        var hash = AssetBundleManager.AssetBundleManifestObject!.GetAssetBundleHash("rules.linuxhd");
        Assert.True(BundleCache.IsVersionCached("rules.linuxhd", hash));
        // Marks where the first start-up's requests end, so that the second one's can be told
        // apart below.
        var firstCount = server.RequestCount;

        // A new start-up in the same installation: the loader is made again over the same cache.
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<OnDemandAssetLoadOp>();
        factory.DestroyComponent<AssetBundleLoader>();
        factory.CreateComponent<AssetBundleLoader>();
        factory.CreateComponent<OnDemandAssetLoadOp>();
        fixture.LoadManifestsAndPreload();

        var second = server.Requests.Skip(firstCount).Select(r => r.Path).ToList();
        // The exact list shows that both manifests are fetched anew while no other bundle is
        // requested. The rooms asset must still be registered, so it came from the cache.
        Assert.Equal(["/manifest/LinuxHDmanifest.json", "/bundles/1/LinuxHD/Linux.linuxhd"], second);
        Assert.NotNull(BundleAssetRegister.Instance!["rooms"]);
    }

    /// <summary>
    /// The three faults fail at different points: an error status, a transfer broken off after 100
    /// of 4096 bytes, and a complete reply with the wrong bytes, which only the checksum gives
    /// away.
    /// </summary>
    public static TheoryData<string, Func<LoopbackResponse>, string> Faults => new()
    {
        { "server error", () => LoopbackResponse.Text("broken", 500), "500" },
        { "truncated body", () => new LoopbackResponse { Body = new byte[4096], TruncateAfter = 100 }, "Unable to complete transfer" },
        { "something else than the bundle", () => LoopbackResponse.Text("<html>maintenance</html>"), "CRC mismatch" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_failing_bundle_is_tried_again_with_growing_delays_then_reported(string label, Func<LoopbackResponse> fault, string error)
    {
        // The fault stays in place for the whole test, so each attempt fails and the loader runs
        // out of them.
        Fault("/bundles/1/LinuxHD/rules.linuxhd", fault);
        string? reported = null;
        EventManager.Instance.AddListener<AssetBundleDownloadFailed>((sender, _) => reported = ((AssetBundleDownloadFailed)sender!).Error);
        // These moments are subtracted from the times in the download events, so both must be read
        // from the same clock.
        var failedAt = new List<double>();
        EventManager.Instance.AddListener<OnLoadedAssetBundleError>((sender, _) =>
        {
            if (((OnLoadedAssetBundleError)sender!).AssetBundleName == "rules.linuxhd")
                failedAt.Add(Time.RealtimeSinceStartupAsDouble);
        });

        fixture.LoadManifestsAndPreload();

        // Each attempt raises an error event, but the final failure is announced once.
        Assert.Equal(AssetBundleLoader.MaxDownloadAttempts, fixture.Events.Count(e => e == "error rules.linuxhd"));
        Assert.Single(fixture.Events, "failed rules.linuxhd");
        Assert.Contains(error, reported);
        Assert.Equal(["rules.linuxhd"], fixture.Loader.FailedBundles);
        // Another bundle still loads, so one failing bundle does not stop the rest of the preload.
        Assert.Contains("loaded gameconfig.linuxhd", fixture.Events);

        // Each delay runs from a failure to the next request; the reply's own travel time is not part of it.
        var started = DownloadTimes("rules.linuxhd");
        Assert.Equal(AssetBundleLoader.MaxDownloadAttempts, started.Count);
        // Pairs each request after the first with the failure before it: started[1] - failedAt[0]
        // is the first delay. A given number of attempts therefore yields one delay fewer.
        var delays = Enumerable.Range(1, started.Count - 1).Select(i => started[i] - failedAt[i - 1]).ToList();
        // RetryDelay counts from 1 while the list counts from 0, hence i + 1. The margin is wider
        // above than below, as a late frame can only lengthen a wait.
        for (var i = 0; i < delays.Count; i++)
            Assert.InRange(delays[i], AssetBundleLoader.RetryDelay(i + 1) - 0.05, AssetBundleLoader.RetryDelay(i + 1) + 0.1);
        // Reads three delays, so it needs MaxDownloadAttempts to be at least 4.
        Assert.True(delays[0] < delays[1] && delays[1] < delays[2], label);
    }

    [Fact]
    public void A_server_that_never_answers_times_out_and_is_tried_again()
    {
        // Set before loading starts, so that the hanging requests are given up under this short
        // limit.
        WebRequest.DefaultTimeout = 1;
        Fault("/bundles/1/LinuxHD/rules.linuxhd", () => new LoopbackResponse { Hang = true });
        string? reported = null;
        // Keeps the first error only; the later attempts raise the same event again.
        EventManager.Instance.AddListener<OnLoadedAssetBundleError>((sender, _) => reported ??= ((OnLoadedAssetBundleError)sender!).Error);

        fixture.LoadManifestsAndPreload();

        Assert.Equal(WebRequest.TimeoutError, reported);
        Assert.Single(fixture.Events, "failed rules.linuxhd");
        // The last attempt's request reaches the loopback server on its own thread, possibly after the client has
        // given it up; the count is read once the server has had the time to note it.
        int Attempts() => server.Requests.Count(r => r.Path.EndsWith("/rules.linuxhd", StringComparison.Ordinal));
        // The result of the wait can be ignored, because the equality below fails if the count
        // fell short.
        SpinWait.SpinUntil(() => Attempts() >= AssetBundleLoader.MaxDownloadAttempts, TimeSpan.FromSeconds(10));
        Assert.Equal(AssetBundleLoader.MaxDownloadAttempts, Attempts());
    }

    [Fact]
    public void A_failing_versions_manifest_is_fetched_again_after_growing_delays()
    {
        // Counts down from the server's handler, hence Interlocked: the first two requests bring
        // it to 1 and 0 and get an error, the third brings it to -1 and gets the real manifest.
        var failures = 2;
        Fault("/manifest/LinuxHDmanifest.json", () =>
        {
            if (Interlocked.Decrement(ref failures) >= 0)
                return LoopbackResponse.Text("down", 500);
            return LoopbackResponse.Ok(File.ReadAllBytes(Path.Combine(LoadingFixture.BundleFolder, "LinuxHDmanifest.json")));
        });
        var requested = new List<double>();
        var failed = new List<double>();
        EventManager.Instance.AddListener<StartTimingEvent>((sender, _) =>
        {
            if (((StartTimingEvent)sender!).EventName == AssetBundleDependenciesManifest.DownloadTimingName)
                requested.Add(Time.RealtimeSinceStartupAsDouble);
        });
        // Takes errors of whatever origin, but the manifest is requested before the bundles, so
        // the first two entries are its failures.
        EventManager.Instance.AddListener<OnLoadedAssetBundleError>((_, _) => failed.Add(Time.RealtimeSinceStartupAsDouble));

        fixture.LoadManifestsAndPreload();

        // A manifest error is logged under its full address, where a bundle error carries the
        // bundle's name.
        Assert.Equal(2, fixture.Events.Count(e => e == $"error {server.BaseUrl}/manifest/LinuxHDmanifest.json"));
        Assert.Equal(3, requested.Count);
        // Measured from each failure: the reply's own travel time is not part of the delay.
        Assert.InRange(requested[1] - failed[0], 1.95, 2.1);
        // The wait grows from about 2 seconds after the first failure to about 4 after the second.
        Assert.InRange(requested[2] - failed[1], 3.95, 4.1);
        Assert.NotNull(BundleAssetRegister.Instance!["rooms"]);
    }
}
