using System.Globalization;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Loads and unloads bundles by load category: owns the loaded bundles, drives one category load at a time through
/// the load state machine, unloads categories at once or after their scenes, and announces each step. Downloads go
/// through the <see cref="AssetBundleManager"/>; loaded assets are published in the <see cref="BundleAssetRegister"/>.
/// </summary>
/// <remarks>
/// Each rule below keeps a caller from waiting for ever:
/// <list type="bullet">
/// <item>A load asked for while another runs waits in the <see cref="BundleLoadQueue"/> and starts when that one
/// completes, so each load keeps its own completion and category.</item>
/// <item>Bundles already loaded or already asked for are not asked for again (the completion count expects one new
/// bundle per name asked for).</item>
/// <item>A failed or invalid download is tried again (<see cref="BundleDownloadRetries"/>) and, after the last
/// attempt, the load completes without it.</item>
/// <item>A local build (commit id "0" or none) reads bundles from the data folder and leaves the bundle cache alone.</item>
/// <item>The completion count allows for the platform manifest bundle only while it is held, so a load before the
/// manifests load, or after the platform manifest was unloaded, completes.</item>
/// <item>A second asynchronous unload while one runs joins it (<see cref="CategoryUnloadJoin"/>).</item>
/// </list>
/// The download warning is <see cref="BundleDownloadWarning"/>; the font source the loader puts in place while it
/// lives is <see cref="BundleFontInstallation"/>.
/// </remarks>
public sealed class AssetBundleLoader : IGameComponent
{
    static AssetBundleLoader() => ProcessState.Register(() =>
    {
        cachedBackgrounLoadingPriority = ThreadPriority.Normal;
    });

    public const string ConfigIniKeyAssetBundleServerSourceURL = "assetBundleServerSourceURL";
    public const int MaxDownloadAttempts = BundleDownloadRetries.MaxDownloadAttempts;
    public const float FirstRetryDelay = BundleDownloadRetries.FirstRetryDelay;
    public const float MaxRetryDelay = BundleDownloadRetries.MaxRetryDelay;

    public const string DownloadWarningTitleKey = BundleDownloadWarning.TitleKey;
    public const string DownloadWarningMessageKey = BundleDownloadWarning.MessageKey;
    public const string DownloadWarningButtonKey = BundleDownloadWarning.ButtonKey;

    static ThreadPriority cachedBackgrounLoadingPriority = CurrentPriority;

    List<string> pendingLoadBundles = [];
    int loadPendingBundleTotal;
    bool startNextBundleLoad;
    List<List<string>> bundleLoadDependencies = [];
    int bundleLoadDependenciesIndex;
    List<string>? queuedAssetBundleLoadedEvents;
    bool isLoadingAssets;
    int loadOperationRefCount;
    List<LoadedBundle> loadedBundles = [];
    Dictionary<string, int> bundleVersions = new(StringComparer.Ordinal);
    int appChangelist;
    readonly RegisterAssetBundleVersionLoad versionLoadEvent = new();

    AssetBundleCategoryContainer.AssetBundleLoadCategory? runningCategory;
    readonly BundleLoadQueue queuedLoads = new(() => AssetBundlerLoaderStateSystem.Instance?.Busy == true);
    readonly BundleDownloadRetries retries;
    readonly CategoryUnloadJoin unloads = new();
    readonly BundleFontInstallation fonts = new();

    public AssetBundleLoader() =>
        retries = new BundleDownloadRetries(name => AssetBundleManager.LoadAssetBundle(name),
            () => AssetBundleManager.LoadPlatformManifestBundle(), () => loadPendingBundleTotal--);

    public static AssetBundleLoader? Instance => LiveInstance<AssetBundleLoader>.Current;

    /// <summary>
    /// Shows the download warning: title, message, button text and the button's action. Until the interface installs
    /// one, the warning is logged and the download goes ahead.
    /// </summary>
    public static Action<string, string, string, Action>? DownloadWarningPresenter
    {
        get => BundleDownloadWarning.Presenter;
        set => BundleDownloadWarning.Presenter = value;
    }

    public bool Busy => loadOperationRefCount != 0 || unloads.Pending != 0;

    public int LoadedBundlesCount => loadedBundles.Count;

    public IReadOnlyList<LoadedBundle> LoadedBundles => loadedBundles;

    public int LoadPendingBundleTotal => loadPendingBundleTotal;

    public int AppChangelist => appChangelist;

    public IReadOnlyDictionary<string, int> BundleVersions => bundleVersions;

    /// <summary>Bundles given up on after every attempt failed, until they load.</summary>
    public IReadOnlyList<string> FailedBundles => retries.FailedBundles;

    /// <summary>Loads waiting for the running one to complete.</summary>
    public int QueuedLoadCount => queuedLoads.Count;

    /// <summary>0 outside the asset-loading step; else the mean progress of the bundles' asset loads.</summary>
    public float AssetsLoadingProgress
    {
        get
        {
            if (!isLoadingAssets || loadedBundles.Count == 0)
                return 0f;

            var sum = 0f;
            foreach (var bundle in loadedBundles)
                sum += bundle.AssetsLoadOp != null && !bundle.AssetsLoaded ? bundle.AssetsLoadOp.Progress : 1f;
            return sum / loadedBundles.Count;
        }
    }

    /// <summary>Seconds before download attempt <paramref name="attempt"/> + 1 (after <paramref name="attempt"/> failures).</summary>
    public static float RetryDelay(int attempt) => BundleDownloadRetries.RetryDelay(attempt);

    static ThreadPriority CurrentPriority => GameEngine.Current?.Application.BackgroundLoadingPriority ?? ThreadPriority.Normal;

    static string? ScmCommitId => Versioning.Instance.BuildManifestData.scmCommitId;

    public void Create()
    {
        pendingLoadBundles = [];
        loadPendingBundleTotal = 0;
        startNextBundleLoad = false;
        bundleLoadDependencies = [];
        bundleLoadDependenciesIndex = 0;
        isLoadingAssets = false;
        loadOperationRefCount = 0;
        loadedBundles = [];
        bundleVersions = new Dictionary<string, int>(StringComparer.Ordinal);
        runningCategory = null;
        queuedLoads.Clear();
        retries.Clear();
        unloads.Clear();

        AssetBundleManager.Init();
        AssetBundleManager.SetOnLoadedAssetBundleHandlder(OnDownloadComplete);

        var factory = GameComponentFactory.Instance;
        var states = factory.CreateComponent<AssetBundlerLoaderStateSystem>();
        var callbacks = states.StateCallbacks;
        callbacks.OnUpdateLoadAssetBundleDependenciesManifest = OnDependenciesManifestLoaded;
        callbacks.OnAssetBundleManagerPlatformManifestLoaded = OnPlatformManifestLoaded;
        callbacks.OnUpdateLoadingBundles = OnUpdateLoadingBundles;
        callbacks.LoadAssets = LoadAssets;
        callbacks.OnUpdateLoadingAssets = OnUpdateLoadingAssets;
        callbacks.OnProcessLoadedAssets = OnProcessLoadedAssets;
        callbacks.CategoryLoadComplete = CategoryLoadComplete;

        var unloader = factory.CreateComponent<AssetBundleUnloaderStateSystem>();
        unloader.StateCallbacks.OnUpdateUnloadingBundles = OnUpdateUnloadingBundles;
        unloader.StateCallbacks.CategoryUnloadComplete = CategoryUnloadComplete;

        factory.CreateComponent<AssetBuildVariantSelector>();
        factory.CreateComponent<AssetBundleDependenciesManifest>();
        factory.CreateComponent<AssetBundleBuildConfig>();
        factory.CreateComponent<AssetBundleBuildConfigUtils>();
        factory.CreateComponent<AssetBundleCategoryContainer>();
        factory.CreateComponent<AssetBundleDownloadProgressTracker>();

        fonts.Install();
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        LiveInstance<AssetBundleLoader>.Publish(this);
    }

    public void Destroy()
    {
        LiveInstance<AssetBundleLoader>.Withdraw(this);
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;

        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<AssetBundleDownloadProgressTracker>();
        factory.DestroyComponent<AssetBundleCategoryContainer>();
        factory.DestroyComponent<AssetBundleBuildConfigUtils>();
        factory.DestroyComponent<AssetBundleBuildConfig>();
        factory.DestroyComponent<AssetBundleDependenciesManifest>();
        factory.DestroyComponent<AssetBuildVariantSelector>();
        factory.DestroyComponent<AssetBundlerLoaderStateSystem>();
        factory.DestroyComponent<AssetBundleUnloaderStateSystem>();
        AssetBundleManager.Deinit();

        fonts.Uninstall();

        pendingLoadBundles.Clear();
        foreach (var group in bundleLoadDependencies)
            group.Clear();
        bundleLoadDependencies.Clear();
        queuedAssetBundleLoadedEvents?.Clear();
        loadedBundles.Clear();
        bundleVersions.Clear();
        runningCategory = null;
        queuedLoads.Clear();
        retries.Clear();
        unloads.Clear();
    }

    /// <summary>Starts the start-up load of the "manifests" category (versions manifest, platform manifest, start-up bundles).</summary>
    public void LoadManifestsCategory(Action<string>? onComplete)
    {
        loadOperationRefCount++;
        var category = AssetBundleCategoryContainer.Instance?.Current;
        queuedLoads.RunOrQueue(() =>
        {
            MakeCurrent(category);
            RaiseLoadingPriority();

            // NOTE: the bundle cache is left alone, also for a local build: local bundles never touch it, and other
            // builds' downloads in it stay usable.
            AssetBundlerLoaderStateSystem.Instance?.StartManifestCategory(onComplete);
        });
    }

    /// <summary>Starts the start-up load of the current category with the preload flag.</summary>
    public void LoadPreloadCategory(Action<string>? onComplete)
    {
        loadOperationRefCount++;
        var category = AssetBundleCategoryContainer.Instance?.Current;
        queuedLoads.RunOrQueue(() =>
        {
            MakeCurrent(category);
            RaiseLoadingPriority();
            AssetBundlerLoaderStateSystem.Instance?.Start(true, AssetBundleBuildConfigUtils.BundleCategoryPreload, onComplete);
            BuildGroups();
            PopulatePendingLoadBundlesList(1);
            startNextBundleLoad = true;
        });
    }

    /// <summary>Starts a load of the current category; queued behind a load that is running.</summary>
    public void CategoryLoader(string context, Action<string>? onComplete)
    {
        loadOperationRefCount++;
        var category = AssetBundleCategoryContainer.Instance?.Current;
        queuedLoads.RunOrQueue(() =>
        {
            MakeCurrent(category);
            AssetBundlerLoaderStateSystem.Instance?.Start(false, context, onComplete);
            BuildGroups();
            PopulatePendingLoadBundlesList(1);
            startNextBundleLoad = true;
            var tracker = AssetBundleDownloadProgressTracker.Instance;
            tracker?.ClearPendingDownloadSize();
            if ((tracker?.ComputePendingDownloadSizeRequirement() ?? 0) > 0)
                EventManager.Instance.SendEvent(new OnDemandAssetOpStarted());
        });
    }

    /// <summary>Unloads a category's bundles at once (scene bundles stay) and forgets the category.</summary>
    public void CategoryUnloadImmediate(AssetBundleCategoryContainer.AssetBundleLoadCategory unloadCategory)
    {
        ArgumentNullException.ThrowIfNull(unloadCategory);
        foreach (var bundle in loadedBundles.ToArray())
        {
            if (InCategory(bundle.AssetBundleName, unloadCategory))
                UnloadBundleImmediate(bundle.AssetBundleName);
        }

        AssetBundleCategoryContainer.Instance?.RemoveAssetBundleLoadCategory(unloadCategory);
    }

    /// <summary>
    /// Unloads a category: plain bundles at once, scene bundles once their loaded scene has been unloaded (a scene
    /// that is not loaded leaves its bundle loaded). The completion runs one update after the last scene is out.
    /// </summary>
    public void CategoryUnloadAsync(AssetBundleCategoryContainer.AssetBundleLoadCategory unloadCategory, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(unloadCategory);
        unloads.Join(onComplete);
        var unloader = AssetBundleUnloaderStateSystem.Instance;
        if (unloader != null && !unloader.Busy)
            unloader.StartAsync(null);

        foreach (var bundle in loadedBundles.ToArray())
        {
            if (!InCategory(bundle.AssetBundleName, unloadCategory))
                continue;

            if (!bundle.HoldsScenes)
            {
                UnloadBundleImmediate(bundle.AssetBundleName);
                continue;
            }

            var paths = bundle.AssetBundle.m_AssetBundle.GetAllScenePaths();
            var scene = paths.Length > 0 ? BundleScenes.FindByPath(paths[0]) : null;
            if (BundleScenes.IsValid(scene) && BundleScenes.UnloadSceneAsync(scene!) is { } operation)
                unloads.AddScene(new UnloadingScene(operation, bundle.AssetBundleName));
        }

        AssetBundleCategoryContainer.Instance?.RemoveAssetBundleLoadCategory(unloadCategory);
    }

    /// <summary>Unloads one bundle with its objects (not a scene bundle) and takes its assets out of the register.</summary>
    public void UnloadBundleImmediate(string bundleName)
    {
        var bundle = loadedBundles.Find(b => b.AssetBundleName == bundleName);
        if (bundle == null || bundle.HoldsScenes)
            return;

        var register = BundleAssetRegister.Instance;
        if (register != null)
        {
            foreach (var asset in bundle.AssetBundle.AssetRegistry)
            {
                if (register.IsRegistrableType(bundleName, asset.GetType()) && AssetNames.NameOf(asset) is { } name)
                    register.RemoveKey(name);
            }
        }

        AssetBundleManager.UnloadAssetBundle(bundleName, true);
        loadedBundles.Remove(bundle);
        if (!IsPlatformManifest(bundleName))
            loadPendingBundleTotal--;
    }

    /// <summary>For each pending bundle not cached in its current version, its download size (0 for a local build).</summary>
    public void ComputeRequiredBundleDownloadSizes(Dictionary<string, long> sizes, out long total)
    {
        total = 0;
        foreach (var name in pendingLoadBundles)
        {
            if (AssetBundleManager.IsVersionCached(name))
                continue;

            long size = 0;
            if (AssetBundleDependenciesManifest.Required && AssetBundleDependenciesManifest.Instance is { } manifest)
            {
                manifest.GetBundleMetadata(name, appChangelist, out _, out _, out var bundleSize);
                size = bundleSize;
            }

            total += size;
            sizes[name] = size;
        }
    }

    /// <summary>The warning's message for a download of <paramref name="bytes"/> bytes: the text, a line break, "{MB:F1} MB".</summary>
    public static string DownloadWarningMessage(long bytes) => BundleDownloadWarning.Message(bytes);

    /// <summary>Asks before a large download off a local-area network; the button lets the download start.</summary>
    public void ShowDownloadWarning(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        BundleDownloadWarning.Show(AssetBundleDownloadProgressTracker.Instance?.ComputePendingDownloadSizeRequirement() ?? 0, onComplete);
    }

    /// <summary>
    /// The bundles held once every requested one has arrived: the total plus the platform manifest bundle, which the
    /// total leaves out, when it is held (a load started before the platform manifest arrives does not wait for it).
    /// </summary>
    int ExpectedLoadedCount => loadPendingBundleTotal + (loadedBundles.Exists(b => IsPlatformManifest(b.AssetBundleName)) ? 1 : 0);

    static bool IsPlatformManifest(string bundleName) =>
        string.Equals(bundleName, Utility.PlatformManifestBundleName, StringComparison.OrdinalIgnoreCase);

    static bool InCategory(string bundleName, AssetBundleCategoryContainer.AssetBundleLoadCategory category) =>
        AssetBundleBuildConfigUtils.Category(bundleName) == category.BundleLoadCategory &&
        (category.BundleNamesLoadCategory == null || category.BundleNamesLoadCategory.Contains(Utility.BundleBaseName(bundleName)));

    /// <summary>Makes the category the load was asked for current again, and the one the running load works on.</summary>
    void MakeCurrent(AssetBundleCategoryContainer.AssetBundleLoadCategory? category)
    {
        runningCategory = category;
        if (category != null)
            AssetBundleCategoryContainer.Instance?.SetCategoryAsCurrent(category);
    }

    static void RaiseLoadingPriority()
    {
        cachedBackgrounLoadingPriority = CurrentPriority;
        if (GameEngine.Current is { } engine)
            engine.Application.BackgroundLoadingPriority = ThreadPriority.Highest;
    }

    static void RestoreLoadingPriority()
    {
        if (GameEngine.Current is { } engine)
            engine.Application.BackgroundLoadingPriority = cachedBackgrounLoadingPriority;
    }

    void BuildGroups()
    {
        bundleLoadDependencies = [];
        bundleLoadDependenciesIndex = 0;
        var group = new List<string>();
        foreach (var name in AssetBundleManager.AssetBundleManifestObject?.GetAllAssetBundles() ?? [])
        {
            if (!group.Contains(name))
                group.Add(name);
        }

        bundleLoadDependencies.Add(group);
    }

    void PopulatePendingLoadBundlesList(int limit)
    {
        var category = runningCategory ?? AssetBundleCategoryContainer.Instance?.Current;
        var categoryName = category?.BundleLoadCategory ?? "";
        var names = category?.BundleNamesLoadCategory;
        var debug = Utility.BundleNameDebug;

        for (; bundleLoadDependenciesIndex < Math.Min(limit, bundleLoadDependencies.Count); bundleLoadDependenciesIndex++)
        {
            foreach (var name in bundleLoadDependencies[bundleLoadDependenciesIndex])
            {
                if (name == debug || AssetBundleBuildConfigUtils.Category(name) != categoryName)
                    continue;
                if (names != null && !names.Contains(Utility.BundleBaseName(name)))
                    continue;
                if (pendingLoadBundles.Contains(name) || loadedBundles.Exists(b => b.AssetBundleName == name) ||
                    AssetBundleManager.DownloadingBundles.Contains(name))
                    continue;

                pendingLoadBundles.Add(name);
                loadPendingBundleTotal++;
            }
        }
    }

    bool OnDependenciesManifestLoaded()
    {
        var manifest = AssetBundleDependenciesManifest.Instance;
        if (manifest == null || !manifest.LoadComplete)
            return false;

        appChangelist = int.TryParse(ScmCommitId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var changelist)
            ? changelist
            : manifest.MostRecentChangelist;

        if (!AssetBundleDependenciesManifest.Required)
        {
            AssetBundleManager.SetSourceAssetBundleDirectory("");
        }
        else
        {
            AssetBundleManager.overrideBaseDownloadingURL -= OverrideBaseDownloadingURL;
            AssetBundleManager.overrideBaseDownloadingURL += OverrideBaseDownloadingURL;
        }

        AssetBundleManager.LoadPlatformManifestBundle();
        return true;
    }

    /// <summary>"{server}/{latest supported changelist}/{variant}" for a bundle, with its CRC from the versions manifest.</summary>
    internal string? OverrideBaseDownloadingURL(string bundleName, out uint crc)
    {
        var latest = 0;
        crc = 0;
        AssetBundleDependenciesManifest.Instance?.GetBundleMetadata(bundleName, appChangelist, out latest, out crc, out _);
        var url = string.Format(CultureInfo.InvariantCulture, "{0}/{1}/{2}",
            ConfigIniDataFacade.Instance.GetStringValue(ConfigIniKeyAssetBundleServerSourceURL), latest,
            AssetBuildVariantSelector.Instance?.VariantName ?? "");

        if (!bundleVersions.ContainsKey(bundleName))
        {
            bundleVersions[bundleName] = latest;
            versionLoadEvent.Name = bundleName;
            versionLoadEvent.Version = latest;
            EventManager.Instance.SendEvent(versionLoadEvent);
        }

        return url;
    }

    void OnPlatformManifestLoaded()
    {
        bundleLoadDependencies = [];
        bundleLoadDependenciesIndex = 0;

        // NOTE: the total grows by the bundles actually asked for, not by a fixed four, so a manifests load while
        // some of these or other bundles are held still sees its count come true.
        foreach (var name in new[] { Utility.BundleNameLoading, Utility.BundleNameFont, Utility.BundleNameSplash, Utility.BundleNameLocalization })
        {
            if (pendingLoadBundles.Contains(name) || loadedBundles.Exists(b => b.AssetBundleName == name) ||
                AssetBundleManager.DownloadingBundles.Contains(name))
                continue;
            pendingLoadBundles.Add(name);
            loadPendingBundleTotal++;
        }

        startNextBundleLoad = true;
    }

    bool OnUpdateLoadingBundles()
    {
        var tracker = AssetBundleDownloadProgressTracker.Instance;
        if (startNextBundleLoad)
        {
            startNextBundleLoad = false;
            tracker?.ComputePendingDownloadSizeRequirement();
            foreach (var name in pendingLoadBundles)
                AssetBundleManager.LoadAssetBundle(name);
            pendingLoadBundles.Clear();
        }

        if (loadedBundles.Count != ExpectedLoadedCount)
            return false;

        tracker?.ClearPendingDownloadSize();
        if (bundleLoadDependenciesIndex >= bundleLoadDependencies.Count)
            return true;

        PopulatePendingLoadBundlesList(bundleLoadDependencies.Count);
        if (AssetBundleManager.ShowDownloadWarningRequired(pendingLoadBundles))
            ShowDownloadWarning(() => startNextBundleLoad = true);
        else
            startNextBundleLoad = true;
        return false;
    }

    void LoadAssets()
    {
        queuedAssetBundleLoadedEvents = [];
        foreach (var bundle in loadedBundles)
        {
            if (bundle.AssetsLoaded || bundle.AssetsLoadOp != null)
                continue;

            var engineBundle = bundle.AssetBundle.m_AssetBundle;
            if (engineBundle.IsStreamedSceneAssetBundle)
                bundle.AssetsLoadOp = BundleScenes.LoadSceneAdditiveAsync(BundleScenes.SceneNameOf(engineBundle.GetAllScenePaths()[0]));
            else if (Utility.SpriteBundle(bundle.AssetBundleName))
                bundle.AssetsLoadOp = engineBundle.LoadAllAssetsAsync(typeof(Texture));
            else
                bundle.AssetsLoadOp = engineBundle.LoadAllAssetsAsync();
        }
    }

    bool OnUpdateLoadingAssets()
    {
        isLoadingAssets = true;
        var allDone = true;
        var register = BundleAssetRegister.Instance;
        foreach (var bundle in loadedBundles)
        {
            var operation = bundle.AssetsLoadOp;
            if (operation == null)
                continue;
            if (!operation.IsDone)
            {
                allDone = false;
                continue;
            }

            if (bundle.AssetsLoaded)
                continue;

            bundle.AssetsLoaded = true;
            if (!bundle.HoldsScenes && !AssetBundleBuildConfigUtils.BundleIsDependency(bundle.AssetBundleName) &&
                operation is AssetBundleRequest request)
            {
                foreach (var loaded in request.AllAssets)
                {
                    var asset = AssetNames.ToGameAsset(loaded);
                    bundle.AssetBundle.RegisterAsset(asset);
                    if (register != null && register.IsRegistrableType(bundle.AssetBundleName, asset.GetType()) &&
                        AssetNames.NameOf(asset) is { } name)
                        register[name] = asset;
                }
            }

            (queuedAssetBundleLoadedEvents ??= []).Add(bundle.AssetBundleName);
        }

        if (!allDone)
            return false;

        RestoreLoadingPriority();
        isLoadingAssets = false;
        return true;
    }

    void OnProcessLoadedAssets()
    {
        var names = queuedAssetBundleLoadedEvents ?? [];
        queuedAssetBundleLoadedEvents = null;
        foreach (var name in names)
            EventManager.Instance.SendEvent(new AssetBundleLoaded(name));
    }

    void CategoryLoadComplete(string category, Action<string>? onComplete)
    {
        try
        {
            onComplete?.Invoke(category);
        }
        finally
        {
            loadOperationRefCount--;
            queuedLoads.StartNext();
        }
    }

    bool OnUpdateUnloadingBundles() => unloads.Poll(OnSceneUnloaded);

    void OnSceneUnloaded(string bundleName)
    {
        AssetBundleManager.UnloadAssetBundle(bundleName, true);
        if (loadedBundles.RemoveAll(b => b.AssetBundleName == bundleName) > 0)
            loadPendingBundleTotal--;
    }

    void CategoryUnloadComplete(Action? ignored) => unloads.Complete();

    void OnDownloadComplete(AssetBundleDownloadOperation download)
    {
        var name = download.assetBundleName;
        if (download.error == null && !download.isNetworkError && !download.isHttpError)
        {
            if (download.assetBundle != null)
                loadedBundles.Add(new LoadedBundle(download.assetBundle, name, download.GetSourceURL()));
            retries.Succeeded(name);
            return;
        }

        BundleCache.ClearCachedVersions(name);
        EventManager.Instance.SendEvent(new OnLoadedAssetBundleError(name, download.error, download.isNetworkError, download.isHttpError));

        retries.Failed(name, download.error, IsPlatformManifest(name));
    }

    void OnUpdate(object? sender, GameLoopEventArgs args) => retries.Tick(Time.UnscaledDeltaTime);
}
