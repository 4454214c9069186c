using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Orvandel.Engine;

/// <summary>
/// Scenes that come in bundles: loaded additively next to the scenes already running, by name (the file name of the
/// scene path without its extension) or by path, from any loaded bundle; unloaded asynchronously. The
/// application's own scenes (those the engine made) have build indexes 0, 1, …; bundle scenes have -1.
/// </summary>
public static class BundleScenes
{
    /// <summary>The extension of scene paths (the part <see cref="SceneNameOf"/> drops).</summary>
    public const string SceneFileExtension = ".scene";

    // NOTE: the path rides on the scene itself, so a scene that is gone (unloaded, or its engine disposed without
    // unloading it) takes its entry with it rather than keeping the scene and its engine alive.
    static readonly ConditionalWeakTable<Scene, string> bundleScenePaths = new();

    /// <summary>The scene's name for a scene path: its file name without extension.</summary>
    public static string SceneNameOf(string scenePath) => Path.GetFileNameWithoutExtension(scenePath.Replace('\\', '/'));

    /// <summary>The path the scene was loaded from; the scene's name for the application's own scenes.</summary>
    public static string PathOf(Scene scene) => bundleScenePaths.TryGetValue(scene, out var path) ? path : scene.Name;

    /// <summary>-1 for a scene that came from a bundle; otherwise its position among the application's own scenes.</summary>
    public static int BuildIndexOf(Scene scene)
    {
        if (bundleScenePaths.TryGetValue(scene, out _))
            return -1;

        var index = 0;
        foreach (var other in scene.Engine.Scenes)
        {
            if (other == scene)
                return index;
            if (!bundleScenePaths.TryGetValue(other, out _))
                index++;
        }

        return -1;
    }

    /// <summary>True for a scene that is loaded in the current engine.</summary>
    public static bool IsValid(Scene? scene) => scene != null && scene.IsLoaded && scene.Engine == GameEngine.Current;

    /// <summary>The loaded scene with that path (or, for the application's own scenes, that name), or null.</summary>
    public static Scene? FindByPath(string path)
    {
        var engine = GameEngine.Current;
        if (engine == null)
            return null;

        foreach (var scene in engine.Scenes)
        {
            if (PathOf(scene) == path)
                return scene;
        }

        return null;
    }

    /// <summary>
    /// Starts an additive load of the scene named (or with the path) <paramref name="sceneNameOrPath"/> from the
    /// loaded bundles. Null, with an error logged, when no loaded bundle holds it.
    /// </summary>
    public static SceneOperation? LoadSceneAdditiveAsync(string sceneNameOrPath)
    {
        var engine = GameEngine.Current;
        if (engine == null)
        {
            Log.Error($"Scene \"{sceneNameOrPath}\" cannot be loaded without a running engine");
            return null;
        }

        foreach (var bundle in AssetBundle.AllLoaded)
        {
            var entry = bundle.FindScene(sceneNameOrPath);
            if (entry != null)
            {
                var operation = new SceneOperation(() => Load(engine, bundle, entry));
                BundleWork.Queue(operation);
                return operation;
            }
        }

        Log.Error($"Scene \"{sceneNameOrPath}\" is in no loaded bundle");
        return null;
    }

    /// <summary>Starts unloading a scene; its objects are destroyed on a later frame. Null for a scene not loaded.</summary>
    public static SceneOperation? UnloadSceneAsync(Scene scene)
    {
        if (!IsValid(scene))
            return null;

        var operation = new SceneOperation(() =>
        {
            bundleScenePaths.Remove(scene);
            scene.Unload();
            return scene;
        });
        BundleWork.Queue(operation);
        return operation;
    }

    // NOTE: all or nothing: a scene whose description cannot be read, or whose build fails part-way, is unloaded
    // again and never registered, so no half-built scene stays behind without a handle to unload it.
    static Scene? Load(GameEngine engine, AssetBundle bundle, BundleArchiveEntry entry)
    {
        var where = $"bundle \"{bundle.Name}\", scene \"{entry.Name}\"";
        JsonDocument document;
        try
        {
            document = OutsideText.ParseDocument(entry.Data);
        }
        catch (JsonException e)
        {
            Log.Error($"{where}: the scene is not valid JSON ({e.Message}); not loaded");
            return null;
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"{where}: a scene description needs an \"objects\" array; not loaded");
                return null;
            }

            var scene = engine.CreateScene(SceneNameOf(entry.Name));
            try
            {
                ObjectDescription.BuildScene(root, scene, where);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{where}: building the scene failed ({e.GetType().Name}: {e.Message}); not loaded");
                scene.Unload();
                return null;
            }

            bundleScenePaths.AddOrUpdate(scene, entry.Name);
            return scene;
        }
    }
}

/// <summary>An asynchronous scene load or unload; <see cref="Scene"/> is set when it is done.</summary>
public sealed class SceneOperation : IAsyncOperation, IBundleWork
{
    readonly Func<Scene?> work;

    internal SceneOperation(Func<Scene?> work) => this.work = work;

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The scene loaded or unloaded; null when a load failed (the failure is logged).</summary>
    public Scene? Scene { get; private set; }

    void IBundleWork.Run()
    {
        try
        {
            Scene = work();
        }
        finally
        {
            IsDone = true;
        }
    }
}
