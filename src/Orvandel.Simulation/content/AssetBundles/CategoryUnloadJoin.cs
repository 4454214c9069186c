using Orvandel.Engine;

namespace BrenkCommon.Client.AssetBundles;

/// <summary>
/// The asynchronous category unload in progress: the bundle scenes still being unloaded and the completions waiting
/// for them. A second unload asked for while one runs joins it: its scenes are waited for too, and every completion
/// runs, in the order asked, once all scenes are out.
/// </summary>
internal sealed class CategoryUnloadJoin
{
    readonly List<Action?> completions = [];
    readonly List<UnloadingScene> scenes = [];

    /// <summary>Unloads asked for whose completion has not run yet.</summary>
    public int Pending => completions.Count;

    public void Join(Action? onComplete) => completions.Add(onComplete);

    public void AddScene(UnloadingScene scene) => scenes.Add(scene);

    /// <summary>
    /// Hands each scene whose unload is done to <paramref name="sceneUnloaded"/> (with the bundle that brought it) and
    /// forgets it; true when no scene was left to wait for at the start of this poll.
    /// </summary>
    public bool Poll(Action<string> sceneUnloaded)
    {
        var count = scenes.Count;
        for (var i = scenes.Count - 1; i >= 0; i--)
        {
            var unloading = scenes[i];
            if (!unloading.AssetsLoadOp.IsDone)
                continue;

            sceneUnloaded(unloading.OwningAssetBundleName);
            scenes.RemoveAt(i);
        }

        return count == 0;
    }

    /// <summary>Runs every waiting completion; one that throws is logged and the others still run.</summary>
    public void Complete()
    {
        var waiting = completions.ToArray();
        completions.Clear();
        foreach (var completion in waiting)
        {
            try
            {
                completion?.Invoke();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public void Clear()
    {
        completions.Clear();
        scenes.Clear();
    }
}
