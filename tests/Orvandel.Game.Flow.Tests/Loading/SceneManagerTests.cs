/*
 * Drives the scene manager through events: Send raises a SceneLoaderEvent that loads or unloads
 * the background scene, frames are stepped until its callback runs, and BundleScenes and the
 * loader's bundle list show the outcome. The constructor loads manifests and preload bundles
 * before any scene is requested. Tests that remove a scene load it first, and some then use the
 * separate unload events or a category unload instead of Send.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Loading;

/// <summary>Bundle scenes through the scene manager's events, over the built "defaultbackground" bundle.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class SceneManagerTests : IDisposable
{
    const string path = "Assets/Scenes/Bundles/DefaultBackground/Default_Background.scene";
    const string bundle = "defaultbackground";
    readonly LoadingFixture fixture = new();

    public SceneManagerTests() => fixture.LoadManifestsAndPreload();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// The defaults name the same scene and bundle, so repeated calls in a test address one scene
    /// and differ only in direction and callback.
    /// </summary>
    static void Send(bool load, Action? onComplete, string scenePath = path, string sceneBundle = bundle) =>
        EventManager.Instance.SendEvent(new SceneLoaderEvent(scenePath, sceneBundle, load, onComplete));

    [Fact]
    public void A_second_load_of_a_scene_still_loading_completes_with_the_first()
    {
        var completions = new List<string>();
        Send(true, () => completions.Add("first"));
        Send(true, () => completions.Add("second"));
        // The load needs frames, so neither callback may have run yet; this is what makes the
        // second request arrive during the first.
        Assert.Empty(completions);

        fixture.StepUntil(() => completions.Count > 0);

        Assert.Equal(["first", "second"], completions);
        var scene = BundleScenes.FindByPath(path);
        Assert.NotNull(scene);
        Assert.NotNull(scene.Find("Backdrop"));

        // The scene is now loaded, so a further request completes inside the call, without a
        // frame.
        Send(true, () => completions.Add("third"));
        Assert.Equal("third", completions[^1]);
    }

    [Fact]
    public void Without_a_bundle_loader_a_load_is_reported_and_still_completes()
    {
        // Removed after the constructor's loads, which need it, so that only the scene requests
        // meet a missing loader.
        GameComponentFactory.Instance.DestroyComponent<AssetBundleLoader>();
        var completions = new List<string>();

        Send(true, () => completions.Add("first"));
        Send(true, () => completions.Add("again"));

        // Both callbacks run inside their calls. The second would be left waiting if the failed
        // first load still counted as running, which is why IsLoading must be false. Each request
        // reports its own error, two in all.
        Assert.Equal(["first", "again"], completions);
        Assert.False(SceneManagerComponent.Instance!.IsLoading);
        Assert.Equal(2, fixture.Errors.Count(e => e.Contains("no bundle loader", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_unload_with_a_completion_removes_the_scene_and_its_bundle()
    {
        var loaded = false;
        Send(true, () => loaded = true);
        fixture.StepUntil(() => loaded);

        var unloaded = false;
        Send(false, () => unloaded = true);
        // The current scene name is cleared as soon as the event is handled, whereas the scene and
        // its bundle go only in later frames.
        Assert.Equal("", SceneManagerComponent.Instance!.CurrentLoadedScene);
        fixture.StepUntil(() => unloaded);

        Assert.Null(BundleScenes.FindByPath(path));
        Assert.DoesNotContain(fixture.Loader.LoadedBundles, b => b.AssetBundleName == "defaultbackground.linuxhd");
        Assert.Equal("", SceneManagerComponent.Instance.CurrentBundle);
    }

    [Fact]
    public void An_unload_with_nothing_current_still_completes()
    {
        var bundlesBefore = fixture.Loader.LoadedBundles.Select(b => b.AssetBundleName).ToArray();
        var unloaded = 0;
        Send(false, () => unloaded++);

        fixture.StepUntil(() => unloaded > 0);
        // Three extra frames would expose a second callback; the count has to stay at 1.
        fixture.Step(3);

        Assert.Equal(1, unloaded);
        Assert.Equal(bundlesBefore, fixture.Loader.LoadedBundles.Select(b => b.AssetBundleName));
        Assert.False(fixture.Loader.Busy);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void A_scene_bundle_whose_scene_is_gone_stays_loaded_when_its_category_is_unloaded()
    {
        var loaded = false;
        Send(true, () => loaded = true);
        fixture.StepUntil(() => loaded);
        // Takes away the scene alone, without going through Send, so its bundle stays loaded and
        // the category unload below meets a bundle with no scene.
        EventManager.Instance.SendEvent(new UnloadSceneAsyncEvent(path));
        fixture.Step(2);
        Assert.Null(BundleScenes.FindByPath(path));

        var category = fixture.Categories.CreateAssetBundleLoadCategory(SceneManagerComponent.ScenesCategory, [bundle]);
        var unloaded = false;
        fixture.Loader.CategoryUnloadAsync(category, () => unloaded = true);
        fixture.StepUntil(() => unloaded);

        // The category is dropped and its callback runs, yet the bundle remains. A finished
        // category unload is therefore no proof that a scene bundle has left memory.
        Assert.Contains(fixture.Loader.LoadedBundles, b => b.AssetBundleName == "defaultbackground.linuxhd");
        Assert.DoesNotContain(category, fixture.Categories.Categories);
    }

    [Fact]
    public void Unloading_all_scenes_keeps_the_application_scenes()
    {
        var loaded = false;
        Send(true, () => loaded = true);
        fixture.StepUntil(() => loaded);

        EventManager.Instance.SendEvent(new UnloadAllScenesAsyncEvent());
        fixture.Step(2);

        // Only the scene that came from a bundle goes; "Main" belongs to the engine and must
        // survive.
        Assert.Null(BundleScenes.FindByPath(path));
        Assert.NotNull(fixture.Engine.FindScene("Main"));
    }
}
