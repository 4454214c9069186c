/*
 * Checks that an atlas folder read ahead of time loads the same as one read directly, and that a
 * damaged texture registers nothing. AtlasFolder writes a tiny atlas to a temporary directory, and
 * LoadedPixels loads it into a new engine and returns the texture bytes. Each folder has its own
 * red values, which show whose files were used. Prefetch is given no engine, so its result waits
 * for a later LoadInto of that folder.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Ui;

public sealed class AtlasPrefetchTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("atlas-prefetch-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    // A folder holding a 2x1 atlas with one sprite, its texture's two pixels of the given red values.
    string AtlasFolder(string name, byte leftRed, byte rightRed, bool brokenTexture = false)
    {
        var folder = Directory.CreateDirectory(Path.Combine(root, name)).FullName;
        File.WriteAllText(Path.Combine(folder, "ui.atlas.json"), """
            {"format":"orvandel-ui-atlas","version":1,"texture":"ui_tex","width":2,"height":1,
             "sprites":[{"name":"dot","x":0,"y":0,"w":1,"h":1}]}
            """);
        // Four bytes per pixel put the left red at index 0 and the right red at index 4, the
        // positions the tests read.
        byte[] rgba = [leftRed, 0, 0, 255, rightRed, 0, 0, 255];
        File.WriteAllBytes(Path.Combine(folder, "ui_tex.texture"), brokenTexture ? [1, 2, 3] : BundleArchive.EncodeTexture(2, 1, rgba));
        return folder;
    }

    static byte[] LoadedPixels(string folder)
    {
        using var engine = GameEngine.CreateForTests();
        var atlas = SpriteAtlasFile.LoadInto(engine, folder);
        Assert.NotNull(atlas);
        Assert.NotNull(engine.Ui.Atlases.Find("ui")?.Find("dot"));
        // Copied out because the engine is disposed on return.
        return engine.Textures.Find("ui_tex")!.Pixels.ToArray();
    }

    [Fact]
    public void APrefetchedAtlasIsWhatTheNextLoadOfItsFolderRegistersAndOnlyThatFolderTakesIt()
    {
        var prefetched = AtlasFolder("prefetched", 10, 20);
        var other = AtlasFolder("other", 30, 40);
        // Loaded before Prefetch, as the baseline for a direct read.
        var plain = LoadedPixels(prefetched);

        SpriteAtlasFile.Prefetch(prefetched);
        // Another folder's load does not take the prefetched reading, and reads its own files.
        Assert.Equal(30, LoadedPixels(other)[0]);
        Assert.Equal(plain, LoadedPixels(prefetched));
        Assert.Equal(20, plain[4]);
    }

    [Fact]
    public void APrefetchedAtlasThatDoesNotDecodeLoadsNothing()
    {
        var broken = AtlasFolder("broken", 10, 20, brokenTexture: true);
        SpriteAtlasFile.Prefetch(broken);

        using var engine = GameEngine.CreateForTests();
        // Failure is reported as null, with neither texture nor atlas left behind.
        Assert.Null(SpriteAtlasFile.LoadInto(engine, broken));
        Assert.Null(engine.Textures.Find("ui_tex"));
        Assert.Null(engine.Ui.Atlases.Find("ui"));
    }
}
