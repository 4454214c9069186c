using BrenkCommon.Core;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The load state machine: one step per game-loop update, from requesting the versions manifest (manifests load) or
/// loading bundles (other loads) through loading and processing assets to Complete, announcing each step. The
/// loader fills the callbacks; one load runs at a time.
/// </summary>
/// <remarks>
/// The load's category is the container's current one when the load starts; the completion events name that one,
/// not whatever category is current when the load ends (loads queued meanwhile create categories of their own).
/// </remarks>
public sealed class AssetBundlerLoaderStateSystem : IGameComponent
{
    public enum StateId
    {
        Idle = 0,
        RequestLoadDependenciesManifest = 1,
        LoadingDependenciesManifest = 2,
        InitializingAssetBundleManager = 3,
        LoadingBundles = 4,
        LoadAssets = 5,
        LoadingAssets = 6,
        LoadedAssets = 7,
        ProcessedLoadedAssets = 8,
        AssetBundleLoaderInitializationFailed = 9,
        SendAssetBundleLoadsComplete = 10,
        Complete = 11,
    }

    public sealed class Callbacks
    {
        public Action? RequestLoadDependenciesManifest;
        public Func<bool>? OnUpdateLoadAssetBundleDependenciesManifest;
        public Action? OnAssetBundleManagerPlatformManifestLoaded;
        public Func<bool>? OnUpdateLoadingBundles;
        public Action? LoadAssets;
        public Func<bool>? OnUpdateLoadingAssets;
        public Action? OnProcessLoadedAssets;
        public Action<string, Action<string>?>? CategoryLoadComplete;
    }

    StateId state;
    string currentContext = "unset";
    readonly Callbacks callbacks = new();
    bool preLoad;
    bool sendAssetBundleLoadsComplete;
    Action<string>? categoryLoaderOnComplete;
    string loadCategory = "";

    public static AssetBundlerLoaderStateSystem? Instance => LiveInstance<AssetBundlerLoaderStateSystem>.Current;

    public StateId State => state;

    public string CurrentContext => currentContext;

    public bool PreLoad => preLoad;

    /// <summary>The category of the running (or last) load, taken when it started.</summary>
    public string LoadCategory => loadCategory;

    public Callbacks StateCallbacks => callbacks;

    /// <summary>True while a load runs (neither Idle nor Complete).</summary>
    public bool Busy => state != StateId.Idle && state != StateId.Complete;

    public void Create()
    {
        state = StateId.Idle;
        currentContext = "unset";
        GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;
        LiveInstance<AssetBundlerLoaderStateSystem>.Publish(this);
    }

    public void Destroy()
    {
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
        LiveInstance<AssetBundlerLoaderStateSystem>.Withdraw(this);
        categoryLoaderOnComplete = null;
    }

    /// <summary>Starts a load of the current category at the bundle-loading step.</summary>
    public void Start(bool preload, string context, Action<string>? onComplete)
    {
        preLoad = preload;
        currentContext = context;
        categoryLoaderOnComplete = onComplete;
        loadCategory = CurrentCategoryName;
        state = StateId.LoadingBundles;
        EventManager.Instance.SendEvent(new AssetBundleCategoryLoadStarted(loadCategory));
    }

    /// <summary>Starts the manifests load at the versions-manifest step.</summary>
    public void StartManifestCategory(Action<string>? onComplete)
    {
        categoryLoaderOnComplete = onComplete;
        loadCategory = CurrentCategoryName;
        currentContext = AssetBundleBuildConfigUtils.BundleCategoryManifests;
        state = StateId.RequestLoadDependenciesManifest;
        // The manifests load ends with a completion like every category load, so it starts with the start event
        // too: a listener timing the load measures it from here, not from a start it never heard.
        EventManager.Instance.SendEvent(new AssetBundleCategoryLoadStarted(loadCategory));
    }

    static string CurrentCategoryName => AssetBundleCategoryContainer.Instance?.BundleLoadCategory ?? "";

    static void Send(AssetBundlePreLoadEvent.EventType type) => EventManager.Instance.SendEvent(new AssetBundlePreLoadEvent(type));

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        switch (state)
        {
            case StateId.RequestLoadDependenciesManifest:
                EventManager.Instance.SendEvent(new OnDemandAssetOpStarted());
                Send(AssetBundlePreLoadEvent.EventType.PreLoadStarted);
                Send(AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestStarted);
                callbacks.RequestLoadDependenciesManifest?.Invoke();
                state = StateId.LoadingDependenciesManifest;
                break;

            case StateId.LoadingDependenciesManifest:
                if (callbacks.OnUpdateLoadAssetBundleDependenciesManifest?.Invoke() == true)
                {
                    Send(AssetBundlePreLoadEvent.EventType.PreLoadLoadVersionsManifestCompleted);
                    state = StateId.InitializingAssetBundleManager;
                }

                break;

            case StateId.InitializingAssetBundleManager:
                if (AssetBundleManager.AssetBundleManifestObject != null)
                {
                    callbacks.OnAssetBundleManagerPlatformManifestLoaded?.Invoke();
                    EventManager.Instance.SendEvent(new OnDemandAssetOpCompleted());
                    Send(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsStarted);
                    state = StateId.LoadingBundles;
                }

                break;

            case StateId.LoadingBundles:
                if (callbacks.OnUpdateLoadingBundles?.Invoke() == true)
                {
                    if (preLoad)
                        Send(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsCompleted);
                    state = StateId.LoadAssets;
                }

                break;

            case StateId.LoadAssets:
                if (preLoad)
                    Send(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsAssetsStarted);
                callbacks.LoadAssets?.Invoke();
                state = StateId.LoadingAssets;
                break;

            case StateId.LoadingAssets:
                if (callbacks.OnUpdateLoadingAssets?.Invoke() == true)
                {
                    if (preLoad)
                        Send(AssetBundlePreLoadEvent.EventType.PreLoadBundleLoadsAssetsCompleted);
                    state = StateId.LoadedAssets;
                }

                break;

            case StateId.LoadedAssets:
                if (preLoad)
                    Send(AssetBundlePreLoadEvent.EventType.PreLoadBundleProcessAssetsStarted);
                callbacks.OnProcessLoadedAssets?.Invoke();
                if (preLoad)
                    Send(AssetBundlePreLoadEvent.EventType.PreLoadBundleProcessAssetsCompleted);
                state = StateId.ProcessedLoadedAssets;
                break;

            case StateId.ProcessedLoadedAssets:
            case StateId.AssetBundleLoaderInitializationFailed:
                state = StateId.SendAssetBundleLoadsComplete;
                break;

            case StateId.SendAssetBundleLoadsComplete:
                sendAssetBundleLoadsComplete = true;
                state = StateId.Complete;
                break;

            case StateId.Complete:
                OnComplete();
                break;
        }
    }

    void OnComplete()
    {
        if (preLoad)
        {
            Send(AssetBundlePreLoadEvent.EventType.PreLoadCompleted);
            EventManager.Instance.SendEvent(new AssetBundlePreLoadCompleted(loadCategory));
        }

        preLoad = false;
        if (!sendAssetBundleLoadsComplete)
            return;

        sendAssetBundleLoadsComplete = false;
        var category = loadCategory;
        EventManager.Instance.SendEvent(new AssetBundleCategoryLoadCompleted(category));
        AssetBundleManager.ClearDownloadingErrors();
        var completion = categoryLoaderOnComplete;
        categoryLoaderOnComplete = null;
        callbacks.CategoryLoadComplete?.Invoke(category, completion);
    }
}
