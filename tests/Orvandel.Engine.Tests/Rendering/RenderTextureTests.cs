/*
 * Checks cameras that draw into a texture, the life of such a texture, and the vectors shared by
 * shaders. The constructor sets up a main camera for the screen, a second camera aimed at a 256 by
 * 256 mask, and one box for them to draw. The mask starts out not created, and its camera appears
 * in the render list only between Create and a loss or Release.
 */
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Rendering;

public sealed class RenderTextureTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();
    readonly Camera screen;
    readonly Camera topDown;
    readonly RenderTexture mask = new("Mask", 256, 256);

    public RenderTextureTests()
    {
        engine.Device.SetScreenSize(1280, 720);
        screen = new GameObject("Screen") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        topDown = new GameObject("TopDown").AddComponent<Camera>();
        topDown.Depth = -1;
        topDown.TargetTexture = mask;
        new GameObject("Box").AddComponent<BoxRenderer>();
    }

    public void Dispose() => engine.Dispose();

    [Fact]
    public void ACameraWithARenderTextureDrawsIntoItAtItsSizeAndNotToTheScreen()
    {
        // Without this call the list would hold no texture pass at all.
        mask.Create();

        var list = engine.BuildRenderList();

        Assert.Equal([screen], list.CameraPasses.Select(p => p.Camera));
        var pass = Assert.Single(list.TexturePasses);
        Assert.Same(topDown, pass.Camera);
        Assert.Same(mask, pass.Target);
        // The pass takes its size from the target, not from the 1280 by 720 screen.
        Assert.Equal(new Rect(0, 0, 256, 256), pass.PixelRect);
        Assert.Single(pass.Items);
        Assert.Null(list.CameraPasses[0].Target);
        Assert.Same(screen, engine.MainCamera);
    }

    [Fact]
    public void ALostTextureDrawsNothingUntilItsOwnerCreatesItAgain()
    {
        Assert.True(mask.Create());
        // Create returns true only when it does the work, so a second call on a live texture gives
        // false.
        Assert.False(mask.Create());
        var first = mask.Generation;

        mask.MarkLost();
        Assert.False(mask.IsCreated);
        Assert.Empty(engine.BuildRenderList().TexturePasses);
        Assert.Single(engine.BuildRenderList().CameraPasses);

        Assert.True(mask.Create());
        // The generation goes up by one with the new creation, which lets a holder of the earlier
        // contents notice that they are gone.
        Assert.Equal(first + 1, mask.Generation);
        Assert.Single(engine.BuildRenderList().TexturePasses);
        mask.Release();
        Assert.Empty(engine.BuildRenderList().TexturePasses);
    }

    /// <summary>
    /// The first two rows fail on width and height; the third has a valid size and fails on its
    /// depth of 8.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 0)]
    [InlineData(16, -1, 0)]
    [InlineData(16, 16, 8)]
    public void ARenderTextureNeedsAPositiveSizeAndAKnownDepth(int width, int height, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture("Bad", width, height, depth));

    [Fact]
    public void GlobalShaderVectorsAreKeptByNameAndCountChangesOnly()
    {
        var globals = engine.ShaderGlobals;
        Assert.Equal(default, globals.GetGlobalVector("_UVMaskTransform"));

        globals.SetGlobalVector("_UVMaskTransform", new Vector4(1, 2, 0.5f, 0.5f));
        var version = globals.Version;
        // Setting an equal value leaves the version alone, so a reader comparing versions sees
        // real changes only.
        globals.SetGlobalVector("_UVMaskTransform", new Vector4(1, 2, 0.5f, 0.5f));

        Assert.Equal(version, globals.Version);
        Assert.Equal(new Vector4(1, 2, 0.5f, 0.5f), globals.GetGlobalVector("_UVMaskTransform"));
        Assert.False(globals.TryGetGlobalVector("_Other", out _));
        Assert.Throws<ArgumentException>(() => globals.SetGlobalVector("", default));
    }
}
