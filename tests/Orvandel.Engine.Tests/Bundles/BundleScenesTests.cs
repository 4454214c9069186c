/*
 * Tests loading and unloading scenes held by a bundle. The constructor loads a bundle with one
 * scene, and BundleScenes then finds that scene by short name or full path and adds it beside the
 * engine's own "Main". Loading and unloading both return an operation that finishes as frames
 * advance. One test uses a weak reference to check that a scene does not outlive its engine.
 */
using System.Runtime.CompilerServices;
using Orvandel.Engine;
using static Orvandel.Engine.Tests.Bundles.BundleTestSupport;

namespace Orvandel.Engine.Tests.Bundles;

public sealed class BundleScenesTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    /// <summary>
    /// The bundle is not kept in a field, as BundleScenes searches the loaded bundles by itself.
    /// "Hill" is inactive so that the search rules can be tested.
    /// </summary>
    public BundleScenesTests() => AssetBundle.LoadFromMemory("defaultbackground.hd", Archive(
        new BundleArchiveEntry(BundleAssetKind.Scene, "Assets/Scenes/Bundles/DefaultBackground/Default_Background.scene",
            Text("""{"objects":[{"name":"Sky"},{"name":"Hill","active":false}]}"""))), out _);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        engine.Dispose();
    }

    [Theory]
    [InlineData("Default_Background")]
    [InlineData("Assets/Scenes/Bundles/DefaultBackground/Default_Background.scene")]
    public void A_bundle_scene_loads_additively_by_name_or_path(string request)
    {
        var load = BundleScenes.LoadSceneAdditiveAsync(request)!;
        Assert.False(load.IsDone);
        engine.Advance(0.02, 2);

        Assert.True(load.IsDone);
        var scene = load.Scene!;
        // The name is the file name without folder or extension, whichever form was asked for.
        Assert.Equal("Default_Background", scene.Name);
        Assert.Equal(2, engine.Scenes.Count);
        // Bundle scenes have no place in the build list and give -1, while "Main" has index 0.
        Assert.Equal(-1, BundleScenes.BuildIndexOf(scene));
        Assert.Equal(0, BundleScenes.BuildIndexOf(engine.FindScene("Main")!));
        Assert.Same(scene, BundleScenes.FindByPath("Assets/Scenes/Bundles/DefaultBackground/Default_Background.scene"));
        Assert.NotNull(scene.Find("Sky"));
        Assert.NotNull(scene.Find("Hill", includeInactive: true));
        Assert.Null(scene.Find("Hill"));
    }

    [Fact]
    public void Unloading_destroys_the_scene_on_a_later_frame()
    {
        var load = BundleScenes.LoadSceneAdditiveAsync("Default_Background")!;
        engine.Advance(0.02, 2);
        var sky = load.Scene!.Find("Sky")!;

        var unload = BundleScenes.UnloadSceneAsync(load.Scene)!;
        // Asking for the unload changes nothing yet; the scene is valid until a frame runs.
        Assert.True(BundleScenes.IsValid(load.Scene));
        engine.Advance(0.02, 2);

        Assert.True(unload.IsDone);
        Assert.False(BundleScenes.IsValid(load.Scene));
        Assert.True(sky.IsDestroyed);
        // A scene that is already gone gives null, not an operation that never ends.
        Assert.Null(BundleScenes.UnloadSceneAsync(load.Scene));
    }

    [Fact]
    public void A_scene_no_bundle_holds_is_reported()
    {
        using var log = new LogScope();
        Assert.Null(BundleScenes.LoadSceneAdditiveAsync("Nowhere"));
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("Nowhere"));
    }

    [Fact]
    public void A_bundle_scene_of_an_engine_disposed_without_unloading_it_is_not_kept_alive()
    {
        // The load happens in a separate method so that no local here holds the scene.
        var scene = LoadInAnEngineDisposedWithIt();
        GC.Collect();
        // Finalizers may be what still holds objects, so they run before a second collection frees
        // what they release.
        GC.WaitForPendingFinalizers();
        GC.Collect();

        Assert.False(scene.IsAlive, "a bundle scene (and with it its engine) outlived its engine");
    }

    /// <summary>
    /// If this were inlined, its locals could stay on the caller's stack and keep the scene alive
    /// through the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference LoadInAnEngineDisposedWithIt()
    {
        // Disposed on return with the scene still loaded, which is the case under test. The bundle
        // from the constructor stays loaded throughout.
        using var other = GameEngine.CreateForTests();
        var load = BundleScenes.LoadSceneAdditiveAsync("Default_Background")!;
        other.Advance(0.02, 2);
        Assert.Equal(-1, BundleScenes.BuildIndexOf(load.Scene!));
        return new WeakReference(load.Scene);
    }
}
