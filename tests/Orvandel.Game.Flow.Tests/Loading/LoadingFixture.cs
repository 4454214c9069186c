/*
 * Builds and takes down the environment the loading tests run in. Field initialisers first note
 * the process-wide values, the constructor then replaces them, starts an engine, adds the event
 * listeners and creates the game components, and Dispose puts the shared values back. Tests start
 * loads through Loader or OnDemandAssetLoadOp, move time on with StepUntil or Step, and read
 * results from Events and the captured log. Much of this state is static, so two live fixtures
 * would overwrite each other's values, and each must be disposed.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Tests.Shared;
using ZorvCore;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// A headless engine with the content-loading components made the way the global list makes them, a game loop
/// raised from an engine component (as the entry component does), the built bundles of the data folder and a
/// private bundle cache. Records the game events the tests look at, in order.
/// </summary>
sealed class LoadingFixture : IDisposable
{
    /// <summary>
    /// The initialisers run before the constructor body, so they hold the values from before this
    /// fixture changed them. Moved below the assignments in the body, they would make Dispose
    /// restore the test's own values.
    /// </summary>
    readonly IServiceSettings settings = ConfigIniDataFacade.Settings;
    readonly double defaultTimeout = WebRequest.DefaultTimeout;
    readonly IFontSource? fonts = FontResourceComponent.Source;
    readonly LogCapture log;
    readonly EngineScope scope;
    /// <summary>
    /// The new Guid gives each fixture its own folder, which also serves as the persistent data
    /// path, so no cached bundle carries over from another test.
    /// </summary>
    readonly string cacheFolder = Path.Combine(Path.GetTempPath(), "orvandel-cache-" + Guid.NewGuid().ToString("N"));

    public LoadingFixture(string scmCommitId = "0", MemoryServiceSettings? serviceSettings = null)
    {
        log = new LogCapture();
        // Has to come before the loader is created further down, since the loader takes the commit
        // id from it. An id of "0" gives a local build.
        Versioning.Instance.ParseBuildManifest($$"""{"scmCommitId":"{{scmCommitId}}","buildNumber":"0"}""");
        ConfigIniDataFacade.Settings = serviceSettings ?? new MemoryServiceSettings();
        // Follows each change of Settings, here and in Dispose, so that the new values are taken
        // up.
        ConfigIniDataFacade.Instance.OnLoadSet(null);
        BundleCache.Root = cacheFolder;

        scope = new EngineScope(new EngineOptions
        {
            Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot),
            Application = new ApplicationState { Platform = RuntimePlatform.LinuxDesktop, PersistentDataPath = cacheFolder },
        });

        EventManager.Instance.Init();
        // Listeners are added before the components are created, so events raised during creation
        // are recorded as well.
        Record<AssetBundleCategoryLoadStarted>(e => $"started {e.Category}");
        Record<AssetBundleCategoryLoadCompleted>(e => $"completed {e.Category}");
        Record<AssetBundlePreLoadEvent>(e => $"preload {(int)e.Type}");
        Record<AssetBundlePreLoadCompleted>(e => $"preload completed {e.Category}");
        Record<AssetBundleLoaded>(e => $"loaded {e.BundleName}");
        Record<OnDemandAssetOpStarted>(_ => "op started");
        Record<OnDemandAssetOpCompleted>(_ => "op completed");
        Record<OnLoadedAssetBundleError>(e => $"error {e.AssetBundleName}");
        Record<AssetBundleDownloadFailed>(e => $"failed {e.AssetBundleName}");
        Record<AssetBundleServerError>(e => $"server error {e.State}");
        Record<AssetBundleStartDownloadFromWebOperationEvent>(e => $"download {e.AssetBundleName} at {Time.RealtimeSinceStartupAsDouble:0.00}");
        Record<StringTablePopulated>(_ => "string table populated");
        Record<RulesDataSetsLoaded>(_ => "rules loaded");

        new GameObject("GameLoop").AddComponent<GameLoopPump>();
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<AssetBundleRegister>();
        factory.CreateComponent<BundleAssetRegister>();
        factory.CreateComponent<AssetBundleLoader>();
        factory.CreateComponent<OnDemandAssetLoadOp>();
        factory.CreateComponent<StringTableComponent>();
        factory.CreateComponent<SceneManagerComponent>();
        factory.CreateComponent<QueuedWebRequestComponent>();
    }

    public GameEngine Engine => scope.Engine;

    public List<string> Events { get; } = [];

    public IReadOnlyList<LogEntry> LogEntries => log.Entries;

    public string CacheFolder => cacheFolder;

    public static string BundleFolder => Path.Combine(BuiltInResources.DataFolder, "AssetBundles", "Linux");

    public AssetBundleLoader Loader => AssetBundleLoader.Instance!;

    public AssetBundleCategoryContainer Categories => AssetBundleCategoryContainer.Instance!;

    public IEnumerable<string> Errors => log.Errors;

    /// <summary>
    /// The event object itself arrives as the sender, hence the cast. Tests compare the resulting
    /// texts word for word, so a change of wording in a describe function breaks them.
    /// </summary>
    public void Record<T>(Func<T, string> describe) where T : GameEvent =>
        EventManager.Instance.AddListener<T>((sender, _) => Events.Add(describe((T)sender!)));

    /// <summary>Steps frames of <paramref name="frameSeconds"/> until <paramref name="done"/>; a time-out names the last events.</summary>
    public int StepUntil(Func<bool> done, double frameSeconds = 1.0 / 30, double realSeconds = 20) =>
        Engine.StepUntil(done, frameSeconds, realSeconds, waitEvery: 4, context: () => "events: " + string.Join(" | ", Events.TakeLast(12)));

    public void Step(int frames, double frameSeconds = 1.0 / 30) => Engine.Advance(frameSeconds, frames);

    /// <summary>Runs the start-up loads ("manifests", then "preload") to their end.</summary>
    public void LoadManifestsAndPreload()
    {
        var done = false;
        OnDemandAssetLoadOp.Instance!.PreLoad(null, () => done = true);
        StepUntil(() => done);
    }

    /// <summary>
    /// Bundles are unloaded while the engine still exists, and the static values are restored only
    /// after it is gone, so its components do not run against half-restored settings.
    /// </summary>
    public void Dispose()
    {
        ProcessState.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        Engine.Dispose();

        // The constructor saved no earlier value for these two, so they go to fixed defaults,
        // while the timeout, the font source and the settings return to what was noted at the
        // start.
        AssetBundleDownloadFromWebOperation.RequestFactory = AssetBundleDownloadFromWebOperation.DefaultRequest;
        AssetBundleLoader.DownloadWarningPresenter = null;
        WebRequest.DefaultTimeout = defaultTimeout;
        FontResourceComponent.Source = fonts;
        LanguageSelection.Instance.ISOCode = LanguageSelection.English;
        Versioning.Instance.ParseBuildManifest("""{"scmCommitId":"0","buildNumber":"0"}""");
        ConfigIniDataFacade.Settings = settings;
        ConfigIniDataFacade.Instance.OnLoadSet(null);
        BrenkCommon.Client.RulesDataSets.Loader.Instance.Source = BrenkCommon.Client.RulesDataSets.Loader.DefaultSource();
        // The engine is already gone; this puts the preferences and built-in resources back.
        scope.Dispose();
        log.Dispose();
        // The folder may never have been made, which raises DirectoryNotFoundException, a kind of
        // IOException. A folder that is missing or cannot be deleted must not fail a test that
        // passed.
        try
        {
            Directory.Delete(cacheFolder, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Raises the game loop's update from the engine's update phase, as the entry component does.</summary>
    sealed class GameLoopPump : Component
    {
        /// <summary>
        /// Passes on the engine's frame time, so the steps of 1/30 second reach the listeners of
        /// the game loop. Without this component the engine would advance and the game loop would
        /// stand still.
        /// </summary>
        protected override void OnUpdate() => GameLoopEventInvoker.Instance.InvokeEvent(UpdateEvent.FrameUpdate, Time.DeltaTime);
    }
}
