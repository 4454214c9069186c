/*
 * Checks download progress, the signals raised from it and the handling of stalled transfers. The
 * tracker tests send download events by hand and read AssetBundleDownloadProgressTracker, while
 * the stall tests put a FrozenDownload behind RequestFactory and issue real load requests. Signals
 * and downloads are read back as text from the fixture's event log. RequestFactory, StallSeconds
 * and DownloadWarningPresenter are static and must be set before the load or warning they are
 * meant to affect.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Loading;

/// <summary>Download progress, the connection-trouble signal, the download warning and stalled transfers.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ProgressTests : IDisposable
{
    // NOTE: an exact binary fraction, so the 3-second threshold falls on a known frame.
    const double frame = 0.125;
    readonly LoadingFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    static AssetBundleDownloadProgressTracker Tracker => AssetBundleDownloadProgressTracker.Instance!;

    /// <summary>
    /// Plays the part of a running download by sending its update event. A non-null error marks
    /// that update as failed.
    /// </summary>
    static void Progress(string bundle, float progress, string? error = null) => EventManager.Instance.SendEvent(
        new AssetBundleUpdateDownloadFromWebOperationEvent { AssetBundleName = bundle, Progress = progress, Error = error });

    List<string> ServerErrors() => fixture.Events.Where(e => e.StartsWith("server error", StringComparison.Ordinal)).ToList();

    [Fact]
    public void Progress_that_stands_still_for_3_seconds_raises_the_signal_on_every_update_until_it_moves()
    {
        Tracker.BeginPending(new Dictionary<string, long> { ["rules.linuxhd"] = 1000 }, 1000);
        EventManager.Instance.SendEvent(new AssetBundleStartDownloadFromWebOperationEvent { AssetBundleName = "rules.linuxhd" });
        Progress("rules.linuxhd", 0.5f);

        // 24 frames of 0.125 seconds make exactly 3 seconds, which is not yet enough; the next
        // frame passes the threshold.
        fixture.Step(24, frame);
        Assert.Empty(ServerErrors());

        // Each of the five further frames raises the signal again, so listeners must cope with
        // repeats.
        fixture.Step(5, frame);
        Assert.Equal(Enumerable.Repeat("server error True", 5), ServerErrors());

        fixture.Events.Clear();
        // Movement sends a single False and restarts the clock. The 23 frames that follow come to
        // 2.875 seconds, so the signal must not return.
        Progress("rules.linuxhd", 0.6f);
        fixture.Step(23, frame);
        Assert.Equal(["server error False"], ServerErrors());
        Assert.Equal(0.6f, Tracker.BundleLoadingProgress, 3);
    }

    [Fact]
    public void Downloaded_bytes_truncate_and_a_failed_download_counts_nothing_until_it_moves_again()
    {
        Tracker.BeginPending(new Dictionary<string, long> { ["a"] = 333, ["b"] = 1000 }, 1333);
        // Half of 333 is 166.5 and counts as 166, and a quarter of 1000 gives 250. The bundle
        // "elsewhere" is not among the pending ones and adds nothing, even at full progress.
        Progress("a", 0.5f);
        Progress("b", 0.25f);
        Progress("elsewhere", 1f);
        Assert.Equal(166 + 250, Tracker.CurrentDownloadSize);

        // The error outweighs the 0.75 reported with it: b drops to zero and only the 166 of a
        // remains.
        Progress("b", 0.75f, "Unable to complete transfer");
        Assert.Equal(166, Tracker.CurrentDownloadSize);

        // Finishing counts the full size whatever the last progress was: 166 + 1000 = 1166.
        EventManager.Instance.SendEvent(new AssetBundleFinishDownloadFromWebOperationEvent { AssetBundleName = "b" });
        Assert.Equal(1166, Tracker.CurrentDownloadSize);

        Tracker.ClearPendingDownloadSize();
        Assert.Equal(0f, Tracker.BundleLoadingProgress);
        Assert.Equal("server error False", fixture.Events[^1]);
    }

    [Fact]
    public void Nothing_pending_means_no_progress_and_no_signal()
    {
        Assert.Equal(0, Tracker.ComputePendingDownloadSizeRequirement());
        // 60 frames make 7.5 seconds, well past the threshold, so it is the lack of pending
        // downloads that keeps the signal quiet.
        fixture.Step(60, frame);

        Assert.Empty(ServerErrors());
        Assert.Equal(0f, Tracker.BundleLoadingProgress);
    }

    [Fact]
    public void The_warning_shows_the_size_in_megabytes_and_its_button_starts_the_download()
    {
        // A megabyte is 1,048,576 bytes here: 3,670,016 / 1,048,576 = 3.5.
        Assert.EndsWith("\n3.5 MB", AssetBundleLoader.DownloadWarningMessage(3_670_016));
        Assert.Equal(AssetBundleLoader.DownloadWarningMessageKey + "\n3.5 MB", AssetBundleLoader.DownloadWarningMessage(3_670_016));

        (string Title, string Message, string Button, Action Pressed)? shown = null;
        // Captures the dialog instead of showing it, which lets the test press the button itself
        // and prove that the download does not start earlier.
        AssetBundleLoader.DownloadWarningPresenter = (title, message, button, pressed) => shown = (title, message, button, pressed);
        var started = false;
        fixture.Loader.ShowDownloadWarning(() => started = true);

        Assert.Equal(AssetBundleLoader.DownloadWarningTitleKey, shown!.Value.Title);
        Assert.Equal(AssetBundleLoader.DownloadWarningButtonKey, shown.Value.Button);
        Assert.False(started);
        shown.Value.Pressed();
        Assert.True(started);
    }

    /// <summary>
    /// All conditions have to hold together: the last row is on a carrier network but asks for no
    /// bundle, so no warning is needed.
    /// </summary>
    [Theory]
    [InlineData(InternetReachability.ViaLocalAreaNetwork, new[] { "rules.linuxhd" }, false)]
    [InlineData(InternetReachability.ViaCarrierNetwork, new[] { "rules.linuxhd" }, true)]
    [InlineData(InternetReachability.ViaCarrierNetwork, new string[0], false)]
    public void The_warning_is_needed_only_off_the_local_network_for_a_bundle_not_cached(InternetReachability reach, string[] names, bool needed)
    {
        fixture.Engine.Device.InternetReachability = reach;

        Assert.Equal(needed, AssetBundleManager.ShowDownloadWarningRequired(names));
    }

    /// <summary>A transfer frozen at full progress.</summary>
    sealed class FrozenDownload(string? error) : IAssetBundleDownload
    {
        /// <summary>
        /// Never done although progress is full, so the operation can end only through its own
        /// stall check.
        /// </summary>
        public bool IsDone => false;
        public float DownloadProgress => 1f;
        public string? Error => error;
        public bool IsNetworkError => false;
        public bool IsHttpError => false;
        public long ResponseCode => 0;
        public ulong DownloadedBytes => 0;
        public AssetBundle? AssetBundle => null;

        public void Dispose()
        {
        }
    }

    [Theory]
    [InlineData(null, "Stalled")]
    [InlineData("connection reset", "connection reset")]
    public void A_transfer_frozen_at_full_progress_is_finished_as_stalled_only_without_an_error_of_its_own(string? ownError, string reported)
    {
        AssetBundleDownloadFromWebOperation.RequestFactory = (_, _, _, _) => new FrozenDownload(ownError);
        // Frames run back to back here: only the frame count decides.
        AssetBundleDownloadFromWebOperation.StallSeconds = 0;
        string? error = null;
        // Keeps the first error only, so a later report cannot hide what was sent first.
        EventManager.Instance.AddListener<OnLoadedAssetBundleError>((sender, _) => error ??= ((OnLoadedAssetBundleError)sender!).Error);

        AssetBundleManager.LoadAssetBundle("rules.linuxhd");
        // One frame past the limit there is still no error, and it must arrive within the next
        // two. This holds for both rows: a transfer with its own error also waits out the limit,
        // but keeps its text instead of "Stalled".
        fixture.Step(AssetBundleDownloadFromWebOperation.StallFrameLimit + 1, 0.01);
        Assert.Null(error);
        fixture.Step(2, 0.01);

        Assert.Equal(reported, error);
    }

    [Fact]
    public void A_transfer_at_full_progress_is_not_stalled_by_frames_alone_while_its_last_step_may_still_be_running()
    {
        AssetBundleDownloadFromWebOperation.RequestFactory = (_, _, _, _) => new FrozenDownload(null);
        // Sets the time limit to an hour, so that four times the frame limit passes without it
        // being reached. A stall needs both limits exceeded.
        AssetBundleDownloadFromWebOperation.StallSeconds = 3600;
        string? error = null;
        EventManager.Instance.AddListener<OnLoadedAssetBundleError>((sender, _) => error ??= ((OnLoadedAssetBundleError)sender!).Error);

        AssetBundleManager.LoadAssetBundle("rules.linuxhd");
        fixture.Step(AssetBundleDownloadFromWebOperation.StallFrameLimit * 4, 0.01);

        Assert.Null(error);
    }

    [Fact]
    public void Asking_for_a_bundle_being_fetched_starts_nothing()
    {
        AssetBundleDownloadFromWebOperation.RequestFactory = (_, _, _, _) => new FrozenDownload(null);

        // The result tells whether the bundle was already being fetched: false for the call that
        // starts the download, true for the repeat. The frozen transfer keeps the first fetch open
        // between the two.
        Assert.False(AssetBundleManager.LoadAssetBundle("rules.linuxhd"));
        Assert.True(AssetBundleManager.LoadAssetBundle("rules.linuxhd"));

        Assert.Single(fixture.Events, e => e.StartsWith("download rules.linuxhd", StringComparison.Ordinal));
    }
}
