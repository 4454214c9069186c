using BrenkCommon.Client.AssetBundles;

namespace BrenkCommon.Core;

/// <summary>Asks the scene manager to load a scene from its bundle (<see cref="Load"/> true) or to unload the current one.</summary>
public sealed class SceneLoaderEvent : GameEvent
{
    public SceneLoaderEvent(string? scenePath, string? sceneBundle, bool load, Action? onComplete)
    {
        ScenePath = scenePath;
        SceneBundleName = sceneBundle;
        Load = load;
        OnComplete = onComplete;
    }

    /// <summary>The scene's path in its bundle.</summary>
    public string? ScenePath { get; set; }

    /// <summary>The base name of the bundle that holds the scene.</summary>
    public string? SceneBundleName { get; set; }

    public bool Load { get; set; }

    /// <summary>Called once the request has been carried out.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>Carried with the request; the scene manager does not use it.</summary>
    public AssetBundleCategoryContainer.AssetBundleLoadCategory? AssetBundleLoadCategory { get; set; }
}

/// <summary>Asks the scene manager to unload the loaded scene with this path.</summary>
public sealed class UnloadSceneAsyncEvent : GameEvent
{
    public UnloadSceneAsyncEvent(string? scenePath) => ScenePath = scenePath;

    public string? ScenePath { get; set; }
}

/// <summary>Asks the scene manager to unload every scene that came from a bundle.</summary>
public sealed class UnloadAllScenesAsyncEvent : GameEvent
{
}
