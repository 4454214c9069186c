/*
 * Checks the boot screen's backdrop in a created menu, and the generated title art on its own. The
 * constructor loads the interface content and creates the menu with no current game state, which
 * leaves the boot screen on top of the screen stack. The art tests call TitleArt directly and
 * compare pixels, using Edges to measure how hard the sharpest horizontal step is.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The boot screen's own backdrop: the title art, blurred, behind the template's texts.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class BootScreenTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly GameMenu menu = new();

    public BootScreenTests()
    {
        scope.Engine.Device.SetScreenSize(1920, 1080);
        // The event manager is process-wide, so it is started only when it is not already active.
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        // The content has to be loaded before Create, which builds the menu from it.
        GameMenu.LoadInterfaceContent(scope.Engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        menu.CurrentStateType = () => null;
        menu.Create();
    }

    public void Dispose()
    {
        // The menu goes first, while the event manager and engine it was created on still exist.
        menu.Destroy();
        EventManager.Instance.Deinit();
        scope.Dispose();
    }

    [Fact]
    public void TheBootScreenStandsOnTheBlurredTitleArtBehindItsTitle()
    {
        var boot = Assert.IsType<BootScreen>(menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        scope.Engine.Advance(1.0 / 30, 2);

        var backdrop = boot.Backdrop!;
        Assert.False(backdrop.ShowsCapture);
        var texture = backdrop.GameObject.GetComponent<UiRawImage>()!.Texture!;
        Assert.Equal(TitleArt.BlurredName, texture.Name);
        // The image must show the very fallback texture object, not just one of the same name.
        Assert.Same(texture, backdrop.FallbackTexture);
        // Index 0 is first among the siblings, and later siblings draw over earlier ones, so the
        // texts stay readable.
        Assert.Equal(0, backdrop.GameObject.Transform.SiblingIndex);
        Assert.NotNull(boot.GameObject.FindDescendant("Title"));
    }

    [Fact]
    public void TheTitleArtShowsSkyAndFortressAndItsBlurSoftensTheEdges()
    {
        var sharp = TitleArt.Make();
        var blurred = TitleArt.MakeBlurred();

        // Sky at the top, the walls' dark mass low in the middle.
        var sky = sharp.GetPixel(TitleArt.Width / 2, 2);
        var wall = sharp.GetPixel(120, 130);
        Assert.True(sky.B > sky.R, $"sky {sky}");
        Assert.True(wall.R + wall.G + wall.B < 90, $"wall {wall}");
        Assert.Equal((TitleArt.Width, TitleArt.Height), (blurred.Width, blurred.Height));
        Assert.True(Edges(sharp) > 300, $"sharp {Edges(sharp)}");
        // The limit follows the sharp art: a largest step of 400 there would allow at most 99
        // after the blur. Comparing sizes first rules out softness gained by shrinking.
        Assert.True(Edges(blurred) < Edges(sharp) / 4, $"blurred {Edges(blurred)}, sharp {Edges(sharp)}");
    }

    [Fact]
    public void EachBlurredArtIsATextureOfItsOwnThatAPaintedCopyLeavesAlone()
    {
        var first = TitleArt.MakeBlurred();
        // ToArray copies the pixels, so painting over the first texture below cannot change the
        // expected values.
        var kept = first.Pixels.ToArray();
        Array.Fill(first.Pixels, (byte)7);

        var second = TitleArt.MakeBlurred();
        Assert.NotSame(first, second);
        Assert.Equal(kept, second.Pixels);
        // A wider radius must give other pixels, so a result cannot be reused without regard to
        // the radius.
        Assert.NotEqual(kept, TitleArt.MakeBlurred(TitleArt.DefaultBlurRadius + 2).Pixels);
    }

    // The largest brightness step between horizontal neighbours: a hard edge in the sharp art, a ramp once blurred.
    static long Edges(Texture t)
    {
        // The channels are summed before comparing, so two colours of equal sum count as no edge.
        // Columns start at 1 because each pixel is compared with its left neighbour; steps between
        // rows are not measured.
        long most = 0;
        for (var y = 0; y < t.Height; y++)
            for (var x = 1; x < t.Width; x++)
            {
                var a = t.GetPixel(x - 1, y);
                var b = t.GetPixel(x, y);
                most = Math.Max(most, Math.Abs(a.R + a.G + a.B - b.R - b.G - b.B));
            }

        return most;
    }
}
