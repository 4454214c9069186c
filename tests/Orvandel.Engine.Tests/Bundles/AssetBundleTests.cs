/*
 * Tests how asset bundles are loaded, searched, refused and unloaded, and how an object is built
 * from a JSON description. Mixed makes an archive with several kinds of entry, LoadFromMemory
 * turns it into a bundle, and load requests then finish as engine.Advance steps frames, so a test
 * starts a request, advances and reads the result. xUnit makes a new instance for each test, which
 * gives each its own engine. Loaded bundles are reached through static members of AssetBundle, so
 * Dispose has to unload them between tests.
 */
using Orvandel.Engine;
using static Orvandel.Engine.Tests.Bundles.BundleTestSupport;

namespace Orvandel.Engine.Tests.Bundles;

public sealed class AssetBundleTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    public void Dispose()
    {
        // Without this, "mixed.hd" would still be loaded when the next test loads it, and a second
        // bundle of the same name is refused. It runs while the engine that holds the loaded
        // objects still exists.
        AssetBundle.UnloadAllAssetBundles(true);
        engine.Dispose();
    }

    /// <summary>Records the values it had when its first callback ran.</summary>
    public sealed class Probe : Component
    {
        /// <summary>
        /// A field, a property and an array, so that values are applied to three shapes of member.
        /// </summary>
        public string Label = "";
        public int Count { get; set; }
        public float[] Weights = [];
        /// <summary>
        /// Static because the callback runs inside Build, before the test holds a reference to the
        /// component.
        /// </summary>
        public static string SeenAtCreation = "";

        /// <summary>
        /// Gives "north/3" when the values are set first; a callback that ran too early would
        /// record "/0".
        /// </summary>
        protected override void OnCreated() => SeenAtCreation = $"{Label}/{Count}";
    }

    /// <summary>
    /// The order matters: tests index the loaded assets by position, with the texture at 2 and the
    /// template at 3. The scene takes no place in that list.
    /// </summary>
    static byte[] Mixed() => Archive(
        TextEntry("rooms", "{\"rows\":[1]}"),
        new BundleArchiveEntry(BundleAssetKind.Bytes, "grid", [7, 8, 9]),
        new BundleArchiveEntry(BundleAssetKind.Texture, "icon_knight", BundleArchive.EncodeTexture(1, 1, [10, 20, 30, 255])),
        new BundleArchiveEntry(BundleAssetKind.Template, "characters_h01_knight", Text(
            """{"name":"ignored","position":[1,2,3],"components":[{"type":"Orvandel.Engine.BoxRenderer","values":{"Size":[1,2,1],"Color":"#ff0000"}}],"children":[{"name":"Sword"}]}""")),
        new BundleArchiveEntry(BundleAssetKind.Scene, "Assets/Scenes/Keep.scene", Text("""{"objects":[]}""")));

    [Fact]
    public void Assets_load_on_a_later_frame_with_their_kinds()
    {
        var bundle = AssetBundle.LoadFromMemory("mixed.hd", Mixed(), out var error)!;
        Assert.NotNull(bundle);
        Assert.True(bundle.IsStreamedSceneAssetBundle);
        Assert.Equal(["Assets/Scenes/Keep.scene"], bundle.GetAllScenePaths());
        // Names come in archive order, and the scene path is left out although the same bundle
        // holds it.
        Assert.Equal(["rooms", "grid", "icon_knight", "characters_h01_knight"], bundle.GetAllAssetNames());

        var request = bundle.LoadAllAssetsAsync();
        Assert.False(request.IsDone);
        engine.Advance(0.02);
        Assert.True(request.IsDone);

        var assets = request.AllAssets;
        Assert.Equal(4, assets.Length);
        Assert.Equal("{\"rows\":[1]}", Assert.IsType<BundleTextAsset>(assets[0]).Text);
        // A Bytes entry also arrives as a BundleTextAsset, read through Bytes instead of Text.
        Assert.Equal(new byte[] { 7, 8, 9 }, Assert.IsType<BundleTextAsset>(assets[1]).Bytes);
        var texture = Assert.IsType<Texture>(assets[2]);
        // Loading registers the texture with the engine under its entry name.
        Assert.Same(texture, engine.Textures.Find("icon_knight"));
        var template = Assert.IsType<GameObject>(assets[3]);
        // The entry name wins over the "ignored" written in the description.
        Assert.Equal("characters_h01_knight", template.Name);
        Assert.Same(engine.TemplateScene, template.Scene);
        Assert.Equal(new Vector3(1, 2, 3), template.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, 1), template.GetComponent<BoxRenderer>()!.Size);
        Assert.NotNull(template.FindChild("Sword"));
    }

    [Fact]
    public void A_typed_load_gives_only_that_kind_and_repeated_loads_give_the_same_objects()
    {
        var bundle = AssetBundle.LoadFromMemory("mixed.hd", Mixed(), out _)!;
        var textures = bundle.LoadAllAssetsAsync(typeof(Texture));
        var named = bundle.LoadAssetAsync("rooms", typeof(BundleTextAsset));
        engine.Advance(0.02, 2);
        var again = bundle.LoadAllAssetsAsync(typeof(Texture));
        engine.Advance(0.02, 2);

        Assert.Single(textures.AllAssets);
        // The second request gives the object made by the first one, not a second decoded copy.
        Assert.Same(textures.Asset, again.Asset);
        Assert.Equal("rooms", ((BundleTextAsset)named.Asset!).Name);
    }

    [Fact]
    public void A_second_bundle_of_the_same_name_and_non_bundles_are_refused()
    {
        Assert.NotNull(AssetBundle.LoadFromMemory("rules.hd", Mixed(), out _));
        Assert.Null(AssetBundle.LoadFromMemory("rules.hd", Mixed(), out var duplicate));
        Assert.Contains("already loaded", duplicate);
        // Six bytes, fewer than the eight of the magic, so the refusal comes before any entry is
        // read.
        Assert.Null(AssetBundle.LoadFromMemory("other.hd", Text("<html>"), out var junk));
        Assert.Contains("magic", junk);
        Assert.Single(AssetBundle.AllLoaded);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_with_objects_destroys_templates_and_drops_textures(bool withObjects)
    {
        var bundle = AssetBundle.LoadFromMemory("mixed.hd", Mixed(), out _)!;
        var request = bundle.LoadAllAssetsAsync();
        engine.Advance(0.02, 2);
        var template = (GameObject)request.AllAssets[3];

        bundle.Unload(withObjects);

        Assert.False(bundle.IsLoaded);
        Assert.Null(AssetBundle.Find("mixed.hd"));
        // With false, the template lives on and the texture stays registered, although the bundle
        // itself is gone in both cases.
        Assert.Equal(withObjects, template.IsDestroyed);
        Assert.Equal(!withObjects, engine.Textures.Contains("icon_knight"));
    }

    [Fact]
    public void Components_get_their_values_before_their_first_callback_and_bad_values_are_skipped()
    {
        using var log = new LogScope();
        // One component mixes good values with names that Probe lacks, and the other has a type
        // that does not exist; the object must still be built.
        var description = """
            {"name":"probe","components":[
              {"type":"Orvandel.Engine.Tests.Bundles.AssetBundleTests+Probe","values":{"Label":"north","Count":3,"Weights":[0.5,1],"Missing":1,"Label2":true}},
              {"type":"No.Such.Component"}]}
            """;
        using var document = System.Text.Json.JsonDocument.Parse(description);

        var built = ObjectDescription.Build(document.RootElement, engine.ActiveScene, null, "test")!;

        Assert.Equal("north/3", Probe.SeenAtCreation);
        Assert.Equal([0.5f, 1f], built.GetComponent<Probe>()!.Weights);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("\"Missing\""));
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("No.Such.Component"));
    }
}
