/*
 * Checks two camera post-processes without a GPU by reading the command lists they record instead
 * of pixels. The rig field comes first: it is built for each test and supplies the cameras, and
 * the engine is reached through the static GameEngine.Current. MakeBlur then adds a configured
 * blur component, a test calls Capture and advances frames, and Describe turns commands into short
 * text to compare. Instance, the hardware check and the camera lists are process-wide, so the
 * class joins a shared xUnit collection, whose tests don't run in parallel with each other.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.Presentation;

/// <summary>The capture-and-blur and tinted greyscale post-processes headless: their recorded command lists, the capture's frames and callbacks, and the blur image's choice of texture.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PostProcessTests : IDisposable
{
    readonly CameraRig rig = new();

    public void Dispose() => rig.Dispose();

    static GameEngine Engine => GameEngine.Current!;

    /// <summary>
    /// The screen size, factor and pass count must all be in place before Setup, because the
    /// texture size and the recorded commands follow from them: 1280x720 with factor 4 gives a
    /// 320x180 texture.
    /// </summary>
    static PostProcessCopyAndBlur MakeBlur(int factor = 4, int passes = 2)
    {
        Engine.Device.SetScreenSize(1280, 720);
        var go = new GameObject("PostProcess");
        var blur = go.AddComponent<PostProcessCopyAndBlur>()!;
        blur.ScaleReductionFactor = factor;
        blur.BlurPasses = passes;
        // Set up again at the test's own sizes (the component set itself up as it was made).
        blur.Setup();
        return blur;
    }

    /// <summary>
    /// Vectors are multiplied back by the 1280x720 screen, so a stored offset of 4/1280 reads as 4.
    /// The last arm takes every kind not named above it, so a new command kind would read as a
    /// release until it gets its own arm.
    /// </summary>
    static string Describe(CameraCommand c) => c.Kind switch
    {
        CameraCommandKind.GetTemporary => $"get {c.Target} {c.Width}x{c.Height} {c.Filter}",
        CameraCommandKind.Blit => $"blit {c.Source}>{c.Target}" + (c.Material != null ? " " + c.Material.Name : ""),
        CameraCommandKind.SetGlobalVector => $"{c.Name} {c.Vector.X * 1280:0.##},{c.Vector.Y * 720:0.##}",
        _ => $"release {c.Target}",
    };

    [Fact]
    public void TheCaptureListCopiesDownBlursInGrowingPassPairsThenDesaturatesIntoTheResult()
    {
        // Two passes give two horizontal and vertical pairs, at offsets 4 and then 8 screen
        // pixels; 4 of 1280 is one texel of the 320-wide copy. Each pair goes from _Temp1 to
        // _Temp2 and back, so the blurred image ends in _Temp1, which the final blit reads.
        var blur = MakeBlur(factor: 4, passes: 2);

        Assert.Same(blur, PostProcessCopyAndBlur.Instance);
        Assert.Equal((320, 180), (blur.Texture!.Width, blur.Texture.Height));
        Assert.Equal(
        [
            "get _Temp0 1280x720 Bilinear", "blit $camera>_Temp0",
            "get _Temp1 320x180 Bilinear", "blit _Temp0>_Temp1 PostProcess/UprightCopy", "release _Temp0",
            "get _Temp2 320x180 Bilinear",
            "offsets 4,0", "blit _Temp1>_Temp2 PostProcess/Blur", "offsets 0,4", "blit _Temp2>_Temp1 PostProcess/Blur",
            "offsets 8,0", "blit _Temp1>_Temp2 PostProcess/Blur", "offsets 0,8", "blit _Temp2>_Temp1 PostProcess/Blur",
            "blit _Temp1>PostProcessCopyAndBlur.Result PostProcess/DesaturateAndDarken",
            "release _Temp1", "release _Temp2",
        ], blur.CommandList!.Commands.Select(Describe));
        Assert.Same(blur.Texture, blur.CommandList.Outputs[PostProcessCopyAndBlur.ResultName]);
        Assert.False(blur.IsCapturing);
    }

    [Theory]
    [InlineData(1.4f, -0.2f, 1f, 0f)]
    [InlineData(0.5f, 0.25f, 0.5f, 0.25f)]
    public void SaturationAndBrightnessAreClampedToZeroToOne(float saturation, float brightness, float storedSaturation, float storedBrightness)
    {
        var blur = MakeBlur();

        // No frame is advanced before the asserts, so the clamped values must reach the material
        // within the Capture call itself. The second data row lies inside the range and shows that
        // such values pass unchanged.
        blur.Capture(PostProcessCopyAndBlur.Target.World, saturation, brightness);

        Assert.Equal(storedSaturation, blur.DesaturateAndDarkenMaterial.GetFloat(PostProcessCopyAndBlur.Saturation));
        Assert.Equal(storedBrightness, blur.DesaturateAndDarkenMaterial.GetFloat(PostProcessCopyAndBlur.Brightness));
    }

    [Fact]
    public void TwoCapturesInAFrameMoveToTheLastCameraAndCallBothCallbacksOnceInTheNextFrame()
    {
        var blur = MakeBlur();
        var calls = new List<string>();
        var world = rig.Controller.WorldCamera;
        var ui = rig.Controller.UiCamera;

        blur.Capture(PostProcessCopyAndBlur.Target.World, _ => calls.Add("world " + Time.FrameCount));
        Assert.True(blur.IsCapturing);
        Assert.Contains(CameraCommandLists.Of(world), a => a.List == blur.CommandList);
        // The second request comes while the first is pending. The one command list leaves the
        // world camera for the UI camera, yet the first callback stays queued and is served by the
        // same capture.
        blur.Capture(PostProcessCopyAndBlur.Target.WorldAndUI, t => calls.Add("ui " + Time.FrameCount + " " + ReferenceEquals(t, blur.Texture)));
        Assert.Empty(CameraCommandLists.Of(world));
        Assert.Equal((CameraCommandPoint.AfterImageEffects, blur.CommandList!), Assert.Single(CameraCommandLists.Of(ui)));

        var asked = Time.FrameCount;
        // Three frames are run though the callbacks are due in the first, so a callback fired
        // again, or a list left on the camera, would show up in the asserts.
        Engine.Advance(1.0 / 30, 3);

        Assert.Equal([$"world {asked + 1}", $"ui {asked + 1} True"], calls);
        Assert.False(blur.IsCapturing);
        Assert.Empty(CameraCommandLists.Of(ui));
    }

    [Fact]
    public void ACallbackAddedWhileIdleWaitsForTheNextCapture()
    {
        var blur = MakeBlur();
        var calls = 0;

        blur.DoOnNextCaptureComplete(_ => calls++);
        // Five idle frames show that the queued callback isn't served by time passing; only the
        // Capture below releases it, and then just once.
        Engine.Advance(1.0 / 30, 5);
        Assert.Equal(0, calls);

        blur.Capture(PostProcessCopyAndBlur.Target.World);
        Engine.Advance(1.0 / 30, 3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void BelowTheHighestHardwareClassThereIsNoInstanceAndNoCommandList()
    {
        // The check has to be replaced before AddComponent, since the component sets itself up as
        // it is made and would already have its list and texture by the next line.
        PostProcessCopyAndBlur.IsHighClassDevice = static () => false;
        var blur = new GameObject("PostProcess").AddComponent<PostProcessCopyAndBlur>()!;

        Assert.Null(PostProcessCopyAndBlur.Instance);
        Assert.Null(blur.CommandList);
        Assert.Null(blur.Texture);
    }

    [Fact]
    public void ABlurImageMadeBeforeThePostProcessKeepsItsFallbackAfterOneAppears()
    {
        var fallback = new Texture("fallback", 4, 4);
        var early = new GameObject("Early").AddComponent<BlurImage>()!;
        early.FallbackTexture = fallback;

        // The order of creation is what is tested: one image is made before this call and one
        // after it. Both get the same fallback, so only the presence of the post-process at
        // creation separates them.
        var blur = MakeBlur();
        var late = new GameObject("Late").AddComponent<BlurImage>()!;
        late.FallbackTexture = fallback;

        Assert.False(early.ShowsCapture);
        Assert.Same(fallback, early.GameObject.GetComponent<UiRawImage>()!.Texture);
        Assert.True(late.ShowsCapture);
        Assert.Same(blur.Texture, late.GameObject.GetComponent<UiRawImage>()!.Texture);
    }

    [Fact]
    public void TheTintedGreyscaleAttachesItsCopyBeforeImageEffectsWhileEnabled()
    {
        var go = new GameObject("Greyscale");
        // Adding the component to an inactive object lets SetActive(true) be the step that enables
        // it, so the attachment is seen to come from enabling.
        go.SetActive(false);
        var grey = go.AddComponent<PostProcess_TintedGreyscale>()!;
        var world = rig.Controller.WorldCamera;

        go.SetActive(true);
        var (point, list) = Assert.Single(CameraCommandLists.Of(world));
        Assert.Equal(CameraCommandPoint.BeforeImageEffects, point);
        // The camera image is copied to _MainTex first and tinted on the way back, so the material
        // reads from a copy and not from the target it is writing. Other commands are filtered out
        // here.
        Assert.Equal(["blit $camera>_MainTex", "blit _MainTex>$camera PostProcess/TintedGreyscale"],
            list.Commands.Where(c => c.Kind == CameraCommandKind.Blit).Select(Describe));
        Assert.Equal(FilterMode.Point, list.Commands[0].Filter);

        grey.Enabled = false;
        Assert.Empty(CameraCommandLists.Of(world));
    }
}
