using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using static ZorvCore.Backend.GSProxy;

namespace ZorvClient;

/// <summary>What a timing event says about the build, the device and the player, read when it is sent.</summary>
public readonly record struct TimingFacts(
    string CloudBuildProject,
    string AppVersion,
    string DeviceName,
    string DeviceModel,
    string PlayerName,
    string PlayerId,
    string ScmCommitId,
    bool VersionStamped,
    string Connection);

/// <summary>
/// The telemetry that is not a single analytics event: how long start-up, its preload steps, named operations and
/// backend requests take ("timingEvent", "onlineEventTiming"), category loads that downloaded, the asset
/// variant, bundle load errors (each exact text at most <see cref="MaxBundleErrorReports"/> times), an install
/// left unfinished by a pause, frame-rate recordings while the player is in the fortress, build mode, an attack or
/// the kingdom map, and breadcrumbs of the game-mode states. Timing and variant events leave only a build stamped
/// with its commit (<see cref="SendsTimingEvents"/>); every other event leaves any build.
/// </summary>
/// <remarks>
/// The clock, the recording and the facts are handed in so tests can drive the receiver without a running game;
/// the game creates it by type name with the defaults.
/// </remarks>
public sealed class TelemetryEventReceiver : IGameComponent
{
    public const int MaxBundleErrorReports = 3;
    public const string PreloadCategory = "preload";
    public const string PausedTiming = "OnAppPaused";
    public const string ResumedTiming = "OnAppResumed";

    /// <summary>The game-mode states whose frame rates the device statistics record, and the key of each.</summary>
    public static readonly IReadOnlyDictionary<string, string> RecordedStates = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["GameModeYourFortressState"] = "YourFortress",
        ["GameModeBuildState"] = "BuildMode",
        ["GameModeAttackState"] = "AttackState",
        ["GameModeKingdoms"] = "Kingdoms",
    };

    /// <summary>The named operations whose last span the start-up timing carries, in order.</summary>
    static readonly string[] StartupSpans = ["DeviceAuthentication", "RulesDataLoad", "AssetBundleDependenciesManifestDownload", "AssetBundleDependenciesManifestParse"];

    readonly Func<DateTime> now;
    readonly Action<AnalyticsEvent> record;
    readonly Func<bool> libraryStarted;
    readonly Func<TimingFacts> facts;

    readonly Dictionary<string, int> bundleErrors = new(StringComparer.Ordinal);
    readonly DateTime[] preLoad = new DateTime[(int)AssetBundlePreLoadEvent.EventType.PreLoadEVENTCOUNT];
    readonly Dictionary<string, DateTime> timingStarts = new(StringComparer.Ordinal);
    readonly Dictionary<string, TimeSpan> timingSpans = new(StringComparer.Ordinal);
    Dictionary<string, DateTime> requestStarts = new(StringComparer.Ordinal);
    List<AnalyticsEvent> requestsQueued = [];
    DateTime categoryLoad;
    string? recording;
    string variantName = "";
    string variantDefinition = "";
    FluidLayoutStack? screens;

    public TelemetryEventReceiver()
        : this(null, null, null, null)
    {
    }

    public TelemetryEventReceiver(Func<DateTime>? now, Action<AnalyticsEvent>? record, Func<bool>? libraryStarted, Func<TimingFacts>? facts)
    {
        this.now = now ?? (static () => GameClock.UtcNow);
        this.record = record ?? DeltaDNAManager.RecordEvent;
        this.libraryStarted = libraryStarted ?? (static () => DeltaDNAManager.Library?.IsStarted == true);
        this.facts = facts ?? CurrentFacts;
    }

    public int DownloadCount { get; private set; }

    public int DownloadErrorCount { get; private set; }

    /// <summary>Bytes of the start-up downloads, a 32-bit count that wraps.</summary>
    public int DownloadBytes { get; private set; }

    public int CategoryDownloadCount { get; private set; }

    /// <summary>The last measured span of each named operation that has ended.</summary>
    public IReadOnlyDictionary<string, TimeSpan> TimingSpans => timingSpans;

    /// <summary>Backend request timings waiting for the analytics library to start.</summary>
    public int QueuedRequestTimings => requestsQueued.Count;

    public void Create()
    {
        var events = EventManager.Instance;
        events.AddListener<AssetBundleCategoryLoadStarted>(OnCategoryLoadStarted);
        events.AddListener<AssetBundleCategoryLoadCompleted>(OnCategoryLoadCompleted);
        events.AddListener<AssetBundlePreLoadEvent>(OnPreLoad);
        events.AddListener<AssetBundleVariantSelected>(OnVariantSelected);
        events.AddListener<OnLoadedAssetBundleError>(OnBundleError);
        events.AddListener<OnGameModeStateComponentCreated>(OnStateCreated);
        events.AddListener<OnGameModeStateComponentDestroyed>(OnStateLeft);
        events.AddListener<AssetBundleFinishDownloadFromWebOperationEvent>(OnDownloadFinished);
        events.AddListener<StartTimingEvent>(OnStartTiming);
        events.AddListener<EndTimingEvent>(OnEndTiming);
        events.AddListener<TimingEvent>(OnTiming);
        events.AddListener<AppStartUpComplete>(OnStartUpComplete);
        events.AddListener<OnAppPaused>(OnPaused);
        events.AddListener<OnAppResumed>(OnResumed);
        GameSparkEventTiming.AddListener(RequestTiming);
        events.AddListener<DeviceAuthenticationCompleted>(OnAuthenticated);
        WatchScreens(GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen));
    }

    public void Destroy()
    {
        var events = EventManager.Instance;
        events.RemoveListener<AssetBundleCategoryLoadStarted>(OnCategoryLoadStarted);
        events.RemoveListener<AssetBundleCategoryLoadCompleted>(OnCategoryLoadCompleted);
        events.RemoveListener<AssetBundlePreLoadEvent>(OnPreLoad);
        events.RemoveListener<AssetBundleVariantSelected>(OnVariantSelected);
        events.RemoveListener<OnLoadedAssetBundleError>(OnBundleError);
        events.RemoveListener<OnGameModeStateComponentCreated>(OnStateCreated);
        events.RemoveListener<OnGameModeStateComponentDestroyed>(OnStateLeft);
        events.RemoveListener<AssetBundleFinishDownloadFromWebOperationEvent>(OnDownloadFinished);
        events.RemoveListener<StartTimingEvent>(OnStartTiming);
        events.RemoveListener<EndTimingEvent>(OnEndTiming);
        events.RemoveListener<TimingEvent>(OnTiming);
        events.RemoveListener<AppStartUpComplete>(OnStartUpComplete);
        events.RemoveListener<OnAppPaused>(OnPaused);
        events.RemoveListener<OnAppResumed>(OnResumed);
        GameSparkEventTiming.RemoveListener(RequestTiming);
        events.RemoveListener<DeviceAuthenticationCompleted>(OnAuthenticated);
        WatchScreens(null);
    }

    /// <summary>Leaves a breadcrumb for each new top screen of <paramref name="stack"/> (none stops watching).</summary>
    public void WatchScreens(FluidLayoutStack? stack)
    {
        screens?.TopLayoutChanged.RemoveListener(ScreenChanged);
        screens = stack;
        screens?.TopLayoutChanged.AddListener(ScreenChanged);
    }

    /// <summary>The top of the screen stack changed: "lo:" and the new top's full type name; an emptied stack leaves nothing.</summary>
    void ScreenChanged(FluidLayoutStack stack, FluidLayout? previous)
    {
        if (stack.TopLayout is { } top)
            Breadcrumbs.Add("lo:" + (top.GetType().FullName ?? top.GetType().Name));
    }

    void OnAuthenticated(object? sender, EventArgs e)
    {
        if (sender is DeviceAuthenticationCompleted completed)
            CrashHostUploader.SetUsername(completed.UserId);
    }

    /// <summary>Timing events leave only a build stamped with its commit.</summary>
    public static bool SendsTimingEvents(bool versionStamped) => versionStamped;

    static string ReachabilityName(InternetReachability reachability) => reachability switch
    {
        InternetReachability.ViaCarrierNetwork => "ReachableViaCarrierDataNetwork",
        InternetReachability.ViaLocalAreaNetwork => "ReachableViaLocalAreaNetwork",
        _ => "NotReachable",
    };

    /// <summary>This build's, this machine's and the local player's facts now.</summary>
    public static TimingFacts CurrentFacts()
    {
        var versioning = Versioning.Instance;
        var manifest = versioning.BuildManifestData;
        var profile = LocalPlayer.Instance?.Profile;
        return new TimingFacts(
            CloudBuildProject: manifest.cloudBuildTargetName ?? "",
            AppVersion: Application.Version,
            DeviceName: Environment.MachineName,
            DeviceModel: Device.DeviceModel,
            PlayerName: profile == null ? "unnamed" : profile.PlayerName ?? "",
            PlayerId: profile == null ? "unset" : profile.PlayerId ?? "",
            ScmCommitId: manifest.scmCommitId ?? "",
            VersionStamped: versioning.IsVersionStamped,
            Connection: ReachabilityName(Device.InternetReachability));
    }

    static double Seconds(DateTime from, DateTime to) => (to - from).TotalSeconds;

    /// <summary>
    /// The span of a preload step between two kept times, or 0 when either was never heard: an unset time is the
    /// zero time, which would read as two thousand years.
    /// </summary>
    static double StepSeconds(DateTime from, DateTime to) => from == default || to == default ? 0.0 : Seconds(from, to);

    /// <summary>"timingEvent" of a name and a duration in seconds, with the build, device, player and variant it ran on.</summary>
    public AnalyticsEvent TimingEventFor(string name, double seconds)
    {
        var f = facts();
        return new AnalyticsEvent("timingEvent")
            .AddParam("timingEventName", name)
            .AddParam("timingEventDuration", seconds)
            .AddParam("timingEventCloudBuildProject", f.CloudBuildProject)
            .AddParam("timingEventAppVersion", f.AppVersion)
            .AddParam("timingEventDeviceName", f.DeviceName)
            .AddParam("timingEventDeviceModel", f.DeviceModel)
            .AddParam("timingEventPlayerName", f.PlayerName)
            .AddParam("timingEventPlayerId", f.PlayerId)
            .AddParam("timingEventscmCommitId", f.ScmCommitId)
            .AddParam("timingEventAssetVariantName", variantName)
            .AddParam("timingEventAssetVariantDefinition", variantDefinition);
    }

    void SendTiming(AnalyticsEvent timing)
    {
        if (SendsTimingEvents(facts().VersionStamped))
            record(timing);
    }

    /// <summary>A named operation starts; a second start replaces the first.</summary>
    public void StartTiming(string name) => timingStarts[name] = now();

    /// <summary>A named operation ends: its span is kept and sent; an end without a start does nothing.</summary>
    public void EndTiming(string name)
    {
        if (!timingStarts.Remove(name, out var start))
            return;
        var span = now() - start;
        timingSpans[name] = span;
        SendTiming(TimingEventFor(name, span.TotalSeconds));
    }

    /// <summary>An operation its sender timed.</summary>
    public void Timing(string name, double seconds) => SendTiming(TimingEventFor(name, seconds));

    /// <summary>
    /// Start-up finished: "AppLoadTimingFirstLaunch" on the first launch after install (which stops counting as
    /// such), else "AppLoadTiming", with the preload steps' spans, the downloads, whether the app was paused, and
    /// the spans of the start-up's named operations that ended.
    /// </summary>
    public void StartUpComplete(DateTime appStartTime)
    {
        var app = AppState.Instance;
        var at = now();
        string name = "AppLoadTiming";
        if (app.InstallLaunch)
        {
            app.InstallLaunch = false;
            Preferences.SetInt(app.PlayerPrefNameInstalled, 1);
            name = "AppLoadTimingFirstLaunch";
        }

        var e = TimingEventFor(name, StepSeconds(appStartTime, at))
            .AddParam("optLoadVersionsManifest", StepSeconds(preLoad[1], preLoad[2]))
            .AddParam("optLoadBundles", StepSeconds(preLoad[3], preLoad[4]))
            .AddParam("optLoadAssets", StepSeconds(preLoad[5], preLoad[6]))
            .AddParam("optProcessAssets", StepSeconds(preLoad[7], preLoad[8]))
            .AddParam("optBundleDownloadCount", DownloadCount)
            .AddParam("optBundleDownloadBytes", DownloadBytes)
            .AddParam("optAppPaused", timingStarts.ContainsKey(PausedTiming) || timingStarts.ContainsKey(ResumedTiming) ? 1 : 0);
        foreach (var span in StartupSpans)
        {
            if (timingSpans.TryGetValue(span, out var value))
                e.AddParam("opt" + span, value.TotalSeconds);
        }

        SendTiming(e);
    }

    /// <summary>A preload step: its time is kept, and a completing step sends the time since its starting step.</summary>
    public void PreLoad(AssetBundlePreLoadEvent.EventType type)
    {
        int t = (int)type;
        if ((uint)t >= (uint)preLoad.Length)
            return;
        var at = now();
        preLoad[t] = at;
        bool downloads = DownloadCount != 0;
        (int Start, string Name)? timing = type switch
        {
            AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestCompleted => (1, "PreLoadVersionsManifest"),
            AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsCompleted => (3, downloads ? "PreLoadBundleLoadsWithDownloads" : "PreLoadBundleLoadsWithoutDownloads"),
            AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsAssetsCompleted => (5, "PreLoadAssetLoads"),
            AssetBundlePreLoadEvent.EventType.PreLoadBundleProcessAssetsCompleted => (7, "PreLoadProcessAsset"),
            AssetBundlePreLoadEvent.EventType.PreLoadCompleted => (0, downloads ? "PreLoadWithDownloads" : "PreLoadWithoutDownloads"),
            _ => null,
        };
        if (timing is not { } step)
            return;
        if (preLoad[step.Start] == default)
        {
            Log.Warning($"analytics: the preload step {step.Name} ended without its start; its duration is not reported");
            return;
        }

        SendTiming(TimingEventFor(step.Name, Seconds(preLoad[step.Start], at)));
    }

    public void CategoryLoadStarted(string category)
    {
        if (category != PreloadCategory)
            categoryLoad = now();
        CategoryDownloadCount = 0;
    }

    /// <summary>"assetBundleCategoryLoadCompleted" for a category load (not the preload) that downloaded something.</summary>
    public void CategoryLoadCompleted(string category)
    {
        if (category == PreloadCategory || CategoryDownloadCount < 1)
            return;
        // A load whose start was not heard has no duration to give; measured from the zero time it would read
        // as two thousand years.
        var started = categoryLoad;
        categoryLoad = default;
        if (started == default)
        {
            Log.Warning($"analytics: the load of {category} ended without its start; its duration is not reported");
            return;
        }

        record(new AnalyticsEvent("assetBundleCategoryLoadCompleted")
            .AddParam("assetBundleCategoryLoadCompletedName", category)
            .AddParam("assetBundleCategoryLoadCompletedDuration", Seconds(started, now()))
            .AddParam("assetBundleCategoryLoadCompletedDownloadCount", CategoryDownloadCount));
    }

    /// <summary>A finished download counts when it moved bytes, and as an error when it has an error text; both may hold.</summary>
    public void DownloadFinished(ulong bytes, string? error)
    {
        if (bytes != 0)
        {
            DownloadCount++;
            CategoryDownloadCount++;
            DownloadBytes = unchecked(DownloadBytes + (int)bytes);
        }

        if (!string.IsNullOrEmpty(error))
            DownloadErrorCount++;
    }

    public void VariantSelected(string name, string definition)
    {
        if (!facts().VersionStamped)
            return;
        variantName = name;
        variantDefinition = definition;
        record(new AnalyticsEvent("assetBundleVariantSelected").AddParam("assetBundleVariantSelected", name).AddParam("assetBundleVariantSelectedDefinition", definition));
    }

    /// <summary>
    /// A backend request was queued (<paramref name="started"/>) or answered: the answer of a timed request gives
    /// "onlineEventTiming", recorded after any held back while the analytics library had not started.
    /// </summary>
    public void RequestTiming(string name, bool started, int processMilliseconds, DateTime received)
    {
        if (started)
        {
            requestStarts[name] = now();
            return;
        }

        if (!requestStarts.Remove(name, out var start))
            return;
        var f = facts();
        var e = new AnalyticsEvent("onlineEventTiming")
            .AddParam("onlineEventTimingName", name)
            .AddParam("onlineEventTimingDurationMilliseconds", (int)(received - start).TotalMilliseconds)
            .AddParam("onlineEventProcessDurationMilliseconds", processMilliseconds)
            .AddParam("onlineEventError", false)
            .AddParam("onlineEventConnection", f.Connection)
            .AddParam("onlineEventCommitId", f.ScmCommitId);
        if (!libraryStarted())
        {
            requestsQueued.Add(e);
            return;
        }

        foreach (var queued in requestsQueued)
            record(queued);
        requestsQueued.Clear();
        record(e);
    }

    /// <summary>
    /// The app went to the background: noted for the start-up timing; on the first launch after install an
    /// unfinished install is reported; pending backend request timings are dropped.
    /// </summary>
    public void Paused(int loadedBundles, int pendingBundles)
    {
        var at = now();
        timingStarts[PausedTiming] = at;
        if (AppState.Instance.InstallLaunch)
        {
            record(new AnalyticsEvent("incompleteAssetsInstall")
                .AddParam("incompleteAssetsInstallDuration", preLoad[0] == default ? 0.0 : Seconds(preLoad[0], at))
                .AddParam("incompleteAssetsInstallBundleCount", loadedBundles)
                .AddParam("incompleteAssetsInstallBundleTotal", pendingBundles)
                .AddParam("incompleteAssetsInstallConnection", facts().Connection)
                .AddParam("incompleteAssetsInstallDownloadCount", DownloadCount)
                .AddParam("incompleteAssetsInstallErrorCount", DownloadErrorCount));
        }

        ResetRequestTimings();
    }

    public void Resumed()
    {
        timingStarts[ResumedTiming] = now();
        ResetRequestTimings();
    }

    void ResetRequestTimings()
    {
        requestStarts = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        requestsQueued = [];
    }

    /// <summary>
    /// The analytics event of a bundle load error, or none once the same text was recorded
    /// <see cref="MaxBundleErrorReports"/> times.
    /// </summary>
    public AnalyticsEvent? BundleError(string bundle, string? error, bool networkError, bool httpError)
    {
        var text = $"{bundle}:{error}:{networkError}:{httpError}";
        int count = bundleErrors.TryGetValue(text, out var seen) ? seen + 1 : 1;
        bundleErrors[text] = count;
        return count > MaxBundleErrorReports ? null : new AnalyticsEvent("onLoadedBundleError").AddParam("onLoadedBundleErrorMsg", text);
    }

    /// <summary>A game-mode state was created: recording starts under its key when it is one of the four; every state leaves a breadcrumb.</summary>
    public void StateCreated(string fullName, string name)
    {
        if (RecordedStates.TryGetValue(name, out var key))
        {
            recording = name;
            DeviceStats.Instance?.StartRecord(key);
        }

        Breadcrumbs.Add(fullName);
    }

    public void StateLeft(string name)
    {
        if (name != recording)
            return;
        recording = null;
        DeviceStats.Instance?.EndRecord();
    }

    void OnCategoryLoadStarted(object? sender, EventArgs e)
    {
        if (sender is AssetBundleCategoryLoadStarted s)
            CategoryLoadStarted(s.Category);
    }

    void OnCategoryLoadCompleted(object? sender, EventArgs e)
    {
        if (sender is AssetBundleCategoryLoadCompleted c)
            CategoryLoadCompleted(c.Category);
    }

    void OnPreLoad(object? sender, EventArgs e)
    {
        if (sender is AssetBundlePreLoadEvent p)
            PreLoad(p.Type);
    }

    void OnVariantSelected(object? sender, EventArgs e)
    {
        if (sender is AssetBundleVariantSelected v)
            VariantSelected(v.VariantName, v.Definition);
    }

    void OnBundleError(object? sender, EventArgs e)
    {
        if (sender is OnLoadedAssetBundleError b && BundleError(b.AssetBundleName, b.Error, b.IsNetworkError, b.IsHttpError) is { } report)
            record(report);
    }

    void OnDownloadFinished(object? sender, EventArgs e)
    {
        if (sender is AssetBundleFinishDownloadFromWebOperationEvent d)
            DownloadFinished(d.DownloadedBytes, d.ErrorMessage);
    }

    void OnStartTiming(object? sender, EventArgs e)
    {
        if (sender is StartTimingEvent { EventName: { } name })
            StartTiming(name);
    }

    void OnEndTiming(object? sender, EventArgs e)
    {
        if (sender is EndTimingEvent { EventName: { } name })
            EndTiming(name);
    }

    void OnTiming(object? sender, EventArgs e)
    {
        if (sender is TimingEvent { EventName: { } name } t)
            Timing(name, t.Duration);
    }

    void OnStartUpComplete(object? sender, EventArgs e) => StartUpComplete(AppState.Instance.AppStartTime);

    void OnPaused(object? sender, EventArgs e) => Paused(AssetBundleLoader.Instance?.LoadedBundlesCount ?? 0, AssetBundleLoader.Instance?.LoadPendingBundleTotal ?? 0);

    void OnResumed(object? sender, EventArgs e) => Resumed();

    void OnStateCreated(object? sender, EventArgs e)
    {
        if (sender is GameModeStateEvent { StateType: { } type })
            StateCreated(type.FullName ?? type.Name, type.Name);
    }

    void OnStateLeft(object? sender, EventArgs e)
    {
        if (sender is GameModeStateEvent { StateType: { } type })
            StateLeft(type.Name);
    }
}
