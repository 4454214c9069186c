/*
 * Takes one mutated bundle through its whole life inside a single engine that Setup creates and
 * the cases share. Run counts template roots and scenes before loading and compares them after the
 * unload, so a leak is reported for the input that caused it. Pump advances the engine until an
 * asynchronous request reports that it is done.
 */
using Orvandel.Engine;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Asset bundles (downloaded or cached): read, every asset made and touched, every scene loaded and unloaded, the
/// bundle unloaded with its objects. Afterwards nothing of the bundle may remain: no template, no scene.
/// </summary>
public sealed class BundleTarget : FuzzTarget
{
    GameEngine? engine;

    public override string Name => "bundles";

    public override IReadOnlyList<byte[]> Samples() => FuzzSamples.Files("AssetBundles/Linux", "*.linuxhd");

    public override void Setup() => engine = GameEngine.CreateForTests();

    public override void Teardown()
    {
        // Bundles go first, while the engine still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        engine?.Dispose();
        engine = null;
    }

    public override void Run(byte[] input)
    {
        var running = engine ?? throw new InvalidOperationException("the bundle target was not set up");
        var templates = running.TemplateScene.RootCount;
        var scenes = running.Scenes.Count;

        // A null bundle is a refusal, which is an accepted outcome.
        var bundle = AssetBundle.LoadFromMemory("fuzz.linuxhd", input, out _);
        if (bundle == null)
            return;

        try
        {
            var request = bundle.LoadAllAssetsAsync();
            Pump(running, () => request.IsDone);
            foreach (var asset in request.AllAssets)
            {
                if (asset is BundleTextAsset text && text.IsText)
                    _ = text.Text;
            }

            foreach (var path in bundle.GetAllScenePaths())
            {
                var load = BundleScenes.LoadSceneAdditiveAsync(path);
                if (load == null)
                    continue;
                Pump(running, () => load.IsDone);
                if (load.Scene is { } scene && BundleScenes.UnloadSceneAsync(scene) is { } unload)
                    Pump(running, () => unload.IsDone);
            }
        }
        finally
        {
            // Sits in a finally so that an exception above cannot leave this bundle loaded for the
            // following cases.
            bundle.Unload(true);
        }

        if (running.TemplateScene.RootCount != templates)
            throw new FuzzFinding("a template of an unloaded bundle stayed behind");
        if (running.Scenes.Count != scenes)
            throw new FuzzFinding("a scene stayed behind after its unload");
    }

    static void Pump(GameEngine engine, Func<bool> done)
    {
        // At most eight steps of 0.02, or 0.16 of engine time; a request already done costs no
        // step.
        for (var i = 0; i < 8 && !done(); i++)
            engine.Advance(0.02);
        if (!done())
            throw new FuzzFinding("a bundle operation never finished");
    }
}
