using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// Loads and unloads the scenes that come in bundles (the fortress background, the kingdom map, ...), on
/// <see cref="SceneLoaderEvent"/>, <see cref="UnloadSceneAsyncEvent"/> and <see cref="UnloadAllScenesAsyncEvent"/>.
/// It keeps one current scene: the path and bundle of the last load request. A load of the current scene completes
/// at once, unless that scene is still loading: then it completes together with that load, so that no caller is
/// told of a scene that does not exist yet.
/// </summary>
public sealed class SceneManagerComponent : IGameComponent
{
    public const string ScenesCategory = "scenes";
    public const string LoadContext = "SceneLoader";

    string? currentLoadedScene;
    string? currentBundle;
    List<Action?>? loadingCompletions;

    public static SceneManagerComponent? Instance => LiveInstance<SceneManagerComponent>.Current;

    public string? CurrentLoadedScene => currentLoadedScene;

    public string? CurrentBundle => currentBundle;

    /// <summary>True while the current scene's load has not completed.</summary>
    public bool IsLoading => loadingCompletions != null;

    public void Create()
    {
        var events = EventManager.Instance;
        events.AddListener<SceneLoaderEvent>(OnSceneLoaderEvent);
        events.AddListener<UnloadSceneAsyncEvent>(OnUnloadSceneAsync);
        events.AddListener<UnloadAllScenesAsyncEvent>(OnUnloadAllScenesAsync);
        LiveInstance<SceneManagerComponent>.Publish(this);
    }

    public void Destroy()
    {
        var events = EventManager.Instance;
        events.RemoveListener<UnloadAllScenesAsyncEvent>(OnUnloadAllScenesAsync);
        events.RemoveListener<UnloadSceneAsyncEvent>(OnUnloadSceneAsync);
        events.RemoveListener<SceneLoaderEvent>(OnSceneLoaderEvent);
        loadingCompletions = null;
        LiveInstance<SceneManagerComponent>.Withdraw(this);
    }

    public void ResetData()
    {
        currentLoadedScene = string.Empty;
        currentBundle = string.Empty;
    }

    void OnSceneLoaderEvent(object? sender, EventArgs args)
    {
        if (sender is not SceneLoaderEvent request)
            return;

        if (request.Load)
            LoadScene(request);
        else
            UnloadCurrentScene(request);
    }

    void LoadScene(SceneLoaderEvent request)
    {
        if (currentLoadedScene == request.ScenePath && currentBundle == request.SceneBundleName)
        {
            if (loadingCompletions != null)
                loadingCompletions.Add(request.OnComplete);
            else
                request.OnComplete?.Invoke();
            return;
        }

        currentLoadedScene = request.ScenePath;
        currentBundle = request.SceneBundleName;
        var completions = new List<Action?> { request.OnComplete };
        loadingCompletions = completions;

        AssetBundleCategoryContainer.Instance?.CreateAssetBundleLoadCategory(ScenesCategory, [request.SceneBundleName ?? ""]);
        var loader = AssetBundleLoader.Instance;
        if (loader == null)
        {
            // The caller still hears back: a fortress load waiting on its background would otherwise wait for ever.
            // Nothing is current, so a later request tries again.
            Log.Error($"SceneManagerComponent: no bundle loader; the scene \"{request.ScenePath}\" cannot be loaded");
            loadingCompletions = null;
            ResetData();
            request.OnComplete?.Invoke();
            return;
        }

        loader.CategoryLoader(LoadContext, _ =>
        {
            if (loadingCompletions == completions)
                loadingCompletions = null;
            foreach (var completion in completions)
                completion?.Invoke();
        });
    }

    void UnloadCurrentScene(SceneLoaderEvent request)
    {
        if (AssetBundleCategoryContainer.Instance is { } container && AssetBundleLoader.Instance is { } loader)
        {
            var category = container.CreateAssetBundleLoadCategory(ScenesCategory, [currentBundle ?? ""]);
            var onComplete = request.OnComplete;
            loader.CategoryUnloadAsync(category, () =>
            {
                if (onComplete == null)
                    return;
                ResetData();
                onComplete();
            });
        }

        // NOTE: a load still running for the old record keeps its completions, but later requests no longer join it.
        loadingCompletions = null;
        ResetData();
    }

    static void OnUnloadSceneAsync(object? sender, EventArgs args)
    {
        if (sender is UnloadSceneAsyncEvent { ScenePath: { } path } && BundleScenes.FindByPath(path) is { } scene && BundleScenes.IsValid(scene))
            BundleScenes.UnloadSceneAsync(scene);
    }

    static void OnUnloadAllScenesAsync(object? sender, EventArgs args)
    {
        var engine = GameEngine.Current;
        if (engine == null)
            return;

        foreach (var scene in engine.Scenes.ToArray())
        {
            if (BundleScenes.BuildIndexOf(scene) == -1 && BundleScenes.IsValid(scene))
                BundleScenes.UnloadSceneAsync(scene);
        }
    }
}
