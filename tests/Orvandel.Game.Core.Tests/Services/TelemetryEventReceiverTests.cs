/*
 * Drives a TelemetryEventReceiver by calling its methods directly and checks the events it hands
 * to a list. The receiver gets its clock, its library-started flag and its build facts as
 * delegates over this class's fields, so a test can change them after the receiver exists. Most
 * timings follow one pattern: a starting call, Advance, an ending call, then a look at the
 * recorded duration. The last tests cover what the receiver leaves elsewhere: frame rate keys,
 * breadcrumbs and the crash report's user id. Preferences are swapped for an in-memory store
 * during each test and put back in Dispose.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;

namespace Orvandel.Game.Tests.Services;

/// <summary>
/// The receiver's timings: named operations measured from their last start, the start-up timing with its preload
/// steps and spans, request timings held back until the analytics library starts and dropped by a pause, the
/// download counts, and the version stamp that keeps timing and variant events out of an unstamped build only.
/// </summary>
[Collection(Orvandel.Game.Tests.Core.ProcessStateCollection.Name)]
public sealed class TelemetryEventReceiverTests : IDisposable
{
    static readonly DateTime T0 = new(2030, 5, 6, 7, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real store before it
    /// is replaced.
    /// </summary>
    readonly IPreferenceStore preferences = Preferences.Store;
    readonly List<AnalyticsEvent> recorded = [];
    DateTime clock = T0;
    /// <summary>
    /// Stands for the analytics library having started; while false, request timings are queued
    /// instead of recorded.
    /// </summary>
    bool started = true;
    /// <summary>
    /// Also picks the commit id: "abc123" when true, "0" when false.
    /// </summary>
    bool stamped = true;

    public TelemetryEventReceiverTests() => Preferences.Store = new MemoryPreferenceStore();

    public void Dispose()
    {
        Preferences.Store = preferences;
        ProcessState.Reset();
    }

    /// <summary>
    /// The lambdas read the fields at the time of each call, not when the receiver is built, so
    /// Advance and a changed flag take effect at once.
    /// </summary>
    TelemetryEventReceiver Receiver() => new(() => clock, recorded.Add, () => started,
        () => new TimingFacts("desktop", "1.2.3", "box", "model-x", "Ana", "p-1", stamped ? "abc123" : "0", stamped, "ReachableViaLocalAreaNetwork"));

    void Advance(double seconds) => clock = clock.AddSeconds(seconds);

    string[] Names => recorded.Select(e => e.Name).ToArray();

    [Fact]
    public void ATimingEventCarriesTheBuildDeviceAndPlayerInOrder()
    {
        var receiver = Receiver();
        receiver.StartTiming("RulesDataLoad");
        Advance(1.5);
        receiver.EndTiming("RulesDataLoad");

        var e = Assert.Single(recorded);
        // These eleven parameters lead each timing event; the start-up test skips exactly that
        // many to reach its own.
        Assert.Equal(
            ["timingEventName", "timingEventDuration", "timingEventCloudBuildProject", "timingEventAppVersion", "timingEventDeviceName", "timingEventDeviceModel",
                "timingEventPlayerName", "timingEventPlayerId", "timingEventscmCommitId", "timingEventAssetVariantName", "timingEventAssetVariantDefinition"],
            e.Parameters.Select(p => p.Name));
        Assert.Equal(1.5, e["timingEventDuration"]);
        Assert.Equal(AnalyticsParamType.Double, e.Parameters[1].Type);
        Assert.Equal("abc123", e["timingEventscmCommitId"]);
        // The span is kept under the operation's name besides being sent, and the start-up event
        // later reports such spans.
        Assert.Equal(TimeSpan.FromSeconds(1.5), receiver.TimingSpans["RulesDataLoad"]);
    }

    [Fact]
    public void ASecondStartRestartsTheClockAndAnEndWithoutAStartSendsNothing()
    {
        var receiver = Receiver();
        // No start has been heard yet, so this must record nothing.
        receiver.EndTiming("FortressDeserialize");
        receiver.StartTiming("FortressDeserialize");
        Advance(5);
        // Replaces the start from five seconds earlier, so the duration is 2 and not 7.
        receiver.StartTiming("FortressDeserialize");
        Advance(2);
        receiver.EndTiming("FortressDeserialize");
        // The end before this one used up the start, so this one has nothing to measure;
        // Assert.Single below would fail on a second event.
        receiver.EndTiming("FortressDeserialize");

        Assert.Equal(2.0, Assert.Single(recorded)["timingEventDuration"]);
    }

    [Fact]
    public void AnUnstampedBuildDropsTimingsAndTheVariantButKeepsTheOtherEvents()
    {
        stamped = false;
        AppState.Instance.InstallLaunch = true;
        var receiver = Receiver();

        receiver.Timing("SendVersionInfo", 0.2);
        receiver.VariantSelected("hd", "1080p");
        // The event comes back as the return value and is not put in the recorded list, which is
        // why Names lacks it below.
        Assert.NotNull(receiver.BundleError("ui", "timeout", true, false));
        receiver.CategoryLoadStarted("fortress");
        receiver.DownloadFinished(10, null);
        receiver.CategoryLoadCompleted("fortress");
        // The asking call carries no time of its own; the start is read from the receiver's clock.
        receiver.RequestTiming("LogEventRequest", true, 0, default);
        // The answer brings its own finishing time, 40.9 ms after the start, and the event reports
        // 40: fractions are cut, not rounded. The 3 is passed on as the processing duration.
        receiver.RequestTiming("LogEventRequest", false, 3, clock.AddMilliseconds(40.9));
        receiver.Paused(2, 5);
        receiver.StartUpComplete(T0);

        // Names are in recording order. Neither Timing, VariantSelected nor StartUpComplete
        // appears, as the build is unstamped.
        Assert.Equal(["assetBundleCategoryLoadCompleted", "onlineEventTiming", "incompleteAssetsInstall"], Names);
        var request = recorded.Single(e => e.Name == "onlineEventTiming");
        Assert.Equal(40, request["onlineEventTimingDurationMilliseconds"]);
        Assert.Equal(3, request["onlineEventProcessDurationMilliseconds"]);
    }

    [Theory]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestStarted, AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestCompleted, false, "PreLoadVersionsManifest")]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsStarted, AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsCompleted, false, "PreLoadBundleLoadsWithoutDownloads")]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsStarted, AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsCompleted, true, "PreLoadBundleLoadsWithDownloads")]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsAssetsStarted, AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsAssetsCompleted, false, "PreLoadAssetLoads")]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadBundleProcessAssetsStarted, AssetBundlePreLoadEvent.EventType.PreLoadBundleProcessAssetsCompleted, false, "PreLoadProcessAsset")]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadStarted, AssetBundlePreLoadEvent.EventType.PreLoadCompleted, true, "PreLoadWithDownloads")]
    [InlineData(AssetBundlePreLoadEvent.EventType.PreLoadStarted, AssetBundlePreLoadEvent.EventType.PreLoadCompleted, false, "PreLoadWithoutDownloads")]
    public void ACompletingPreloadStepIsTimedFromItsStartingStep(AssetBundlePreLoadEvent.EventType start, AssetBundlePreLoadEvent.EventType end, bool downloaded, string name)
    {
        var receiver = Receiver();
        receiver.PreLoad(start);
        Assert.Empty(recorded);
        // A download between start and end decides between the "With" and "Without" names for the
        // bundle loads and for the whole preload.
        if (downloaded)
            receiver.DownloadFinished(1, null);
        Advance(3);
        receiver.PreLoad(end);

        var e = Assert.Single(recorded);
        Assert.Equal(name, e["timingEventName"]);
        Assert.Equal(3.0, e["timingEventDuration"]);
    }

    [Fact]
    public void AStepWhoseStartWasNotHeardGivesNoSpanInsteadOfOneFromTheZeroTime()
    {
        var receiver = Receiver();
        // Both completions arrive without their starts. Measuring from a default DateTime would
        // give a span of some two thousand years, so no event may result.
        receiver.PreLoad(AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestCompleted);
        receiver.PreLoad(AssetBundlePreLoadEvent.EventType.PreLoadCompleted);
        Assert.Empty(recorded);

        // Started but never completed, so its step is reported as 0 even though a second passes.
        receiver.PreLoad(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsStarted);
        Advance(1);
        // A default start time means the launch moment is unknown, and the duration is then 0.
        receiver.StartUpComplete(default);

        var e = Assert.Single(recorded);
        Assert.Equal(0.0, e["timingEventDuration"]);
        Assert.Equal(0.0, e["optLoadVersionsManifest"]);
        Assert.Equal(0.0, e["optLoadBundles"]);
    }

    [Fact]
    public void TheFirstStartUpAfterInstallIsNamedApartAndCarriesItsStepsAndSpans()
    {
        // Makes the first completed start-up use the first-launch name.
        AppState.Instance.InstallLaunch = true;
        var receiver = Receiver();
        receiver.PreLoad(AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestStarted);
        Advance(2);
        receiver.PreLoad(AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestCompleted);
        // Larger than an int can hold (2,147,483,647), so the byte count in the event is the
        // wrapped value, -1,294,967,296.
        receiver.DownloadFinished(3_000_000_000, null);
        // A download with an error raises the error count only; the download count stays at 1.
        receiver.DownloadFinished(0, "gone");
        receiver.StartTiming("DeviceAuthentication");
        Advance(0.5);
        receiver.EndTiming("DeviceAuthentication");
        // This one resume is what the event's optAppPaused value of 1 reflects.
        receiver.Resumed();
        // Drops the events already sent for the manifest step and the authentication, leaving only
        // the start-up events to check.
        recorded.Clear();
        Advance(1);

        // The time since T0 is 2 + 0.5 + 1 = 3.5 seconds.
        receiver.StartUpComplete(T0);
        // By now the install has been marked as launched, so a repeat gets the ordinary name.
        receiver.StartUpComplete(T0);

        Assert.Equal(["timingEvent", "timingEvent"], Names);
        var first = recorded[0];
        Assert.Equal("AppLoadTimingFirstLaunch", first["timingEventName"]);
        Assert.Equal(3.5, first["timingEventDuration"]);
        // The fixed steps come first, with 0 for those that never ran; the span named
        // DeviceAuthentication follows with "opt" put before its name.
        Assert.Equal(["optLoadVersionsManifest", "optLoadBundles", "optLoadAssets", "optProcessAssets", "optBundleDownloadCount", "optBundleDownloadBytes", "optAppPaused", "optDeviceAuthentication"],
            first.Parameters.Skip(11).Select(p => p.Name));
        Assert.Equal(2.0, first["optLoadVersionsManifest"]);
        Assert.Equal(0.0, first["optLoadBundles"]);
        Assert.Equal(1, first["optBundleDownloadCount"]);
        Assert.Equal(unchecked((int)3_000_000_000), first["optBundleDownloadBytes"]);
        Assert.Equal(1, first["optAppPaused"]);
        Assert.Equal(1, receiver.DownloadErrorCount);
        Assert.Equal(1, Preferences.GetInt(AppState.Instance.PlayerPrefNameInstalled));
        Assert.Equal("AppLoadTiming", recorded[1]["timingEventName"]);
    }

    [Fact]
    public void ARequestTimedBeforeTheLibraryStartsGoesFirstWithTheNextAnswerUnlessAPauseDropsIt()
    {
        started = false;
        var receiver = Receiver();
        receiver.RequestTiming("A", true, 0, default);
        receiver.RequestTiming("A", false, 0, clock.AddMilliseconds(10));
        // An answer to a request never asked has no start, so it is not queued and the count stays
        // at 1 for A alone.
        receiver.RequestTiming("Unasked", false, 0, clock);
        Assert.Empty(recorded);
        Assert.Equal(1, receiver.QueuedRequestTimings);

        started = true;
        receiver.RequestTiming("B", true, 0, default);
        // The first answer after the library starts also releases the queue, and A goes out before
        // B to keep the order of the requests.
        receiver.RequestTiming("B", false, 0, clock.AddMilliseconds(20));
        Assert.Equal(["A", "B"], recorded.Select(e => (string)e["onlineEventTimingName"]!));

        recorded.Clear();
        started = false;
        receiver.RequestTiming("C", true, 0, default);
        receiver.RequestTiming("C", false, 0, clock);
        receiver.RequestTiming("D", true, 0, default);
        // The pause must drop two things: C, finished and queued, and D, asked but not yet
        // answered. D's later answer therefore finds no start, even with the library running.
        receiver.Paused(0, 0);
        started = true;
        receiver.RequestTiming("D", false, 0, clock);
        Assert.Empty(recorded);
        Assert.Equal(0, receiver.QueuedRequestTimings);
    }

    [Fact]
    public void OnlyACategoryLoadThatDownloadedBytesIsReportedAndNeverThePreload()
    {
        var receiver = Receiver();
        receiver.CategoryLoadStarted("kingdom");
        // A refused download brings no bytes, so the load counts as having downloaded nothing and
        // is not reported.
        receiver.DownloadFinished(0, "refused");
        receiver.CategoryLoadCompleted("kingdom");
        // Real bytes arrive here, yet the preload category is left out by name.
        receiver.CategoryLoadStarted(TelemetryEventReceiver.PreloadCategory);
        receiver.DownloadFinished(5, null);
        receiver.CategoryLoadCompleted(TelemetryEventReceiver.PreloadCategory);
        Assert.Empty(recorded);

        receiver.CategoryLoadStarted("kingdom");
        Advance(4);
        receiver.DownloadFinished(5, null);
        receiver.DownloadFinished(6, null);
        receiver.CategoryLoadCompleted("kingdom");

        var e = Assert.Single(recorded);
        Assert.Equal("kingdom", e["assetBundleCategoryLoadCompletedName"]);
        Assert.Equal(4.0, e["assetBundleCategoryLoadCompletedDuration"]);
        // Only the two downloads since this load began count, not the preload's earlier one.
        Assert.Equal(2, e["assetBundleCategoryLoadCompletedDownloadCount"]);

        // A completion without a start heard (or a second one) has no duration to report.
        recorded.Clear();
        receiver.DownloadFinished(5, null);
        receiver.CategoryLoadCompleted("kingdom");
        Assert.Empty(recorded);
    }

    [Fact]
    public void TheKingdomStateRecordsUnderItsKeyAndEveryStateLeavesABreadcrumb()
    {
        // Needs to exist before the state events, as the frame rates are read from this instance.
        var stats = new DeviceStats();
        stats.Create();
        try
        {
            var receiver = Receiver();
            receiver.StateCreated("ZorvCore.GameModes.GameModeKingdoms", "GameModeKingdoms");
            receiver.StateCreated("ZorvCore.GameModes.GameModeStoreState", "GameModeStoreState");
            receiver.StateLeft("GameModeKingdoms");

            // The store state adds no key: only the kingdom state is measured, under a name
            // shorter than its type name.
            Assert.Equal(["Kingdoms"], stats.FrameRates.Keys);
            var crumbs = Breadcrumbs.Store.Value.TakeLast(2);
            Assert.Contains("GameModeKingdoms", crumbs, StringComparison.Ordinal);
            Assert.Contains("GameModeStoreState", crumbs, StringComparison.Ordinal);
        }
        finally
        {
            stats.Destroy();
        }
    }

    /// <summary>Authentication replies in turn (a failed one carries no id) and the user id a later crash report names.</summary>
    [Theory]
    [InlineData(new string[0], "unset")]
    [InlineData(new[] { "p-1" }, "p-1")]
    [InlineData(new[] { "p-1", "p-2" }, "p-2")]
    [InlineData(new[] { "p-1", "" }, "p-1")]
    [InlineData(new[] { "" }, "unset")]
    public async Task EachDeviceAuthenticationNamesTheUserOfLaterCrashReports(string[] replies, string expected)
    {
        var receiver = Receiver();
        // Subscribes the receiver to the event manager; without it the replies below would go
        // unheard.
        receiver.Create();
        try
        {
            foreach (var id in replies)
                EventManager.Instance.SendEvent(new DeviceAuthenticationCompleted(id, id.Length > 0));
        }
        finally
        {
            receiver.Destroy();
        }

        // Sent after Destroy, so a receiver still subscribed would replace the expected id with
        // this one.
        EventManager.Instance.SendEvent(new DeviceAuthenticationCompleted("after-destroy", true));
        using var form = CrashHostUploader.Form(new CrashReport("n", "Error", 0, "log", "description"));
        var text = await form.ReadAsStringAsync();

        Assert.Equal(expected, CrashHostUploader.UserId.Value);
        // Looks in the multipart body itself, to show that the id reaches the uploaded form and
        // not just the stored value.
        Assert.Contains("name=userID\r\n\r\n" + expected + "\r\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void EachNewTopScreenLeavesItsFullTypeNameAndAnEmptiedStackNothing()
    {
        using var scope = new Orvandel.Game.Tests.Core.EngineScope();
        var stack = new BrenkCommon.Client.UI.FluidLayoutStack();
        var receiver = Receiver();
        receiver.WatchScreens(stack);
        // A marker: finding it first among the last four breadcrumbs proves that the steps below
        // added exactly three.
        Breadcrumbs.Add("start");

        stack.PushLayout(Orvandel.Game.Tests.Ui.JournalLayout.Make<Orvandel.Game.Tests.Ui.JournalLayout>("A"), true, true);
        stack.PushLayout(Orvandel.Game.Tests.Ui.JournalLayout.Make<Orvandel.Game.Tests.Ui.OtherLayout>("B"), true, true);
        // Uncovers the first layout again, which counts as a new top screen and leaves a third
        // line.
        stack.PopLayout(true, true);
        // Empties the stack, so there is no type to name and no line is written.
        stack.PopLayout(true, true);
        // Passing null ends the watching, so the push of "C" must go unrecorded.
        receiver.WatchScreens(null);
        stack.PushLayout(Orvandel.Game.Tests.Ui.JournalLayout.Make<Orvandel.Game.Tests.Ui.OtherLayout>("C"), true, true);

        // Each line has two parts ending in ": " before its message; the selector below finds the
        // second and keeps what follows.
        var lines = Breadcrumbs.Store.Value.TakeLast(4).Split('\n');
        Assert.Equal(
            ["start", "lo:Orvandel.Game.Tests.Ui.JournalLayout", "lo:Orvandel.Game.Tests.Ui.OtherLayout", "lo:Orvandel.Game.Tests.Ui.JournalLayout"],
            lines.Select(l => l[(l.IndexOf(": ", l.IndexOf(": ", StringComparison.Ordinal) + 2, StringComparison.Ordinal) + 2)..]));
    }
}
